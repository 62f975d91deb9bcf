namespace Ostrand.Ads;

/// <summary>Where the banner sits.</summary>
public enum BannerPosition
{
    None = 0,
    Top = 1,
    Bottom = 2,
}

/// <summary>The banner's size class; screens size their banner padding by it.</summary>
public enum BannerType
{
    None = 0,
    Banner = 1,
    BigBanner = 2,
}

/// <summary>The ad-unit settings handed to the provider (account settings; unit names of the house inventory).</summary>
public sealed class AdUnitsConfig
{
    public string InterstitialId { get; init; } = "house-interstitial";

    public string RewardedVideoId { get; init; } = "house-rewarded";

    public string BannerId { get; init; } = "house-banner";
}

/// <summary>
/// One ad network behind a fixed set of operations and events, so that the ad manager never talks to a network
/// directly. A provider loads and shows interstitials and rewarded ads, shows a banner, and reports every step
/// through the events below. Every show callback is called exactly once, also when the ad fails to display.
/// </summary>
public abstract class AdProvider
{
    public event Action? InterstitialAdClicked;
    public event Action? InterstitialAdShown;
    public event Action? InterstitialAdHidden;
    public event Action? InterstitialAdLoaded;
    public event Action<string>? InterstitialAdFailedToLoad;
    public event Action<string>? InterstitialAdFailedToDisplay;
    public event Action? RewardedAdClicked;
    public event Action? RewardedAdShown;
    public event Action? RewardedAdHidden;
    public event Action? RewardedAdLoaded;
    public event Action<string>? RewardedAdFailedToLoad;
    public event Action<string>? RewardedAdFailedToDisplay;
    public event Action? BannerAdClicked;
    public event Action? BannerAdLoaded;

    /// <summary>Set by <see cref="Initialize"/>.</summary>
    public AdUnitsConfig? adUnitsConfig { get; protected set; }

    public bool InterstitialAdIsLoading { get; protected set; }

    public bool InterstitialAdIsLoaded { get; protected set; }

    public bool RewardedVideoIsLoading { get; protected set; }

    public bool RewardedVideoIsLoaded { get; protected set; }

    /// <summary>Whether consent rules apply to this user; known after initialisation.</summary>
    public bool AppliesForGDPRConsent { get; protected set; }

    /// <summary>Asks the ad manager for the next interstitial after a show (set by the manager when it wires the provider).</summary>
    public Action<bool>? RequestNextInterstitial { get; set; }

    /// <summary>Asks the ad manager for the next rewarded ad after a show.</summary>
    public Action<bool>? RequestNextRewardedVideo { get; set; }

    public abstract bool Initialized { get; }

    public abstract string Name { get; }

    public virtual void Initialize(AdUnitsConfig config) => adUnitsConfig = config;

    public virtual bool InterstitialAdsAvailable => false;

    public abstract void RequestInterstitialAd();

    public abstract void ShowInterstitialAd(Action callback);

    public virtual bool RewardedVideoAdsAvailable => false;

    public abstract void RequestRewardedVideo();

    /// <summary>Shows the loaded rewarded ad; <paramref name="callback"/> receives true only when the reward was earned.</summary>
    public abstract void ShowRewardedVideo(Action<bool> callback);

    public virtual bool BannerAdsAvailable => false;

    public abstract void ShowBanner(BannerPosition bannerPosition);

    public abstract void HideBanner();

    public virtual BannerType GetBannerType() => BannerType.Banner;

    /// <summary>Whether the user consented to personalised ads.</summary>
    public virtual void SetGDPRConsentStatus(bool status)
    {
    }

    public virtual void ShowMediationDebugger()
    {
    }

    protected void OnInterstitialAdClicked() => InterstitialAdClicked?.Invoke();
    protected void OnInterstitialAdShown() => InterstitialAdShown?.Invoke();
    protected void OnInterstitialAdHidden() => InterstitialAdHidden?.Invoke();
    protected void OnInterstitialAdLoaded() => InterstitialAdLoaded?.Invoke();
    protected void OnInterstitialAdFailedToLoad(string errorMessage) => InterstitialAdFailedToLoad?.Invoke(errorMessage);
    protected void OnInterstitialAdFailedToDisplay(string errorMessage) => InterstitialAdFailedToDisplay?.Invoke(errorMessage);
    protected void OnRewardedAdClicked() => RewardedAdClicked?.Invoke();
    protected void OnRewardedAdShown() => RewardedAdShown?.Invoke();
    protected void OnRewardedAdHidden() => RewardedAdHidden?.Invoke();
    protected void OnRewardedAdLoaded() => RewardedAdLoaded?.Invoke();
    protected void OnRewardedAdFailedToLoad(string errorMessage) => RewardedAdFailedToLoad?.Invoke(errorMessage);
    protected void OnRewardedAdFailedToDisplay(string errorMessage) => RewardedAdFailedToDisplay?.Invoke(errorMessage);
    protected void OnBannerAdClicked() => BannerAdClicked?.Invoke();
    protected void OnBannerAdLoaded() => BannerAdLoaded?.Invoke();
}

/// <summary>
/// The advertising settings the ad manager reads (pacing, delays, thinning). One small seam: the defaults below
/// until the remote configuration is wired to it.
/// </summary>
public interface IAdSettings
{
    float GetFloat(string key, float defaultValue);

    int GetInt(string key, int defaultValue);

    bool GetBool(string key, bool defaultValue);
}

/// <summary>The keys of the advertising settings.</summary>
public static class AdSettingKeys
{
    public const string InterstitialFrequencyCap = "ads_interstitial_frequency_cap";
    public const string RewardedFrequencyCap = "ads_rewarded_video_frequency_cap";
    public const string InterstitialPrefetchDelay = "ads_interstitial_prefetch_delay";
    public const string RewardedPrefetchDelay = "ads_rewarded_video_prefetch_delay";
    public const string InterstitialRetryTimeout = "ads_interstitial_retry_timeout";
    public const string RewardedRetryTimeout = "ads_rewarded_video_retry_timeout";
    public const string AdFrequency = "ad_frequency";
    public const string InterstitialImmediateCallback = "ads_interstitial_immediate_callback";
}

/// <summary>Every lookup answers its caller's default: the behaviour before any remote value is known.</summary>
public sealed class DefaultAdSettings : IAdSettings
{
    public static readonly DefaultAdSettings Instance = new();

    public float GetFloat(string key, float defaultValue) => defaultValue;

    public int GetInt(string key, int defaultValue) => defaultValue;

    public bool GetBool(string key, bool defaultValue) => defaultValue;
}

/// <summary>Fixed values over the defaults (the desktop's own settings, tests, the showcase).</summary>
public sealed class FixedAdSettings : IAdSettings
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public FixedAdSettings Set(string key, object value)
    {
        values[key] = value;
        return this;
    }

    public float GetFloat(string key, float defaultValue) =>
        values.TryGetValue(key, out var v) && v is IConvertible c ? Convert.ToSingle(c, System.Globalization.CultureInfo.InvariantCulture) : defaultValue;

    public int GetInt(string key, int defaultValue) =>
        values.TryGetValue(key, out var v) && v is IConvertible c ? Convert.ToInt32(c, System.Globalization.CultureInfo.InvariantCulture) : defaultValue;

    public bool GetBool(string key, bool defaultValue) => values.TryGetValue(key, out var v) && v is bool b ? b : defaultValue;
}

namespace Ostrand.Ads;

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

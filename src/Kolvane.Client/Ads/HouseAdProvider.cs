using System.Globalization;
using Kolvane.Network;
using Ostrand;
using Ostrand.Ads;

namespace Kolvane.Ads;

/// <summary>What a full-screen ad reports back to its provider while it is on screen.</summary>
public sealed class AdShowHandlers
{
    public Action? Shown { get; init; }

    public Action? Clicked { get; init; }

    /// <summary>A rewarded ad played to its end.</summary>
    public Action? RewardEarned { get; init; }

    /// <summary>The player closed the ad (always called once, last).</summary>
    public Action? Closed { get; init; }
}

/// <summary>What puts house ads on screen: the full-screen overlay and the banner bar.</summary>
public interface IAdPresenter
{
    /// <summary>A full-screen ad is on screen.</summary>
    bool IsShowing { get; }

    /// <summary>Shows an interstitial; false (and nothing shown) when it cannot be shown now.</summary>
    bool ShowInterstitial(HouseAdCreative creative, AdShowHandlers handlers);

    /// <summary>Shows a rewarded ad; false (and nothing shown) when it cannot be shown now.</summary>
    bool ShowRewarded(HouseAdCreative creative, AdShowHandlers handlers);

    void ShowBanner(BannerPosition position, HouseAdCreative? creative, Action? clicked);

    void HideBanner();
}

/// <summary>
/// Our own ad network adaptor: house ads (the game's own features) from the reference server, put on screen by
/// the overlay. It follows the provider contract exactly as a network adaptor would: a load sets "loading", a
/// fill "loaded" and raises the loaded event, a no fill or failure raises the failed-to-load event with
/// "code: " + the code; a show raises shown, clicked and hidden, and its completion step (not loaded, next load
/// requested, caller's callback) runs once when the ad closes or fails to display. A rewarded ad counts as
/// rewarded only when it played to its end; its reward is then claimed from the server, which grants it once.
/// Without consent the requests are non-personalised and carry no advertising id.
/// </summary>
public sealed class HouseAdProvider : AdProvider
{
    public const string FormatInterstitial = "interstitial";
    public const string FormatRewarded = "rewarded";
    public const string FormatBanner = "banner";
    public const int NotLoadedCode = -23;
    public const int AlreadyShowingCode = -24;

    private readonly IHouseAdSource source;
    private readonly IAdPresenter presenter;
    private bool initialized;
    private bool personalised;
    private HouseAdFill? interstitial;
    private HouseAdFill? rewarded;
    private HouseAdCreative? bannerCreative;
    private bool bannerLoading;
    private BannerPosition bannerPosition;
    private bool bannerShown;

    public HouseAdProvider(IHouseAdSource source, IAdPresenter presenter)
    {
        this.source = source;
        this.presenter = presenter;
    }

    /// <summary>The advertising id for personalised requests (the per-install id).</summary>
    public Func<string?>? AdvertisingId { get; set; }

    /// <summary>The provider's own settings ("ads_interstitial_immediate_callback").</summary>
    public IAdSettings Settings { get; set; } = DefaultAdSettings.Instance;

    public override bool Initialized => initialized;

    public override string Name => "house";

    public bool Personalised => personalised;

    /// <summary>The viewer earned the reward during the current rewarded show.</summary>
    public bool RewardedVideoResult { get; private set; }

    public override bool InterstitialAdsAvailable => true;

    public override bool RewardedVideoAdsAvailable => true;

    public override bool BannerAdsAvailable => true;

    public override void Initialize(AdUnitsConfig config)
    {
        base.Initialize(config);
        // House ads need no account set-up; consent is asked of every player.
        AppliesForGDPRConsent = true;
        initialized = true;
    }

    public override void SetGDPRConsentStatus(bool status) => personalised = status;

    private string? AdIdForRequest => personalised ? AdvertisingId?.Invoke() : null;

    // ------------------------------------------------------------------ interstitial

    public override void RequestInterstitialAd()
    {
        if (!initialized || InterstitialAdIsLoading || InterstitialAdIsLoaded)
        {
            return;
        }

        InterstitialAdIsLoading = true;
        _ = LoadInterstitial();
    }

    private async Task LoadInterstitial()
    {
        var fill = await Load(FormatInterstitial);
        InterstitialAdIsLoading = false;
        if (IsFilled(fill))
        {
            interstitial = fill;
            InterstitialAdIsLoaded = true;
            OnInterstitialAdLoaded();
        }
        else
        {
            InterstitialAdIsLoaded = false;
            OnInterstitialAdFailedToLoad(Code(fill));
        }
    }

    public override void ShowInterstitialAd(Action callback)
    {
        var immediate = Settings.GetBool(AdSettingKeys.InterstitialImmediateCallback, false);
        var caller = AdManager.Once(callback);
        var completion = AdManager.Once(() =>
        {
            InterstitialAdIsLoaded = false;
            interstitial = null;
            RequestNextInterstitial?.Invoke(false);
            if (!immediate)
            {
                caller();
            }
        });
        var ad = interstitial?.Creative;
        if (!InterstitialAdIsLoaded || ad is null)
        {
            OnInterstitialAdFailedToDisplay("code: " + NotLoadedCode.ToString(CultureInfo.InvariantCulture));
            caller();
            completion();
            return;
        }

        var shown = presenter.ShowInterstitial(ad, new AdShowHandlers
        {
            Shown = OnInterstitialAdShown,
            Clicked = OnInterstitialAdClicked,
            Closed = () =>
            {
                OnInterstitialAdHidden();
                completion();
            },
        });
        if (!shown)
        {
            OnInterstitialAdFailedToDisplay("code: " + AlreadyShowingCode.ToString(CultureInfo.InvariantCulture));
            caller();
            completion();
            return;
        }

        if (immediate)
        {
            caller();
        }
    }

    // ------------------------------------------------------------------ rewarded

    public override void RequestRewardedVideo()
    {
        if (!initialized || RewardedVideoIsLoading || RewardedVideoIsLoaded)
        {
            return;
        }

        RewardedVideoIsLoading = true;
        _ = LoadRewarded();
    }

    private async Task LoadRewarded()
    {
        var fill = await Load(FormatRewarded);
        RewardedVideoIsLoading = false;
        if (IsFilled(fill))
        {
            rewarded = fill;
            RewardedVideoIsLoaded = true;
            OnRewardedAdLoaded();
        }
        else
        {
            RewardedVideoIsLoaded = false;
            OnRewardedAdFailedToLoad(Code(fill));
        }
    }

    public override void ShowRewardedVideo(Action<bool> callback)
    {
        RewardedVideoResult = false;
        var caller = AdManager.Once(callback);
        var completion = AdManager.Once(() =>
        {
            RewardedVideoIsLoaded = false;
            rewarded = null;
            RequestNextRewardedVideo?.Invoke(false);
            caller(RewardedVideoResult);
        });
        var fill = rewarded;
        if (!RewardedVideoIsLoaded || fill?.Creative is not { } ad)
        {
            OnRewardedAdFailedToDisplay("code: " + NotLoadedCode.ToString(CultureInfo.InvariantCulture));
            completion();
            return;
        }

        var shown = presenter.ShowRewarded(ad, new AdShowHandlers
        {
            Shown = OnRewardedAdShown,
            Clicked = OnRewardedAdClicked,
            RewardEarned = () =>
            {
                if (RewardedVideoResult)
                {
                    return;
                }

                RewardedVideoResult = true;
                if (fill.ImpressionId is { Length: > 0 } impression)
                {
                    source.ClaimReward(impression);
                }
            },
            Closed = () =>
            {
                OnRewardedAdHidden();
                completion();
            },
        });
        if (!shown)
        {
            OnRewardedAdFailedToDisplay("code: " + AlreadyShowingCode.ToString(CultureInfo.InvariantCulture));
            completion();
        }
    }

    // ------------------------------------------------------------------ banner

    public override void ShowBanner(BannerPosition position)
    {
        if (!initialized)
        {
            return;
        }

        bannerPosition = position;
        bannerShown = true;
        presenter.ShowBanner(position, bannerCreative, OnBannerAdClicked);
        if (bannerCreative is null)
        {
            _ = LoadBanner();
        }
    }

    private async Task LoadBanner()
    {
        if (bannerLoading)
        {
            return;
        }

        bannerLoading = true;
        var fill = await Load(FormatBanner);
        bannerLoading = false;
        if (!IsFilled(fill))
        {
            return; // banner failures are left alone; the next show tries again
        }

        bannerCreative = fill.Creative;
        if (!bannerShown)
        {
            return;
        }

        presenter.ShowBanner(bannerPosition, bannerCreative, OnBannerAdClicked);
        OnBannerAdLoaded();
    }

    public override void HideBanner()
    {
        if (!initialized)
        {
            return;
        }

        bannerShown = false;
        presenter.HideBanner();
    }

    public override BannerType GetBannerType() => BannerType.Banner;

    // ------------------------------------------------------------------ helpers

    private async Task<HouseAdFill> Load(string format)
    {
        try
        {
            return await source.RequestAsync(format, personalised, AdIdForRequest);
        }
        catch (Exception e)
        {
            Logger.LogWarning("House ad load failed: " + e.Message, LogGroups.Advertising);
            return new HouseAdFill { Status = HouseAdFill.Error, ErrorCode = HouseAdChannel.NotConnectedCode };
        }
    }

    private static bool IsFilled(HouseAdFill fill) => fill.Status == HouseAdFill.Filled && fill.Creative is not null;

    private static string Code(HouseAdFill fill) => "code: " + fill.ErrorCode.ToString(CultureInfo.InvariantCulture);
}

/*
 * Drives the game's advertising through one scene-persistent manager that sits between the game
 * and an ad provider. Start launches StartUp, which waits for the provider to initialise,
 * subscribes to its events, restores the stored show times and starts routines that wait for the
 * consent answer before loading ads or showing a waiting banner. Requests and shows read the same
 * provider state, and provider events come back as analytics reports or, after a failed load, as a
 * delayed retry. Two flags follow a full-screen ad: one ends with its completion, the other a
 * short tail later. A smaller scene object in front counts interstitial chances and passes on one
 * in every n.
 */
using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.Scheduling;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Ostrand.Ads;

/// <summary>
/// The one object through which the game asks for advertising. It initialises its provider, keeps one
/// interstitial and one rewarded ad loaded ahead of need, re-requests failed loads after a delay, keeps a minimum
/// time between two shows of each kind, remembers the banner's wanted visibility, stores the player's consent
/// answer and reports every step as an analytics event. Nothing is requested before the player has answered the
/// consent question. Every show's completion runs exactly once; a show asked for while another ad is on screen
/// completes at once as not shown.
/// </summary>
public class AdManager : PersistentSceneSingleton<AdManager>
{
    /// <summary>
    /// The names under which show times and the consent answer are stored between sessions.
    /// Renaming one loses what is stored under the old name: a renamed consent key makes the
    /// question count as unanswered, so loading waits again.
    /// </summary>
    public const string InterstitialShownTimeKey = "OST_AdManager_InterstitialShownTime";
    public const string RewardedShownTimeKey = "OST_AdManager_RewardedShownTime";
    public const string GDPRConsentStatusKey = "OST_AdManager_GDPRConsentStatus";
    public const string EnableDebugLogsKey = "OST_AdManager_EnableDebugLogs";

    /// <summary>Real seconds after a full-screen ad's completion before the next one may start.</summary>
    public const float ShowingTail = 1.5f;

    public BannerPosition bannerPosition = BannerPosition.Bottom;
    public AdUnitsConfig adUnitsConfig = new();
    /// <summary>
    /// Seconds between a failed load and the next try, handed to Settings.GetFloat as the fallback
    /// value.
    /// </summary>
    public float interstitialAutoRequestInSeconds = 20;
    public float rewardedVideoAutoRequestInSeconds = 20;
    /// <summary>
    /// Seconds from the consent answer, not from the start of the game, to the first load. With the
    /// defaults the interstitial is asked for at once and the rewarded ad 10 s later.
    /// </summary>
    public float interstitialPrefetchDelay;
    public float rewardedVideoPrefetchDelay = 10;

    /// <summary>Duel boards show the banner in their top bar (the board is scaled down to make room).</summary>
    public bool bannerInGame;

    /// <summary>The provider, chosen when the object is created (set before the scene starts it).</summary>
    public AdProvider? adProvider;

    /// <summary>
    /// Read by the show methods and the banner, not by the request methods, so ads may go on
    /// loading while this is false.
    /// </summary>
    private bool adsEnabled = true;
    private bool bannerShouldBeShown;
    /// <summary>
    /// Outlasts fullScreenOnScreen by ShowingTail seconds. The show methods test
    /// fullScreenOnScreen, so this flag alone does not refuse a show.
    /// </summary>
    private bool adShowingInProgress;
    /// <summary>
    /// True while a retry waits out its delay, so that further failures don't start a second timer.
    /// </summary>
    private bool interstitialRetryRequestPending;
    private bool rewardedVideoRetryRequestPending;
    private DateTime startTime;
    private Routine? tailRoutine;
    private bool fullScreenOnScreen;

    /// <summary>A banner was asked for before the manager (or the consent answer) was ready.</summary>
    private bool bannerWaiting;

    /// <summary>Raised once when the provider has initialised (listeners still see <see cref="Initialized"/> false).</summary>
    public static event Action<AdManager>? InitializeCompleted;

    /// <summary>The pacing and delay settings; their defaults unless set.</summary>
    public IAdSettings Settings { get; set; } = DefaultAdSettings.Instance;

    /// <summary>The wall clock of the shown-times (UTC).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Asks for the advertising identifier (the per-install id); none unless set.</summary>
    public Func<string>? AdvertisingIdSource { get; set; }

    /// <summary>
    /// Turns true after InitializeCompleted has been raised. Until then requests return without
    /// effect, shows complete as not shown and a wanted banner is kept waiting.
    /// </summary>
    public bool Initialized { get; private set; }

    public string? IDFA { get; private set; }

    public int InterstitialRequestCount { get; private set; }

    public int RewardedRequestCount { get; private set; }

    /// <summary>
    /// Set just before the provider is asked to load; the load and failure events report the time
    /// passed since then.
    /// </summary>
    public DateTime InterstitialRequestStartedTime { get; private set; }

    public DateTime RewardedRequestStartedTime { get; private set; }

    public int InterstitialShowCount { get; private set; }

    public int RewardedShowCount { get; private set; }

    /// <summary>
    /// The moment the show was handed to the provider, not the moment the ad closed. MinValue means
    /// never shown, which IsCapped treats as free to show.
    /// </summary>
    public DateTime InterstitialShownTime { get; private set; } = DateTime.MinValue;

    public DateTime RewardedShownTime { get; private set; } = DateTime.MinValue;

    /// <summary>
    /// Replaced at each ShowInterstitial call. The provider's shown and clicked events carry no
    /// data, so their reports take placement and count from here.
    /// </summary>
    public Dictionary<string, string> InterstitialCustomAnalyticsParams { get; private set; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> RewardedCustomAnalyticsParams { get; private set; } = new(StringComparer.Ordinal);

    public bool BannerShouldBeShown => bannerShouldBeShown;

    public bool InterstitialRetryPending => interstitialRetryRequestPending;

    public bool RewardedRetryPending => rewardedVideoRetryRequestPending;

    /// <summary>
    /// Switching off goes through HideBanner, which also forgets that a banner was wanted.
    /// Switching on again therefore brings no banner back until ShowBanner is called.
    /// </summary>
    public bool AdsEnabled
    {
        get => adsEnabled;
        set
        {
            adsEnabled = value;
            if (!value)
            {
                HideBanner();
            }
        }
    }

    public bool AdShowingInProgress
    {
        get => adShowingInProgress;
        private set
        {
            adShowingInProgress = value;
            Logger.Log("adShowingInProgress set to " + value);
        }
    }

    /// <summary>
    /// Comparing with true makes a missing provider read as "nothing loaded".
    /// </summary>
    public bool HasCachedInterstitial => adProvider?.InterstitialAdIsLoaded == true;

    public bool HasCachedRewardedVideo => adProvider?.RewardedVideoIsLoaded == true;

    private TypedPreferences Prefs => OSTPlayerPrefs.For(Scene);

    /// <summary>The consent answer: true only when the stored value is exactly 1.</summary>
    public bool GDPRConsentStatus
    {
        get => Prefs.GetInt(GDPRConsentStatusKey, 0) == 1;
        set => Prefs.SetInt(GDPRConsentStatusKey, value ? 1 : 0);
    }

    /// <summary>
    /// Separates "refused" from "not asked yet": GDPRConsentStatus is false in both cases, but the
    /// key exists only after an answer. Requests wait for an answer, not for a yes.
    /// </summary>
    public bool HasGDPRConsentStatus => Prefs.HasKey(GDPRConsentStatusKey);

    /// <summary>Whether consent rules apply to this user; asking before the provider has initialised is an error.</summary>
    public bool AppliesForGDPRConsent =>
        adProvider is { Initialized: true } p ? p.AppliesForGDPRConsent : throw new InvalidOperationException("The ad provider has not initialised yet.");

    /// <summary>
    /// Show times, caps and reported durations all read the time here, so they stay comparable when
    /// Clock is replaced.
    /// </summary>
    private DateTime UtcNow => Clock.GetUtcNow().UtcDateTime;

    protected override void Start()
    {
        // An object that is not the singleton instance starts nothing, so it neither initialises a
        // provider nor subscribes to one.
        if (!IsInstance)
        {
            return;
        }

        StartRoutine(StartUp);
    }

    private async Task StartUp()
    {
        var provider = adProvider;
        if (provider is null)
        {
            Logger.LogError("AdManager: no ad provider.", LogGroups.Advertising);
            return;
        }

        startTime = UtcNow;
        provider.Initialize(adUnitsConfig);
        Logger.Log("Waiting for AD sdk is being initialized", LogGroups.Advertising);
        // No time limit is passed. While the provider has not initialised, Initialized stays false
        // and each show completes at once, so the game does not wait on advertising.
        await Wait.Until(this, () => provider.Initialized);
        Report("Ad_Manager_Initialized", new Dictionary<string, string>
        {
            ["time"] = Milliseconds(UtcNow - startTime),
            ["name"] = provider.Name,
        });
        Logger.Log("AD sdk initialized", LogGroups.Advertising);
        // Listeners run before the flag below is set: a request made from one is ignored, while a
        // banner asked for from one is marked as waiting and shown later by ShowWantedBanner.
        OnInitialized();
        Initialized = true;
        // Subscribing goes together with Initialized, with no await between them, because
        // OnDestroy uses that flag to decide whether there are handlers to remove.
        Wire(provider);
        // An answer from an earlier session must reach the provider before the prefetch routines
        // below start, so that the first load is made under it.
        if (HasGDPRConsentStatus)
        {
            provider.SetGDPRConsentStatus(GDPRConsentStatus);
        }

        // Restoring the times lets a cap span a restart: with a 60 s cap and an ad shown 20 s
        // before now, the next show is still refused for 40 s.
        InterstitialShownTime = StoredTime(InterstitialShownTimeKey);
        RewardedShownTime = StoredTime(RewardedShownTimeKey);
        // Each of these waits for consent in a routine of its own, so an unanswered question does
        // not hold up the advertising id below or the other routines.
        StartRoutine(PrefetchInterstitial);
        StartRoutine(PrefetchRewarded);
        StartRoutine(ShowWantedBanner);
        // An empty id is treated like a missing one and leaves IDFA null.
        if (AdvertisingIdSource?.Invoke() is { Length: > 0 } id)
        {
            IDFA = id;
        }
    }

    /// <summary>Raises <see cref="InitializeCompleted"/>.</summary>
    protected virtual void OnInitialized() => InitializeCompleted?.Invoke(this);

    /// <summary>
    /// Each event subscribed here has its counterpart in OnDestroy; a new one must be added in both
    /// places. The last two assignments let the provider ask for the next load itself, through the
    /// same checks as any other request.
    /// </summary>
    private void Wire(AdProvider p)
    {
        p.InterstitialAdShown += AdProvider_InterstitialAdShown;
        p.InterstitialAdClicked += AdProvider_InterstitialAdClicked;
        p.InterstitialAdHidden += AdProvider_InterstitialAdHidden;
        p.InterstitialAdLoaded += AdProvider_InterstitialAdLoaded;
        p.InterstitialAdFailedToLoad += AdProvider_InterstitialAdFailedToLoad;
        p.InterstitialAdFailedToDisplay += AdProvider_InterstitialAdFailedToDisplay;
        p.RewardedAdShown += AdProvider_RewardedAdShown;
        p.RewardedAdClicked += AdProvider_RewardedAdClicked;
        p.RewardedAdHidden += AdProvider_RewardedAdHidden;
        p.RewardedAdLoaded += AdProvider_RewardedAdLoaded;
        p.RewardedAdFailedToLoad += AdProvider_RewardedAdFailedToLoad;
        p.RewardedAdFailedToDisplay += AdProvider_RewardedAdFailedToDisplay;
        p.BannerAdClicked += AdProvider_BannerAdClicked;
        p.BannerAdLoaded += AdProvider_BannerAdLoaded;
        p.RequestNextInterstitial = RequestInterstitial;
        p.RequestNextRewardedVideo = RequestRewardedVideo;
    }

    protected override void OnDestroy()
    {
        // Mirrors the condition under which Wire ran. Without the removal, a provider that
        // outlives this object would keep it referenced and go on calling it.
        if (IsInstance && adProvider is { } p && Initialized)
        {
            p.InterstitialAdShown -= AdProvider_InterstitialAdShown;
            p.InterstitialAdClicked -= AdProvider_InterstitialAdClicked;
            p.InterstitialAdHidden -= AdProvider_InterstitialAdHidden;
            p.InterstitialAdLoaded -= AdProvider_InterstitialAdLoaded;
            p.InterstitialAdFailedToLoad -= AdProvider_InterstitialAdFailedToLoad;
            p.InterstitialAdFailedToDisplay -= AdProvider_InterstitialAdFailedToDisplay;
            p.RewardedAdShown -= AdProvider_RewardedAdShown;
            p.RewardedAdClicked -= AdProvider_RewardedAdClicked;
            p.RewardedAdHidden -= AdProvider_RewardedAdHidden;
            p.RewardedAdLoaded -= AdProvider_RewardedAdLoaded;
            p.RewardedAdFailedToLoad -= AdProvider_RewardedAdFailedToLoad;
            p.RewardedAdFailedToDisplay -= AdProvider_RewardedAdFailedToDisplay;
            p.BannerAdClicked -= AdProvider_BannerAdClicked;
            p.BannerAdLoaded -= AdProvider_BannerAdLoaded;
        }

        base.OnDestroy();
    }

    /// <summary>A stored shown-time; missing or unreadable counts as never shown.</summary>
    private DateTime StoredTime(string key) => Prefs.TryGetDateTime(key, out var t) ? t : DateTime.MinValue;

    private async Task PrefetchInterstitial()
    {
        // No ad is asked for before the player has answered the consent question.
        await Wait.Until(this, () => HasGDPRConsentStatus);
        // A negative setting becomes 0, so -5 means "load at once".
        await Wait.Seconds(this, Math.Max(0f, Settings.GetFloat(AdSettingKeys.InterstitialPrefetchDelay, interstitialPrefetchDelay)));
        RequestInterstitial(false);
    }

    private async Task PrefetchRewarded()
    {
        await Wait.Until(this, () => HasGDPRConsentStatus);
        await Wait.Seconds(this, Math.Max(0f, Settings.GetFloat(AdSettingKeys.RewardedPrefetchDelay, rewardedVideoPrefetchDelay)));
        RequestRewardedVideo(false);
    }

    /// <summary>A banner asked for before start (or before the consent answer) shows once both are there.</summary>
    private async Task ShowWantedBanner()
    {
        await Wait.Until(this, () => HasGDPRConsentStatus);
        // Both flags are needed. HideBanner clears both, so a banner withdrawn during the wait
        // stays hidden, and a ShowBanner call made after the answer clears bannerWaiting, so the
        // banner is not shown a second time here.
        if (bannerShouldBeShown && bannerWaiting)
        {
            ShowBanner();
        }
    }

    // ------------------------------------------------------------------ requests

    public virtual void RequestInterstitial(bool retry)
    {
        var p = adProvider;
        if (p is null || !Initialized)
        {
            return;
        }

        // Keeps at most one load running and one ad in stock per kind. The single count and start
        // time can therefore describe the load that a later event reports on.
        if (!p.InterstitialAdsAvailable || p.InterstitialAdIsLoading || p.InterstitialAdIsLoaded)
        {
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "RequestInterstitial skipped: available={0} loading={1} loaded={2}",
                Bool(p.InterstitialAdsAvailable), Bool(p.InterstitialAdIsLoading), Bool(p.InterstitialAdIsLoaded)), LogGroups.Advertising);
            return;
        }

        // Checked here as well as in the prefetch routine, because shows and the provider's own
        // request callback arrive without having waited for the answer.
        if (!HasGDPRConsentStatus)
        {
            Logger.Log("RequestInterstitial skipped: no consent answer yet", LogGroups.Advertising);
            return;
        }

        // Count and start time are set before the provider is called, so an event raised from
        // inside that call already reports the right values.
        InterstitialRequestCount++;
        InterstitialRequestStartedTime = UtcNow;
        Report("Ad_Request_Interstitial", new Dictionary<string, string>
        {
            ["count"] = InterstitialRequestCount.ToString(CultureInfo.InvariantCulture),
            ["retry"] = Bool(retry),
        });
        p.RequestInterstitialAd();
    }

    /// <summary>
    /// Follows the same steps as RequestInterstitial with its own counters, so one load of each
    /// kind can run at the same time.
    /// </summary>
    public virtual void RequestRewardedVideo(bool retry)
    {
        var p = adProvider;
        if (p is null || !Initialized)
        {
            return;
        }

        if (!p.RewardedVideoAdsAvailable || p.RewardedVideoIsLoading || p.RewardedVideoIsLoaded)
        {
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "RequestRewardedVideo skipped: available={0} loading={1} loaded={2}",
                Bool(p.RewardedVideoAdsAvailable), Bool(p.RewardedVideoIsLoading), Bool(p.RewardedVideoIsLoaded)), LogGroups.Advertising);
            return;
        }

        if (!HasGDPRConsentStatus)
        {
            Logger.Log("RequestRewardedVideo skipped: no consent answer yet", LogGroups.Advertising);
            return;
        }

        RewardedRequestCount++;
        RewardedRequestStartedTime = UtcNow;
        Report("Ad_Request_Rewarded", new Dictionary<string, string>
        {
            ["count"] = RewardedRequestCount.ToString(CultureInfo.InvariantCulture),
            ["retry"] = Bool(retry),
        });
        p.RequestRewardedVideo();
    }

    private async Task RetryInterstitial()
    {
        if (interstitialRetryRequestPending)
        {
            return;
        }

        interstitialRetryRequestPending = true;
        var delay = Math.Max(0f, Settings.GetFloat(AdSettingKeys.InterstitialRetryTimeout, interstitialAutoRequestInSeconds));
        Logger.Log(string.Format(CultureInfo.InvariantCulture, "Retry interstitial request in {0} seconds", delay), LogGroups.Advertising);
        await Wait.Seconds(this, delay);
        // Cleared before the request, not after: if the provider reports a failure from within the
        // request, the new retry must find the flag down, or it would return at once and the chain
        // of retries would end.
        interstitialRetryRequestPending = false;
        RequestInterstitial(true);
    }

    /// <summary>
    /// The rewarded counterpart of RetryInterstitial; its separate flag keeps a waiting
    /// interstitial retry from blocking this one.
    /// </summary>
    private async Task RetryRewarded()
    {
        if (rewardedVideoRetryRequestPending)
        {
            return;
        }

        rewardedVideoRetryRequestPending = true;
        var delay = Math.Max(0f, Settings.GetFloat(AdSettingKeys.RewardedRetryTimeout, rewardedVideoAutoRequestInSeconds));
        Logger.Log(string.Format(CultureInfo.InvariantCulture, "Retry rewarded video request in {0} seconds", delay), LogGroups.Advertising);
        await Wait.Seconds(this, delay);
        rewardedVideoRetryRequestPending = false;
        RequestRewardedVideo(true);
    }

    // ------------------------------------------------------------------ shows

    /// <summary>
    /// Shows an interstitial when allowed and loaded. <paramref name="completed"/> runs exactly once: at once when
    /// nothing is shown, else when the ad closes.
    /// </summary>
    public virtual void ShowInterstitial(string placement, Action? completed, Dictionary<string, string>? customAnalyticsParams = null)
    {
        var done = Once(completed);
        // Counts calls, including those that end without an ad.
        InterstitialShowCount++;
        var parameters = Merge(customAnalyticsParams, InterstitialShowCount, placement);
        InterstitialCustomAnalyticsParams = parameters;
        Report("Ad_Call_Interstitial", parameters);
        var p = adProvider;
        // The first failing check decides the one reason reported, and each refusal falls through
        // to done() at the end. The stock is looked at last, so a refused or capped call starts no
        // load.
        if (!Initialized || p is null)
        {
            Report("Ad_Call_Fail_NotInitialized_Interstitial", parameters);
        }
        else if (!adsEnabled || !p.InterstitialAdsAvailable)
        {
            Report("Ad_Call_Fail_NotEnabled_Interstitial", parameters);
        }
        else if (fullScreenOnScreen)
        {
            // Tested before the cap, because the running ad has just set its show time; the other
            // order could report a cap instead of the ad on screen. The flag is shared, so a
            // rewarded ad blocks an interstitial too.
            Report("Ad_Call_Fail_AlreadyShowing_Interstitial", parameters);
        }
        else if (IsCapped(InterstitialShownTime, Settings.GetFloat(AdSettingKeys.InterstitialFrequencyCap, 0f)))
        {
            Report("Ad_Call_Fail_FrequencyCap_Interstitial", parameters);
        }
        else if (p.InterstitialAdIsLoaded)
        {
            Report("Ad_Call_Success_Interstitial", parameters);
            // Taken and stored at the start of the show, so the cap includes the ad's own length:
            // with a 60 s cap, an ad that runs 30 s leaves 30 s to wait. Storing it before the
            // provider call keeps it even if the game ends during the ad.
            InterstitialShownTime = UtcNow;
            Prefs.SetDateTime(InterstitialShownTimeKey, InterstitialShownTime);
            BeginShowing();
            p.ShowInterstitialAd(() =>
            {
                Logger.Log("Show Interstitial is done. Calls back.", LogGroups.Advertising);
                // Must come before done(), so that a completion which starts another show finds
                // the screen free.
                EndShowing();
                done();
            });
            // From here the provider's callback owns the completion; falling through to done()
            // would report the end while the ad is still on screen.
            return;
        }
        else
        {
            Logger.LogWarning("Show Interstitial: Ad is not loaded.", LogGroups.Advertising);
            Report(p.InterstitialAdIsLoading ? "Ad_Call_Fail_StillLoading_Interstitial" : "Ad_Call_Fail_NoAdToShow_Interstitial", parameters);
            // Prepares an ad for a later chance; this call does not wait for it. If a load is
            // already running, the request skips itself.
            RequestInterstitial(false);
        }

        done();
    }

    /// <summary>Shows a rewarded ad; <paramref name="completed"/> runs exactly once, with true only when the reward was earned.</summary>
    public virtual void ShowRewardedVideo(string placement, Action<bool>? completed, Dictionary<string, string>? customAnalyticsParams = null)
    {
        // The same chain of checks as ShowInterstitial, with the rewarded ad's own count, show
        // time and cap.
        var done = Once(completed);
        RewardedShowCount++;
        var parameters = Merge(customAnalyticsParams, RewardedShowCount, placement);
        RewardedCustomAnalyticsParams = parameters;
        Report("Ad_Call_Rewarded", parameters);
        var p = adProvider;
        if (!Initialized || p is null)
        {
            Report("Ad_Call_Fail_NotInitialized_Rewarded", parameters);
        }
        else if (!adsEnabled || !p.RewardedVideoAdsAvailable)
        {
            Report("Ad_Call_Fail_NotEnabled_Rewarded", parameters);
        }
        else if (fullScreenOnScreen)
        {
            Report("Ad_Call_Fail_AlreadyShowing_Rewarded", parameters);
        }
        else if (IsCapped(RewardedShownTime, Settings.GetFloat(AdSettingKeys.RewardedFrequencyCap, 0f)))
        {
            Report("Ad_Call_Fail_FrequencyCap_Rewarded", parameters);
        }
        else if (p.RewardedVideoIsLoaded)
        {
            Report("Ad_Call_Success_Rewarded", parameters);
            RewardedShownTime = UtcNow;
            Prefs.SetDateTime(RewardedShownTimeKey, RewardedShownTime);
            BeginShowing();
            p.ShowRewardedVideo(rewarded =>
            {
                EndShowing();
                // Passes on the provider's verdict; each path that shows no ad ends in done(false)
                // below, so no reward is given for it.
                done(rewarded);
            });
            return;
        }
        else
        {
            Report(p.RewardedVideoIsLoading ? "Ad_Call_Fail_StillLoading_Rewarded" : "Ad_Call_Fail_NoAdToShow_Rewarded", parameters);
            RequestRewardedVideo(false);
        }

        done(false);
    }

    /// <summary>
    /// True while fewer seconds than <paramref name="capSeconds"/> have passed since <paramref name="shownTime"/>.
    /// A shown-time in the future (the clock was moved back) counts as passed, so ads never stop for good.
    /// </summary>
    public bool IsCapped(DateTime shownTime, float capSeconds)
    {
        // A cap of zero or less switches pacing off, and an ad that was never shown has nothing to
        // wait for.
        if (capSeconds <= 0 || shownTime == DateTime.MinValue)
        {
            return false;
        }

        // With a cap of 30 and an ad shown at 12:00:00, 12:00:20 gives 20 and is capped, while
        // 12:00:30 gives 30 and is free. A clock set back an hour gives about -3600, which fails
        // the first test and is free as well.
        var since = (UtcNow - shownTime).TotalSeconds;
        return since >= 0 && since < capSeconds;
    }

    private void BeginShowing()
    {
        // A show can begin during the tail of the last one. If that ad ended at 0 s and this one
        // starts at 1 s, the old tail would clear AdShowingInProgress at 1.5 s, under the new ad.
        StopRoutine(tailRoutine);
        tailRoutine = null;
        fullScreenOnScreen = true;
        AdShowingInProgress = true;
    }

    /// <summary>A full-screen ad is on screen now: another show asked for meanwhile completes at once as not shown.</summary>
    public bool IsFullScreenAdOnScreen => fullScreenOnScreen;

    private void EndShowing()
    {
        // The screen is free at once, while AdShowingInProgress stays true until the tail has run.
        // Stopping an earlier tail first leaves one timer at most.
        fullScreenOnScreen = false;
        StopRoutine(tailRoutine);
        tailRoutine = StartRoutine(async () =>
        {
            await Wait.SecondsRealtime(this, ShowingTail);
            AdShowingInProgress = false;
        });
    }

    // ------------------------------------------------------------------ banner

    public void ShowBanner() => ShowBanner(bannerPosition);

    public void ShowBanner(BannerPosition position)
    {
        bannerShouldBeShown = true;
        // Before initialisation or the consent answer the wish is just recorded and the provider
        // is not called; ShowWantedBanner picks it up once both are there.
        bannerWaiting = !(Initialized && HasGDPRConsentStatus);
        if (!bannerWaiting && adsEnabled && adProvider is { BannerAdsAvailable: true } p)
        {
            p.ShowBanner(position);
        }
    }

    public void HideBanner()
    {
        bannerShouldBeShown = false;
        bannerWaiting = false;
        // Does not test adsEnabled, because the AdsEnabled setter calls this after the field has
        // become false; such a test would leave the banner on screen.
        if (Initialized && adProvider is { BannerAdsAvailable: true } p)
        {
            p.HideBanner();
        }
    }

    public BannerType GetBannerType() => adProvider?.GetBannerType() ?? BannerType.Banner;

    // ------------------------------------------------------------------ consent

    /// <summary>Stores the consent answer, then passes it to the provider.</summary>
    public void SetGDPRConsentStatus(bool status)
    {
        // Storing either answer makes HasGDPRConsentStatus true, which is what the prefetch and
        // banner routines wait for. If there is no initialised provider yet, StartUp passes on the
        // stored answer later.
        GDPRConsentStatus = status;
        adProvider?.SetGDPRConsentStatus(status);
    }

    public void ShowMediationDebugger() => adProvider?.ShowMediationDebugger();

    /// <summary>The advertising id changed (the player reset it): the next personalised request carries the new one.</summary>
    public void RefreshAdvertisingId() => IDFA = AdvertisingIdSource?.Invoke() is { Length: > 0 } id ? id : null;

    // ------------------------------------------------------------------ provider events

    public void AdProvider_InterstitialAdShown() => Report("Ad_Impression_Interstitial", InterstitialCustomAnalyticsParams);

    public void AdProvider_InterstitialAdClicked() => Report("Ad_Click_Interstitial", InterstitialCustomAnalyticsParams);

    /// <summary>
    /// The time runs from the call that started the show, so it includes whatever the provider
    /// needed to open the ad.
    /// </summary>
    public void AdProvider_InterstitialAdHidden() =>
        Report("Ad_Close_Interstitial", new Dictionary<string, string> { ["time"] = Milliseconds(UtcNow - InterstitialShownTime) });

    public void AdProvider_InterstitialAdLoaded() => Report("Ad_Request_Success_Interstitial", RequestParams(InterstitialRequestCount, InterstitialRequestStartedTime));

    public void AdProvider_InterstitialAdFailedToLoad(string error)
    {
        var parameters = RequestParams(InterstitialRequestCount, InterstitialRequestStartedTime);
        parameters["error"] = error;
        Report("Ad_Request_FailedToLoad_Interstitial", parameters);
        // Repeated failures are harmless here: RetryInterstitial returns at once while an earlier
        // retry is waiting.
        StartRoutine(RetryInterstitial);
    }

    /// <summary>
    /// Reports and nothing more. The show flags and the caller's completion depend on the callback
    /// given to ShowInterstitialAd, not on this event.
    /// </summary>
    public void AdProvider_InterstitialAdFailedToDisplay(string error) =>
        Report("Ad_FailedToDisplay_Interstitial", new Dictionary<string, string> { ["error"] = error });

    public void AdProvider_RewardedAdShown() => Report("Ad_Impression_Rewarded", RewardedCustomAnalyticsParams);

    public void AdProvider_RewardedAdClicked() => Report("Ad_Click_Rewarded", RewardedCustomAnalyticsParams);

    public void AdProvider_RewardedAdHidden() =>
        Report("Ad_Close_Rewarded", new Dictionary<string, string> { ["time"] = Milliseconds(UtcNow - RewardedShownTime) });

    public void AdProvider_RewardedAdLoaded() => Report("Ad_Request_Success_Rewarded", RequestParams(RewardedRequestCount, RewardedRequestStartedTime));

    public void AdProvider_RewardedAdFailedToLoad(string error)
    {
        var parameters = RequestParams(RewardedRequestCount, RewardedRequestStartedTime);
        parameters["error"] = error;
        Report("Ad_Request_FailedToLoad_Rewarded", parameters);
        StartRoutine(RetryRewarded);
    }

    public void AdProvider_RewardedAdFailedToDisplay(string error) =>
        Report("Ad_FailedToDisplay_Rewarded", new Dictionary<string, string> { ["error"] = error });

    public void AdProvider_BannerAdClicked() => Report("Ad_Click_Banner", null);

    /// <summary>
    /// A loaded banner is what gets reported as an impression, provided that ads are on and banners
    /// are available at that moment.
    /// </summary>
    public void AdProvider_BannerAdLoaded()
    {
        if (adsEnabled && adProvider is { BannerAdsAvailable: true })
        {
            Report("Ad_Impression_Banner", null);
        }
    }

    // ------------------------------------------------------------------ helpers

    private Dictionary<string, string> RequestParams(int count, DateTime started) => new(StringComparer.Ordinal)
    {
        ["count"] = count.ToString(CultureInfo.InvariantCulture),
        ["time"] = Milliseconds(UtcNow - started),
    };

    /// <summary>
    /// Fills the caller's own dictionary when one is given, overwriting its "count" and
    /// "placement". The same object is then kept for the impression and click reports, so changes
    /// the caller makes later show up there.
    /// </summary>
    private static Dictionary<string, string> Merge(Dictionary<string, string>? custom, int count, string placement)
    {
        var result = custom ?? new Dictionary<string, string>(StringComparer.Ordinal);
        result["count"] = count.ToString(CultureInfo.InvariantCulture);
        result["placement"] = placement;
        return result;
    }

    /// <summary>Wraps a completion so that it runs at most once; it is cleared before it is called.</summary>
    internal static Action Once(Action? completed)
    {
        var pending = completed;
        return () =>
        {
            // Taking the call out first matters when the completion itself leads back to this
            // wrapper: the second entry finds null and does nothing.
            var call = pending;
            pending = null;
            call?.Invoke();
        };
    }

    /// <summary>
    /// The first value wins: after a call with false, a later true is dropped.
    /// </summary>
    internal static Action<bool> Once(Action<bool>? completed)
    {
        var pending = completed;
        return value =>
        {
            var call = pending;
            pending = null;
            call?.Invoke(value);
        };
    }

    private static string Bool(bool value) => value ? "True" : "False";

    /// <summary>
    /// The invariant culture keeps the decimal point the same in each locale: 1.5 ms is written
    /// "1.5", not "1,5". Fractions are not rounded.
    /// </summary>
    private static string Milliseconds(TimeSpan span) => span.TotalMilliseconds.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Without an analytics object in the scene the event is dropped, and advertising goes on.
    /// </summary>
    private void Report(string name, IReadOnlyDictionary<string, string>? parameters) =>
        OstrandAnalytics.Optional(Scene)?.Report(name, parameters);
}

/// <summary>The game's front of the ad manager: only every n-th interstitial chance ("ad_frequency") reaches it.</summary>
public class KolvaneAdManager : SceneSingleton<KolvaneAdManager>
{
    public const string AdFrequencyKey = AdSettingKeys.AdFrequency;

    /// <summary>
    /// Chances left until one is passed on; ShowInterstitial counts it down and refills it from the
    /// setting.
    /// </summary>
    public int currentAdFrequencyValue;

    private AdManager? Manager => AdManager.Optional(Scene);

    private IAdSettings Settings => Manager?.Settings ?? DefaultAdSettings.Instance;

    /// <summary>
    /// With a setting of 3 the first two chances complete at once and the third reaches the
    /// manager. With 1, or anything lower, each chance does.
    /// </summary>
    protected override void Start() => currentAdFrequencyValue = Settings.GetInt(AdFrequencyKey, 1);

    /// <summary>One interstitial chance: the n-th reaches the ad manager, the others complete at once.</summary>
    public void ShowInterstitial(string placement, Action? completed, Dictionary<string, string>? customAnalyticsParams = null)
    {
        currentAdFrequencyValue--;
        if (currentAdFrequencyValue <= 0 && Manager is { } manager)
        {
            // Refilled before the call, so a completion that runs at once and asks again counts
            // from the new cycle. The chance is used up even if the manager then refuses the show.
            // Reading the setting here lets a changed value apply from the next cycle.
            currentAdFrequencyValue = Settings.GetInt(AdFrequencyKey, 1);
            manager.ShowInterstitial(placement, completed, customAnalyticsParams);
            return;
        }

        // A chance was due but there is no manager: the cycle starts over instead of leaving the
        // chance due for the next call.
        if (currentAdFrequencyValue <= 0)
        {
            currentAdFrequencyValue = Settings.GetInt(AdFrequencyKey, 1);
        }

        completed?.Invoke();
    }
}

namespace Ostrand;

/// <summary>
/// The game's remote settings, each read through one typed accessor with its key and default, so that every
/// feature reads a setting the same way: <c>RemoteConfig.For(Scene).InterstitialFrequencyCapSeconds</c>.
/// Durations are never negative; an absent (null) text reads as the default.
/// </summary>
public sealed partial class RemoteConfig
{
    /// <summary>The keys of the remote settings.</summary>
    public static class Keys
    {
        public const string AdsInterstitialFrequencyCap = "ads_interstitial_frequency_cap";
        public const string AdsRewardedVideoFrequencyCap = "ads_rewarded_video_frequency_cap";
        public const string AdsInterstitialPrefetchDelay = "ads_interstitial_prefetch_delay";
        public const string AdsRewardedVideoPrefetchDelay = "ads_rewarded_video_prefetch_delay";
        public const string AdsInterstitialRetryTimeout = "ads_interstitial_retry_timeout";
        public const string AdsRewardedVideoRetryTimeout = "ads_rewarded_video_retry_timeout";
        public const string AdFrequency = "ad_frequency";
        public const string AdsInterstitialImmediateCallback = "ads_interstitial_immediate_callback";
        public const string AdsMaxIosBannerId = "ads_max_ios_banner_id";
        public const string AdsMaxAndroidBannerId = "ads_max_android_banner_id";
        public const string AdsMaxIosInterstitialId = "ads_max_ios_interstitial_id";
        public const string AdsMaxAndroidInterstitialId = "ads_max_android_interstitial_id";
        public const string AdsMaxIosExpressInterstitialId = "ads_max_ios_express_interstitial_id";
        public const string AdsMaxAndroidExpressInterstitialId = "ads_max_android_express_interstitial_id";
        public const string AdsMaxIosRewardedVideoId = "ads_max_ios_rewarded_video_id";
        public const string AdsMaxAndroidRewardedVideoId = "ads_max_android_rewarded_video_id";
        public const string AnalyticsBatchingDelay = "analytics_batching_delay";
        public const string AnalyticsUseBinaryQueue = "analytics_use_binary_queue";
        public const string AnalyticsBinaryQueueForceFlush = "analytics_binary_queue_force_flush";
        public const string PushNotificationsGroupName = "push_notifications_group_name";
        public const string PushNotificationsTags = "push_notifications_tags";
        public const string InviteFriendsFlowVisits = "invite_friends_flow_visits";

        // Settings of the desktop game that the phone game kept on the device.
        public const string RateUsWinsCount = "rate_us_wins_count";
        public const string DailyChallengeEnabled = "daily_challenge_enabled";
    }

    public const string DefaultPushGroupName = "GROUP";
    public const string DefaultPushTags = "A;B;C;D;E;F;G;H;I;J;K;L";
    public const int DefaultRateUsWinsCount = 3;

    // ----- advertising pacing -----

    /// <summary>Minimum seconds between two interstitials (default 0).</summary>
    public float InterstitialFrequencyCapSeconds => Seconds(Keys.AdsInterstitialFrequencyCap, 0f);

    /// <summary>Minimum seconds between two rewarded videos (default 0).</summary>
    public float RewardedVideoFrequencyCapSeconds => Seconds(Keys.AdsRewardedVideoFrequencyCap, 0f);

    /// <summary>Seconds before the first interstitial request; the ad manager's own setting by default.</summary>
    public float InterstitialPrefetchDelaySeconds(float authoredDefault) => Seconds(Keys.AdsInterstitialPrefetchDelay, authoredDefault);

    /// <summary>Seconds before the first rewarded-video request; the ad manager's own setting by default.</summary>
    public float RewardedVideoPrefetchDelaySeconds(float authoredDefault) => Seconds(Keys.AdsRewardedVideoPrefetchDelay, authoredDefault);

    /// <summary>Seconds before re-requesting a failed interstitial; the ad manager's own setting by default.</summary>
    public float InterstitialRetryTimeoutSeconds(float authoredDefault) => Seconds(Keys.AdsInterstitialRetryTimeout, authoredDefault);

    /// <summary>Seconds before re-requesting a failed rewarded video; the ad manager's own setting by default.</summary>
    public float RewardedVideoRetryTimeoutSeconds(float authoredDefault) => Seconds(Keys.AdsRewardedVideoRetryTimeout, authoredDefault);

    /// <summary>An interstitial is shown on every n-th chance (default 1; never below 1).</summary>
    public int AdFrequency => Math.Max(1, GetInt(Keys.AdFrequency, 1));

    /// <summary>Call the caller's completion right after an interstitial is asked to show (default false).</summary>
    public bool InterstitialImmediateCallback => GetBool(Keys.AdsInterstitialImmediateCallback, false);

    /// <summary>The banner ad unit; <paramref name="authoredDefault"/> (the ad-unit configuration's) unless set remotely.</summary>
    public string BannerAdUnit(string authoredDefault, bool ios = false) =>
        Text(ios ? Keys.AdsMaxIosBannerId : Keys.AdsMaxAndroidBannerId, authoredDefault);

    public string InterstitialAdUnit(string authoredDefault, bool ios = false) =>
        Text(ios ? Keys.AdsMaxIosInterstitialId : Keys.AdsMaxAndroidInterstitialId, authoredDefault);

    public string ExpressInterstitialAdUnit(string authoredDefault, bool ios = false) =>
        Text(ios ? Keys.AdsMaxIosExpressInterstitialId : Keys.AdsMaxAndroidExpressInterstitialId, authoredDefault);

    public string RewardedVideoAdUnit(string authoredDefault, bool ios = false) =>
        Text(ios ? Keys.AdsMaxIosRewardedVideoId : Keys.AdsMaxAndroidRewardedVideoId, authoredDefault);

    // ----- analytics -----

    /// <summary>Milliseconds between a new analytics record and the send it starts (default 15000, never negative).</summary>
    public int AnalyticsBatchingDelayMilliseconds => Math.Max(0, GetInt(Keys.AnalyticsBatchingDelay, 15000));

    /// <summary>Keep the analytics queue in the binary file (default false); read only when the tracker's own setting is off.</summary>
    public bool AnalyticsUseBinaryQueue => GetBool(Keys.AnalyticsUseBinaryQueue, false);

    /// <summary>Push every binary-queue header write to the operating system (default true).</summary>
    public bool AnalyticsBinaryQueueForceFlush => GetBool(Keys.AnalyticsBinaryQueueForceFlush, true);

    // ----- notifications -----

    /// <summary>Name of the notification tag that carries the random group (default "GROUP").</summary>
    public string PushNotificationsGroupName => Text(Keys.PushNotificationsGroupName, DefaultPushGroupName);

    /// <summary>The semicolon-separated group values as they are stored (default "A;…;L").</summary>
    public string PushNotificationsTagsText => Text(Keys.PushNotificationsTags, DefaultPushTags);

    /// <summary>The group values, blanks dropped; the default list when the stored list holds none.</summary>
    public IReadOnlyList<string> PushNotificationsTags
    {
        get
        {
            var tags = SplitTags(PushNotificationsTagsText);
            return tags.Length > 0 ? tags : SplitTags(DefaultPushTags);
        }
    }

    // ----- lobby -----

    /// <summary>Main-menu visit count at which the invite-friends screen shows (default 0: never).</summary>
    public int InviteFriendsFlowVisits => GetInt(Keys.InviteFriendsFlowVisits, 0);

    /// <summary>Wins before the first rating request (default 3; at least 1).</summary>
    public int RateUsWinsCount => Math.Max(1, GetInt(Keys.RateUsWinsCount, DefaultRateUsWinsCount));

    /// <summary>Whether the main menu offers the daily challenge (default true).</summary>
    public bool DailyChallengeEnabled => GetBool(Keys.DailyChallengeEnabled, true);

    private float Seconds(string key, float fallback)
    {
        var value = GetFloat(key, fallback);
        return float.IsFinite(value) && value > 0 ? value : 0f;
    }

    private string Text(string key, string fallback) => GetString(key, fallback) ?? fallback;

    private static string[] SplitTags(string text) =>
        text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

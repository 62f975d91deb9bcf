/*
 * Names the settings passed to IAdSettings lookups beside the caller's default; FixedAdSettings
 * matches them by exact, case-sensitive spelling.
 */
namespace Ostrand.Ads;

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
    /// <summary>
    /// Read at each interstitial show; true runs the caller's callback once the ad is up, not when
    /// it closes.
    /// </summary>
    public const string InterstitialImmediateCallback = "ads_interstitial_immediate_callback";
}

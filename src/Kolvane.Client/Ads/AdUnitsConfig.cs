namespace Ostrand.Ads;

/// <summary>The ad-unit settings handed to the provider (account settings; unit names of the house inventory).</summary>
public sealed class AdUnitsConfig
{
    public string InterstitialId { get; init; } = "house-interstitial";

    public string RewardedVideoId { get; init; } = "house-rewarded";

    public string BannerId { get; init; } = "house-banner";
}

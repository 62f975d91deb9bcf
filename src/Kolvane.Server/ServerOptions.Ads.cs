namespace Kolvane.Server;

// Settings of the house advertising inventory that the desktop client shows.
public sealed partial record ServerOptions
{
    /// <summary>Serves house ads on the game channel ("ad_request", "ad_reward"); off answers every request with no fill.</summary>
    public bool HouseAdsEnabled { get; init; } = true;
    /// <summary>How long a house ad takes to "load" before its answer goes out, like a real ad network's round trip.</summary>
    public double HouseAdLoadDelaySeconds { get; init; } = 0.8;
    /// <summary>Share of requests (0–1) answered with no fill.</summary>
    public double HouseAdNoFillRate { get; init; } = 0.1;
    /// <summary>Share of requests (0–1) answered with a load failure.</summary>
    public double HouseAdFailureRate { get; init; } = 0.05;
    /// <summary>Seconds that must pass between the fill of a rewarded ad and its reward claim.</summary>
    public double HouseAdRewardedMinWatchSeconds { get; init; } = 15;
    /// <summary>Energy points that a rewarded ad watched to the end grants.</summary>
    public int HouseAdRewardEnergy { get; init; } = 1;
    /// <summary>Seed of the fill/no-fill draws; a random seed when 0.</summary>
    public int HouseAdSeed { get; init; }
}

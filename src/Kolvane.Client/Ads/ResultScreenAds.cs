using Kolvane.Board;
using Kolvane.Engine;
using Kolvane.Screens;
using Ostrand;

namespace Kolvane.Ads;

/// <summary>
/// The interstitial chance at the end of a game ("game_over"): asked for once for each result screen that comes on
/// top, after the final tally has played, with the game connection's queue held until it completes.
/// </summary>
public sealed class ResultScreenAds : Component
{
    public const string Placement = "game_over";

    private readonly InterstitialHold hold = new();
    private ResultScreen? lastSeen;

    public int Chances { get; private set; }

    protected override void Update()
    {
        var top = KolvaneApplication.Require(Scene).Navigation?.TopScreen;
        if (top is not ResultScreen result || ReferenceEquals(result, lastSeen))
        {
            return;
        }

        lastSeen = result;
        Chances++;
        hold.Show(Scene, Placement);
    }

    protected override void OnDestroy() => hold.Release(Scene);
}

using Kolvane.Engine;
using Ostrand.Ads;

namespace Kolvane.Board;

/// <summary>
/// Shows the banner while the board is on screen and asks for interstitials at the moments the board chooses: the
/// end of a playback ("in_game", "daily_challenge"). While an interstitial may be on screen the game connection
/// holds its queued messages, so no move or result plays under the ad; the hold always ends, also when the board
/// goes away first.
/// </summary>
public class InGameAdsController : Component, IInGameInterstitials
{
    public const string PlacementInGame = "in_game";
    public const string PlacementDailyChallenge = "daily_challenge";

    /// <summary>This screen shows a banner (scene setting).</summary>
    public bool isAdsBannerEnabled;

    private readonly InterstitialHold hold = new();

    public bool isBannerAvailable => isAdsBannerEnabled;

    /// <summary>An interstitial chance is waiting for its completion (the connection's queue is held).</summary>
    public bool IsHoldingQueue => hold.IsHolding;

    /// <summary>The ad manager's in-game banner setting applies to this screen (not on boards without a banner bar).</summary>
    public bool bannerFromSettings = true;

    protected override void Awake()
    {
        if (bannerFromSettings)
        {
            isAdsBannerEnabled |= AdManager.Optional(Scene)?.bannerInGame == true;
        }
    }

    protected override void OnEnable()
    {
        if (isBannerAvailable)
        {
            AdManager.Optional(Scene)?.ShowBanner(BannerPosition.Top);
        }
    }

    protected override void OnDisable()
    {
        AdManager.Optional(Scene)?.HideBanner();
        hold.Release(Scene);
    }

    protected override void OnDestroy() => hold.Release(Scene);

    /// <summary>One interstitial chance at <paramref name="placement"/>; nothing when the server switched interstitials off.</summary>
    public void ShowInterstitial(string placement) => hold.Show(Scene, placement);
}

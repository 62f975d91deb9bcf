using System.Globalization;
using Kolvane.Ads;
using Kolvane.Engine;
using Kolvane.Network;
using Kolvane.Screens.Popups;
using Kolvane.UI;
using Ostrand;

namespace Kolvane.Board;

/// <summary>
/// When the player takes a screenshot of a duel with only the board on screen (no menu, no popup, no interstitial),
/// tells the player with the screenshot notice and tells the opponent through the server.
/// </summary>
public class InGameScreenScreenshotController : Component
{
    private InGameScreen? screen;
    private readonly Subscriptions whileEnabled = new();

    protected override void Awake() => screen = GetComponent<InGameScreen>();

    protected override void OnEnable() =>
        // The screenshot detection belongs to the application object; a board shown without one (the showcase) has none.
        whileEnabled.On(KolvaneApplication.Optional(Scene), a => a.OnScreenshotDetected += OnScreenshotDetected, a => a.OnScreenshotDetected -= OnScreenshotDetected);

    protected override void OnDisable() => whileEnabled.Clear();

    public void OnScreenshotDetected()
    {
        if (screen is null || screen.IsClosed || screen.Navigation is not { } nav)
        {
            return;
        }

        if (nav.Stack.Count != 1 || !ReferenceEquals(nav.Stack[0], screen))
        {
            return;
        }

        if (GameServerConnection.Optional(Scene)?.IsInterstitialShowed == true || AdPresenter.IsBlockingInput(Scene))
        {
            return;
        }

        if (screen.Game?.gameData is not { } data || data.OpponentId <= 0)
        {
            return;
        }

        nav.Push<ScreenshotNotifyScreen>(animated: true);
        GameServerFacade.Require(Scene).ScreenshotNotify(data.OpponentId.ToString(CultureInfo.InvariantCulture));
    }
}

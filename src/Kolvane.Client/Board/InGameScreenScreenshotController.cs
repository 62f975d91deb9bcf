using System.Globalization;
using Kolvane.Ads;
using Kolvane.Engine;
using Kolvane.Network;
using Kolvane.UI;

namespace Kolvane.InGame;

/// <summary>
/// When the player takes a screenshot of a duel with only the board on screen (no menu, no popup, no interstitial),
/// tells the player with the screenshot notice and tells the opponent through the server.
/// </summary>
public class InGameScreenScreenshotController : Component
{
    private InGameScreen? screen;
    private KolvaneApplication? application;

    protected override void Awake() => screen = GetComponent<InGameScreen>();

    protected override void OnEnable()
    {
        application = KolvaneApplication.InstanceIn(Scene);
        if (application is not null) application.OnScreenshotDetected += OnScreenshotDetected;
    }

    protected override void OnDisable()
    {
        if (application is not null) application.OnScreenshotDetected -= OnScreenshotDetected;
        application = null;
    }

    public void OnScreenshotDetected()
    {
        if (screen is null || screen.IsClosed || screen.Navigation is not { } nav) return;
        if (nav.Stack.Count != 1 || !ReferenceEquals(nav.Stack[0], screen)) return;
        if (GameServerConnection.InstanceIn(Scene)?.IsInterstitialShowed == true || AdPresenter.IsBlockingInput(Scene)) return;
        if (screen.Game?.gameData is not { } data || data.OpponentId <= 0) return;
        nav.Push<ScreenshotNotifyScreen>(animated: true);
        GameServerFacade.InstanceIn(Scene)?.ScreenshotNotify(data.OpponentId.ToString(CultureInfo.InvariantCulture));
    }
}

using System.Globalization;
using System.Numerics;
using Kolvane.Ads;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.UI;
using Kolvane.UI.Theme;
using Kolvane.UI.Views;
using Ostrand;
using Ostrand.Ads;
using Ostrand.UI;

namespace Kolvane.InGame;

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
        if (bannerFromSettings) isAdsBannerEnabled |= AdManager.Optional(Scene)?.bannerInGame == true;
    }

    protected override void OnEnable()
    {
        if (isBannerAvailable) AdManager.Optional(Scene)?.ShowBanner(BannerPosition.Top);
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

/// <summary>
/// One interstitial chance with the game connection's queue held until it completes: the hold ends with the
/// completion, or earlier when its owner goes away (a later completion of an abandoned chance changes nothing).
/// </summary>
public sealed class InterstitialHold
{
    private long generation;

    public bool IsHolding { get; private set; }

    /// <summary>Asks the game's ad front for an interstitial at <paramref name="placement"/>, unless the server switched them off.</summary>
    public void Show(Scene scene, string placement)
    {
        if (!UserDatabaseManager.Require(scene).IsInterstitialsEnabled) return;
        if (KolvaneAdManager.Optional(scene) is not { } front) return;
        var mine = ++generation;
        IsHolding = true;
        if (GameServerConnection.Optional(scene) is { } connection) connection.IsInterstitialShowed = true;
        front.ShowInterstitial(placement, () =>
        {
            if (mine == generation) Release(scene);
        });
    }

    public void Release(Scene scene)
    {
        if (!IsHolding) return;
        IsHolding = false;
        generation++;
        if (GameServerConnection.Optional(scene) is { } connection) connection.IsInterstitialShowed = false;
    }
}

/// <summary>
/// Makes room for the banner in the screen's top bar: the bar is tall when this screen shows a banner and short
/// otherwise, and the contents start below it (scaled to the height that is left, so nothing is cut).
/// </summary>
public class InGameBannerBarController : Component
{
    public const float ShortHeight = BoardLayout.CardY;
    public const float TallHeight = BoardLayout.CardY + AdPresenter.BannerHeight;
    public const float CanvasHeight = 1920;

    /// <summary>This screen shows a banner (scene setting).</summary>
    public bool isAdsBannerEnabled;

    public RectTransform? topBarContainer;
    public RectTransform? contentsContainer;

    public bool isBannerAvailable => isAdsBannerEnabled;

    protected override void Awake()
    {
        isAdsBannerEnabled |= AdManager.Optional(Scene)?.bannerInGame == true;
        if (isAdsBannerEnabled && topBarContainer is null && InGameAdViews.Split(SceneObject) is { } split)
        {
            topBarContainer = split.TopArea;
            contentsContainer = split.Contents;
        }
    }

    protected override void Start() => RecalculateTopBarSize();

    public void RecalculateTopBarSize()
    {
        var height = isBannerAvailable ? TallHeight : ShortHeight;
        if (topBarContainer is not null)
        {
            var width = topBarContainer.SizeDelta.X;
            topBarContainer.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(width, height), new Vector2(0.5f, 1));
        }

        if (contentsContainer is not null)
        {
            var extra = height - ShortHeight;
            var scale = (CanvasHeight - ShortHeight - extra) / (CanvasHeight - ShortHeight);
            contentsContainer.Place(new Vector2(0.5f, 1), new Vector2(0, -extra), new Vector2(1080, CanvasHeight), new Vector2(0.5f, 1));
            contentsContainer.LocalScale = new Vector2(scale, scale);
        }
    }
}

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
        if (screen is null || screen.IsClosed || screen.Navigation is not { } nav) return;
        if (nav.Stack.Count != 1 || !ReferenceEquals(nav.Stack[0], screen)) return;
        if (GameServerConnection.Optional(Scene)?.IsInterstitialShowed == true || AdPresenter.IsBlockingInput(Scene)) return;
        if (screen.Game?.gameData is not { } data || data.OpponentId <= 0) return;
        nav.Push<ScreenshotNotifyScreen>(animated: true);
        GameServerFacade.Require(Scene).ScreenshotNotify(data.OpponentId.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Adds the ad and screenshot controllers to the duel's template.</summary>
public static class InGameAdViews
{
    /// <summary>The ad controllers only in a scene with advertising; the screenshot controller always.</summary>
    public static void Attach(SceneObject root)
    {
        if (AdManager.Optional(root.Scene) is not null)
        {
            root.AddComponent<InGameAdsController>();
            root.AddComponent<InGameBannerBarController>();
        }

        root.AddComponent<InGameScreenScreenshotController>();
    }

    /// <summary>
    /// Splits a duel screen into its top-bar area and its contents, so the bar can grow for the banner: only done
    /// when the screen shows a banner, so the screen's object paths stay as they are otherwise.
    /// </summary>
    public static (RectTransform TopArea, RectTransform Contents)? Split(SceneObject root)
    {
        var topBar = root.Children.FirstOrDefault(c => c.Name == "TopBar");
        if (topBar?.GetComponent<RectTransform>() is not { } rt) return null;
        var topArea = UiKit.Rect(root, "TopBarArea");
        topArea.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, InGameBannerBarController.ShortHeight), new Vector2(0.5f, 1));
        var contents = UiKit.Rect(root, "Contents");
        contents.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, InGameBannerBarController.CanvasHeight), new Vector2(0.5f, 1));
        var movable = root.Children.Where(c => c != topBar && c != topArea.SceneObject && c != contents.SceneObject
            && c.GetComponent<RectTransform>() is not null && c.Name is not ("Tint" or "Background")).ToList();
        var topIndex = topBar.SiblingIndex;
        foreach (var child in movable) child.SetParent(contents.SceneObject);
        topBar.SetParent(topArea.SceneObject);
        // Kept at the bottom of its area: under the banner when the area is tall.
        rt.Place(new Vector2(0.5f, 0), new Vector2(0, InGameBannerBarController.ShortHeight - BoardLayout.TopBarY - rt.SizeDelta.Y),
            rt.SizeDelta, new Vector2(0.5f, 0));
        contents.SceneObject.SiblingIndex = topIndex;
        topArea.SceneObject.SetAsLastSibling();
        return (topArea, contents);
    }
}

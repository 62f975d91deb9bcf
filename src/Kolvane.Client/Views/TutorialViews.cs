using System.Numerics;
using Kolvane.Board;
using Kolvane.Board.Tutorial;
using Kolvane.Engine;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Screens.Popups;
using Kolvane.UI.Theme;
using Kolvane.Views.Lobby;

namespace Kolvane.Views;

/// <summary>
/// The tutorial's template: the duel's in-game screen (same board, tray, bars and playback) with the tutorial's
/// classes, its top bar (title, step markers, Skip), the message panel with its hint line and Next button, the
/// reward card, the glowing target cells and the pointing hand. Its texts are authored here.
/// </summary>
public static class TutorialViews
{
    public const float PanelHeight = 340;
    public const float PanelTopY = BoardLayout.CardY;
    public const float PanelBottomY = 1560;
    public const float HandSize = 170;

    /// <summary>The messages of the script, by index.</summary>
    public static readonly string[] Messages =
    [
        "Welcome to Kolvane! You and a rival fill one Sudoku board, turn by turn. Whoever scores more wins.",
        "Each turn you are dealt a few numbers. Watch one go into the cell where it belongs.",
        "Your go! Tap the glowing cell, then tap its number in the tray below.",
        "You can also drag a number. Drag it from the tray onto the glowing cell.",
        "All placed! End your turn: the server checks your numbers and scores them.",
        "Correct numbers score points. Filling up a row, column or square earns a bonus!",
        "Well played! You are ready for your first duel.",
    ];

    public static ITemplate[] All() => [InGameTutorial()];

    public static Template<InGameScreenTutorial> InGameTutorial() => new("InGameScreenTutorial", root =>
    {
        var screen = BoardViews.BuildInGame<InGameScreenTutorial, InGameGridTutorialController, InGameNumbersTutorialController, TutorialBoardKeyboard>(root);
        screen.tutorialMessages = Messages;
        screen.tutorialMessageSpeed = 0.035f;

        // No timer in the tutorial; the bar shows nothing once the turn is played.
        root.FindChild("Timer")?.SetActive(false);
        root.GetComponent<InGameStateController>()?.bottomBarState.Add(InGameStateController.BottomBarState.None);
        screen.endTurnButton = root.Find("BottomBar/EndTurn");

        BuildTopBar(root, screen);
        // The reward's veil dims the board and the players, not the message panel built after it.
        BuildReward(root, screen);
        BuildMessagePanel(root, screen);
        BuildPointer(root, screen);
        screen.targetGlowFactory = TargetGlow;
        return screen;
    });

    private static void BuildTopBar(SceneObject root, InGameScreenTutorial screen)
    {
        var bar = root.FindChild("TopBar")!;
        // The duel's menu and settings give way to Skip; the title says where the player is.
        foreach (var b in screen.topButtons)
        {
            b.SetActive(false);
        }

        screen.topButtons = [];
        if (bar.FindChild("Title")?.GetComponent<Text>() is { } title)
        {
            title.Value = "Tutorial";
            title.Alignment = TextAnchor.MiddleLeft;
            title.RectTransform.TopLeft(BoardLayout.Margin, 0, 340, 112);
        }

        var crumbs = UiKit.Rect(bar, "Breadcrumbs");
        crumbs.Centered(540, 56, 4 * 40 + 3 * 28, 40);
        var row = crumbs.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 28;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        var list = new List<Breadcrumb>();
        for (var i = 1; i <= TutorialScript.BreadcrumbCount; i++)
        {
            list.Add(LobbyKit.Breadcrumb(crumbs.SceneObject, "Step" + i, 40));
        }

        screen.breadcrumbs = list.ToArray();

        var skip = UiKit.Button(bar, "SkipButton", "Skip", ButtonVariant.Ghost, 200, 96);
        skip.Rect.TopLeft(1080 - BoardLayout.Margin - 200, 8, 200, 96);
        skip.Button.OnClick.AddListener(screen.SkipTutorial);
    }

    private static void BuildMessagePanel(SceneObject root, InGameScreenTutorial screen)
    {
        var width = 1080 - 2 * BoardLayout.Margin;
        var panel = UiKit.Surface(root, "MessagePanel", Palette.Surface, Radius.Card, Elevation.High);
        panel.RaycastTarget = true;
        panel.RectTransform.TopLeft(BoardLayout.Margin, PanelTopY, width, PanelHeight);
        panel.OutlineWidth = 4;
        panel.OutlineColor = Palette.PlayerSoft;
        screen.messagePanel = panel.RectTransform;
        screen.messageTopPosition = panel.RectTransform.AnchoredPosition;
        screen.messageBottomPosition = new Vector2(BoardLayout.Margin, -PanelBottomY);

        var badge = UiKit.Badge(panel.SceneObject, "Tutor", IconKind.Sparkle, Palette.Gold, 88);
        badge.RectTransform.TopLeft(40, 40, 88, 88);

        var text = UiKit.Label(panel.SceneObject, "Message", string.Empty, Typography.Body, Palette.Ink, TextAnchor.UpperLeft);
        text.RectTransform.TopLeft(156, 30, width - 156 - 40, 172);
        screen.tutorialText = text;

        var hint = UiKit.Label(panel.SceneObject, "Hint", string.Empty, Typography.BodyStrong, Palette.OpponentText, TextAnchor.MiddleLeft);
        hint.RectTransform.TopLeft(156, 218, width - 156 - 320, 96);
        hint.SceneObject.SetActive(false);
        screen.hintText = hint;

        var next = UiKit.Button(panel.SceneObject, "NextButton", "Next", ButtonVariant.Primary, 260, 96);
        next.Rect.TopLeft(width - 40 - 260, PanelHeight - 26 - 96, 260, 96);
        next.Button.OnClick.AddListener(screen.OnClickNextTutorialStep);
        screen.nextButtonContainer = next.Rect.SceneObject;
    }

    private static void BuildReward(SceneObject root, InGameScreenTutorial screen)
    {
        const float width = 840, height = 640;
        var reward = UiKit.Rect(root, "Reward").Stretch();
        var veil = UiFactory.CreateImage(reward.SceneObject, "Veil", Palette.Scrim.WithAlpha(0.35f));
        veil.RaycastTarget = true;
        veil.RectTransform.Stretch();
        var card = UiKit.Surface(reward.SceneObject, "Card", Palette.Surface, Radius.Card, Elevation.High);
        card.RaycastTarget = true;
        card.RectTransform.Centered(540, BoardLayout.BoardY + BoardLayout.BoardSize / 2f, width, height);
        var trophy = UiKit.Rect(card.SceneObject, "Trophy").Centered(width / 2f, 120, 150, 150);
        var disc = UiFactory.CreateImage(trophy.SceneObject, "Disc", Palette.Gold.WithAlpha(0.2f));
        disc.Circle = true;
        disc.RaycastTarget = false;
        disc.RectTransform.Stretch();
        LobbyKit.Glyph(trophy.SceneObject, "Glyph", IconKind.Trophy, Palette.GoldDark, 104).RectTransform.Centered(75, 75, 104, 104);
        var title = UiKit.Label(card.SceneObject, "Title", "Tutorial complete!", Typography.Title, Palette.Ink, TextAnchor.MiddleCenter, wrap: false);
        title.RectTransform.TopLeft(40, 222, width - 80, 80);
        var points = UiKit.Label(card.SceneObject, "Points", string.Empty, Typography.Body, Palette.InkSoft, TextAnchor.UpperCenter);
        points.RectTransform.TopLeft(70, 320, width - 140, 120);
        screen.rewardText = points;
        var finish = UiKit.Button(card.SceneObject, "FinishButton", "Start playing", ButtonVariant.Primary, 520);
        finish.Rect.TopLeft((width - 520) / 2f, height - 48 - UiKit.ButtonHeight, 520, UiKit.ButtonHeight);
        finish.Button.OnClick.AddListener(screen.FinishTutorial);
        screen.goToMenuButtonContainer = finish.Rect.SceneObject;
        screen.rewardPanel = reward.SceneObject;
        screen.rewardCard = card.RectTransform;
        reward.SceneObject.SetActive(false);
    }

    private static void BuildPointer(SceneObject root, InGameScreenTutorial screen)
    {
        var layer = UiKit.Rect(root, "Pointer").Stretch();
        layer.SceneObject.AddComponent<Canvas>(c =>
        {
            c.OverrideSorting = true;
            c.SortingOrder = 650;
        });
        var hand = UiKit.Rect(layer.SceneObject, "Hand");
        hand.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(HandSize, HandSize), new Vector2(0.5f, 0.5f));
        var drawing = hand.SceneObject.AddComponent<PointingHand>();
        hand.SceneObject.SetActive(false);
        screen.pointer = layer.SceneObject.AddComponent<TutorialPointer>(p =>
        {
            p.hand = hand;
            p.pointUp = up => drawing.PointsUp = up;
            // The fingertip in the hand's drawing, seen from its centre (canvas units, y down).
            p.tipOffset = new Vector2((PointingHand.TipX - 0.5f) * HandSize, (PointingHand.TipY - 0.5f) * HandSize);
        });
    }

    /// <summary>The glow of a target cell: a gold ring and wash over the cell, pulsing; it takes no ray casts.</summary>
    public static SceneObject TargetGlow(Block cell)
    {
        var glow = UiFactory.CreateImage(cell.SceneObject, "TutorialGlow", Palette.Gold.WithAlpha(0.16f), Radius.Small);
        glow.RaycastTarget = false;
        glow.OutlineWidth = 8;
        glow.OutlineColor = Palette.Gold;
        glow.RectTransform.Stretch();
        glow.TweenAlpha(0.45f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetOwner(glow);
        return glow.SceneObject;
    }
}

/// <summary>A cartoon hand pointing down (or up) with its index finger, white with a dark outline. Takes no ray casts.</summary>
public sealed class PointingHand : SquareGraphic
{
    /// <summary>Drawn upside down: the finger points up and the tip is at the top.</summary>
    public bool PointsUp { get; set; }

    /// <summary>The fingertip in the unit square of the drawing (y down).</summary>
    public const float TipX = 0.42f, TipY = 0.97f;

    protected override void DrawSquare(in DrawContext ctx, RectF box)
    {
        var s = box.Width;
        var list = ctx.List;
        var up = PointsUp;
        Shape(list, box, up, new Vector2(0.035f, 0.03f), 0.05f, ctx.Tint(Palette.Shadow.WithAlpha(0.25f)));
        Shape(list, box, up, Vector2.Zero, 0.05f, ctx.Tint(Palette.Ink));
        Shape(list, box, up, Vector2.Zero, 0f, ctx.Tint(Color.White));
        // The cuff.
        list.Rect(Rect(box, up, 0.27f, 0.02f, 0.48f, 0.12f), ctx.Tint(Palette.Player), 0.04f * s);
    }

    /// <summary>The hand's outline grown by <paramref name="grow"/> (unit) and moved by <paramref name="shift"/>, filled.</summary>
    private static void Shape(DrawList list, RectF box, bool up, Vector2 shift, float grow, Color c)
    {
        if (c.A <= 0)
        {
            return;
        }

        var s = box.Width;
        Vector2 P(float x, float y) => new(box.X + (x + shift.X) * s, box.Y + ((up ? 1f - y : y) + shift.Y) * s);
        // Palm and folded fingers.
        list.Rect(Rect(box, up, 0.22f - grow + shift.X, 0.1f - grow - (up ? shift.Y : -shift.Y), 0.58f + 2 * grow, 0.46f + 2 * grow), c, (0.17f + grow) * s);
        // The three folded fingers under the palm.
        for (var i = 0; i < 3; i++)
        {
            var x = 0.55f + i * 0.105f;
            list.RoundLine(P(x, 0.5f), P(x, 0.6f - i * 0.02f), (0.1f + 2 * grow) * s, c);
        }

        // The thumb along the left side.
        list.RoundLine(P(0.26f, 0.3f), P(0.17f, 0.5f), (0.12f + 2 * grow) * s, c);
        // The index finger, pointing down.
        list.RoundLine(P(TipX, 0.45f), P(TipX, TipY - 0.07f), (0.14f + 2 * grow) * s, c);
    }

    /// <summary>A rectangle of the drawing (unit square, y down), turned over when <paramref name="up"/>.</summary>
    private static RectF Rect(RectF box, bool up, float x, float y, float w, float h) =>
        new(box.X + x * box.Width, box.Y + (up ? 1f - y - h : y) * box.Height, w * box.Width, h * box.Height);
}

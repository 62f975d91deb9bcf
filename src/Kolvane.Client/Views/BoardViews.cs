/*
 * Builds the duel's in-game screen and its popups in code, as templates whose lambdas create the
 * objects for each instance. BuildInGame is the main path: it creates the screen component, then
 * the views from top to bottom, and hands the parts they return (small records of labels, roots
 * and state tables) to the controllers it adds to the same root. Views that take turns in one
 * place are registered under states, so the controllers choose which one shows. Cells, tiles and
 * badges get their looks as clips that capture their own instance's objects. The main rows take
 * their positions from BoardLayout.
 */
using System.Numerics;
using Kolvane.Board;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Screens;
using Kolvane.UI.Theme;
using Kolvane.Views.Lobby;
using Ostrand.UI;

namespace Kolvane.Views;

/// <summary>
/// The board's authored values in one place: the geometry of the in-game screen on the 1080×1920 canvas, the
/// playback pacing and the looks of cells, tiles, tray numbers and points badges.
/// </summary>
public static class BoardLayout
{
    /// <summary>
    /// The rows stack down the 1920 canvas without overlapping: top bar 36 to 148 (its height of
    /// 112 is set in BuildTopBar), players card 168 to 468, timer 488 to 552, board 572 to 1556,
    /// bottom bar 1582 to 1714, tray 1732 to 1896. Growing one row means moving the ones below it.
    /// </summary>
    public const float Margin = 56;
    public const float TopBarY = 36;
    public const float CardY = 168;
    public const float CardHeight = 300;
    public const float TimerY = 488;
    public const float BoardY = 572;
    public const float BoardSize = 984;
    public const float BoardPadding = 10;
    public const float SquareGap = 8;
    public const float CellGap = 4;
    public const float BarY = 1582;
    public const float BarHeight = 132;
    public const float TrayY = 1732;
    public const float TrayHeight = 164;
    public const float TrayButtonSize = 150;

    public const float DelayBetweenMoves = 0.45f;
    public const float DelayBetweenValidation = 0.6f;

    /// <summary>Seconds left when the timer turns red.</summary>
    public const float TimerHighlight = 10f;

    /// <summary>
    /// The padding and the two gaps come off first, then the rest is split in three: (984 - 20 -
    /// 16) / 3 = 316. BuildBoard insets its grid by the same padding, so squares and gaps fill it
    /// exactly.
    /// </summary>
    public static float SquareSize => (BoardSize - 2 * BoardPadding - 2 * SquareGap) / 3f;

    /// <summary>
    /// Three cells and two gaps fill a square: (316 - 8) / 3 is about 102.67. The tile template
    /// takes this size too, so a pending number matches its cell.
    /// </summary>
    public static float CellSize => (SquareSize - 2 * CellGap) / 3f;

    /// <summary>Places a rectangle by its top-left corner, measured from the parent's top-left corner.</summary>
    public static RectTransform TopLeft(this RectTransform rt, float x, float y, float width, float height)
    {
        // The anchor is the parent's top-left corner and anchored y grows upwards, so a distance
        // down is passed negated: y 168 becomes -168.
        rt.Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height));
        return rt;
    }

    /// <summary>Places a rectangle by its centre, measured from the parent's top-left corner.</summary>
    public static RectTransform Centered(this RectTransform rt, float x, float y, float width, float height)
    {
        // Same anchor and sign as TopLeft, but with a centre pivot: Centered(540, 1064, 640, 220)
        // covers 220 to 860 across and 954 to 1174 down.
        rt.Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height), new Vector2(0.5f, 0.5f));
        return rt;
    }
}

/// <summary>The templates of the duel: the in-game screen with its board, tray and bars, and its popups.</summary>
public static class BoardViews
{
    /// <summary>
    /// Shared by the back and the label looks of a cell, so that their colour changes finish
    /// together when they start together.
    /// </summary>
    private const float LookSeconds = 0.14f;

    /// <summary>
    /// Lists the screens only. The tile, badge and number button templates reach the components
    /// that use them through fields such as tileTemplate and numberTemplate.
    /// </summary>
    public static ITemplate[] All() =>
    [
        InGame(),
        Menu(),
        StartYourTurn(),
        ConfirmResign(),
        OpponentResigned(),
    ];

    // ------------------------------------------------------------------ the in-game screen

    public static Template<InGameScreen> InGame() => new("InGameScreen", root =>
        BuildInGame<InGameScreen, InGameGridController, InGameNumbersController, BoardKeyboard>(root));

    /// <summary>
    /// The in-game screen's views and controllers on <paramref name="root"/>: the duel's, or a variant's with its own
    /// screen, board, tray and keyboard classes over the same views.
    /// </summary>
    public static TScreen BuildInGame<TScreen, TGrid, TTray, TKeys>(SceneObject root)
        where TScreen : InGameScreen, new()
        where TGrid : InGameGridController, new()
        where TTray : InGameNumbersController, new()
        where TKeys : BoardKeyboard, new()
    {
        // The screen component comes first because the bottom bar binds its buttons to it and
        // AddBoardControllers stores the grid controller on it.
        var screen = ScreenShell.FullScreen<TScreen>(root);
        var tint = BuildTint(root);

        var topButtons = BuildTopBar(root);
        var panels = BuildPlayersCard(root);
        var timer = BuildTimer(root);
        var board = BuildBoard(root);
        var bar = BuildBottomBar(root, screen);
        var tray = BuildTray(root);

        // Built after the board and the tray so that it lies over them; it stays hidden until the
        // clip added by AddBannerClip turns it on.
        var gameOver = BuildBanner(root, "GameOver", "Game over");
        TurnNoticeViews.Build(root);

        screen.topButtons = topButtons;
        AddBoardControllers<TGrid, TTray>(root, screen, board, tray);
        root.AddComponent<InGameStateController>(s =>
        {
            s.bottomBarState = bar.States;
            s.background = tint;
            // The player's wash repeats the colour and the 0.10 alpha that BuildTint starts with,
            // so entering this state first changes nothing visible. Keep the two in step.
            s.backgroundStates.Add(new InGameStateController.BackgroundInfo(InGameStateController.BackgroundState.Player, Palette.Player.WithAlpha(0.10f)));
            s.backgroundStates.Add(new InGameStateController.BackgroundInfo(InGameStateController.BackgroundState.Opponent, Palette.Opponent.WithAlpha(0.13f)));
        });
        root.AddComponent<InGameTimerController>(t =>
        {
            t.timerState = timer.States;
            t.playerElements = timer.Player;
            t.opponentElements = timer.Opponent;
            t.redStateElements = timer.Red;
            t.highlightTime = BoardLayout.TimerHighlight;
        });
        root.AddComponent<BoardSounds>();
        root.AddComponent<InGameUserInfoController>(u =>
        {
            u.playerElements = panels.Player;
            u.opponentElements = panels.Opponent;
            u.opponentStatusState = panels.Status;
        });
        // The animator is taken from what FinishFullScreen returns, so the banner clip and the
        // score controller, which both need it, have to come after this call.
        var animator = ScreenShell.FinishFullScreen(screen).GetComponent<Animator>()!;
        AddBannerClip(animator, gameOver, GameOverSeconds);
        root.AddComponent<InGameScoreController>(s =>
        {
            s.playerScoreLabels = [panels.PlayerScore];
            s.opponentScoreLabels = [panels.OpponentScore];
            s.tallyUpPlayer = bar.TallyPlayer;
            s.tallyUpOpponent = bar.TallyOpponent;
            s.animatorController = animator;
        });
        root.AddComponent<TKeys>();
        // The duel's own board carries the ads and the screenshot notice; the tutorial's guided board does not.
        if (typeof(TScreen) == typeof(InGameScreen))
        {
            // The type test is exact, not an inheritance test: a screen class derived from
            // InGameScreen meets the generic constraint yet gets nothing attached here.
            InGameAdViews.Attach(root);
        }

        return screen;
    }

    /// <summary>The screen's wash in the player's colour, fading out towards the bottom.</summary>
    internal static Image BuildTint(SceneObject root)
    {
        var tint = UiFactory.CreateImage(root, "Tint", Palette.Player.WithAlpha(0.10f));
        tint.RaycastTarget = false;
        tint.Gradient = GradientDirection.Vertical;
        tint.GradientColor = Color.Clear;
        tint.RectTransform.Stretch();
        return tint;
    }

    /// <summary>The row under the board that the tray's number buttons are laid out in.</summary>
    internal static SceneObject BuildTray(SceneObject root)
    {
        var tray = UiKit.Rect(root, "Tray").TopLeft(0, BoardLayout.TrayY, 1080, BoardLayout.TrayHeight);
        var layout = tray.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 36;
        // The buttons keep their own size and gather round the middle, because neither axis is
        // force-expanded. Two of them take 2 * 150 + 36 = 336 units; six take 6 * 150 + 5 * 36 =
        // 1080, the full width.
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        return tray.SceneObject;
    }

    /// <summary>The board's controller over <paramref name="board"/> (handed to the screen) and the tray's over <paramref name="tray"/>.</summary>
    internal static void AddBoardControllers<TGrid, TTray>(SceneObject root, InGameScreen screen, BoardParts board, SceneObject tray)
        where TGrid : InGameGridController, new()
        where TTray : InGameNumbersController, new()
    {
        // The screen keeps a reference to the grid controller, while the tray controller is only
        // added to the root. Both are created as the type arguments name them, so a variant swaps
        // behaviour without touching the views.
        screen.gridController = root.AddComponent<TGrid>(g =>
        {
            g.gridContainer = board.Container;
            g.hollowOutBack = board.HollowOutBack;
            g.delayBetweenMoves = BoardLayout.DelayBetweenMoves;
            g.delayBetweenValidation = BoardLayout.DelayBetweenValidation;
        });
        root.AddComponent<TTray>(n =>
        {
            n.numberTemplate = NumberButton();
            n.numbersRoot = tray;
        });
    }

    private static SceneObject[] BuildTopBar(SceneObject root)
    {
        var bar = UiKit.Rect(root, "TopBar").TopLeft(0, BoardLayout.TopBarY, 1080, 112);
        var menu = UiKit.IconButton(bar.SceneObject, "MenuButton", IconKind.Dot, 112);
        menu.Rect.TopLeft(BoardLayout.Margin, 0, 112, 112);
        // A pause glyph: two rounded bars.
        if (menu.Face.SceneObject.FindChild("Icon") is { } dot)
        {
            // IconButton is given a dot as its icon; that child is hidden and the bars below are
            // drawn on the same face. If no child is called Icon, this step is skipped.
            dot.SetActive(false);
        }

        for (var i = 0; i < 2; i++)
        {
            var stripe = UiFactory.CreateImage(menu.Face.SceneObject, "Bar" + i, Palette.InkSoft, 5);
            stripe.RaycastTarget = false;
            // The bars are 12 wide with centres 22 apart, which leaves a gap of 10 between them.
            stripe.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(i == 0 ? -11 : 11, 0), new Vector2(12, 40));
        }

        // The screen is looked up on each click, and a click does nothing if the root has none.
        // The bottom bar instead binds to the screen it is passed.
        menu.Button.OnClick.AddListener(() => root.GetComponent<InGameScreen>()?.OnClickMenu());
        var title = ViewText.Line(bar.SceneObject, "Title", "Duel", Typography.Subtitle, Palette.Ink, TextAnchor.MiddleCenter);
        title.RectTransform.TopLeft(240, 0, 600, 112);

        // The settings mirror the menu button on the right, clear of the title.
        var settings = LobbyKit.GlyphButton(bar.SceneObject, "SettingsButton", IconKind.Gear, 112);
        settings.Rect.TopLeft(1080 - BoardLayout.Margin - 112, 0, 112, 112);
        settings.Button.OnClick.AddListener(() => root.GetComponent<InGameScreen>()?.OnClickSettings());
        return [menu.Button.SceneObject, settings.Button.SceneObject];
    }

    private sealed record Panels(
        InGameUserInfoController.UserInfoElements Player,
        InGameUserInfoController.UserInfoElements Opponent,
        InGameUserInfoController.OpponentStatusUIState Status,
        OstrandValueLabel PlayerScore,
        OstrandValueLabel OpponentScore);

    /// <summary>
    /// Builds one card with two mirrored halves: the card is 1080 - 2 * 56 = 968 wide, so the
    /// player's panel starts at 0 and the opponent's at 484. The score labels travel apart from the
    /// other elements because they go to the score controller, not to the user info controller.
    /// </summary>
    private static Panels BuildPlayersCard(SceneObject root)
    {
        var card = UiKit.Card(root, "Players");
        card.RectTransform.TopLeft(BoardLayout.Margin, BoardLayout.CardY, 1080 - 2 * BoardLayout.Margin, BoardLayout.CardHeight);
        card.RaycastTarget = false;
        var width = 1080 - 2 * BoardLayout.Margin;
        var half = width / 2f;

        var divider = UiFactory.CreateImage(card.SceneObject, "Divider", Palette.Line);
        divider.RaycastTarget = false;
        divider.RectTransform.TopLeft(half - 1, 40, 2, BoardLayout.CardHeight - 80);
        var vs = ViewText.Line(card.SceneObject, "Versus", "vs", Typography.Small, Palette.InkMuted, TextAnchor.MiddleCenter);
        vs.RectTransform.Centered(half, BoardLayout.CardHeight / 2f, 72, 48);
        var vsBack = UiFactory.CreateImage(card.SceneObject, "VersusBack", Palette.Surface);
        vsBack.RaycastTarget = false;
        vsBack.Circle = true;
        vsBack.RectTransform.Centered(half, BoardLayout.CardHeight / 2f, 72, 72);
        // The disc is created after the text but must lie behind it, so it takes over the text's
        // sibling index. It covers the divider's middle, leaving the line broken round the word.
        vsBack.SceneObject.SiblingIndex = vs.SceneObject.SiblingIndex;

        var player = Panel(card.SceneObject, "Player", 0, half, isPlayer: true, out var playerScore);
        var opponent = Panel(card.SceneObject, "Opponent", half, half, isPlayer: false, out var opponentScore);

        // The opponent's online state beside their side chip.
        var online = ViewText.Line(card.SceneObject, "Online", "online", Typography.Small, Color.FromHex("#1F8A57"), TextAnchor.MiddleRight);
        // Both status texts share one box, right-aligned towards the opponent's badge: it starts
        // at 508 and is 484 - 196 - 172 = 116 wide, so it ends at 624 on the card, 2 units before
        // the badge at 484 + 142 = 626.
        online.RectTransform.TopLeft(half + 24, 108, half - 196 - 172, 40);
        var offline = ViewText.Line(card.SceneObject, "Offline", "offline", Typography.Small, Palette.InkMuted, TextAnchor.MiddleRight);
        offline.RectTransform.TopLeft(half + 24, 108, half - 196 - 172, 40);
        var status = new InGameUserInfoController.OpponentStatusUIState();
        // The Waiting state shows the text "online". Only the offline text starts hidden, so
        // "online" shows until a state is set.
        status.Add(InGameUserInfoController.OpponentStatusState.Waiting, online.SceneObject);
        status.Add(InGameUserInfoController.OpponentStatusState.Offline, offline.SceneObject);
        offline.SceneObject.SetActive(false);
        return new Panels(player, opponent, status, playerScore, opponentScore);
    }

    /// <summary>One player panel: picture and level badge at the outer side, name beside it, the big score below.</summary>
    private static InGameUserInfoController.UserInfoElements Panel(SceneObject card, string name, float x, float width, bool isPlayer,
        out OstrandValueLabel score)
    {
        var panel = UiKit.Rect(card, name).TopLeft(x, 0, width, BoardLayout.CardHeight);
        var p = panel.SceneObject;
        const float avatar = 128;
        // The outer side is the left for the player and the right for the opponent: with a width
        // of 484 the picture starts at 36 or at 484 - 36 - 128 = 320.
        var avatarX = isPlayer ? 36 : width - 36 - avatar;
        var image = UserWidgets.UserImage(p, "Avatar", avatar, isPlayer);
        image.GetComponent<RectTransform>()!.TopLeft(avatarX, 36, avatar, avatar);
        var level = UserWidgets.LevelDot(p, "Level", 54);
        // LevelDot returns the level's text, so the dot round it is placed through the text's
        // parent rectangle. Its centre lies 8 units inside the picture's inner edge: at 156 for
        // the player, at 328 for the opponent.
        level.RectTransform.ParentRect!.Centered(isPlayer ? avatarX + avatar - 8 : avatarX + 8, 36 + 10, 54, 54);

        // The text column is 484 - 128 - 36 - 48 = 272 wide on both sides, from 188 to 460 for the
        // player and from 24 to 296 for the opponent, each 24 units away from the picture.
        var textX = isPlayer ? avatarX + avatar + 24 : 24;
        var textWidth = width - avatar - 36 - 48;
        var align = isPlayer ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        var nameLabel = ViewText.Line(p, "Name", string.Empty, Typography.BodyStrong, Palette.Ink, align);
        nameLabel.Overflow = TextOverflow.Ellipsis;
        // The panel has little room beside the picture: a name shrinks further than other labels before it is cut.
        nameLabel.MinFontSize = Typography.BodyStrong.Size * 0.6f;
        nameLabel.RectTransform.TopLeft(textX, 48, textWidth, 56);

        var chip = UiFactory.CreateImage(p, "SideChip", Palette.Side(isPlayer), isPlayer ? 20 : 8);
        chip.RaycastTarget = false;
        chip.RectTransform.TopLeft(isPlayer ? textX : textX + textWidth - 92, 108, 92, 40);
        var chipText = ViewText.Line(chip.SceneObject, "Label", isPlayer ? "YOU" : "RIVAL", Typography.Small with { Size = 24 }, Palette.OnStrong,
            TextAnchor.MiddleCenter);
        chipText.RectTransform.Stretch();
        // The badge of the level beside the side chip.
        var badge = UserWidgets.LevelBadge(p, "Badge", 52);
        badge.GetComponent<RectTransform>()!.Centered(isPlayer ? textX + 92 + 36 : textX + textWidth - 92 - 36, 128, 52, 52);

        var scoreText = ViewText.Line(p, "Score", "0", Typography.Display with { Size = 96 }, Palette.SideText(isPlayer),
            isPlayer ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);
        scoreText.RectTransform.TopLeft(36, 170, width - 72, 120);
        // OstrandValueLabel finds its text with GetComponent on its own object, hence it is added
        // to the text's object. The 0 above is plain text that the component did not write, so its
        // first write happens even for the value 0 and raises no change event.
        score = scoreText.SceneObject.AddComponent<OstrandValueLabel>(l => l.duration = 0.35f);
        ScorePopViews.Attach(score, isPlayer);

        return new InGameUserInfoController.UserInfoElements
        {
            nameLabel = nameLabel,
            userImage = image,
            levelLabel = level,
            badge = badge,
        };
    }

    private sealed record TimerParts(
        InGameTimerController.TimerUIState States,
        InGameTimerController.TimerElements Player,
        InGameTimerController.TimerElements Opponent,
        InGameTimerController.TimerElements Red);

    private static TimerParts BuildTimer(SceneObject root)
    {
        // Four views stretch over the same 968 by 64 row, one for each timer state, and the state
        // table decides which one shows. The player's starts visible; the other three are hidden
        // below.
        var row = UiKit.Rect(root, "Timer").TopLeft(BoardLayout.Margin, BoardLayout.TimerY, 1080 - 2 * BoardLayout.Margin, 64);
        var player = TimerLook(row.SceneObject, "PlayerTimer", Palette.Player, Palette.PlayerDark, "Your turn");
        var opponent = TimerLook(row.SceneObject, "OpponentTimer", Palette.Opponent, Palette.OpponentDark, "Their turn");
        var red = TimerLook(row.SceneObject, "EndOfTime", Palette.Danger, Palette.DangerDark, "Hurry!");
        var states = new InGameTimerController.TimerUIState();
        states.Add(InGameTimerController.TimerState.Player, player.Root);
        states.Add(InGameTimerController.TimerState.Opponent, opponent.Root);
        states.Add(InGameTimerController.TimerState.EndOfTime, red.Root);
        // A finished game has no turn to time: the row says so instead of showing a side and a full bar.
        var over = ViewText.Line(row.SceneObject, "GameOver", "Game over", Typography.BodyStrong, Palette.InkSoft, TextAnchor.MiddleCenter);
        over.RectTransform.Stretch();
        states.Add(InGameTimerController.TimerState.None, over.SceneObject);
        opponent.Root.SetActive(false);
        red.Root.SetActive(false);
        over.SceneObject.SetActive(false);
        return new TimerParts(states, player.Elements, opponent.Elements, red.Elements);
    }

    private static (SceneObject Root, InGameTimerController.TimerElements Elements) TimerLook(SceneObject parent, string name, Color fill, Color dark, string caption)
    {
        // Along the 968 width, the track starts at 210 and is 968 - 210 - 128 = 630 long, so it
        // ends at 840; the seconds pill runs from 856 to 968. Each look has its own slider and
        // seconds text, so each is updated through its own TimerElements.
        var width = 1080 - 2 * BoardLayout.Margin;
        var look = UiKit.Rect(parent, name).Stretch();
        var label = ViewText.Line(look.SceneObject, "Caption", caption, Typography.Small, dark, TextAnchor.MiddleLeft);
        label.RectTransform.TopLeft(0, 0, 220, 64);
        var track = UiFactory.CreateImage(look.SceneObject, "Track", Palette.Surface.WithAlpha(0.9f), 12);
        track.RaycastTarget = false;
        track.OutlineWidth = 2;
        track.OutlineColor = Palette.Line;
        track.RectTransform.TopLeft(210, 20, width - 210 - 128, 24);
        var fillImage = UiFactory.CreateImage(track.SceneObject, "Fill", fill, 12);
        fillImage.RaycastTarget = false;
        fillImage.RectTransform.Stretch();
        // The slider is for display only: with interaction off, TransitionKind.None keeps its
        // disabled state from changing how the track looks.
        var slider = track.SceneObject.AddComponent<Slider>(s =>
        {
            s.Interactable = false;
            s.Transition = TransitionKind.None;
        });
        slider.FillRect = fillImage.RectTransform;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.Value = 1;

        var pill = UiFactory.CreateImage(look.SceneObject, "Seconds", fill, 32);
        pill.RaycastTarget = false;
        pill.RectTransform.TopLeft(width - 112, 0, 112, 64);
        var seconds = ViewText.Line(pill.SceneObject, "Label", string.Empty, Typography.BodyStrong, Palette.OnStrong, TextAnchor.MiddleCenter);
        seconds.RectTransform.Stretch();
        return (look.SceneObject, new InGameTimerController.TimerElements { slider = slider, timer = seconds });
    }

    internal sealed record BoardParts(SceneObject Container, SceneObject HollowOutBack);

    internal static BoardParts BuildBoard(SceneObject root)
    {
        var frame = UiKit.Surface(root, "Board", Palette.BoardFrame, Radius.Large, Elevation.Medium);
        frame.RaycastTarget = false;
        frame.RectTransform.TopLeft((1080 - BoardLayout.BoardSize) / 2f, BoardLayout.BoardY, BoardLayout.BoardSize, BoardLayout.BoardSize);
        var container = UiKit.Rect(frame.SceneObject, "Grid").Stretch(BoardLayout.BoardPadding, BoardLayout.BoardPadding, BoardLayout.BoardPadding, BoardLayout.BoardPadding);
        var square = BoardLayout.SquareSize;
        var cell = BoardLayout.CellSize;
        for (var s = 0; s < 9; s++)
        {
            var sq = UiFactory.CreateImage(container.SceneObject, "Square" + s, Palette.Line, Radius.Small);
            sq.RaycastTarget = false;
            // Index s runs along the rows: s % 3 is the column and s / 3, an integer division, the
            // row. Square 5 is column 2, row 1, at x = 2 * (316 + 8) = 648 and y = 324.
            sq.RectTransform.TopLeft(s % 3 * (square + BoardLayout.SquareGap), s / 3 * (square + BoardLayout.SquareGap), square, square);
            for (var c = 0; c < 9; c++)
            {
                var block = Cell(sq.SceneObject, "Cell" + c, cell);
                // The cell index counts within its square, not across the board. Cell 7 of square
                // 5 is column 1, row 2 of that square, which is board column 2 * 3 + 1 = 7 and
                // board row 1 * 3 + 2 = 5, both counted from 0.
                block.GetComponent<RectTransform>()!.TopLeft(c % 3 * (cell + BoardLayout.CellGap), c / 3 * (cell + BoardLayout.CellGap), cell, cell);
            }
        }

        // The veil over the board while it is the opponent's turn (a pale wash in an orange frame); taps still
        // reach the cells.
        var veil = UiFactory.CreateImage(frame.SceneObject, "HollowOutBack", Palette.Surface.WithAlpha(0.32f), Radius.Large);
        veil.RaycastTarget = false;
        veil.OutlineWidth = 8;
        veil.OutlineColor = Palette.OpponentMedium;
        veil.RectTransform.Stretch();
        // The veil is a child of the frame, added after the grid, so it covers the cells and the
        // padding round them. It starts hidden and is handed to the grid controller.
        veil.SceneObject.SetActive(false);
        return new BoardParts(container.SceneObject, veil.SceneObject);
    }

    internal sealed record BarParts(InGameStateController.BottomBarUIState States, OstrandValueLabel TallyPlayer, OstrandValueLabel TallyOpponent);

    internal static BarParts BuildBottomBar(SceneObject root, InGameScreen screen)
    {
        var bar = UiKit.Rect(root, "BottomBar").TopLeft(0, BoardLayout.BarY, 1080, BoardLayout.BarHeight);
        var b = bar.SceneObject;
        var states = new InGameStateController.BottomBarUIState();

        var playerTurn = Caption(b, "PlayerTurn", "Place your numbers", Palette.PlayerDark, true);
        var opponentTurn = Caption(b, "OpponentTurn", "Your opponent is playing", Palette.OpponentDark, false);
        var waitingPlayer = Caption(b, "WaitingPlayer", "Here comes the last turn", Palette.PlayerDark, true);
        var waitingOpponent = Caption(b, "WaitingOpponent", "Waiting for your opponent", Palette.OpponentDark, false);

        var endTurn = UiKit.Button(b, "EndTurn", "End turn", ButtonVariant.Primary, 560);
        endTurn.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, UiKit.ButtonHeight));
        endTurn.Button.OnClick.AddListener(screen.OnClickEndTurn);
        var start = UiKit.Button(b, "StartYourTurn", "Start your turn", ButtonVariant.Primary, 640);
        start.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, UiKit.ButtonHeight));
        start.Button.OnClick.AddListener(screen.TryMoveStart);

        var tally = UiKit.Rect(b, "TallyUp").Stretch();
        var tallyCaption = ViewText.Line(tally.SceneObject, "Caption", "Final score", Typography.Small, Palette.InkSoft, TextAnchor.MiddleCenter);
        tallyCaption.RectTransform.TopLeft(340, 0, 400, 40);
        var tallyStyle = Typography.Headline with { Size = 76 };
        var tallyPlayer = ViewText.Line(tally.SceneObject, "Player", "0", tallyStyle, Palette.PlayerText, TextAnchor.MiddleRight);
        // The tally is symmetrical about the canvas middle of 540: the player's number ends at 480
        // and the opponent's starts at 600, each aligned towards the colon, which is centred in
        // 490 to 590.
        tallyPlayer.RectTransform.TopLeft(140, 36, 340, 96);
        var colon = ViewText.Line(tally.SceneObject, "Colon", ":", tallyStyle, Palette.InkMuted, TextAnchor.MiddleCenter);
        colon.RectTransform.TopLeft(490, 36, 100, 96);
        var tallyOpponent = ViewText.Line(tally.SceneObject, "Opponent", "0", tallyStyle, Palette.OpponentText, TextAnchor.MiddleLeft);
        tallyOpponent.RectTransform.TopLeft(600, 36, 340, 96);

        states.Add(InGameStateController.BottomBarState.PlayerTurn, playerTurn);
        states.Add(InGameStateController.BottomBarState.OpponentTurn, opponentTurn);
        states.Add(InGameStateController.BottomBarState.EndTurn, endTurn.Button.SceneObject);
        states.Add(InGameStateController.BottomBarState.WaitingPlayer, waitingPlayer);
        states.Add(InGameStateController.BottomBarState.WaitingOpponent, waitingOpponent);
        states.Add(InGameStateController.BottomBarState.TallyUp, tally.SceneObject);
        states.Add(InGameStateController.BottomBarState.StartYourTurn, start.Button.SceneObject);
        // The seven views share the bar's space and start hidden, so the bar is empty until the
        // state controller shows one. A view added to the table above has to be added to this
        // array too, or it would be visible from the start.
        foreach (var o in new[] { playerTurn, opponentTurn, endTurn.Button.SceneObject, waitingPlayer, waitingOpponent, tally.SceneObject, start.Button.SceneObject })
        {
            o.SetActive(false);
        }

        var playerLabel = tallyPlayer.SceneObject.AddComponent<OstrandValueLabel>(l => l.duration = 0.6f);
        var opponentLabel = tallyOpponent.SceneObject.AddComponent<OstrandValueLabel>(l => l.duration = 0.6f);
        return new BarParts(states, playerLabel, opponentLabel);
    }

    /// <summary>A caption of the bottom bar: a side marker (round for the player, square for the opponent) and a text.</summary>
    private static SceneObject Caption(SceneObject bar, string name, string text, Color color, bool isPlayer)
    {
        // The corner radius of 48 is half the height of 96, which gives fully round ends. The
        // isPlayer flag sets the marker's colour and shape only; the text colour comes in
        // separately.
        var pill = UiKit.Surface(bar, name, Palette.Surface, 48, Elevation.Low);
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 96));
        var marker = UiFactory.CreateImage(pill.SceneObject, "Marker", Palette.Side(isPlayer), isPlayer ? 0 : 8);
        marker.RaycastTarget = false;
        marker.Circle = isPlayer;
        marker.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(32, 32), new Vector2(0.5f, 0.5f));
        var label = ViewText.Line(pill.SceneObject, "Label", text, Typography.BodyStrong, color, TextAnchor.MiddleCenter);
        // The left inset of 72 clears the marker, whose centre at 44 and width of 32 take it to
        // 60.
        label.RectTransform.Stretch(72, 0, 40, 0);
        return pill.SceneObject;
    }

    /// <summary>How long the game-over banner shows before the result screens take over.</summary>
    private const float GameOverSeconds = 1.6f;

    /// <summary>A hidden banner over the middle of the board: a star and <paramref name="text"/>.</summary>
    internal static SceneObject BuildBanner(SceneObject root, string name, string text)
    {
        var banner = UiKit.Surface(root, name, Palette.Surface, Radius.Card, Elevation.High);
        banner.RaycastTarget = false;
        banner.RectTransform.Centered(540, BoardLayout.BoardY + BoardLayout.BoardSize / 2f, 640, 220);
        banner.SceneObject.AddComponent<CanvasGroup>();
        var star = UiKit.Badge(banner.SceneObject, "Star", IconKind.Sparkle, Palette.Gold, 96);
        star.RectTransform.Centered(120, 110, 96, 96);
        var label = ViewText.Line(banner.SceneObject, "Label", text, Typography.Headline, Palette.Ink, TextAnchor.MiddleLeft);
        label.RectTransform.TopLeft(200, 40, 420, 140);
        banner.SceneObject.SetActive(false);
        return banner.SceneObject;
    }

    /// <summary>
    /// The end of the game on the screen's animator: <paramref name="banner"/> pops up over the board and stays
    /// until <paramref name="seconds"/> have passed, when the clip ends.
    /// </summary>
    internal static void AddBannerClip(Animator animator, SceneObject banner, float seconds)
    {
        // The banner must carry a RectTransform and a CanvasGroup, as one from BuildBanner does:
        // the clip below writes to both.
        var rt = banner.GetComponent<RectTransform>()!;
        var group = banner.GetComponent<CanvasGroup>()!;
        // The first key switches the hidden banner on. It fades in over 0.25 s and grows from 0.7
        // to full size in 0.4 s; with the 1.6 s that BuildInGame passes, it then stands still for
        // 1.2 s before the clip ends.
        var clip = new AnimationClip(InGameScoreController.GameCompleteTrigger, seconds)
            .KeyActive(banner, (0f, true))
            .KeyFloat(a => group.Alpha = a, new Keyframe<float>(0f, 0f, Ease.OutQuad), new Keyframe<float>(0.25f, 1f))
            .KeyVector2(s => rt.LocalScale = s, new Keyframe<Vector2>(0f, new Vector2(0.7f), Ease.OutBack), new Keyframe<Vector2>(0.4f, Vector2.One));
        // State, clip and trigger share one name, taken from the score controller, which is given
        // this animator. The transition starts from any state, so the banner can come up whatever
        // the animator is playing.
        animator.AddState(InGameScoreController.GameCompleteTrigger, clip);
        animator.AddAnyStateTransition(InGameScoreController.GameCompleteTrigger).WhenTrigger(InGameScoreController.GameCompleteTrigger);
    }

    // ------------------------------------------------------------------ cells

    /// <summary>One cell: a face, a ring, a state mark, the number and its owner mark, and the holder of the points badge.</summary>
    public static Block Cell(SceneObject parent, string name, float size)
    {
        var rt = UiKit.Rect(parent, name);
        rt.SizeDelta = new Vector2(size, size);
        var o = rt.SceneObject;
        // The face is the cell's TargetGraphic and is left as a raycast target; the ring and both
        // owner marks are switched off as targets so that they do not take taps from it.
        var face = UiFactory.CreateImage(o, "Face", Palette.CellIdle, 12);
        face.RectTransform.Stretch();
        var ring = UiFactory.CreateImage(o, "Ring", Color.Clear, 12);
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch();
        var mark = UiKit.Icon(o, "Mark", IconKind.Check, Palette.PlayerDark, 30);
        mark.RectTransform.TopLeft(6, 6, 30, 30);
        mark.Stroke = 0.2f;
        var label = ViewText.Line(o, "Label", string.Empty, Typography.CellNumber, Palette.Ink, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch(0, 6, 0, 0);
        // The two owner marks share one spot, 14 above the middle of the bottom edge, and differ
        // in shape as well as colour (a disc and a square). The label looks decide which of them
        // is active.
        var marks = UiKit.Rect(o, "OwnerMarks").Stretch();
        var playerMark = UiFactory.CreateImage(marks.SceneObject, "PlayerMark", Palette.PlayerText);
        playerMark.RaycastTarget = false;
        playerMark.Circle = true;
        playerMark.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(12, 12), new Vector2(0.5f, 0.5f));
        var opponentMark = UiFactory.CreateImage(marks.SceneObject, "OpponentMark", Palette.OpponentText, 2);
        opponentMark.RaycastTarget = false;
        opponentMark.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(12, 12), new Vector2(0.5f, 0.5f));
        var validation = UiKit.Rect(o, "Validation");
        // A point without size, 6 in from the right edge and 4 down from the top, handed to the
        // block as its validationTransform.
        validation.Place(new Vector2(1f, 1f), new Vector2(-6, -4), Vector2.Zero, new Vector2(0.5f, 0.5f));

        // The back and the label each get a clip player on an object of its own, so a back look
        // and a label look can run at the same time.
        var backPlayer = o.AddComponent<ClipPlayer>(p => p.PlayAutomatically = false);
        var labelHolder = UiKit.Rect(o, "LabelAnimation").SceneObject;
        var labelPlayer = labelHolder.AddComponent<ClipPlayer>(p => p.PlayAutomatically = false);
        var block = o.AddComponent<Block>(b =>
        {
            b.TargetGraphic = face;
            b.label = label;
            b.ownerMarks = marks.SceneObject;
            b.validationTransform = validation;
            b.backgroundAnimation = backPlayer;
            b.labelAnimation = labelPlayer;
            b.tileTemplate = TileTemplate;
            b.playerValidationTemplate = PlayerBadge;
            b.opponentValidationTemplate = OpponentBadge;
        });
        AddBackLooks(block.backUIState, rt, face, ring, mark);
        AddLabelLooks(block.labelUIState, label, playerMark.SceneObject, opponentMark.SceneObject);
        return block;
    }

    private static void AddBackLooks(Block.SquareBackUIStates states, RectTransform cell, Image face, Image ring, Icon mark)
    {
        // Builds one look as a clip and files it under its state. Each look sets the face colour,
        // ring colour, ring width, mark and scale, whichever look came before, so nothing is left
        // over from the previous state. A new property animated in one look must be set in the
        // others too.
        void Look(Block.SquareBackState state, Color fill, float ringWidth, Color ringColor, IconKind? icon, Color iconColor, bool pop)
        {
            // A popping look lasts 0.26 s, but its colours still blend in 0.14 s; the rest of the
            // time belongs to the scale.
            var b = new LookBuilder(state.ToString(), pop ? 0.26f : LookSeconds)
                .Blend(() => face.Color, c => face.Color = c, fill, LookSeconds)
                .Blend(() => ring.OutlineColor, c => ring.OutlineColor = c, ringColor, LookSeconds)
                .Blend(() => ring.OutlineWidth, w => ring.OutlineWidth = w, ringWidth, LookSeconds)
                .Active(mark.SceneObject, icon is not null);
            if (icon is { } kind)
            {
                // Kind and colour are switched at the clip's start, since one mark is shared by
                // all the looks. Without an icon there is no event, which is why the plain looks
                // can pass default as the icon colour.
                b.Clip.AddEvent(0f, () =>
                {
                    mark.Kind = kind;
                    mark.Color = iconColor;
                });
            }

            if (pop)
            {
                b.Keys(s => cell.LocalScale = s,
                    new Keyframe<Vector2>(0f, new Vector2(0.86f), Ease.OutBack), new Keyframe<Vector2>(0.26f, Vector2.One));
            }
            else
            {
                // A pop that is cut short could leave the cell at another size, so the plain looks
                // bring the scale back to one.
                b.Blend(() => cell.LocalScale, s => cell.LocalScale = s, Vector2.One, LookSeconds);
            }

            states.Add(state, new UIStateState { InAnimation = b.Clip });
        }

        // A ring that is not shown gets width 0 and a transparent tint of the side's colour, so it
        // fades within its own hue instead of through another colour.
        Look(Block.SquareBackState.Idle, Palette.CellIdle, 0, Palette.Player.WithAlpha(0), null, default, false);
        Look(Block.SquareBackState.Highlighted, Palette.CellHighlighted, 0, Palette.Player.WithAlpha(0), null, default, false);
        Look(Block.SquareBackState.Selected, Palette.CellSelected, 6, Palette.PlayerDark, null, default, false);
        Look(Block.SquareBackState.SameAsSelected, Palette.CellSameNumber, 3, Palette.Player, null, default, false);
        // The five looks from here on pop and show an icon. Where a state has a version for each
        // side, the two differ in colour only: the icon and the ring width are the same.
        Look(Block.SquareBackState.Correct, Palette.PlayerSoft, 0, Palette.Player.WithAlpha(0), IconKind.Check, Palette.PlayerDark, true);
        Look(Block.SquareBackState.CorrectOpponent, Palette.OpponentSoft, 0, Palette.Opponent.WithAlpha(0), IconKind.Check, Palette.OpponentDark, true);
        Look(Block.SquareBackState.Wrong, Palette.DangerSoft, 4, Palette.Danger, IconKind.Cross, Palette.Danger, true);
        Look(Block.SquareBackState.ValidateMove, Palette.PlayerMedium, 4, Palette.PlayerDark, IconKind.Sparkle, Palette.PlayerDark, true);
        Look(Block.SquareBackState.ValidateMoveOpponent, Palette.OpponentMedium, 4, Palette.OpponentDark, IconKind.Sparkle, Palette.OpponentDark, true);
    }

    private static void AddLabelLooks(Block.SquareLabelUIState states, Text label, SceneObject playerMark, SceneObject opponentMark)
    {
        void Look(Block.SquareLabelState state, Color color, bool bold, bool player, bool opponent)
        {
            var b = new LookBuilder(state.ToString(), LookSeconds)
                .Blend(() => label.Color, c => label.Color = c, color, LookSeconds)
                .Active(playerMark, player)
                .Active(opponentMark, opponent);
            // Bold is a flag with nothing in between, so it is switched by an event at the start
            // while the colour blends.
            b.Clip.AddEvent(0f, () => label.Bold = bold);
            states.Add(state, new UIStateState { InAnimation = b.Clip });
        }

        Look(Block.SquareLabelState.Idle, Palette.Ink, false, false, false);
        Look(Block.SquareLabelState.PlayerPlaced, Palette.PlayerText, false, true, false);
        Look(Block.SquareLabelState.OpponentPlaced, Palette.OpponentText, false, false, true);
        // Selected and SameAsSelected look alike on the label; the back's fill and its ring, 6
        // wide against 3, tell them apart.
        Look(Block.SquareLabelState.Selected, Palette.PlayerDark, true, true, false);
        Look(Block.SquareLabelState.SameAsSelected, Palette.PlayerDark, true, true, false);
    }

    /// <summary>The pending-number tile: a raised player-blue tile with the number in white.</summary>
    public static readonly Template<Tile> TileTemplate = new("Tile", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(BoardLayout.CellSize, BoardLayout.CellSize);
        // The group lets taps pass through the tile and carries the alpha that the Idle and
        // Disabled looks change.
        var group = root.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        // The looks scale this body and not the root, so the root's own transform is left alone by
        // them.
        var body = UiKit.Rect(root, "Body").Stretch(5, 5, 5, 5);
        var lip = UiFactory.CreateImage(body.SceneObject, "Lip", Palette.PlayerDark, 14);
        lip.RaycastTarget = false;
        lip.RectTransform.Stretch();
        var face = UiFactory.CreateImage(body.SceneObject, "Face", Palette.Player, 14);
        face.RaycastTarget = false;
        // Ending 7 units short of one edge, the face leaves a strip of the darker lip showing,
        // which gives the tile its raised look.
        face.RectTransform.Stretch(0, 7, 0, 0);
        var label = ViewText.Line(face.SceneObject, "Label", string.Empty, Typography.CellNumber.WithBold(), Palette.OnStrong, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        var player = root.AddComponent<ClipPlayer>(p => p.PlayAutomatically = false);
        var tile = root.AddComponent<Tile>(t =>
        {
            t.label = label;
            t.animation = player;
        });
        // Idle also serves as the way in: the body pops from 0.6 to full size, and the alpha goes
        // to 1 in case Disabled has taken it to 0.
        var idle = new LookBuilder("Idle", 0.22f)
            .Blend(() => group.Alpha, a => group.Alpha = a, 1f, 0.08f)
            .Keys(s => body.LocalScale = s, new Keyframe<Vector2>(0f, new Vector2(0.6f), Ease.OutBack), new Keyframe<Vector2>(0.22f, Vector2.One));
        var pressed = new LookBuilder("Pressed", 0.1f).Blend(() => body.LocalScale, s => body.LocalScale = s, new Vector2(0.92f), 0.1f);
        var disabled = new LookBuilder("Disabled", 0.12f).Blend(() => group.Alpha, a => group.Alpha = a, 0f, 0.12f);
        tile.tileUIState.Add(Tile.TileState.Idle, new UIStateState { InAnimation = idle.Clip });
        tile.tileUIState.Add(Tile.TileState.Pressed, new UIStateState { InAnimation = pressed.Clip });
        tile.tileUIState.Add(Tile.TileState.Disabled, new UIStateState { InAnimation = disabled.Clip });
        return tile;
    });

    public static readonly Template<PointValidationElement> PlayerBadge = Badge("PlayerPoints", isPlayer: true);

    public static readonly Template<PointValidationElement> OpponentBadge = Badge("OpponentPoints", isPlayer: false);

    /// <summary>
    /// The points badge: a pill in the side's colour ("+10"), or for a bonus a gold pill with a sparkle. The
    /// player's is fully rounded, the opponent's has square-ish corners. It draws above the board on its own canvas.
    /// </summary>
    private static Template<PointValidationElement> Badge(string name, bool isPlayer) => new(name, root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(86, 46);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        root.AddComponent<Canvas>(c =>
        {
            // A sorting order of its own lifts the badge out of the sibling order, so that a
            // neighbouring cell created later does not cover it.
            c.OverrideSorting = true;
            c.SortingOrder = 40;
            c.ReceivesInput = false;
        });
        var group = root.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        // A radius of 25 is more than half the height of 46, so the player's ends are fully round;
        // 10 only softens the opponent's corners.
        var radius = isPlayer ? 25f : 10f;
        var baseRoot = UiFactory.CreateImage(root, "Base", Palette.SideDark(isPlayer), radius);
        baseRoot.RaycastTarget = false;
        baseRoot.OutlineWidth = 4;
        baseRoot.OutlineColor = Color.White;
        baseRoot.RectTransform.Stretch();
        var baseText = ViewText.Line(baseRoot.SceneObject, "Label", "+0", Typography.Small, Palette.OnStrong, TextAnchor.MiddleCenter);
        baseText.RectTransform.Stretch();
        var bonusRoot = UiFactory.CreateImage(root, "Bonus", Palette.Gold, radius);
        bonusRoot.RaycastTarget = false;
        bonusRoot.OutlineWidth = 4;
        bonusRoot.OutlineColor = Palette.SideDark(isPlayer);
        // The negative insets make the bonus pill 14 wider at each side, 86 + 28 = 114, which
        // makes room for the spark before the text.
        bonusRoot.RectTransform.Stretch(-14, 0, -14, 0);
        var spark = UiKit.Icon(bonusRoot.SceneObject, "Spark", IconKind.Sparkle, Palette.SideDark(isPlayer), 28);
        spark.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(28, 28), new Vector2(0.5f, 0.5f));
        var bonusText = ViewText.Line(bonusRoot.SceneObject, "Label", "+0", Typography.Small, Palette.Ink, TextAnchor.MiddleCenter);
        bonusText.RectTransform.Stretch(30, 0, 6, 0);
        var player = root.AddComponent<ClipPlayer>(p => p.PlayAutomatically = false);
        var element = root.AddComponent<PointValidationElement>(e =>
        {
            e.backgroundAnimation = player;
            e.pointsLabels = [baseText, bonusText];
            e.baseRoot = baseRoot.SceneObject;
            e.bonusRoot = bonusRoot.SceneObject;
        });
        // Makes a clip for this badge instance: it fades in by 0.12 s, overshoots to peak at 0.2 s
        // and settles at full size at 0.34 s. The bonus peaks at 1.3 against 1.15, so it stands
        // out more.
        AnimationClip Pop(string clipName, float peak) => new AnimationClip(clipName, 0.34f)
            .KeyFloat(a => group.Alpha = a, new Keyframe<float>(0f, 0f), new Keyframe<float>(0.12f, 1f))
            .KeyVector2(s => rt.LocalScale = s,
                new Keyframe<Vector2>(0f, new Vector2(0.3f), Ease.OutQuad), new Keyframe<Vector2>(0.2f, new Vector2(peak), Ease.InOutQuad),
                new Keyframe<Vector2>(0.34f, Vector2.One));
        element.uiState.Add(PointValidationElement.ValidationState.Base, new UIStateState { InAnimation = Pop("Base", 1.15f) });
        element.uiState.Add(PointValidationElement.ValidationState.Bonus, new UIStateState { InAnimation = Pop("Bonus", 1.3f) });
        return element;
    });

    // ------------------------------------------------------------------ tray

    /// <summary>
    /// A dealt number: a white tile with a blue number in the tray (the unpicked button), a raised blue tile when
    /// picked or dragged (the picked button). The slot stays in the tray's row when the number is placed.
    /// </summary>
    public static Template<AvailableNumberButton> NumberButton() => new("NumberButton", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(BoardLayout.TrayButtonSize, BoardLayout.TrayButtonSize);
        // The size is given to the layout as well, so the slot keeps its 150 units whichever face
        // is shown, or none.
        UiKit.Sized(rt, BoardLayout.TrayButtonSize, BoardLayout.TrayButtonSize);
        var canvas = root.AddComponent<Canvas>();
        var group = root.AddComponent<CanvasGroup>();
        // The tray's layout group positions the root, so the part that moves is a child: moving it
        // does not disturb the row.
        var move = UiKit.Rect(root, "Move");
        move.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BoardLayout.TrayButtonSize, BoardLayout.TrayButtonSize));
        var unselected = NumberFace(move.SceneObject, "Unselected", Palette.Surface, Palette.PlayerSoft, Palette.PlayerText, 0);
        var selected = NumberFace(move.SceneObject, "Selected", Palette.Player, Palette.PlayerDark, Palette.OnStrong, 14);
        var button = root.AddComponent<AvailableNumberButton>(b =>
        {
            b.moveTransform = move;
            b.canvasGroup = group;
            b.canvas = canvas;
            b.unselectedButton = unselected;
            b.selectedButton = selected;
        });
        button.uiState.Add(AvailableNumberButton.NumberState.Idle, unselected.SceneObject);
        button.uiState.Add(AvailableNumberButton.NumberState.Picked, selected.SceneObject);
        // None is registered without an object, so in that state both faces are off while the slot
        // remains.
        button.uiState.Add(AvailableNumberButton.NumberState.None);
        unselected.SceneObject.SetActive(false);
        selected.SceneObject.SetActive(false);
        return button;
    });

    private static Button NumberFace(SceneObject parent, string name, Color face, Color lip, Color ink, float lift)
    {
        var rt = UiKit.Rect(parent, name).Stretch();
        // Set after Stretch, this moves the whole face up by lift without changing its size: 0 for
        // the unselected face, 14 for the selected one. A positive lift also picks the stronger
        // shadow.
        rt.AnchoredPosition = new Vector2(0, lift);
        var shadow = rt.SceneObject.AddComponent<SoftShadow>();
        shadow.CornerRadius = Radius.Large;
        shadow.Apply(lift > 0 ? Elevation.Medium : Elevation.Low);
        var lipImage = UiFactory.CreateImage(rt.SceneObject, "Lip", lip, Radius.Large);
        lipImage.RectTransform.Stretch();
        var faceImage = UiFactory.CreateImage(rt.SceneObject, "Face", face, Radius.Large);
        // The lip is the target graphic and fills the whole button, so it takes the taps,
        // including those on the 10-unit strip that the face leaves open.
        faceImage.RaycastTarget = false;
        faceImage.RectTransform.Stretch(0, 10, 0, 0);
        // True for the unselected face, which has the surface colour and gets an outline to set it
        // off. A new face passed that colour would get one too.
        if (face == Palette.Surface)
        {
            faceImage.OutlineWidth = 4;
            faceImage.OutlineColor = Palette.PlayerSoft;
        }

        var label = ViewText.Line(faceImage.SceneObject, "Label", string.Empty, Typography.Headline, ink, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        var button = rt.SceneObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = lipImage;
            b.Transition = TransitionKind.Scale;
            b.ScaleTarget = rt;
        });
        return button;
    }

    // ------------------------------------------------------------------ popups

    /// <summary>A popup card with a title, a message and a column of buttons (the first is the main one).</summary>
    private static (Image Backdrop, Image Card, CanvasGroup Group, ThemedButton[] Buttons) ColumnPopup(SceneObject root, string title, string message,
        (string Text, ButtonVariant Variant)[] buttons, float backdropAlpha = PopupKit.BackdropAlpha, bool bottomSheet = false)
    {
        // The backdrop is made before the card so that it lies behind it. Callers bind their
        // handlers by index into the returned Buttons, which keep the order of the buttons
        // argument, so reordering the texts means reordering the handlers.
        var backdrop = UiFactory.CreateImage(root, "Backdrop", Palette.Scrim.WithAlpha(backdropAlpha));
        backdrop.RectTransform.Stretch();
        var card = UiKit.Card(root, "Card", Elevation.High);
        if (bottomSheet)
        {
            // Pinned by its bottom edge 48 above the screen's, the sheet grows upwards as the
            // fitter below sets its height, while the centred card grows both ways. The heights
            // 400 and 600 are only starting sizes.
            card.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 48), new Vector2(PopupKit.CardWidth + 80, 400), new Vector2(0.5f, 0f));
        }
        else
        {
            card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(PopupKit.CardWidth, 600));
        }

        var group = card.SceneObject.AddComponent<CanvasGroup>();
        var layout = card.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(64, 64, 72, 64);
        layout.Spacing = Spacing.M;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        card.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        UiKit.Label(card.SceneObject, "Title", title, Typography.Title, Palette.Ink, TextAnchor.MiddleCenter);
        // An empty message leaves out the label, so that the column has no blank row and no
        // spacing for it.
        if (message.Length > 0)
        {
            UiKit.Label(card.SceneObject, "Message", message, Typography.Body, Palette.InkSoft, TextAnchor.MiddleCenter);
        }

        // An empty rectangle has no content to measure, so the gap needs its height set.
        UiKit.Sized(UiKit.Rect(card.SceneObject, "Gap"), height: Spacing.XS);
        var made = new ThemedButton[buttons.Length];
        for (var i = 0; i < buttons.Length; i++)
        {
            made[i] = UiKit.Button(card.SceneObject, "Button" + i, buttons[i].Text, buttons[i].Variant);
            UiKit.Sized(made[i].Button, height: UiKit.ButtonHeight);
        }

        // The keyboard starts on the first button: the popup's main choice.
        if (made.Length > 0)
        {
            root.AddComponent<FocusScope>(f => f.InitialFocus = made[0].Button);
        }

        return (backdrop, card, group, made);
    }

    private static void Popup<T>(SceneObject root, out T screen) where T : UIScreenWithoutIntent, new()
    {
        // Called first by the popups that use it: it gives the root its rectangle and group before
        // the children are added, and hands out the screen whose methods the buttons call.
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        screen = root.AddComponent<T>(s => s.Transparent = true);
    }

    public static Template<InGameMenuScreen> Menu() => new("InGameMenuScreen", root =>
    {
        Popup<InGameMenuScreen>(root, out var screen);
        var parts = ColumnPopup(root, "Paused", "Your duel waits for you.",
            [("Resume", ButtonVariant.Primary), ("Resign", ButtonVariant.Danger), ("Main menu", ButtonVariant.Secondary)]);
        parts.Buttons[0].Button.OnClick.AddListener(screen.Close);
        // Leads to the confirmation first; the resignation itself is wired in ConfirmResign.
        parts.Buttons[1].Button.OnClick.AddListener(screen.OnClickShowConfirmResignScreen);
        parts.Buttons[2].Button.OnClick.AddListener(screen.OnClickMainMenu);
        ScreenAnimations.Popup(screen, parts.Backdrop, parts.Group, parts.Card.RectTransform);
        return screen;
    });

    public static Template<ConfirmResignScreen> ConfirmResign() => new("ConfirmResignScreen", root =>
    {
        Popup<ConfirmResignScreen>(root, out var screen);
        var parts = PopupKit.Build(root, "Resign this game?", "Your opponent wins the duel and you get no points for it.", "Resign", "Keep playing");
        // Yes is the destructive answer here, so the button that PopupKit made is recoloured to
        // the danger colour after the build.
        parts.Yes.Face.Color = Palette.Danger;
        parts.Yes.Button.OnClick.AddListener(screen.OnClickConfirmResign);
        parts.No.Button.OnClick.AddListener(screen.OnClickCancelResign);
        ScreenAnimations.Popup(screen, parts.Backdrop, parts.CardGroup, parts.Card.RectTransform);
        return screen;
    });

    public static Template<StartYourTurnScreen> StartYourTurn() => new("StartYourTurnScreen", root =>
    {
        Popup<StartYourTurnScreen>(root, out var screen);
        // The light backdrop of 0.22 and the sheet at the bottom edge leave more of the board in
        // view while the player decides to start.
        var parts = ColumnPopup(root, "Your turn!", "You get new numbers. Place them all on the board, then end your turn.",
            [("Start turn", ButtonVariant.Primary), ("Menu", ButtonVariant.Ghost)], backdropAlpha: 0.22f, bottomSheet: true);
        parts.Buttons[0].Button.OnClick.AddListener(screen.OnClickStartTurn);
        parts.Buttons[1].Button.OnClick.AddListener(screen.OnClickMainMenu);

        // The settings sit in the card's top-right corner, outside the column so they take no row of their own.
        var settings = LobbyKit.GlyphButton(parts.Card.SceneObject, "SettingsButton", IconKind.Gear, 96);
        // The button's object must carry a LayoutElement; with IgnoreLayout set, the column skips
        // it and the position given below holds.
        settings.Button.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        settings.Rect.Place(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(96, 96), new Vector2(1, 1));
        settings.Button.OnClick.AddListener(screen.OnClickSettings);
        ScreenAnimations.Popup(screen, parts.Backdrop, parts.Group, parts.Card.RectTransform);
        return screen;
    });

    public static Template<OpponentResignedScreen> OpponentResigned() => new("OpponentResignedScreen", root =>
    {
        Popup<OpponentResignedScreen>(root, out var screen);
        var parts = ColumnPopup(root, "You win!", "Your opponent resigned the duel.", [("See result", ButtonVariant.Primary)]);
        parts.Buttons[0].Button.OnClick.AddListener(screen.ShowResultScreen);
        ScreenAnimations.Popup(screen, parts.Backdrop, parts.Group, parts.Card.RectTransform);
        return screen;
    });
}

/// <summary>Text helpers of the views.</summary>
public static class ViewText
{
    /// <summary>A one-line label: no wrapping, line height equal to the font size (so it fits a rectangle of that height), "…" when too long.</summary>
    public static Text Line(SceneObject parent, string name, string value, TextStyle style, Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        // The with expression copies the style, so the shared Typography value keeps its own line
        // spacing for other labels.
        var t = UiKit.Label(parent, name, value, style with { LineSpacing = 1f }, color, alignment, wrap: false);
        t.Overflow = TextOverflow.Ellipsis;
        return t;
    }
}

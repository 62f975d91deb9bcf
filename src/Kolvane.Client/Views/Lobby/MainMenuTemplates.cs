/*
 * Builds the main menu as a tree of UI objects and hands the pieces to the two components that run
 * it: MainMenuScreen gets the header's views, and MainMenuContainersController gets the list, its
 * sections and the cell templates. Clicks are bound to methods of those components, so this class
 * keeps no state of its own. The cell builders share one path: add the cell's component, call
 * CellBase for the common views, then add buttons to the returned action row and fill the
 * component's fields and state maps. The building code sits in delegates given to Template, which
 * supplies the root object.
 */
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.UI.Theme;
using Kolvane.Views.Ratings;

namespace Kolvane.Views.Lobby;

/// <summary>The main menu's template: the player header, the action buttons, the sections and the cell templates.</summary>
public static class MainMenuTemplates
{
    /// <summary>
    /// Used twice: as the header card's height and in the list's top inset, 330 + 48 + 24 = 402,
    /// which starts the list 24 below the card. The 48 above the card is a literal in both places,
    /// so they must change together.
    /// </summary>
    public const float HeaderHeight = 330;
    public const float CellHeight = 188;
    private const float CellMargin = 36;
    /// <summary>
    /// Left edge of a cell's texts: 36 margin + 112 picture + 28 gap = 176. CellBase repeats the
    /// 112 as a literal, so a new picture size has to be entered in both places.
    /// </summary>
    private const float TextLeft = CellMargin + 112 + 28;
    private static readonly TextStyle NameStyle = new(48, true);

    /// <summary>The sections in their order on screen, with their titles and marker colours.</summary>
    public static readonly IReadOnlyList<(MainMenuContainerType Type, string Title, Color Colour)> Sections =
    [
        (MainMenuContainerType.ExpiringSoon, "Expiring soon", Palette.Danger),
        (MainMenuContainerType.YourTurn, "Your turn", Palette.Player),
        (MainMenuContainerType.InviteReceived, "Invitations", Palette.Gold),
        (MainMenuContainerType.TheirTurn, "Their turn", Palette.Opponent),
        (MainMenuContainerType.InviteSent, "Invitations sent", Palette.GoldDark),
        (MainMenuContainerType.FacebookFriends, "Friends on Kolvane", Palette.PlayerMedium),
        (MainMenuContainerType.Completed, "Finished games", Palette.InkMuted),
    ];

    /// <summary>
    /// The order of the steps matters: the screen comes first because the header's buttons bind to
    /// its methods, the scroll view and pulse player come before the controller that takes them,
    /// and the controller comes before the sections, cell templates and back-to-top button attached
    /// to it.
    /// </summary>
    public static Template<MainMenuScreen> MainMenu() => new("MainMenuScreen", root =>
    {
        var screen = ScreenShell.FullScreen<MainMenuScreen>(root);

        // ---- the player's header: picture, name, level progress; the whole card opens the profile
        var header = UiKit.Card(root, "Header", Elevation.Medium);
        header.CornerRadius = Radius.Card;
        header.RectTransform.AnchorMin = new Vector2(0, 1);
        header.RectTransform.AnchorMax = new Vector2(1, 1);
        header.RectTransform.Pivot = new Vector2(0.5f, 1);
        // With both anchors on the top edge, the vertical offsets set the height: from -378 to -48
        // is 330. Horizontally the anchors span the parent, so the card's width follows the screen
        // less a margin at both sides.
        header.RectTransform.OffsetMin = new Vector2(Spacing.ScreenMargin, -HeaderHeight - 48);
        header.RectTransform.OffsetMax = new Vector2(-Spacing.ScreenMargin, -48);
        var profile = header.SceneObject.AddComponent<OstrandButton>(b =>
        {
            b.TargetGraphic = header;
            b.Colors = new ColorBlock(Color.White, new Color(0.98f, 0.98f, 1f), new Color(0.93f, 0.95f, 1f), Color.White, Color.White, FadeDuration: 0.08f);
        });
        profile.OnClick.AddListener(screen.OnClickShowPlayerInfoScreen);

        var picture = LobbyKit.Picture(header.SceneObject, "UserImage", 196, withStatus: false, isPlayer: true);
        picture.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(52, 6), new Vector2(196, 196));
        var badge = LobbyKit.Level(header.SceneObject, "LevelBadge", 92);
        // The badge starts at 52 + 196 - 70 = 178, so it overlaps the picture's right edge (248)
        // by 70. It ends at 270, which leaves 26 before the texts at 296.
        badge.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(52 + 196 - 70, -70), new Vector2(92, 92));

        const float textLeft = 52 + 196 + 48;
        var name = UiKit.Label(header.SceneObject, "PlayerName", string.Empty, Typography.Title, Palette.Ink, TextAnchor.MiddleLeft, wrap: false);
        name.Overflow = TextOverflow.Ellipsis;
        name.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        name.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        name.RectTransform.OffsetMin = new Vector2(textLeft, 16);
        // The right inset of 170 keeps a long name off the settings button, which takes 36 + 112 =
        // 148 from the same edge. The level row below can use 56 because it starts 181 under the
        // card's top, while the button ends at 148.
        name.RectTransform.OffsetMax = new Vector2(-170, 100);

        var levelRow = UiKit.Rect(header.SceneObject, "LevelRow");
        levelRow.AnchorMin = new Vector2(0, 0.5f);
        levelRow.AnchorMax = new Vector2(1, 0.5f);
        levelRow.OffsetMin = new Vector2(textLeft, -96);
        levelRow.OffsetMax = new Vector2(-56, -16);
        var h = levelRow.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = Spacing.S;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        h.ChildAlignment = TextAnchor.MiddleLeft;
        var current = UiKit.Label(levelRow.SceneObject, "CurrentLevel", "1", Typography.BodyStrong, Palette.PlayerText, TextAnchor.MiddleCenter, wrap: false);
        UiKit.Sized(current, width: 84, height: 60);
        var xp = LobbyKit.ProgressBar(levelRow.SceneObject, "XpSlider", 36);
        // The bar takes the width left over by the two level labels (84 and 110). The row does not
        // force its children to expand, so without the flexible width the bar would not grow with
        // the screen.
        UiKit.Sized(xp, height: 36, flexibleWidth: 1);
        var next = UiKit.Label(levelRow.SceneObject, "NextLevel", "2", Typography.BodyStrong, Palette.InkMuted, TextAnchor.MiddleCenter, wrap: false);
        UiKit.Sized(next, width: 110, height: 60);

        var settingsButton = LobbyKit.GlyphButton(header.SceneObject, "SettingsButton", IconKind.Gear, 112);
        settingsButton.Rect.Place(new Vector2(1, 1), new Vector2(-36, -36), new Vector2(112, 112));
        settingsButton.Button.OnClick.AddListener(screen.OnClickSettings);

        // The screen reaches the header's views through these fields; a view that is built but not
        // assigned here stays on screen without the screen being able to update it.
        screen.playerNameText = name;
        screen.userImage = picture;
        screen.levelBadge = badge;
        screen.currentLevel = current;
        screen.nextLevel = next;
        screen.xpSlider = xp;

        // ---- the list: action buttons, then the sections
        var scroll = LobbyKit.Scroll(root, "List", HeaderHeight + 48 + 24, 0, Spacing.L,
            new RectOffset((int)Spacing.ScreenMargin, (int)Spacing.ScreenMargin, 24, 260));
        var content = scroll.Content!.SceneObject;

        var actions = LobbyKit.Row(content, "Actions", 156, Spacing.M);
        // The pulse scales this wrapper, and the button stretched inside it follows. The wrapper
        // is also what the action row lays out: its flexible width gives New game the space the
        // Daily and leaderboard buttons leave.
        var pulse = UiKit.Rect(actions.SceneObject, "NewGamePulse");
        UiKit.Sized(pulse, height: 148, flexibleWidth: 1);
        var newGame = UiKit.Button(pulse.SceneObject, "NewGameButton", "New game", ButtonVariant.Primary, 560, 148);
        // Overrides the 560 width passed above: the button now fills the wrapper, whatever width
        // the row gives it.
        newGame.Rect.Stretch();
        AddGlyph(newGame, IconKind.Play, Palette.OnStrong, 148);
        newGame.Button.OnClick.AddListener(screen.OnClickNewGame);
        // With the keyboard, the menu opens on its main action.
        root.AddComponent<FocusScope>(f => f.InitialFocus = newGame.Button);
        // Does not start by itself. The controller receives the player as playButtonAnimation and
        // finds the clip under PulseClipName, so the clip has to be added under that same
        // constant.
        var pulsePlayer = pulse.SceneObject.AddComponent<ClipPlayer>(p => p.PlayAutomatically = false);
        // One cycle grows from 1 to 1.045 at 0.6 and is back at 1 at 1.2. The first and last
        // keyframes must stay equal, or the looping clip would jump at each restart.
        pulsePlayer.AddClip(new AnimationClip(MainMenuContainersController.PulseClipName, loop: true)
            .KeyVector2(s => pulse.LocalScale = s,
                new Keyframe<Vector2>(0f, Vector2.One, Ease.InOutSine),
                new Keyframe<Vector2>(0.6f, new Vector2(1.045f), Ease.InOutSine),
                new Keyframe<Vector2>(1.2f, Vector2.One)));
        var daily = LobbyKit.Button(actions.SceneObject, "DailyChallengeButton", "Daily", ButtonVariant.Secondary, 148, 330, IconKind.Calendar);
        daily.Button.OnClick.AddListener(screen.OnClickDailyChallenge);
        RatingViews.LeaderboardButton(actions.SceneObject, screen);

        var controller = root.AddComponent<MainMenuContainersController>(c =>
        {
            c.scroll = scroll;
            c.contentTransform = scroll.Content;
            c.playButtonAnimation = pulsePlayer;
        });

        // The order of Sections decides both the order of the cards in the list and the order of
        // controller.containers. The enum value becomes part of the object's name, for example
        // SectionYourTurn.
        foreach (var (type, title, colour) in Sections)
        {
            var container = LobbyKit.Card(content, "Section" + type, new RectOffset(0, 0, 8, 16), 0);
            var headerRow = LobbyKit.SectionTitle(container.SceneObject, "Header", title, colour);
            // The padding belongs to the layout group on the header row's parent. If there is no
            // such parent or group, the title simply keeps the padding it was made with.
            if (headerRow.SceneObject.Parent?.GetComponent<HorizontalLayoutGroup>() is { } hh)
            {
                hh.Padding = new RectOffset(44, 44, 20, 4);
            }

            controller.containers.Add(new MainMenuContainer(type, container.SceneObject));
        }

        // Added to the same content after the sections, so it follows them in the list.
        controller.emptyState = MainMenuEmptyState.Build(content, screen);

        var holder = content.Scene.CreateObject("CellsHolder", root);
        holder.AddComponent<RectTransform>();
        // Objects placed under an inactive parent are not shown, so this gives the controller a
        // place for cells that must stay out of sight.
        holder.SetActive(false);
        controller.cellsHolder = holder;
        // These entries are templates, not finished cells. The controller gets one per state
        // listed here, with the regular and invite builders used twice and told apart by a flag. A
        // new GameCellState that should appear in the menu needs its own entry.
        controller.cells.Add(new GameCellTemplate(GameCellState.YourTurn, RegularCell(yourTurn: true)));
        controller.cells.Add(new GameCellTemplate(GameCellState.TheirTurn, RegularCell(yourTurn: false)));
        controller.cells.Add(new GameCellTemplate(GameCellState.InviteReceived, InviteCell(sent: false)));
        controller.cells.Add(new GameCellTemplate(GameCellState.InviteSent, InviteCell(sent: true)));
        controller.cells.Add(new GameCellTemplate(GameCellState.Completed, CompletedCell()));
        controller.cells.Add(new GameCellTemplate(GameCellState.FacebookFriend, FriendSuggestionCell()));

        var backToTop = LobbyKit.GlyphButton(root, "BackToTopButton", IconKind.Up, 132, variant: ButtonVariant.Primary);
        // Sits 64 above the bottom edge and is 132 tall, so it reaches up to 196. The list's end
        // padding of 260 lets the last section scroll clear of it.
        backToTop.Rect.Place(new Vector2(1, 0), new Vector2(-Spacing.ScreenMargin, 64), new Vector2(132, 132));
        backToTop.Button.OnClick.AddListener(controller.OnClickBackToTop);
        controller.backToTopButton = backToTop.Rect.SceneObject;
        screen.containersController = controller;
        return ScreenShell.FinishFullScreen(screen, scroll.RectTransform);
    });

    /// <summary>
    /// The icon is 0.36 of the button's height (148 gives about 53) and sits 150 left of the
    /// centre. The unequal label insets, 80 left and 40 right, move the label's centre 20 to the
    /// right to balance it.
    /// </summary>
    private static void AddGlyph(ThemedButton b, IconKind glyph, Color colour, float height)
    {
        var icon = LobbyKit.Glyph(b.Face.SceneObject, "Glyph", glyph, colour, height * 0.36f);
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-150, 0), new Vector2(height * 0.36f, height * 0.36f));
        b.Label.RectTransform.Stretch(80, 0, 40, 0);
    }

    // ------------------------------------------------------------------ cells

    /// <summary>The views every cell shares: picture, name, status line, the separator of non-top cells, an action row.</summary>
    private static (RectTransform Actions, Text Name, Text Status) CellBase(GameCell cell, float actionsWidth, bool tappable)
    {
        // The caller must already have added the cell component, and adds further children only
        // after this call, because the RectTransform they are laid out in is created here. Fields
        // of the particular cell type are left to the caller.
        var root = cell.SceneObject;
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(900, CellHeight);
        // The size delta alone does not inform a layout group; this states the height the
        // section's layout should give the row.
        UiKit.Sized(rt, height: CellHeight);
        var hit = root.AddComponent<Image>();
        // Invisible, but it gives the whole row an area that can be hit. The row's button uses it
        // as target, and RatingViews.ReplayOnTap looks it up again for finished games.
        hit.Color = Color.Clear;

        var separator = UiFactory.CreateImage(root, "Separator", Palette.Line);
        separator.RaycastTarget = false;
        separator.RectTransform.AnchorMin = new Vector2(0, 1);
        separator.RectTransform.AnchorMax = new Vector2(1, 1);
        separator.RectTransform.OffsetMin = new Vector2(CellMargin, -3);
        separator.RectTransform.OffsetMax = new Vector2(-CellMargin, 0);
        cell.cornersUIState.Add(GameCellCorners.Regular, separator.SceneObject);
        // The top cell is registered with no object, which leaves the separator to the Regular
        // state and keeps a line from being drawn above the first cell.
        cell.cornersUIState.Add(GameCellCorners.TopCell);

        var picture = LobbyKit.Picture(root, "UserImage", 112);
        picture.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(CellMargin, 0), new Vector2(112, 112));

        var name = UiKit.Label(root, "UserName", string.Empty, NameStyle, Palette.Ink, TextAnchor.LowerLeft, wrap: false);
        name.Overflow = TextOverflow.Ellipsis;
        // Name and status take opposite halves of the cell: 188 - 92 - 22 = 74 and 188 - 22 - 102
        // = 64 high, with 6 between them. The right inset adds the action row's width, its margin
        // and 20 of air, so long texts end in an ellipsis before the buttons.
        name.RectTransform.Stretch(TextLeft, CellHeight * 0.5f - 2, actionsWidth + CellMargin + 20, 22);
        var status = UiKit.Label(root, "Status", string.Empty, Typography.Caption, Palette.InkSoft, TextAnchor.UpperLeft, wrap: false);
        status.Overflow = TextOverflow.Ellipsis;
        status.RectTransform.Stretch(TextLeft, 22, actionsWidth + CellMargin + 20, CellHeight * 0.5f + 8);

        var actions = UiKit.Rect(root, "Actions");
        actions.Place(new Vector2(1, 0.5f), new Vector2(-CellMargin, 0), new Vector2(actionsWidth, LobbyKit.SmallButtonHeight), new Vector2(1, 0.5f));
        var h = actions.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = Spacing.S;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        h.ChildAlignment = TextAnchor.MiddleRight;

        if (tappable)
        {
            var button = root.AddComponent<OstrandButton>(b =>
            {
                b.TargetGraphic = hit;
                b.Transition = TransitionKind.None;
            });
            // Tapping the row does the same as Play, and this includes their-turn cells, which
            // have no Play button. Another cell type passed as tappable would get a button without
            // a listener.
            if (cell is GameCellRegular regular)
            {
                button.OnClick.AddListener(regular.OnClickPlay);
            }
        }

        cell.userImage = picture;
        cell.userName = name;
        cell.statusText = status;
        return (actions, name, status);
    }

    /// <summary>
    /// Width of a glyph button and height of the cool-down pill. The cell builders also add it into
    /// their action row widths, so changing it moves the right edge of the cell texts too.
    /// </summary>
    private const float GlyphSize = 96;

    private static ThemedButton SmallGlyph(RectTransform actions, string name, IconKind glyph, Color? colour = null) =>
        LobbyKit.GlyphButton(actions.SceneObject, name, glyph, GlyphSize, colour);

    private static ThemedButton SmallText(RectTransform actions, string name, string text, ButtonVariant variant, float width) =>
        LobbyKit.SmallButton(actions.SceneObject, name, text, variant, width);

    /// <summary>The nudge area: a bell button (usable), the cool-down timer, or nothing (not offered).</summary>
    private static void NudgeArea(GameCellWithNudge cell, RectTransform actions)
    {
        // Bell and pill are both built into the row, and nudgeUIState maps the states to them.
        // Disabled has no object, so nothing is offered then. The row lays out children in the
        // order they are added, so the place of this call decides where the area appears.
        var bell = SmallGlyph(actions, "NudgeButton", IconKind.Bell, Palette.OpponentText);
        bell.Button.OnClick.AddListener(cell.OnClickNudge);
        // A radius of half the height, 96 / 2 = 48, makes the ends fully round.
        var cooldown = UiFactory.CreateImage(actions.SceneObject, "NudgeCooldown", Palette.SurfaceSunken, GlyphSize / 2f);
        cooldown.RaycastTarget = false;
        UiKit.Sized(cooldown, width: 216, height: GlyphSize);
        var timer = UiKit.Label(cooldown.SceneObject, "NudgeTimer", "00:00:00", Typography.Caption.WithBold(), Palette.InkSoft, TextAnchor.MiddleCenter, wrap: false);
        timer.RectTransform.Stretch(8, 0, 8, 0);
        cell.nudgeTimer = timer;
        cell.nudgeUIState.Add(NudgeState.Active, bell.Rect.SceneObject);
        cell.nudgeUIState.Add(NudgeState.Cooldown, cooldown.SceneObject);
        cell.nudgeUIState.Add(NudgeState.Disabled);
    }

    public static Template<GameCell> RegularCell(bool yourTurn) => new(yourTurn ? "GameCellYourTurn" : "GameCellTheirTurn", root =>
    {
        var cell = root.AddComponent<GameCellRegular>();
        // The row width is one glyph, 16, and the widest item beside it: 96 + 16 + 200 = 312 with
        // Play, or 96 + 16 + 216 = 328 with the cool-down pill. Too small a value would let the
        // texts run under the buttons.
        var (actions, _, status) = CellBase(cell, yourTurn ? GlyphSize + 16 + 200 : GlyphSize + 16 + 216, tappable: true);
        status.Color = yourTurn ? Palette.PlayerText : Palette.OpponentText;
        var resign = SmallGlyph(actions, "ResignButton", IconKind.Flag, Palette.InkMuted);
        resign.Button.OnClick.AddListener(cell.OnClickResign);
        NudgeArea(cell, actions);
        if (yourTurn)
        {
            var play = SmallText(actions, "PlayButton", "Play", ButtonVariant.Primary, 200);
            play.Button.OnClick.AddListener(cell.OnClickPlay);
        }

        return cell;
    });

    public static Template<GameCell> InviteCell(bool sent) => new(sent ? "GameCellInviteSent" : "GameCellInviteReceived", root =>
    {
        var cell = root.AddComponent<GameCellInvite>();
        // Not tappable as a row, so an invitation is answered through its buttons. The width is
        // 328 with the cool-down pill when sent, and 96 + 16 + 210 = 322 with Accept when
        // received.
        var (actions, _, status) = CellBase(cell, sent ? GlyphSize + 16 + 216 : GlyphSize + 16 + 210, tappable: false);
        status.Color = sent ? Palette.InkSoft : Palette.GoldDark;
        var decline = SmallGlyph(actions, "DeclineButton", IconKind.Close, Palette.Danger);
        decline.Button.OnClick.AddListener(cell.OnClickDeclineInvite);
        NudgeArea(cell, actions);
        if (!sent)
        {
            var accept = SmallText(actions, "AcceptButton", "Accept", ButtonVariant.Primary, 210);
            accept.Button.OnClick.AddListener(cell.OnClickAcceptInvite);
        }

        return cell;
    });

    public static Template<GameCell> CompletedCell() => new("GameCellCompleted", root =>
    {
        var cell = root.AddComponent<GameCellCompleted>();
        const float width = GlyphSize + 16 + 220;
        // Must be false: ReplayOnTap below puts its own button on the same root. The width of 332
        // counts one 220 button, because Results and Rematch share that slot through cellUIState.
        var (actions, _, status) = CellBase(cell, width, tappable: false);
        // The won and lost labels below take the status line's exact rectangle, so the shared line
        // is hidden. The two labels also cover each other, so just one of them should show text at
        // a time.
        status.SceneObject.SetActive(false);
        var resultStyle = new TextStyle(34, true);
        var won = UiKit.Label(root, "WonLabel", string.Empty, resultStyle, Palette.PlayerText, TextAnchor.UpperLeft, wrap: false);
        won.Overflow = TextOverflow.Ellipsis;
        won.RectTransform.Stretch(TextLeft, 22, width + CellMargin + 20, CellHeight * 0.5f + 8);
        var lost = UiKit.Label(root, "LostLabel", string.Empty, resultStyle, Palette.OpponentText, TextAnchor.UpperLeft, wrap: false);
        lost.Overflow = TextOverflow.Ellipsis;
        lost.RectTransform.Stretch(TextLeft, 22, width + CellMargin + 20, CellHeight * 0.5f + 8);

        var remove = SmallGlyph(actions, "RemoveButton", IconKind.Trash, Palette.InkMuted);
        remove.Button.OnClick.AddListener(cell.OnClickRemoveCompletedGame);
        // Has to come after CellBase, since it looks up the root's Image and the UserImage child
        // made there.
        RatingViews.ReplayOnTap(cell);

        var results = SmallText(actions, "ResultsButton", "Results", ButtonVariant.Primary, 220);
        results.Button.OnClick.AddListener(cell.OnClickRematch);
        var rematch = SmallText(actions, "RematchButton", "Rematch", ButtonVariant.Secondary, 220);
        rematch.Label.Color = Palette.InkMuted;
        rematch.Button.OnClick.AddListener(cell.OnClickRematch);
        // While a rematch can be sent the button shows solid; otherwise it stays quiet (and answers with a notice).
        var available = UiFactory.CreateImage(rematch.Face.SceneObject, "Available", Palette.Player, LobbyKit.SmallButtonHeight / 2f);
        // The overlay covers the whole button face, so it must let presses through to the Rematch
        // button beneath. It brings its own label because it also hides the button's.
        available.RaycastTarget = false;
        available.RectTransform.Stretch();
        var availableLabel = UiKit.Label(available.SceneObject, "Label", "Rematch", LobbyKit.SmallButtonText, Palette.OnStrong, TextAnchor.MiddleCenter, wrap: false);
        availableLabel.RectTransform.Stretch();
        // Under a quiet Rematch: why it cannot be sent now.
        var reason = UiKit.Label(rematch.Rect.SceneObject, "Reason", string.Empty, Typography.Small, Palette.InkSoft, TextAnchor.UpperCenter, wrap: false);
        reason.Overflow = TextOverflow.Ellipsis;
        // Anchored to the button's bottom edge with the pivot at its own top, so it hangs 4 below.
        // At 240 wide it extends 10 past the 220 button on both sides.
        reason.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, -4), new Vector2(240, 36), new Vector2(0.5f, 1));
        cell.rematchReason = reason;
        cell.cellUIState.Add(CellState.Results, results.Rect.SceneObject);
        cell.cellUIState.Add(CellState.Rematch, rematch.Rect.SceneObject);
        cell.wonLabel = won;
        cell.lostLabel = lost;
        // Despite the name, this is the whole solid overlay with its label inside, not just a
        // text.
        cell.rematchLabel = available.SceneObject;
        return cell;
    });

    public static Template<GameCell> FriendSuggestionCell() => new("GameCellFacebookFriend", root =>
    {
        var cell = root.AddComponent<GameCellFacebookFriend>();
        // The widest row of the cell types: 96 + 16 + 264 = 376, which leaves the friend's name
        // the least room.
        var (actions, _, status) = CellBase(cell, GlyphSize + 16 + 264, tappable: false);
        status.Color = Palette.PlayerText;
        var dismiss = SmallGlyph(actions, "RemoveChallengeButton", IconKind.Close, Palette.InkMuted);
        dismiss.Button.OnClick.AddListener(cell.OnClickRemoveChallenge);
        var challenge = SmallText(actions, "SendChallengeButton", "Challenge", ButtonVariant.Primary, 264);
        challenge.Button.OnClick.AddListener(cell.OnClickSendChallenge);
        return cell;
    });
}

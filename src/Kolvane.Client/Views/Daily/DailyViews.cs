/*
 * Builds the daily challenge's screens in code: each template's lambda receives a root scene
 * object, creates the hierarchy under it, connects the buttons and returns the screen component.
 * The screen component is created early because the listeners are methods on it, and the entrance
 * animation is set up at the end, once the parts exist. Win and board share the mistake row
 * builder, so both show the same boxes. The calendar hands the day cell template to its view,
 * which is why that template is not part of the list of screens. Only the day cell template is
 * kept between calls.
 */
using System.Numerics;
using Kolvane.Board;
using Kolvane.Board.Daily;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Screens;
using Kolvane.Screens.Daily;
using Kolvane.UI.Theme;
using Kolvane.Views.Lobby;
using Ostrand.UI;

namespace Kolvane.Views.Daily;

/// <summary>
/// The templates of the daily challenge: its board (the duel's board, tray and bottom bar under a card with the
/// date, the mistakes and the completion), the calendar with its day cells, and the win, loss and help screens.
/// </summary>
public static class DailyViews
{
    /// <summary>The mistake boxes the board and the win screen show (the server's default limit).</summary>
    public const int MistakeBoxCount = 3;

    /// <summary>
    /// Eight less than DayRowHeight, which leaves that much space between a cell and the one below
    /// it.
    /// </summary>
    public const float DayCellSize = 120;
    /// <summary>
    /// Used twice by the calendar: to size the six-row grid and as the view's rowHeight, so the
    /// card and the placed cells agree.
    /// </summary>
    public const float DayRowHeight = 128;

    /// <summary>
    /// Each call creates new template objects. DayItem is left out because it is a cell of the
    /// calendar, not a screen.
    /// </summary>
    public static ITemplate[] All() =>
    [
        Board(),
        Calendar(),
        Win(),
        Loss(),
        Tutorial(),
    ];

    // ------------------------------------------------------------------ the board

    public static Template<InGameScreenDailyChallenge> Board() => new("InGameScreenDailyChallenge", root =>
    {
        // Comes before the buttons, since their listeners are methods of this component.
        var screen = ScreenShell.FullScreen<InGameScreenDailyChallenge>(root);
        BoardViews.BuildTint(root);

        // Top bar: back to the calendar, the title, help and settings.
        var bar = UiKit.Rect(root, "TopBar").TopLeft(0, BoardLayout.TopBarY, 1080, 112);
        var back = LobbyKit.GlyphButton(bar.SceneObject, "BackButton", IconKind.Back, 112);
        back.Rect.TopLeft(BoardLayout.Margin, 0, 112, 112);
        back.Button.OnClick.AddListener(screen.OnClickMainMenu);
        // The day's title is in the card below; the bar keeps only its buttons.
        var help = LobbyKit.GlyphButton(bar.SceneObject, "HelpButton", IconKind.Help, 112);
        // Counted from the right edge: settings takes the last 112 before the margin, so help
        // starts two button widths and one gap further in, leaving Spacing.M between them.
        help.Rect.TopLeft(1080 - BoardLayout.Margin - 2 * 112 - Spacing.M, 0, 112, 112);
        var settings = LobbyKit.GlyphButton(bar.SceneObject, "SettingsButton", IconKind.Gear, 112);
        settings.Rect.TopLeft(1080 - BoardLayout.Margin - 112, 0, 112, 112);
        settings.Button.OnClick.AddListener(screen.OnClickSettings);

        // The card returns the parts that change during play; the date and mistake controllers
        // below receive them.
        var card = BuildInfoCard(root);
        var board = BoardViews.BuildBoard(root);
        var bottom = BoardViews.BuildBottomBar(root, screen);
        // Has to follow BuildBottomBar, because it finds the labels by their path under the root.
        RelabelBottomBar(root);
        var tray = BoardViews.BuildTray(root);
        var solved = BoardViews.BuildBanner(root, "Solved", "Solved!");

        screen.topButtons = [back.Button.SceneObject, help.Button.SceneObject, settings.Button.SceneObject];
        BoardViews.AddBoardControllers<InGameGridControllerDailyChallenge, InGameNumbersControllerDailyChallenge>(root, screen, board, tray);
        // The states object comes from the bottom bar just built, so this controller switches the
        // bar that is on this root.
        root.AddComponent<InGameStateControllerDailyChallenge>(s => s.bottomBarState = bottom.States);
        root.AddComponent<InGameDateControllerDailyChallenge>(d => d.dateLabel = card.Date);
        // The animator is read from what FinishFullScreen returns, so the banner clip can only be
        // added after this call. The null-forgiving mark means a missing animator would not be
        // reported here.
        var animator = ScreenShell.FinishFullScreen(screen).GetComponent<Animator>()!;
        // The end of the solved banner's clip opens the win screen.
        BoardViews.AddBannerClip(animator, solved, SolvedSeconds);
        screen.animatorController = animator;
        // The failed day's interstitial ("daily_challenge"); the daily board has no banner bar.
        if (Ostrand.Ads.AdManager.Optional(root.Scene) is not null)
        {
            // Added only when the scene has an AdManager, so the board also builds in a scene
            // without one.
            root.AddComponent<InGameAdsController>(c => c.bannerFromSettings = false);
        }

        // Ties the mistake logic to the card: the boxes, the bar, its percentage and the animator
        // whose trigger plays the pulse.
        root.AddComponent<InGameMistakeControllerDailyChallenge>(m =>
        {
            m.mistakeView = card.Mistakes;
            m.completionFill = card.Fill;
            m.completionLabel = card.Percent;
            m.pointsIncreaseAnimator = card.FillAnimator;
        });
        root.AddComponent<BoardKeyboard>();
        return screen;
    });

    /// <summary>
    /// Carries the card's changing parts back to Board, so the controllers get direct references
    /// instead of searching the hierarchy by name.
    /// </summary>
    private sealed record InfoCard(Text Date, DailyChallengeMistakeView Mistakes, Image Fill, Text Percent, Animator FillAnimator);

    /// <summary>The card above the board: the day on the left, the mistakes on the right, the completion below.</summary>
    private static InfoCard BuildInfoCard(SceneObject root)
    {
        var width = 1080 - 2 * BoardLayout.Margin;
        // The card fills the space from CardY down to 40 units above the board, so moving either
        // layout value resizes it.
        var height = BoardLayout.BoardY - BoardLayout.CardY - 40;
        var card = UiKit.Card(root, "DailyInfo");
        // The card is only a background, so it must not catch touches.
        card.RaycastTarget = false;
        card.RectTransform.TopLeft(BoardLayout.Margin, BoardLayout.CardY, width, height);
        var c = card.SceneObject;

        var caption = ViewText.Line(c, "Caption", "Daily Challenge", Typography.Small, Palette.InkMuted);
        caption.RectTransform.TopLeft(56, 40, 420, 44);
        // Starts empty; this is the label Board passes to the date controller.
        var date = ViewText.Line(c, "Date", string.Empty, Typography.Title, Palette.Ink);
        date.RectTransform.TopLeft(56, 88, 480, 100);

        var mistakesCaption = ViewText.Line(c, "MistakesCaption", "Mistakes", Typography.Small, Palette.InkMuted, TextAnchor.MiddleRight);
        // Starts at width - 56 - 360 and is 360 wide, so its right-aligned text ends 56 from the
        // card's edge, in line with the right end of the boxes below.
        mistakesCaption.RectTransform.TopLeft(width - 56 - 360, 40, 360, 44);
        var boxes = UiKit.Rect(c, "MistakeView").TopLeft(width - 56 - MistakeRowWidth, 96, MistakeRowWidth, MistakeBoxSize);
        var view = MistakeRow(boxes.SceneObject);

        var track = UiFactory.CreateImage(c, "CompletionTrack", Palette.SurfaceSunken, 16);
        track.RaycastTarget = false;
        // Leaves 56 at each side and 150 for the percentage. The track ends 206 from the card's
        // right edge and the label starts 186 from it, which keeps a gap of 20.
        track.RectTransform.TopLeft(56, height - 56 - 32, width - 112 - 150, 32);
        var fill = UiFactory.CreateImage(track.SceneObject, "CompletionFill", Palette.Player, 16);
        fill.RaycastTarget = false;
        // The image spans the whole track and shows progress through FillAmount, not through its
        // size. It starts at 0 to match the "0%" label.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 0;
        fill.FillAmount = 0;
        fill.RectTransform.Stretch();
        var percent = ViewText.Line(c, "CompletionLabel", "0%", Typography.BodyStrong, Palette.PlayerText, TextAnchor.MiddleRight);
        // The 60-high label is raised by 14 so that its centre and the centre of the 32-high track
        // both lie 72 above the card's bottom.
        percent.RectTransform.TopLeft(width - 56 - 130, height - 56 - 32 - 14, 130, 60);

        // The completion's small pulse as a number lands.
        var fillAnimator = track.SceneObject.AddComponent<Animator>();
        var trackRt = track.RectTransform;
        // The bar grows to 1.02 by 1.25 at 0.1 s and is back at scale one at 0.25 s. One constant
        // names the clip, the state, the transition's target and the trigger, so they cannot drift
        // apart.
        var pulse = new AnimationClip(InGameMistakeControllerDailyChallenge.PointsIncreasingTrigger, 0.25f)
            .KeyVector2(s => trackRt.LocalScale = s, (0f, Vector2.One), (0.1f, new Vector2(1.02f, 1.25f)), (0.25f, Vector2.One));
        // A state without a clip, in which the bar rests. No transition leads back to it: the
        // pulse ends at scale one, so remaining in the pulse state leaves the bar at its normal
        // size.
        fillAnimator.AddState("Idle", null);
        fillAnimator.AddState(InGameMistakeControllerDailyChallenge.PointsIncreasingTrigger, pulse);
        fillAnimator.AddAnyStateTransition(InGameMistakeControllerDailyChallenge.PointsIncreasingTrigger)
            .WhenTrigger(InGameMistakeControllerDailyChallenge.PointsIncreasingTrigger);
        return new InfoCard(date, view, fill, percent, fillAnimator);
    }

    /// <summary>The bottom bar of the daily board says what it does: confirm the numbers.</summary>
    private static void RelabelBottomBar(SceneObject root)
    {
        // The paths depend on the names BuildBottomBar gives its objects. If one is not found, the
        // label silently keeps its earlier text and nothing fails.
        if (root.Find("BottomBar/EndTurn")?.GetComponentInChildren<Text>() is { } endTurn)
        {
            endTurn.Value = "Check numbers";
        }

        // Here the text sits on the named Label object itself, whereas the button above is
        // searched through its children.
        if (root.Find("BottomBar/PlayerTurn/Label")?.GetComponent<Text>() is { } hint)
        {
            hint.Value = "Place your numbers";
        }
    }

    /// <summary>How long the solved banner shows before the win screen opens.</summary>
    private const float SolvedSeconds = 1.4f;

    // ------------------------------------------------------------------ mistakes

    public const float MistakeBoxSize = 76;
    private const float MistakeBoxGap = 16;
    /// <summary>
    /// Boxes plus the gaps between them: 3 * 76 + 2 * 16 = 260. The board uses it to align the row
    /// to the right and the win screen to centre it.
    /// </summary>
    private static float MistakeRowWidth => MistakeBoxCount * MistakeBoxSize + (MistakeBoxCount - 1) * MistakeBoxGap;

    /// <summary>A row of mistake boxes filling <paramref name="parent"/> from the left.</summary>
    private static DailyChallengeMistakeView MistakeRow(SceneObject parent)
    {
        // Array order is left to right on screen, since the index also sets each box's position
        // and name.
        var boxes = new MistakeBox[MistakeBoxCount];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = Box(parent, i);
        }

        return parent.AddComponent<DailyChallengeMistakeView>(v => v.mistakeBoxes = boxes);
    }

    /// <summary>
    /// One box holds two layers of the same size, an empty face and a red cross, and registers each
    /// under its state. Boxes sit 92 apart, so the third starts at 184 and ends at 260, exactly the
    /// row width.
    /// </summary>
    private static MistakeBox Box(SceneObject parent, int i)
    {
        var rt = UiKit.Rect(parent, "MistakeBox" + i).TopLeft(i * (MistakeBoxSize + MistakeBoxGap), 0, MistakeBoxSize, MistakeBoxSize);
        var neutral = UiFactory.CreateImage(rt.SceneObject, "Neutral", Palette.SurfaceSunken, Radius.Small);
        neutral.RaycastTarget = false;
        neutral.OutlineWidth = 3;
        neutral.OutlineColor = Palette.LineStrong;
        neutral.RectTransform.Stretch();
        var mistake = UiFactory.CreateImage(rt.SceneObject, "Mistake", Palette.Danger, Radius.Small);
        mistake.RaycastTarget = false;
        mistake.RectTransform.Stretch();
        LobbyKit.Glyph(mistake.SceneObject, "Cross", IconKind.Close, Palette.OnStrong, MistakeBoxSize * 0.5f);
        // A new box starts out neutral, so the mistake layer is hidden until its state is chosen.
        mistake.SceneObject.SetActive(false);

        var mistakeRt = mistake.RectTransform;
        // The player sits on the box, not on the mistake layer that gets switched on and off.
        // Automatic play is off, so the clip runs only when it is started through
        // mistakeAnimation.
        var player = rt.SceneObject.AddComponent<ClipPlayer>(p => p.PlayAutomatically = false);
        // The cross shrinks from 1.5 times its size to normal in 0.35 s; the OutBack ease carries
        // it slightly past the target before it settles.
        player.Clip = new AnimationClip("Mistake", 0.35f)
            .KeyVector2(s => mistakeRt.LocalScale = s, new Keyframe<Vector2>(0f, new Vector2(1.5f), Ease.OutBack), new Keyframe<Vector2>(0.35f, Vector2.One));
        return rt.SceneObject.AddComponent<MistakeBox>(b =>
        {
            b.uiState.Add(MistakeBox.MistakeState.Neutral, neutral.SceneObject);
            b.uiState.Add(MistakeBox.MistakeState.Mistake, mistake.SceneObject);
            b.mistakeAnimation = player;
        });
    }

    // ------------------------------------------------------------------ the calendar

    public static Template<CalendarScreen> Calendar() => new("CalendarScreen", root =>
    {
        var screen = ScreenShell.FullScreen<CalendarScreen>(root);
        var (bar, _, back) = LobbyKit.TopBar(root, "Daily Challenge", IconKind.Back);
        // TopBar's back button is nullable, hence the conditional access.
        back?.Button.OnClick.AddListener(screen.OnClickMainMenu);
        var settings = LobbyKit.GlyphButton(bar.SceneObject, "SettingsButton", IconKind.Gear, 116);
        // Anchor and pivot are both at the middle of the right side, so the button's right edge
        // stays one screen margin inside the bar.
        settings.Rect.Place(new Vector2(1, 0.5f), new Vector2(-Spacing.ScreenMargin, 0), new Vector2(116, 116), new Vector2(1, 0.5f));
        settings.Button.OnClick.AddListener(screen.OnClickSettings);

        const float cardTop = LobbyKit.TopBarHeight + 40;
        const float width = 1080 - 2 * Spacing.ScreenMargin;
        const float header = 132;
        const float weekdays = 64;
        // Six rows cover the longest case: a 31-day month that starts in the last column needs 6
        // empty places + 31 days = 37 cells, more than the 35 of five rows.
        const float gridHeight = 6 * DayRowHeight;
        // Top padding, header, weekday line, grid and bottom padding: 24 + 132 + 64 + 768 + 32 =
        // 1020. The parts below are placed from the same constants, so a new row of content has to
        // be added here too.
        const float cardHeight = 24 + header + weekdays + gridHeight + 32;
        var card = UiKit.Card(root, "Calendar");
        card.RaycastTarget = false;
        card.RectTransform.TopLeft(Spacing.ScreenMargin, cardTop, width, cardHeight);
        var c = card.SceneObject;

        // Month title with a soft back layer, between the paging arrows.
        var prev = LobbyKit.GlyphButton(c, "PrevButton", IconKind.Back, 104);
        // Centres the arrow in the header: 24 + (132 - 104) / 2 = 38 from the card's top.
        prev.Rect.TopLeft(32, 24 + (header - 104) / 2, 104, 104);
        prev.Button.SceneObject.AddComponent<CanvasGroup>();
        var next = LobbyKit.GlyphButton(c, "NextButton", IconKind.Forward, 104);
        next.Rect.TopLeft(width - 32 - 104, 24 + (header - 104) / 2, 104, 104);
        next.Button.SceneObject.AddComponent<CanvasGroup>();
        // The same title again, shifted 3 right and 4 down as a soft shadow. The view receives
        // both labels because they have to show the same text.
        var titleBack = ViewText.Line(c, "MonthBack", string.Empty, Typography.Title, Palette.PlayerSoft, TextAnchor.MiddleCenter);
        titleBack.RectTransform.TopLeft(160 + 3, 24 + 4, width - 320, header);
        var titleFront = ViewText.Line(c, "Month", string.Empty, Typography.Title, Palette.Ink, TextAnchor.MiddleCenter);
        // 160 is kept free on each side; an arrow ends 136 from the card's edge, so 24 remains
        // between it and the title.
        titleFront.RectTransform.TopLeft(160, 24, width - 320, header);

        var columnWidth = (width - 2 * 24) / 7f;
        var labels = new Text[7];
        var columns = new SceneObject[7];
        for (var k = 0; k < 7; k++)
        {
            // The tint goes by position, not by weekday: if the view put another day in the first
            // column, that day would be coloured instead.
            labels[k] = ViewText.Line(c, "Weekday" + k, string.Empty, Typography.Small, k == 0 ? Palette.OpponentText : Palette.InkMuted, TextAnchor.MiddleCenter);
            labels[k].RectTransform.TopLeft(24 + k * columnWidth, 24 + header, columnWidth, weekdays);
            // Cells are parented to one of seven column objects rather than to rows, so the view
            // needs only the row height to place a day vertically.
            columns[k] = UiKit.Rect(c, "Column" + k).TopLeft(24 + k * columnWidth, 24 + header + weekdays, columnWidth, gridHeight).SceneObject;
        }

        // Allows the group to have no day chosen; otherwise tapping the chosen day could not clear
        // it.
        var group = c.AddComponent<ToggleGroup>(g => g.AllowSwitchOff = true);

        // Under the card: the month's progress, the chosen day and the play button.
        var below = cardTop + cardHeight + Spacing.L;
        var progress = ViewText.Line(root, "Progress", string.Empty, Typography.BodyStrong, Palette.Ink, TextAnchor.MiddleCenter);
        progress.RectTransform.TopLeft(Spacing.ScreenMargin, below, width, 56);
        var track = UiFactory.CreateImage(root, "ProgressTrack", Palette.SurfaceSunken, 14);
        track.RaycastTarget = false;
        track.RectTransform.TopLeft(Spacing.ScreenMargin + 120, below + 72, width - 240, 28);
        var fill = UiFactory.CreateImage(track.SceneObject, "ProgressFill", Palette.Gold, 14);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RectTransform.Stretch();
        var dayLine = ViewText.Line(root, "SelectedDay", string.Empty, Typography.Body, Palette.InkSoft, TextAnchor.MiddleCenter);
        dayLine.RectTransform.TopLeft(Spacing.ScreenMargin, below + 124, width, 56);
        var play = UiKit.Button(root, "PlayButton", "Play", ButtonVariant.Primary, 640);
        play.Rect.TopLeft((1080 - 640) / 2f, below + 204, 640, UiKit.ButtonHeight);

        // The view sits on the card and gets its parts here; it receives the cell template rather
        // than finished cells.
        var view = c.AddComponent<DailyChallengesCalendarView>(v =>
        {
            v.dayItemTemplate = DayItem();
            v.toggleGroup = group;
            v.dayColumns = columns;
            v.rowHeight = DayRowHeight;
            v.calendarHeaderLabel = titleFront;
            v.calendarHeaderLabelBack = titleBack;
            v.progressLabel = progress;
            v.progressFill = fill;
            v.selectedDayLabel = dayLine;
            v.playButtonLabel = play.Label;
            v.weekDaysLabels = labels;
            v.prevButton = prev.Button;
            v.nextButton = next.Button;
            v.playButton = play.Button;
        });
        // These three buttons call the view rather than the screen, so they can only be connected
        // once the view exists.
        prev.Button.OnClick.AddListener(view.OnClickPrevButton);
        next.Button.OnClick.AddListener(view.OnClickNextButton);
        play.Button.OnClick.AddListener(view.OnClickPlayButton);
        screen.calendarView = view;
        return ScreenShell.FinishFullScreen(screen, card.RectTransform);
    });

    /// <summary>
    /// Filled by the first call to DayItem and reused afterwards, so calendars built later share
    /// the same template object.
    /// </summary>
    private static Template<CalendarDayItem>? dayItem;

    /// <summary>One day: a halo when chosen, and per state a face, the number, the progress ring or the solved mark.</summary>
    public static Template<CalendarDayItem> DayItem() => dayItem ??= new("CalendarDayItem", root =>
    {
        const float s = DayCellSize;
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(s, s);
        // An invisible image over the full cell that takes the touches for the toggle; the images
        // above it have their raycasts turned off.
        var hit = UiFactory.CreateImage(root, "Hit", Color.Clear);
        hit.RectTransform.Stretch();

        var halo = UiFactory.CreateImage(root, "Halo", Palette.Player);
        halo.Circle = true;
        halo.RaycastTarget = false;
        // The halo is the full 120 across and the face 84, so choosing a ready day shows a rim of
        // 18 around it; a solved day's 92 mark leaves 14.
        halo.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(s, s));

        var ring = UiFactory.CreateImage(root, "ProgressRing", Palette.PlayerSoft);
        ring.Circle = true;
        ring.RaycastTarget = false;
        // At 106 across behind the 84 face, only a band 11 wide stays visible, and that band shows
        // the progress.
        ring.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(s - 14, s - 14));
        var ringFill = UiFactory.CreateImage(ring.SceneObject, "Fill", Palette.PlayerMedium);
        ringFill.Circle = true;
        ringFill.RaycastTarget = false;
        ringFill.Type = ImageType.Filled;
        ringFill.FillMethod = FillMethod.Radial360;
        ringFill.FillOrigin = 2;
        ringFill.FillClockwise = true;
        ringFill.RectTransform.Stretch();

        var face = UiFactory.CreateImage(root, "Face", Palette.Surface);
        face.Circle = true;
        face.RaycastTarget = false;
        face.OutlineWidth = 2;
        face.OutlineColor = Palette.Line;
        face.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(s - 36, s - 36));

        var ready = ViewText.Line(root, "ReadyText", string.Empty, Typography.BodyStrong, Palette.Ink, TextAnchor.MiddleCenter);
        ready.RectTransform.Stretch();
        var locked = ViewText.Line(root, "LockedText", string.Empty, Typography.Body, Palette.InkMuted.WithAlpha(0.55f), TextAnchor.MiddleCenter);
        locked.RectTransform.Stretch();

        var passed = UiFactory.CreateImage(root, "Passed", Palette.Gold);
        passed.Circle = true;
        passed.RaycastTarget = false;
        passed.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(s - 28, s - 28));
        LobbyKit.Glyph(passed.SceneObject, "Check", IconKind.Check, Palette.OnStrong, (s - 28) * 0.5f);

        var today = UiFactory.CreateImage(root, "Today", Palette.Opponent);
        today.Circle = true;
        today.RaycastTarget = false;
        today.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(14, 14), new Vector2(0.5f, 0));
        // Hidden at first and passed to the item apart from the state lists, so it can appear
        // together with any state.
        today.SceneObject.SetActive(false);

        var toggle = root.AddComponent<Toggle>();
        toggle.TargetGraphic = hit;
        // As the toggle's checkmark, the halo follows whether the day is chosen, independent of
        // the day's challenge state.
        toggle.Checkmark = halo;
        var item = root.AddComponent<CalendarDayItem>(d =>
        {
            d.toggle = toggle;
            d.readyToStartText = ready;
            d.lockedText = locked;
            d.inProgressFillImage = ringFill;
            d.todayMarker = today.SceneObject;
            // Face and number belong to both this state and InProgress; the ring alone tells the
            // two apart.
            d.dailyChallengeUIState.Add(DailyChallengeState.ReadyToStart, face.SceneObject, ready.SceneObject);
            d.dailyChallengeUIState.Add(DailyChallengeState.InProgress, ring.SceneObject, face.SceneObject, ready.SceneObject);
            d.dailyChallengeUIState.Add(DailyChallengeState.Passed, passed.SceneObject);
            d.dailyChallengeUIState.Add(DailyChallengeState.Locked, locked.SceneObject);
            // Lists no objects: a cell in this state has nothing to show.
            d.dailyChallengeUIState.Add(DailyChallengeState.None);
        });
        // Hides every object that belongs to a state, so a new cell shows no stale look before its
        // state is set. The halo is absent because the toggle controls it.
        foreach (var o in new[] { face.SceneObject, ready.SceneObject, ring.SceneObject, passed.SceneObject, locked.SceneObject })
        {
            o.SetActive(false);
        }

        return item;
    });

    // ------------------------------------------------------------------ win, loss, help

    public static Template<DailyChallengeWinScreen> Win() => new("DailyChallengeWinScreen", root =>
    {
        var screen = ScreenShell.FullScreen<DailyChallengeWinScreen>(root);
        var (bar, _, back) = LobbyKit.TopBar(root, string.Empty, IconKind.Back);
        // Leaves by the same handler as the "Back to calendar" button in the card.
        back?.Button.OnClick.AddListener(screen.OnClickCalendar);
        var settings = LobbyKit.GlyphButton(bar.SceneObject, "SettingsButton", IconKind.Gear, 116);
        settings.Rect.Place(new Vector2(1, 0.5f), new Vector2(-Spacing.ScreenMargin, 0), new Vector2(116, 116), new Vector2(1, 0.5f));
        settings.Button.OnClick.AddListener(screen.OnClickSettings);

        var card = ScreenShell.CenterCard(root, 880);
        // Rows in this card are given heights and no positions, and the empty Gap objects add the
        // spacing. The wrapper takes the row's place so that the badge inside can stay a centred
        // circle of 180.
        var badgeRow = UiKit.Rect(card.SceneObject, "BadgeRow");
        UiKit.Sized(badgeRow, height: 180);
        var badge = UiFactory.CreateImage(badgeRow.SceneObject, "Badge", Palette.Gold);
        badge.Circle = true;
        badge.RaycastTarget = false;
        badge.OutlineWidth = 10;
        badge.OutlineColor = Palette.Surface;
        badge.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 180));
        LobbyKit.Glyph(badge.SceneObject, "Trophy", IconKind.Trophy, Palette.OnStrong, 96);
        UiKit.Label(card.SceneObject, "Title", "Challenge solved!", Typography.Headline, Palette.Ink, TextAnchor.MiddleCenter);
        // Empty until the screen has a date to show; the mistakes label below is handed over the
        // same way.
        screen.dateLabel = UiKit.Label(card.SceneObject, "Date", string.Empty, Typography.Title, Palette.PlayerText, TextAnchor.MiddleCenter);
        UiKit.Sized(UiKit.Rect(card.SceneObject, "Gap"), height: Spacing.XS);
        var row = UiKit.Rect(card.SceneObject, "MistakeRow");
        UiKit.Sized(row, height: MistakeBoxSize);
        var boxes = UiKit.Rect(row.SceneObject, "MistakeView");
        // MistakeRow places boxes from the left, so the container must be exactly as wide as the
        // row for the boxes to look centred.
        boxes.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MistakeRowWidth, MistakeBoxSize));
        screen.mistakeView = MistakeRow(boxes.SceneObject);
        screen.mistakesLabel = UiKit.Label(card.SceneObject, "Mistakes", string.Empty, Typography.Body, Palette.InkSoft, TextAnchor.MiddleCenter);
        UiKit.Sized(UiKit.Rect(card.SceneObject, "Gap2"), height: Spacing.S);
        var calendar = UiKit.Button(card.SceneObject, "CalendarButton", "Back to calendar", ButtonVariant.Primary);
        UiKit.Sized(calendar.Button, height: UiKit.ButtonHeight);
        calendar.Button.OnClick.AddListener(screen.OnClickCalendar);
        var menu = UiKit.Button(card.SceneObject, "MainMenuButton", "Main menu", ButtonVariant.Secondary);
        UiKit.Sized(menu.Button, height: UiKit.ButtonHeight);
        menu.Button.OnClick.AddListener(screen.OnClickMainMenu);
        return ScreenShell.FinishFullScreen(screen, card.RectTransform);
    });

    public static Template<DailyChallengeLossScreen> Loss() => new("DailyChallengeLossScreen", root =>
    {
        // Unlike the full screens, a popup gets its stretched rect and canvas group here, and its
        // card and backdrop from PopupKit.
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<DailyChallengeLossScreen>(p => p.Transparent = true);
        var parts = PopupKit.Build(root, "Out of mistakes",
            "Every mistake of the day is spent, so this puzzle starts over. Try again, or pick another day.", "Try again", "Calendar");
        parts.Card.SceneObject.SiblingIndex = 1;
        var badgeRow = UiKit.Rect(parts.Card.SceneObject, "BadgeRow");
        UiKit.Sized(badgeRow, height: 150);
        // The badge row was added after the popup's own content, so it is moved to the first place
        // to stand above the title and message.
        badgeRow.SceneObject.SiblingIndex = 0;
        var badge = UiFactory.CreateImage(badgeRow.SceneObject, "Badge", Palette.Danger);
        badge.Circle = true;
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        LobbyKit.Glyph(badge.SceneObject, "Cross", IconKind.Close, Palette.OnStrong, 72);
        // PopupKit's two generic buttons are named after what they do on this screen: yes replays
        // the day, no returns to the calendar.
        parts.Yes.Button.SceneObject.Name = "ReplayButton";
        parts.No.Button.SceneObject.Name = "BackToCalendarButton";
        parts.Yes.Button.OnClick.AddListener(screen.OnClickReplayChallenge);
        parts.No.Button.OnClick.AddListener(screen.OnClickBackToCalendar);
        // Comes last because the animation needs the finished backdrop, card group and card rect.
        ScreenAnimations.Popup(screen, parts.Backdrop, parts.CardGroup, parts.Card.RectTransform);
        return screen;
    });

    public static Template<DailyChallengeTutorialScreen> Tutorial() => new("DailyChallengeTutorialScreen", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<DailyChallengeTutorialScreen>(p => p.Transparent = true);
        // The number of mistakes in the text comes from MistakeBoxCount, so it matches the boxes
        // on the board; the invariant culture writes it as a plain 3.
        var parts = PopupKit.Build(root, "How the Daily Challenge works",
            "One puzzle a day, the same for every player.\n\n"
            + "Each round offers a few numbers: drag or tap them into empty cells, then check them.\n\n"
            + "A correct number stays and fills the bar. A wrong one is a mistake: after "
            + MistakeBoxCount.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " mistakes the day starts over.\n\nFill the whole board to solve the day.",
            "Got it", string.Empty);
        // The message runs over several paragraphs, which read better from a common left edge.
        parts.Message.Alignment = TextAnchor.MiddleLeft;
        // The popup is built with two buttons but help needs only one, so the second has an empty
        // label, no listener, and is switched off.
        parts.No.Button.SceneObject.SetActive(false);
        parts.Yes.Button.SceneObject.Name = "CloseButton";
        parts.Yes.Button.OnClick.AddListener(screen.Close);
        ScreenAnimations.Popup(screen, parts.Backdrop, parts.CardGroup, parts.Card.RectTransform);
        return screen;
    });
}

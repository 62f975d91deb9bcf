/*
 * Builds the end-of-game screens: victory and defeat, the level-up reward popup and the rematch
 * popup. Both results go through one generic Build, which creates the screen, fills its fields
 * with labels, avatars and buttons, and calls helpers for the player sides, experience bar and
 * effects. Those helpers share state through the screen and through object names, so their order
 * matters: the sparks need the slider and the ribbon's emblem to exist already. The popups in
 * RewardViews follow the same pattern, with the reward strip taking its cells from two templates
 * that share CellBase. Scores, names and button states are left for the screens to set through the
 * stored references.
 */
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Screens;
using Kolvane.UI.Theme;
using Kolvane.UI.Widgets;
using Kolvane.Views.Lobby;
using Kolvane.Views.Ratings;
using Ostrand.UI;

namespace Kolvane.Views;

/// <summary>The templates of the result screens.</summary>
public static class ResultViews
{
    public static ITemplate[] All() =>
    [
        Victory(),
        Defeat(),
    ];

    /// <summary>
    /// T picks the screen type, while the victory flag picks the colours, wording and effects. The
    /// two are passed separately, so they have to be kept matching here.
    /// </summary>
    public static Template<VictoryScreen> Victory() => new("VictoryScreen", root => Build<VictoryScreen>(root, victory: true));

    public static Template<DefeatScreen> Defeat() => new("DefeatScreen", root => Build<DefeatScreen>(root, victory: false));

    /// <summary>
    /// The result: a header ribbon (gold and blue with sparkles for a victory, calm slate for a defeat), the two
    /// players facing each other with their scores, the points line, the experience bar and the two buttons.
    /// </summary>
    private static T Build<T>(SceneObject root, bool victory) where T : ResultScreen, new()
    {
        // Both wordings are given to the screen because the template can't know how the game
        // ended. The header label itself is created empty below.
        var screen = ScreenShell.FullScreen<T>(root, s =>
        {
            s.regularHeaderTerm = victory ? "You won!" : "You lost";
            s.resignHeaderTerm = victory ? "Your opponent resigned" : "You resigned";
        });
        var content = UiKit.Rect(root, "Content").Stretch();
        var c = content.SceneObject;

        var ribbonColor = victory ? Palette.Player : Palette.InkSoft;
        var ribbon = UiKit.Surface(c, "Ribbon", ribbonColor, Radius.Card, Elevation.Medium);
        ribbon.RaycastTarget = false;
        ribbon.Gradient = GradientDirection.Vertical;
        ribbon.GradientColor = victory ? Palette.PlayerDark : Color.FromHex("#3F4566");
        ribbon.RectTransform.TopLeft(Spacing.ScreenMargin, 150, 1080 - 2 * Spacing.ScreenMargin, 300);
        var badge = UiKit.Badge(ribbon.SceneObject, "Emblem", victory ? IconKind.Sparkle : IconKind.Diamond, victory ? Palette.Gold : Palette.LineStrong, 150);
        // The anchor lies on the ribbon's edge and the pivot is the emblem's centre, so 75 of its
        // 150 units stick out beyond the ribbon.
        badge.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(150, 150), new Vector2(0.5f, 0.5f));
        var header = ViewText.Line(ribbon.SceneObject, "Header", string.Empty, Typography.Headline, Palette.OnStrong, TextAnchor.MiddleCenter);
        header.RectTransform.Stretch(24, 90, 24, 80);
        screen.header = header;
        // Who won, in words: the header alone ("You resigned") leaves it to be worked out.
        var winner = ViewText.Line(ribbon.SceneObject, "Winner", string.Empty, Typography.Body, Palette.OnStrong.WithAlpha(0.9f), TextAnchor.MiddleCenter);
        winner.RectTransform.TopLeft(24, 206, 1080 - 2 * Spacing.ScreenMargin - 48, 64);
        screen.winnerText = winner;
        if (victory)
        {
            AddSparkles(ribbon.SceneObject);
        }

        var card = UiKit.Card(c, "Players");
        card.RaycastTarget = false;
        card.RectTransform.TopLeft(Spacing.ScreenMargin, 500, 1080 - 2 * Spacing.ScreenMargin, 520);
        // Each side gets half of the card. Side positions its contents relative to its own half,
        // so the opponent differs only in the starting x and the isPlayer flag.
        var half = (1080 - 2 * Spacing.ScreenMargin) / 2f;
        var player = Side(card.SceneObject, "Player", 0, half, isPlayer: true, out var playerName, out var playerScore, out var playerLevel);
        var opponent = Side(card.SceneObject, "Opponent", half, half, isPlayer: false, out var opponentName, out var opponentScore, out var opponentLevel);
        // The screen's fields hold collections, so the single user on each side is wrapped in one.
        screen.playerAvatars = [player];
        screen.playerNames = [playerName];
        screen.playerScore = playerScore;
        screen.playerLevels = [playerLevel];
        screen.opponentAvatars = [opponent];
        screen.opponentNames = [opponentName];
        screen.opponentScore = opponentScore;
        screen.opponentLevels = [opponentLevel];
        var vs = ViewText.Line(card.SceneObject, "Versus", ":", Typography.Display, Palette.InkMuted, TextAnchor.MiddleCenter);
        // Centred on the seam between the halves. The 415 is the middle of the score labels, which
        // start at 330 and are 170 high, so the colon lines up with the digits.
        vs.RectTransform.Centered(half, 415, 80, 170);

        // The points line is white on a plate in the player's colour that fades in and out with it.
        var plate = UiFactory.CreateImage(c, "DetailsPlate", Palette.Player.WithAlpha(0f), Radius.Pill);
        plate.RaycastTarget = false;
        // Shares its vertical centre, 1100, with the text box below, which starts at 1060 and is
        // 80 high. The plate is created first so that it lies behind the text.
        plate.RectTransform.Centered(540, 1100, 700, 96);
        var details = ViewText.Line(c, "Details", string.Empty, Typography.Subtitle, Color.White, TextAnchor.MiddleCenter);
        details.RectTransform.TopLeft(0, 1060, 1080, 80);
        screen.detailedScoreText = details;
        c.AddComponent<AlphaLink>(l =>
        {
            l.Source = details;
            l.Target = plate;
        });

        var settings = LobbyKit.GlyphButton(c, "SettingsButton", IconKind.Gear, 112);
        settings.Rect.Place(new Vector2(1, 1), new Vector2(-36, -24), new Vector2(112, 112));
        settings.Button.OnClick.AddListener(screen.OnClickSettings);

        // This has to run before AddXpSparks, which reads screen.xpSlider and its fill without a
        // null check.
        BuildXpBar(c, screen);
        AddXpSparks(c, screen, playerScore, victory);

        var buttons = UiKit.Rect(c, "Buttons").TopLeft(Spacing.ScreenMargin, 1560, 1080 - 2 * Spacing.ScreenMargin, UiKit.ButtonHeight);
        var menu = UiKit.Button(buttons.SceneObject, "MainMenu", "Main menu", ButtonVariant.Secondary, 440);
        menu.Rect.TopLeft(0, 0, 440, UiKit.ButtonHeight);
        menu.Button.OnClick.AddListener(screen.OnClickMainMenu);
        var rematch = UiKit.Button(buttons.SceneObject, "Rematch", "Rematch", ButtonVariant.Primary, 480);
        rematch.Rect.TopLeft(1080 - 2 * Spacing.ScreenMargin - 480, 0, 480, UiKit.ButtonHeight);
        rematch.Button.OnClick.AddListener(screen.OnClickRematch);
        // Rematch, accept and waiting occupy the same 480-wide slot at the right end, so just one
        // of them may be active at a time. The uiState entries below map each state to its button.
        var accept = UiKit.Button(buttons.SceneObject, "AcceptRematch", "Accept rematch", ButtonVariant.Primary, 480);
        accept.Rect.TopLeft(1080 - 2 * Spacing.ScreenMargin - 480, 0, 480, UiKit.ButtonHeight);
        // Accepting uses the same handler as asking for a rematch, so the screen has to tell the
        // two apart by its own state.
        accept.Button.OnClick.AddListener(screen.OnClickRematch);
        var waiting = UiKit.Button(buttons.SceneObject, "RematchSent", "Rematch sent", ButtonVariant.Secondary, 480);
        waiting.Rect.TopLeft(1080 - 2 * Spacing.ScreenMargin - 480, 0, 480, UiKit.ButtonHeight);
        waiting.Button.Interactable = false;
        screen.uiState.Add(ResultScreen.RematchButtonState.Active, rematch.Button.SceneObject);
        screen.uiState.Add(ResultScreen.RematchButtonState.HasInvite, accept.Button.SceneObject);
        screen.uiState.Add(ResultScreen.RematchButtonState.Disabled, waiting.Button.SceneObject);
        // Leaves the plain rematch button visible, which matches the Active state.
        accept.Button.SceneObject.SetActive(false);
        waiting.Button.SceneObject.SetActive(false);
        RatingViews.ResultRating(c, screen);

        return ScreenShell.FinishFullScreen(screen, content);
    }

    /// <summary>
    /// Lays out one player's half of the card and returns the avatar, with the three labels as out
    /// values for the caller to store on the screen. x is where the half starts inside the card;
    /// everything else is relative to the half.
    /// </summary>
    private static UserImage Side(SceneObject card, string name, float x, float width, bool isPlayer, out Text nameText, out Text score, out Text level)
    {
        var side = UiKit.Rect(card, name).TopLeft(x, 0, width, 520);
        var s = side.SceneObject;
        var image = UserWidgets.UserImage(s, "Avatar", 200, isPlayer);
        image.GetComponent<RectTransform>()!.Centered(width / 2f, 150, 200, 200);
        level = UserWidgets.LevelDot(s, "Level", 72);
        // LevelDot returns the text inside the dot, so the dot itself is moved through the parent.
        // The offset of 76 changes sign so that both dots sit on the side facing the card's
        // middle, just outside the avatar's radius of 100.
        level.RectTransform.ParentRect!.Centered(width / 2f + (isPlayer ? 76 : -76), 226, 72, 72);
        nameText = ViewText.Line(s, "Name", string.Empty, Typography.BodyStrong, Palette.Ink, TextAnchor.MiddleCenter);
        nameText.Overflow = TextOverflow.Ellipsis;
        nameText.RectTransform.TopLeft(24, 270, width - 48, 60);
        score = ViewText.Line(s, "Score", "0", Typography.Display, Palette.SideText(isPlayer), TextAnchor.MiddleCenter);
        score.RectTransform.TopLeft(0, 330, width, 170);
        return image;
    }

    /// <summary>
    /// Creates the experience panel and stores the gain text, both level badges, the slider and its
    /// animator on the screen. The screen drives the bar afterwards through the slider's value and
    /// the animator's parameters.
    /// </summary>
    private static void BuildXpBar(SceneObject c, ResultScreen screen)
    {
        var width = 1080 - 2 * Spacing.ScreenMargin;
        var panel = UiKit.Card(c, "Experience", Elevation.Low);
        panel.RaycastTarget = false;
        panel.RectTransform.TopLeft(Spacing.ScreenMargin, 1180, width, 260);
        var title = ViewText.Line(panel.SceneObject, "Title", "Experience", Typography.Small, Palette.InkSoft, TextAnchor.MiddleCenter);
        title.RectTransform.TopLeft(0, 28, width, 40);
        var gain = ViewText.Line(panel.SceneObject, "Gain", string.Empty, Typography.BodyStrong, Palette.GoldDark, TextAnchor.MiddleCenter);
        gain.RectTransform.TopLeft(0, 72, width, 48);
        screen.xpGainText = gain;
        var current = UserWidgets.LevelDot(panel.SceneObject, "CurrentLevel", 96);
        current.RectTransform.ParentRect!.Centered(96, 160, 96, 96);
        var next = UserWidgets.LevelDot(panel.SceneObject, "NextLevel", 96);
        next.RectTransform.ParentRect!.Centered(width - 96, 160, 96, 96);
        screen.currentLevel = current;
        screen.nextLevel = next;

        var track = UiFactory.CreateImage(panel.SceneObject, "Track", Palette.SurfaceSunken, 22);
        track.RaycastTarget = false;
        track.OutlineWidth = 2;
        track.OutlineColor = Palette.Line;
        // The track is vertically centred at 160, like the badges. Each badge ends 144 from its
        // side of the panel, so starting at 170 leaves a gap of 26.
        track.RectTransform.TopLeft(170, 138, width - 340, 44);
        var fill = UiFactory.CreateImage(track.SceneObject, "Fill", Palette.Gold, 22);
        fill.RaycastTarget = false;
        fill.Gradient = GradientDirection.Horizontal;
        fill.GradientColor = Color.FromHex("#FFB000");
        fill.RectTransform.Stretch();
        // The slider is for display: it takes no input and has no transition of its own.
        var slider = track.SceneObject.AddComponent<Slider>(s =>
        {
            s.Interactable = false;
            s.Transition = TransitionKind.None;
        });
        slider.FillRect = fill.RectTransform;
        slider.MinValue = 0;
        // With a range of 0 to 1 the screen sets the bar as a fraction of the way to the next
        // level, not in points.
        slider.MaxValue = 1;
        screen.xpSlider = slider;

        // The bar's effects: a shine while points flow in, a pop of the level badges at a level-up.
        var shine = UiFactory.CreateImage(track.SceneObject, "Shine", Color.White.WithAlpha(0f), 22);
        shine.RaycastTarget = false;
        shine.RectTransform.Stretch();
        var animator = track.SceneObject.AddComponent<Animator>();
        // The badges' outer rects are taken, as in Side, so that the whole dot scales and not just
        // its number.
        var nextRect = next.RectTransform.ParentRect!;
        var currentRect = current.RectTransform.ParentRect!;
        // The single key puts the shine back to invisible. Without it, leaving Increasing halfway
        // through a pulse would leave the bar partly lit.
        var idle = new AnimationClip("Idle").KeyFloat(a => shine.Alpha = a, (0f, 0f));
        // The pulse starts and ends at 0 with its peak of 0.35 in the middle, so the loop repeats
        // without a jump.
        var increasing = new AnimationClip("Increasing", 0.8f, loop: true)
            .KeyFloat(a => shine.Alpha = a, (0f, 0f), (0.4f, 0.35f), (0.8f, 0f));
        // The new level's badge swells to 1.35 while the old one shrinks to 0.8. Both are back at
        // full size at 0.8 seconds, the clip's end, so nothing has to reset them afterwards.
        var levelUp = new AnimationClip("LevelUp", 0.8f)
            .KeyVector2(s => nextRect.LocalScale = s, new Keyframe<Vector2>(0f, Vector2.One, Ease.OutBack), new Keyframe<Vector2>(0.3f, new Vector2(1.35f)),
                new Keyframe<Vector2>(0.8f, Vector2.One))
            .KeyVector2(s => currentRect.LocalScale = s, new Keyframe<Vector2>(0f, Vector2.One), new Keyframe<Vector2>(0.4f, new Vector2(0.8f)),
                new Keyframe<Vector2>(0.8f, Vector2.One));
        animator.AddState("Idle", idle);
        animator.AddState("Increasing", increasing);
        animator.AddState("LevelUp", levelUp);
        animator.DefaultStateName = "Idle";
        // The bool switches between Idle and Increasing, and the trigger interrupts either for a
        // level-up. LevelUp returns to Idle when its clip ends, and if the bool is still set, Idle
        // moves on to Increasing again.
        animator.AddTransition("Idle", "Increasing").WhenBool(ResultScreen.PointsIncreasingParameter, true);
        animator.AddTransition("Increasing", "Idle").WhenBool(ResultScreen.PointsIncreasingParameter, false);
        animator.AddAnyStateTransition("LevelUp").WhenTrigger(ResultScreen.LevelUpTrigger);
        animator.AddTransition("LevelUp", "Idle").WithExitTime();
        screen.xpSliderAnimator = animator;
    }

    /// <summary>
    /// Gold sparks rising from the player's score and drawn into the experience bar while it fills (a
    /// <see cref="ParticleAttractor"/> aimed at the bar's tag); the victory emblem floats and now and then glints.
    /// </summary>
    private static void AddXpSparks(SceneObject c, ResultScreen screen, Text playerScore, bool victory)
    {
        // The sparks land where the bar's fill ends, and draw over the cards (the content's last child).
        var fillEnd = UiKit.Rect(screen.xpSlider!.FillRect!.SceneObject, "FillEnd");
        // Anchored to the right end of the fill, so the target travels with the bar as the slider
        // resizes it.
        fillEnd.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(4, 4));
        // The attractor below is given the same tag constant; the two have to match for the sparks
        // to find this point.
        fillEnd.SceneObject.Tag = ResultScreen.XpBarTag;
        fillEnd.SceneObject.AddComponent<ParticleAttractorTarget>();
        var scoreRect = playerScore.RectTransform;
        var origin = UiKit.Rect(c, "Sparks");
        // Puts a 10 by 10 box on the centre of the player's score: 500 is the card's top, 330 the
        // score's offset in its side, 85 half its height and 5 half the box. Moving the card or
        // the score in Build or Side means changing these numbers too. The x sum works because the
        // player's side starts at the card's left edge.
        origin.TopLeft(Spacing.ScreenMargin + scoreRect.AnchoredPosition.X + scoreRect.SizeDelta.X / 2f - 5, 500 + 330 + 85 - 5, 10, 10);
        var fx = origin.SceneObject.AddComponent<ParticleEmitter>();
        var s = fx.Settings;
        s.MaxParticles = 90;
        s.Lifetime = new FloatRange(0.7f, 1.1f);
        s.StartSpeed = new FloatRange(140, 320);
        // A spread of 120 degrees around -90, which is the direction the sparks rise in.
        s.Direction = new FloatRange(-150, -30);
        s.StartSize = new FloatRange(14, 24);
        s.ColorStart = Palette.Gold;
        s.ColorEnd = Palette.GoldDark.WithAlpha(0.4f);
        s.SizeEnd = 0.5f;
        // At 36 a second and a life of at most 1.1 seconds, about 40 sparks are alive at once;
        // with the burst of 12 that stays below the limit of 90.
        fx.BurstCount = 12;
        fx.EmissionRate = 36;
        fx.RaycastTarget = false;
        origin.SceneObject.AddComponent<ParticleAttractor>(a =>
        {
            a.tagName = ResultScreen.XpBarTag;
            a.speed = 4f;
        });
        // Stored before the early return below, because a defeat shows the sparks as well.
        screen.xpParticles = fx;

        // The emblem is looked up by the names given in Build. If either name changed, the victory
        // effects below would be skipped without an error.
        if (!victory || c.Find("Ribbon/Emblem") is not { } emblem)
        {
            return;
        }

        // The float moves the emblem while the glint only scales it, so the two can run together
        // without overwriting each other.
        emblem.AddComponent<SineWaveAnimation>(w => w._animationMotion = new Vector2(0, 8));
        var rt = emblem.GetComponent<RectTransform>()!;
        var glint = new AnimationClip("Glint", 0.5f)
            .KeyVector2(v => rt.LocalScale = v, (0f, Vector2.One), (0.2f, new Vector2(1.12f)), (0.5f, Vector2.One));
        // The clip doesn't start by itself; RandomAnimation gets this player and a wait of between
        // 2 and 4 seconds.
        var player = emblem.AddComponent<ClipPlayer>(p => p.PlayAutomatically = false);
        player.AddClip(glint);
        player.Clip = glint;
        emblem.AddComponent<RandomAnimation>(r =>
        {
            r.minTime = 2f;
            r.maxTime = 4f;
            r.animationComponent = player;
        });
    }

    /// <summary>A few gold sparkles twinkling over the victory ribbon.</summary>
    private static void AddSparkles(SceneObject ribbon)
    {
        (float X, float Y, float Size, float Length)[] spots = [(120, 70, 44, 1.6f), (830, 60, 36, 1.3f), (760, 210, 28, 1.9f), (200, 220, 30, 1.45f), (480, 40, 24, 1.75f)];
        // X and Y are the sparkle's centre inside the ribbon, Size its side, and Length the time
        // of one full twinkle.
        foreach (var (x, y, size, length) in spots)
        {
            var icon = UiKit.Icon(ribbon, "Sparkle", IconKind.Sparkle, Palette.Gold, size);
            icon.RectTransform.Centered(x, y, size, size);
            // The scale goes from 0.5 to 1.15 at half the length and back to 0.5, so the loop has
            // no seam. For the first sparkle, with a length of 1.6, the peak comes at 0.8 seconds.
            var rt = icon.RectTransform;
            // Different lengths keep the sparkles out of step with each other.
            var clip = new AnimationClip("Twinkle", length, loop: true)
                .KeyVector2(s => rt.LocalScale = s, (0f, new Vector2(0.5f)), (length / 2f, new Vector2(1.15f)), (length, new Vector2(0.5f)));
            // Unscaled time keeps the twinkle at its own pace even if the game's time scale is
            // changed.
            var player = icon.SceneObject.AddComponent<ClipPlayer>(p => p.UseUnscaledTime = true);
            player.AddClip(clip);
            player.Clip = clip;
        }
    }
}

/// <summary>The templates of the reward and rematch screens.</summary>
public static class RewardViews
{
    /// <summary>
    /// Used both for the strip's first size and for the cells, so changing it here keeps them in
    /// step.
    /// </summary>
    public const float CellWidth = 420;

    public static ITemplate[] All() =>
    [
        Reward(),
        Rematch(),
    ];

    /// <summary>
    /// The rewards of a level-up over a dimmed screen: a card with a strip of rewards (the focused one in the
    /// middle), its description, the equip or share button and the continue or close button.
    /// </summary>
    public static Template<RewardScreen> Reward() => new("RewardScreen", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        // Marked transparent because the backdrop covers the screen behind with a scrim of just 70
        // percent.
        var screen = root.AddComponent<RewardScreen>(s => s.Transparent = true);
        var backdrop = UiFactory.CreateImage(root, "Backdrop", Palette.Scrim.WithAlpha(0.7f));
        backdrop.RectTransform.Stretch();
        var card = UiKit.Card(root, "Card", Elevation.High);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(920, 1180));
        // The card gets a canvas group of its own, apart from the one on the root, so that the
        // popup animation can work on the card and the backdrop separately.
        var group = card.SceneObject.AddComponent<CanvasGroup>();
        var title = ViewText.Line(card.SceneObject, "Title", "Level up!", Typography.Headline, Palette.Ink, TextAnchor.MiddleCenter);
        title.RectTransform.TopLeft(0, 60, 920, 110);
        var subtitle = ViewText.Line(card.SceneObject, "Subtitle", "You unlocked new rewards", Typography.Body, Palette.InkSoft, TextAnchor.MiddleCenter);
        subtitle.RectTransform.TopLeft(0, 170, 920, 64);

        // The mask clips the strip to the card's width, so rewards outside the window stay hidden
        // while the strip moves.
        var window = UiKit.Rect(card.SceneObject, "Window").TopLeft(0, 260, 920, 480);
        window.SceneObject.AddComponent<RectMask>();
        var strip = UiKit.Rect(window.SceneObject, "Strip");
        // The strip's left edge, not its centre, is pinned to the window's middle. At rest the
        // first cell is therefore centred 210 to the right; an x of -210 brings it to the middle,
        // and -630 the second, as long as the cells touch.
        strip.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CellWidth, 440), new Vector2(0f, 0.5f));
        var layout = strip.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        // The strip's width follows its contents, so the pivot on the left keeps the first cell in
        // place however many rewards there are. Avatars and Badges are fitted in the same way and
        // stand side by side, avatars first.
        strip.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var avatars = UiKit.Rect(strip.SceneObject, "Avatars");
        var avatarLayout = avatars.SceneObject.AddComponent<HorizontalLayoutGroup>();
        avatarLayout.ChildForceExpandWidth = false;
        avatarLayout.ChildForceExpandHeight = false;
        avatars.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var badges = UiKit.Rect(strip.SceneObject, "Badges");
        var badgeLayout = badges.SceneObject.AddComponent<HorizontalLayoutGroup>();
        badgeLayout.ChildForceExpandWidth = false;
        badgeLayout.ChildForceExpandHeight = false;
        badges.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        screen.moveContainer = strip;
        // Each list gets a parent for its cells and a template to build them from; the cells
        // themselves are not created here.
        screen.avatarsList.content = avatars.SceneObject;
        screen.avatarsList.cellTemplate = AvatarCell();
        screen.badgesList.content = badges.SceneObject;
        screen.badgesList.cellTemplate = BadgeCell();

        var description = ViewText.Line(card.SceneObject, "Description", string.Empty, Typography.Subtitle, Palette.PlayerText, TextAnchor.MiddleCenter);
        description.RectTransform.TopLeft(40, 760, 840, 80);
        screen.rewardDescription = description;

        // Equip, share and equipped lie on the same spot, and so do the continue and close buttons
        // further down. The state maps decide which one of each group shows.
        var equip = UiKit.Button(card.SceneObject, "Equip", "Equip", ButtonVariant.Primary, 640);
        equip.Rect.TopLeft(140, 880, 640, UiKit.ButtonHeight);
        equip.Button.OnClick.AddListener(screen.EquipReward);
        var share = UiKit.Button(card.SceneObject, "Share", "Share", ButtonVariant.Primary, 640);
        share.Rect.TopLeft(140, 880, 640, UiKit.ButtonHeight);
        share.Button.OnClick.AddListener(screen.ShareReward);
        var equipped = UiKit.Button(card.SceneObject, "Equipped", "Equipped", ButtonVariant.Secondary, 640);
        equipped.Rect.TopLeft(140, 880, 640, UiKit.ButtonHeight);
        equipped.Button.Interactable = false;
        screen.equipButtonStates.Add(RewardScreen.EquipButtonState.Equip, equip.Button.SceneObject);
        screen.equipButtonStates.Add(RewardScreen.EquipButtonState.Share, share.Button.SceneObject);
        screen.equipButtonStates.Add(RewardScreen.EquipButtonState.Equipped, equipped.Button.SceneObject);

        var next = UiKit.Button(card.SceneObject, "Continue", "Next", ButtonVariant.Ghost, 640);
        next.Rect.TopLeft(140, 1030, 640, UiKit.ButtonHeight);
        next.Button.OnClick.AddListener(screen.OnClickContinue);
        var close = UiKit.Button(card.SceneObject, "Close", "Close", ButtonVariant.Ghost, 640);
        close.Rect.TopLeft(140, 1030, 640, UiKit.ButtonHeight);
        // Both buttons call the same handler, so whether a click moves on or closes is decided in
        // the screen and not by the button.
        close.Button.OnClick.AddListener(screen.OnClickContinue);
        screen.continueButtonStates.Add(RewardScreen.ContinueButtonState.Continue, next.Button.SceneObject);
        screen.continueButtonStates.Add(RewardScreen.ContinueButtonState.Close, close.Button.SceneObject);
        // The popup opens with Equip and Next visible, one button from each group.
        foreach (var o in new[] { share.Button.SceneObject, equipped.Button.SceneObject, close.Button.SceneObject })
        {
            o.SetActive(false);
        }

        ScreenAnimations.Popup(screen, backdrop, group, card.RectTransform);
        return screen;
    });

    /// <summary>
    /// Builds what both kinds of cell share: the disc, the picture and the two clips. The picture
    /// comes back as an out value because each caller assigns it to the image field of its own cell
    /// type.
    /// </summary>
    private static T CellBase<T>(SceneObject root, out Image picture, bool round) where T : RewardCell, new()
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(CellWidth, 440);
        UiKit.Sized(rt, CellWidth, 440);
        var disc = UiFactory.CreateImage(root, "Disc", Palette.PlayerTint);
        disc.RaycastTarget = false;
        // Avatars get a full circle, while for badges the corner radius on the next line gives a
        // rounded square.
        disc.Circle = round;
        disc.CornerRadius = Radius.Large;
        disc.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 340));
        picture = UiFactory.CreateImage(root, "Picture", Palette.PlayerSoft);
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        picture.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 320));
        var player = root.AddComponent<ClipPlayer>(p => p.PlayAutomatically = false);
        // The clips are named by RewardCell's constants, so a cell can play them by name through
        // cellAnimation. Appearing scales the whole cell, while losing focus fades just the disc
        // to 0.4 and leaves the picture as it is.
        player.AddClip(new AnimationClip(RewardCell.AppearClip, 0.45f)
            .KeyVector2(s => rt.LocalScale = s, new Keyframe<Vector2>(0f, new Vector2(0.4f), Ease.OutBack), new Keyframe<Vector2>(0.45f, Vector2.One)));
        player.AddClip(new AnimationClip(RewardCell.DefocusedClip, 0.25f)
            .KeyFloat(a => disc.Alpha = a, (0f, 1f), (0.25f, 0.4f)));
        // The cell component goes on last, when the player it receives already has both clips.
        return root.AddComponent<T>(c => c.cellAnimation = player);
    }

    /// <summary>
    /// Used as a cell template by Reward, and not listed in All.
    /// </summary>
    public static Template<RewardCellAvatar> AvatarCell() => new("RewardCellAvatar", root =>
    {
        var cell = CellBase<RewardCellAvatar>(root, out var picture, round: true);
        cell.image = picture;
        return cell;
    });

    public static Template<RewardCellBadge> BadgeCell() => new("RewardCellBadge", root =>
    {
        var cell = CellBase<RewardCellBadge>(root, out var picture, round: false);
        cell.image = picture;
        return cell;
    });

    /// <summary>A rematch challenge: the opponent, a countdown and the two answers.</summary>
    public static Template<RematchScreen> Rematch() => new("RematchScreen", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<RematchScreen>(s => s.Transparent = true);
        var parts = PopupKit.Build(root, "Rematch?", "Your opponent wants to play again.", "Accept", "Decline");
        var avatar = UserWidgets.UserImage(parts.Card.SceneObject, "Avatar", 180, isPlayer: false);
        UiKit.Sized(avatar, height: 180);
        // New children go to the end of the card, so the avatar is moved to the front, ahead of
        // the content PopupKit has already added.
        avatar.SceneObject.SiblingIndex = 0;
        var level = UserWidgets.LevelDot(avatar.SceneObject, "Level", 64);
        level.RectTransform.ParentRect!.Place(new Vector2(0.5f, 0f), new Vector2(70, 20), new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        var timer = ViewText.Line(parts.Card.SceneObject, "Timer", "10", Typography.Display, Palette.OpponentText, TextAnchor.MiddleCenter);
        UiKit.Sized(timer, height: 160);
        // Index 2 counts the avatar already moved to 0. Setting this first and the avatar
        // afterwards would push the timer one place further down.
        timer.SceneObject.SiblingIndex = 2;
        screen.timerLabel = timer;
        screen.opponentAvatars = [avatar];
        screen.opponentLevels = [level];
        parts.Yes.Button.OnClick.AddListener(screen.OnClickAccept);
        parts.No.Button.OnClick.AddListener(screen.OnClickDecline);
        // Comes last because it needs the finished backdrop, card group and card.
        ScreenAnimations.Popup(screen, parts.Backdrop, parts.CardGroup, parts.Card.RectTransform);
        return screen;
    });
}

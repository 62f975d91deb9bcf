/*
 * Builds the lobby's full screens in code. A template pairs a name with a lambda that receives a
 * root object, adds the screen component, builds the widgets under it with LobbyKit and UiKit,
 * wires clicks to the screen's own handlers and returns the finished screen. The lambdas hold no
 * game logic: what a screen must read or change later is handed to it through its public fields,
 * so a field assignment and the widget it names belong together. Small helpers share the frame,
 * texts and name form between screens, and cell templates are given to the screens to fill lists
 * and grids. Sibling order matters throughout, because later children stack below or draw over
 * earlier ones.
 */
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Screens;
using Kolvane.Screens.Friends;
using Kolvane.Screens.Profile;
using Kolvane.Screens.Social;
using Kolvane.Social;
using Kolvane.UI.Theme;
using Kolvane.Views.Ratings;
using Ostrand.UI;

namespace Kolvane.Views.Lobby;

/// <summary>The templates of the lobby's full screens: opponents and friends, profile, name, sign-in and settings.</summary>
public static class LobbyTemplates
{
    /// <summary>Every lobby template (the main menu, the full screens, the popups and the placeholders).</summary>
    public static IEnumerable<ITemplate> All() =>
    [
        MainMenuTemplates.MainMenu(),
        SelectOpponent(), LookingForOpponent(), Versus(), SelectFriend(), FindFriends(), SendInvite(), SearchForFriend(),
        PlayerInfo(), SelectAvatar(), RegularChangeName(), FirstTimeChangeName(), SignIn(), Settings(), AccountPicker(),
        .. PopupTemplates.All(),
    ];

    // ------------------------------------------------------------------ shared pieces

    /// <summary>A full screen with the background and a top bar whose button closes it.</summary>
    private static (T Screen, RectTransform Bar) Shell<T>(SceneObject root, string title, IconKind back = IconKind.Close, bool backButton = true)
        where T : UIScreenWithoutIntent, new()
    {
        // The screen component has to exist before the bar, because the close button is bound to a
        // method of that instance. With backButton false, TopBar gets a null glyph and returns a
        // null button, so the ?. below skips the binding and the bar shows only its title.
        var screen = ScreenShell.FullScreen<T>(root);
        var (bar, _, button) = LobbyKit.TopBar(root, title, backButton ? back : null);
        button?.Button.OnClick.AddListener(screen.OnAndroidBackPressed);
        return (screen, bar);
    }

    /// <summary>
    /// A centred text in the soft ink colour unless told otherwise: a null style or colour falls
    /// back to Body and InkSoft. Wrapping is left at the label's default, while the one-line labels
    /// in these screens pass wrap: false.
    /// </summary>
    private static Text Paragraph(SceneObject parent, string name, string text, TextStyle? style = null, Color? colour = null,
        TextAnchor anchor = TextAnchor.MiddleCenter) =>
        UiKit.Label(parent, name, text, style ?? Typography.Body, colour ?? Palette.InkSoft, anchor);

    /// <summary>
    /// A round emblem for the head of a stacking card. Outline and glyph are fractions of the size,
    /// so they scale together: the default 220 gives an outline of 13.2 and a glyph of 114.4 units.
    /// </summary>
    private static Image HeroBadge(SceneObject parent, IconKind glyph, Color colour, float size = 220)
    {
        var row = UiKit.Rect(parent, "Hero");
        // The card stacks this row, not the disc. The row only reserves height, 20 units more than
        // the disc (240 for 220), and the disc is then placed freely in its middle.
        UiKit.Sized(row, height: size + 20);
        var badge = UiFactory.CreateImage(row.SceneObject, "Badge", colour);
        badge.Circle = true;
        badge.OutlineWidth = size * 0.06f;
        badge.OutlineColor = Color.White;
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        LobbyKit.Glyph(badge.SceneObject, "Glyph", glyph, Color.White, size * 0.52f);
        return badge;
    }

    // ------------------------------------------------------------------ opponents

    public static Template<SelectOpponentScreen> SelectOpponent() => new("SelectOpponentScreen", root =>
    {
        // The bar is discarded because the body does not need it: Column leaves room for the top
        // bar by its own default inset.
        var (screen, _) = Shell<SelectOpponentScreen>(root, "New game");
        var col = LobbyKit.Column(root, "Options", spacing: Spacing.L);
        Paragraph(col.SceneObject, "Intro", "Who do you want to play?", Typography.Body);

        var random = LobbyKit.OptionRow(col.SceneObject, "RandomBattleButton", IconKind.Dice, Palette.Player, "Random opponent",
            "A bot steps in if nobody comes.", 236);
        random.OnClick.AddListener(screen.OnClickRandomBattle);

        // Energy: what a random game costs, and when more comes.
        var energyRow = LobbyKit.Row(col.SceneObject, "Energy", 72, Spacing.S);
        // LobbyKit.Row adds this layout group itself but returns only the rectangle, so the group
        // is fetched again to set the side padding, which Row has no parameter for.
        if (energyRow.SceneObject.GetComponent<HorizontalLayoutGroup>() is { } eh)
        {
            eh.Padding = new RectOffset(24, 24, 0, 0);
        }

        // The glyph centres itself in its parent and carries no layout size. This wrapper gives
        // the row a 56-unit cell to lay out, and the 52-unit glyph sits inside it.
        var bolt = UiKit.Rect(energyRow.SceneObject, "Bolt");
        UiKit.Sized(bolt, width: 56, height: 56);
        LobbyKit.Glyph(bolt.SceneObject, "Glyph", IconKind.Bolt, Palette.GoldDark, 52);
        // The text is only a starting value. The label goes to the EnergyBar component added to
        // the row, which holds it as energyCount; the cooldown label below is passed on in the
        // same way, but its component sits on the label itself.
        var count = UiKit.Label(energyRow.SceneObject, "EnergyCount", "0/0", Typography.BodyStrong, Palette.Ink, TextAnchor.MiddleLeft, wrap: false);
        UiKit.Sized(count, width: 150, height: 64);
        energyRow.SceneObject.AddComponent<EnergyBar>(b => b.energyCount = count);
        // The flexible width takes what the bolt and the count leave of the row, and the right
        // alignment pushes the text to the far side.
        var cooldown = UiKit.Label(energyRow.SceneObject, "EnergyCooldown", string.Empty, Typography.Caption, Palette.InkSoft, TextAnchor.MiddleRight, wrap: false);
        UiKit.Sized(cooldown, height: 64, flexibleWidth: 1);
        cooldown.SceneObject.AddComponent<EnergyCooldownBar>(b => b.energyCooldown = cooldown);
        // Called after the bolt, count and cooldown exist, so whatever it appends to the row lands
        // behind them.
        Kolvane.Ads.RewardedEnergyOffer.Build(energyRow.SceneObject);

        var friend = LobbyKit.OptionRow(col.SceneObject, "FriendBattleButton", IconKind.People, Palette.Opponent, "Play a friend",
            "Friends and past opponents.", 236);
        friend.OnClick.AddListener(screen.OnClickFriendBattle);
        var invite = LobbyKit.OptionRow(col.SceneObject, "SendInviteButton", IconKind.Mail, Palette.GoldDark, "Invite someone",
            "Send a link or search a name.", 236);
        invite.OnClick.AddListener(screen.OnClickSendInvite);
        return ScreenShell.FinishFullScreen(screen, col);
    });

    public static Template<LookingForOpponentScreen> LookingForOpponent() => new("LookingForOpponentScreen", root =>
    {
        // Uses FullScreen directly and not Shell, so there is no top bar. The Cancel button below
        // is the one control built here for leaving the search.
        var screen = ScreenShell.FullScreen<LookingForOpponentScreen>(root);
        var card = ScreenShell.CenterCard(root, 860);
        var ringRow = UiKit.Rect(card.SceneObject, "Searching");
        UiKit.Sized(ringRow, height: 340);
        // The spinner is three stacked discs, and their order makes the picture. The track is an
        // outline only, the arc is a filled sector over it, and the hole covers the arc's middle.
        // The hole is 256 wide in a 300 disc, which leaves (300 - 256) / 2 = 22 units of arc, the
        // same as the track's outline; change one of these numbers and the others must follow.
        var track = UiFactory.CreateImage(ringRow.SceneObject, "Track", Color.Clear);
        track.Circle = true;
        track.OutlineWidth = 22;
        track.OutlineColor = Palette.PlayerSoft;
        track.RaycastTarget = false;
        track.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        var arc = UiFactory.CreateImage(ringRow.SceneObject, "Spinner", Palette.Player);
        arc.Type = ImageType.Filled;
        arc.FillMethod = FillMethod.Radial360;
        // A fill of 0.28 shows 0.28 * 360 = 100.8 degrees of the disc. The fill stays fixed; the
        // motion comes from the rotating component below.
        arc.FillAmount = 0.28f;
        arc.Circle = true;
        arc.RaycastTarget = false;
        arc.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        arc.SceneObject.AddComponent<RotateRectTransform>(r => r.rotateSpeed = -4f);
        // A sibling of the arc and not its child, so the hole and the search glyph in it stay
        // upright while the arc turns. It has the Surface colour to blend with the card behind it.
        var hole = UiFactory.CreateImage(ringRow.SceneObject, "Hole", Palette.Surface);
        hole.Circle = true;
        hole.RaycastTarget = false;
        hole.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(256, 256));
        LobbyKit.Glyph(hole.SceneObject, "Glyph", IconKind.Search, Palette.Player, 120);
        UiKit.Label(card.SceneObject, "Title", "Looking for an opponent", Typography.Title, Palette.Ink, TextAnchor.MiddleCenter);
        Paragraph(card.SceneObject, "Message", "Hang on, we are finding someone to play. If nobody turns up, a bot takes the seat.");
        // A height of zero or more makes the spacer a fixed gap. Without the argument it would ask
        // for spare width instead, which is meant for rows.
        LobbyKit.Spacer(card.SceneObject, Spacing.S);
        var cancel = LobbyKit.Button(card.SceneObject, "CancelButton", "Cancel", ButtonVariant.Secondary);
        cancel.Button.OnClick.AddListener(screen.AbortSearching);
        return ScreenShell.FinishFullScreen(screen, card.RectTransform);
    });

    public static Template<VersusScreen> Versus() => new("VersusScreen", root =>
    {
        // The standard background is switched off because this screen draws its own gradient. That
        // image is created first, so both players and the VS disc are drawn over it.
        var screen = ScreenShell.FullScreen<VersusScreen>(root, background: false);
        var bg = UiFactory.CreateImage(root, "Background", Palette.PlayerDark);
        bg.Gradient = GradientDirection.Vertical;
        bg.GradientColor = Palette.OpponentDark;
        bg.RectTransform.Stretch();
        // Builds one half of the screen, centred y units above (positive) or below (negative) the
        // middle. At 480 with a height of 560 a half covers 200 to 760, and the VS disc reaches
        // 110 from the middle, so 90 units stay free between them. The player flag picks the
        // caption and tells the picture widget whose image it is.
        UserInfoElements Side(string name, float y, bool player)
        {
            var side = UiKit.Rect(root, name);
            side.Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(900, 560));
            var picture = LobbyKit.Picture(side.SceneObject, "UserImage", 300, withStatus: false, isPlayer: player);
            // Picture also sets a layout size, but this half has no layout group to read it, so
            // the widget is placed by hand. The same goes for the level badge.
            picture.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(300, 300));
            var badge = LobbyKit.Level(side.SceneObject, "Badge", 110);
            // Hangs from the same top centre point as the picture but is moved right and down, and
            // it is created later, so it lies over the picture's lower right part.
            badge.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(120, -230), new Vector2(110, 110));
            var label = UiKit.Label(side.SceneObject, "Name", string.Empty, Typography.Headline, Color.White, TextAnchor.MiddleCenter, wrap: false);
            label.Overflow = TextOverflow.Ellipsis;
            label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(880, 110));
            var pill = UiFactory.CreateImage(side.SceneObject, "LevelPill", Color.White.WithAlpha(0.16f), 36);
            pill.RaycastTarget = false;
            pill.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(300, 72));
            // Caption and number share the 300-unit pill. The caption ends at 300 - 110 = 190 and
            // is right-aligned, the number starts at 206 and is left-aligned, so the two meet
            // around a 16-unit gap whatever the length of the number.
            var caption = UiKit.Label(pill.SceneObject, "Caption", player ? "You · level" : "Level", Typography.Caption, Color.White.WithAlpha(0.85f), TextAnchor.MiddleRight, wrap: false);
            caption.RectTransform.Stretch(0, 0, 110, 0);
            var level = UiKit.Label(pill.SceneObject, "Level", string.Empty, Typography.BodyStrong, Color.White, TextAnchor.MiddleLeft, wrap: false);
            level.RectTransform.Stretch(206, 0, 0, 0);
            // Name and level are still empty here. The returned bundle gives the screen the
            // widgets to fill once it knows the players.
            return new UserInfoElements { nameLabel = label, userImage = picture, level = level, badge = badge };
        }

        // The player gets the upper half and the opponent the lower one. The order of the calls
        // does not matter, since the halves do not overlap.
        screen.playerElements = Side("Player", 480, true);
        screen.opponentElements = Side("Opponent", -480, false);
        var vs = UiFactory.CreateImage(root, "Vs", Palette.Gold);
        vs.Circle = true;
        vs.OutlineWidth = 12;
        vs.OutlineColor = Color.White;
        vs.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 220));
        var vsText = UiKit.Label(vs.SceneObject, "Text", "VS", Typography.Headline, Palette.Ink, TextAnchor.MiddleCenter, wrap: false);
        vsText.RectTransform.Stretch();
        // The disc pops in by itself: its scale goes from 0.2 to 1 in 0.45 seconds, and OutBack
        // carries it a little past full size before it settles. The text is a child of the disc
        // and scales with it.
        vs.SceneObject.AddComponent<ClipPlayer>(p =>
        {
            p.PlayAutomatically = true;
            p.Clip = new AnimationClip("VsPop").KeyVector2(s => vs.RectTransform.LocalScale = s,
                new Keyframe<Vector2>(0f, new Vector2(0.2f), Ease.OutBack), new Keyframe<Vector2>(0.45f, Vector2.One));
        });
        return ScreenShell.FinishFullScreen(screen);
    });

    /// <summary>A friend cell: picture, name, and the select mark (on = idle) bound to the cell's switch handler.</summary>
    public static Template<FriendCell> FriendCellTemplate(bool withToggle = true) => new("FriendCell", root =>
    {
        var cell = root.AddComponent<FriendCell>();
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(900, 176);
        UiKit.Sized(rt, height: 176);
        // Created before the picture and the name, so the tint lies behind them. It is inset by 12
        // at the sides and 6 above and below, which keeps the highlights of neighbouring cells
        // apart.
        var highlight = UiFactory.CreateImage(root, "SelectedBackground", Palette.PlayerTint, Radius.Medium);
        highlight.RaycastTarget = false;
        highlight.RectTransform.Stretch(12, 6, 12, 6);
        var picture = LobbyKit.Picture(root, "UserImage", 120);
        picture.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(120, 120));
        var name = UiKit.Label(root, "UserName", string.Empty, Typography.Subtitle, Palette.Ink, TextAnchor.MiddleLeft, wrap: false);
        name.Overflow = TextOverflow.Ellipsis;
        // The left inset is the picture's offset, its width and a gap: 40 + 120 + 32 = 192. The
        // right inset of 170 covers the select mark (44 + 96 = 140) plus 30 units of air, and it
        // stays the same for cells without a mark. Longer names end in an ellipsis.
        name.RectTransform.Stretch(40 + 120 + 32, 0, 170, 0);
        cell.userNames = [name];
        cell.userAvatar = picture;
        // Selected is tied to the highlight, while Idle is registered without an object. The
        // highlight is switched off by hand below, so a fresh cell looks idle before a state has
        // been set.
        cell.friendCellUIState.Add(FriendCellState.Selected, highlight.SceneObject);
        cell.friendCellUIState.Add(FriendCellState.Idle);
        highlight.SceneObject.SetActive(false);
        // Tells the cell whether it may be toggled. When false, no mark is built and cell.toggle
        // is left unset, so code that uses the toggle has to allow for that.
        cell.toggleAllowed = withToggle;
        if (withToggle)
        {
            var toggle = LobbyKit.SelectMark(root, "Toggle", 96);
            toggle.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-44, 0), new Vector2(96, 96), new Vector2(1, 0.5f));
            // SelectMark has already set its starting value without notifying, and the listener is
            // added only now, so building a cell does not count as a tap.
            toggle.OnValueChanged.AddListener(cell.ToggleFriendCell);
            cell.toggle = toggle;
        }

        return cell;
    });

    public static Template<SelectFriendScreen> SelectFriend() => new("SelectFriendScreen", root =>
    {
        var (screen, _) = Shell<SelectFriendScreen>(root, "Play a friend");
        // The list stops 330 units above the bottom edge. The button block built further down
        // reaches up to 56 + 250 = 306, which leaves 24 units between them; raise this inset if
        // the block grows.
        var scroll = LobbyKit.Scroll(root, "Lists", LobbyKit.TopBarHeight + 40, 330, Spacing.M,
            new RectOffset((int)Spacing.ScreenMargin, (int)Spacing.ScreenMargin, 8, 40));
        var content = scroll.Content!.SceneObject;
        // Builds one titled list: a section title and below it an empty card that will take the
        // cells. The group has its own layout and a fitter for its height, so it grows with the
        // card and pushes later groups down. It returns the whole group, and the card comes back
        // through the out parameter.
        SceneObject Group(string name, string title, Color colour, out Image card)
        {
            var group = UiKit.Rect(content, name + "Group");
            var v = group.SceneObject.AddComponent<VerticalLayoutGroup>();
            v.Spacing = Spacing.S;
            v.ChildForceExpandHeight = false;
            group.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            LobbyKit.SectionTitle(group.SceneObject, name + "Header", title, colour);
            // The side padding and spacing are zero so that the cells run from edge to edge and
            // touch; the cells bring their own insets.
            card = LobbyKit.Card(group.SceneObject, name, new RectOffset(0, 0, 12, 12), 0);
            return group.SceneObject;
        }

        var friendsHeader = Group("FacebookFriends", "Friends", Palette.Player, out var friendsCard);
        var recentHeader = Group("RecentFriends", "Recent opponents", Palette.Opponent, out var recentCard);
        // Built in every case and placed after both groups. The screen receives it as
        // emptyMessage.
        var empty = Paragraph(content, "Empty", "No friends or past opponents yet. Invite someone or play a random game first.");
        UiKit.Sized(empty, height: 300);

        // One template serves both lists. It only describes a cell, and each list has its own card
        // as the parent, so sharing it does not mix their cells.
        var cellTemplate = FriendCellTemplate();
        screen.facebookFriendsList = new FriendsList(friendsCard.SceneObject, cellTemplate);
        screen.recentFriendsList = new FriendsList(recentCard.SceneObject, cellTemplate);
        // Despite the field names, these two are the whole groups, title and card together, so
        // switching one off takes its list away as well.
        screen.facebookFriendsHeader = friendsHeader;
        screen.recentFriendsHeader = recentHeader;
        screen.emptyMessage = empty.SceneObject;

        // This block hangs outside the scroll view, so the buttons stay put while the lists move.
        // It is anchored to the bottom edge and stretched across the width between the screen
        // margins.
        var buttons = UiKit.Rect(root, "Buttons");
        buttons.AnchorMin = Vector2.Zero;
        buttons.AnchorMax = new Vector2(1, 0);
        buttons.Pivot = new Vector2(0.5f, 0);
        buttons.OffsetMin = new Vector2(Spacing.ScreenMargin, 56);
        buttons.OffsetMax = new Vector2(-Spacing.ScreenMargin, 56 + 250);
        var v = buttons.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = Spacing.S;
        v.ChildForceExpandHeight = false;
        var challenge = LobbyKit.Button(buttons.SceneObject, "ChallengeButton", "Challenge", ButtonVariant.Primary, glyph: IconKind.Dice);
        challenge.Button.OnClick.AddListener(screen.OnClickChallenge);
        var invite = LobbyKit.Button(buttons.SceneObject, "SendInviteButton", "Invite someone else", ButtonVariant.Ghost, 100);
        invite.Button.OnClick.AddListener(screen.OnClickSendInvite);
        return ScreenShell.FinishFullScreen(screen, scroll.RectTransform);
    });

    public static Template<FindFriendsScreen> FindFriends() => new("FindFriendsScreen", root =>
    {
        var (screen, _) = Shell<FindFriendsScreen>(root, "Play a friend");
        var card = ScreenShell.CenterCard(root, 880);
        HeroBadge(card.SceneObject, IconKind.People, Palette.Opponent, 180);
        UiKit.Label(card.SceneObject, "Title", "Find your friends", Typography.Title, Palette.Ink, TextAnchor.MiddleCenter);
        Paragraph(card.SceneObject, "Message", "Sign in with your social account to see which of your friends play Kolvane.");
        // The glyph is passed by name because the optional height and width come before it.
        // Leaving the width out makes the button fill the card.
        var login = LobbyKit.Button(card.SceneObject, "LoginButton", "Sign in", ButtonVariant.Primary, glyph: IconKind.Person);
        login.Button.OnClick.AddListener(screen.OnClickLoginToFacebook);
        return ScreenShell.FinishFullScreen(screen, card.RectTransform);
    });

    public static Template<SendInviteScreen> SendInvite() => new("SendInviteScreen", root =>
    {
        var (screen, _) = Shell<SendInviteScreen>(root, "Invite someone");
        // With a bottom inset of 0 the list runs down to the screen's edge. The bottom padding of
        // 80 belongs to the content, so the last row can still be scrolled clear of that edge.
        var scroll = LobbyKit.Scroll(root, "Options", LobbyKit.TopBarHeight + 40, 0, Spacing.M,
            new RectOffset((int)Spacing.ScreenMargin, (int)Spacing.ScreenMargin, 8, 80));
        var content = scroll.Content!.SceneObject;
        var search = LobbyKit.OptionRow(content, "SearchButton", IconKind.Search, Palette.Player, "Find by name", "Challenge a player you know by name.");
        search.OnClick.AddListener(screen.OnClickSearch);
        LobbyKit.SectionTitle(content, "ShareHeader", "Send an invitation link", Palette.Opponent);
        (string Name, IconKind Glyph, Color Colour, string Title, string Sub, Action Click)[] options =
        [
            ("EmailButton", IconKind.Mail, Palette.Player, "E-mail", "Opens your mail program.", screen.OnClickSendViaEmail),
            ("MessageButton", IconKind.Message, Palette.Opponent, "Text message", "Opens your messaging app.", screen.OnClickSendMessage),
            ("FacebookButton", IconKind.People, Palette.PlayerDark, "Social share", "Share the link with your friends.", screen.OnClickSendViaFacebook),
            ("MessengerButton", IconKind.Message, Palette.PlayerMedium, "Messenger", "Send it in a chat.", screen.OnClickSendViaFacebookMessenger),
            ("CopyButton", IconKind.Copy, Palette.GoldDark, "Copy link", "Paste it anywhere.", screen.OnClickCopyToClipboard),
            ("ShareButton", IconKind.Share, Palette.InkSoft, "Share…", "Copies the whole invitation.", screen.OnClickNativeShare),
        ];
        // The array's order is the order on the screen. A new way to share needs just one more
        // entry with its handler; these rows are 176 high, a little lower than the default of the
        // search row above.
        foreach (var o in options)
        {
            var row = LobbyKit.OptionRow(content, o.Name, o.Glyph, o.Colour, o.Title, o.Sub, 176);
            row.OnClick.AddListener(o.Click);
        }

        return ScreenShell.FinishFullScreen(screen, scroll.RectTransform);
    });

    public static Template<SearchForFriendScreen> SearchForFriend() => new("SearchForFriendScreen", root =>
    {
        var (screen, _) = Shell<SearchForFriendScreen>(root, "Find by name");
        var col = LobbyKit.Column(root, "Body", spacing: Spacing.L);
        Paragraph(col.SceneObject, "Intro", "Type the exact user name of the player you want to challenge.");
        var row = LobbyKit.Row(col.SceneObject, "SearchRow", 136, Spacing.M);
        var field = LobbyKit.TextField(row.SceneObject, "InputField", "User name");
        // TextField sets only a height. This second call adds the flexible width, so the field
        // fills what the 136-unit button and the gap leave of the row.
        UiKit.Sized(field, height: 136, flexibleWidth: 1);
        field.OnValueChanged.AddListener(screen.OnInputChanged);
        // Submitting from the keyboard and tapping the button run the same handler. The submitted
        // text is dropped here, because the screen holds the field itself through inputField.
        field.OnSubmit.AddListener(_ => screen.OnClickSearch());
        var searchButton = LobbyKit.GlyphButton(row.SceneObject, "SearchButton", IconKind.Search, 136, variant: ButtonVariant.Primary);
        searchButton.Button.OnClick.AddListener(screen.OnClickSearch);

        // One card holds both outcomes, the found player and the error message. The canvas group
        // lets the whole card fade as one, whichever of them is in it.
        var result = LobbyKit.Card(col.SceneObject, "Result", new RectOffset(0, 0, 16, 16), Spacing.S);
        var resultGroup = result.SceneObject.AddComponent<CanvasGroup>();
        // Instantiated on the spot, as the screen needs just one cell and reuses it for a result.
        // It has no select mark, because there is nothing to choose between.
        var found = FriendCellTemplate(withToggle: false).Instantiate(result.SceneObject);
        var error = UiKit.Rect(result.SceneObject, "ErrorMessage");
        // The same height as a friend cell, so showing the message in place of the cell does not
        // change the card's height or move the button below.
        UiKit.Sized(error, height: 176);
        var errorText = UiKit.Label(error.SceneObject, "Text", "No player has this name. Check the spelling and try again.", Typography.Body, Palette.DangerDark, TextAnchor.MiddleCenter);
        errorText.RectTransform.Stretch(48, 0, 48, 0);
        // Automatic play is off because the card must stay hidden until there is a result; the
        // clips wait for the animation controller below.
        var resultPlayer = result.SceneObject.AddComponent<ClipPlayer>(p => p.PlayAutomatically = false);
        // Fades in within 0.2 seconds while the scale runs from 0.96 to 1 in 0.25 seconds, with a
        // slight overshoot from OutBack.
        var open = new AnimationClip("ResultOpen")
            .KeyFloat(a => resultGroup.Alpha = a, new Keyframe<float>(0f, 0f, Ease.OutQuad), new Keyframe<float>(0.2f, 1f))
            .KeyVector2(s => result.RectTransform.LocalScale = s, new Keyframe<Vector2>(0f, new Vector2(0.96f), Ease.OutBack), new Keyframe<Vector2>(0.25f, Vector2.One));
        // Closing only fades, in 0.12 seconds, and leaves the scale at its last value. That does
        // no harm to the next opening, because its first key sets the scale back to 0.96.
        var close = new AnimationClip("ResultClose")
            .KeyFloat(a => resultGroup.Alpha = a, new Keyframe<float>(0f, 1f, Ease.InQuad), new Keyframe<float>(0.12f, 0f));
        resultPlayer.AddClip(open);
        resultPlayer.AddClip(close);
        // Matches the first key of the open clip, so the card is invisible before its first
        // opening. It is transparent and not inactive, so the column keeps its place free and the
        // invite button does not jump.
        resultGroup.Alpha = 0f;
        var animation = result.SceneObject.AddComponent<AnimationController>(a =>
        {
            // The controller gets the very clip objects that were added to the player above. A
            // clip swapped here must be added to the player as well.
            a.animationComponent = resultPlayer;
            a.openAnimation = open;
            a.closeAnimation = close;
        });

        var invite = LobbyKit.Button(col.SceneObject, "InviteButton", "Send invitation", ButtonVariant.Primary, glyph: IconKind.Dice);
        invite.Button.OnClick.AddListener(screen.OnClickSendInvite);
        screen.inputField = field;
        screen.foundFriendCell = found;
        screen.errorMessage = error.SceneObject;
        screen.animationController = animation;
        screen.inviteButton = invite.Button;
        // Both states are registered without an object, and the button itself is handed over
        // separately as inviteButton.
        screen.buttonUIState.Add(SearchState.Active);
        screen.buttonUIState.Add(SearchState.Inactive);
        return ScreenShell.FinishFullScreen(screen, col);
    });

    // ------------------------------------------------------------------ profile and name

    public static Template<PlayerInfoScreen> PlayerInfo() => new("PlayerInfoScreen", root =>
    {
        var (screen, _) = Shell<PlayerInfoScreen>(root, "Profile");
        var scroll = LobbyKit.Scroll(root, "Body", LobbyKit.TopBarHeight + 24, 0, Spacing.L,
            new RectOffset((int)Spacing.ScreenMargin, (int)Spacing.ScreenMargin, 8, 80));
        var content = scroll.Content!.SceneObject;

        var identity = LobbyKit.Card(content, "Identity", new RectOffset(48, 48, 56, 48), Spacing.M);
        // A plain rectangle of fixed height and no layout group, because the badge has to overlap
        // the picture. Inside a layout the two would be set next to or below each other.
        var pictureRow = UiKit.Rect(identity.SceneObject, "PictureRow");
        UiKit.Sized(pictureRow, height: 300);
        var picture = LobbyKit.Picture(pictureRow.SceneObject, "UserImage", 280, withStatus: false, isPlayer: true);
        picture.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 280));
        var badge = LobbyKit.Level(pictureRow.SceneObject, "LevelBadge", 110);
        // The picture reaches 140 units from the centre, so a badge centred at 110 to the right
        // and 100 down covers its lower right corner. The badge ends 155 below the centre, 5 units
        // past the row.
        badge.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(110, -100), new Vector2(110, 110));
        var name = UiKit.Label(identity.SceneObject, "PlayerName", string.Empty, Typography.Headline, Palette.Ink, TextAnchor.MiddleCenter, wrap: false);
        name.Overflow = TextOverflow.Ellipsis;
        // Neither button passes a width, so both ask for the same flexible share and split the row
        // in half.
        var edit = LobbyKit.Row(identity.SceneObject, "EditRow", UiKit.ButtonHeight, Spacing.M);
        var changeAvatar = LobbyKit.Button(edit.SceneObject, "ChangeAvatarButton", "Avatar", ButtonVariant.Secondary, glyph: IconKind.Person);
        changeAvatar.Button.OnClick.AddListener(screen.OnClickChangeAvatar);
        var changeName = LobbyKit.Button(edit.SceneObject, "ChangeNameButton", "Name", ButtonVariant.Secondary, glyph: IconKind.Pencil);
        changeName.Button.OnClick.AddListener(screen.OnClickChangeName);

        var level = LobbyKit.Card(content, "Level", new RectOffset(48, 48, 40, 48), Spacing.S);
        UiKit.Label(level.SceneObject, "Title", "Level", Typography.BodyStrong, Palette.InkSoft, TextAnchor.MiddleLeft, wrap: false);
        var levelRow = LobbyKit.Row(level.SceneObject, "LevelRow", 80, Spacing.S);
        var current = UiKit.Label(levelRow.SceneObject, "CurrentLevel", "1", Typography.Subtitle, Palette.PlayerText, TextAnchor.MiddleCenter, wrap: false);
        UiKit.Sized(current, width: 90, height: 72);
        var bar = LobbyKit.ProgressBar(levelRow.SceneObject, "TotalXpBar", 44);
        // ProgressBar sets only its height. The flexible width stretches it between the two level
        // labels, whose widths are fixed at 90 and 130 so that longer numbers do not move the bar.
        UiKit.Sized(bar, height: 44, flexibleWidth: 1);
        var next = UiKit.Label(levelRow.SceneObject, "NextLevel", "2", Typography.Subtitle, Palette.InkMuted, TextAnchor.MiddleCenter, wrap: false);
        UiKit.Sized(next, width: 130, height: 72);

        var stats = UiKit.Rect(content, "Stats");
        var grid = stats.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(472, 204);
        grid.Spacing = new Vector2(Spacing.M, Spacing.M);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        // The height is worked out by hand for three rows of 204 and the two gaps between them.
        // Five cards in two columns need three rows, and a sixth would still fit; from the seventh
        // on, the 3 and the 2 must go up or the grid runs into what follows.
        UiKit.Sized(stats, height: 204 * 3 + Spacing.M * 2);
        // Adds one card to the grid and returns only the number's text, the part the screen
        // updates. The caption is fixed at build time. The grid sets the card's size, so the
        // insets below count on a height of 204.
        Text Stat(string objectName, string caption, IconKind glyph, Color colour)
        {
            var card = UiKit.Card(stats.SceneObject, objectName, Elevation.Low);
            card.CornerRadius = Radius.Large;
            var disc = UiFactory.CreateImage(card.SceneObject, "Badge", colour.WithAlpha(0.14f));
            disc.Circle = true;
            disc.RaycastTarget = false;
            disc.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(104, 104));
            LobbyKit.Glyph(disc.SceneObject, "Glyph", glyph, colour, 60);
            var value = UiKit.Label(card.SceneObject, "Value", "0", Typography.Title, Palette.Ink, TextAnchor.LowerLeft, wrap: false);
            // Stretch takes left, bottom, right, top. In a 204-high card the number fills 96 to
            // 176 and the caption 30 to 96, measured from the bottom, so they meet at 96 and their
            // alignments pull them together. The left inset of 160 is the disc's 32 + 104 plus a
            // gap of 24.
            value.RectTransform.Stretch(160, 96, 20, 28);
            var label = UiKit.Label(card.SceneObject, "Caption", caption, Typography.Caption, Palette.InkSoft, TextAnchor.UpperLeft, wrap: false);
            label.Overflow = TextOverflow.Ellipsis;
            label.RectTransform.Stretch(160, 30, 20, 108);
            return value;
        }

        screen.gamesWon = Stat("GamesWon", "Games won", IconKind.Trophy, Palette.GoldDark);
        screen.percentageOfGamesWon = Stat("WinRate", "Win rate", IconKind.Check, Palette.Player);
        screen.topScore = Stat("TopScore", "Top score", IconKind.Flag, Palette.Opponent);
        screen.currentWinStreak = Stat("CurrentStreak", "Current streak", IconKind.Bolt, Palette.Player);
        screen.bestWinStreak = Stat("BestStreak", "Best streak", IconKind.Bolt, Palette.GoldDark);
        // Goes into the scrolling content and not into the grid, so it follows below the stat
        // cards. It gets the screen as well, as its widgets are built elsewhere.
        RatingViews.ProfileRatingCard(content, screen);

        screen.playerNameText = name;
        screen.userImage = picture;
        screen.levelBadge = badge;
        screen.currentLevel = current;
        screen.nextLevel = next;
        screen.totalXpBar = bar;
        return ScreenShell.FinishFullScreen(screen, scroll.RectTransform);
    });

    /// <summary>One choice of the avatar editor: the picture, a selection ring, the lock veil and the "new" mark.</summary>
    public static Template<AvatarElement> AvatarElementTemplate(string name) => new(name, root =>
    {
        // Must match the cell size of the grids in SelectAvatar, which is also 200. The picture,
        // ring and veil are placed from the centre with sizes of their own, so they do not follow
        // a change here.
        const float size = 200;
        var element = root.AddComponent<AvatarElement>();
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(size, size);
        // A clear image over the whole square serves as the toggle's target, so the corners
        // outside the picture can be tapped too. The ring, the veil and the mark take no raycasts
        // and leave the taps to it.
        var hit = root.AddComponent<Image>();
        hit.Color = Color.Clear;
        var toggle = root.AddComponent<OstrandToggle>(t =>
        {
            t.TargetGraphic = hit;
            t.Transition = TransitionKind.None;
        });
        var picture = LobbyKit.Picture(root, "Image", 164, withStatus: false, isPlayer: true);
        picture.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(164, 164));
        // A ring: a fully rounded square with only its outline (a filled circle would cover the picture).
        var ring = UiFactory.CreateImage(root, "Checkmark", Color.Clear, 98);
        // The corner radius of 98 is half of the ring's 196, which is what makes the square a
        // circle; the two must change together. The ring stands 16 units outside the 164-unit
        // picture on each side, room enough for the outline of 10.
        ring.OutlineWidth = 10;
        ring.OutlineColor = Palette.Player;
        ring.RaycastTarget = false;
        ring.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(196, 196));
        toggle.Checkmark = ring;
        // Set after the ring has become the checkmark, and without notifying, so that building an
        // element does not look like a choice.
        toggle.SetIsOnWithoutNotify(false);
        var veil = UiFactory.CreateImage(root, "LockFade", Palette.Scrim.WithAlpha(0.8f));
        veil.Circle = true;
        veil.RaycastTarget = false;
        veil.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(164, 164));
        var lockCaption = UiKit.Label(veil.SceneObject, "Caption", "Level", Typography.Small, Color.White.WithAlpha(0.85f), TextAnchor.MiddleCenter, wrap: false);
        // Measured from the bottom of the 164-unit veil, the caption's box runs from 84 to 134 and
        // the number's from 24 to 100. Their centres are at 109 and 62, so the word stands above
        // the number although the boxes overlap by 16.
        lockCaption.RectTransform.Stretch(0, 84, 0, 30);
        var lockLevel = UiKit.Label(veil.SceneObject, "LockLevel", "1", Typography.Title, Color.White, TextAnchor.MiddleCenter, wrap: false);
        lockLevel.RectTransform.Stretch(0, 24, 0, 64);
        // Elements start unlocked in looks and without the mark. The caption and the level are
        // children of the veil, so switching lockFade alone shows or hides all three.
        veil.SceneObject.SetActive(false);
        var badge = UiFactory.CreateImage(root, "NewLabel", Palette.Danger, 24);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(1, 1), new Vector2(-4, -8), new Vector2(96, 48), new Vector2(1, 1));
        var newText = UiKit.Label(badge.SceneObject, "Text", "NEW", Typography.Small, Color.White, TextAnchor.MiddleCenter, wrap: false);
        newText.RectTransform.Stretch();
        badge.SceneObject.SetActive(false);
        element.image = picture;
        element.toggle = toggle;
        element.lockFade = veil.SceneObject;
        element.lockLevel = lockLevel;
        element.newLabel = badge.SceneObject;
        return element;
    });

    public static Template<SelectAvatarScreen> SelectAvatar() => new("SelectAvatarScreen", root =>
    {
        var (screen, _) = Shell<SelectAvatarScreen>(root, "Your avatar");
        var preview = LobbyKit.Picture(root, "CurrentImage", 320, withStatus: false, isPlayer: true);
        // Starts 48 units below the top bar's height. The picker panels begin at 196 + 420 = 616
        // from the top, so a larger preview needs a larger inset there.
        preview.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -LobbyKit.TopBarHeight - 48), new Vector2(320, 320));

        // Builds one step of the picker: a title over a card with a scrolling grid. Both steps
        // fill the same rectangle and are told apart by selectAvatarState, so only one is meant to
        // be visible at a time. The out parameter is the grid's content object, to which the
        // screen adds its choices.
        RectTransform Step(string name, string title, out SceneObject grid)
        {
            var panel = UiKit.Rect(root, name);
            panel.Stretch(Spacing.ScreenMargin, 250, Spacing.ScreenMargin, LobbyKit.TopBarHeight + 420);
            var label = UiKit.Label(panel.SceneObject, "Title", title, Typography.Subtitle, Palette.Ink, TextAnchor.MiddleCenter, wrap: false);
            label.RectTransform.AnchorMin = new Vector2(0, 1);
            label.RectTransform.AnchorMax = new Vector2(1, 1);
            label.RectTransform.Pivot = new Vector2(0.5f, 1);
            label.RectTransform.SizeDelta = new Vector2(0, 90);
            var card = UiKit.Card(panel.SceneObject, "Card", Elevation.Low);
            card.CornerRadius = Radius.Large;
            // Leaves 110 units at the top of the panel: 90 for the title and a gap of 20.
            card.RectTransform.Stretch(0, 0, 0, 110);
            var scrollRect = UiKit.Rect(card.SceneObject, "Scroll").Stretch(12, 12, 12, 12);
            // Put together by hand, because LobbyKit.Scroll stacks its children in one column and
            // this content needs a grid.
            var scroll = scrollRect.SceneObject.AddComponent<ScrollView>();
            var viewport = UiKit.Rect(scrollRect.SceneObject, "Viewport").Stretch();
            viewport.SceneObject.AddComponent<RectMask>();
            // Gives the viewport a graphic of its own without showing anything, so it can be
            // touched between the cells too.
            viewport.SceneObject.AddComponent<Image>().Color = Color.Clear;
            var contentRect = UiKit.Rect(viewport.SceneObject, "Content");
            contentRect.AnchorMin = new Vector2(0, 1);
            contentRect.AnchorMax = new Vector2(1, 1);
            // With the pivot at the top the content grows downwards as choices are added and the
            // first row stays in place. The width comes from the anchors, the height from the
            // fitter below.
            contentRect.Pivot = new Vector2(0.5f, 1);
            contentRect.SizeDelta = Vector2.Zero;
            contentRect.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            scroll.Viewport = viewport;
            scroll.Content = contentRect;
            var content = contentRect.SceneObject;
            var g = content.AddComponent<GridLayoutGroup>();
            // Four cells need 4 * 200 + 3 * 16 for the gaps + 2 * 16 for the padding = 880 units.
            // With the scroll area's inset of 12 on each side, the card has to be at least 904
            // wide.
            g.CellSize = new Vector2(200, 200);
            g.Spacing = new Vector2(16, 16);
            g.Padding = new RectOffset(16, 16, 24, 24);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 4;
            g.ChildAlignment = TextAnchor.UpperCenter;
            grid = content;
            return panel;
        }

        var pictures = Step("Pictures", "Pick a picture", out var imageGrid);
        var backgrounds = Step("Backgrounds", "Pick the colours", out var backgroundGrid);
        var next = LobbyKit.Button(root, "NextButton", "Next", ButtonVariant.Primary, glyph: IconKind.Forward);
        var confirm = LobbyKit.Button(root, "ConfirmButton", "Save avatar", ButtonVariant.Primary, glyph: IconKind.Check);
        // Both buttons get the same place at the bottom edge. Next belongs to the first step and
        // Confirm to the second, and bottomButtonState below decides which one shows.
        foreach (var b in new[] { next, confirm })
        {
            b.Rect.AnchorMin = new Vector2(0, 0);
            b.Rect.AnchorMax = new Vector2(1, 0);
            b.Rect.Pivot = new Vector2(0.5f, 0);
            b.Rect.OffsetMin = new Vector2(Spacing.ScreenMargin, 72);
            b.Rect.OffsetMax = new Vector2(-Spacing.ScreenMargin, 72 + UiKit.ButtonHeight);
        }

        next.Button.OnClick.AddListener(screen.OnClickNext);
        confirm.Button.OnClick.AddListener(screen.OnClickConfirm);
        screen.currentImage = preview;
        screen.imageRoot = imageGrid;
        screen.imageBackgroundRoot = backgroundGrid;
        // The two templates differ only in the name of the object they make. The screen holds them
        // apart because it fills two grids with different choices.
        screen.imageToggleTemplate = AvatarElementTemplate("AvatarPicture");
        screen.imageBackgroundToggleTemplate = AvatarElementTemplate("AvatarBackground");
        screen.selectAvatarState.Add(SelectAvatarState.Image, pictures.SceneObject).Add(SelectAvatarState.Background, backgrounds.SceneObject);
        screen.bottomButtonState.Add(BottomButtonState.Next, next.Rect.SceneObject).Add(BottomButtonState.Confirm, confirm.Rect.SceneObject);
        return ScreenShell.FinishFullScreen(screen);
    });

    /// <summary>
    /// The form shared by both name screens. It writes the field and the error text into the screen
    /// through the common ChangeNameScreen base, so callers need to do nothing more with them, and
    /// it binds submit and button to the same handler.
    /// </summary>
    private static InputField NameCard<T>(T screen, SceneObject root, string title, string message) where T : ChangeNameScreen
    {
        var card = ScreenShell.CenterCard(root, 900);
        HeroBadge(card.SceneObject, IconKind.Pencil, Palette.Player, 170);
        UiKit.Label(card.SceneObject, "Title", title, Typography.Title, Palette.Ink, TextAnchor.MiddleCenter);
        Paragraph(card.SceneObject, "Message", message);
        var field = LobbyKit.TextField(card.SceneObject, "NameField", "Your name");
        field.CharacterLimit = 40;
        field.OnSubmit.AddListener(_ => screen.OnClickConfrim());
        var error = UiKit.Label(card.SceneObject, "Error", string.Empty, Typography.Caption.WithBold(), Palette.Danger, TextAnchor.MiddleCenter);
        // Starts switched off as well as empty, so the card shows no blank line until there is
        // something to report.
        error.SceneObject.SetActive(false);
        screen.errorText = error;
        var confirm = LobbyKit.Button(card.SceneObject, "ConfirmButton", "Save name", ButtonVariant.Primary, glyph: IconKind.Check);
        confirm.Button.OnClick.AddListener(screen.OnClickConfrim);
        screen.nameField = field;
        return field;
    }

    public static Template<RegularChangeNameScreen> RegularChangeName() => new("RegularChangeNameScreen", root =>
    {
        var (screen, _) = Shell<RegularChangeNameScreen>(root, "Your name");
        NameCard(screen, root, "Change your name", "Other players find you by this name. 3 to 20 letters, digits or spaces.");
        return ScreenShell.FinishFullScreen(screen);
    });

    public static Template<FirstTimeChangeNameScreen> FirstTimeChangeName() => new("FirstTimeChangeNameScreen", root =>
    {
        // No close button here, unlike in RegularChangeName: the ways on that are built here are
        // saving a name and signing in.
        var (screen, _) = Shell<FirstTimeChangeNameScreen>(root, "Welcome", backButton: false);
        NameCard(screen, root, "Pick a player name", "Other players find you by this name. 3 to 20 letters, digits or spaces.");
        // NameCard returns the field and not its card, so the card is looked up by the name that
        // CenterCard gives it. This must come after NameCard, and a changed object name would make
        // the lookup return null, which the ! hides from the compiler.
        var card = root.FindChild("Card")!;
        var social = LobbyKit.Button(card, "FacebookButton", "Sign in instead", ButtonVariant.Ghost, 100);
        social.Button.OnClick.AddListener(screen.OnClickFacebook);
        return ScreenShell.FinishFullScreen(screen);
    });

    public static Template<SignInWithFacebookScreen> SignIn() => new("SignInWithFacebookScreen", root =>
    {
        // Has no top bar and no close button. The player goes on through one of the two buttons,
        // both of which report to the screen.
        var screen = ScreenShell.FullScreen<SignInWithFacebookScreen>(root);
        var card = ScreenShell.CenterCard(root, 900);
        HeroBadge(card.SceneObject, IconKind.People, Palette.Player, 200);
        UiKit.Label(card.SceneObject, "Title", "Welcome to Kolvane", Typography.Title, Palette.Ink, TextAnchor.MiddleCenter);
        Paragraph(card.SceneObject, "Message", "Sign in to play your friends and keep your games on every device, or jump straight in as a guest.");
        var sign = LobbyKit.Button(card.SceneObject, "FacebookButton", "Sign in", ButtonVariant.Primary, glyph: IconKind.Person);
        sign.Button.OnClick.AddListener(screen.OnClickFacebook);
        var guest = LobbyKit.Button(card.SceneObject, "GuestButton", "Play as a guest", ButtonVariant.Secondary);
        guest.Button.OnClick.AddListener(screen.OnClickGuest);
        return ScreenShell.FinishFullScreen(screen, card.RectTransform);
    });

    // ------------------------------------------------------------------ settings and sign-in

    public static Template<SettingsScreen> Settings() => new("SettingsScreen", root =>
    {
        var (screen, _) = Shell<SettingsScreen>(root, "Settings");
        // The rows scroll when they outgrow the window (a larger text size, more rows).
        var scroll = LobbyKit.Scroll(root, "Body", LobbyKit.TopBarHeight + 40, 0, Spacing.L,
            new RectOffset((int)Spacing.ScreenMargin, (int)Spacing.ScreenMargin, 8, 56));
        var col = scroll.Content!;

        var sound = LobbyKit.Card(col.SceneObject, "SoundCard", new RectOffset(48, 48, 24, 24));
        var soundRow = LobbyKit.Row(sound.SceneObject, "SoundRow", 120, Spacing.M);
        var soundIcon = UiKit.Rect(soundRow.SceneObject, "Icon");
        UiKit.Sized(soundIcon, width: 72, height: 72);
        LobbyKit.Glyph(soundIcon.SceneObject, "Glyph", IconKind.Sound, Palette.Player, 68);
        var soundLabel = UiKit.Label(soundRow.SceneObject, "Label", "Sound", Typography.Subtitle, Palette.Ink, TextAnchor.MiddleLeft, wrap: false);
        UiKit.Sized(soundLabel, height: 90, flexibleWidth: 1);
        // Built as on, but no listener is attached here. The screen receives the toggle as
        // soundToggle and can set the real value through it.
        var toggle = LobbyKit.Switch(soundRow.SceneObject, "SoundToggle", true);

        var account = LobbyKit.Card(col.SceneObject, "AccountCard", new RectOffset(48, 48, 40, 40));
        var accountText = UiKit.Label(account.SceneObject, "AccountText", string.Empty, Typography.Body, Palette.InkSoft, TextAnchor.MiddleCenter);
        // Sign in and sign out are both built, whatever the account's state, and are passed to the
        // screen below so that it can show the one that applies.
        var login = LobbyKit.Button(account.SceneObject, "LoginButton", "Sign in", ButtonVariant.Primary, glyph: IconKind.Person);
        login.Button.OnClick.AddListener(screen.OnClickLoginWithFacebook);
        var logout = LobbyKit.Button(account.SceneObject, "LogOutButton", "Sign out", ButtonVariant.Secondary, glyph: IconKind.Logout);
        logout.Button.OnClick.AddListener(screen.OnClickLogOut);

        var help = LobbyKit.OptionRow(col.SceneObject, "FaqButton", IconKind.Help, Palette.Player, "Help and questions", "Read the answers online.", 176);
        help.OnClick.AddListener(screen.OnClickFAQ);
        var contact = LobbyKit.OptionRow(col.SceneObject, "ContactButton", IconKind.Mail, Palette.Opponent, "Contact us", "Write to our support team.", 176);
        contact.OnClick.AddListener(screen.OnClickContactUs);
        var replay = LobbyKit.OptionRow(col.SceneObject, "ReplayTutorialButton", IconKind.Play, Palette.Gold, "Replay the tutorial",
            "Play the guided board again.", 176);
        replay.OnClick.AddListener(screen.OnClickReplayTutorial);
        // These two calls add rows of their own to the same column. Their position here fixes the
        // order on the screen: after the tutorial row and before the version line.
        Kolvane.Device.ConsentViews.AddSettingsRow(col.SceneObject, screen);
        DisplaySettingsTemplates.Row(col.SceneObject, screen);

        // The version line is the hidden entry to the debug information.
        var version = UiKit.Label(col.SceneObject, "Version", "Version", Typography.Caption, Palette.InkMuted, TextAnchor.MiddleCenter, wrap: false);
        // Higher than the small caption needs, which gives the tap a larger area.
        UiKit.Sized(version, height: 100);
        // The label is the button's own target graphic, so it has to receive raycasts for taps to
        // arrive. With no transition it gives no visible sign of being a button.
        version.RaycastTarget = true;
        var tap = version.SceneObject.AddComponent<OstrandButton>(b =>
        {
            b.TargetGraphic = version;
            b.Transition = TransitionKind.None;
        });
        tap.OnClick.AddListener(screen.OnClickShowDebugInfo);

        // Rect is the root of a themed button and holds its face and lip, so switching this object
        // hides the button as a whole.
        screen.loginWithFacebookButton = login.Rect.SceneObject;
        screen.logOutButton = logout.Rect.SceneObject;
        screen.accountText = accountText;
        screen.versionText = version;
        screen.soundToggle = toggle;
        return ScreenShell.FinishFullScreen(screen, scroll.RectTransform);
    });

    public static Template<SocialAccountPickerScreen> AccountPicker() => new("SocialAccountPickerScreen", root =>
    {
        var (screen, _) = Shell<SocialAccountPickerScreen>(root, "Sign in");
        var scroll = LobbyKit.Scroll(root, "Accounts", LobbyKit.TopBarHeight + 40, 0, Spacing.M,
            new RectOffset((int)Spacing.ScreenMargin, (int)Spacing.ScreenMargin, 8, 80));
        var content = scroll.Content!.SceneObject;
        Paragraph(content, "Intro", "Choose the account to sign in with. These are the test accounts of this game server.");
        // Stands as the first message while the list is still empty. The screen gets it as
        // statusText to replace or hide.
        var status = Paragraph(content, "Status", "Loading accounts…", Typography.Body, Palette.InkSoft);
        UiKit.Sized(status, height: 200);
        var list = LobbyKit.Card(content, "List", new RectOffset(0, 0, 12, 12), 0);
        // The card keeps 12 units of padding above and below, so without rows it could still show
        // as a thin strip. This component stops it from being drawn until the first row arrives.
        list.SceneObject.AddComponent<HideWhenEmpty>();
        screen.listContent = list.SceneObject;
        screen.statusText = status;
        // The screen calls this for an account it wants to list, so the look of a row stays here
        // and the loading stays there. The row is created under the given parent and returned to
        // the caller.
        screen.rowBuilder = (parent, account, picker) =>
        {
            var row = UiKit.Rect(parent, "Account" + account.Id);
            UiKit.Sized(row, height: 176);
            // Covers the whole row and catches its taps. The button's colours are clear apart from
            // two tints, so the card shows through the row until it is touched or pointed at.
            var hit = row.SceneObject.AddComponent<Image>();
            hit.Color = Color.White;
            var button = row.SceneObject.AddComponent<OstrandButton>(b =>
            {
                b.TargetGraphic = hit;
                b.Colors = new ColorBlock(Color.Clear, Palette.PlayerTint, Palette.PlayerSoft, Color.Clear, Color.Clear, FadeDuration: 0.08f);
            });
            var picture = LobbyKit.Picture(row.SceneObject, "Picture", 116, withStatus: false);
            picture.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(116, 116));
            // The picture widget may come without an initial, so it is checked first. These rows
            // show a letter on a coloured disc.
            if (picture.initial is not null)
            {
                picture.initial.Value = LobbyRules.InitialOf(account.Name);
            }

            // Worked out from the id and not from the name, so the colour does not depend on how
            // the account is called.
            var colour = LobbyRules.ColourFor(account.Id);
            picture.SetBackgroundColour(colour.R, colour.G, colour.B, 1f);
            var name = UiKit.Label(row.SceneObject, "Name", account.Name, Typography.Subtitle, Palette.Ink, TextAnchor.MiddleLeft, wrap: false);
            name.Overflow = TextOverflow.Ellipsis;
            // The left inset is 40 + 116 + 32 = 188, past the picture. The right inset of 120
            // leaves room for the chevron (48 + 52) and a gap of 20.
            name.RectTransform.Stretch(40 + 116 + 32, 0, 120, 0);
            var chevron = LobbyKit.Glyph(row.SceneObject, "Chevron", IconKind.Forward, Palette.InkMuted, 52);
            chevron.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-48, 0), new Vector2(52, 52), new Vector2(1, 0.5f));
            // Each call of the builder has its own account and picker, so a row keeps reporting
            // the account it was built for.
            button.OnClick.AddListener(() => picker.Pick(account));
            return row.SceneObject;
        };
        return ScreenShell.FinishFullScreen(screen, scroll.RectTransform);
    });
}

/// <summary>Hides a list card while it has no rows (checked every frame; cheap).</summary>
public sealed class HideWhenEmpty : Component
{
    /// <summary>
    /// Both are looked up once in Awake and may stay null, since a card need not have either. The
    /// checks in LateUpdate then skip the missing one.
    /// </summary>
    private Image? image;
    private SoftShadow? shadow;

    protected override void Awake()
    {
        // Only finds components that are already on the same object, so this component has to be
        // added after the card is complete, as AccountPicker does.
        image = GetComponent<Image>();
        shadow = GetComponent<SoftShadow>();
    }

    protected override void LateUpdate()
    {
        // Counts direct children. Running in LateUpdate, after the frame's normal updates, it sees
        // rows that were added or removed during them.
        var empty = SceneObject.ChildCount == 0;
        if (image is not null)
        {
            // Switches off the drawing and not the object. An inactive object would get no more
            // LateUpdate calls and could not bring itself back when rows arrive.
            image.Enabled = !empty;
        }

        if (shadow is not null)
        {
            shadow.Enabled = !empty;
        }
    }
}

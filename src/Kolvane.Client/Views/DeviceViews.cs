/*
 * Builds the object trees of the push permission popup, the review dialog, the debug screen and
 * the push banner. The three screens are templates: a name plus a function that receives the root
 * object, adds the screen component and its widgets, and returns the screen. The review and debug
 * builders store widgets in the screen's fields and point button clicks at the screen's methods,
 * so the logic lives in the screen and not here. Banner is no template; it is called with a parent
 * object and returns the finished component. Field and SwitchRow are row helpers for the debug
 * screen.
 */
using System.Numerics;
using Kolvane.Device;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Screens.Popups;
using Kolvane.UI.Theme;
using Kolvane.Views.Lobby;
using Ostrand.UI;

namespace Kolvane.Views;

/// <summary>The templates of the device services: the notification question, the rating dialog, the debug screen and the notification banner.</summary>
public static class DeviceViews
{
    /// <summary>
    /// Calling this builds fresh template objects but no widgets yet, since those come from each
    /// template's function. Banner is left out because it yields a PushBanner and not an ITemplate.
    /// </summary>
    public static IEnumerable<ITemplate> All() => [PushPermission(), Review(), DebugInfo()];

    public static Template<PushPermissionScreen> PushPermission() => new("PushPermissionScreen", root =>
        PopupTemplates.Popup<PushPermissionScreen>(root, IconKind.Bell, Palette.Player, PushPermissionScreen.TitleText, PushPermissionScreen.MessageText,
            PushPermissionScreen.AllowText, PushPermissionScreen.LaterText, (s, p) =>
            {
                // The popup helper passes back the screen and its built parts, so only the clicks
                // are left to wire: Yes allows, No postpones.
                p.Yes.Button.OnClick.AddListener(s.OnClickAllow);
                p.No.Button.OnClick.AddListener(s.OnClickNotNow);
            }));

    public static Template<ReviewScreen> Review() => new("ReviewScreen", root =>
    {
        // The root needs its full-size rect before the popup parts are laid out inside it.
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<ReviewScreen>(s => s.Transparent = true);
        // The last text goes to the popup's own No button, which is hidden further down; the
        // visible Later button repeats the same text.
        var parts = PopupKit.Build(root, RateUsScreen.rateUsTitle, RateUsScreen.rateUsMessage, "Send", RateUsScreen.laterButton);
        screen.titleText = parts.Title;
        screen.messageText = parts.Message;

        // The stars go between the message and the comment.
        var starsRow = UiKit.Rect(parts.Card.SceneObject, "Stars");
        UiKit.Sized(starsRow, height: 150);
        // Sibling order decides the order in the card, so the row is moved to just after the
        // message. If the message is at index 2, the stars take 3, the comment 4 and the status 5.
        // Each step reads the index of the widget placed before it, so the three moves must stay
        // in this order.
        starsRow.SceneObject.SiblingIndex = parts.Message.SceneObject.SiblingIndex + 1;
        var h = starsRow.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 12;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        // Without forced expansion the stars keep their 132 width and sit together in the middle,
        // 12 apart.
        h.ChildForceExpandWidth = false;
        var rating = starsRow.SceneObject.AddComponent<StarRating>();
        for (var i = 1; i <= 5; i++)
        {
            // The click handler needs a copy per pass. A for loop has one shared variable, so
            // capturing i itself would make every star set the rating to 6, the value left after
            // the loop.
            var value = i;
            var star = UiKit.Rect(starsRow.SceneObject, "Star" + i);
            UiKit.Sized(star, width: 132, height: 132);
            var shape = star.SceneObject.AddComponent<StarShape>();
            // The shape is what the pointer hits, and it is also the button's target graphic.
            shape.RaycastTarget = true;
            var button = star.SceneObject.AddComponent<OstrandButton>(b =>
            {
                b.TargetGraphic = shape;
                // The button applies no tint of its own to the star.
                b.Transition = TransitionKind.None;
            });
            button.OnClick.AddListener(() => rating.Value = value);
            // Shapes are added from the first star to the fifth, so the star with value 3 is the
            // third one added. Reordering the loop would break that match.
            rating.starShapes.Add(shape);
        }

        // Multi-line input, with the placeholder telling the player that it may stay empty.
        var comment = LobbyKit.TextField(parts.Card.SceneObject, "Comment", "Tell us more (optional)", 220);
        comment.MultiLine = true;
        comment.SceneObject.SiblingIndex = starsRow.SceneObject.SiblingIndex + 1;
        var status = UiKit.Label(parts.Card.SceneObject, "Status", string.Empty, Typography.Caption, Palette.InkSoft, TextAnchor.MiddleCenter);
        status.SceneObject.SiblingIndex = comment.SceneObject.SiblingIndex + 1;

        // "Send" takes the whole button row; the two ways out share a quieter row under it.
        parts.No.Button.SceneObject.SetActive(false);
        var quiet = LobbyKit.Row(parts.Card.SceneObject, "QuietButtons", 100, Spacing.S);
        var later = LobbyKit.Button(quiet.SceneObject, "Later", RateUsScreen.laterButton, ButtonVariant.Ghost, 100);
        var no = LobbyKit.Button(quiet.SceneObject, "NoThanks", RateUsScreen.noButton, ButtonVariant.Ghost, 100);
        // Both buttons get text 2 units smaller than the body size, and a label inset of 8 on the
        // left and right.
        foreach (var b in new[] { later, no })
        {
            b.Label.FontSize = Typography.Body.Size - 2;
            b.Label.RectTransform.Stretch(8, 0, 8, 0);
        }
        // From here the finished widgets are handed to the screen. The hidden No button gets
        // neither a field nor a listener; Later and NoThanks carry the two ways out.
        screen.stars = rating;
        screen.commentField = comment;
        screen.statusText = status;
        screen.sendButton = parts.Yes.Button;
        parts.Yes.Button.OnClick.AddListener(screen.OnClickSend);
        later.Button.OnClick.AddListener(screen.OnClickLater);
        no.Button.OnClick.AddListener(screen.OnClickNo);
        // Comes last because it takes the finished backdrop, card group and card rectangle.
        ScreenAnimations.Popup(screen, parts.Backdrop, parts.CardGroup, parts.Card.RectTransform);
        return screen;
    });

    public static Template<DebugInfoScreen> DebugInfo() => new("DebugInfoScreen", root =>
    {
        var screen = ScreenShell.FullScreen<DebugInfoScreen>(root);
        var (_, _, back) = LobbyKit.TopBar(root, "Debug information", IconKind.Close);
        // The close button runs the same handler as the Android back key, so both leave in the
        // same way. If the top bar returns no button, this is skipped and the rest is still built.
        back?.Button.OnClick.AddListener(screen.OnAndroidBackPressed);
        var scroll = LobbyKit.Scroll(root, "Body", LobbyKit.TopBarHeight + 40, 0, Spacing.L,
            new RectOffset((int)Spacing.ScreenMargin, (int)Spacing.ScreenMargin, 8, 80));
        // The exclamation mark only silences the compiler; a scroll without content would throw
        // here.
        var content = scroll.Content!.SceneObject;

        LobbyKit.SectionTitle(content, "IdsTitle", "Identifiers");
        var ids = LobbyKit.Card(content, "Ids", new RectOffset(40, 40, 32, 40), Spacing.S);
        // These fields start empty and the user can't type in them, so their values must be set in
        // code through the references stored here.
        screen.deviceIdInputField = Field(ids.SceneObject, "DeviceId", "Device id");
        screen.playerIdField = Field(ids.SceneObject, "PlayerId", "Player id");
        screen.oneSignalId = Field(ids.SceneObject, "PushUserId", "Push user id");
        screen.oneSignalToken = Field(ids.SceneObject, "PushToken", "Push token");
        screen.adIdInputField = Field(ids.SceneObject, "AdId", "Advertising id");

        LobbyKit.SectionTitle(content, "ServerTitle", "Server and versions", Palette.Opponent);
        var server = LobbyKit.Card(content, "Server", new RectOffset(40, 40, 32, 32), Spacing.S);
        screen.serverText = UiKit.Label(server.SceneObject, "ServerText", string.Empty, Typography.Body, Palette.Ink, TextAnchor.MiddleLeft);
        screen.buildNumber = UiKit.Label(server.SceneObject, "BuildNumber", string.Empty, Typography.Body, Palette.InkSoft, TextAnchor.MiddleLeft);
        // Both switches are created in the off position and get no listener here; the screen holds
        // them by reference.
        screen.useStagingUrl = SwitchRow(server.SceneObject, "StagingRow", "Use the staging server");
        screen.detailedAdsLogsToggle = SwitchRow(server.SceneObject, "AdLogsRow", "Detailed ad logs");

        LobbyKit.SectionTitle(content, "TestsTitle", "Tests", Palette.Danger);
        var tests = LobbyKit.Card(content, "Tests", new RectOffset(40, 40, 40, 40), Spacing.M);
        var ad = LobbyKit.Button(tests.SceneObject, "AdDebugger", "Open the ad debugger", ButtonVariant.Secondary, 120);
        ad.Button.OnClick.AddListener(screen.ShowMAXMediationDebugger);
        // The screen keeps this button as well as receiving its click, unlike the other three test
        // buttons, which are only wired.
        screen.adDebuggerButton = ad.Button;
        var push = LobbyKit.Button(tests.SceneObject, "TestNotification", "Send a test notification", ButtonVariant.Secondary, 120, glyph: IconKind.Bell);
        push.Button.OnClick.AddListener(screen.OnClickTestNotification);
        var crash = LobbyKit.Button(tests.SceneObject, "TestException", "Report a test failure", ButtonVariant.Secondary, 120);
        crash.Button.OnClick.AddListener(screen.TestException);
        var reset = LobbyKit.Button(tests.SceneObject, "ResetDatabase", "Reset local player data", ButtonVariant.Primary, 120, glyph: IconKind.Trash);
        // Restyles the primary button as a dangerous action, as its click leads to the reset of
        // local data.
        LobbyKit.MakeDanger(reset);
        reset.Button.OnClick.AddListener(screen.OnClickResetDatabase);
        screen.statusText = UiKit.Label(tests.SceneObject, "Status", string.Empty, Typography.Caption, Palette.InkSoft, TextAnchor.MiddleCenter);
        // Plain text only: no key is bound here, so a changed shortcut must be changed in this
        // string too.
        UiKit.Label(content, "Hint", "Ctrl+Shift+D opens this screen.", Typography.Caption, Palette.InkMuted, TextAnchor.MiddleCenter);
        return ScreenShell.FinishFullScreen(screen, scroll.RectTransform);
    });

    /// <summary>
    /// Adds a caption and then a read-only text field to the same parent, so the caption comes
    /// first. Returns the field only.
    /// </summary>
    private static InputField Field(SceneObject parent, string name, string label)
    {
        UiKit.Label(parent, name + "Label", label, Typography.Caption, Palette.InkSoft, TextAnchor.MiddleLeft, wrap: false);
        var field = LobbyKit.TextField(parent, name, string.Empty, 104);
        field.ReadOnly = true;
        // The text component may be null, and then the field keeps its default look. Otherwise
        // small type and an ellipsis keep a long id or token inside the field.
        if (field.TextComponent is { } t)
        {
            t.FontSize = Typography.Caption.Size;
            t.Overflow = TextOverflow.Ellipsis;
        }

        return field;
    }

    private static Toggle SwitchRow(SceneObject parent, string name, string label)
    {
        var row = LobbyKit.Row(parent, name, 110, Spacing.M);
        var text = UiKit.Label(row.SceneObject, "Label", label, Typography.BodyStrong, Palette.Ink, TextAnchor.MiddleLeft, wrap: false);
        // The flexible width lets the label take the space left in the row, which pushes the
        // switch to the far end.
        UiKit.Sized(text, height: 90, flexibleWidth: 1);
        return LobbyKit.Switch(row.SceneObject, "Switch", false);
    }

    /// <summary>
    /// Sorting order of the banner's canvas; a canvas with a higher order would cover the banner.
    /// </summary>
    public const int BannerSortOrder = 2000;

    /// <summary>The notification banner over everything at the top of <paramref name="ui"/>.</summary>
    public static PushBanner Banner(SceneObject ui)
    {
        var layer = UiKit.Rect(ui, "PushBannerLayer").Stretch();
        layer.SceneObject.AddComponent<Canvas>(c =>
        {
            // Lets this nested canvas sort by its own order instead of its place under the parent.
            c.OverrideSorting = true;
            c.SortingOrder = BannerSortOrder;
        });
        layer.SceneObject.AddComponent<GraphicRaycaster>();
        var card = UiKit.Card(layer.SceneObject, "Banner", Elevation.High);
        card.CornerRadius = Radius.Large;
        // Both anchors lie on the top edge and span the full width, so the width in SizeDelta is
        // added to the parent's. With a parent 1080 wide and a margin of 40, the card would be
        // 1080 - 80 = 1000 wide; the height is a plain 270.
        card.RectTransform.AnchorMin = new Vector2(0, 1);
        card.RectTransform.AnchorMax = new Vector2(1, 1);
        card.RectTransform.Pivot = new Vector2(0.5f, 1);
        card.RectTransform.SizeDelta = new Vector2(-2 * Spacing.ScreenMargin, 270);
        // The card takes the pointer for the whole banner, while the badge on top of it is set to
        // let clicks through.
        card.RaycastTarget = true;
        var button = card.SceneObject.AddComponent<OstrandButton>(b =>
        {
            b.TargetGraphic = card;
            b.Transition = TransitionKind.ColorTint;
            b.Colors = new ColorBlock(Color.White, new Color(0.97f, 0.98f, 1f), new Color(0.92f, 0.94f, 0.99f), Color.White, Color.White, FadeDuration: 0.08f);
        });
        var badge = UiFactory.CreateImage(card.SceneObject, "Badge", Palette.Player);
        badge.Circle = true;
        badge.RaycastTarget = false;
        // Sits at the middle of the left edge, from 48 to 178. The texts start at 210, which
        // leaves a gap of 32.
        badge.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(130, 130), new Vector2(0, 0.5f));
        LobbyKit.Glyph(badge.SceneObject, "Glyph", IconKind.Bell, Color.White, 76);
        var title = UiKit.Label(card.SceneObject, "Title", string.Empty, Typography.Subtitle, Palette.Ink, TextAnchor.LowerLeft, wrap: false);
        title.Overflow = TextOverflow.Ellipsis;
        title.RectTransform.AnchorMin = new Vector2(0, 1);
        title.RectTransform.AnchorMax = new Vector2(1, 1);
        // Measured from the top edge, the title runs from 32 to 104 down, so it is 72 high.
        title.RectTransform.OffsetMin = new Vector2(210, -104);
        title.RectTransform.OffsetMax = new Vector2(-40, -32);
        var body = UiKit.Label(card.SceneObject, "Body", string.Empty, Typography.Body, Palette.InkSoft, TextAnchor.UpperLeft);
        body.Overflow = TextOverflow.Ellipsis;
        // Anchored to all four sides, so the body follows the card's height. At 270 it gets 270 -
        // 108 - 28 = 134, and it starts 4 below the title.
        body.RectTransform.AnchorMin = new Vector2(0, 0);
        body.RectTransform.AnchorMax = new Vector2(1, 1);
        body.RectTransform.OffsetMin = new Vector2(210, 28);
        body.RectTransform.OffsetMax = new Vector2(-40, -108);
        // Added once the parts exist. It sits on the full-size layer and holds the card as its
        // panel. No click listener is added here, only the button reference is passed on.
        return layer.SceneObject.AddComponent<PushBanner>(b =>
        {
            b.panel = card.RectTransform;
            b.titleText = title;
            b.bodyText = body;
            b.button = button;
        });
    }
}

/*
 * Builds the lobby's popups from one shared recipe. Popup creates the screen component, the card
 * with its texts and buttons, and the badge, then lets a callback connect the buttons before the
 * animation is set up. Notice narrows this to a single button that closes the popup, while the
 * templates with a choice call Popup directly and bind both buttons. All gathers the templates
 * into one sequence, so a new popup has to be added there as well.
 */
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Screens.Friends;
using Kolvane.Screens.Popups;
using Kolvane.Screens.Profile;
using Kolvane.UI.Theme;
using Ostrand.UI;

namespace Kolvane.Views.Lobby;

/// <summary>The templates of the lobby's popups: notices, confirmations and prompts, all over the screen below.</summary>
public static class PopupTemplates
{
    /// <summary>Builds a transparent popup screen with a glyph badge, a title, a message and one or two buttons.</summary>
    public static T Popup<T>(SceneObject root, IconKind glyph, Color badgeColour, string title, string message, string yes, string? no,
        Action<T, PopupParts> wire) where T : UIScreenWithoutIntent, new()
    {
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<T>(p => p.Transparent = true);
        // The kit is given text for both buttons in any case, so a missing second label is passed
        // as empty and the next line hides that button. A null label therefore means a popup with
        // one button, and its callback need not bind No.
        var parts = PopupKit.Build(root, title, message, yes, no ?? string.Empty);
        parts.No.Button.SceneObject.SetActive(no is not null);
        var badgeRow = UiKit.Rect(parts.Card.SceneObject, "BadgeRow");
        UiKit.Sized(badgeRow, height: 150);
        // The row is created after the card's own content and would come last; moving it to the
        // front puts the badge above the title.
        badgeRow.SceneObject.SetAsFirstSibling();
        var badge = UiFactory.CreateImage(badgeRow.SceneObject, "Badge", badgeColour);
        badge.Circle = true;
        badge.OutlineWidth = 10;
        badge.OutlineColor = Color.White;
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        LobbyKit.Glyph(badge.SceneObject, "Glyph", glyph, Color.White, 84);
        // The callback runs when all parts exist, and it is the one place where the buttons get
        // their actions. A button it leaves out can be pressed but does nothing.
        wire(screen, parts);
        // Takes the backdrop, the card's group and the card's rectangle separately, so the dimming
        // and the card can be animated apart from each other.
        ScreenAnimations.Popup(screen, parts.Backdrop, parts.CardGroup, parts.Card.RectTransform);
        return screen;
    }

    /// <summary>
    /// The NoticeScreen constraint supplies the OnClickClose used here. The single button always
    /// closes, whatever its label says.
    /// </summary>
    private static Template<T> Notice<T>(string name, IconKind glyph, Color colour, string title, string message, string ok = "OK")
        where T : NoticeScreen, new() =>
        new(name, root => Popup<T>(root, glyph, colour, title, message, ok, null, (s, p) => p.Yes.Button.OnClick.AddListener(s.OnClickClose)));

    public static Template<AlreadyPlayedScreen> AlreadyPlayed() => Notice<AlreadyPlayedScreen>("AlreadyPlayedScreen", IconKind.Dice, Palette.Opponent,
        "Already playing", "You already have a game or an invitation with this player. Finish it first, then ask for a rematch.");

    /// <summary>
    /// The text says the link is already copied, but nothing here copies it; whoever opens the
    /// popup has to see to that.
    /// </summary>
    public static Template<ClipboardScreen> Clipboard() => Notice<ClipboardScreen>("ClipboardScreen", IconKind.Copy, Palette.Player,
        "Link copied", "The invitation is on your clipboard. Paste it into a message to a friend.");

    public static Template<MessengerNotInstalledScreen> MessengerNotInstalled() => Notice<MessengerNotInstalledScreen>("MessengerNotInstalledScreen",
        IconKind.Message, Palette.Opponent, "Messenger is not available",
        "We copied the invitation link to your clipboard instead. Paste it into any chat.");

    public static Template<ScreenshotNotifyScreen> ScreenshotNotify() => Notice<ScreenshotNotifyScreen>("ScreenshotNotifyScreen", IconKind.Share,
        Palette.Player, "Screenshot taken", "Your opponent has been told that you took a picture of the board.");

    /// <summary>
    /// "Choose friends" replaces the default "OK", yet the button still just closes the popup and
    /// so leads back to the screen below.
    /// </summary>
    public static Template<NoFriendsSelectedScreen> NoFriendsSelected() => Notice<NoFriendsSelectedScreen>("NoFriendsSelectedScreen",
        IconKind.People, Palette.Opponent, "No friend selected", "Tap the friends you want to play, then challenge them.", "Choose friends");

    public static Template<LeaveGameScreen> LeaveGame() => new("LeaveGameScreen", root =>
        Popup<LeaveGameScreen>(root, IconKind.Logout, Palette.Player, "Leave Kolvane?",
            "Your games keep going. We will nudge you when it is your turn.", "Leave", "Stay", (s, p) =>
            {
                p.Yes.Button.OnClick.AddListener(s.OnClickLeave);
                p.No.Button.OnClick.AddListener(s.OnClickStay);
            }));

    public static Template<RateUsScreen> RateUs() => new("RateUsScreen", root =>
        Popup<RateUsScreen>(root, IconKind.Trophy, Palette.Gold, "Enjoying Kolvane?",
            "You have won a few duels. Would you tell other players what you think of the game?", "Rate Kolvane", "Not now", (s, p) =>
            {
                p.Yes.Button.OnClick.AddListener(s.OnClickRateUs);
                p.No.Button.OnClick.AddListener(s.OnClickClose);
            }));

    /// <summary>
    /// Yes is the destructive choice, so it is restyled as a danger button; No is bound to the
    /// screen's cancel method.
    /// </summary>
    public static Template<RemoveCellScreen> RemoveCell() => new("RemoveCellScreen", root =>
        Popup<RemoveCellScreen>(root, IconKind.Trash, Palette.Danger, "Remove this game?",
            "It disappears from your list. Your statistics keep it.", "Remove", "Cancel", (s, p) =>
            {
                LobbyKit.MakeDanger(p.Yes);
                p.Yes.Button.OnClick.AddListener(s.OnClickConfirm);
                p.No.Button.OnClick.AddListener(s.OnClickCancel);
            }));

    public static Template<WithdrawInviteScreen> WithdrawInvite() => new("WithdrawInviteScreen", root =>
        Popup<WithdrawInviteScreen>(root, IconKind.Close, Palette.Danger, "Withdraw the invitation?", "The game will not start.", "Yes", "No", (s, p) =>
        {
            LobbyKit.MakeDanger(p.Yes);
            // The screen gets both texts, so it can reword the question after the popup is built;
            // the wording above is what shows until then.
            s.titleText = p.Title;
            s.messageText = p.Message;
            p.Yes.Button.OnClick.AddListener(s.OnClickConfirm);
            p.No.Button.OnClick.AddListener(s.OnClickCancel);
        }));

    public static Template<InviteFriendsScreen> InviteFriends() => new("InviteFriendsScreen", root =>
        Popup<InviteFriendsScreen>(root, IconKind.People, Palette.Player, "Play with your friends",
            "Duels are more fun against people you know. Send them an invitation!", "Invite friends", "Not now", (s, p) =>
            {
                p.Yes.Button.OnClick.AddListener(s.OnClickConfirm);
                p.No.Button.OnClick.AddListener(s.OnClickClose);
            }));

    /// <summary>
    /// Built with an empty message because the reason is not known yet. The screen gets the label
    /// as messageText and has to fill it, or the popup shows a title without an explanation.
    /// </summary>
    public static Template<ChangeNameErrorScreen> ChangeNameError() => new("ChangeNameErrorScreen", root =>
        Popup<ChangeNameErrorScreen>(root, IconKind.Pencil, Palette.Danger, "This name can't be used", string.Empty, "Try again", null, (s, p) =>
        {
            s.messageText = p.Message;
            p.Yes.Button.OnClick.AddListener(s.OnClickClose);
        }));

    /// <summary>
    /// Each call creates new template objects, so callers should keep the result rather than
    /// compare templates from two calls.
    /// </summary>
    public static IEnumerable<ITemplate> All() =>
    [
        AlreadyPlayed(), Clipboard(), MessengerNotInstalled(), ScreenshotNotify(), NoFriendsSelected(), LeaveGame(), RateUs(),
        RemoveCell(), WithdrawInvite(), InviteFriends(), ChangeNameError(),
    ];
}

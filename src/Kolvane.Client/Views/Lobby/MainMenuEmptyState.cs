/*
 * Builds a card under the given content object and returns it hidden, leaving the caller to show
 * it when the list is empty; its button reports to the screen passed in.
 */
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.UI.Theme;

namespace Kolvane.Views.Lobby;

/// <summary>
/// What the main menu's list shows while it has no game, invitation or suggestion at all (a new player): what to do
/// first, with a button that starts it.
/// </summary>
public static class MainMenuEmptyState
{
    public const string Title = "No duels yet";
    public const string Message = "Start a game against a random opponent, or invite a friend. Your duels and invitations show up here.";

    /// <summary>
    /// Nothing here remembers the card, so the caller must keep the returned object to toggle it
    /// later.
    /// </summary>
    public static SceneObject Build(SceneObject content, MainMenuScreen screen)
    {
        var card = LobbyKit.Card(content, "EmptyState", new RectOffset(56, 56, 48, 56), Spacing.M);
        // The hero reserves a strip 180 high for the centred 160 badge, which leaves 10 free above
        // and below it.
        var hero = UiKit.Rect(card.SceneObject, "Hero");
        UiKit.Sized(hero, height: 180);
        var badge = UiFactory.CreateImage(hero.SceneObject, "Badge", Palette.PlayerSoft);
        badge.Circle = true;
        // The badge is only decoration, so it must not catch pointer input.
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160));
        LobbyKit.Glyph(badge.SceneObject, "Glyph", IconKind.People, Palette.Player, 84);
        UiKit.Label(card.SceneObject, "Title", Title, Typography.Title, Palette.Ink, TextAnchor.MiddleCenter);
        UiKit.Label(card.SceneObject, "Message", Message, Typography.Body, Palette.InkSoft, TextAnchor.MiddleCenter);
        var invite = LobbyKit.Button(card.SceneObject, "InviteButton", "Invite a friend", ButtonVariant.Secondary, glyph: IconKind.Mail);
        invite.Button.OnClick.AddListener(screen.OnClickInviteFromEmptyState);
        // Starts inactive so that a list with entries doesn't show this card before the caller has
        // checked.
        card.SceneObject.SetActive(false);
        return card.SceneObject;
    }
}

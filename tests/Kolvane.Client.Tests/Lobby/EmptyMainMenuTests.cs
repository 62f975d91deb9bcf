/*
 * Checks that the main menu's empty state and its cell containers are never shown together. The
 * constructor signs a player in on a fresh LobbyHarness, the test adds games, and OpenMenu then
 * builds the menu whose containersController is read.
 */
using Kolvane.Engine;
using Kolvane.Network;
using Kolvane.Screens.Friends;
using Kolvane.UI;

namespace Kolvane.Client.Tests.Lobby;

/// <summary>A new player's main menu says what to do instead of showing an empty list.</summary>
public sealed class EmptyMainMenuTests : IDisposable
{
    private readonly LobbyHarness h = new();

    public EmptyMainMenuTests() => h.SignIn();

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData("", true)]
    [InlineData(GameData.StatusActive, false)]
    [InlineData(GameData.StatusInvite, false)]
    [InlineData(GameData.StatusCompleted, false)]
    public void The_empty_state_shows_exactly_while_the_list_has_nothing(string status, bool empty)
    {
        // The row with an empty status adds no game at all, so the menu opens on an empty list.
        if (status.Length > 0)
        {
            h.AddGames(LobbyHarness.Game("g", status, true, 5));
        }

        var menu = h.OpenMenu();

        var state = menu.containersController!.emptyState!;
        Assert.Equal(empty, state.ActiveInHierarchy);
        Assert.Equal(empty, menu.containersController.containers.All(c => !c.container.Active));
    }

    [Fact]
    public void The_first_game_replaces_the_empty_state_and_its_button_opens_the_invitation_screen()
    {
        var menu = h.OpenMenu();
        Assert.True(menu.containersController!.emptyState!.ActiveInHierarchy);

        h.Click(LobbyHarness.Find(menu, "InviteButton"));
        h.Settle();
        Assert.IsType<SendInviteScreen>(h.Top);

        h.AddGames(LobbyHarness.Game("g", GameData.StatusActive, true, 5));
        // OpenMenu clears the stack, invitation screen included, and pushes a new menu, so the
        // earlier reference must be replaced before the check.
        menu = h.OpenMenu();
        Assert.False(menu.containersController!.emptyState!.ActiveInHierarchy);
    }
}

/*
 * Walks through the ways to an opponent and checks the navigation stack, the messages sent and the
 * cells shown after the steps. The constructor signs in, so the tests start with a known player.
 * Push opens a screen on top of the stack, OpenSearch puts the search over the menu, and Answer
 * plays the server's reply to a search. Direct calls on the client go through the host's Run,
 * followed by Settle where a change of screen has to finish before the stack is read.
 */
using Kolvane.Engine;
using Kolvane.Network;
using Kolvane.Screens.Friends;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Popups;
using Kolvane.UI;
using Ostrand.UI;

namespace Kolvane.Client.Tests.Lobby;

/// <summary>Random battle, the versus screen, the friend list and the search by user name.</summary>
public sealed class OpponentScreensTests : IDisposable
{
    private readonly LobbyHarness h = new();

    public OpponentScreensTests() => h.SignIn();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Run must have executed the callback by the time it returns, because the screen is null until
    /// then. The constraint limits this to screens that take no intent data and have a
    /// parameterless constructor.
    /// </summary>
    private T Push<T>() where T : UIScreen<EmptyIntent>, new()
    {
        T? screen = null;
        h.Host.Run(() => screen = h.Navigation.Push<T>());
        h.Settle();
        return screen!;
    }

    [Fact]
    public void A_random_battle_needs_the_connection_then_searches_shows_the_versus_screen_and_opens_the_board_after_two_seconds()
    {
        h.OpenMenu();
        var select = Push<SelectOpponentScreen>();
        // Offline, the click must leave the player on the same screen and send nothing. The same
        // button is then tried again with the connection up.
        h.Connection.IsConnected = false;
        h.Click(LobbyHarness.Find(select, "RandomBattleButton"));
        Assert.Same(select, h.Top);
        Assert.Empty(h.Sent<NewGameMessage>());

        h.Connection.IsConnected = true;
        h.Click(LobbyHarness.Find(select, "RandomBattleButton"));
        // Single also proves that the search took the place of both the menu and the selection
        // screen, so nothing is left below to go back to.
        Assert.IsType<LookingForOpponentScreen>(Assert.Single(h.Stack));
        Assert.Single(h.Sent<NewGameMessage>());
        Assert.Contains(AnalyticsEventKeys.OpponentSearchOpen, h.Events);

        // Stands for the server pairing the players. The versus screen opens without a click and
        // again as the only screen.
        h.Host.Run(() => h.Client.Games.AddActiveGame(LobbyHarness.Game("found", GameData.StatusActive, true, 8)));
        var versus = Assert.IsType<VersusScreen>(Assert.Single(h.Stack));
        Assert.Equal("Ada", versus.playerElements.nameLabel!.Value);
        Assert.Equal("Opp8", versus.opponentElements.nameLabel!.Value);
        Assert.Equal("4", versus.opponentElements.level!.Value);

        // The two advances bracket the two seconds: after 1.8 the versus screen must still be
        // there, and after 1.8 + 0.4 = 2.2 the board must be open.
        h.Host.Advance(1.8);
        Assert.Same(versus, h.Top);
        h.Host.Advance(0.4);
        Assert.Equal("found", Assert.IsType<Kolvane.Board.InGameScreen>(h.Stack[0]).GameId);
    }

    [Fact]
    public void A_lost_connection_or_the_cancel_button_ends_the_search_and_returns_to_the_menu()
    {
        // No step of this test opens a menu, so the one found after the disconnect is put there by
        // the end of the search.
        h.Host.Run(() => h.Navigation.Replace<LookingForOpponentScreen>());
        h.Settle();
        h.Host.Run(() => h.Client.Connection.Disconnect(isSilent: true));
        h.Settle();
        Assert.IsType<MainMenuScreen>(Assert.Single(h.Stack));

        h.Host.Run(() => h.Navigation.Replace<LookingForOpponentScreen>());
        h.Settle();
        h.Click(LobbyHarness.Find(h.Top!, "CancelButton"));
        Assert.IsType<MainMenuScreen>(Assert.Single(h.Stack));
    }

    [Fact]
    public void A_cancelled_search_no_longer_follows_the_games_found_or_the_connection()
    {
        h.Host.Run(() => h.Navigation.Replace<LookingForOpponentScreen>());
        h.Settle();
        h.Click(LobbyHarness.Find(h.Top!, "CancelButton"));
        var menu = Assert.IsType<MainMenuScreen>(Assert.Single(h.Stack));

        // A game the server paired just before the cancel arrives, then the connection drops: neither reaches
        // the closed search screen, so the menu stays.
        h.Host.Run(() => h.Client.Games.AddActiveGame(LobbyHarness.Game("late", GameData.StatusActive, true, 8)));
        h.Settle();
        h.Host.Run(() => h.Client.Connection.Disconnect(isSilent: true));
        h.Settle();
        // Compares the instance and not just the type. A search that still listened would bring up
        // the versus screen or another menu.
        Assert.Same(menu, Assert.Single(h.Stack));
    }

    [Fact]
    public void The_friend_list_shows_social_friends_then_recent_human_opponents_once_each_without_bots_or_friends()
    {
        h.Host.Run(() =>
        {
            h.Client.Users.AddUser(new User { Id = 20, Username = "Friend A" }, true);
            h.Client.Users.AddUser(new User { Id = 21, Username = "Friend B" }, true);
        });
        // Opponent 30 has two games, of 1 and 4 March, but gets one row, and that row stands
        // behind 31, whose game is of 3 March. The bot 32 is left out, and 20 is listed with the
        // friends only.
        h.AddGames(
            LobbyHarness.Game("a", GameData.StatusCompleted, false, 30, "2025-03-01T10:00:00Z"),
            LobbyHarness.Game("b", GameData.StatusCompleted, false, 31, "2025-03-03T10:00:00Z"),
            LobbyHarness.Game("c", GameData.StatusCompleted, false, 30, "2025-03-04T10:00:00Z"),
            LobbyHarness.Game("bot", GameData.StatusCompleted, false, 32, bot: true),
            LobbyHarness.Game("friend", GameData.StatusActive, true, 20));
        // Stored again after AddGames, so that the name and the friendship of user 20 are the ones
        // given here, whatever the game brought along for its opponent.
        h.Host.Run(() => h.Client.Users.AddUser(new User { Id = 20, Username = "Friend A" }, true));
        h.OpenMenu();
        var screen = Push<SelectFriendScreen>();

        Assert.Equal(["Friend A", "Friend B"], screen.facebookFriendsList.Cells.Select(c => c.Model!.name));
        Assert.Equal(["Opp31", "Opp30"], screen.recentFriendsList.Cells.Select(c => c.Model!.name));
        Assert.True(screen.facebookFriendsHeader!.Active);
        Assert.True(screen.recentFriendsHeader!.Active);
        // Friend A has a running game: no switch; the others can be picked.
        Assert.Equal([false, true], screen.facebookFriendsList.Cells.Select(c => c.toggle!.SceneObject.Active));
        Assert.Contains(AnalyticsEventKeys.SelectFriendOpen, h.Events);

        // A game found meanwhile against Friend B takes their switch away.
        h.Host.Run(() => h.Client.Games.AddActiveGame(LobbyHarness.Game("new", GameData.StatusInvite, true, 21)));
        Assert.False(screen.facebookFriendsList.Cells[1].toggle!.SceneObject.Active);
    }

    [Fact]
    public void Challenging_with_no_friend_selected_says_so_and_with_three_selected_sends_three_invitations()
    {
        h.Host.Run(() =>
        {
            // One friend more than will be picked, so the test can see that the unpicked one stays
            // idle and gets no invitation. Users added with true are the ones the friend list
            // shows.
            foreach (var id in new long[] { 20, 21, 22, 23 })
            {
                h.Client.Users.AddUser(new User { Id = id, Username = "F" + id }, true);
            }
        });
        h.OpenMenu();
        var screen = Push<SelectFriendScreen>();
        // With nothing selected the button leads to the notice, and no invitation may leave the
        // client.
        h.Click(LobbyHarness.Find(screen, "ChallengeButton"));
        Assert.IsType<NoFriendsSelectedScreen>(h.Top);
        Assert.Empty(h.Sent<InviteMessage>());

        // Closing the notice opens the list again.
        h.Click(LobbyHarness.Find(h.Top!, "Yes"));
        // Read from the stack again, because the list open now need not be the screen that was
        // clicked before the notice.
        screen = Assert.IsType<SelectFriendScreen>(h.Top);
        foreach (var cell in screen.facebookFriendsList.Cells.Take(3))
        {
            h.Click(cell.toggle!.SceneObject);
        }

        Assert.Equal([FriendCellState.Selected, FriendCellState.Selected, FriendCellState.Selected, FriendCellState.Idle],
            screen.facebookFriendsList.Cells.Select(c => c.State));

        h.Click(LobbyHarness.Find(screen, "ChallengeButton"));
        // One message goes out per selected cell, in the order of the list, with the numeric id
        // sent as text.
        Assert.Equal(["20", "21", "22"], h.Sent<InviteMessage>().Select(m => m.OpponentId));
        Assert.All(h.Sent<InviteMessage>(), m => Assert.True(m.IsInvite));
        Assert.IsType<MainMenuScreen>(Assert.Single(h.Stack));
    }

    [Fact]
    public void The_friend_battle_goes_to_the_list_when_signed_in_and_to_the_login_offer_otherwise()
    {
        // The cast gives access to the login counter. The fake starts logged out, which is why the
        // first click leads to the login offer.
        var social = (SwitchableSocialLogin)h.Social;
        h.OpenMenu();
        var select = Push<SelectOpponentScreen>();
        h.Click(LobbyHarness.Find(select, "FriendBattleButton"));
        var find = Assert.IsType<FindFriendsScreen>(h.Top);

        h.Click(LobbyHarness.Find(find, "LoginButton"));
        Assert.Equal(1, social.LogInRequests);
        // Logging in ends on the menu and not in the friend list, so the player has to choose the
        // friend battle again. The second attempt then skips the offer.
        Assert.IsType<MainMenuScreen>(h.Top);

        select = Push<SelectOpponentScreen>();
        h.Click(LobbyHarness.Find(select, "FriendBattleButton"));
        Assert.IsType<SelectFriendScreen>(h.Top);
    }

    // ------------------------------------------------------------------ search by user name

    private SearchForFriendScreen OpenSearch()
    {
        h.OpenMenu();
        return Push<SearchForFriendScreen>();
    }

    private void Answer(bool found, long id = 55)
    {
        // A failed search carries no user at all, so the screen has to go by UserFound and must
        // cope with a null User.
        var user = found ? new User { Id = id, Username = "Zoe" } : null;
        h.Host.Run(() => h.Connection.Raise(new ServerMessage
        {
            Message = MessageKinds.FoundUser,
            FoundUser = new FoundUserResponse { UserFound = found, User = user },
        }));
        h.Settle();
    }

    [Fact]
    public void The_search_screen_starts_empty_shows_the_found_player_selected_or_the_error_and_sends_the_text_as_typed()
    {
        var screen = OpenSearch();
        Assert.False(screen.foundFriendCell!.SceneObject.Active);
        Assert.False(screen.errorMessage!.Active);
        Assert.Equal(SearchState.Inactive, screen.buttonUIState.CurrentKey);
        Assert.False(screen.inviteButton!.Interactable);
        // The field starts with a single space, not with an empty text.
        Assert.Equal(" ", screen.inputField!.Text);

        h.Host.Run(() => screen.inputField.Text = " Zoe ");
        h.Click(LobbyHarness.Find(screen, "SearchButton"));
        // The spaces around the name reach the server untrimmed.
        Assert.Equal(" Zoe ", Assert.Single(h.Sent<SearchMessage>()).Username);
        Answer(found: true);
        Assert.True(screen.foundFriendCell.SceneObject.Active);
        Assert.Equal("Zoe", screen.foundFriendCell.Model!.name);
        Assert.Equal(FriendCellState.Selected, screen.foundFriendCell.State);
        Assert.Equal(SearchState.Active, screen.buttonUIState.CurrentKey);
        // The found cell, the button's state and the search state have to agree; the invite button
        // can be pressed only with a player found.
        Assert.Equal(SearchState.Active, screen.SearchResultState);
        Assert.True(screen.inviteButton.Interactable);

        // Searches again on the same screen, so the failure has to take down the earlier result as
        // well as show the error.
        h.Host.Run(() => screen.inputField.Text = "Nobody");
        h.Click(LobbyHarness.Find(screen, "SearchButton"));
        Answer(found: false);
        Assert.False(screen.foundFriendCell.SceneObject.Active);
        Assert.True(screen.errorMessage.Active);
        Assert.Equal(SearchState.Inactive, screen.buttonUIState.CurrentKey);
    }

    [Fact]
    public void Typing_after_a_result_clears_the_found_player_so_the_invite_button_cannot_challenge_them()
    {
        var screen = OpenSearch();
        h.Host.Run(() => screen.inputField!.Text = "Zoe");
        h.Click(LobbyHarness.Find(screen, "SearchButton"));
        Answer(found: true);

        // One more letter makes the result stale. The model has to be cleared along with the cell,
        // since hiding the cell alone would leave someone to invite.
        h.Host.Run(() => screen.inputField!.Text = "Zoey");
        Assert.False(screen.foundFriendCell!.SceneObject.Active);
        Assert.False(screen.errorMessage!.Active);
        Assert.Equal(SearchState.Inactive, screen.SearchResultState);
        Assert.Null(screen.foundFriendCell.Model);
        // Calls the handler directly instead of clicking, so the handler itself has to refuse when
        // no player is found, whatever the state of the button.
        h.Host.Run(screen.OnClickSendInvite);
        Assert.Empty(h.Sent<InviteMessage>());

        // An answer that arrives for the text before the change is ignored too.
        Answer(found: true);
        Assert.False(screen.foundFriendCell.SceneObject.Active);
    }

    [Fact]
    public void Sending_the_invitation_closes_the_search_or_says_a_game_with_the_player_exists()
    {
        var screen = OpenSearch();
        h.Host.Run(() => screen.inputField!.Text = "Zoe");
        h.Click(LobbyHarness.Find(screen, "SearchButton"));
        Answer(found: true);
        h.Click(LobbyHarness.Find(screen, "InviteButton"));
        var sent = Assert.Single(h.Sent<InviteMessage>());
        // The id 55 from Answer comes back as text, marked as an invitation.
        Assert.Equal(("55", true), (sent.OpponentId, sent.IsInvite));
        Assert.IsType<MainMenuScreen>(h.Top);

        h.AddGames(LobbyHarness.Game("z", GameData.StatusActive, true, 55));
        screen = Push<SearchForFriendScreen>();
        h.Host.Run(() => screen.inputField!.Text = "Zoe");
        h.Click(LobbyHarness.Find(screen, "SearchButton"));
        Answer(found: true);
        h.Click(LobbyHarness.Find(screen, "InviteButton"));
        // The count goes from 1 to 2: the second invitation is sent even though a game with 55 is
        // running, and the notice comes in addition to it.
        Assert.Equal(2, h.Sent<InviteMessage>().Count);
        Assert.IsType<AlreadyPlayedScreen>(h.Top);
        // The notice replaced the (opaque) search screen; the menu below shows through it.
        Assert.True(h.Stack[0].SceneObject.Active);
    }
}

/*
 * Taps the buttons on the main menu's cells and checks the screen that opens and the command that
 * is sent. Games go into a signed-in LobbyHarness first, OpenMenu builds the cells from them, and
 * Cell finds one by its id. Tap clicks a named button and lets the frames settle, and Answer
 * presses Yes or No on the popup on top. Nothing replies to the recorded commands, so a game keeps
 * its state until a test changes it.
 */
using Kolvane.Engine;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.Friends;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Popups;
using Kolvane.Screens.Profile;
using Kolvane.UI;
using Ostrand.UI;

namespace Kolvane.Client.Tests.Lobby;

/// <summary>The buttons of the main menu's cells, tapped through the headless host.</summary>
public sealed class GameCellActionTests : IDisposable
{
    private readonly LobbyHarness h = new();

    public GameCellActionTests() => h.SignIn();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Looks the cell up on every call instead of keeping it, since the list can be rebuilt between
    /// two taps. An unknown id throws.
    /// </summary>
    private GameCell Cell(MainMenuScreen menu, string id) => menu.containersController!.CellsStorage[id];

    /// <summary>
    /// Find throws when no active object has the name, so a tap also proves that the button is
    /// visible.
    /// </summary>
    private void Tap(Component root, string name) => h.Click(LobbyHarness.Find(root, name));

    /// <summary>Taps the popup's confirm or cancel button (the popup's "Yes"/"No").</summary>
    private void Answer(bool yes) => Tap(h.Top!, yes ? "Yes" : "No");

    [Fact]
    public void Play_opens_the_board_of_the_game_from_the_root()
    {
        h.AddGames(LobbyHarness.Game("g1", GameData.StatusActive, true));
        var menu = h.OpenMenu();
        // Covers the menu and uncovers it again, so the tap below runs on a menu that has been
        // returned to.
        h.Host.Run(() => h.Navigation.Push<SettingsScreen>(animated: false));
        h.Host.Run(() => h.Navigation.Pop(false));

        Tap(Cell(menu, "g1"), "PlayButton");

        // Index 0 shows that the board took the menu's place as the root instead of being pushed
        // over it.
        var game = Assert.IsType<Kolvane.Board.InGameScreen>(h.Stack[0]);
        Assert.Equal("g1", game.GameId);
    }

    [Fact]
    public void Resign_asks_first_and_sends_the_resignation_only_when_confirmed_then_returns_to_the_root()
    {
        h.AddGames(LobbyHarness.Game("g1", GameData.StatusActive, false));
        var menu = h.OpenMenu();

        Tap(Cell(menu, "g1"), "ResignButton");
        // Refusing must close the popup and send nothing; the second round then proves that the
        // same cell can still ask again.
        Answer(yes: false);
        Assert.Empty(h.Sent<ResignMessage>());
        Assert.Same(menu, h.Top);

        Tap(Cell(menu, "g1"), "ResignButton");
        Answer(yes: true);
        Assert.Equal("g1", Assert.Single(h.Sent<ResignMessage>()).GameId);
        // A stack holding just the menu shows that the popup was removed, not merely covered.
        Assert.Same(menu, Assert.Single(h.Stack));
    }

    [Theory]
    [InlineData(GameData.StatusActive, false, NudgeState.Active)]
    [InlineData(GameData.StatusInvite, true, NudgeState.Active)]
    [InlineData(GameData.StatusActive, true, NudgeState.Disabled)]
    [InlineData(GameData.StatusInvite, false, NudgeState.Disabled)]
    public void The_nudge_is_offered_on_the_opponents_turn_and_for_sent_invitations(string status, bool turn, NudgeState expected)
    {
        h.AddGames(LobbyHarness.Game("g1", status, turn));
        var menu = h.OpenMenu();
        // Running games and invitations, sent or received, all use this cell type, so the cast
        // holds for the four rows.
        var cell = (GameCellWithNudge)Cell(menu, "g1");
        Assert.Equal(expected, cell.nudgeUIState.CurrentKey);
        // TryFind skips inactive objects, so null means that the button is hidden, not that it is
        // absent from the cell.
        Assert.Equal(expected == NudgeState.Active, LobbyHarness.TryFind(cell.SceneObject, "NudgeButton") is not null);

        if (expected == NudgeState.Active)
        {
            Tap(cell, "NudgeButton");
            Assert.Equal("g1", Assert.Single(h.Sent<NudgeMessage>()).GameId);
        }
    }

    [Fact]
    public void During_the_cool_down_the_cell_counts_down_and_offers_the_nudge_again_when_it_ends()
    {
        // 3909 s is 1 hour, 5 minutes and 9 seconds.
        h.AddGames(LobbyHarness.Game("g1", GameData.StatusActive, false, nextNudgeIn: 3909));
        var cell = (GameCellWithNudge)Cell(h.OpenMenu(), "g1");
        Assert.Equal(NudgeState.Cooldown, cell.nudgeUIState.CurrentKey);
        // The last digit is left open because OpenMenu runs 0.6 s of frames, which already takes
        // the countdown below 01:05:09.
        Assert.StartsWith("01:05:0", cell.nudgeTimer!.Value);

        h.Host.Run(() => h.Client.Timers.UpdateNudgeTimer("g1", 61f, true));
        Assert.Equal("00:01:01", cell.nudgeTimer.Value);
        // 61 - 1.5 leaves 59.5 s, and the fraction is cut, not rounded, so the label reads 59.
        h.Host.Advance(1.5);
        Assert.Equal("00:00:59", cell.nudgeTimer.Value);
        // Sixty more seconds pass the remaining 59.5, and the cell must switch back by itself,
        // without the menu being reopened.
        h.Host.Advance(60);
        Assert.Equal(NudgeState.Active, cell.nudgeUIState.CurrentKey);
        Assert.NotNull(LobbyHarness.TryFind(cell.SceneObject, "NudgeButton"));
    }

    /// <summary>
    /// Fractions are dropped, so 59.9 reads 59, and negative times read as zero. 90061 s is one
    /// day, 1 hour, 1 minute and 1 second; the day is left out, giving "01:01:01".
    /// </summary>
    [Theory]
    [InlineData(3909f, "01:05:09")]
    [InlineData(59.9f, "00:00:59")]
    [InlineData(0.4f, "00:00:00")]
    [InlineData(90061f, "01:01:01")]
    [InlineData(-5f, "00:00:00")]
    public void The_nudge_countdown_reads_hours_minutes_and_seconds_without_days(float seconds, string text) =>
        Assert.Equal(text, LobbyRules.NudgeCountdown(seconds));

    [Fact]
    public void A_received_invitation_is_accepted_or_declined_after_a_confirmation()
    {
        // On an invitation the turn flag tells the direction: false is one received, true is one
        // the player sent.
        h.AddGames(LobbyHarness.Game("in", GameData.StatusInvite, false, 3), LobbyHarness.Game("out", GameData.StatusInvite, true, 4));
        var menu = h.OpenMenu();

        Tap(Cell(menu, "in"), "AcceptButton");
        // Accepting sends its command straight from the tap; no popup is answered first, unlike
        // declining.
        Assert.Equal("in", Assert.Single(h.Sent<RematchMessageAccept>()).GameId);

        // The acceptance got no reply, so the game is still an invitation and its cell still
        // offers Decline.
        Tap(Cell(menu, "in"), "DeclineButton");
        var question = Assert.IsType<WithdrawInviteScreen>(h.Top);
        Assert.Equal("Decline the invitation?", question.titleText!.Value);
        Answer(yes: false);
        Assert.Empty(h.Sent<RematchMessageDecline>());

        Tap(Cell(menu, "out"), "DeclineButton");
        // The same screen serves both directions and takes its title from who sent the invitation.
        // Both end in the same decline command.
        Assert.Equal("Withdraw the invitation?", Assert.IsType<WithdrawInviteScreen>(h.Top).titleText!.Value);
        Answer(yes: true);
        Assert.Equal("out", Assert.Single(h.Sent<RematchMessageDecline>()).GameId);
        Assert.Same(menu, Assert.Single(h.Stack));
    }

    [Fact]
    public void An_unseen_result_opens_the_result_screen_and_afterwards_the_cell_offers_a_rematch()
    {
        h.AddGames(LobbyHarness.Game("done", GameData.StatusCompleted, false, 5, win: true));
        // Marks the result as not yet seen. The cell chooses between Results and Rematch by this
        // flag, so it has to be set before the menu builds the cell.
        h.Client.Games.Games["done"].IsResultScreenShowed = false;
        var menu = h.OpenMenu();
        var cell = (GameCellCompleted)Cell(menu, "done");
        Assert.Equal(CellState.Results, cell.CompletedCellState);
        Assert.Equal("You won: 120:95", cell.wonLabel!.Value);
        Assert.True(cell.wonLabel.SceneObject.Active);
        Assert.False(cell.lostLabel!.SceneObject.Active);

        Tap(cell, "ResultsButton");
        // The result screen replaces the whole stack, menu included, which is why the menu is
        // opened anew below.
        Assert.IsType<Kolvane.Screens.VictoryScreen>(Assert.Single(h.Stack));
        // Opening the result screen sets the flag, and the rebuilt cell therefore offers the
        // rematch.
        Assert.True(h.Client.Games.Games["done"].IsResultScreenShowed);

        menu = h.OpenMenu();
        cell = (GameCellCompleted)Cell(menu, "done");
        Assert.Equal(CellState.Rematch, cell.CompletedCellState);
        Assert.True(cell.rematchLabel!.Active);
        Tap(cell, "RematchButton");
        var rematch = Assert.Single(h.Sent<InviteMessage>());
        // A rematch goes out as an InviteMessage with IsInvite false; a challenge to a suggested
        // friend uses the same message with true.
        Assert.Equal(("5", false), (rematch.OpponentId, rematch.IsInvite));
    }

    [Theory]
    [InlineData(GameData.StatusActive)]
    [InlineData(GameData.StatusInvite)]
    public void A_rematch_while_another_game_or_invitation_with_the_opponent_exists_is_refused_with_a_notice(string other)
    {
        h.AddGames(LobbyHarness.Game("done", GameData.StatusResigned, false, 5), LobbyHarness.Game("other", other, true, 5));
        var cell = (GameCellCompleted)Cell(h.OpenMenu(), "done");
        Assert.Equal("You resigned: 120:95", cell.lostLabel!.Value);
        Assert.False(cell.rematchLabel!.Active);

        // The label is hidden but the button still takes taps, so the player gets an explanation
        // instead of no reaction.
        Tap(cell, "RematchButton");

        Assert.IsType<AlreadyPlayedScreen>(h.Top);
        Assert.Empty(h.Sent<InviteMessage>());
    }

    [Fact]
    public void Removing_a_finished_game_asks_first_and_hides_it_on_confirmation()
    {
        h.AddGames(LobbyHarness.Game("done", GameData.StatusExpired, false, 5));
        var menu = h.OpenMenu();
        // An expired game has no winner and shows its text in the label used for losses.
        Assert.Equal("Game expired", ((GameCellCompleted)Cell(menu, "done")).lostLabel!.Value);

        Tap(Cell(menu, "done"), "RemoveButton");
        Assert.IsType<RemoveCellScreen>(h.Top);
        Answer(yes: false);
        // Hiding is a command to the server, so a refused question must leave no HideMessage
        // behind.
        Assert.Empty(h.Sent<HideMessage>());

        Tap(Cell(menu, "done"), "RemoveButton");
        Answer(yes: true);
        Assert.Equal("done", Assert.Single(h.Sent<HideMessage>()).GameId);
        Assert.Same(menu, Assert.Single(h.Stack));
        Assert.Contains(AnalyticsEventKeys.GameHidden, h.Events);
    }

    [Fact]
    public void A_friend_suggestion_is_challenged_or_dismissed_and_leaves_the_list()
    {
        h.Host.Run(() =>
        {
            // The suggestions below name their opponents by id alone, so the profiles for 9 and 10
            // are put in first.
            h.Client.Users.AddUser(new User { Id = 9, Username = "Bea" }, true);
            h.Client.Users.AddUser(new User { Id = 10, Username = "Cid" }, true);
            h.Client.Users.AddFriendChallenges(
            [
                new FriendChallengeResponse { Id = 31, OpponentId = 9 },
                new FriendChallengeResponse { Id = 32, OpponentId = 10 },
            ]);
        });
        var menu = h.OpenMenu();
        // Kept so that the last check reads the list of this same open menu rather than a newly
        // built one.
        var list = menu.containersController!;

        // Suggestion cells are stored under the suggestion's own id as text, here "31", not under
        // the opponent's id 9.
        Tap(Cell(menu, "31"), "SendChallengeButton");
        var invite = Assert.Single(h.Sent<InviteMessage>());
        // The invitation is addressed to the opponent, 9, whereas the dismissal below names the
        // suggestion, 32.
        Assert.Equal(("9", true), (invite.OpponentId, invite.IsInvite));
        Assert.DoesNotContain(h.Client.Users.FriendChallenges, c => c.id == 31);

        Tap(Cell(menu, "32"), "RemoveChallengeButton");
        Assert.Equal(32, Assert.Single(h.Sent<RemoveFriendChallengeMessage>()).Id);
        Assert.Empty(h.Client.Users.FriendChallenges);
        // The dismissal rebuilds the list at once.
        Assert.DoesNotContain("32", list.CellsStorage.Keys);
    }

    [Fact]
    public void A_bot_opponent_always_looks_offline_and_a_human_shows_their_state()
    {
        h.AddGames(LobbyHarness.Game("bot", GameData.StatusActive, true, 5, bot: true), LobbyHarness.Game("human", GameData.StatusActive, true, 6));
        h.Host.Run(() =>
        {
            // Adding a game brings the opponent's profile without an online state, so both are set
            // to online here. The bot must look offline in spite of it.
            h.Client.Users.AddUser(new User { Id = 5, Username = "Bot", Bot = true, Online = true }, false);
            h.Client.Users.AddUser(new User { Id = 6, Username = "Human", Online = true }, false);
        });
        var menu = h.OpenMenu();

        Assert.False(Cell(menu, "bot").userImage!.IsOnline);
        Assert.True(Cell(menu, "human").userImage!.IsOnline);
        // The profile changes while the menu is open, and the existing cell has to follow without
        // a rebuild by the test.
        h.Host.Run(() => h.Client.Users.AddUser(new User { Id = 6, Username = "Human", Online = false }, false));
        Assert.False(Cell(menu, "human").userImage!.IsOnline);
    }

    [Fact]
    public void The_menu_buttons_open_their_screens_and_the_back_key_asks_to_leave()
    {
        var menu = h.OpenMenu();
        Tap(menu, "NewGameButton");
        Assert.IsType<SelectOpponentScreen>(h.Top);
        Assert.Contains(AnalyticsEventKeys.NewGameClick, h.Events);
        h.Host.Run(() => h.Navigation.PopToRoot());
        // Lets the closing screen and its input block finish; otherwise the next tap could fall
        // into the transition.
        h.Settle();

        Tap(menu, "SettingsButton");
        Assert.IsType<SettingsScreen>(h.Top);
        h.Host.Run(() => h.Navigation.PopToRoot());
        h.Settle();

        Tap(menu, "Header");
        Assert.IsType<PlayerInfoScreen>(h.Top);
        h.Host.Run(() => h.Navigation.PopToRoot());
        h.Settle();

        // With the menu as the root there is nothing to go back to, so the back key puts a
        // question over it and leaves the menu in place.
        h.Host.Run(() => h.Navigation.HandleBackKey());
        h.Settle();
        Assert.IsType<LeaveGameScreen>(h.Top);
        Assert.Same(menu, h.Stack[0]);
    }
}

/*
 * Checks how the game manager stores games by id, builds their cells and announces changes. The
 * tests feed it server game data through the shared fixture and then look at the game dictionary,
 * the raised events, and the timers, user records and preferences that adding a game also touches.
 * The constructor subscribes to the list update event before a test body runs, so tests that count
 * updates clear the list after their setup calls.
 */
using Kolvane.Client.Tests.Support;
using Kolvane.Network;

namespace Kolvane.Client.Tests.Domain;

public class GameManagerTests
{
    private readonly ManagersFixture f = new();
    private readonly List<bool> listUpdates = new();

    public GameManagerTests() => f.Games.OnGameListUpdated += listUpdates.Add;

    /// <summary>
    /// The cleanup drops "old" but spares the tutorial game although the new list does not name it.
    /// One update with true covers the whole call, not one per game, and ClearGames spares the same
    /// game.
    /// </summary>
    [Fact]
    public void A_full_list_keeps_the_tutorial_game_and_drops_the_rest_raising_one_update()
    {
        f.Games.AddGames([ManagersFixture.Game("t", GameData.StatusTutorial), ManagersFixture.Game("old")], false);
        listUpdates.Clear();

        f.Games.AddGames([ManagersFixture.Game("new1"), ManagersFixture.Game("new2")], withCleanup: true);

        Assert.Equal(["new1", "new2", "t"], f.Games.Games.Keys.Order(StringComparer.Ordinal));
        Assert.Equal([true], listUpdates);
        f.Games.ClearGames();
        Assert.Equal(["t"], f.Games.Games.Keys);
    }

    /// <summary>
    /// The event needs three things together: the game was known before, it was an invite, and it
    /// is now active on the player's turn. A null status stands for a game not stored earlier.
    /// </summary>
    [Theory]
    [InlineData(GameData.StatusInvite, true, true)]
    [InlineData(GameData.StatusInvite, false, false)]
    [InlineData(null, true, false)]
    [InlineData(GameData.StatusActive, true, false)]
    public void Invite_accept_is_raised_only_for_an_invite_that_came_back_active_on_the_players_turn(string? before, bool turn, bool raised)
    {
        if (before is not null)
        {
            f.Games.AddGames([ManagersFixture.Game("g", before, turn: false)], false);
        }

        var accepted = new List<string>();
        // Read inside the handler, this shows that the dictionary already holds the active game
        // when subscribers are called.
        var storedWhenRaised = false;
        f.Games.OnInviteAccept += id =>
        {
            accepted.Add(id);
            storedWhenRaised = f.Games.Games["g"].gameData.Status == GameData.StatusActive;
        };

        f.Games.AddGames([ManagersFixture.Game("g", GameData.StatusActive, turn)], false);

        Assert.Equal(raised ? ["g"] : [], accepted);
        Assert.Equal(raised, storedWhenRaised);
    }

    [Fact]
    public void Handle_moves_without_a_last_move_raises_two_empty_arrays()
    {
        MoveData[]? correct = null, incorrect = null;
        f.Games.OnMoveHandle += (_, c, i) => (correct, incorrect) = (c, i);

        f.Games.HandleMoves(ManagersFixture.Game("g"), null, null);

        Assert.Empty(correct!);
        Assert.Empty(incorrect!);
    }

    [Fact]
    public void Grid_entries_fill_cells_with_owners_sign_extended_and_givens_owned_by_nobody()
    {
        var data = ManagersFixture.Game("g");
        // Cell 1 is written twice: the later 6 replaces the 4, while its owner 0 leaves -5
        // standing. Index 81 lies past the last cell, 80, and [2, 7] lacks an owner, so both rows
        // are ignored and cell 2 stays 0.
        data.Grid = [[40, 5, 0], [0, 9, 123], [1, 4, -5], [1, 6, 0], [81, 3, 1], [2, 7]];

        f.Games.AddGames([data], false);
        var cells = f.Games.Games["g"].cells;

        Assert.Equal(81, cells.Length);
        Assert.Equal((5, 0L), (cells[40].Number, cells[40].PlayerId));
        Assert.Equal((9, 123L), (cells[0].Number, cells[0].PlayerId));
        Assert.Equal((6, -5L), (cells[1].Number, cells[1].PlayerId));
        Assert.Equal(0, cells[2].Number);
    }

    [Fact]
    public void Result_screen_flag_reads_true_until_a_game_becomes_active_and_lives_in_preferences()
    {
        f.Games.AddGames([ManagersFixture.Game("g")], false);
        Assert.True(f.Games.Games["g"].IsResultScreenShowed);

        f.Games.AddActiveGame(ManagersFixture.Game("g"));

        Assert.False(f.Games.Games["g"].IsResultScreenShowed);
        // The default of 99 proves that a 0 was really written and is not just a missing key; the
        // line for last_move_g uses 0 against a stored 1 in the same way.
        Assert.Equal(0, f.Preferences.GetInt("result_screen_showed" + "g", 99));
        f.Games.Games["g"].IsLastMoveShowed = true;
        Assert.Equal(1, f.Preferences.GetInt("last_move_g", 0));
    }

    /// <summary>
    /// The single false comes from the empty AddGames call; removing an unknown id neither throws
    /// nor adds an update.
    /// </summary>
    [Fact]
    public void An_empty_list_without_cleanup_changes_nothing_but_still_reports()
    {
        f.Games.AddGames([ManagersFixture.Game("g")], false);
        listUpdates.Clear();

        f.Games.AddGames([], false);
        f.Games.RemoveCompletedGame("unknown");

        Assert.Single(f.Games.Games);
        Assert.Equal([false], listUpdates);
    }

    [Fact]
    public void Games_set_turn_and_nudge_timers_and_their_opponents()
    {
        var data = ManagersFixture.Game("g", opponent: 9);
        data.Timer = 30;
        data.TimerActive = true;
        data.NextNudgeIn = 12;

        f.Games.AddGames([data], false);

        Assert.Equal(30f, f.Timers.Timers["g"]);
        Assert.Equal(12f, f.Timers.NudgeTimers["g"]);
        Assert.Equal("Opp9", f.Users.GetInfo("9")?.name);
    }

    [Fact]
    public void Player_moves_are_reported_one_by_one()
    {
        f.Games.PlayerMoved("g", [new MoveData { Index = 3, Value = 8 }, new MoveData { Index = 80, Value = 1 }]);

        var moved = f.Events.Named(AnalyticsEventKeys.PlayerMoved);
        Assert.Equal(["3:8", "80:1"], moved.Select(e => e.Parameters!["Index"] + ":" + e.Parameters["Value"]));
    }
}

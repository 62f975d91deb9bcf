/*
 * Checks how the daily challenge manager turns server progress into a playable board, an index of
 * days and analytics events. A test builds a progress answer or index entries, passes them to the
 * fixture's manager, then reads the resulting game, the index dictionary, the recorded events or
 * the sent messages. Xunit creates a new instance of the class for each test case, so the index
 * and event list start fresh. The index is keyed by DateTime while games and messages carry the
 * date as text, so several cases cross between the two forms.
 */
using Kolvane.Client.Tests.Support;
using Kolvane.Domain;
using Kolvane.Models;
using Kolvane.Network;
using Ostrand;

namespace Kolvane.Client.Tests.Domain;

public class DailyChallengesManagerTests
{
    private readonly ManagersFixture f = new();

    public DailyChallengesManagerTests() => f.Users.PlayerId = "42";

    /// <summary>
    /// The defaults describe an unfinished day, 40 of 81 cells filled without mistakes. A grid row
    /// reads as cell index, number and owner id: [1, 3, 42] puts a 3 in cell 1 for player 42, and
    /// owner 0 means the number belongs to nobody.
    /// </summary>
    private static DailyChallengeProgress Progress(string date = "2026-03-05", int filled = 40, int mistakes = 0, bool failed = false,
        int[][]? grid = null, int[]? numbers = null) => new()
        {
            Date = date,
            CompletionRate = [filled, 81],
            Mistakes = mistakes,
            Failed = failed,
            Grid = grid ?? [[0, 5, 0], [1, 3, 42]],
            Numbers = numbers ?? [4, 7, 9],
        };

    private static DailyChallengeIndexResponse Entry(string date, int filled) => new() { Date = date, CompletionRate = [filled, 81] };

    /// <summary>
    /// Status follows the filled count against the total: 81 of 81 is completed, 80 of 81 is still
    /// active.
    /// </summary>
    [Theory]
    [InlineData(81, GameData.StatusCompleted)]
    [InlineData(80, GameData.StatusActive)]
    [InlineData(0, GameData.StatusActive)]
    public void The_loaded_game_is_completed_exactly_when_every_cell_is_filled(int filled, string status)
    {
        f.Daily.AddDailyChallengeGame(Progress(filled: filled), "2026-03-05");

        var data = Assert.IsType<DailyChallengeGameData>(f.Daily.Game!.gameData);
        Assert.Equal(status, data.Status);
        Assert.Equal("2026-03-05", data.GameId);
        Assert.True(data.Turn);
        Assert.Equal(42, data.PlayerId);
        Assert.Equal(long.MaxValue, data.OpponentId);
    }

    /// <summary>
    /// The index starts at 80 of 81 and the step brings 81, so this step completes the day.
    /// Comparing the whole event list pins both the order and the single report.
    /// </summary>
    [Fact]
    public void A_step_that_fills_the_board_reports_the_complete_event_once_after_the_moves()
    {
        f.Daily.SetIndex([Entry("2026-03-05", 80)]);
        f.Daily.HandleMoves(Progress(filled: 81), [new MoveData { Index = 2, Value = 6, Player = 42, Total = 10 }], null);

        Assert.Equal(["Daily_Challenge_Move_Correct", "Daily_Challenge_Complete"], f.Events.Names);
        Assert.Equal("6", f.Events.Named("Daily_Challenge_Move_Correct")[0].Parameters!["Value"]);
        Assert.True(f.Daily.IndexDictionary[new DateTime(2026, 3, 5)].IsCompleted);
    }

    /// <summary>
    /// A failed step takes its day out of the index and leaves the day before alone. The choice
    /// between start and continue depends on the index, so the next show reports a start and stores
    /// the day again.
    /// </summary>
    [Fact]
    public void A_failed_day_leaves_the_index_and_its_next_show_is_a_new_start()
    {
        var day = new DateTime(2026, 3, 5);
        f.Daily.SetIndex([Entry("2026-03-05", 50), Entry("2026-03-04", 81)]);
        f.Daily.AddDailyChallengeGame(Progress(filled: 50), "2026-03-05");
        f.Daily.HandleMoves(Progress(filled: 50, mistakes: 3, failed: true), null, [new MoveData { Index = 9, Value = 1 }]);

        Assert.False(f.Daily.IndexDictionary.ContainsKey(day));
        Assert.True(f.Daily.IndexDictionary.ContainsKey(day.AddDays(-1)));

        f.Events.Clear();
        f.Daily.AddDailyChallengeGame(Progress(filled: 30), "2026-03-05");
        Assert.Equal(["Daily_Challenge_Start"], f.Events.Names);
        Assert.True(f.Daily.IndexDictionary.ContainsKey(day));
    }

    [Theory]
    [InlineData(true, "Daily_Challenge_Continue")]
    [InlineData(false, "Daily_Challenge_Start")]
    public void A_show_answer_continues_a_day_of_the_index_and_starts_any_other(bool inIndex, string expected)
    {
        // The text 05/03/2026 is read day first and gives the same key as 2026-03-05, hence a
        // continue. The entry for 6 March does not match and gives a start.
        f.Daily.SetIndex(inIndex ? [Entry("05/03/2026", 12)] : [Entry("2026-03-06", 12)]);
        var found = 0;
        f.Daily.OnGameFound += () => found++;

        f.Daily.AddDailyChallengeGame(Progress(), "2026-03-05");

        Assert.Equal([expected], f.Events.Names);
        Assert.Equal("2026-03-05", f.Events.Events[0].Parameters!["Date"]);
        Assert.Equal(1, found);
    }

    /// <summary>
    /// A null list of invalid moves must reach subscribers as an empty array, so that a handler can
    /// loop over it without a null check.
    /// </summary>
    [Fact]
    public void A_step_without_invalid_moves_raises_the_move_event_with_an_empty_incorrect_array()
    {
        (string Date, MoveData[] Correct, MoveData[] Incorrect)? raised = null;
        f.Daily.OnMoveHandle += (d, c, i) => raised = (d, c, i);

        f.Daily.HandleMoves(Progress(), [new MoveData { Index = 2, Value = 6 }], null);

        Assert.NotNull(raised);
        Assert.Equal("2026-03-05", raised.Value.Date);
        Assert.Single(raised.Value.Correct);
        Assert.NotNull(raised.Value.Incorrect);
        Assert.Empty(raised.Value.Incorrect);
        Assert.DoesNotContain("Daily_Challenge_Move_Wrong", f.Events.Names);
    }

    /// <summary>
    /// Three rows fill cells 0, 1 and 80, the last index of the board, which leaves 81 - 3 = 78
    /// cells at zero.
    /// </summary>
    [Fact]
    public void No_cell_of_a_daily_board_belongs_to_an_opponent_and_the_players_numbers_are_the_players()
    {
        f.Daily.AddDailyChallengeGame(Progress(grid: [[0, 5, 0], [1, 3, 42], [80, 9, 42]]), "2026-03-05");
        var game = f.Daily.Game!;

        Assert.Equal([0L, 42L, 42L], new[] { 0, 1, 80 }.Select(i => game.cells[i].PlayerId));
        Assert.Equal([5, 3, 9], new[] { 0, 1, 80 }.Select(i => game.cells[i].Number));
        Assert.All(game.cells, c => Assert.NotEqual(game.gameData.OpponentId, c.PlayerId));
        Assert.Equal(78, game.cells.Count(c => c.Number == 0));
    }

    [Fact]
    public void Progress_stored_before_the_first_index_is_kept_in_one_dictionary()
    {
        // The reference is taken before the first write, because a manager that swapped the
        // dictionary would leave earlier holders without the new day.
        var first = f.Daily.IndexDictionary;
        f.Daily.AddDailyChallengeGame(Progress(filled: 33), "2026-03-05");

        Assert.Same(first, f.Daily.IndexDictionary);
        Assert.Equal([33, 81], f.Daily.IndexDictionary[new DateTime(2026, 3, 5)].CompletionRate!);

        // A later show of the same day is a continue: the progress stored before the index counted.
        f.Events.Clear();
        f.Daily.AddDailyChallengeGame(Progress(filled: 33), "2026-03-05");
        Assert.Equal(["Daily_Challenge_Continue"], f.Events.Names);
    }

    [Fact]
    public void An_index_that_names_a_day_twice_keeps_the_last_entry_and_logs_it()
    {
        var sink = new LineSink();
        Logger.UseForScene(f.Scene, Logger.Create(sink, () => f.Prefs));
        f.Prefs.SetInt("IgnoreLoggerSettings", 1);

        // Four entries give two keys: the first and third name the same day, where the later 20
        // replaces 10, and the unreadable text is logged and skipped without losing the rest.
        f.Daily.SetIndex([Entry("2026-03-05", 10), Entry("2026-03-01", 81), Entry("05/03/2026", 20), Entry("not a day", 5)]);

        Assert.Equal(2, f.Daily.IndexDictionary.Count);
        Assert.Equal([20, 81], f.Daily.IndexDictionary[new DateTime(2026, 3, 5)].CompletionRate!);
        Assert.Contains(sink.Lines, l => l.Contains("more than once", StringComparison.Ordinal));
        Assert.Contains(sink.Lines, l => l.Contains("not a day", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_index_replaces_the_old_entries()
    {
        f.Daily.SetIndex([Entry("2026-03-05", 10)]);
        f.Daily.SetIndex([Entry("2026-02-01", 81)]);

        Assert.Equal([new DateTime(2026, 2, 1)], f.Daily.IndexDictionary.Keys);
    }

    [Fact]
    public void Player_moved_sends_the_days_placements_with_the_date_text_as_the_server_wrote_it()
    {
        f.Connection.IsConnected = true;
        f.Daily.PlayerMoved("2026-03-05", [new MoveData { Index = 3, Value = 8, Player = 42 }]);

        var sent = Assert.IsType<DailyChallengeStepMessage>(Assert.Single(f.Connection.Sent));
        Assert.Equal("2026-03-05", sent.Date);
        Assert.Equal(8, Assert.Single(sent.Actions!).Value);
    }

    /// <summary>
    /// A time or offset never moves the day: 00:10 at +09:00 is still 4 March in UTC, yet the
    /// result is 5 March as written. Slashed dates are day first, so 03/05/2026 is 3 May. Month 13,
    /// day 32, a leading space and empty text are refused, and the parsed day is compared only when
    /// parsing succeeded.
    /// </summary>
    [Theory]
    [InlineData("05/03/2026", "2026-03-05")]
    [InlineData("03/05/2026", "2026-05-03")]
    [InlineData("2026-03-05", "2026-03-05")]
    [InlineData("2026-03-05T23:30:00Z", "2026-03-05")]
    [InlineData("2026-03-05T00:10:00.1234567+09:00", "2026-03-05")]
    [InlineData("2026-03-05T12:00:00.5", "2026-03-05")]
    [InlineData("March 5 2026", null)]
    [InlineData("5.3.2026", null)]
    [InlineData("2026-13-01", null)]
    [InlineData("32/01/2026", null)]
    [InlineData(" 2026-03-05", null)]
    [InlineData("", null)]
    public void Server_dates_are_read_in_fixed_invariant_forms_only(string text, string? expected)
    {
        var ok = DailyChallengesManager.TryParseDay(text, out var day);

        Assert.Equal(expected is not null, ok);
        if (expected is not null)
        {
            Assert.Equal(DateTime.ParseExact(expected, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), day);
        }
    }

    private sealed class LineSink : ILogSink
    {
        public List<string> Lines { get; } = [];

        public void Write(LogLevel level, string line) => Lines.Add(line);
    }
}

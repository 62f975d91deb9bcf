/*
 * Plays daily challenges through the widgets of headless clients and compares what the screens
 * show with the rows in the server's SQLite file. A test waits for a screen with WaitTop, taps
 * widgets on it and plays with PlayRound, which uses the stored solution to place numbers rightly
 * or wrongly on purpose. Progress then reads the server's record of the same day for comparison.
 * Solution throws when a day has no puzzle row, so the tests call it only after a board for that
 * day has opened.
 */
using System.Globalization;
using Kolvane.Board;
using Kolvane.Board.Daily;
using Kolvane.EndToEnd.Lobby;
using Kolvane.Engine.UI;
using Kolvane.Screens;
using Kolvane.Screens.Daily;
using Kolvane.Server.Game.Daily;
using Kolvane.Server.Store;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Kolvane.EndToEnd.Daily;

/// <summary>
/// The daily challenge played by a headless client through its real widgets against the reference server: the
/// main menu's Daily button, the calendar's days, arrows and play button, taps on cells and tray numbers, the
/// check button, the win and loss screens. What the screens show is compared with what the server stored.
/// </summary>
public sealed class DailyChallengeTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// xunit creates a new instance of the class for each test, so each test starts and disposes
    /// its own server.
    /// </summary>
    private LobbyServer? server;

    /// <summary>
    /// The tests' numbers depend on these settings: one mistake leaves a day playable, a round of
    /// five wrong numbers goes past the limit of three, and the 3 expected from the mistake views
    /// is this limit.
    /// </summary>
    public async Task InitializeAsync() => server = await LobbyServer.StartAsync(o => o with
    {
        DailyDifficulty = "Easy",
        DailyNumbersPerRound = 5,
        DailyMistakeLimit = 3,
    });

    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// Three days are played in sequence by one client: today is solved with one mistake, a day of
    /// last month is lost, and the day after that one is left unfinished. Later steps rely on the
    /// calendar state the earlier ones leave behind.
    /// </summary>
    [Fact]
    public void A_player_solves_today_from_the_daily_button_loses_a_past_day_on_mistakes_and_pages_the_months()
    {
        using var c = new LobbyClient("daily", server!.BaseAddress);
        Assert.True(Clients.Pump(() => c.Menu is not null && !c.Navigation.IsInputDisabled && c.Client.Connection.IsConnected, 30, c));
        var today = DateTime.Today;
        var userId = long.Parse(c.PlayerId, CultureInfo.InvariantCulture);

        // The Daily button opens the calendar on this month with today chosen; the next-month arrow is off.
        c.Click(Clients.Find(c.Menu!, "DailyChallengeButton"));
        var calendar = WaitTop<CalendarScreen>(c);
        var view = calendar.calendarView!;
        Assert.Equal(today, view.selectedDate);
        Assert.True(ItemOf(view, today).IsSelected);
        Assert.Equal("Play", view.playButtonLabel!.Value);
        Assert.False(view.nextButton!.Interactable);
        // Tapping the disabled arrow must change nothing, which the month comparison below
        // confirms.
        c.Click(view.nextButton.SceneObject);
        // Year * 12 + month turns a month into one number, so both parts are compared at once:
        // March 2024 gives 24291, and December 2024 and January 2025 give 24300 and 24301.
        Assert.Equal(today.Year * 12 + today.Month, view.FirstDayOfDisplayedMonth.Year * 12 + view.FirstDayOfDisplayedMonth.Month);

        // Play today: the help comes first (first daily challenge), then the board.
        c.Click(view.playButton!.SceneObject);
        var help = WaitTop<DailyChallengeTutorialScreen>(c);
        c.Click(Clients.Find(help, "CloseButton"));
        var board = WaitTop<InGameScreenDailyChallenge>(c);
        // The day's text form is the board's GameId and also the key for the server's puzzle and
        // progress rows.
        var key = DailyDates.Format(DateOnly.FromDateTime(today));
        Assert.Equal(key, board.GameId);
        var solution = Solution(key);

        var rounds = 0;
        while (c.Navigation.TopScreen is not DailyChallengeWinScreen)
        {
            // The old value is compared before the increment, so rounds is already 1 during the
            // first pass and the single mistake falls in the second. Even 81 empty cells would
            // take only 17 rounds of five, so reaching 40 means that play is stuck.
            Assert.True(rounds++ < 40, "the day never ended");
            PlayRound(c, board, solution, wrong: rounds == 2 ? 1 : 0);
            // After the last round the win screen is on top and the board has nothing left to
            // compare; until then its counters must match the server's record.
            if (c.Navigation.TopScreen == board)
            {
                var stored = Progress(userId, key)!;
                var shown = board.GetComponent<InGameMistakeControllerDailyChallenge>()!;
                Assert.Equal(stored.Filled, shown.completionRateCurrent);
                Assert.Equal(stored.Mistakes, shown.mistakeView!.MistakesShown);
                Assert.Equal(InGameMistakeControllerDailyChallenge.PercentText(stored.Filled, 81), shown.completionLabel!.Value);
            }
        }

        var win = WaitTop<DailyChallengeWinScreen>(c);
        var final = Progress(userId, key)!;
        Assert.True(final.Completed);
        // Only the second round misplaced a number, and only one, so the server must have counted
        // exactly one mistake.
        Assert.Equal(1, final.Mistakes);
        Assert.Equal(final.Mistakes, win.mistakeView!.MistakesShown);
        output.WriteLine($"today solved in {rounds} rounds, {final.Mistakes} mistake(s)");

        // Back on the calendar, today is passed and cannot be played again.
        c.Click(Clients.Find(win, "CalendarButton"));
        calendar = WaitTop<CalendarScreen>(c);
        view = calendar.calendarView!;
        Assert.Equal(DailyChallengeState.Passed, ItemOf(view, today).State);
        Assert.False(view.playButton!.SceneObject.ActiveInHierarchy);

        // A day of last month: one round with a wrong number, then a round of wrong numbers fails it.
        var lastMonthDay = today.AddDays(1 - today.Day).AddMonths(-1).AddDays(9);
        // lastMonthDay is the tenth of the previous month. From 15 March, AddDays(-14) gives 1
        // March, AddMonths(-1) gives 1 February and AddDays(9) gives 10 February. Going through
        // the first of the month avoids the shortening that AddMonths applies to days such as the
        // 31st.
        c.Click(view.prevButton!.SceneObject);
        Assert.Equal(lastMonthDay.Month, view.FirstDayOfDisplayedMonth.Month);
        Assert.True(view.nextButton!.Interactable);
        c.Click(ItemOf(view, lastMonthDay).SceneObject);
        Assert.Equal(lastMonthDay, view.selectedDate);
        c.Click(view.playButton!.SceneObject);
        board = WaitTop<InGameScreenDailyChallenge>(c);
        var pastKey = DailyDates.Format(DateOnly.FromDateTime(lastMonthDay));
        solution = Solution(pastKey);
        // One mistake stays below the limit, so the board remains on top and can take the second
        // round.
        PlayRound(c, board, solution, wrong: 1);
        Assert.Equal(1, Progress(userId, pastKey)!.Mistakes);
        Assert.Equal(1, board.GetComponent<InGameMistakeControllerDailyChallenge>()!.mistakeView!.MistakesShown);
        PlayRound(c, board, solution, wrong: 5);
        var loss = WaitTop<DailyChallengeLossScreen>(c);
        Assert.True(Progress(userId, pastKey)!.Failed);
        // The wrong numbers of both rounds together exceed the limit, yet the view shows three.
        Assert.Equal(3, board.GetComponent<InGameMistakeControllerDailyChallenge>()!.mistakeView!.MistakesShown);

        // The calendar shows the failed day as not played.
        c.Click(Clients.Find(loss, "BackToCalendarButton"));
        view = WaitTop<CalendarScreen>(c).calendarView!;
        // The reopened calendar is back on the current month, so last month's items can be found
        // only after paging.
        c.Click(view.prevButton!.SceneObject);
        Assert.Equal(DailyChallengeState.ReadyToStart, ItemOf(view, lastMonthDay).State);

        // Another day of last month, left after one round: paging back shows its stored progress.
        var startedDay = lastMonthDay.AddDays(1);
        c.Click(ItemOf(view, startedDay).SceneObject);
        c.Click(view.playButton!.SceneObject);
        board = WaitTop<InGameScreenDailyChallenge>(c);
        var startedKey = DailyDates.Format(DateOnly.FromDateTime(startedDay));
        PlayRound(c, board, Solution(startedKey), wrong: 0);
        c.Click(Clients.Find(board, "BackButton"));
        view = WaitTop<CalendarScreen>(c).calendarView!;
        Assert.Equal(today.Month, view.FirstDayOfDisplayedMonth.Month);
        c.Click(view.prevButton!.SceneObject);
        var item = ItemOf(view, startedDay);
        var started = Progress(userId, startedKey)!;
        Assert.Equal(DailyChallengeState.InProgress, item.State);
        // CompletionPercentage is a fraction between 0 and 1, not a value up to 100: 45 filled
        // cells give 45 / 81 = 0.5556. The cast matters, since integer division would give 0 for
        // any unfinished board. The comparison is to four decimals.
        Assert.Equal((float)started.Filled / 81, item.CompletionPercentage, 4);
        c.Click(item.SceneObject);
        Assert.Equal("Continue", view.playButtonLabel!.Value);
    }

    [Fact]
    public void Two_players_get_the_same_puzzle_today_and_spending_every_mistake_loses_the_day_which_shows_as_not_played()
    {
        using var first = new LobbyClient("daily-a", server!.BaseAddress);
        using var second = new LobbyClient("daily-b", server.BaseAddress);
        // Both clients are handed to one Pump, so both advance while signing in; later waits run
        // only the client being used.
        Assert.True(Clients.Pump(() => first.Menu is not null && second.Menu is not null && !first.Navigation.IsInputDisabled
            && !second.Navigation.IsInputDisabled && first.Client.Connection.IsConnected && second.Client.Connection.IsConnected, 30, first, second));
        var today = DateTime.Today;
        var key = DailyDates.Format(DateOnly.FromDateTime(today));
        var boards = new List<InGameScreenDailyChallenge>();
        foreach (var c in new[] { first, second })
        {
            // With this key at 0 the play button leads straight to the board, whereas the other
            // test has to close the tutorial first.
            c.Preferences.SetInt(InGameScreenDailyChallenge.HowToPlayKey, 0);
            c.Click(Clients.Find(c.Menu!, "DailyChallengeButton"));
            var view = WaitTop<CalendarScreen>(c).calendarView!;
            c.Click(view.playButton!.SceneObject);
            boards.Add(WaitTop<InGameScreenDailyChallenge>(c));
        }

        // The givens (the numbers nobody placed) are the same on both boards.
        static int[] Givens(InGameScreenDailyChallenge b) => b.Game!.cells.Select(cell => cell.PlayerId == 0 ? cell.Number : 0).ToArray();
        // Givens keeps each cell's position and puts 0 where a player placed the number, so the
        // comparison covers where the numbers stand as well as their values.
        Assert.Equal(Givens(boards[0]), Givens(boards[1]));
        // Two blank boards would also be equal, so a real set of givens is required as well.
        Assert.True(Givens(boards[0]).Count(n => n != 0) >= 17);

        // The second player places every offered number wrongly: the day is lost at once.
        var solution = Solution(key);
        PlayRound(second, boards[1], solution, wrong: 5);
        var loss = WaitTop<DailyChallengeLossScreen>(second);
        var stored = Progress(long.Parse(second.PlayerId, CultureInfo.InvariantCulture), key)!;
        Assert.True(stored.Failed);
        Assert.Equal(3, boards[1].GetComponent<InGameMistakeControllerDailyChallenge>()!.mistakeView!.MistakesShown);
        // A round is checked as a whole, so the stored count may go past the limit, up to five
        // here, while the view stays at exactly three.
        Assert.True(stored.Mistakes >= 3);

        second.Click(Clients.Find(loss, "BackToCalendarButton"));
        var calendar = WaitTop<CalendarScreen>(second).calendarView!;
        Assert.Equal(DailyChallengeState.ReadyToStart, ItemOf(calendar, today).State);
        Assert.Equal("Play", calendar.playButtonLabel!.Value);

        // Played again, the day starts over from its puzzle with no mistakes.
        second.Click(calendar.playButton!.SceneObject);
        var again = WaitTop<InGameScreenDailyChallenge>(second);
        Assert.Equal(0, again.GetComponent<InGameMistakeControllerDailyChallenge>()!.mistakeView!.MistakesShown);
        // Comparing with the first player's board shows that the restart brings back the day's
        // shared puzzle, not a new one.
        Assert.Equal(Givens(boards[0]), Givens(again));
        Assert.Equal(0, Progress(long.Parse(second.PlayerId, CultureInfo.InvariantCulture), key)!.Mistakes);
    }

    /// <summary>One round through the widgets: each offered number tapped into a cell (the first <paramref name="wrong"/> where it does not belong), then checked.</summary>
    private static void PlayRound(LobbyClient c, InGameScreenDailyChallenge board, byte[] solution, int wrong)
    {
        var grid = board.GetComponent<InGameGridController>()!;
        var tray = board.GetComponent<InGameNumbersController>()!;
        // A round can begin only when numbers are dealt, the previous playback is over, and the
        // board is on top with input enabled. The message prints each of these states, so a
        // timeout shows which one was missing.
        Assert.True(Clients.Pump(() => tray.numbers.Count > 0 && !grid.IsPlayingBack && c.Navigation.TopScreen == board && !c.Navigation.IsInputDisabled, 20, c),
            $"round not offered: tray {tray.numbers.Count}, playing back {grid.IsPlayingBack}, top {c.Navigation.TopScreen?.GetType().Name}, "
            + $"stack {string.Join(",", c.Navigation.Stack.Select(s => s.GetType().Name))}, numbers {string.Join(",", board.Game?.gameData.Numbers ?? [])}");
        var misplaced = 0;
        // Iterates over a copy, so changes to the tray during the taps cannot break the loop. If
        // fewer numbers are offered than wrong asks for, all of them are misplaced.
        foreach (var button in tray.numbers.ToArray())
        {
            var misplace = misplaced < wrong;
            // The last test picks a matching cell when misplace is false and a non-matching one
            // when it is true. For a 7, a cell whose solution is 7 gives true != false and is
            // taken; when misplacing, true != true rejects it, and a cell whose solution is 4 is
            // taken. A cell filled earlier in this round may still have Number 0, so
            // LinkedNumberButton must be null too.
            var cell = grid.Blocks.FirstOrDefault(b => b.Number == 0 && b.LinkedNumberButton is null && (solution[b.Index] == button.Number) != misplace);
            Assert.NotNull(cell);
            c.Click(cell.SceneObject);
            c.Click(button.SceneObject);
            Assert.Same(button, cell.LinkedNumberButton);
            if (misplace)
            {
                misplaced++;
            }
        }

        var check = board.SceneObject.Find("BottomBar/EndTurn")!;
        Assert.True(check.ActiveInHierarchy);
        c.Click(check);
        // The answer arrives (the tray goes), then its playback ends: the next round, the win or the loss.
        Assert.True(Clients.Pump(() => tray.numbers.Count == 0 || c.Navigation.TopScreen != board, 20, c), "no answer: " + string.Join("\n", c.Log.Lines.Where(l => !l.Contains("ping")).TakeLast(30)));
        // The wait for the answer has to come first: right after the tap the old numbers are still
        // in the tray and nothing is playing back, so this condition would already hold.
        Assert.True(Clients.Pump(() => !grid.IsPlayingBack && (tray.numbers.Count > 0 || c.Navigation.TopScreen != board), 30, c));
    }

    /// <summary>
    /// Waits until a screen of type T is on top and accepts input, then runs another 0.4 s of
    /// frames before the caller taps anything. The screen is read after that pause, so the cast
    /// fails if another type has replaced it meanwhile.
    /// </summary>
    private static T WaitTop<T>(LobbyClient c) where T : Ostrand.UI.UIScreenWithoutIntent
    {
        Assert.True(Clients.Pump(() => c.Navigation.TopScreen is T && !c.Navigation.IsInputDisabled, 30, c),
            "top screen: " + c.Navigation.TopScreen?.GetType().Name);
        Clients.Settle(0.4, c);
        return (T)c.Navigation.TopScreen!;
    }

    /// <summary>
    /// Single throws when no active item has the date, so the calendar must be showing that day's
    /// month before this is called.
    /// </summary>
    private static CalendarDayItem ItemOf(DailyChallengesCalendarView view, DateTime day) =>
        view.dayItems.Single(i => i.IsActiveAndEnabled && i.Date == day.Date);

    /// <summary>The day's solution as the server stored it.</summary>
    private byte[] Solution(string day) =>
        BoardText.Parse(Query("SELECT solution FROM daily_puzzles WHERE day = $a", ("$a", day)) ?? throw new InvalidOperationException("no puzzle for " + day));

    /// <summary>The player's progress on the day as the server stored it.</summary>
    private DailyProgressRecord? Progress(long userId, string day) =>
        Query("SELECT state FROM daily_progress WHERE user_id = $a AND day = $b", ("$a", userId), ("$b", day)) is { } json
            ? RecordJson.Deserialize<DailyProgressRecord>(json)
            : null;

    /// <summary>
    /// Returns the first column of the first row, or null when there is no row or the value is not
    /// text; Progress passes that null on and Solution turns it into an exception. Each call opens
    /// its own read-only connection, and with pooling off, disposing it releases the file instead
    /// of keeping it open.
    /// </summary>
    private string? Query(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = new SqliteConnection("Data Source=" + server!.DataFile + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        return command.ExecuteScalar() as string;
    }
}

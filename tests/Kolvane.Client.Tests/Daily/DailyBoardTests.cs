/*
 * Plays one day's board from opening to win or loss. Open stores a progress and pushes the screen;
 * after that, tests feed in a step's answer through HandleMoves or a whole day through
 * AddDailyChallengeGame, advance the host's clock, and read grid, mistake boxes and navigation
 * stack. Player input goes in as clicks or key presses and is checked against the messages
 * recorded on the connection. The culture used for texts is shared static state, so it is replaced
 * before a test and put back after it.
 */
using System.Globalization;
using Kolvane.Board;
using Kolvane.Board.Daily;
using Kolvane.Client.Tests.Board;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.UI;
using Kolvane.Models;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.Daily;
using Ostrand;

namespace Kolvane.Client.Tests.Daily;

/// <summary>The daily board on the real templates: mistakes, completion, playback, the end of a day, leaving.</summary>
public sealed class DailyBoardTests : IDisposable
{
    /// <summary>
    /// The same day appears as "March 05" on labels and as a DateTime key in the index.
    /// </summary>
    private const string Day = "2026-03-05";
    private readonly BoardFixture f = new();

    /// <summary>
    /// A field initializer runs before the constructor body, so this catches the delegate that was
    /// in force before it is replaced.
    /// </summary>
    private readonly Func<CultureInfo> previousCulture = Localization.CurrentCulture;

    /// <summary>
    /// A fixed culture keeps month names such as March independent of the machine. With the
    /// preference at 0 the help screen stays closed; the help test sets it back to 1.
    /// </summary>
    public DailyBoardTests()
    {
        Localization.CurrentCulture = () => CultureInfo.InvariantCulture;
        f.Prefs.SetInt(InGameScreenDailyChallenge.HowToPlayKey, 0);
    }

    public void Dispose()
    {
        Localization.CurrentCulture = previousCulture;
        f.Dispose();
    }

    /// <summary>
    /// Cells are index, number and owner. The filled count is not computed from them: the default 3
    /// matches the three default cells, but a test may pass 27 with the same cells to set the
    /// completion alone.
    /// </summary>
    private static DailyChallengeProgress Progress(int filled = 3, int mistakes = 0, bool failed = false, int[]? numbers = null,
        params (int Index, int Number, long Owner)[] cells) => new()
        {
            Date = Day,
            Grid = (cells.Length > 0 ? cells : [(0, 5, 0L), (1, 3, 0L), (2, 4, BoardFixture.PlayerId)])
            .Select(c => new[] { c.Index, c.Number, (int)c.Owner }).ToArray(),
            Mistakes = mistakes,
            Failed = failed,
            Numbers = numbers ?? [6, 7],
            CompletionRate = [filled, 81],
        };

    /// <summary>
    /// The progress must be stored before the push, because the intent carries only the date and
    /// the screen has to find the rest by it.
    /// </summary>
    private InGameScreenDailyChallenge Open(DailyChallengeProgress progress)
    {
        InGameScreenDailyChallenge? screen = null;
        f.Run(() =>
        {
            f.Daily.AddDailyChallengeGame(progress, progress.Date);
            screen = f.Navigation.Push<InGameScreenDailyChallenge, InGameScreenIntent>(new InGameScreenIntent(progress.Date!), animated: false);
        });
        f.Host.Step();
        return screen!;
    }

    private static InGameMistakeControllerDailyChallenge Mistakes(InGameScreenDailyChallenge s) => s.GetComponent<InGameMistakeControllerDailyChallenge>()!;

    private static MistakeBox.MistakeState[] Boxes(InGameScreenDailyChallenge s) =>
        Mistakes(s).mistakeView!.mistakeBoxes.Select(b => b.State).ToArray();

    [Fact]
    public void Opening_a_day_with_two_mistakes_marks_two_boxes_and_shows_the_stored_completion_and_date()
    {
        var s = Open(Progress(filled: 27, mistakes: 2));

        // Mistakes fill the three boxes from the first one on, so two mistakes leave the last box
        // neutral.
        Assert.Equal([MistakeBox.MistakeState.Mistake, MistakeBox.MistakeState.Mistake, MistakeBox.MistakeState.Neutral], Boxes(s));
        Assert.Equal(27f / 81f, Mistakes(s).completionFill!.FillAmount, 4);
        Assert.Equal("33%", Mistakes(s).completionLabel!.Value);
        Assert.Equal("March 05", s.GetComponent<InGameDateControllerDailyChallenge>()!.dateLabel!.Value);
        Assert.Equal(2, s.GetComponent<InGameNumbersController>()!.numbers.Count);
        Assert.Equal(InGameStateController.BottomBarState.PlayerTurn, s.GetComponent<InGameStateController>()!.BarState);
    }

    /// <summary>
    /// A total of 0 gives 0 instead of a division by zero, even with 5 filled. 80 of 81 is 98.77
    /// percent but reads 98%: the text cuts the fraction off, so an unfinished day does not show
    /// 100%.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f, "0%")]
    [InlineData(5, 0, 0f, "0%")]
    [InlineData(80, 81, 80f / 81f, "98%")]
    [InlineData(81, 81, 1f, "100%")]
    [InlineData(1, 3, 1f / 3f, "33%")]
    public void The_completion_is_a_floating_point_share_and_nothing_to_fill_shows_zero(int current, int max, float fraction, string text)
    {
        Assert.Equal(fraction, InGameMistakeControllerDailyChallenge.Fraction(current, max), 5);
        Assert.Equal(text, InGameMistakeControllerDailyChallenge.PercentText(current, max));
    }

    [Fact]
    public void A_step_with_a_correct_and_a_wrong_number_grows_the_fill_by_a_cell_marks_a_box_and_ends_on_the_servers_grid()
    {
        var s = Open(Progress(filled: 3, mistakes: 1));
        var grid = s.GetComponent<InGameGridController>()!;

        // The first list holds the correct move and the second the wrong one. The new grid
        // contains cell 9 but not cell 10, so the wrong 7 exists only during playback.
        f.Run(() => f.Daily.HandleMoves(
            Progress(filled: 4, mistakes: 2, numbers: [8], cells: [(0, 5, 0L), (1, 3, 0L), (2, 4, BoardFixture.PlayerId), (9, 6, BoardFixture.PlayerId)]),
            [new MoveData { Index = 9, Value = 6, Player = BoardFixture.PlayerId, Total = 10 }],
            [new MoveData { Index = 10, Value = 7, Player = BoardFixture.PlayerId }]));
        // Still in playback, yet both moves have been shown: the wrong 7 is on the board, the
        // count has gone from 3 to 4 and the second box is marked.
        f.Host.Advance(0.9);
        Assert.True(grid.IsPlayingBack);
        Assert.Equal(7, grid.Blocks[10].Number);
        Assert.Equal(4, Mistakes(s).completionRateCurrent);
        Assert.Equal([MistakeBox.MistakeState.Mistake, MistakeBox.MistakeState.Mistake, MistakeBox.MistakeState.Neutral], Boxes(s));

        // When playback ends the server's grid wins: cell 10 goes back to 0 and cell 9 keeps its
        // 6.
        f.Host.Advance(1.5);
        Assert.False(grid.IsPlayingBack);
        Assert.Equal(4f / 81f, Mistakes(s).completionFill!.FillAmount, 4);
        Assert.Equal(0, grid.Blocks[10].Number);
        Assert.Equal(6, grid.Blocks[9].Number);
        // The next round's numbers are laid out.
        Assert.Equal([8], s.GetComponent<InGameNumbersController>()!.numbers.Select(b => b.Number));
        Assert.Same(s, f.Navigation.TopScreen);
    }

    [Fact]
    public void A_failed_step_asks_for_the_daily_interstitial_and_then_pushes_the_loss_screen()
    {
        var s = Open(Progress(filled: 3, mistakes: 2));
        RecordingInterstitials ads = null!;
        // Attached before the step arrives, so a request made during playback is recorded.
        f.Run(() => ads = s.SceneObject.AddComponent<RecordingInterstitials>());

        // An empty list means no correct moves; the third mistake comes with the failed flag set.
        f.Run(() => f.Daily.HandleMoves(Progress(filled: 3, mistakes: 3, failed: true, numbers: []), [],
            [new MoveData { Index = 10, Value = 7, Player = BoardFixture.PlayerId }]));
        f.Host.Advance(2);

        Assert.Equal(["daily_challenge"], ads.Requests);
        Assert.IsType<DailyChallengeLossScreen>(f.Navigation.TopScreen);
        Assert.All(Boxes(s), b => Assert.Equal(MistakeBox.MistakeState.Mistake, b));
        // A lost day has no entry in the index, although 3 of its 81 cells are filled.
        Assert.False(f.Daily.IndexDictionary.ContainsKey(new DateTime(2026, 3, 5)));
    }

    [Fact]
    public void A_completing_step_plays_the_solved_banner_then_replaces_the_board_by_the_win_screen_without_an_interstitial()
    {
        var s = Open(Progress(filled: 80, mistakes: 1));
        RecordingInterstitials ads = null!;
        f.Run(() => ads = s.SceneObject.AddComponent<RecordingInterstitials>());

        // Null in place of the wrong moves is accepted and means there were none.
        f.Run(() => f.Daily.HandleMoves(Progress(filled: 81, mistakes: 1, numbers: []),
            [new MoveData { Index = 9, Value = 6, Player = BoardFixture.PlayerId, Total = 10 }], null));
        // After 1.6 seconds the solved banner is playing; the win screen comes only in the next
        // wait, so the banner is not skipped.
        f.Host.Advance(1.6);
        Assert.Equal(InGameScoreController.GameCompleteTrigger, s.animatorController!.CurrentStateName);
        f.Host.Advance(2.5);

        Assert.Empty(ads.Requests);
        // The win screen is alone on the stack, whereas a loss is laid over the board.
        var win = Assert.IsType<DailyChallengeWinScreen>(Assert.Single(f.Navigation.Stack));
        Assert.Equal("March 05", win.dateLabel!.Value);
        Assert.Equal(1, win.mistakeView!.MistakesShown);
    }

    [Fact]
    public void The_help_opens_by_itself_on_the_first_daily_challenge_only()
    {
        f.Prefs.SetInt(InGameScreenDailyChallenge.HowToPlayKey, 1);
        Open(Progress());
        Assert.IsType<DailyChallengeTutorialScreen>(f.Navigation.TopScreen);
        // The default of 1 makes the check fail if the key was never written, so a stored 0 is
        // required.
        Assert.Equal(0, f.Prefs.GetInt(InGameScreenDailyChallenge.HowToPlayKey, 1));

        f.Run(() => f.Navigation.PopEverything());
        f.Host.Advance(0.5);
        // The second opening reads the 0 saved by the first and leaves the board on top.
        var again = Open(Progress());
        Assert.Same(again, f.Navigation.TopScreen);
    }

    [Fact]
    public void The_back_key_returns_to_the_calendar_and_a_duel_list_refresh_leaves_the_board_alone()
    {
        var s = Open(Progress());
        // The refreshed list holds only a duel. A cleanup that also covered daily boards would
        // close this one.
        f.Run(() => f.Games.AddGames([BoardFixture.Game()], withCleanup: true));
        f.Host.Step();
        Assert.Same(s, f.Navigation.TopScreen);

        f.Host.PressKey(Key.Escape);
        f.Host.Advance(1);
        // The calendar was never opened in this test, so going back has to create it and not just
        // uncover it.
        Assert.IsType<CalendarScreen>(Assert.Single(f.Navigation.Stack));
    }

    [Fact]
    public void Checking_numbers_sends_the_rounds_placements_once_and_only_while_connected()
    {
        // With one number in the tray a single placement completes the round, which is what
        // switches the bar to EndTurn.
        var s = Open(Progress(numbers: [6]));
        var grid = s.GetComponent<InGameGridController>()!;
        var tray = s.GetComponent<InGameNumbersController>()!;
        f.Host.Click(grid.Blocks[20].SceneObject);
        f.Host.Click(tray.numbers[0].SceneObject);
        Assert.Equal(InGameStateController.BottomBarState.EndTurn, s.GetComponent<InGameStateController>()!.BarState);

        f.Connection.IsConnected = false;
        // Nothing is sent while offline, and the round must stay intact, since the click after
        // reconnecting still sends it.
        s.OnClickEndTurn();
        Assert.DoesNotContain(f.Connection.Sent, m => m is DailyChallengeStepMessage);

        f.Connection.IsConnected = true;
        var endTurn = s.SceneObject.Find("BottomBar/EndTurn")!;
        f.Host.Click(endTurn);
        // A second end of turn before the answer must not send the same placements again.
        s.OnClickEndTurn();
        var sent = Assert.Single(f.Connection.Sent.OfType<DailyChallengeStepMessage>());
        Assert.Equal(Day, sent.Date);
        var move = Assert.Single(sent.Actions!);
        Assert.Equal((20, 6, BoardFixture.PlayerId), (move.Index, move.Value, move.Player));
    }

    [Fact]
    public void A_show_answer_while_a_round_waits_redraws_the_board_from_the_server_and_allows_a_new_round()
    {
        var s = Open(Progress(numbers: [6]));
        var grid = s.GetComponent<InGameGridController>()!;
        var tray = s.GetComponent<InGameNumbersController>()!;
        f.Host.Click(grid.Blocks[20].SceneObject);
        f.Host.Click(tray.numbers[0].SceneObject);
        // Leaves the board waiting for an answer, the state that the show answer has to resolve.
        s.OnClickEndTurn();
        Assert.Single(f.Connection.Sent.OfType<DailyChallengeStepMessage>());

        // The step's answer never came; the day as the server has it now does.
        f.Run(() => f.Daily.AddDailyChallengeGame(
            Progress(filled: 4, mistakes: 1, numbers: [8, 9], cells: [(0, 5, 0L), (1, 3, 0L), (2, 4, BoardFixture.PlayerId), (20, 6, BoardFixture.PlayerId)]), Day));
        f.Host.Step();

        Assert.Same(s, f.Navigation.TopScreen);
        Assert.Equal([8, 9], tray.numbers.Select(b => b.Number));
        Assert.Equal(6, grid.Blocks[20].Number);
        // Cell 20 now holds the server's 6. A link left to the old tray button would treat it as a
        // placement of the current round.
        Assert.Null(grid.Blocks[20].LinkedNumberButton);
        Assert.Equal(4, Mistakes(s).completionRateCurrent);
        Assert.Equal(1, Mistakes(s).mistakeView!.MistakesShown);

        // The tray now has two numbers, so both must be placed before the round can be sent.
        f.Host.Click(grid.Blocks[21].SceneObject);
        f.Host.Click(tray.numbers[0].SceneObject);
        f.Host.Click(grid.Blocks[22].SceneObject);
        f.Host.Click(tray.numbers[1].SceneObject);
        s.OnClickEndTurn();
        // One message from before the show answer and one after it: the redraw ended the waiting
        // state that blocks a second send.
        Assert.Equal(2, f.Connection.Sent.OfType<DailyChallengeStepMessage>().Count());
    }

    [Fact]
    public void A_show_answer_that_finds_the_day_solved_opens_the_win_screen()
    {
        Open(Progress(numbers: [6]));
        // All 81 cells filled is enough to open the win screen, without a step or its playback.
        f.Run(() => f.Daily.AddDailyChallengeGame(Progress(filled: 81, numbers: []), Day));
        f.Host.Advance(1);

        Assert.IsType<DailyChallengeWinScreen>(Assert.Single(f.Navigation.Stack));
    }

    [Fact]
    public void A_show_answer_that_finds_the_day_lost_opens_the_loss_screen_over_the_board()
    {
        var s = Open(Progress(numbers: [6]));
        f.Run(() => f.Daily.AddDailyChallengeGame(Progress(mistakes: 3, failed: true, numbers: []), Day));
        f.Host.Advance(1);

        // The stack reads from bottom to top, so the board lies under the loss screen.
        Assert.Equal([s.GetType(), typeof(DailyChallengeLossScreen)], f.Navigation.Stack.Select(x => x.GetType()));
    }

    [Fact]
    public void The_keyboard_plays_the_daily_board_as_it_plays_a_duel()
    {
        var s = Open(Progress(numbers: [6, 7]));

        f.Host.PressKey(Key.Down); // selects the centre cell
        // A digit key places the tray number of that value in the selected cell, with no click on
        // the tray.
        f.Host.PressKey(Key.D6);
        f.Host.PressKey(Key.Right);
        f.Host.PressKey(Key.D7);
        f.Host.PressKey(Key.Enter);

        var sent = Assert.Single(f.Connection.Sent.OfType<DailyChallengeStepMessage>());
        // On a 9 by 9 grid counted row by row, the centre is 4 * 9 + 4 = 40, and one step right is
        // 41. Enter sends both placements as one round.
        Assert.Equal([(40, 6), (41, 7)], sent.Actions!.Select(m => (m.Index, m.Value)));
        Assert.Equal(Day, sent.Date);
    }
}

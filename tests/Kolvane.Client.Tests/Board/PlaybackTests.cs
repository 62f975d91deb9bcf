/*
 * Checks how a turn's result is played back on the board: the numbers, points badges and combos,
 * the score counts, and the interstitial, tally or result screen that follows. A test opens a
 * board through the fixture, hands in the game after the turn with Step, then moves the host's
 * clock and looks at cells, labels, the event log and the navigation stack. Advances within a test
 * add up, so each check depends on the ones before it, and changing one shifts the rest. PlayBack
 * covers the plain opponent's-turn start; tests needing other totals, statuses or screens build
 * their own fixture.
 */
using Kolvane.Board;
using Kolvane.Device;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.Profile;
using Kolvane.UI;
using Kolvane.Views;
using static Kolvane.Board.Block;

namespace Kolvane.Client.Tests.Board;

/// <summary>
/// Expected times are built from the layout constants where possible, with small margins that
/// bracket the moment: one check just before it, one just after. The bare numbers, such as 0.4 or
/// 0.14, don't follow those constants and need checking by hand when the pace of the playback
/// changes.
/// </summary>
public class PlaybackTests
{
    private const long P = BoardFixture.PlayerId;
    private const long O = BoardFixture.OpponentId;
    /// <summary>
    /// The wait after each number, and also the closing wait: a playback of n numbers without
    /// combos ends n + 1 of these after its first frame.
    /// </summary>
    private const float D = BoardLayout.DelayBetweenMoves;
    /// <summary>
    /// The wait after each completed square, row or column, before the next one starts.
    /// </summary>
    private const float V = BoardLayout.DelayBetweenValidation;

    /// <summary>Opens an opponent's-turn board and plays back a step of the opponent's turn (which makes it the player's turn).</summary>
    private static (BoardFixture F, List<string> Log) PlayBack(MoveData[] correct, MoveData[] incorrect, GameData? after = null, (int, int, long)[]? before = null)
    {
        // The fixture is not disposed here: it goes back running to the caller, which owns it and
        // disposes it with a using.
        var f = new BoardFixture();
        var log = new List<string>();
        f.Open(BoardFixture.Game(before, turn: false));
        // The events are reached through the type, not the fixture's grid. The handlers go on
        // before the step, so the first number's score is in the log.
        f.Run(() =>
        {
            InGameGridController.OnScoreValidation += (points, isPlayer) => log.Add($"score {points} {(isPlayer ? "player" : "opponent")}");
            InGameGridController.OnValidation += () => log.Add("end");
        });
        // The default result holds just the correct numbers, so a wrong one has no place in the
        // final board. The totals are summed per side: two opponent's moves of 10 give the
        // opponent 20 and the player 0.
        after ??= BoardFixture.Game(correct.Select(m => (m.Index, m.Value, m.Player)).ToArray(), turn: true, updatedAt: "t1",
            playerTotal: correct.Where(m => m.Player == P).Sum(m => m.Total), opponentTotal: correct.Where(m => m.Player != P).Sum(m => m.Total));
        // Set on a caller's own game too, so the game and the step carry the same moves.
        after.LastMove = new LastMoveData { ValidMoves = correct, InvalidMoves = incorrect };
        f.Step(after, correct, incorrect);
        return (f, log);
    }

    /// <summary>
    /// The checks fall at the first frame, D - 0.05, D + 0.05, 3D - 0.1 and 3D: one delay after
    /// each of the two numbers and a closing one.
    /// </summary>
    [Fact]
    public void Two_correct_numbers_show_one_after_the_other_and_the_playback_ends_after_three_delays()
    {
        var (f, log) = PlayBack([BoardFixture.Move(10, 4, O, 10), BoardFixture.Move(20, 6, O, 10)], []);
        using var _ = f;

        // Handing in the result places nothing yet; the first number needs a frame of the host.
        Assert.Equal(0, f.Cell(10).Number);
        Assert.Equal(0, f.Cell(20).Number);
        f.Host.Step();
        Assert.Equal(4, f.Cell(10).Number);
        Assert.Equal(SquareBackState.CorrectOpponent, f.Cell(10).BackState);
        Assert.Equal(0, f.Cell(20).Number);
        // The whole board is locked during the playback, not just the cells being filled; it opens
        // again with the end event.
        Assert.All(f.Grid.Blocks, b => Assert.False(b.Interactable));
        f.Host.Advance(D - 0.05);
        Assert.Equal(0, f.Cell(20).Number);
        f.Host.Advance(0.1);
        Assert.Equal(6, f.Cell(20).Number);
        Assert.DoesNotContain("end", log);
        f.Host.Advance(2 * D - 0.15);
        Assert.DoesNotContain("end", log);
        f.Host.Advance(0.1);
        Assert.Equal(["score 10 opponent", "score 10 opponent", "end"], log);
        Assert.All(f.Grid.Blocks, b => Assert.True(b.Interactable));
        // The game itself is marked as shown once the playback has ended.
        Assert.True(f.Games.Games[BoardFixture.GameId].IsLastMoveShowed);
    }

    /// <summary>
    /// A wrong number takes its turn in the same queue and costs a full delay, so one correct and
    /// one wrong number also end after three.
    /// </summary>
    [Fact]
    public void Wrong_numbers_follow_the_correct_ones_score_nothing_and_show_until_the_board_is_redrawn()
    {
        var (f, log) = PlayBack([BoardFixture.Move(10, 4, O, 10)], [BoardFixture.Move(30, 8, O, 0)]);
        using var _ = f;

        f.Host.Step();
        Assert.Equal(0, f.Cell(30).Number);
        f.Host.Advance(D + 0.02);
        Assert.Equal(8, f.Cell(30).Number);
        Assert.Equal(SquareBackState.Wrong, f.Cell(30).BackState);
        Assert.Equal(SquareLabelState.Selected, f.Cell(30).LabelState);
        // No badge and no score event: the log still holds just the correct number's 10.
        Assert.Null(f.Cell(30).ValidationElement);
        Assert.Equal(["score 10 opponent"], log);

        f.Host.Advance(2 * D + 0.1);
        Assert.Contains("end", log);
        // The redraw at the end follows the game's own state, which lacks the wrong number, so the
        // cell is empty and idle again.
        Assert.Equal(0, f.Cell(30).Number);
        Assert.Equal(SquareBackState.Idle, f.Cell(30).BackState);
    }

    /// <summary>
    /// The checks at 0.4 and 0.55 seconds bracket the badge; those at 0.55 and 0.76 bracket the
    /// haptic, which comes after the badge and not with it.
    /// </summary>
    [Fact]
    public void A_correct_number_shows_its_base_points_half_a_second_later_with_a_light_haptic()
    {
        var (f, _) = PlayBack([BoardFixture.Move(10, 4, O, total: 15)], []);
        using var __ = f;

        f.Host.Step();
        f.Host.Advance(0.4);
        Assert.Null(f.Cell(10).ValidationElement);
        f.Host.Advance(0.15);
        var badge = f.Cell(10).ValidationElement;
        Assert.NotNull(badge);
        Assert.Equal(PointValidationElement.ValidationState.Base, badge!.State);
        Assert.Equal("+15", badge.Text);
        // The badge has a root for each kind of points; a base badge shows just the one.
        Assert.True(badge.baseRoot!.Active);
        Assert.False(badge.bonusRoot!.Active);
        Assert.DoesNotContain(HapticFeedbackType.ImpactLight, f.Haptics.Triggered);
        f.Host.Advance(0.21);
        Assert.Contains(HapticFeedbackType.ImpactLight, f.Haptics.Triggered);
    }

    /// <summary>
    /// The second move still runs through the playback, but its cell is already scored. Four delays
    /// leave room for both numbers and the closing wait.
    /// </summary>
    [Fact]
    public void Two_correct_moves_on_one_cell_score_only_the_first()
    {
        var (f, log) = PlayBack([BoardFixture.Move(10, 4, O, 10), BoardFixture.Move(10, 4, O, 10)], []);
        using var _ = f;

        f.Host.Advance(4 * D);
        Assert.Equal(["score 10 opponent", "end"], log);
    }

    [Fact]
    public void Combos_play_square_then_row_then_column_each_with_its_bonus_badge_and_wait()
    {
        // Cell 0 completes its square (20), its row (30) and its column (40): 10 base points.
        var move = BoardFixture.Move(0, 5, O, total: 100, rows: 30, columns: 40, squares: 20);
        // The base points are what is left of the total once the units are taken off: 100 - 30 -
        // 40 - 20 = 10.
        var (f, log) = PlayBack([move], []);
        using var _ = f;
        var cell = f.Cell(0);

        f.Host.Step();
        Assert.Equal(["score 10 opponent"], log);
        // The number's own badge shows its base points before the combos begin.
        const float comboStart = InGameGridController.BadgeDelaySeconds + InGameGridController.BadgeHoldSeconds;
        // Just before the combos the badge still shows the base points. The next advance, of 0.07,
        // lands 0.02 after they start, and that 0.02 carries through the later sums.
        f.Host.Advance(comboStart - 0.05);
        Assert.Equal("+10", cell.ValidationElement!.Text);
        Assert.Equal(["score 10 opponent"], log);
        f.Host.Advance(0.07);
        // The square's wave: cell 20 (two rows, two columns away) lights 0.12 s after the step.
        Assert.Equal(["score 10 opponent", "score 20 opponent"], log);
        // The wave starts at the cell that was played, so it is lit at once while the rest of the
        // square waits.
        Assert.Equal(SquareBackState.ValidateMoveOpponent, cell.BackState);
        Assert.Equal("+20", cell.ValidationElement!.Text);
        Assert.Equal(PointValidationElement.ValidationState.Bonus, cell.ValidationElement.State);
        Assert.Equal(SquareBackState.Idle, f.Cell(20).BackState);
        // Now 0.16 into the square's wave, past cell 20's 0.12. Cell 8 lies in the row but outside
        // the square, so it stays idle.
        f.Host.Advance(0.14);
        Assert.Equal(SquareBackState.ValidateMoveOpponent, f.Cell(20).BackState);
        Assert.Equal(SquareBackState.Idle, f.Cell(8).BackState);

        // Takes off the 0.14 already spent, landing 0.02 into the row's combo.
        f.Host.Advance(V - 0.14);
        Assert.Equal("score 30 opponent", log[^1]);
        Assert.Equal("+30", cell.ValidationElement!.Text);
        // The row's wave reaches the far end of the row 8 × 0.03 = 0.24 s after it starts.
        f.Host.Advance(0.18);
        Assert.Equal(SquareBackState.Idle, f.Cell(8).BackState);
        // The row's wave stands at 0.20 before this advance and at 0.30 after it, on either side
        // of cell 8's 0.24.
        f.Host.Advance(0.1);
        Assert.Equal(SquareBackState.ValidateMoveOpponent, f.Cell(8).BackState);

        // The 0.28 is the 0.18 and 0.1 just spent, so this lands 0.02 into the column's combo.
        f.Host.Advance(V - 0.28);
        Assert.Equal("score 40 opponent", log[^1]);
        Assert.Equal("+40", cell.ValidationElement!.Text);
        // Cell 72 is the foot of the column, eight cells from the played one, so it lights after
        // the same 0.24 as the end of the row.
        f.Host.Advance(0.3);
        Assert.Equal(SquareBackState.ValidateMoveOpponent, f.Cell(72).BackState);

        // After the column's wait the lit cells go back to idle; the closing wait ends the playback.
        f.Host.Advance(V - 0.25);
        Assert.Equal(SquareBackState.Idle, f.Cell(72).BackState);
        Assert.Equal(SquareBackState.Idle, f.Cell(8).BackState);
        Assert.DoesNotContain("end", log);
        f.Host.Advance(D);
        Assert.Equal("end", log[^1]);
    }

    /// <summary>
    /// The result already carries the final totals, so the start is worked back from them: 65 - 10
    /// - 30 = 25 for the opponent. The player has no moves in it and stays at 40.
    /// </summary>
    [Fact]
    public void The_scores_rewind_at_a_turn_result_count_back_up_and_end_on_the_servers_totals()
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game(turn: false, playerTotal: 40, opponentTotal: 25));
        Assert.Equal(40, f.Score.LastPlayerScore);
        Assert.Equal(25, f.Score.LastOpponentScore);
        Assert.Equal(25L, f.Score.opponentScoreLabels[0].TargetValue);

        var moves = new[] { BoardFixture.Move(10, 4, O, 10), BoardFixture.Move(11, 5, O, 30, rows: 20) };
        var after = BoardFixture.Game([(10, 4, O), (11, 5, O)], updatedAt: "t1", playerTotal: 40, opponentTotal: 65);
        after.LastMove = new LastMoveData { ValidMoves = moves, InvalidMoves = [] };
        f.Step(after, moves);
        Assert.Equal(25, f.Score.LastOpponentScore);
        Assert.Equal(40, f.Score.LastPlayerScore);

        // The first number's 10 points land with its badge.
        f.Host.Advance(0.6);
        // Just the first number has counted: 25 + 10 = 35. The second adds its 10 base points and
        // 20 for the row, which gives 65.
        Assert.Equal(35, f.Score.LastOpponentScore);
        f.Host.Advance(5);
        Assert.Equal(65, f.Score.LastOpponentScore);
        Assert.Equal(65L, f.Score.opponentScoreLabels[0].TargetValue);
        // Both sides' queues must be drained; points left over would be taken by a later
        // notification.
        Assert.Equal((0, 0), f.Score.QueuedCounts);
    }

    /// <summary>
    /// Called with no playback running, so neither side has points queued.
    /// </summary>
    [Fact]
    public void Taking_from_an_empty_score_queue_adds_nothing()
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game(turn: false, playerTotal: 40, opponentTotal: 25));

        f.Run(() =>
        {
            f.Score.ShowPlayerScoreNotification();
            f.Score.ShowOpponentScoreNotification();
        });

        Assert.Equal(40, f.Score.LastPlayerScore);
        Assert.Equal(25, f.Score.LastOpponentScore);
    }

    [Fact]
    public void Ending_a_turn_that_gives_the_opponent_the_move_asks_for_an_in_game_interstitial()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game();
        var screen = f.Open(game);
        RecordingInterstitials ads;
        // The recorder goes on the open screen's object before the step, so it is there when the
        // playback ends.
        using (f.Scene.Enter())
        {
            ads = screen.SceneObject.AddComponent<RecordingInterstitials>();
        }

        f.StartTurn(game, 3);

        var after = BoardFixture.Game([(5, 3, P)], turn: false, updatedAt: "t1", playerTotal: 10);
        f.Step(after, [BoardFixture.Move(5, 3, P)]);
        // One number takes two delays. The checks sit 0.1 before and 0.1 after that moment, so the
        // request comes with the end of the playback, not with the step.
        f.Host.Advance(2 * D - 0.1);
        Assert.Empty(ads.Requests);
        Assert.False(f.Grid.hollowOutBack!.Active);
        f.Host.Advance(0.2);
        Assert.Equal(["in_game"], ads.Requests);
        Assert.True(f.Grid.hollowOutBack!.Active);
    }

    /// <summary>
    /// The move hands the turn to the opponent just as in an ordinary game; the tutorial status is
    /// what keeps the request away.
    /// </summary>
    [Fact]
    public void The_tutorial_game_never_asks_for_an_interstitial()
    {
        using var f = new BoardFixture();
        var screen = f.Open(BoardFixture.Game(status: GameData.StatusTutorial));
        RecordingInterstitials ads;
        using (f.Scene.Enter())
        {
            ads = screen.SceneObject.AddComponent<RecordingInterstitials>();
        }

        f.Step(BoardFixture.Game([(5, 3, P)], turn: false, status: GameData.StatusTutorial, updatedAt: "t1"), [BoardFixture.Move(5, 3, P)]);
        f.Host.Advance(3);

        Assert.Empty(ads.Requests);
    }

    [Fact]
    public void A_finished_game_tallies_the_loser_then_the_winner_and_gives_way_to_the_victory_screen()
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game(turn: false, playerTotal: 120, opponentTotal: 80));
        var last = new[] { BoardFixture.Move(10, 4, O, 10) };
        var done = BoardFixture.Game([(10, 4, O)], turn: false, status: GameData.StatusCompleted, updatedAt: "t1", playerTotal: 120, opponentTotal: 90, win: true);
        done.LastMove = new LastMoveData { ValidMoves = last, InvalidMoves = [] };
        f.Step(done, last);

        // The bar switches and the top buttons go as soon as the result is handed in, before the
        // last number has played.
        Assert.Equal(InGameStateController.BottomBarState.TallyUp, f.Bar.BarState);
        Assert.All(f.Screen!.topButtons, b => Assert.False(b.Active));
        // The playback (one number: 2 delays), then the loser's count and a second, then the winner's.
        f.Host.Advance(2 * D + 0.05);
        // The loser counts first: the opponent's 90 is set while the winner's label still stands
        // at 0.
        Assert.Equal(90L, f.Score.tallyUpOpponent!.TargetValue);
        Assert.Equal(0L, f.Score.tallyUpPlayer!.TargetValue);
        f.Host.Advance(1);
        Assert.Equal(120L, f.Score.tallyUpPlayer.TargetValue);
        Assert.IsType<InGameScreen>(f.Navigation.TopScreen);

        // One more second after the winner's, two in all, then the game-complete animation, then the result.
        f.Host.Advance(2.1);
        Assert.Equal(InGameScoreController.GameCompleteTrigger, f.Screen.GetComponent<Kolvane.Engine.Animation.Animator>()!.CurrentStateName);
        f.Host.Advance(2);
        Assert.IsType<VictoryScreen>(f.Navigation.TopScreen);
        // The result screen replaces the board instead of lying on top of it, so there is no
        // finished game to go back to.
        Assert.Single(f.Navigation.Stack);
        Assert.DoesNotContain(f.Navigation.Stack, s => s is InGameScreen);
    }

    /// <summary>
    /// With no moves to play, just the closing delay passes. The loser has 0, so the winner's 50 is
    /// set right away, where a loser with points would hold it back a second.
    /// </summary>
    [Fact]
    public void A_tally_with_a_loser_at_zero_skips_the_losers_count_and_its_second()
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game(turn: false, playerTotal: 0, opponentTotal: 50));
        var done = BoardFixture.Game(turn: false, status: GameData.StatusCompleted, updatedAt: "t1", playerTotal: 0, opponentTotal: 50, win: false);
        f.Step(done, []);

        f.Host.Advance(D + 0.05);
        Assert.Equal(50L, f.Score.tallyUpOpponent!.TargetValue);
        f.Host.Advance(2.1 + 2);
        Assert.IsType<DefeatScreen>(f.Navigation.TopScreen);
    }

    /// <summary>
    /// A resigned game goes from the closing delay straight to the notice; the tally never starts,
    /// though both sides have points.
    /// </summary>
    [Fact]
    public void An_opponent_resignation_shows_the_resigned_notice_without_a_tally_and_the_result_replaces_the_board()
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game(turn: false, playerTotal: 30, opponentTotal: 60));
        var done = BoardFixture.Game(turn: false, status: GameData.StatusResigned, updatedAt: "t1", playerTotal: 30, opponentTotal: 60, win: true);
        f.Step(done, []);
        f.Host.Advance(D + 0.1);

        Assert.IsType<OpponentResignedScreen>(f.Navigation.TopScreen);
        Assert.NotEqual(InGameStateController.BottomBarState.TallyUp, f.Bar.BarState);
        Assert.Equal(0L, f.Score.tallyUpPlayer!.TargetValue);
        Assert.Null(f.Score.Tally);

        // The result waits for the player to press the notice's button.
        f.Host.Click(f.Navigation.TopScreen!.SceneObject.Find("Card/Button0")!);
        f.Host.Advance(0.5);
        Assert.IsType<VictoryScreen>(f.Navigation.TopScreen);
        Assert.Single(f.Navigation.Stack);
        // The fixture still holds the old board after it has left the stack, which lets the test
        // see that it was destroyed.
        var board = f.Screen!;
        Assert.False(board.IsAlive);
    }

    /// <summary>
    /// The settings opened in the middle of a playback hide the board: the playback completes at once and its end
    /// still runs, so after the settings close the turn goes on (or the finished game goes to its result).
    /// </summary>
    [Fact]
    public void Settings_opened_during_the_opponents_playback_leave_the_players_turn_ready_when_they_close()
    {
        using var f = new BoardFixture();
        var log = new List<string>();
        // The opponent's turn has started, so its playback is not yet seen.
        f.Open(BoardFixture.Game(turn: false), lastMoveShowed: false);
        // Just the end event is logged here, so the log can show that it ran exactly once.
        f.Run(() => InGameGridController.OnValidation += () => log.Add("end"));
        var correct = new[] { BoardFixture.Move(10, 4, O, 10), BoardFixture.Move(20, 6, O, 10) };
        var after = BoardFixture.Game([(10, 4, O), (20, 6, O)], turn: true, updatedAt: "t1", opponentTotal: 20);
        after.LastMove = new LastMoveData { ValidMoves = correct, InvalidMoves = [] };
        f.Step(after, correct);
        f.Host.Step();
        Assert.True(f.Grid.IsPlayingBack);

        SettingsScreen settings = null!;
        // Pushed without animation, so the board is hidden at once, while the playback is still
        // under way.
        f.Run(() => settings = f.Navigation.Push<SettingsScreen>(animated: false));
        f.Host.Advance(0.5);
        Assert.False(f.Grid.IsPlayingBack);
        Assert.Equal(["end"], log);
        // Completing early still places the numbers: the last one is on the board.
        Assert.Equal(6, f.Cell(20).Number);
        // Nothing takes the settings away from the player.
        Assert.Same(settings, f.Navigation.TopScreen);

        f.Run(() => f.Navigation.Pop(animated: false));
        // The turn's start screen comes up only now, once the board is on top again.
        f.Host.Advance(0.6);
        Assert.All(f.Grid.Blocks, b => Assert.True(b.Interactable));
        Assert.IsType<StartYourTurnScreen>(f.Navigation.TopScreen);
        Assert.Equal(InGameStateController.BottomBarState.StartYourTurn, f.Bar.BarState);
    }

    /// <summary>
    /// The tally starts behind the settings, but the result must still replace the board after they
    /// close.
    /// </summary>
    [Fact]
    public void Settings_opened_during_the_last_playback_still_lead_to_the_tally_and_the_result()
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game(turn: false, playerTotal: 120, opponentTotal: 80));
        var last = new[] { BoardFixture.Move(10, 4, O, 10) };
        var done = BoardFixture.Game([(10, 4, O)], turn: false, status: GameData.StatusCompleted, updatedAt: "t1", playerTotal: 120, opponentTotal: 90, win: true);
        done.LastMove = new LastMoveData { ValidMoves = last, InvalidMoves = [] };
        f.Step(done, last);
        f.Host.Step();
        Assert.True(f.Grid.IsPlayingBack);

        f.Run(() => f.Navigation.Push<SettingsScreen>(animated: false));
        f.Host.Advance(1);
        Assert.NotNull(f.Score.Tally);
        f.Run(() => f.Navigation.Pop(animated: false));
        f.Host.Advance(6);

        Assert.IsType<VictoryScreen>(f.Navigation.TopScreen);
        Assert.DoesNotContain(f.Navigation.Stack, s => s is InGameScreen);
    }

    /// <summary>
    /// Each row pairs the correct moves with the wrong ones. Every correct number here is worth 10
    /// base points: in the second row, 50 - 20 - 20 = 10. The last row plays the player's own
    /// moves, so the score goes to the other side.
    /// </summary>
    public static TheoryData<MoveData[], MoveData[]> TurnsWithCombos => new()
    {
        // One number completing its row.
        { [BoardFixture.Move(0, 5, O, total: 30, rows: 20)], [] },
        // The last of two numbers completes its square and its column.
        { [BoardFixture.Move(10, 4, O, 10), BoardFixture.Move(20, 6, O, total: 50, columns: 20, squares: 20)], [] },
        // Both numbers complete something; the first's combos come first.
        { [BoardFixture.Move(0, 5, O, total: 30, rows: 20), BoardFixture.Move(40, 6, O, total: 30, squares: 20)], [] },
        // A wrong number between the correct ones and the combos.
        { [BoardFixture.Move(0, 5, P, total: 30, rows: 20)], [BoardFixture.Move(30, 8, P, 0)] },
    };

    [Theory]
    [MemberData(nameof(TurnsWithCombos))]
    public void Every_correct_number_shows_its_base_points_before_a_combo_replaces_them(MoveData[] correct, MoveData[] incorrect)
    {
        var (f, log) = PlayBack(correct, incorrect);
        using var _ = f;
        // Each badge a cell shows, in order (a new badge replaces the old one).
        var seen = new Dictionary<int, List<string>>();
        // The badge last seen on each cell, compared by reference. Text would not do: a number
        // completing a square and a column worth 20 each shows "Bonus +20" twice, and the second
        // would be missed.
        var last = new Dictionary<int, PointValidationElement>();
        // Samples every 0.01 seconds so that no badge slips by between two looks. The 400 rounds
        // cap the wait at 4 seconds; a playback that takes longer fails at the check for its end.
        for (var i = 0; i < 400 && !log.Contains("end"); i++)
        {
            f.Host.Advance(0.01);
            foreach (var m in correct)
            {
                if (f.Cell(m.Index).ValidationElement is not { } badge || (last.TryGetValue(m.Index, out var before) && ReferenceEquals(before, badge)))
                {
                    continue;
                }

                last[m.Index] = badge;
                (seen.TryGetValue(m.Index, out var l) ? l : seen[m.Index] = []).Add(badge.State + " " + badge.Text);
            }
        }

        Assert.Contains("end", log);
        foreach (var m in correct)
        {
            var shown = Assert.Contains(m.Index, seen);
            var basePoints = m.Total - m.Rows - m.Columns - m.Squares;
            // The base points come first, then one bonus badge per completed unit.
            Assert.Equal($"Base +{basePoints}", shown[0]);
            // The order is square, row, column, and units worth nothing are left out: 20, 0 and 20
            // give two badges. The whole sequence is compared, so an extra or repeated badge fails
            // too.
            var bonuses = new[] { m.Squares, m.Rows, m.Columns }.Where(p => p > 0).Select(p => $"Bonus +{p}");
            Assert.Equal(bonuses, shown.Skip(1));
        }
    }

    /// <summary>
    /// The second number's points must replace the first's text in the same pop-up: it shows "+15",
    /// not the sum, while the label behind it counts to 25.
    /// </summary>
    [Fact]
    public void Points_counted_onto_a_score_pop_up_beside_it_then_fade()
    {
        var (f, _) = PlayBack([BoardFixture.Move(10, 4, O, 10), BoardFixture.Move(20, 6, O, 15)], []);
        using var _ = f;
        var pop = f.Score.opponentScoreLabels[0].notificationLabel!;
        var group = pop.GetComponent<Kolvane.Engine.UI.CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);

        // The first number's points land with its badge, the second's a delay later, after the first count ended.
        f.Host.Advance(InGameGridController.BadgeDelaySeconds + 0.15);
        Assert.Equal("+10", pop.ShownText);
        Assert.True(group.Alpha > 0.9f);
        f.Host.Advance(D + 0.05);
        Assert.Equal("+15", pop.ShownText);
        Assert.Equal(25L, f.Score.opponentScoreLabels[0].TargetValue);

        f.Host.Advance(1.5);
        // Compared to two decimals, since the fade may end a hair away from zero.
        Assert.Equal(0f, group.Alpha, 2);
        // The player's pop-up stayed hidden: no points of theirs.
        Assert.Equal(0f, f.Score.playerScoreLabels[0].notificationLabel!.GetComponent<Kolvane.Engine.UI.CanvasGroup>()!.Alpha);
    }
}

/*
 * Checks that the timer row, the scores and the points badges follow the playback of a turn and
 * not the mere arrival of its data. The tests open a game, hand the board a newer state together
 * with the moves to play, and then advance the host's clock to look at chosen moments. Waiting
 * times are written as multiples of the delay between moves, so they follow that constant if it
 * changes. A state that ends the game has to clear the turn's display without replaying moves
 * already shown.
 */
using Kolvane.Board;
using Kolvane.Network;
using Kolvane.UI;
using Kolvane.Views;
using static Kolvane.Board.InGameTimerController;

namespace Kolvane.Client.Tests.Board;

/// <summary>What the board says about whose moment it is: the timer row, the scores and the playback agree with the game.</summary>
public class TurnStateTests
{
    private const long P = BoardFixture.PlayerId;
    private const long O = BoardFixture.OpponentId;

    /// <summary>The opponent's turn of two correct numbers (10 points each) arrives; afterwards it is the player's turn.</summary>
    private static (BoardFixture F, List<string> Scored) OpponentTurnArrives()
    {
        // The fixture is not disposed here. It passes to the caller, which must hold it in a using
        // variable.
        var f = new BoardFixture();
        var scored = new List<string>();
        f.Open(BoardFixture.Game(turn: false, playerTotal: 30, opponentTotal: 10));
        // The handler is attached before the turn arrives so that the first score is caught. An
        // opponent's move of ten points is recorded as "O+10".
        f.Run(() => InGameGridController.OnScoreValidation += (points, isPlayer) => scored.Add($"{(isPlayer ? "P" : "O")}+{points}"));
        MoveData[] correct = [BoardFixture.Move(10, 4, O, 10), BoardFixture.Move(20, 6, O, 10)];
        // The new state is already final: both numbers are in the grid, the turn is the player's,
        // and the opponent's total is 10 + 2 × 10 = 30. What is still to come is the showing of
        // it.
        var after = BoardFixture.Game(correct.Select(m => (m.Index, m.Value, m.Player)).ToArray(), turn: true, updatedAt: "t1",
            playerTotal: 30, opponentTotal: 30);
        after.LastMove = new LastMoveData { ValidMoves = correct, InvalidMoves = [] };
        f.Step(after, correct);
        return (f, scored);
    }

    [Fact]
    public void The_timer_row_shows_the_opponent_until_their_turn_has_been_played_back()
    {
        var (f, _) = OpponentTurnArrives();
        using var _f = f;

        f.Host.Step();
        Assert.Equal(TimerState.Opponent, f.Timer.State);
        f.Host.Advance(BoardLayout.DelayBetweenMoves);
        // One delay in, the playback is still going, so the row keeps showing the opponent
        // although the data already names the player.
        Assert.Equal(TimerState.Opponent, f.Timer.State);

        f.Host.Advance(3 * BoardLayout.DelayBetweenMoves + 0.1);
        Assert.True(f.Games.Games[BoardFixture.GameId].IsLastMoveShowed);
        Assert.Equal(TimerState.Player, f.Timer.State);
    }

    /// <summary>How the game ends after the opponent's turn was shown: the status, whether the player won.</summary>
    [Theory]
    [InlineData(GameData.StatusResigned, false)]
    [InlineData(GameData.StatusResigned, true)]
    [InlineData(GameData.StatusExpired, false)]
    public void A_game_ended_without_a_turn_does_not_play_the_last_turn_again_nor_count_its_points(string status, bool win)
    {
        var (f, scored) = OpponentTurnArrives();
        using var _f = f;
        f.Host.Advance(4 * BoardLayout.DelayBetweenMoves + 0.1);
        Assert.Equal(["O+10", "O+10"], scored);
        // Clearing the list after the first playback means that any entry found later would come
        // from a second one.
        scored.Clear();

        // The end arrives with the same last turn it had.
        var ended = BoardFixture.Game([(10, 4, O), (20, 6, O)], turn: true, status: status, updatedAt: "t2", playerTotal: 30, opponentTotal: 30, win: win);
        // The moves are new objects with the same content, so knowing them as already shown cannot
        // depend on getting the same instances back.
        ended.LastMove = new LastMoveData { ValidMoves = [BoardFixture.Move(10, 4, O, 10), BoardFixture.Move(20, 6, O, 10)], InvalidMoves = [] };
        f.Step(ended, ended.LastMove.ValidMoves!);
        var highest = (Player: 0, Opponent: 0);
        // Samples up to 120 steps of 1/30 s, four seconds in all, and keeps the highest score
        // seen. Points counted twice would show as 30 + 20 = 50 even if the display later settled
        // at 30. The loop stops once the screen is gone or closed.
        for (var i = 0; i < 120; i++)
        {
            f.Host.Advance(1 / 30.0);
            if (f.Screen is not { IsClosed: false })
            {
                break;
            }

            highest = (Math.Max(highest.Player, f.Score.LastPlayerScore), Math.Max(highest.Opponent, f.Score.LastOpponentScore));
        }

        Assert.Empty(scored);
        Assert.Equal((30, 30), highest);
        Assert.Equal(4, f.Cell(10).Number);
    }

    [Theory]
    [InlineData(GameData.StatusCompleted)]
    [InlineData(GameData.StatusResigned)]
    [InlineData(GameData.StatusExpired)]
    public void A_finished_game_shows_no_side_and_no_running_bar(string status)
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game(turn: true));
        Assert.Equal(TimerState.Player, f.Timer.State);

        // The turn flag stays true in the finished state, so the side can disappear only because
        // of the status.
        f.Step(BoardFixture.Game(turn: true, status: status, updatedAt: "t1"), []);
        f.Host.Step();

        Assert.Equal(TimerState.None, f.Timer.State);
        Assert.True(f.Screen!.SceneObject.Find("Timer/GameOver")!.Active);
        Assert.False(f.Screen!.SceneObject.Find("Timer/PlayerTimer")!.Active);
    }

    [Fact]
    public void Resigning_in_the_middle_of_a_turn_takes_the_unplayed_numbers_away()
    {
        using var f = new BoardFixture();
        var data = BoardFixture.Game(turn: true);
        f.Open(data, lastMoveShowed: true);
        f.StartTurn(data, 2, 2, 1);
        // Confirms that three numbers were there, without which the zero at the end would prove
        // nothing.
        Assert.Equal(3, f.Tray.numbersRoot!.ChildCount);

        f.Step(BoardFixture.Game(turn: false, status: GameData.StatusResigned, updatedAt: "t1"), []);
        f.Host.Step();

        Assert.Equal(0, f.Tray.numbersRoot!.ChildCount);
    }
}

/// <summary>
/// Relies on drawing order being hierarchy order, so the test can compare positions in the list of
/// blocks instead of looking at pixels.
/// </summary>
public class BadgeOrderTests
{
    private const long O = BoardFixture.OpponentId;

    /// <summary>Cells of one turn (board indices, in playback order), neighbours across a square's edge among them.</summary>
    [Theory]
    [InlineData(new[] { 2, 3, 4 })]
    [InlineData(new[] { 20, 11, 10 })]
    [InlineData(new[] { 40, 41, 30 })]
    public void Each_new_points_badge_is_drawn_over_every_cell_and_badge_before_it(int[] cells)
    {
        // In the first case 2 and 3 lie on either side of a square's edge. In the second the
        // indices fall, so the order of playback must win over the order of the cells.
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game(turn: false));
        var moves = cells.Select((c, i) => BoardFixture.Move(c, i + 1, O, 10)).ToArray();
        var after = BoardFixture.Game(moves.Select(m => (m.Index, m.Value, m.Player)).ToArray(), turn: true, updatedAt: "t1", opponentTotal: 30);
        after.LastMove = new LastMoveData { ValidMoves = moves, InvalidMoves = [] };
        f.Step(after, moves);

        // Number i shows at i delays, its badge half a second (the badge delay) later.
        f.Host.Step();
        // The extra 0.02 s puts the check just after the first badge appears. Each later pass adds
        // one full delay, which keeps the same margin for the following badges.
        f.Host.Advance(InGameGridController.BadgeDelaySeconds + 0.02);
        for (var i = 0; i < cells.Length; i++)
        {
            if (i > 0)
            {
                f.Host.Advance(BoardLayout.DelayBetweenMoves);
            }

            var withBadge = f.Cell(cells[i]);
            // The badge must exist before its order is checked; otherwise a cell could be last
            // without any badge to draw.
            Assert.NotNull(withBadge.ValidationElement);
            // Drawing follows the hierarchy: the newest badge's cell comes last of all 81.
            var order = f.Screen!.SceneObject.GetComponentsInChildren<Kolvane.Board.Block>();
            Assert.Same(withBadge, order[^1]);
        }
    }
}

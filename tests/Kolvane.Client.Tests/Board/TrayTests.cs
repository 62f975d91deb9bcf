/*
 * Drives a board through pointer and keyboard input and checks the tray of dealt numbers: how its
 * buttons are made, how they move between Idle, Picked and None, and when the turn may end. Each
 * test opens a game and, where it needs numbers, starts a turn with dealt values; only that second
 * step fills the tray. Placing by pointer takes two taps in order, first the cell and then the
 * number. Buttons are addressed by their place in dealt order, cells by index with nine to a row,
 * so index plus nine is the cell below.
 */
using Kolvane.Board;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.UI;
using Kolvane.Network;
using static Kolvane.Board.AvailableNumberButton;

namespace Kolvane.Client.Tests.Board;

public class TrayTests
{
    [Fact]
    public void Dealt_numbers_make_one_button_each_in_dealt_order()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game();
        f.Open(game);
        f.StartTurn(game, 3, 3, 7);

        // The two 3s stay separate buttons. Equal values are not merged, so a button must be found
        // by its position and not by its number.
        Assert.Equal([3, 3, 7], f.Tray.numbers.Select(b => b.Number));
        Assert.Equal(3, f.Tray.numbersRoot!.ChildCount);
        Assert.All(f.Tray.numbers, b => Assert.Equal(NumberState.Idle, b.State));
        Assert.Equal("3", f.Tray.numbers[0].unselectedButton!.GetComponentInChildren<Kolvane.Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void The_turn_may_end_once_every_dealt_number_is_placed_and_not_while_one_is_dragged_out_again()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game();
        f.Open(game);
        f.StartTurn(game, 3, 3, 7);
        var ready = new List<bool>();
        // Subscribing after the turn has started keeps events from the making of the tray out of
        // the list, so the entries below belong to placements only.
        f.Run(() => InGameNumbersController.OnCheckEndTurn += ready.Add);

        f.Host.Click(f.Cell(1).SceneObject);
        f.Host.Click(f.Tray.numbers[0].SceneObject);
        f.Host.Click(f.Cell(2).SceneObject);
        f.Host.Click(f.Tray.numbers[1].SceneObject);
        Assert.False(f.Tray.IsEndTurnReady);
        // Each placement raises the event once with the readiness at that moment. Both are false
        // here because the 7 is still in the tray; the taps on cells raise nothing.
        Assert.Equal([false, false], ready);

        f.Host.Click(f.Cell(3).SceneObject);
        f.Host.Click(f.Tray.numbers[2].SceneObject);
        Assert.True(f.Tray.IsEndTurnReady);
        Assert.Equal([false, false, true], ready);
        Assert.Equal(InGameStateController.BottomBarState.EndTurn, f.Bar.BarState);

        // Dragging a pending number out of its cell: the number is lifted again, so the turn is not ready.
        var start = f.Host.CenterOf(f.Cell(3).SceneObject);
        // The press starts on the cell, not on the tray button, because a placed number is lifted
        // by dragging its cell. The pointer moves 40 and then 90 units away while held.
        f.Host.PointerMove(start);
        f.Host.PointerDown();
        f.Host.PointerMove(start + new System.Numerics.Vector2(0, 40));
        f.Host.PointerMove(start + new System.Numerics.Vector2(0, 90));
        Assert.Equal(NumberState.Picked, f.Tray.numbers[2].State);
        Assert.True(f.Tray.numbers[2].IsDragged);
        Assert.Equal(0, f.Cell(3).Number);
        Assert.False(f.Tray.IsEndTurnReady);
        // Only the last event is checked, so the test does not fix how many events a drag raises.
        Assert.False(ready[^1]);
        Assert.Equal(InGameStateController.BottomBarState.PlayerTurn, f.Bar.BarState);

        // Released on the cell below: the number lands there and the turn is ready again.
        f.Host.PointerUp(f.Host.CenterOf(f.Cell(12).SceneObject));
        Assert.Equal(7, f.Cell(12).Number);
        Assert.True(f.Tray.IsEndTurnReady);
    }

    [Fact]
    public void Without_a_running_turn_timer_no_tray_is_made_and_the_turn_cannot_end()
    {
        using var f = new BoardFixture();
        // The numbers are in the game data here, yet no turn is started, which shows that the data
        // alone does not fill the tray.
        f.Open(BoardFixture.Game(numbers: [1, 2, 3]));

        Assert.Empty(f.Tray.numbers);
        Assert.Equal(0, f.Tray.numbersRoot!.ChildCount);
        // An empty tray must not count as "everything placed", although no number is left to
        // place.
        Assert.False(f.Tray.IsEndTurnReady);
    }

    [Fact]
    public void During_the_opponents_turn_the_turn_is_never_ready_whatever_the_tray_holds()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game(turn: false);
        f.Open(game);
        f.StartTurn(game, 4);
        Assert.Single(f.Tray.numbers);

        f.Host.Click(f.Cell(9).SceneObject);
        f.Host.Click(f.Tray.numbers[0].SceneObject);

        // The placement itself works: None is the state of a button whose number lies in a cell.
        // With the only number placed, the false below can come only from the turn being the
        // opponent's.
        Assert.Equal(NumberState.None, f.Tray.numbers[0].State);
        Assert.False(f.Tray.IsEndTurnReady);
    }

    [Fact]
    public void Tapping_the_picked_number_again_puts_every_number_down_and_clears_the_selection()
    {
        using var f = new BoardFixture();
        // Cell 0 already holds a 5, so a number tapped while that cell is selected cannot be
        // placed and is picked instead. The test uses this to reach the Picked state.
        var game = BoardFixture.Game([(0, 5, 0)]);
        f.Open(game);
        f.StartTurn(game, 3, 7);
        f.Host.Click(f.Cell(0).SceneObject);
        f.Host.Click(f.Tray.numbers[0].SceneObject);
        Assert.Equal(NumberState.Picked, f.Tray.numbers[0].State);
        f.Host.Click(f.Cell(44).SceneObject);
        // Tapping an empty cell while a number is picked selects the cell and puts the number
        // down; it does not place it. The next tap on a button does the placing.
        Assert.Equal(NumberState.Idle, f.Tray.numbers[0].State);
        f.Host.Click(f.Tray.numbers[1].SceneObject);
        Assert.Equal(7, f.Cell(44).Number);
        f.Host.Click(f.Cell(0).SceneObject);
        f.Host.Click(f.Tray.numbers[0].SceneObject);
        Assert.Equal(NumberState.Picked, f.Tray.numbers[0].State);

        // The picked number shows its picked face; a tap on it is a tap on "none".
        f.Host.Click(f.Tray.numbers[0].selectedButton!.SceneObject);

        // Button 1 is left out by the filter because its 7 lies in cell 44 and its state is None.
        Assert.All(f.Tray.numbers.Where(b => b.State != NumberState.None), b => Assert.Equal(NumberState.Idle, b.State));
        Assert.Null(f.Grid.SelectedBlock);
    }

    [Fact]
    public void A_turn_result_destroys_the_tray_at_once_and_the_next_turn_makes_a_new_one()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game();
        f.Open(game);
        f.StartTurn(game, 3, 7);
        // The buttons are copied to an array because the tray's own list is emptied by the result,
        // and the old instances are needed to check that they are no longer alive.
        var first = f.Tray.numbers.ToArray();

        f.Step(BoardFixture.Game(turn: false, updatedAt: "t1"), []);
        Assert.Empty(f.Tray.numbers);
        Assert.Equal(0, f.Tray.numbersRoot!.ChildCount);
        Assert.All(first, b => Assert.False(b.IsAlive));

        f.Host.Advance(2);
        var next = BoardFixture.Game(updatedAt: "t2");
        f.StartTurn(next, 9);
        Assert.Equal([9], f.Tray.numbers.Select(b => b.Number));
    }

    [Fact]
    public void Keyboard_play_moves_the_selection_places_dealt_numbers_returns_them_and_ends_the_turn()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game([(40, 1, 0)]);
        f.Open(game);
        f.StartTurn(game, 3, 7);

        f.Host.PressKey(Key.Right);
        // The first arrow key selects cell 40, the centre of the board (row 4, column 4). Right
        // and Down then lead to 41 and 41 + 9 = 50.
        Assert.Equal(40, f.Grid.SelectedBlock!.Index);
        f.Host.PressKey(Key.Right);
        f.Host.PressKey(Key.Down);
        Assert.Equal(50, f.Grid.SelectedBlock!.Index);
        f.Host.PressKey(Key.D7);
        Assert.Equal(7, f.Cell(50).Number);
        Assert.Same(f.Tray.numbers[1], f.Cell(50).LinkedNumberButton);
        // Another number into the same cell replaces the pending one, which goes back to the tray.
        f.Host.PressKey(Key.D3);
        Assert.Equal(3, f.Cell(50).Number);
        Assert.Equal(NumberState.Idle, f.Tray.numbers[1].State);
        // A number that is not dealt, and a given number's cell, take nothing.
        f.Host.PressKey(Key.D5);
        // The 5 was refused, so cell 50 keeps its 3. Left and Up go through 49 to 40, which holds
        // the given 1.
        f.Host.PressKey(Key.Left);
        f.Host.PressKey(Key.Up);
        Assert.Equal(40, f.Grid.SelectedBlock!.Index);
        f.Host.PressKey(Key.D7);
        Assert.Equal(1, f.Cell(40).Number);
        Assert.Null(f.Cell(40).LinkedNumberButton);

        f.Host.PressKey(Key.Enter);
        // Enter is ignored while the 7 is still in the tray.
        Assert.Empty(f.Sender.Sent);
        f.Host.PressKey(Key.Down);
        f.Host.PressKey(Key.Right);
        f.Host.PressKey(Key.Backspace);
        Assert.Equal(0, f.Cell(50).Number);
        Assert.Equal(NumberState.Idle, f.Tray.numbers[0].State);
        f.Host.PressKey(Key.D3);
        f.Host.PressKey(Key.Right);
        f.Host.PressKey(Key.D7);
        Assert.True(f.Tray.IsEndTurnReady);
        f.Host.PressKey(Key.Enter);

        var sent = Assert.Single(f.Sender.Sent);
        Assert.Equal(BoardFixture.GameId, sent.GameId);
        // The sent turn holds the final placement only: the 7 first put into cell 50 and the 3
        // taken back with Backspace leave no trace.
        Assert.Equal([(50, 3), (51, 7)], sent.Moves.Select(m => (m.Index, m.Value)));
        Assert.Contains(AnalyticsEventKeys.EndTurnClick, f.Events.Names);
    }
}

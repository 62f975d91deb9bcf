/*
 * Checks how the in-game board answers taps and drags: where cells sit, how a selection colours
 * them, and how numbers travel between tray and cells. Each test builds its own BoardFixture,
 * opens a game record and drives the headless host before reading cells, tray buttons and haptics.
 * Tests that place numbers call StartTurn after Open with the same record, since that call
 * supplies the tray's numbers, in the order given. Time moves only through the host, so the
 * highlight wave has to be waited for with Advance.
 */
using Kolvane.Board;
using Kolvane.Device;
using Kolvane.Engine.UI;
using static Kolvane.Board.Block;

namespace Kolvane.Client.Tests.Board;

public class GridTests
{
    /// <summary>
    /// Owner ids for the (index, number, owner) entries of a board; an owner of 0 there marks a
    /// given number, which belongs to neither player.
    /// </summary>
    private const long P = BoardFixture.PlayerId;
    private const long O = BoardFixture.OpponentId;

    /// <summary>
    /// Indexes run row by row over nine columns. With row = index / 9 and column = index % 9, the
    /// square is row / 3 * 3 + column / 3 and the child is row % 3 * 3 + column % 3. Index 27 is
    /// row 3, column 0, hence square 3, child 0; index 8 is row 0, column 8, hence square 2, child
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(40, 4, 4)]
    [InlineData(80, 8, 8)]
    [InlineData(27, 3, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(8, 2, 2)]
    [InlineData(72, 6, 6)]
    public void Cells_sit_in_their_square_container_at_their_place_in_the_square(int index, int square, int child)
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game());

        var cell = f.Cell(index);
        Assert.Equal(index, cell.Index);
        Assert.Equal(square, cell.CellNumber);
        Assert.Equal(square, BoardGeometry.SquareOf(index));
        // Climbs from the cell to its square and on to the parent of the squares, then comes down
        // again by the expected positions; ending at the same object proves both the nesting and
        // the sibling order.
        Assert.Same(cell.SceneObject, cell.SceneObject.Parent!.Parent!.GetChild(square).GetChild(child));
    }

    [Fact]
    public void The_board_shows_the_game_with_the_owners_number_looks()
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game([(0, 5, 0), (1, 3, P), (2, 4, O)]));

        Assert.Equal(5, f.Cell(0).Number);
        Assert.Equal(SquareLabelState.Idle, f.Cell(0).LabelState);
        Assert.Equal(SquareLabelState.PlayerPlaced, f.Cell(1).LabelState);
        Assert.Equal(SquareLabelState.OpponentPlaced, f.Cell(2).LabelState);
        Assert.Equal("5", f.Cell(0).label!.Value);
        // A cell without an entry shows an empty label, not a zero.
        Assert.Equal(string.Empty, f.Cell(3).label!.Value);
        Assert.All(f.Grid.Blocks, b => Assert.Equal(SquareBackState.Idle, b.BackState));
    }

    [Fact]
    public void Selecting_a_cell_highlights_its_units_and_same_numbers_in_a_wave_from_it()
    {
        // It is not the player's turn here, so this also shows that selecting works while waiting.
        // The three fives have different owners, which is what separates the label checks below.
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game([(0, 5, 0), (40, 5, O), (80, 5, P), (8, 2, 0)], turn: false));
        f.Host.Click(f.Cell(0).SceneObject);

        // The wave spreads 0.03 s per step; cell 80 is 16 steps away.
        f.Host.Advance(0.45);
        // After 0.45 s the wave has reached cells 8, 72 and 40, each 8 steps away and due at 0.24
        // s, but not cell 80, due at 16 × 0.03 = 0.48 s. The further 0.06 s brings the total to
        // 0.51 s.
        Assert.Equal(SquareBackState.Selected, f.Cell(0).BackState);
        Assert.Equal(SquareBackState.Highlighted, f.Cell(8).BackState);
        Assert.Equal(SquareBackState.Highlighted, f.Cell(72).BackState);
        // Cell 20 (row 2, column 2) shares only the square with cell 0, while cell 8 shares the
        // row and cell 72 the column, so the three checks cover one kind of unit each.
        Assert.Equal(SquareBackState.Highlighted, f.Cell(20).BackState);
        Assert.Equal(SquareBackState.SameAsSelected, f.Cell(40).BackState);
        Assert.Equal(SquareBackState.Idle, f.Cell(80).BackState);
        f.Host.Advance(0.06);
        Assert.Equal(SquareBackState.SameAsSelected, f.Cell(80).BackState);
        Assert.Equal(SquareLabelState.SameAsSelected, f.Cell(80).LabelState);
        // The opponent's and the given numbers keep their number look, also when selected.
        Assert.Equal(SquareLabelState.OpponentPlaced, f.Cell(40).LabelState);
        Assert.Equal(SquareLabelState.Idle, f.Cell(0).LabelState);
        // Cell 41 (row 4, column 5) is empty and shares no unit with cell 0, so the wave passes it
        // without a change.
        Assert.Equal(SquareBackState.Idle, f.Cell(41).BackState);
        Assert.Same(f.Cell(0), f.Grid.SelectedBlock);
    }

    [Fact]
    public void The_highlight_of_a_cell_starts_its_distance_times_three_hundredths_after_the_selection()
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game(turn: false));
        f.Host.Click(f.Cell(0).SceneObject);

        // Cell 8 is eight steps along the row: its highlight comes 0.24 s after the tap.
        f.Host.Advance(0.2);
        // Cell 2 was due at 2 × 0.03 = 0.06 s and is already lit; the next 0.07 s takes the clock
        // to 0.27 s, just past cell 8's start.
        Assert.Equal(SquareBackState.Highlighted, f.Cell(2).BackState);
        Assert.Equal(SquareBackState.Idle, f.Cell(8).BackState);
        f.Host.Advance(0.07);
        Assert.Equal(SquareBackState.Highlighted, f.Cell(8).BackState);
    }

    [Fact]
    public void Clicking_the_selected_cell_again_raises_no_selection()
    {
        using var f = new BoardFixture();
        f.Open(BoardFixture.Game(turn: false));
        var selected = new List<int>();
        // Subscribing after Open keeps anything raised while the screen opens out of the list. The
        // later click on cell 11 shows that the event still fires once the repeated click has been
        // ignored.
        f.Run(() => InGameGridController.OnBlockSelected += b => selected.Add(b.Index));

        f.Host.Click(f.Cell(10).SceneObject);
        f.Host.Click(f.Cell(10).SceneObject);
        f.Host.Click(f.Cell(11).SceneObject);

        Assert.Equal([10, 11], selected);
    }

    [Fact]
    public void Tapping_a_tray_number_with_no_cell_selected_shows_that_number_everywhere_at_once()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game([(0, 3, 0), (80, 3, O), (40, 4, 0)]);
        f.Open(game);
        f.StartTurn(game, 3, 7);

        f.Host.Click(f.Tray.numbers[0].SceneObject);
        // A single step is enough: with no selected cell there is no starting point for a wave, so
        // the far corner, cell 80, changes together with cell 0.
        f.Host.Step();

        Assert.Null(f.Grid.SelectedBlock);
        Assert.Equal(SquareBackState.SameAsSelected, f.Cell(0).BackState);
        Assert.Equal(SquareBackState.SameAsSelected, f.Cell(80).BackState);
        Assert.Equal(SquareBackState.Idle, f.Cell(40).BackState);
        Assert.DoesNotContain(f.Grid.Blocks, b => b.BackState is SquareBackState.Selected or SquareBackState.Highlighted);
        Assert.Equal(AvailableNumberButton.NumberState.Picked, f.Tray.numbers[0].State);
    }

    [Fact]
    public void A_tap_on_a_number_places_it_in_the_selected_empty_cell()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game([(0, 5, 0)]);
        f.Open(game);
        f.StartTurn(game, 3, 7);
        var ready = new List<bool>();
        // The list starts after the turn has begun, so it holds just the report caused by the
        // placement: one false, while the 3 is still in the tray.
        f.Run(() => InGameNumbersController.OnCheckEndTurn += ready.Add);

        f.Host.Click(f.Cell(12).SceneObject);
        f.Host.Click(f.Tray.numbers[1].SceneObject);

        var cell = f.Cell(12);
        Assert.Equal(7, cell.Number);
        Assert.Same(f.Tray.numbers[1], cell.LinkedNumberButton);
        Assert.NotNull(cell.Tile);
        Assert.Equal(7, cell.Tile!.ShownNumber);
        Assert.Equal(SquareLabelState.Selected, cell.LabelState);
        // A button whose number lies on the board is in state None; the cell's LinkedNumberButton
        // is what ties the two together until the number is moved or returned.
        Assert.Equal(AvailableNumberButton.NumberState.None, f.Tray.numbers[1].State);
        Assert.Same(cell, f.Grid.SelectedBlock);
        Assert.Contains(HapticFeedbackType.ImpactLight, f.Haptics.Triggered);
        Assert.Equal([false], ready);
    }

    /// <summary>
    /// A given number cannot be overwritten. The tap drops the selection instead and leaves the
    /// tray number picked, as if no cell had been selected.
    /// </summary>
    [Fact]
    public void A_tap_on_a_number_while_the_selected_cell_holds_a_given_number_deselects_it()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game([(0, 5, 0)]);
        f.Open(game);
        f.StartTurn(game, 3);

        f.Host.Click(f.Cell(0).SceneObject);
        f.Host.Click(f.Tray.numbers[0].SceneObject);

        Assert.Null(f.Grid.SelectedBlock);
        Assert.Equal(5, f.Cell(0).Number);
        Assert.Null(f.Cell(0).LinkedNumberButton);
        Assert.Equal(AvailableNumberButton.NumberState.Picked, f.Tray.numbers[0].State);
    }

    [Fact]
    public void A_second_number_tapped_onto_a_pending_cell_deselects_but_dragged_there_replaces_the_first()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game();
        f.Open(game);
        f.StartTurn(game, 3, 7);
        var cell = f.Cell(30);
        var three = f.Tray.numbers[0];
        var seven = f.Tray.numbers[1];
        f.Host.Click(cell.SceneObject);
        f.Host.Click(three.SceneObject);
        Assert.Same(three, cell.LinkedNumberButton);

        // The tap leaves the 3 in its cell and only clears the selection; replacing a pending
        // number takes a drag.
        f.Host.Click(seven.SceneObject);
        Assert.Null(f.Grid.SelectedBlock);
        Assert.Same(three, cell.LinkedNumberButton);

        f.Host.Drag(seven.SceneObject, cell.SceneObject);
        Assert.Equal(7, cell.Number);
        Assert.Same(seven, cell.LinkedNumberButton);
        Assert.Equal(AvailableNumberButton.NumberState.None, seven.State);
        // The replaced 3 is available in the tray again, so the two buttons have swapped roles:
        // one number on the board, one idle.
        Assert.Equal(AvailableNumberButton.NumberState.Idle, three.State);
        Assert.False(seven.IsDragged);
        Assert.Equal(System.Numerics.Vector2.One, seven.moveTransform!.LocalScale);
    }

    [Fact]
    public void A_pending_number_dragged_to_an_empty_cell_moves_there()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game();
        f.Open(game);
        f.StartTurn(game, 3, 7);
        var a = f.Cell(30);
        var b = f.Cell(50);
        f.Host.Click(a.SceneObject);
        f.Host.Click(f.Tray.numbers[0].SceneObject);

        f.Host.Drag(a.SceneObject, b.SceneObject);

        Assert.Equal(0, a.Number);
        Assert.Null(a.LinkedNumberButton);
        // The source cell must be emptied completely, number, link and look, or the same button
        // would count for two cells.
        Assert.Equal(SquareLabelState.Idle, a.LabelState);
        Assert.Equal(3, b.Number);
        Assert.Same(f.Tray.numbers[0], b.LinkedNumberButton);
        Assert.Equal(SquareLabelState.Selected, b.LabelState);
        Assert.NotNull(b.Tile);
        Assert.Equal(AvailableNumberButton.NumberState.None, f.Tray.numbers[0].State);
        // Projecting to index and value compares just these two by value, leaving the other move
        // fields out of the check.
        Assert.Equal([new { Index = 50, Value = 3 }], f.Grid.GetPlayerMoveData().Select(m => new { m.Index, m.Value }));
    }

    [Fact]
    public void A_pending_number_dropped_outside_the_board_goes_back_to_the_tray_with_the_warning_haptic()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game();
        f.Open(game);
        f.StartTurn(game, 3, 7);
        var a = f.Cell(30);
        f.Host.Click(a.SceneObject);
        f.Host.Click(f.Tray.numbers[0].SceneObject);
        // Placing the number triggered a haptic of its own; without clearing it, the exact
        // comparison with a single Warning below would fail.
        f.Haptics.ClearHistory();

        // Up into the players' card, away from every cell.
        f.Host.DragBy(a.SceneObject, new System.Numerics.Vector2(0, -700));

        Assert.Equal(0, a.Number);
        Assert.Null(a.LinkedNumberButton);
        Assert.Null(a.Tile);
        var button = f.Tray.numbers[0];
        // The drag has altered the button's presentation, so the return is checked piece by piece:
        // scale, position, sorting, and raycasts, without which the button could not be tapped or
        // dragged again.
        Assert.Equal(AvailableNumberButton.NumberState.Idle, button.State);
        Assert.Equal(System.Numerics.Vector2.One, button.moveTransform!.LocalScale);
        Assert.Equal(System.Numerics.Vector2.Zero, button.moveTransform.AnchoredPosition);
        Assert.True(button.canvasGroup!.BlocksRaycasts);
        Assert.False(button.canvas!.OverrideSorting);
        Assert.Equal([HapticFeedbackType.Warning], f.Haptics.Triggered);
        Assert.Empty(f.Grid.GetPlayerMoveData());
    }

    [Fact]
    public void A_tray_number_dropped_outside_the_board_returns_unscaled_with_the_warning_haptic()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game();
        f.Open(game);
        f.StartTurn(game, 3);
        var button = f.Tray.numbers[0];
        f.Haptics.ClearHistory();

        f.Host.DragBy(button.SceneObject, new System.Numerics.Vector2(0, -1300));

        Assert.Equal(AvailableNumberButton.NumberState.Idle, button.State);
        Assert.Equal(System.Numerics.Vector2.One, button.moveTransform!.LocalScale);
        Assert.Equal([HapticFeedbackType.Warning], f.Haptics.Triggered);
        // Checks the whole board, because a drop landing on any cell would show up as a link to
        // this button.
        Assert.All(f.Grid.Blocks, b => Assert.Null(b.LinkedNumberButton));
    }

    /// <summary>
    /// Unlike a drop outside the board, a drop on an occupied given cell does not send the number
    /// to the tray: cell 30 keeps its number, tile and link, and the button stays in state None.
    /// </summary>
    [Fact]
    public void A_pending_number_dropped_on_a_given_number_comes_back_to_its_cell()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game([(31, 9, 0)]);
        f.Open(game);
        f.StartTurn(game, 3);
        var a = f.Cell(30);
        f.Host.Click(a.SceneObject);
        f.Host.Click(f.Tray.numbers[0].SceneObject);

        f.Host.Drag(a.SceneObject, f.Cell(31).SceneObject);

        Assert.Equal(3, a.Number);
        Assert.Same(f.Tray.numbers[0], a.LinkedNumberButton);
        Assert.NotNull(a.Tile);
        Assert.Equal(9, f.Cell(31).Number);
        Assert.Equal(AvailableNumberButton.NumberState.None, f.Tray.numbers[0].State);
        Assert.False(a.IsDragged);
    }

    [Fact]
    public void The_turn_is_the_pending_numbers_in_cell_order_and_empty_without_any()
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game();
        f.Open(game);
        Assert.Empty(f.Grid.GetPlayerMoveData());
        f.StartTurn(game, 3, 7);

        // Cell 60 is filled before cell 5 on purpose: the result must follow the cell index, not
        // the order of placing, so the 7 in cell 5 comes before the 3 in cell 60.
        f.Host.Click(f.Cell(60).SceneObject);
        f.Host.Click(f.Tray.numbers[0].SceneObject);
        f.Host.Click(f.Cell(5).SceneObject);
        f.Host.Click(f.Tray.numbers[1].SceneObject);

        var moves = f.Grid.GetPlayerMoveData();
        Assert.Equal([5, 60], moves.Select(m => m.Index));
        Assert.Equal([7, 3], moves.Select(m => m.Value));
        Assert.All(moves, m => Assert.Equal(BoardFixture.PlayerId, m.Player));
        // Pending moves carry no points yet, so their Total stays 0.
        Assert.All(moves, m => Assert.Equal(0, m.Total));
    }
}

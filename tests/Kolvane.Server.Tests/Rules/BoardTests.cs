/*
 * Covers Board's text conversion and its grid checks, using one known puzzle and its solution from
 * Grids. Cells are numbered row by row, so cell 10 is the second cell of the second row.
 */
using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Tests.Rules;

public class BoardTests
{
    [Fact]
    public void Parse_reads_digits_dots_and_line_breaks_and_format_writes_them_back()
    {
        string dotted = Grids.ClassicPuzzle.Replace('0', '.');
        string lined = string.Join("\n", Enumerable.Range(0, 9).Select(r => dotted.Substring(r * 9, 9)));
        var grid = Board.Parse(lined);
        Assert.Equal(Grids.Parse(Grids.ClassicPuzzle), grid);
        Assert.Equal(Grids.ClassicPuzzle, Board.Format(grid));
    }

    /// <summary>
    /// The last case still holds a whole grid after its stray letter, so a parser that skipped
    /// unknown characters would wrongly accept it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12345678")]
    [InlineData(Grids.ClassicPuzzle + "0")]
    [InlineData("x" + Grids.ClassicPuzzle)]
    public void Parse_refuses_text_that_is_not_a_grid(string text)
        => Assert.Throws<FormatException>(() => Board.Parse(text));

    [Theory]
    [InlineData(0, 1, true)]    // two 5s in one row
    [InlineData(0, 9, true)]    // ... in one column
    [InlineData(0, 10, true)]   // ... in one square
    [InlineData(0, 40, false)]  // unrelated cells
    public void Well_formed_means_no_repeated_number_in_a_unit(int a, int b, bool clash)
    {
        var grid = new byte[81];
        grid[a] = 5;
        grid[b] = 5;
        Assert.Equal(!clash, Board.IsWellFormed(grid));
    }

    [Fact]
    public void Solved_full_and_agreeing_grids_are_recognised()
    {
        var solution = Grids.Parse(Grids.ClassicSolution);
        var puzzle = Grids.Parse(Grids.ClassicPuzzle);
        Assert.True(Board.IsSolved(solution));
        Assert.False(Board.IsSolved(puzzle));
        Assert.True(Board.Agrees(puzzle, solution));
        Assert.Equal(81 - 30, Board.CountEmpty(puzzle));

        // Swapping two neighbours keeps row 0 complete but repeats a number in columns 0 and 1, so
        // the grid is full yet unsolved. The clone keeps the solution intact for the Agrees check.
        var swapped = (byte[])solution.Clone();
        (swapped[0], swapped[1]) = (swapped[1], swapped[0]);
        Assert.True(Board.IsFull(swapped));
        Assert.False(Board.IsSolved(swapped));
        Assert.False(Board.Agrees(swapped, solution));
        // A wrong length is answered with false, not an exception.
        Assert.False(Board.IsWellFormed(new byte[80]));
    }
}

using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Tests.Rules;

/// <summary>
/// The generator's question after emptying a cell, "does the cell admit another number?", must answer exactly what
/// counting solutions answers.
/// </summary>
public class SolutionWithoutTests
{
    public static TheoryData<string> Puzzles() => SudokuSolverTests.UniquePuzzles();

    [Theory]
    [MemberData(nameof(Puzzles))]
    public void Emptying_a_given_loses_uniqueness_exactly_when_the_cell_admits_another_number(string text)
    {
        var puzzle = Grids.Parse(text);
        for (int cell = 0; cell < 81; cell++)
        {
            int value = puzzle[cell];
            if (value == 0)
            {
                continue;
            }

            var emptied = (byte[])puzzle.Clone();
            emptied[cell] = 0;
            Assert.Equal(SudokuSolver.CountSolutions(emptied, 2) == 2, SudokuSolver.HasSolutionWithout(emptied, cell, value));
        }
    }

    [Theory]
    [MemberData(nameof(Puzzles))]
    public void In_a_unique_puzzle_an_open_cell_admits_every_number_but_its_own_never(string text)
    {
        var puzzle = Grids.Parse(text);
        var solution = new byte[81];
        Assert.True(SudokuSolver.TrySolve(puzzle, solution));
        for (int cell = 0; cell < 81; cell += 7)
        {
            if (puzzle[cell] != 0)
            {
                continue;
            }

            for (int value = 1; value <= 9; value++)
            {
                // The one solution has solution[cell] there: without it nothing is left; without another number
                // the solution itself remains.
                if (value == solution[cell])
                {
                    Assert.False(SudokuSolver.HasSolutionWithout(puzzle, cell, value));
                }
                else
                {
                    Assert.True(SudokuSolver.HasSolutionWithout(puzzle, cell, value));
                }
            }
        }
    }

    [Fact]
    public void A_grid_with_many_solutions_admits_other_numbers_and_a_clash_admits_none()
    {
        var empty = new byte[81];
        Assert.True(SudokuSolver.HasSolutionWithout(empty, 40, 5));
        var clash = Grids.Parse(Grids.ClassicPuzzle);
        clash[1] = 5; // two 5s in the first row: no solution at all
        Assert.False(SudokuSolver.HasSolutionWithout(clash, 2, 1));
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(81, 1)]
    [InlineData(0, 1)]    // not an empty cell in the classic puzzle
    [InlineData(2, 0)]
    [InlineData(2, 10)]
    public void Bad_questions_are_refused(int cell, int value)
    {
        var grid = Grids.Parse(Grids.ClassicPuzzle);
        Assert.ThrowsAny<ArgumentException>(() => SudokuSolver.HasSolutionWithout(grid, cell, value));
    }
}

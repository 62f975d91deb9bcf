/*
 * Exercises TrySolve, CountSolutions and HasUniqueSolution on grids with no, one, two and many
 * solutions. Puzzles are parsed from text to 81 bytes, 0 marking an empty cell, and answers are
 * judged by the checks in Grids or against a written solution. Unsolvable or malformed input must
 * give false and a count of 0 and leave the output alone, while a limit of 0 or a short output
 * buffer must throw. UniquePuzzles also feeds SolutionWithoutTests.
 */
using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Tests.Rules;

public class SudokuSolverTests
{
    public static TheoryData<string> UniquePuzzles()
    {
        var data = new TheoryData<string> { Grids.ClassicPuzzle };
        foreach (var p in Grids.Hard.Concat(Grids.Minimal))
        {
            data.Add(p);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(UniquePuzzles))]
    public void Solves_known_puzzles_to_a_valid_grid_that_keeps_the_givens(string text)
    {
        var puzzle = Grids.Parse(text);
        var solution = new byte[81];
        Assert.True(SudokuSolver.TrySolve(puzzle, solution));
        Assert.True(Grids.IsCompletedGrid(solution), Grids.Text(solution));
        Assert.True(Grids.KeepsGivens(puzzle, solution));
        Assert.Equal(1, SudokuSolver.CountSolutions(puzzle));
        Assert.Equal(1, SudokuSolver.CountSolutions(puzzle, limit: 10));
    }

    [Theory]
    [InlineData(Grids.ClassicPuzzle, Grids.ClassicSolution)]
    [InlineData(Grids.InkalaPuzzle, Grids.InkalaSolution)]
    public void Finds_the_published_solution(string puzzle, string expected)
    {
        var solution = new byte[81];
        Assert.True(SudokuSolver.TrySolve(Grids.Parse(puzzle), solution));
        Assert.Equal(expected, Grids.Text(solution));
    }

    [Fact]
    public void Minimal_puzzles_really_have_seventeen_givens()
        => Assert.All(Grids.Minimal, p => Assert.Equal(17, Grids.Givens(Grids.Parse(p))));

    [Theory]
    [MemberData(nameof(UniquePuzzles))]
    public void A_wrong_extra_given_that_clashes_with_nothing_leaves_no_solution(string text)
    {
        // The contradiction only shows after search, since the extra number fits its row, column and square.
        var puzzle = Grids.Parse(text);
        var solution = new byte[81];
        Assert.True(SudokuSolver.TrySolve(puzzle, solution));
        int cell = Array.IndexOf(puzzle, (byte)0);
        var broken = (byte[])puzzle.Clone();
        // Looks for the first number that fits but is not the answer. In the classic puzzle cell 2
        // solves to 4 and 1 already fits, so the loop stops at 1. If nothing qualified, 9 would
        // stay in the cell and one of the two assertions below would fail.
        for (byte v = 1; v <= 9; v++)
        {
            broken[cell] = v;
            if (v != solution[cell] && Board.IsWellFormed(broken))
            {
                break;
            }
        }
        Assert.NotEqual(solution[cell], broken[cell]);
        Assert.True(Board.IsWellFormed(broken));

        // Filling the buffer with 7 exposes any write by the failing call, even one of zeros.
        var untouched = Enumerable.Repeat((byte)7, 81).ToArray();
        Assert.False(SudokuSolver.TrySolve(broken, untouched));
        Assert.All(untouched, v => Assert.Equal(7, v));
        Assert.Equal(0, SudokuSolver.CountSolutions(broken));
    }

    public static TheoryData<string, byte[]> InvalidGrids()
    {
        byte[] With(params (int Cell, byte Value)[] cells)
        {
            var g = new byte[81];
            foreach (var (c, v) in cells)
            {
                g[c] = v;
            }

            return g;
        }
        var row = Grids.Parse(Grids.ClassicPuzzle);
        row[2] = 5; // a second 5 in the first row
        var tooBig = Grids.Parse(Grids.ClassicPuzzle);
        tooBig[2] = 10;
        // Row 0 holds 1–8 and needs a 9 in its last cell, but that column already has one.
        var stuck = With((0, 1), (1, 2), (2, 3), (3, 4), (4, 5), (5, 6), (6, 7), (7, 8), (17 + 9, 9));
        // The column clash is cells 4 and 76, both in column 4; the square clash is cells 0 and
        // 20, which share neither row nor column. In the last case no givens clash, so a check for
        // duplicates alone would let it through.
        return new TheoryData<string, byte[]>
        {
            { "duplicate in a row", row },
            { "duplicate in a column", With((4, 3), (76, 3)) },
            { "duplicate in a square", With((0, 9), (20, 9)) },
            { "cell above 9", tooBig },
            { "80 cells", new byte[80] },
            { "82 cells", new byte[82] },
            { "empty input", [] },
            { "a cell with no possible number", stuck },
        };
    }

    [Theory]
    [MemberData(nameof(InvalidGrids))]
    public void Invalid_or_unsolvable_grids_have_no_solution(string name, byte[] grid)
    {
        var solution = new byte[81];
        // An input of the wrong length counts as unsolvable, whereas a solution buffer that is too
        // short throws.
        Assert.False(SudokuSolver.TrySolve(grid, solution), name);
        Assert.Equal(0, SudokuSolver.CountSolutions(grid));
        Assert.All(solution, v => Assert.Equal(0, v));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Empty_grid_has_many_solutions_and_counting_stops_at_the_limit(int limit)
    {
        Assert.Equal(limit, SudokuSolver.CountSolutions(new byte[81], limit));
        var solution = new byte[81];
        Assert.True(SudokuSolver.TrySolve(new byte[81], solution));
        Assert.True(Grids.IsCompletedGrid(solution));
    }

    [Fact]
    public void Clearing_a_swappable_rectangle_leaves_exactly_two_solutions()
    {
        // Four cells in two rows of one band and two columns, spread over exactly two squares, reading a b / b a:
        // swapping a and b gives a second solution and nothing else changes.
        var solution = Grids.Parse(Grids.ClassicSolution);
        int[]? rectangle = null;
        for (int r1 = 0; r1 < 9 && rectangle is null; r1++)
        {
            for (int r2 = r1 + 1; r2 < 9 && r2 / 3 == r1 / 3 && rectangle is null; r2++)
            {
                for (int c1 = 0; c1 < 9 && rectangle is null; c1++)
                {
                    for (int c2 = c1 + 1; c2 < 9 && rectangle is null; c2++)
                    {
                        // Columns in different stacks put a and b once in each of two squares, so
                        // the swap keeps every unit valid. The first hit is rows 3 and 4 with
                        // columns 5 and 8, reading 1 3 / 3 1, which gives cells 32, 35, 41 and 44.
                        if (c1 / 3 != c2 / 3 && solution[r1 * 9 + c1] == solution[r2 * 9 + c2]
                            && solution[r1 * 9 + c2] == solution[r2 * 9 + c1])
                        {
                            rectangle = [r1 * 9 + c1, r1 * 9 + c2, r2 * 9 + c1, r2 * 9 + c2];
                        }
                    }
                }
            }
        }

        Assert.NotNull(rectangle);

        var grid = (byte[])solution.Clone();
        foreach (int cell in rectangle)
        {
            grid[cell] = 0;
        }

        // A limit of 10 proves there is no third solution; the calls below stop at 2 by default
        // and at 1 on request.
        Assert.Equal(2, SudokuSolver.CountSolutions(grid, limit: 10));
        Assert.Equal(2, SudokuSolver.CountSolutions(grid));
        Assert.Equal(1, SudokuSolver.CountSolutions(grid, limit: 1));
        Assert.False(SudokuSolver.HasUniqueSolution(grid));

        var found = new byte[81];
        Assert.True(SudokuSolver.TrySolve(grid, found));
        Assert.True(Grids.IsCompletedGrid(found));
        Assert.True(Grids.KeepsGivens(grid, found));
    }

    [Fact]
    public void Solving_in_place_is_allowed_and_a_full_grid_is_its_own_solution()
    {
        var grid = Grids.Parse(Grids.InkalaPuzzle);
        // Input and output are the same array, so writing the answer must not disturb givens the
        // solver still needs.
        Assert.True(SudokuSolver.TrySolve(grid, grid));
        Assert.Equal(Grids.InkalaSolution, Grids.Text(grid));
        Assert.Equal(1, SudokuSolver.CountSolutions(grid));
    }

    [Fact]
    public void Bad_arguments_throw()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SudokuSolver.CountSolutions(new byte[81], 0));
        // Throws matches the exact type, so a subclass such as ArgumentOutOfRangeException would
        // not pass here.
        Assert.Throws<ArgumentException>(() => SudokuSolver.TrySolve(new byte[81], new byte[80]));
    }
}

/*
 * Clears cells from a known full grid and compares the solver's count with a slow recursive one.
 * NaiveCount fills the empty cells in order and asks Fits about each number; the test then repeats
 * the count with a limit of 2 and has TrySolve fill the grid. Since the grid came from a valid
 * solution, at least one answer must exist.
 */
using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Tests.Rules;

/// <summary>
/// Solution counts of grids with many solutions, checked against a plain backtracking count written here (cell by
/// cell, every number tried, no deductions), so the solver's deductions and its narrowing after each branch are
/// held to the truth.
/// </summary>
public class SolutionCountTests
{
    /// <summary>
    /// Needs a limit of at least 1 and givens that do not clash, since a full grid counts as 1
    /// unchecked.
    /// </summary>
    private static int NaiveCount(byte[] grid, int limit)
    {
        int cell = Array.IndexOf(grid, (byte)0);
        if (cell < 0)
        {
            return 1;
        }

        int count = 0;
        for (byte v = 1; v <= 9 && count < limit; v++)
        {
            if (!Fits(grid, cell, v))
            {
                continue;
            }

            grid[cell] = v;
            // Handing down only the rest of the limit keeps the total within it: with limit 60 and
            // 58 found, the deeper call returns at most 2.
            count += NaiveCount(grid, limit - count);
            grid[cell] = 0;
        }
        return count;
    }

    /// <summary>
    /// The cell itself must still be 0, because the loop looks at it too.
    /// </summary>
    private static bool Fits(byte[] grid, int cell, byte v)
    {
        int row = cell / 9, column = cell % 9, top = row / 3 * 3, left = column / 3 * 3;
        for (int k = 0; k < 9; k++)
        {
            if (grid[row * 9 + k] == v || grid[k * 9 + column] == v || grid[(top + k / 3) * 9 + left + k % 3] == v)
            {
                return false;
            }
        }
        return true;
    }

    [Theory]
    [InlineData(1, 30, 60)]
    [InlineData(2, 40, 60)]
    [InlineData(3, 45, 60)]
    [InlineData(4, 50, 60)]
    [InlineData(5, 52, 200)]
    [InlineData(6, 55, 200)]
    public void Counts_equal_a_plain_backtracking_count(int seed, int cleared, int limit)
    {
        var rng = new Random(seed);
        var grid = Grids.Parse(Grids.ClassicSolution);
        foreach (var cell in Enumerable.Range(0, 81).OrderBy(_ => rng.Next()).Take(cleared))
        {
            grid[cell] = 0;
        }

        var expected = NaiveCount((byte[])grid.Clone(), limit);
        Assert.Equal(expected, SudokuSolver.CountSolutions(grid, limit));
        Assert.Equal(Math.Min(expected, 2), SudokuSolver.CountSolutions(grid, 2));
        var found = new byte[81];
        Assert.True(SudokuSolver.TrySolve(grid, found));
        Assert.True(Grids.IsCompletedGrid(found));
        Assert.True(Grids.KeepsGivens(grid, found));
    }
}

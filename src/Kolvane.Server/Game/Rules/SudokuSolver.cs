namespace Kolvane.Server.Game.Rules;

/// <summary>
/// Exact Sudoku solver. Solving, counting, the generator's uniqueness question and filling a random grid run on
/// per-number bit boards (<see cref="BandSolver"/>: naked and hidden singles and locked candidates before each
/// branch, nothing allocated per solve). Filling a random grid uses singles only and branches in a fixed order on
/// the first cell with the fewest possibilities, trying its numbers in an order drawn from the caller's generator,
/// because a seed's puzzle depends on exactly those draws.
/// </summary>
/// <remarks>
/// Input grids are 81 bytes, 0 for an empty cell. A grid of another length, a cell above 9, or two equal givens
/// in one row, column or square is not an error: such a grid simply has no solution.
/// </remarks>
public static class SudokuSolver
{
    /// <summary>
    /// Solves <paramref name="grid"/> into <paramref name="solution"/> (81 bytes, may be the same buffer).
    /// Returns false, leaving <paramref name="solution"/> untouched, when the grid has no solution or is not a
    /// valid grid. A grid with several solutions yields one of them; use <see cref="CountSolutions"/> to learn
    /// whether it is unique.
    /// </summary>
    public static bool TrySolve(ReadOnlySpan<byte> grid, Span<byte> solution)
    {
        if (solution.Length < Geometry.CellCount)
        {
            throw new ArgumentException("The solution buffer needs 81 cells.", nameof(solution));
        }

        return BandSolver.TrySolve(grid, solution[..Geometry.CellCount]);
    }

    /// <summary>
    /// Counts the solutions of <paramref name="grid"/>, stopping as soon as <paramref name="limit"/> are found
    /// (so the default answers 0 = none or invalid, 1 = unique, 2 = more than one).
    /// </summary>
    public static int CountSolutions(ReadOnlySpan<byte> grid, int limit = 2)
    {
        if (limit < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(limit), limit, "The limit must be at least 1.");
        }

        return BandSolver.CountSolutions(grid, limit);
    }

    /// <summary>True when <paramref name="grid"/> has exactly one solution.</summary>
    public static bool HasUniqueSolution(ReadOnlySpan<byte> grid) => CountSolutions(grid, 2) == 1;

    /// <summary>
    /// True when <paramref name="grid"/> has a solution in which the empty <paramref name="cell"/> holds another
    /// number than <paramref name="value"/>. For a grid that had a unique solution with <paramref name="value"/>
    /// in that cell before the cell was emptied, this is exactly "the grid is no longer unique", and it is much
    /// cheaper to answer than counting solutions: the search stops at the first solution, and never tries
    /// <paramref name="value"/> there.
    /// </summary>
    public static bool HasSolutionWithout(ReadOnlySpan<byte> grid, int cell, int value)
    {
        if ((uint)cell >= Geometry.CellCount || grid.Length != Geometry.CellCount || grid[cell] != 0)
        {
            throw new ArgumentException("The cell must be an empty cell of an 81-cell grid.", nameof(cell));
        }

        if (value is < 1 or > 9)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Numbers are 1 to 9.");
        }

        return BandSolver.HasSolutionWithout(grid, cell, value);
    }

    /// <summary>
    /// Fills <paramref name="solution"/> with a random completed grid, searching from an empty board and trying
    /// the possibilities of each branch cell in an order drawn from <paramref name="rng"/>.
    /// </summary>
    internal static void FillRandom(Span<byte> solution, ref SplitMix rng)
    {
        if (solution.Length < Geometry.CellCount)
        {
            throw new ArgumentException("The solution buffer needs 81 cells.", nameof(solution));
        }

        BandSolver.FillRandom(solution[..Geometry.CellCount], ref rng);
    }
}

namespace Kolvane.Server.Game.Rules;

/// <summary>
/// Makes puzzles with a unique solution, the same puzzle for the same seed and difficulty on every machine and
/// runtime (all randomness comes from <see cref="SplitMix"/>).
/// </summary>
/// <remarks>
/// A random completed grid is drawn first; then the cells are visited in a random order and each given is taken
/// away unless the grid would stop having a unique solution. Removal stops when the target count, drawn inside
/// the difficulty's range, is reached, or when every cell has been tried. When a pass ends above the range (the
/// grid ran out of removable givens early, which happens now and then for hard targets) a new grid is drawn from
/// the same generator, a bounded number of times, and the puzzle with the fewest givens is kept.
/// </remarks>
public static class SudokuGenerator
{
    private const int MaxAttempts = 16;

    /// <summary>The inclusive given-count range of a difficulty.</summary>
    public static (int Min, int Max) GivenRange(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => (38, 42),
        Difficulty.Medium => (30, 34),
        Difficulty.Hard => (24, 28),
        _ => throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, "Unknown difficulty."),
    };

    /// <summary>The puzzle for <paramref name="seed"/> at <paramref name="difficulty"/>.</summary>
    public static Puzzle Generate(int seed, Difficulty difficulty = Difficulty.Medium)
    {
        var (min, max) = GivenRange(difficulty);
        var rng = new SplitMix((long)seed);
        int target = rng.NextInt(min, max);

        byte[]? bestGivens = null, bestSolution = null;
        int bestCount = int.MaxValue;
        Span<byte> order = stackalloc byte[Geometry.CellCount];
        for (int attempt = 0; attempt < MaxAttempts && bestCount > max; attempt++)
        {
            var solution = new byte[Geometry.CellCount];
            SudokuSolver.FillRandom(solution, ref rng);
            var givens = (byte[])solution.Clone();
            int count = RemoveGivens(givens, target, order, ref rng);
            if (count < bestCount)
            {
                bestCount = count;
                bestGivens = givens;
                bestSolution = solution;
            }
        }
        return new Puzzle(bestGivens!, bestSolution!, bestCount, difficulty) { Seed = seed };
    }

    // Takes givens away in a random cell order while the solution stays unique; returns the givens left.
    private static int RemoveGivens(byte[] givens, int target, Span<byte> order, ref SplitMix rng)
    {
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = (byte)i;
        }

        rng.Shuffle(order);
        int count = Geometry.CellCount;
        foreach (byte cell in order)
        {
            if (count <= target)
            {
                break;
            }

            byte value = givens[cell];
            givens[cell] = 0;
            // The grid was unique with `value` here; it stays unique unless the cell admits another number.
            if (!SudokuSolver.HasSolutionWithout(givens, cell, value))
            {
                count--;
            }
            else
            {
                givens[cell] = value;
            }
        }
        return count;
    }
}

namespace Kolvane.Server.Game.Rules;

/// <summary>
/// Plans a bot's turn: one placement per dealt number, each in its own empty cell. Each number is meant to be
/// right with probability <c>accuracy</c>: then it goes to a random cell whose solution is that number; otherwise
/// to a random empty cell whose solution is a different number.
/// </summary>
/// <remarks>
/// Correct cells are chosen first for all numbers meant to be right, so a wrong guess can never take the cell a
/// later right number needs. When the intent cannot be met (no correct cell left for a number meant to be right,
/// or no wrong cell left for a number meant to be wrong, which happens near the end of a game) the number goes to
/// the other kind of cell; when no free empty cell is left at all it is not placed. Placements come out in the
/// order of <c>dealt</c>.
/// </remarks>
public static class BotPlanner
{
    /// <summary>Plans with a generator made from <paramref name="seed"/>.</summary>
    public static Placement[] Plan(
        ReadOnlySpan<byte> board, ReadOnlySpan<byte> solution, IReadOnlyList<int> dealt, double accuracy, long seed)
    {
        var rng = new SplitMix(seed);
        return Plan(board, solution, dealt, accuracy, ref rng);
    }

    public static Placement[] Plan(
        ReadOnlySpan<byte> board, ReadOnlySpan<byte> solution, IReadOnlyList<int> dealt, double accuracy, ref SplitMix rng)
    {
        if (board.Length != Geometry.CellCount)
        {
            throw new ArgumentException("A board has 81 cells.", nameof(board));
        }

        if (solution.Length != Geometry.CellCount)
        {
            throw new ArgumentException("A solution has 81 cells.", nameof(solution));
        }

        ArgumentNullException.ThrowIfNull(dealt);
        if (!(accuracy >= 0 && accuracy <= 1))
        {
            throw new ArgumentOutOfRangeException(nameof(accuracy), accuracy, "Accuracy is a probability, 0–1.");
        }

        int count = dealt.Count;
        if (count == 0)
        {
            return [];
        }

        Span<bool> used = stackalloc bool[Geometry.CellCount];
        Span<int> cells = count <= 16 ? stackalloc int[count] : new int[count];
        Span<bool> wantRight = count <= 16 ? stackalloc bool[count] : new bool[count];
        for (int i = 0; i < count; i++)
        {
            cells[i] = -1;
            wantRight[i] = rng.NextDouble() < accuracy;
        }

        // First the numbers meant to be right, then those meant to be wrong, then whatever could not get its kind.
        for (int i = 0; i < count; i++)
        {
            if (wantRight[i])
            {
                cells[i] = PickCell(board, solution, used, dealt[i], right: true, ref rng);
            }
        }

        for (int i = 0; i < count; i++)
        {
            if (!wantRight[i])
            {
                cells[i] = PickCell(board, solution, used, dealt[i], right: false, ref rng);
            }
        }

        for (int i = 0; i < count; i++)
        {
            if (cells[i] < 0)
            {
                cells[i] = PickCell(board, solution, used, dealt[i], right: !wantRight[i], ref rng);
            }
        }

        var plan = new List<Placement>(count);
        for (int i = 0; i < count; i++)
        {
            if (cells[i] >= 0)
            {
                plan.Add(new Placement(cells[i], dealt[i]));
            }
        }

        return plan.ToArray();
    }

    // A random free empty cell whose solution is (right) or is not (!right) the value; -1 when there is none.
    private static int PickCell(
        ReadOnlySpan<byte> board, ReadOnlySpan<byte> solution, Span<bool> used, int value, bool right, ref SplitMix rng)
    {
        Span<byte> candidates = stackalloc byte[Geometry.CellCount];
        int n = 0;
        for (int cell = 0; cell < Geometry.CellCount; cell++)
        {
            if (board[cell] != 0 || used[cell])
            {
                continue;
            }

            if ((solution[cell] == value) == right)
            {
                candidates[n++] = (byte)cell;
            }
        }
        if (n == 0)
        {
            return -1;
        }

        int chosen = candidates[rng.NextInt(n)];
        used[chosen] = true;
        return chosen;
    }
}

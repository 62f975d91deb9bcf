namespace Kolvane.Server.Game.Rules;

/// <summary>
/// Deals the numbers of a turn. The numbers come from the cells still empty on the board: the dealer picks
/// distinct empty cells at random and deals their solution numbers, in the order picked. So the deal is a
/// sub-multiset of the missing numbers; a number may be dealt more than once when it is missing from as many
/// cells; never more numbers than empty cells are dealt; and the dealt numbers can all be placed correctly in
/// the same turn (in the cells they were drawn from, if nowhere else).
/// </summary>
public static class Dealer
{
    /// <summary>Numbers dealt per turn unless the caller says otherwise.</summary>
    public const int DefaultCount = 3;

    /// <summary>Deals <see cref="DefaultCount"/> numbers.</summary>
    public static int[] Deal(ReadOnlySpan<byte> board, ReadOnlySpan<byte> solution, ref SplitMix rng)
        => Deal(board, solution, DefaultCount, ref rng);

    /// <summary>Deals with a generator made from <paramref name="seed"/>.</summary>
    public static int[] Deal(ReadOnlySpan<byte> board, ReadOnlySpan<byte> solution, int count, long seed)
    {
        var rng = new SplitMix(seed);
        return Deal(board, solution, count, ref rng);
    }

    /// <summary>
    /// Deals min(<paramref name="count"/>, empty cells) numbers: the solution numbers of that many distinct empty
    /// cells drawn uniformly at random.
    /// </summary>
    public static int[] Deal(ReadOnlySpan<byte> board, ReadOnlySpan<byte> solution, int count, ref SplitMix rng)
    {
        if (board.Length != Geometry.CellCount)
        {
            throw new ArgumentException("A board has 81 cells.", nameof(board));
        }

        if (solution.Length != Geometry.CellCount)
        {
            throw new ArgumentException("A solution has 81 cells.", nameof(solution));
        }

        ArgumentOutOfRangeException.ThrowIfNegative(count);

        Span<byte> empty = stackalloc byte[Geometry.CellCount];
        int n = 0;
        for (int cell = 0; cell < Geometry.CellCount; cell++)
        {
            if (board[cell] == 0)
            {
                empty[n++] = (byte)cell;
            }
        }

        int dealt = Math.Min(count, n);
        if (dealt == 0)
        {
            return [];
        }

        var numbers = new int[dealt];
        // Partial Fisher–Yates: the first `dealt` slots end up a uniform random selection in random order.
        for (int i = 0; i < dealt; i++)
        {
            int j = i + rng.NextInt(n - i);
            (empty[i], empty[j]) = (empty[j], empty[i]);
            int value = solution[empty[i]];
            if (value is < 1 or > 9)
            {
                throw new ArgumentException($"The solution has no number at cell {empty[i]}.", nameof(solution));
            }

            numbers[i] = value;
        }
        return numbers;
    }
}

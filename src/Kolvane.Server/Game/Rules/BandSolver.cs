using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kolvane.Server.Game.Rules;

/// <summary>
/// The exact solver behind <see cref="SudokuSolver"/>'s solving and counting, on per-number bit boards: for each
/// number, the cells that may still hold it, as three bands of 27 bits (rows 3b to 3b+2, bit 9·row + column
/// inside the band), plus the cells not yet solved. Placing a number is a handful of mask operations; naked
/// singles, hidden singles and locked candidates run to a fixed point before the search branches on a cell with
/// the fewest possibilities. A state is 30 words, copied once per branch into a stack reused by the thread, so a
/// solve allocates nothing.
/// </summary>
internal static class BandSolver
{
    private const int Bands = 3;
    private const int Words = 9 * Bands + Bands;   // nine boards of three bands, then the unsolved cells
    private const int Unsolved = 9 * Bands;
    private const uint FullBand = (1u << 27) - 1;
    private const int MaxLevels = Geometry.CellCount + 1;

    // Within a band: the bits of a row (r = 0..2), of a column (c = 0..8), and of a square (j = 0..2).
    private static readonly uint[] rowBits = [0x1FFu, 0x1FFu << 9, 0x1FFu << 18];
    private static readonly uint[] columnBits = BuildColumns();
    private static readonly uint[] squareBits = [0x1C0E07u, 0x1C0E07u << 3, 0x1C0E07u << 6];
    // For each cell: its band's row and square, whose cells lose the cell's number when it is placed.
    private static readonly uint[] bandPeers = BuildBandPeers();

    [ThreadStatic]
    private static uint[]? scratch;

    private static uint[] BuildColumns()
    {
        var c = new uint[9];
        for (int i = 0; i < 9; i++)
            c[i] = 1u << i | 1u << (i + 9) | 1u << (i + 18);
        return c;
    }

    private static uint[] BuildBandPeers()
    {
        var p = new uint[Geometry.CellCount];
        for (int cell = 0; cell < Geometry.CellCount; cell++)
        {
            int row = cell / 9 % 3, column = cell % 9;
            p[cell] = rowBits[row] | squareBits[column / 3];
        }
        return p;
    }

    private static Span<uint> Stack() => scratch ??= new uint[Words * MaxLevels];

    /// <summary>Solves into <paramref name="solution"/>; false when there is no solution or the grid is malformed.</summary>
    public static bool TrySolve(ReadOnlySpan<byte> grid, Span<byte> solution)
    {
        var stack = Stack();
        if (!Load(grid, stack[..Words]))
            return false;
        var s = new Search(stack, 1, solution);
        s.Run(0);
        return s.Found > 0;
    }

    /// <summary>Counts solutions up to <paramref name="limit"/>.</summary>
    public static int CountSolutions(ReadOnlySpan<byte> grid, int limit)
    {
        var stack = Stack();
        if (!Load(grid, stack[..Words]))
            return 0;
        var s = new Search(stack, limit, default);
        s.Run(0);
        return s.Found;
    }

    /// <summary>True when some solution has another number than <paramref name="value"/> in the empty <paramref name="cell"/>.</summary>
    public static bool HasSolutionWithout(ReadOnlySpan<byte> grid, int cell, int value)
    {
        var stack = Stack();
        var root = stack[..Words];
        if (!Load(grid, root))
            return false;
        root[(value - 1) * Bands + cell / 27] &= ~(1u << (cell % 27));
        var s = new Search(stack, 1, default);
        s.Run(0);
        return s.Found > 0;
    }

    private static bool Load(ReadOnlySpan<byte> grid, Span<uint> state)
    {
        if (grid.Length != Geometry.CellCount)
            return false;
        state.Fill(FullBand);
        for (int cell = 0; cell < Geometry.CellCount; cell++)
        {
            int v = grid[cell];
            if (v == 0)
                continue;
            if (v > 9 || !Place(state, v - 1, cell))
                return false;
        }
        return true;
    }

    // Places number d (0–8) in a cell: the cell's row, column and square lose d, the cell loses every other number.
    // False when d is no longer possible there.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Place(Span<uint> s, int d, int cell)
    {
        int band = cell / 27, pos = cell % 27;
        uint bit = 1u << pos;
        int b = d * Bands;
        if ((s[b + band] & bit) == 0)
            return false;
        uint column = columnBits[pos % 9];
        s[b] &= ~column;
        s[b + 1] &= ~column;
        s[b + 2] &= ~column;
        s[b + band] = (s[b + band] & ~bandPeers[cell]) | bit;
        for (int e = band; e < Unsolved; e += Bands)
            s[e] &= ~bit;
        s[b + band] |= bit;
        s[Unsolved + band] &= ~bit;
        return true;
    }

    // Naked and hidden singles, then locked candidates, until nothing changes. False on a contradiction.
    private static bool Propagate(Span<uint> s)
    {
        while (true)
        {
            int placed = Singles(s);
            if (placed < 0)
                return false;
            if (placed > 0)
                continue;
            int locked = LockedCandidates(s);
            if (locked == 0)
                return true;
        }
    }

    // One pass of naked singles and hidden singles; the number placed, or −1 on a contradiction.
    private static int Singles(Span<uint> s)
    {
        int placed = 0;
        for (int band = 0; band < Bands; band++)
        {
            uint open = s[Unsolved + band];
            if (open == 0)
                continue;
            uint once = 0, twice = 0;
            for (int d = 0; d < 9; d++)
            {
                uint x = s[d * Bands + band];
                twice |= once & x;
                once |= x;
            }
            if ((open & ~once) != 0)
                return -1;               // a cell with no number left
            uint single = open & ~twice;
            while (single != 0)
            {
                int pos = BitOperations.TrailingZeroCount(single);
                single &= single - 1;
                uint bit = 1u << pos;
                int d = 0;
                while ((s[d * Bands + band] & bit) == 0)
                {
                    if (++d == 9)
                        return -1;       // emptied by a placement of this pass
                }
                if ((s[Unsolved + band] & bit) == 0)
                    continue;
                if (!Place(s, d, band * 27 + pos))
                    return -1;
                placed++;
            }
        }
        if (placed > 0)
            return placed;

        // Hidden singles: a number with one place left in a row, a square or a column.
        for (int d = 0; d < 9; d++)
        {
            int b = d * Bands;
            for (int band = 0; band < Bands; band++)
            {
                uint x = s[b + band];
                for (int k = 0; k < 3; k++)
                {
                    uint row = x & rowBits[k];
                    if (row == 0)
                        return -1;
                    if ((row & (row - 1)) == 0 && (s[Unsolved + band] & row) != 0)
                    {
                        if (!Place(s, d, band * 27 + BitOperations.TrailingZeroCount(row)))
                            return -1;
                        placed++;
                        x = s[b + band];
                    }
                    uint square = x & squareBits[k];
                    if (square == 0)
                        return -1;
                    if ((square & (square - 1)) == 0 && (s[Unsolved + band] & square) != 0)
                    {
                        if (!Place(s, d, band * 27 + BitOperations.TrailingZeroCount(square)))
                            return -1;
                        placed++;
                        x = s[b + band];
                    }
                }
            }
            for (int c = 0; c < 9; c++)
            {
                uint mask = columnBits[c];
                uint x0 = s[b] & mask, x1 = s[b + 1] & mask, x2 = s[b + 2] & mask;
                int count = BitOperations.PopCount(x0) + BitOperations.PopCount(x1) + BitOperations.PopCount(x2);
                if (count == 0)
                    return -1;
                if (count != 1)
                    continue;
                int band = x0 != 0 ? 0 : x1 != 0 ? 1 : 2;
                uint bit = band == 0 ? x0 : band == 1 ? x1 : x2;
                if ((s[Unsolved + band] & bit) == 0)
                    continue;
                if (!Place(s, d, band * 27 + BitOperations.TrailingZeroCount(bit)))
                    return -1;
                placed++;
            }
        }
        return placed;
    }

    // Locked candidates in rows and columns: the number of boards changed.
    private static int LockedCandidates(Span<uint> s)
    {
        int changed = 0;
        for (int d = 0; d < 9; d++)
        {
            int b = d * Bands;
            for (int band = 0; band < Bands; band++)
            {
                uint x = s[b + band];
                uint before = x;
                for (int j = 0; j < 3; j++)
                {
                    uint sq = squareBits[j];
                    for (int r = 0; r < 3; r++)
                    {
                        uint line = rowBits[r];
                        uint here = x & sq & line;
                        if (here == 0)
                            continue;
                        // Pointing: the square has d in this row only; claiming: the row has d in this square only.
                        if ((x & sq & ~line) == 0)
                            x &= ~(line & ~sq);
                        if ((x & line & ~sq) == 0)
                            x &= ~(sq & ~line);
                    }
                }
                if (x != before)
                {
                    s[b + band] = x;
                    changed++;
                }
            }
            // Columns, across the bands: a square's d in one column only clears the column in the other bands;
            // a column's d in one band only clears the rest of that band's square.
            for (int c = 0; c < 9; c++)
            {
                uint col = columnBits[c];
                uint sq = squareBits[c / 3];
                for (int band = 0; band < Bands; band++)
                {
                    uint x = s[b + band];
                    if ((x & col) == 0)
                        continue;
                    if ((x & sq & ~col) == 0)
                    {
                        for (int other = 0; other < Bands; other++)
                        {
                            if (other != band && (s[b + other] & col) != 0)
                            {
                                s[b + other] &= ~col;
                                changed++;
                            }
                        }
                    }
                    if ((s[b + (band + 1) % 3] & col) == 0 && (s[b + (band + 2) % 3] & col) == 0 && (x & sq & ~col) != 0)
                    {
                        s[b + band] = x & ~(sq & ~col);
                        changed++;
                    }
                }
            }
        }
        return changed;
    }

    private ref struct Search
    {
        private readonly Span<uint> stack;
        private readonly Span<byte> solution;
        private readonly int limit;
        public int Found;

        public Search(Span<uint> stack, int limit, Span<byte> solution)
        {
            this.stack = stack;
            this.limit = limit;
            this.solution = solution;
        }

        // True when the search should stop (the limit is reached).
        public bool Run(int level)
        {
            var s = stack.Slice(level * Words, Words);
            if (!Propagate(s))
                return false;
            if ((s[Unsolved] | s[Unsolved + 1] | s[Unsolved + 2]) == 0)
            {
                if (Found == 0 && !solution.IsEmpty)
                    Write(s, solution);
                return ++Found >= limit;
            }
            int cell = BranchCell(s);
            int band = cell / 27;
            uint bit = 1u << (cell % 27);
            var next = stack.Slice((level + 1) * Words, Words);
            for (int d = 0; d < 9; d++)
            {
                if ((s[d * Bands + band] & bit) == 0)
                    continue;
                s.CopyTo(next);
                if (Place(next, d, cell) && Run(level + 1))
                    return true;
                // That number is wrong here: the state itself loses it, so the next branch starts narrower.
                s[d * Bands + band] &= ~bit;
            }
            return false;
        }

        // An open cell with two possibilities when there is one, else one with the fewest.
        private static int BranchCell(Span<uint> s)
        {
            int best = -1, bestCount = 10;
            for (int band = 0; band < Bands; band++)
            {
                uint open = s[Unsolved + band];
                if (open == 0)
                    continue;
                uint one = 0, two = 0, three = 0;
                for (int d = 0; d < 9; d++)
                {
                    uint x = s[d * Bands + band];
                    three |= two & x;
                    two |= one & x;
                    one |= x;
                }
                uint pair = open & two & ~three;
                if (pair != 0)
                    return band * 27 + BitOperations.TrailingZeroCount(pair);
                if (bestCount <= 3)
                    continue;
                for (uint rest = open; rest != 0; rest &= rest - 1)
                {
                    int pos = BitOperations.TrailingZeroCount(rest);
                    uint bit = 1u << pos;
                    int count = 0;
                    for (int d = 0; d < 9; d++)
                        count += (s[d * Bands + band] & bit) != 0 ? 1 : 0;
                    if (count < bestCount)
                    {
                        bestCount = count;
                        best = band * 27 + pos;
                    }
                }
            }
            return best;
        }

        private static void Write(Span<uint> s, Span<byte> grid)
        {
            for (int cell = 0; cell < Geometry.CellCount; cell++)
            {
                uint bit = 1u << (cell % 27);
                int band = cell / 27;
                int d = 0;
                while ((s[d * Bands + band] & bit) == 0)
                    d++;
                grid[cell] = (byte)(d + 1);
            }
        }
    }
}

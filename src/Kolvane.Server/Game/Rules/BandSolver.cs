using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kolvane.Server.Game.Rules;

/// <summary>
/// The exact solver behind <see cref="SudokuSolver"/>'s solving and counting, on per-number bit boards: for each
/// number, the cells that may still hold it, as three bands of 27 bits (rows 3b to 3b+2, bit 9·row + column
/// inside the band), plus the cells not yet solved. Placing a number is a handful of mask operations; naked
/// singles, hidden singles and locked candidates run to a fixed point before the search branches. Only the numbers
/// whose boards changed are scanned for hidden singles again. The branch cell is the two-possibility cell with the
/// most open peers (else one with the fewest possibilities), and its number with the most open places in the grid
/// is tried first. A state is 30 words, copied once per branch but the last into a stack reused by the thread (the
/// last branch runs on the level's own state), so a solve allocates nothing.
/// </summary>
internal static class BandSolver
{
    private const int Bands = 3;
    private const int Words = 9 * Bands + Bands;   // nine boards of three bands, then the unsolved cells
    private const int Unsolved = 9 * Bands;
    private const uint FullBand = (1u << 27) - 1;
    private const int MaxLevels = Geometry.CellCount + 1;
    private const uint AllNumbers = 0x1FF;

    // Within a band: the bits of a row (r = 0..2), of a column (c = 0..8), and of a square (j = 0..2).
    private static readonly uint[] rowBits = [0x1FFu, 0x1FFu << 9, 0x1FFu << 18];
    private static readonly uint[] columnBits = BuildColumns();
    private static readonly uint[] squareBits = [0x1C0E07u, 0x1C0E07u << 3, 0x1C0E07u << 6];
    // For each cell: its band's row and square, whose cells lose the cell's number when it is placed.
    private static readonly uint[] bandPeers = BuildBandPeers();

    // For each cell, its row, column and square as three bands (the cell itself included).
    private static readonly uint[] peerBands = BuildPeerBands();

    [ThreadStatic]
    private static uint[]? scratch;


    private static uint[] BuildColumns()
    {
        var c = new uint[9];
        for (int i = 0; i < 9; i++)
        {
            c[i] = 1u << i | 1u << (i + 9) | 1u << (i + 18);
        }

        return c;
    }

    private static uint[] BuildBandPeers()
    {
        var p = new uint[Geometry.CellCount];
        for (int cell = 0; cell < Geometry.CellCount; cell++)
        {
            int row = cell / 9 % 3, column = cell % 9;
            p[cell] = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(rowBits), row) | Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(squareBits), column / 3);
        }
        return p;
    }

    private static uint[] BuildPeerBands()
    {
        var p = new uint[Geometry.CellCount * Bands];
        for (int cell = 0; cell < Geometry.CellCount; cell++)
        {
            int band = cell / 27, column = cell % 9;
            for (int other = 0; other < Bands; other++)
            {
                p[cell * Bands + other] = columnBits[column];
            }

            p[cell * Bands + band] |= bandPeers[cell];
        }
        return p;
    }

    private static Span<uint> Stack() => scratch ??= new uint[Words * MaxLevels];

    /// <summary>Solves into <paramref name="solution"/>; false when there is no solution or the grid is malformed.</summary>
    public static bool TrySolve(ReadOnlySpan<byte> grid, Span<byte> solution)
    {
        var stack = Stack();
        if (!Load(grid, stack[..Words]))
        {
            return false;
        }

        var s = new Search(stack, 1, solution);
        s.Run(0);
        return s.Found > 0;
    }

    /// <summary>Counts solutions up to <paramref name="limit"/>.</summary>
    public static int CountSolutions(ReadOnlySpan<byte> grid, int limit)
    {
        var stack = Stack();
        if (!Load(grid, stack[..Words]))
        {
            return 0;
        }

        var s = new Search(stack, limit, default);
        s.Run(0);
        return s.Found;
    }

    /// <summary>Counts solutions up to <paramref name="limit"/>, with the branch points the search took (for the benchmarks).</summary>
    internal static int CountSolutions(ReadOnlySpan<byte> grid, int limit, out int branchPoints)
    {
        var stack = Stack();
        branchPoints = 0;
        if (!Load(grid, stack[..Words]))
        {
            return 0;
        }

        var s = new Search(stack, limit, default);
        s.Run(0);
        branchPoints = s.BranchPoints;
        return s.Found;
    }

    /// <summary>
    /// A random completed grid, drawn exactly as a search on per-cell masks would draw it: naked and hidden singles
    /// only (no locked candidates) to their fixed point, then a branch on the first open cell with two
    /// possibilities, else the first with the fewest, its numbers tried in an order shuffled by <paramref name="rng"/>
    /// (ascending, then shuffled), each branch from the same fixed point. The fixed point of singles does not depend
    /// on the order they are placed in, so the branches, and with them the draws and the grid, are those of that
    /// search: a seed keeps its grid.
    /// </summary>
    public static void FillRandom(Span<byte> solution, ref SplitMix rng)
    {
        var stack = Stack();
        stack[..Words].Fill(FullBand);
        var fill = new Fill(stack, solution) { Rng = rng };
        bool found = fill.Run(0, AllNumbers);
        rng = fill.Rng;
        if (!found)
        {
            throw new InvalidOperationException("An empty board always has a solution.");
        }
    }

    private ref struct Fill
    {
        private readonly Span<uint> stack;
        private readonly Span<byte> solution;
        public SplitMix Rng;

        public Fill(Span<uint> stack, Span<byte> solution)
        {
            this.stack = stack;
            this.solution = solution;
        }

        public bool Run(int level, uint dirty)
        {
            var span = stack.Slice(level * Words, Words);
            ref uint s = ref MemoryMarshal.GetReference(span);
            if (!Propagate(ref s, dirty, locked: false))
            {
                return false;
            }

            if ((Unsafe.Add(ref s, Unsolved) | Unsafe.Add(ref s, Unsolved + 1) | Unsafe.Add(ref s, Unsolved + 2)) == 0)
            {
                Search.Write(ref s, solution);
                return true;
            }

            int cell = Search.FirstPairCell(ref s);
            if (cell < 0)
            {
                cell = Search.FewestCell(ref s);
            }

            int band = cell / 27, pos = cell % 27;
            Span<int> order = stackalloc int[9];
            int n = 0;
            for (int d = 0; d < 9; d++)
            {
                if ((Unsafe.Add(ref s, d * Bands + band) >> pos & 1) != 0)
                {
                    order[n++] = d;
                }
            }
            order = order[..n];
            Rng.Shuffle(order);
            var next = stack.Slice((level + 1) * Words, Words);
            ref uint x = ref MemoryMarshal.GetReference(next);
            foreach (int d in order)
            {
                span.CopyTo(next);
                int touched = PlaceTracked(ref x, d, cell);
                if (touched >= 0 && Run(level + 1, (uint)touched))
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>True when some solution has another number than <paramref name="value"/> in the empty <paramref name="cell"/>.</summary>
    public static bool HasSolutionWithout(ReadOnlySpan<byte> grid, int cell, int value)
    {
        var stack = Stack();
        var root = stack[..Words];
        if (!Load(grid, root))
        {
            return false;
        }

        root[(value - 1) * Bands + cell / 27] &= ~(1u << (cell % 27));
        var s = new Search(stack, 1, default);
        s.Run(0);
        return s.Found > 0;
    }

    private static bool Load(ReadOnlySpan<byte> grid, Span<uint> state)
    {
        if (grid.Length != Geometry.CellCount)
        {
            return false;
        }

        state.Fill(FullBand);
        for (int cell = 0; cell < Geometry.CellCount; cell++)
        {
            int v = grid[cell];
            if (v == 0)
            {
                continue;
            }

            if (v > 9 || !Place(ref MemoryMarshal.GetReference(state), v - 1, cell))
            {
                return false;
            }
        }
        return true;
    }

    // Places number d (0–8) in a cell: the cell's row, column and square lose d, the cell loses every other number.
    // False when d is no longer possible there.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Place(ref uint s, int d, int cell) => PlaceTracked(ref s, d, cell) >= 0;

    // Places number d (0–8) in a cell like Place, and gives the numbers whose boards changed (d and every other
    // number the cell still had), or −1 when d is no longer possible there.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PlaceTracked(ref uint s, int d, int cell)
    {
        int band = cell / 27, pos = cell % 27;
        uint bit = 1u << pos;
        int b = d * Bands;
        if ((Unsafe.Add(ref s, b + band) & bit) == 0)
        {
            return -1;
        }

        uint column = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(columnBits), pos % 9);
        Unsafe.Add(ref s, b) &= ~column;
        Unsafe.Add(ref s, b + 1) &= ~column;
        Unsafe.Add(ref s, b + 2) &= ~column;
        Unsafe.Add(ref s, b + band) &= ~Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bandPeers), cell);
        // The cell leaves every number's board (written out: nine independent steps, no loop to carry).
        ref uint x = ref Unsafe.Add(ref s, band);
        uint touched = (x >> pos & 1)
            | (Unsafe.Add(ref x, Bands) >> pos & 1) << 1
            | (Unsafe.Add(ref x, 2 * Bands) >> pos & 1) << 2
            | (Unsafe.Add(ref x, 3 * Bands) >> pos & 1) << 3
            | (Unsafe.Add(ref x, 4 * Bands) >> pos & 1) << 4
            | (Unsafe.Add(ref x, 5 * Bands) >> pos & 1) << 5
            | (Unsafe.Add(ref x, 6 * Bands) >> pos & 1) << 6
            | (Unsafe.Add(ref x, 7 * Bands) >> pos & 1) << 7
            | (Unsafe.Add(ref x, 8 * Bands) >> pos & 1) << 8;
        x &= ~bit;
        Unsafe.Add(ref x, Bands) &= ~bit;
        Unsafe.Add(ref x, 2 * Bands) &= ~bit;
        Unsafe.Add(ref x, 3 * Bands) &= ~bit;
        Unsafe.Add(ref x, 4 * Bands) &= ~bit;
        Unsafe.Add(ref x, 5 * Bands) &= ~bit;
        Unsafe.Add(ref x, 6 * Bands) &= ~bit;
        Unsafe.Add(ref x, 7 * Bands) &= ~bit;
        Unsafe.Add(ref x, 8 * Bands) &= ~bit;

        Unsafe.Add(ref s, b + band) |= bit;
        Unsafe.Add(ref s, Unsolved + band) &= ~bit;
        return (int)(touched | 1u << d);
    }

    // Places number d in a cell where it is the last number left: its row, column and square lose d.
    // False when d is no longer possible there.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool PlaceLast(ref uint s, int d, int band, int pos)
    {
        uint bit = 1u << pos;
        int b = d * Bands;
        uint x = Unsafe.Add(ref s, b + band);
        if ((x & bit) == 0)
        {
            return false;
        }

        uint column = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(columnBits), pos % 9);
        Unsafe.Add(ref s, b) &= ~column;
        Unsafe.Add(ref s, b + 1) &= ~column;
        Unsafe.Add(ref s, b + 2) &= ~column;
        Unsafe.Add(ref s, b + band) = (x & ~Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bandPeers), band * 27 + pos)) | bit;
        Unsafe.Add(ref s, Unsolved + band) &= ~bit;
        return true;
    }

    // Naked and hidden singles to a fixed point, then one round of locked candidates and, when it took anything
    // away, singles to a fixed point again. False on a contradiction. `dirty` holds the numbers whose boards may
    // have changed since they were last found without a hidden single; only those are scanned for hidden singles
    // (a number whose boards did not change cannot have gained one). Naked singles are cheap to find for all cells
    // at once, so they run to their own fixed point before each scan for hidden singles. The fixed point does not
    // depend on the order in which singles are placed, so the search tree is the one a full rescan would give.
    // (More rounds of locked candidates save few branches and cost more than they save.)
    private static bool Propagate(ref uint s, uint dirty, bool locked = true)
    {
        var lockedDone = !locked;
        var naked = true;            // something changed since the last pass of naked singles
        while (true)
        {
            if (naked && NakedSingles(ref s, ref dirty) < 0)
            {
                return false;
            }

            naked = false;

            if ((Unsafe.Add(ref s, Unsolved) | Unsafe.Add(ref s, Unsolved + 1) | Unsafe.Add(ref s, Unsolved + 2)) == 0)
            {
                return true;         // every cell placed, each where its number was still possible: solved
            }

            if (dirty == 0)
            {
                if (lockedDone)
                {
                    return true;
                }

                lockedDone = true;
                dirty = LockedCandidates(ref s);
                if (dirty == 0)
                {
                    return true;
                }

                naked = true;
                continue;
            }

            // Hidden singles of every number whose boards changed (then naked singles first again, when they placed
            // any).
            uint scan = dirty;
            dirty = 0;
            do
            {
                int d = BitOperations.TrailingZeroCount(scan);
                scan &= scan - 1;
                int placed = HiddenSingles(ref s, d, ref dirty);
                if (placed < 0)
                {
                    return false;
                }

                naked |= placed > 0;
            }
            while (scan != 0);
        }
    }

    // Naked singles to a fixed point, band by band in turn until three bands in a row have none; the number
    // placed, or −1 on a contradiction (a cell with no number left).
    private static int NakedSingles(ref uint s, ref uint dirty)
    {
        int placed = 0;
        uint pending = 7;            // the bands to scan: all, and all again after a placement in any of them
        for (int band = 0; pending != 0; band = band == Bands - 1 ? 0 : band + 1)
        {
        again:
            if ((pending & 1u << band) == 0)
            {
                continue;
            }

            pending &= ~(1u << band);
            uint open = Unsafe.Add(ref s, Unsolved + band);
            if (open == 0)
            {
                continue;
            }

            // The cells holding some number, and two or more, in a tree of pairs (a short chain of dependent steps).
            ref uint x = ref Unsafe.Add(ref s, band);
            uint a = x, b = Unsafe.Add(ref x, Bands), c = Unsafe.Add(ref x, 2 * Bands), e = Unsafe.Add(ref x, 3 * Bands);
            uint f = Unsafe.Add(ref x, 4 * Bands), g = Unsafe.Add(ref x, 5 * Bands), h = Unsafe.Add(ref x, 6 * Bands), i = Unsafe.Add(ref x, 7 * Bands);
            uint j = Unsafe.Add(ref x, 8 * Bands);
            uint ab = a | b, ce = c | e, fg = f | g, hi = h | i;
            uint abce = ab | ce, fghi = fg | hi;
            uint once = abce | fghi | j;
            uint twice = (a & b) | (c & e) | (f & g) | (h & i) | (ab & ce) | (fg & hi) | (abce & fghi) | ((abce | fghi) & j);
            if ((open & ~once) != 0)
            {
                return -1;
            }

            uint single = open & ~twice;
            if (single == 0)
            {
                continue;
            }

            // The cells with one number left, number by number. Such a cell has no other number that its
            // placement would have to take away; a placement of this pass may take its last one (a contradiction).
            for (int d = 0; d < 9 && single != 0; d++)
            {
                uint mine = single & Unsafe.Add(ref s, d * Bands + band);
                if (mine == 0)
                {
                    continue;
                }

                single &= ~mine;
                dirty |= 1u << d;
                do
                {
                    int pos = BitOperations.TrailingZeroCount(mine);
                    mine &= mine - 1;
                    if (!PlaceLast(ref s, d, band, pos))
                    {
                        return -1;
                    }

                    placed++;
                }
                while (mine != 0);
            }
            pending = 7;
            goto again;
        }
        return placed;
    }

    // Hidden singles of number d: a row, a square or a column with one place left for it. The number placed, or −1
    // on a contradiction (a unit with no place left for d).
    private static int HiddenSingles(ref uint s, int d, ref uint dirty)
    {
        int placed = 0;
        int b = d * Bands;
        uint u0 = Unsafe.Add(ref s, Unsolved), u1 = Unsafe.Add(ref s, Unsolved + 1), u2 = Unsafe.Add(ref s, Unsolved + 2);
        uint x0 = Unsafe.Add(ref s, b), x1 = Unsafe.Add(ref s, b + 1), x2 = Unsafe.Add(ref s, b + 2);
        if (((x0 & u0) | (x1 & u1) | (x2 & u2)) == 0)
        {
            // Only placed cells hold d: nothing to find when it is placed nine times (once in every unit, as each
            // placement took it from the cell's peers), else some unit has no place left for it.
            return BitOperations.PopCount(x0) + BitOperations.PopCount(x1) + BitOperations.PopCount(x2) == 9 ? 0 : -1;
        }

        // Rows and squares, band by band, by segments (a row's three cells inside one square): a segment that
        // is the only one of its row or of its square holding d, and holds one cell, is that unit's single.
        for (int band = 0; band < Bands; band++)
        {
            uint x = Unsafe.Add(ref s, b + band);
            int lone = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(loneSegments), (int)Occupancy(x));
            if (lone < 0)
            {
                return -1;           // a row or square of the band with no place left for d
            }

            uint cells = x & Segments((uint)lone & ~Crowded(x)) & Unsafe.Add(ref s, Unsolved + band);
            while (cells != 0)
            {
                int pos = BitOperations.TrailingZeroCount(cells);
                cells &= cells - 1;
                // Placing one single of d may take another's cell away: that unit is left with no place.
                int touched = PlaceTracked(ref s, d, band * 27 + pos);
                if (touched < 0)
                {
                    return -1;
                }

                dirty |= (uint)touched;
                placed++;
            }
        }
        // Columns, all nine at once: per band the columns holding d at least once and at least twice, then
        // across the bands. A column left with one cell for d is a hidden single unless that cell is solved.
        x0 = Unsafe.Add(ref s, b);
        x1 = Unsafe.Add(ref s, b + 1);
        x2 = Unsafe.Add(ref s, b + 2);
        uint o0 = ColumnsOf(x0), o1 = ColumnsOf(x1), o2 = ColumnsOf(x2);
        uint once = o0 | o1 | o2;
        if (once != 0x1FF)
        {
            return -1;               // a column with no place left for d
        }

        uint twice = Twice(x0) | Twice(x1) | Twice(x2) | (o0 & o1) | (o0 & o2) | (o1 & o2);
        uint single = once & ~twice
            & (ColumnsOf(x0 & Unsafe.Add(ref s, Unsolved)) | ColumnsOf(x1 & Unsafe.Add(ref s, Unsolved + 1))
               | ColumnsOf(x2 & Unsafe.Add(ref s, Unsolved + 2)));
        while (single != 0)
        {
            int c = BitOperations.TrailingZeroCount(single);
            single &= single - 1;
            uint mask = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(columnBits), c);
            // A placement of d in another column of this pass may have taken the cell away since (then the
            // column has no place left); nothing else changes the column here.
            uint y0 = Unsafe.Add(ref s, b) & mask, y1 = Unsafe.Add(ref s, b + 1) & mask, y2 = Unsafe.Add(ref s, b + 2) & mask;
            if ((y0 | y1 | y2) == 0)
            {
                return -1;
            }

            int band = y0 != 0 ? 0 : y1 != 0 ? 1 : 2;
            uint bit = band == 0 ? y0 : band == 1 ? y1 : y2;
            int touched = PlaceTracked(ref s, d, band * 27 + BitOperations.TrailingZeroCount(bit));
            if (touched < 0)
            {
                return -1;
            }

            dirty |= (uint)touched;
            placed++;
        }
        return placed;
    }

    // Segment occupancy inside a band: bit 3·row + square is set when that row's three cells in that square hold
    // a possibility. The table gives, for every occupancy, the segments that may keep their possibilities after
    // pointing (a square's number in one row only leaves that row's other squares) and claiming (a row's number in
    // one square only leaves that square's other rows).
    private const uint SegmentStarts = 0x1249249;   // bits 0, 3, 6, ..., 24
    private static readonly ushort[] keepSegments = BuildKeep();

    private static ushort[] BuildKeep()
    {
        var keep = new ushort[512];
        for (int occ = 0; occ < 512; occ++)
        {
            int clear = 0;
            for (int j = 0; j < 3; j++)
            {
                int rows = 0, row = -1;
                for (int r = 0; r < 3; r++)
                {
                    if ((occ >> (r * 3 + j) & 1) != 0) { rows++; row = r; }
                }

                if (rows == 1)
                {
                    for (int other = 0; other < 3; other++)
                    {
                        if (other != j)
                        {
                            clear |= 1 << (row * 3 + other);
                        }
                    }
                }
            }
            for (int r = 0; r < 3; r++)
            {
                int squares = 0, square = -1;
                for (int j = 0; j < 3; j++)
                {
                    if ((occ >> (r * 3 + j) & 1) != 0) { squares++; square = j; }
                }

                if (squares == 1)
                {
                    for (int other = 0; other < 3; other++)
                    {
                        if (other != r)
                        {
                            clear |= 1 << (other * 3 + square);
                        }
                    }
                }
            }
            keep[occ] = (ushort)(occ & ~clear);
        }
        return keep;
    }

    // For every occupancy: the segments that are the only occupied one of their row or of their square, or −1 when
    // some row or square has none.
    private static readonly short[] loneSegments = BuildLone();

    private static short[] BuildLone()
    {
        var lone = new short[512];
        for (int occ = 0; occ < 512; occ++)
        {
            int result = 0;
            bool empty = false;
            for (int r = 0; r < 3; r++)
            {
                int row = occ >> (3 * r) & 7;
                empty |= row == 0;
                if ((row & (row - 1)) == 0)
                {
                    result |= row << (3 * r);
                }
            }
            for (int j = 0; j < 3; j++)
            {
                int square = occ & (0b1001001 << j);
                empty |= square == 0;
                if ((square & (square - 1)) == 0)
                {
                    result |= square;
                }
            }
            lone[occ] = empty ? (short)-1 : (short)result;
        }
        return lone;
    }

    // The segments holding at least two of their three cells, as nine bits like the occupancy.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Crowded(uint x)
    {
        uint t = x & x >> 1 | x & x >> 2 | x >> 1 & x >> 2;
        return System.Runtime.Intrinsics.X86.Bmi2.IsSupported
            ? System.Runtime.Intrinsics.X86.Bmi2.ParallelBitExtract(t, SegmentStarts)
            : GatherSegmentStarts(t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Occupancy(uint x)
    {
        uint t = x | x >> 1 | x >> 2;
        return System.Runtime.Intrinsics.X86.Bmi2.IsSupported
            ? System.Runtime.Intrinsics.X86.Bmi2.ParallelBitExtract(t, SegmentStarts)
            : GatherSegmentStarts(t);
    }

    // The same as the bit instructions above, for processors without them.
    internal static uint GatherSegmentStarts(uint t)
    {
        uint occ = 0;
        for (int i = 0; i < 9; i++)
        {
            occ |= (t >> (3 * i) & 1) << i;
        }

        return occ;
    }

    internal static uint ScatterSegmentStarts(uint keep)
    {
        uint spread = 0;
        for (int i = 0; i < 9; i++)
        {
            spread |= (keep >> i & 1) << (3 * i);
        }

        return spread;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Segments(uint keep)
    {
        uint spread = System.Runtime.Intrinsics.X86.Bmi2.IsSupported
            ? System.Runtime.Intrinsics.X86.Bmi2.ParallelBitDeposit(keep, SegmentStarts)
            : ScatterSegmentStarts(keep);
        return spread * 7;   // each segment start becomes its three cells
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint ColumnsOf(uint x) => (x | x >> 9 | x >> 18) & 0x1FF;

    // The columns in which a band holds its bits in at least two of its three rows.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Twice(uint x)
    {
        uint r0 = x & 0x1FF, r1 = x >> 9 & 0x1FF, r2 = x >> 18;
        return r0 & r1 | r0 & r2 | r1 & r2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Spread(uint columns) => columns | columns << 9 | columns << 18;

    // Across the bands, for the nine columns of one band as nine bits (column c = bit c): the columns that are the
    // only one of their stack (three columns, one square of the band) holding the number, and, for the columns
    // holding it in this band only, the columns of the band that keep it (a stack with such a column keeps only its
    // columns of that kind; a stack without one keeps all three).
    private static readonly ushort[] pointingColumns = BuildPointing();
    private static readonly ushort[] claimingKeep = BuildClaiming();

    private static ushort[] BuildPointing()
    {
        var table = new ushort[512];
        for (int columns = 0; columns < 512; columns++)
        {
            int result = 0;
            for (int j = 0; j < 3; j++)
            {
                int box = columns & 7 << (3 * j);
                if (box != 0 && (box & (box - 1)) == 0)
                {
                    result |= box;
                }
            }
            table[columns] = (ushort)result;
        }
        return table;
    }

    private static ushort[] BuildClaiming()
    {
        var table = new ushort[512];
        for (int only = 0; only < 512; only++)
        {
            int keep = 0x1FF;
            for (int j = 0; j < 3; j++)
            {
                int stack = 7 << (3 * j);
                if ((only & stack) != 0)
                {
                    keep &= ~stack | (only & stack);
                }
            }
            table[only] = (ushort)keep;
        }
        return table;
    }

    // Locked candidates in rows and columns: the numbers whose boards changed.
    private static uint LockedCandidates(ref uint s)
    {
        uint changed = 0;
        uint u0 = Unsafe.Add(ref s, Unsolved), u1 = Unsafe.Add(ref s, Unsolved + 1), u2 = Unsafe.Add(ref s, Unsolved + 2);
        ref ushort keepRef = ref MemoryMarshal.GetArrayDataReference(keepSegments);
        ref ushort pointingRef = ref MemoryMarshal.GetArrayDataReference(pointingColumns);
        ref ushort claimingRef = ref MemoryMarshal.GetArrayDataReference(claimingKeep);
        for (int d = 0; d < 9; d++)
        {
            ref uint b = ref Unsafe.Add(ref s, d * Bands);
            uint x0 = b, x1 = Unsafe.Add(ref b, 1), x2 = Unsafe.Add(ref b, 2);
            if (((x0 & u0) | (x1 & u1) | (x2 & u2)) == 0)
            {
                continue;            // only placed cells hold d: nothing to take away
            }

            // Rows and squares, band by band.
            uint y0 = x0 & Segments(Unsafe.Add(ref keepRef, (int)Occupancy(x0)));
            uint y1 = x1 & Segments(Unsafe.Add(ref keepRef, (int)Occupancy(x1)));
            uint y2 = x2 & Segments(Unsafe.Add(ref keepRef, (int)Occupancy(x2)));
            // Columns and squares, across the bands. Pointing: a square has the number in one column only, so that
            // column's other bands lose it. Claiming: a column has it in one band only, so the square's other
            // columns in that band lose it.
            uint c0 = ColumnsOf(y0), c1 = ColumnsOf(y1), c2 = ColumnsOf(y2);
            uint p0 = Unsafe.Add(ref pointingRef, (int)c0), p1 = Unsafe.Add(ref pointingRef, (int)c1), p2 = Unsafe.Add(ref pointingRef, (int)c2);
            uint k0 = Unsafe.Add(ref claimingRef, (int)(c0 & ~(c1 | c2)));
            uint k1 = Unsafe.Add(ref claimingRef, (int)(c1 & ~(c0 | c2)));
            uint k2 = Unsafe.Add(ref claimingRef, (int)(c2 & ~(c0 | c1)));
            y0 &= Spread(k0 & ~(p1 | p2));
            y1 &= Spread(k1 & ~(p0 | p2));
            y2 &= Spread(k2 & ~(p0 | p1));
            if ((y0 ^ x0 | y1 ^ x1 | y2 ^ x2) != 0)
            {
                b = y0;
                Unsafe.Add(ref b, 1) = y1;
                Unsafe.Add(ref b, 2) = y2;
                changed |= 1u << d;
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
        public int BranchPoints;

        public Search(Span<uint> stack, int limit, Span<byte> solution)
        {
            this.stack = stack;
            this.limit = limit;
            this.solution = solution;
        }

        // True when the search should stop (the limit is reached). `dirty`: the numbers whose boards changed since
        // the state was last at a fixed point (all of them for a new grid).
        public bool Run(int level, uint dirty = AllNumbers)
        {
            var span = stack.Slice(level * Words, Words);
            ref uint s = ref MemoryMarshal.GetReference(span);
            var next = stack.Slice((level + 1) * Words, Words);
            ref uint n = ref MemoryMarshal.GetReference(next);
            while (true)
            {
                if (!Propagate(ref s, dirty))
                {
                    return false;
                }

                if ((Unsafe.Add(ref s, Unsolved) | Unsafe.Add(ref s, Unsolved + 1) | Unsafe.Add(ref s, Unsolved + 2)) == 0)
                {
                    if (Found == 0 && !solution.IsEmpty)
                    {
                        Write(ref s, solution);
                    }

                    return ++Found >= limit;
                }
                BranchPoints++;
                int cell = BranchCell(ref s);
                int band = cell / 27;
                int pos = cell % 27;
                uint options = 0;
                for (int d = 0; d < 9; d++)
                {
                    options |= (Unsafe.Add(ref s, d * Bands + band) >> pos & 1) << d;
                }

                // Each branch's state differs from this fixed point only in the numbers of this cell.
                dirty = options;
                while ((options & (options - 1)) != 0)
                {
                    int d = FirstToTry(ref s, options);
                    options &= ~(1u << d);
                    span.CopyTo(next);
                    PlaceTracked(ref n, d, cell);
                    if (Run(level + 1, dirty))
                    {
                        return true;
                    }
                    // That number is wrong here: the state itself loses it, so the next branch starts narrower.
                    Unsafe.Add(ref s, d * Bands + band) &= ~(1u << pos);
                }
                // The last number left is tried on this level's own state: nothing to copy, no deeper level.
                PlaceTracked(ref s, BitOperations.TrailingZeroCount(options), cell);
            }
        }

        // Of the open cells with two possibilities, the one with the most open peers (its placement narrows the
        // most cells, so both branches tend to end sooner); when there is none, the first with the fewest.
        private static int BranchCell(ref uint s)
        {
            uint u0 = Unsafe.Add(ref s, Unsolved), u1 = Unsafe.Add(ref s, Unsolved + 1), u2 = Unsafe.Add(ref s, Unsolved + 2);
            ref uint peers = ref MemoryMarshal.GetArrayDataReference(peerBands);
            int best = -1, bestScore = -1;
            for (int band = 0; band < Bands; band++)
            {
                uint open = Unsafe.Add(ref s, Unsolved + band);
                if (open == 0)
                {
                    continue;
                }

                uint one = 0, two = 0, three = 0;
                for (int d = 0; d < 9; d++)
                {
                    uint x = Unsafe.Add(ref s, d * Bands + band);
                    three |= two & x;
                    two |= one & x;
                    one |= x;
                }
                for (uint pair = open & two & ~three; pair != 0; pair &= pair - 1)
                {
                    int cell = band * 27 + BitOperations.TrailingZeroCount(pair);
                    ref uint p = ref Unsafe.Add(ref peers, cell * Bands);
                    int score = BitOperations.PopCount(u0 & p) + BitOperations.PopCount(u1 & Unsafe.Add(ref p, 1))
                        + BitOperations.PopCount(u2 & Unsafe.Add(ref p, 2));
                    if (score > bestScore)
                    {
                        bestScore = score;
                        best = cell;
                    }
                }
            }
            return best >= 0 ? best : FewestCell(ref s);
        }

        // The number with the most open places in the grid is tried first (the likelier one to be right there,
        // which a search for the first solution gains from); of equals, the lowest.
        private static int FirstToTry(ref uint s, uint options)
        {
            int best = BitOperations.TrailingZeroCount(options), most = OpenPlaces(ref s, best);
            for (uint rest = options & (options - 1); rest != 0; rest &= rest - 1)
            {
                int d = BitOperations.TrailingZeroCount(rest), places = OpenPlaces(ref s, d);
                if (places > most)
                {
                    most = places;
                    best = d;
                }
            }
            return best;
        }

        private static int OpenPlaces(ref uint s, int d)
            => BitOperations.PopCount(Unsafe.Add(ref s, d * Bands) & Unsafe.Add(ref s, Unsolved))
            + BitOperations.PopCount(Unsafe.Add(ref s, d * Bands + 1) & Unsafe.Add(ref s, Unsolved + 1))
            + BitOperations.PopCount(Unsafe.Add(ref s, d * Bands + 2) & Unsafe.Add(ref s, Unsolved + 2));

        // The first open cell (in reading order) with two possibilities, or −1.
        internal static int FirstPairCell(ref uint s)
        {
            for (int band = 0; band < Bands; band++)
            {
                uint open = Unsafe.Add(ref s, Unsolved + band);
                if (open == 0)
                {
                    continue;
                }

                uint one = 0, two = 0, three = 0;
                for (int d = 0; d < 9; d++)
                {
                    uint x = Unsafe.Add(ref s, d * Bands + band);
                    three |= two & x;
                    two |= one & x;
                    one |= x;
                }
                uint pair = open & two & ~three;
                if (pair != 0)
                {
                    return band * 27 + BitOperations.TrailingZeroCount(pair);
                }
            }
            return -1;
        }

        // The first open cell (in reading order) with the fewest possibilities. Each band's cells count their
        // numbers in four bit planes at once (a carry-save count over the nine boards); then, from two
        // possibilities up, the first count some open cell has.
        internal static int FewestCell(ref uint s)
        {
            Span<uint> c0 = stackalloc uint[Bands], c1 = stackalloc uint[Bands], c2 = stackalloc uint[Bands], c3 = stackalloc uint[Bands];
            for (int band = 0; band < Bands; band++)
            {
                uint b0 = 0, b1 = 0, b2 = 0, b3 = 0;
                for (int d = 0; d < 9; d++)
                {
                    uint carry = Unsafe.Add(ref s, d * Bands + band);
                    uint next = b0 & carry;
                    b0 ^= carry;
                    carry = next;
                    next = b1 & carry;
                    b1 ^= carry;
                    carry = next;
                    next = b2 & carry;
                    b2 ^= carry;
                    b3 |= next;
                }
                c0[band] = b0;
                c1[band] = b1;
                c2[band] = b2;
                c3[band] = b3;
            }
            for (int count = 0; count <= 9; count++)
            {
                for (int band = 0; band < Bands; band++)
                {
                    uint match = Unsafe.Add(ref s, Unsolved + band)
                        & ((count & 1) != 0 ? c0[band] : ~c0[band])
                        & ((count & 2) != 0 ? c1[band] : ~c1[band])
                        & ((count & 4) != 0 ? c2[band] : ~c2[band])
                        & ((count & 8) != 0 ? c3[band] : ~c3[band]);
                    if (match != 0)
                    {
                        return band * 27 + BitOperations.TrailingZeroCount(match);
                    }
                }
            }
            return -1;
        }

        // In a solved state each number's boards hold exactly its nine cells.
        internal static void Write(ref uint s, Span<byte> grid)
        {
            for (int d = 0; d < 9; d++)
            {
                for (int band = 0; band < Bands; band++)
                {
                    for (uint x = Unsafe.Add(ref s, d * Bands + band); x != 0; x &= x - 1)
                    {
                        grid[band * 27 + BitOperations.TrailingZeroCount(x)] = (byte)(d + 1);
                    }
                }
            }
        }
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kolvane.Server.Game.Rules;

/// <summary>
/// Exact Sudoku solver. Solving, counting and the generator's uniqueness question run on per-number bit boards
/// (<see cref="BandSolver"/>: naked and hidden singles and locked candidates before each branch, nothing
/// allocated per solve). Filling a random grid keeps its own search on per-cell masks (a placed number leaves its
/// 20 peers, naked and hidden singles, then a branch on the open cell with the fewest possibilities, tried in an
/// order drawn from the caller's generator), because a seed's puzzle depends on exactly those draws.
/// </summary>
/// <remarks>
/// Input grids are 81 bytes, 0 for an empty cell. A grid of another length, a cell above 9, or two equal givens
/// in one row, column or square is not an error: such a grid simply has no solution.
/// </remarks>
public static class SudokuSolver
{
    private const int All = 0x1FF;       // bits 0–8: numbers 1–9
    private const int Placed = 0x8000;   // the cell's number is placed and removed from its peers
    private const int StateLength = Geometry.CellCount;
    // Every search level places at least one more cell, so 81 levels below the root are the most there can be.
    private const int MaxLevels = Geometry.CellCount + 1;
    private const int AllUnits = (1 << Geometry.UnitCount) - 1;

    // For each cell, the bits of its row (0–8), column (9–17) and square (18–26).
    private static readonly int[] cellUnits = BuildCellUnits();
    private static readonly byte[] peerTable = Geometry.AllPeers.ToArray();
    private static readonly byte[] unitTable = Geometry.AllUnits.ToArray();

    // One search stack per thread, reused across calls so each solve does not clear 13 KB of stack. Nothing
    // called during a search can start another search on the same thread.
    [ThreadStatic]
    private static ushort[]? scratch;

    private static Span<ushort> Scratch() => scratch ??= new ushort[StateLength * MaxLevels];

    private static int[] BuildCellUnits()
    {
        var result = new int[Geometry.CellCount];
        for (int cell = 0; cell < Geometry.CellCount; cell++)
        {
            int row = cell / Geometry.Size, column = cell % Geometry.Size;
            result[cell] = 1 << row | 1 << (Geometry.Size + column) | 1 << (2 * Geometry.Size + column / 3 + 3 * (row / 3));
        }
        return result;
    }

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
    /// Fills <paramref name="solution"/> with a random completed grid: the same search as above from an empty
    /// board, trying the possibilities of each branch cell in an order drawn from <paramref name="rng"/>.
    /// </summary>
    internal static void FillRandom(Span<byte> solution, ref SplitMix rng)
    {
        if (solution.Length < Geometry.CellCount)
        {
            throw new ArgumentException("The solution buffer needs 81 cells.", nameof(solution));
        }

        Span<ushort> stack = Scratch();
        stack[..StateLength].Fill(All);
        var search = new Search(stack, 1, solution[..Geometry.CellCount]) { Rng = rng };
        search.Run(0, AllUnits);
        rng = search.Rng;
        if (search.Found == 0)
        {
            throw new InvalidOperationException("An empty board always has a solution.");
        }
    }

    // Places one number and removes it from the peers; peers reduced to one possibility are placed in turn.
    // Every unit in which a possibility disappeared is added to `dirty` (bit u = unit u) for the hidden-single
    // scan. False on a contradiction (a peer left with nothing, or a peer already holding the number).
    private static bool Assign(Span<ushort> state, int cell, int bit, ref int dirty)
        => Assign(ref MemoryMarshal.GetReference(state), cell, bit, ref dirty);

    // The hot loop works on references into the state and the tables: every index it uses is a cell (0–80) taken
    // from the peer table, so the range checks the span indexer would repeat are left out.
    private static bool Assign(ref ushort state, int cell, int bit, ref int dirty)
    {
        ref int units = ref MemoryMarshal.GetArrayDataReference(cellUnits);
        Unsafe.Add(ref state, cell) = (ushort)(bit | Placed);
        dirty |= Unsafe.Add(ref units, cell);
        ref byte peers = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(peerTable), cell * Geometry.PeerCount);
        for (int i = 0; i < Geometry.PeerCount; i++)
        {
            int peer = Unsafe.Add(ref peers, i);
            ref ushort slot = ref Unsafe.Add(ref state, peer);
            int mask = slot;
            if ((mask & bit) == 0)
            {
                continue;
            }

            if ((mask & Placed) != 0)
            {
                return false;
            }

            mask &= ~bit;
            if (mask == 0)
            {
                return false;
            }

            slot = (ushort)mask;
            dirty |= Unsafe.Add(ref units, peer);
            if ((mask & (mask - 1)) == 0 && !Assign(ref state, peer, mask, ref dirty))
            {
                return false;
            }
        }
        return true;
    }

    // Hidden singles in the dirty units until none is left dirty. False on a contradiction (a number with no cell
    // left in some unit).
    private static bool Propagate(Span<ushort> span, int dirty)
    {
        ref ushort state = ref MemoryMarshal.GetReference(span);
        ref byte units = ref MemoryMarshal.GetArrayDataReference(unitTable);
        while (dirty != 0)
        {
            int u = BitOperations.TrailingZeroCount(dirty);
            dirty &= dirty - 1;
            ref byte unit = ref Unsafe.Add(ref units, u * Geometry.Size);
            int once = 0, twice = 0, placed = 0;
            for (int k = 0; k < Geometry.Size; k++)
            {
                int mask = Unsafe.Add(ref state, Unsafe.Add(ref unit, k));
                if ((mask & Placed) != 0)
                {
                    placed |= mask;
                }
                else
                {
                    twice |= once & mask;
                    once |= mask;
                }
            }
            placed &= All;
            if ((once | placed) != All)
            {
                return false;
            }

            int single = once & ~twice & ~placed;
            while (single != 0)
            {
                int bit = single & -single;
                single ^= bit;
                if (!PlaceHiddenSingle(ref state, ref unit, bit, ref dirty))
                {
                    return false;
                }
            }
        }
        return true;
    }

    // The number had exactly one open cell in the unit when the unit was scanned; earlier placements may since
    // have placed it there already, or taken its last cell away.
    private static bool PlaceHiddenSingle(ref ushort state, ref byte unit, int bit, ref int dirty)
    {
        for (int k = 0; k < Geometry.Size; k++)
        {
            int cell = Unsafe.Add(ref unit, k);
            int mask = Unsafe.Add(ref state, cell);
            if ((mask & bit) == 0)
            {
                continue;
            }

            return (mask & Placed) != 0 || Assign(ref state, cell, bit, ref dirty);
        }
        return false;
    }

    private static void Write(ReadOnlySpan<ushort> state, Span<byte> grid)
    {
        for (int cell = 0; cell < Geometry.CellCount; cell++)
        {
            grid[cell] = (byte)(BitOperations.TrailingZeroCount(state[cell] & All) + 1);
        }
    }

    // Depth-first search over a stack of states, one per level.
    private ref struct Search
    {
        private readonly Span<ushort> stack;
        private readonly Span<byte> firstSolution;
        private readonly int limit;
        public int Found;
        public SplitMix Rng;

        public Search(Span<ushort> stack, int limit, Span<byte> firstSolution)
        {
            this.stack = stack;
            this.limit = limit;
            this.firstSolution = firstSolution;
        }

        // Searches the state at `level`, whose units in `dirty` need a hidden-single scan. Returns true when the
        // search should stop (the limit is reached).
        public bool Run(int level, int dirty)
        {
            Span<ushort> state = stack.Slice(level * StateLength, StateLength);
            if (!Propagate(state, dirty))
            {
                return false;
            }

            int best = -1, bestCount = 10;
            for (int cell = 0; cell < Geometry.CellCount; cell++)
            {
                int mask = state[cell];
                if ((mask & Placed) != 0)
                {
                    continue;
                }

                int count = BitOperations.PopCount((uint)mask);
                if (count < bestCount)
                {
                    bestCount = count;
                    best = cell;
                    if (count == 2)
                    {
                        break;
                    }
                }
            }

            if (best < 0)
            {
                if (Found == 0 && !firstSolution.IsEmpty)
                {
                    Write(state, firstSolution);
                }

                Found++;
                return Found >= limit;
            }

            int options = state[best];
            Span<ushort> next = stack.Slice((level + 1) * StateLength, StateLength);
            Span<int> order = stackalloc int[9];
            int n = 0;
            while (options != 0)
            {
                int bit = options & -options;
                options ^= bit;
                order[n++] = bit;
            }
            order = order[..n];
            Rng.Shuffle(order);
            foreach (int bit in order)
            {
                state.CopyTo(next);
                int changed = 0;
                if (Assign(next, best, bit, ref changed) && Run(level + 1, changed))
                {
                    return true;
                }
            }
            return false;
        }
    }
}

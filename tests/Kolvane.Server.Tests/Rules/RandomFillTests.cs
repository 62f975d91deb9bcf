using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Tests.Rules;

/// <summary>
/// A seed must keep its puzzle, so the random fill must draw exactly what a plain search on per-cell masks draws:
/// the same branch cells with the same possibilities, in the same order, from the same generator. The plain search
/// is written out here (a placed number leaves its peers, cells left with one number are placed, then hidden
/// singles in every unit that lost a possibility; branch on the first open cell with the fewest possibilities,
/// stopping at the first with two; its numbers ascending, then shuffled), and the solver's fill must give the same
/// grid and leave the generator in the same state, for many seeds.
/// </summary>
public class RandomFillTests
{
    private const int All = 0x1FF;
    private const int Placed = 0x8000;

    private static bool PlainFill(ushort[] state, byte[] solution, ref SplitMix rng, int dirty)
    {
        if (!Propagate(state, dirty))
        {
            return false;
        }

        int best = -1, bestCount = 10;
        for (int cell = 0; cell < 81; cell++)
        {
            int mask = state[cell];
            if ((mask & Placed) != 0)
            {
                continue;
            }

            int count = System.Numerics.BitOperations.PopCount((uint)mask);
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
            for (int cell = 0; cell < 81; cell++)
            {
                solution[cell] = (byte)(System.Numerics.BitOperations.TrailingZeroCount(state[cell] & All) + 1);
            }

            return true;
        }

        var order = new List<int>();
        for (int bit = 1; bit <= 0x100; bit <<= 1)
        {
            if ((state[best] & bit) != 0)
            {
                order.Add(bit);
            }
        }

        var shuffled = order.ToArray();
        rng.Shuffle(shuffled.AsSpan());
        foreach (int bit in shuffled)
        {
            var next = (ushort[])state.Clone();
            int changed = 0;
            if (Assign(next, best, bit, ref changed) && PlainFill(next, solution, ref rng, changed))
            {
                Array.Copy(next, state, 81);
                return true;
            }
        }
        return false;
    }

    private static int UnitsOf(int cell)
        => 1 << (cell / 9) | 1 << (9 + cell % 9) | 1 << (18 + Geometry.SquareOf(cell));

    private static bool Assign(ushort[] state, int cell, int bit, ref int dirty)
    {
        state[cell] = (ushort)(bit | Placed);
        dirty |= UnitsOf(cell);
        foreach (int peer in Geometry.PeersOf(cell))
        {
            int mask = state[peer];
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

            state[peer] = (ushort)mask;
            dirty |= UnitsOf(peer);
            if ((mask & (mask - 1)) == 0 && !Assign(state, peer, mask, ref dirty))
            {
                return false;
            }
        }
        return true;
    }

    private static bool Propagate(ushort[] state, int dirty)
    {
        while (dirty != 0)
        {
            int u = System.Numerics.BitOperations.TrailingZeroCount(dirty);
            dirty &= dirty - 1;
            var unit = Geometry.AllUnits.Slice(u * 9, 9).ToArray();
            int once = 0, twice = 0, placed = 0;
            foreach (int cell in unit)
            {
                int mask = state[cell];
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

            for (int single = once & ~twice & ~placed; single != 0; single &= single - 1)
            {
                int bit = single & -single;
                int at = Array.FindIndex(unit, c => (state[c] & bit) != 0);
                int cell = at < 0 ? -1 : unit[at];
                if (cell < 0 || ((state[cell] & Placed) == 0 && !Assign(state, cell, bit, ref dirty)))
                {
                    return false;
                }
            }
        }
        return true;
    }

    [Theory]
    [InlineData(-300)]
    [InlineData(0)]
    [InlineData(1_000_000)]
    public void The_fill_draws_the_grid_a_plain_per_cell_search_draws(int from)
    {
        for (int seed = from; seed < from + 300; seed++)
        {
            var plainRng = new SplitMix((long)seed);
            var rng = plainRng;
            var state = Enumerable.Repeat((ushort)All, 81).ToArray();
            var expected = new byte[81];
            Assert.True(PlainFill(state, expected, ref plainRng, (1 << 27) - 1));

            var grid = new byte[81];
            SudokuSolver.FillRandom(grid, ref rng);
            Assert.Equal(Grids.Text(expected), Grids.Text(grid));
            Assert.True(Grids.IsCompletedGrid(grid), $"seed {seed}");
            Assert.Equal(plainRng.NextInt(0, int.MaxValue - 1), rng.NextInt(0, int.MaxValue - 1));
        }
    }
}

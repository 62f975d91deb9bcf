/*
 * Tests which numbers Dealer.Deal hands out for a board, how many, and how evenly. Tests that need
 * particular gaps clone the shared puzzle's solution and empty chosen cells, so the missing
 * numbers are known exactly. Fixed seeds make every run repeat the same deals.
 */
using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Tests.Rules;

public class DealerTests
{
    private static readonly Puzzle puzzle = SudokuGenerator.Generate(77, Difficulty.Hard);

    [Fact]
    public void Deals_only_missing_numbers_never_more_than_the_empty_cells()
    {
        // Counts repeat every 8 trials and fill shares every 20, so 40 pairings occur. The full
        // board, at trials 19 and 39, meets counts 3 and 200.
        int[] counts = [0, 1, 2, 3, 4, 7, 81, 200];
        var boardRng = new SplitMix(5L);
        for (int trial = 0; trial < 400; trial++)
        {
            // Boards from just-started to nearly full, including completely full ones.
            double share = trial % 20 / 19.0;
            var board = Grids.PartlyFilled(puzzle, share, ref boardRng);
            int count = counts[trial % counts.Length];
            int[] dealt = Dealer.Deal(board, puzzle.Solution, count, trial);

            // Holds one entry per empty cell, repeats included. Remove takes out one entry at a
            // time, so a number missing twice fails on its third deal.
            var missing = Enumerable.Range(0, 81).Where(i => board[i] == 0).Select(i => (int)puzzle.Solution[i]).ToList();
            Assert.Equal(Math.Min(count, missing.Count), dealt.Length);
            foreach (int value in dealt)
            {
                Assert.InRange(value, 1, 9);
                Assert.True(missing.Remove(value), $"trial {trial}: {value} dealt more often than it is missing");
            }
        }
    }

    [Fact]
    public void A_number_missing_from_several_cells_can_be_dealt_several_times()
    {
        var board = (byte[])puzzle.Solution.Clone();
        int[] fives = Enumerable.Range(0, 81).Where(i => board[i] == 5).Take(3).ToArray();
        foreach (int cell in fives)
        {
            board[cell] = 0;
        }

        Assert.Equal([5, 5, 5], Dealer.Deal(board, puzzle.Solution, 3, 1L));
        // Asking for five with three cells open gives three: the count is capped, not refused.
        Assert.Equal([5, 5, 5], Dealer.Deal(board, puzzle.Solution, 5, 2L));
    }

    [Fact]
    public void Full_board_deals_nothing_and_the_last_cell_deals_its_number()
    {
        var board = (byte[])puzzle.Solution.Clone();
        Assert.Empty(Dealer.Deal(board, puzzle.Solution, 3, 1L));
        board[40] = 0;
        Assert.Equal([(int)puzzle.Solution[40]], Dealer.Deal(board, puzzle.Solution, 3, 1L));
    }

    [Fact]
    public void Cells_not_numbers_are_drawn_uniformly()
    {
        // Missing: one 1 and two 2s. Drawing a cell at random deals 2 two times in three.
        var board = (byte[])puzzle.Solution.Clone();
        // Choosing between the distinct numbers 1 and 2 would deal a 2 about half the time, well
        // below the accepted range.
        board[Array.IndexOf(puzzle.Solution, (byte)1)] = 0;
        foreach (int cell in Enumerable.Range(0, 81).Where(i => puzzle.Solution[i] == 2).Take(2))
        {
            board[cell] = 0;
        }

        var rng = new SplitMix(99L);
        int twos = 0;
        const int trials = 6000;
        for (int i = 0; i < trials; i++)
        {
            twos += Dealer.Deal(board, puzzle.Solution, 1, ref rng)[0] == 2 ? 1 : 0;
        }

        Assert.InRange(twos / (double)trials, 0.63, 0.70); // 2/3 ± about 6 standard deviations
    }

    [Fact]
    public void The_same_seed_deals_the_same_numbers_and_the_default_is_three()
    {
        var a = new SplitMix(31L);
        var b = new SplitMix(31L);
        int[] first = Dealer.Deal(puzzle.Givens, puzzle.Solution, ref a);
        Assert.Equal(3, first.Length);
        Assert.Equal(first, Dealer.Deal(puzzle.Givens, puzzle.Solution, ref b));
        // Equal end states mean that later draws from both generators also match.
        Assert.Equal(a.State, b.State);
        // Passing a seed must deal the same as passing a new generator made from that seed.
        Assert.Equal(first, Dealer.Deal(puzzle.Givens, puzzle.Solution, 3, 31L));
    }

    [Fact]
    public void Bad_arguments_throw()
    {
        // Assert.Throws accepts only the exact type, so a negative count must raise
        // ArgumentOutOfRangeException, while a short board or a solution of zeros must raise plain
        // ArgumentException.
        Assert.Throws<ArgumentOutOfRangeException>(() => Dealer.Deal(puzzle.Givens, puzzle.Solution, -1, 1L));
        Assert.Throws<ArgumentException>(() => Dealer.Deal(new byte[80], puzzle.Solution, 3, 1L));
        Assert.Throws<ArgumentException>(() => Dealer.Deal(puzzle.Givens, new byte[81], 3, 1L));
    }
}

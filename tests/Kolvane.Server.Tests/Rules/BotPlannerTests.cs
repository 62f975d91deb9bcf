using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Tests.Rules;

public class BotPlannerTests
{
    [Theory]
    [InlineData(0.75)]
    [InlineData(0.80)]
    [InlineData(0.90)]
    public void Accuracy_over_many_turns_is_close_to_the_asked_rate(double accuracy)
    {
        var rng = new SplitMix(1234L);
        int placed = 0, right = 0;
        for (int turn = 0; turn < 1500; turn++)
        {
            var puzzle = SudokuGenerator.Generate(turn % 8);
            var board = Grids.PartlyFilled(puzzle, 0.6, ref rng);
            int[] dealt = Dealer.Deal(board, puzzle.Solution, 3, ref rng);
            var plan = BotPlanner.Plan(board, puzzle.Solution, dealt, accuracy, ref rng);
            placed += plan.Length;
            right += plan.Count(p => puzzle.Solution[p.Index] == p.Value);
        }
        // About 4500 numbers; one standard deviation is under 0.007.
        Assert.InRange(right / (double)placed, accuracy - 0.03, accuracy + 0.03);
    }

    [Fact]
    public void Plans_use_distinct_empty_cells_and_exactly_the_dealt_numbers()
    {
        var rng = new SplitMix(77L);
        for (int turn = 0; turn < 500; turn++)
        {
            var puzzle = SudokuGenerator.Generate(turn % 5, Difficulty.Hard);
            var board = Grids.PartlyFilled(puzzle, turn % 10 / 9.0, ref rng);
            int[] dealt = Dealer.Deal(board, puzzle.Solution, 1 + turn % 5, ref rng);
            var plan = BotPlanner.Plan(board, puzzle.Solution, dealt, 0.8, ref rng);

            Assert.Equal(dealt, plan.Select(p => p.Value));
            Assert.Equal(plan.Length, plan.Select(p => p.Index).Distinct().Count());
            Assert.All(plan, p => Assert.Equal(0, board[p.Index]));
            Assert.True(TurnScorer.Score(board, puzzle.Solution, plan, dealt).Accepted);
        }
    }

    [Fact]
    public void Certain_and_hopeless_bots_are_always_right_or_always_wrong()
    {
        var puzzle = SudokuGenerator.Generate(3);
        var rng = new SplitMix(8L);
        for (int turn = 0; turn < 100; turn++)
        {
            int[] dealt = Dealer.Deal(puzzle.Givens, puzzle.Solution, 4, ref rng);
            Assert.All(BotPlanner.Plan(puzzle.Givens, puzzle.Solution, dealt, 1.0, ref rng),
                p => Assert.Equal(puzzle.Solution[p.Index], p.Value));
            Assert.All(BotPlanner.Plan(puzzle.Givens, puzzle.Solution, dealt, 0.0, ref rng),
                p => Assert.NotEqual(puzzle.Solution[p.Index], p.Value));
        }
    }

    [Fact]
    public void Near_the_end_a_bot_places_what_it_can()
    {
        var puzzle = SudokuGenerator.Generate(4);
        var board = (byte[])puzzle.Solution.Clone();
        board[10] = 0;
        int v = puzzle.Solution[10];

        // One open cell whose number was dealt: a bot meant to miss has no wrong cell left, so it places it right.
        Assert.Equal([new Placement(10, v)], BotPlanner.Plan(board, puzzle.Solution, [v], 0.0, 1L));
        // Two numbers for one cell: only one is placed.
        Assert.Single(BotPlanner.Plan(board, puzzle.Solution, [v, v % 9 + 1], 0.8, 1L));
        // Full board: nothing to place.
        Assert.Empty(BotPlanner.Plan(puzzle.Solution, puzzle.Solution, [1, 2, 3], 0.8, 1L));
    }

    [Fact]
    public void A_wrong_guess_never_takes_the_cell_a_right_number_needs()
    {
        // Open cells a, b, d need x, y, z. Dealt [y, x]. A y meant to be wrong may go to a or d; if it were
        // placed first it would take a, the only cell for x, in a quarter of the turns, and x would come out
        // right in 3/8 of turns instead of the asked 1/2. Right numbers choose first, so x keeps its rate.
        var puzzle = SudokuGenerator.Generate(5);
        var s = puzzle.Solution;
        int a = 0;
        int b = Enumerable.Range(1, 80).First(i => s[i] != s[a]);
        int d = Enumerable.Range(1, 80).First(i => s[i] != s[a] && s[i] != s[b]);
        var board = (byte[])s.Clone();
        board[a] = board[b] = board[d] = 0;
        int x = s[a], y = s[b];

        int xRight = 0;
        const int turns = 4000;
        var rng = new SplitMix(11L);
        for (int turn = 0; turn < turns; turn++)
        {
            var plan = BotPlanner.Plan(board, s, [y, x], 0.5, ref rng);
            Assert.Equal(2, plan.Length);
            if (plan[1].Index == a)
            {
                xRight++;
            }
        }
        Assert.InRange(xRight / (double)turns, 0.46, 0.54); // one standard deviation is 0.008
    }

    [Theory]
    [InlineData(-0.1)]
    [InlineData(1.1)]
    [InlineData(double.NaN)]
    public void Accuracy_outside_zero_to_one_is_refused(double accuracy)
    {
        var puzzle = SudokuGenerator.Generate(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => BotPlanner.Plan(puzzle.Givens, puzzle.Solution, [1], accuracy, 1L));
    }

    [Fact]
    public void The_same_seed_plans_the_same_turn()
    {
        var puzzle = SudokuGenerator.Generate(6);
        int[] dealt = Dealer.Deal(puzzle.Givens, puzzle.Solution, 3, 6L);
        Assert.Equal(BotPlanner.Plan(puzzle.Givens, puzzle.Solution, dealt, 0.8, 9L),
            BotPlanner.Plan(puzzle.Givens, puzzle.Solution, dealt, 0.8, 9L));
    }
}

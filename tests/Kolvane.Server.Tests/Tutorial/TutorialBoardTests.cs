/*
 * Builds tutorial boards from many seeds and checks that each has one solution, three different
 * empty targets and the right numbers for them. The game's own solver and TurnScorer then judge
 * the board, so a change to the scoring rules can fail these tests as well.
 */
using Kolvane.Server.Game.Rules;
using Kolvane.Server.Game.Tutorial;

namespace Kolvane.Server.Tests.Tutorial;

public sealed class TutorialBoardTests
{
    public static TheoryData<int> Seeds()
    {
        // Gives 81 seeds: the largest int, then 0, 7919 and so on up to 79 * 7919 = 625601.
        var seeds = new TheoryData<int> { int.MaxValue };
        for (int i = 0; i < 80; i++)
        {
            seeds.Add(i * 7919);
        }

        return seeds;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_three_numbers_fill_their_targets_and_complete_a_row_and_a_square(int seed)
    {
        var t = TutorialBoards.Build(seed);

        // The board decides its own solution, so the player can be right.
        var solved = new byte[81];
        Assert.True(SudokuSolver.TrySolve(t.Board, solved));
        Assert.Equal(1, SudokuSolver.CountSolutions(t.Board, 2));
        Assert.Equal(t.Solution, solved);

        Assert.Equal(3, t.Targets.Length);
        Assert.Equal(3, t.Targets.Distinct().Count());
        Assert.All(t.Targets, c => Assert.Equal(0, t.Board[c]));
        // Order counts: number k belongs to target k, and the placements below pair them by that
        // index.
        Assert.Equal(t.Targets.Select(c => (int)t.Solution[c]), t.Numbers);

        var placements = t.Targets.Select((c, k) => new Placement(c, t.Numbers[k])).ToArray();
        var turn = TurnScorer.Score(t.Board, t.Solution, placements, t.Numbers);
        Assert.True(turn.Accepted);
        Assert.Equal(3, turn.Correct.Count);
        Assert.Single(turn.CompletedRows);
        Assert.Single(turn.CompletedSquares);
        Assert.True(turn.RowsPoints > 0 && turn.SquaresPoints > 0, "the combo is shown");
    }

    [Fact]
    public void The_same_seed_gives_the_same_board() =>
        Assert.Equal(TutorialBoards.Build(5).Board, TutorialBoards.Build(5).Board);
}

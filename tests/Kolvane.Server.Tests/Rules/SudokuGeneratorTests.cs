/*
 * Runs the generator over many seeds and checks each puzzle for a valid full solution, givens
 * taken from it, exactly one answer and a given count in the range of its difficulty. Other tests
 * cover the seed: equal seeds must repeat a puzzle, fifty neighbouring ones must differ, and one
 * pinned puzzle must not change. Grids judges the boards, while SudokuSolver confirms uniqueness.
 */
using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Tests.Rules;

public class SudokuGeneratorTests
{
    [Theory]
    [InlineData(Difficulty.Easy, 38, 42)]
    [InlineData(Difficulty.Medium, 30, 34)]
    [InlineData(Difficulty.Hard, 24, 28)]
    public void Puzzles_are_unique_consistent_and_inside_their_range(Difficulty difficulty, int min, int max)
    {
        // Sixty seeds per difficulty, from -20 to 39, so negative seeds and zero are covered too.
        for (int seed = -20; seed < 40; seed++)
        {
            var puzzle = SudokuGenerator.Generate(seed, difficulty);
            Assert.Equal(difficulty, puzzle.Difficulty);
            Assert.Equal(seed, puzzle.Seed);
            Assert.Equal(81, puzzle.Givens.Length);
            Assert.True(Grids.IsCompletedGrid(puzzle.Solution), $"seed {seed}");
            Assert.True(Grids.KeepsGivens(puzzle.Givens, puzzle.Solution), $"seed {seed}");
            Assert.Equal(Grids.Givens(puzzle.Givens), puzzle.GivenCount);
            Assert.InRange(puzzle.GivenCount, min, max);
            // A limit of 2 is enough to tell one solution from several without counting them all.
            Assert.Equal(1, SudokuSolver.CountSolutions(puzzle.Givens, limit: 2));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void The_same_seed_gives_the_same_puzzle(int seed)
    {
        foreach (var difficulty in new[] { Difficulty.Easy, Difficulty.Medium, Difficulty.Hard })
        {
            var a = SudokuGenerator.Generate(seed, difficulty);
            var b = SudokuGenerator.Generate(seed, difficulty);
            Assert.Equal(a.Givens, b.Givens);
            Assert.Equal(a.Solution, b.Solution);
            Assert.Equal(a.GivenCount, b.GivenCount);
        }
    }

    [Fact]
    public void Different_seeds_give_different_puzzles()
    {
        // The query is lazy: seeds 100 to 149 are generated only when the distinct solutions are
        // counted below.
        var solutions = Enumerable.Range(100, 50).Select(s => Grids.Text(SudokuGenerator.Generate(s).Solution));
        Assert.Equal(50, solutions.Distinct().Count());
    }

    [Fact]
    public void A_seed_keeps_its_puzzle_across_builds()
    {
        // Pinned output: daily puzzles and replays depend on a seed always meaning the same puzzle, so any change
        // to the generator or its random numbers must show up here.
        var puzzle = SudokuGenerator.Generate(2024, Difficulty.Medium);
        Assert.Equal(PinnedGivens, Grids.Text(puzzle.Givens));
        Assert.Equal(PinnedSolution, Grids.Text(puzzle.Solution));
    }

    /// <summary>
    /// Row by row, with 0 for an empty cell; its 33 givens lie in the 30–34 range for Medium.
    /// </summary>
    private const string PinnedGivens =
        "000005023250000004003270080746500000000097002002406857000009208560030100020100006";
    private const string PinnedSolution =
        "681945723257863914493271685746528391815397462932416857174659238568732149329184576";

    [Fact]
    public void Default_difficulty_is_medium_and_unknown_ones_are_refused()
    {
        Assert.Equal(Difficulty.Medium, SudokuGenerator.Generate(9).Difficulty);
        // None is a declared member and a cast lets 42 past the compiler, so both must be refused
        // at run time.
        Assert.Throws<ArgumentOutOfRangeException>(() => SudokuGenerator.Generate(9, Difficulty.None));
        Assert.Throws<ArgumentOutOfRangeException>(() => SudokuGenerator.Generate(9, (Difficulty)42));
    }
}

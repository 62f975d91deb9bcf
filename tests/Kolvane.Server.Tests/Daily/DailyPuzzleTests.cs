/*
 * Checks that a day yields the same daily puzzle each time it is generated, with one solution and
 * a permitted number of givens. Days feeds both tests with 40 dates: one generates Medium puzzles
 * from them, the other compares their seeds.
 */
using Kolvane.Server.Game.Daily;
using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Tests.Daily;

public sealed class DailyPuzzleTests
{
    /// <summary>Days spread over many years, with month ends, leap days and neighbouring days.</summary>
    public static IEnumerable<object[]> Days()
    {
        var start = new DateOnly(2000, 1, 1);
        for (int i = 0; i < 36; i++)
        {
            // The offset grows with i, so no date repeats: i = 1 gives 338 days, i = 2 gives 678
            // and i = 35 gives 13,020, which falls in 2035.
            yield return [start.AddDays(i * 337 + i * i)];
        }

        yield return [new DateOnly(2024, 2, 29)];
        yield return [new DateOnly(2025, 3, 1)];
        yield return [new DateOnly(2025, 3, 2)];
        yield return [new DateOnly(2099, 12, 31)];
    }

    [Theory]
    [MemberData(nameof(Days))]
    public void Every_day_has_one_puzzle_with_exactly_one_solution(DateOnly day)
    {
        var first = DailyPuzzles.Generate(day, Difficulty.Medium);
        var again = DailyPuzzles.Generate(day, Difficulty.Medium);

        Assert.Equal(first.Givens, again.Givens);
        Assert.Equal(first.Solution, again.Solution);
        Assert.Equal(1, SudokuSolver.CountSolutions(first.Givens, 2));
        Assert.True(Board.IsSolved(first.Solution));
        // A solved board could still belong to another puzzle, so it must also match these givens.
        Assert.True(Board.Agrees(first.Givens, first.Solution));
        var (min, max) = SudokuGenerator.GivenRange(Difficulty.Medium);
        Assert.InRange(first.GivenCount, min, max);
    }

    [Fact]
    public void Days_and_salts_give_different_puzzles()
    {
        var days = Days().Select(d => (DateOnly)d[0]).ToList();
        // This needs Days to hold no date twice, since equal days share a seed.
        Assert.Equal(days.Count, days.Select(d => DailyPuzzles.SeedOf(d)).Distinct().Count());
        var day = new DateOnly(2025, 3, 1);
        Assert.NotEqual(DailyPuzzles.SeedOf(day), DailyPuzzles.SeedOf(day, salt: 1));
        Assert.NotEqual(DailyPuzzles.Generate(day, Difficulty.Medium).Givens, DailyPuzzles.Generate(day.AddDays(1), Difficulty.Medium).Givens);
        Assert.InRange(DailyPuzzles.SeedOf(day), 0, int.MaxValue);
    }
}

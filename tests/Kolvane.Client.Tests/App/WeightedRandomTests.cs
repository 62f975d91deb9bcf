/*
 * Checks that values are drawn in proportion to their weights. A scripted random source fixes the
 * exact boundaries between values, and seeded sources check the proportions over many draws and
 * that a seed repeats its sequence.
 */
using Ostrand;

namespace Kolvane.Client.Tests.App;

public class WeightedRandomTests
{
    [Theory]
    [InlineData(0.0, "first")]
    [InlineData(0.2499, "first")]
    [InlineData(0.25, "second")]
    [InlineData(0.4999, "second")]
    [InlineData(0.5, "third")]
    [InlineData(0.6, "third")]
    [InlineData(0.9999, "third")]
    public void The_draw_walks_the_values_in_order(double r, string expected)
    {
        // The weights add up to 4, so the draw lands at r × 4 on a line where "first" covers 0 to
        // 1, "second" 1 to 2 and "third" 2 to 4. A draw on a boundary belongs to the next value:
        // 0.25 gives exactly 1, hence "second".
        var random = new WeightedRandom<string>(new ScriptedRandom(r));
        random.AddWeightedValue(1, "first");
        random.AddWeightedValue(1, "second");
        random.AddWeightedValue(2, "third");

        Assert.Equal(expected, random.GetRandomValue());
    }

    [Fact]
    public void An_empty_list_gives_the_default()
    {
        Assert.Null(new WeightedRandom<string>(1).GetRandomValue());
        Assert.Equal(0, new WeightedRandom<int>(1).GetRandomValue());
    }

    [Fact]
    public void Seeded_draws_follow_the_weights_and_repeat_with_the_seed()
    {
        const int draws = 100_000;
        var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0 };
        var first = NewRandom(2024);
        var second = NewRandom(2024);
        for (var i = 0; i < draws; i++)
        {
            var value = first.GetRandomValue()!;
            Assert.Equal(value, second.GetRandomValue());
            counts[value]++;
        }

        // Weights 1, 2 and 7 of 10 expect shares of 0.1, 0.2 and 0.7, with a tolerance of 0.01.
        // The seed is fixed, so the counts do not vary between runs.
        Assert.InRange(counts["a"] / (double)draws, 0.09, 0.11);
        Assert.InRange(counts["b"] / (double)draws, 0.19, 0.21);
        Assert.InRange(counts["c"] / (double)draws, 0.69, 0.71);

        var other = NewRandom(7);
        // A single differing draw among 100 is enough, since two seeds may agree on some draws.
        var differs = Enumerable.Range(0, 100).Any(_ => other.GetRandomValue() != first.GetRandomValue());
        Assert.True(differs);
    }

    private static WeightedRandom<string> NewRandom(int seed)
    {
        var random = new WeightedRandom<string>(seed);
        random.AddWeightedValue(1, "a");
        random.AddWeightedValue(2, "b");
        random.AddWeightedValue(7, "c");
        return random;
    }

    /// <summary>
    /// Returns the same number at each call, which works because the draw takes its randomness from
    /// NextDouble.
    /// </summary>
    private sealed class ScriptedRandom(double value) : Random
    {
        public override double NextDouble() => value;
    }
}

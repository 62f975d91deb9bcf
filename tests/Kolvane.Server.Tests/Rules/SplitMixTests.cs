/*
 * Holds the random generator to known outputs, to its bounds and to repeatable shuffles. Each test
 * seeds its own generators and draws from them in sequence, so the results are the same on every
 * run.
 */
using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Tests.Rules;

public class SplitMixTests
{
    [Fact]
    public void Sequence_matches_the_published_splitmix64_outputs()
    {
        // Reference outputs of SplitMix64 from seed 0; puzzles and deals are reproducible only while these hold.
        var rng = new SplitMix(0UL);
        Assert.Equal(0xE220A8397B1DCDAFUL, rng.NextUInt64());
        Assert.Equal(0x6E789E6AA1B965F4UL, rng.NextUInt64());
        Assert.Equal(0x06C45D188009454FUL, rng.NextUInt64());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(81)]
    public void NextInt_stays_in_range_and_reaches_every_value(int bound)
    {
        var rng = new SplitMix(42L);
        var counts = new int[bound];
        // Two hundred draws per value make the expected tally 200 whatever the bound; a draw
        // outside 0 to bound - 1 would fail as a bad index.
        for (int i = 0; i < 200 * bound; i++)
        {
            counts[rng.NextInt(bound)]++;
        }

        Assert.All(counts, c => Assert.InRange(c, 100, 300)); // mean 200
    }

    [Fact]
    public void Inclusive_range_and_doubles_stay_in_bounds()
    {
        var rng = new SplitMix(-5L);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++)
        {
            // Both ends are included, so 24 to 28 gives five values, and the set must have seen
            // them all.
            int v = rng.NextInt(24, 28);
            Assert.InRange(v, 24, 28);
            seen.Add(v);
            // The upper limit is the largest double below 1, so 1.0 itself fails.
            Assert.InRange(rng.NextDouble(), 0.0, 0.9999999999999999);
        }
        Assert.Equal(5, seen.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => new SplitMix(1L).NextInt(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SplitMix(1L).NextInt(3, 2));
    }

    [Fact]
    public void Shuffle_permutes_and_is_reproducible()
    {
        var a = Enumerable.Range(0, 81).ToArray();
        var b = Enumerable.Range(0, 81).ToArray();
        var r1 = new SplitMix(7L);
        var r2 = new SplitMix(7L);
        r1.Shuffle<int>(a);
        r2.Shuffle<int>(b);
        Assert.Equal(a, b);
        Assert.NotEqual(Enumerable.Range(0, 81), a);
        // Sorting gives back 0–80 only if no value was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 81), a.Order());
    }
}

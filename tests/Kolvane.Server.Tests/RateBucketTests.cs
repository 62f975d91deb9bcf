/*
 * Exercises RateBuckets directly, without a server: the burst of each key, the wait it reports,
 * and takes from several threads. Time is not controlled here, so the refill rates are zero or so
 * slow that no whole token comes back while a test runs, except where only the reported wait
 * matters.
 */
using Kolvane.Server.Limits;

namespace Kolvane.Server.Tests;

/// <summary>The token buckets give each key its burst and no more, also when many threads take at once.</summary>
public sealed class RateBucketTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    // One token back every 1 000 s: nothing refills during the test.
    [InlineData(3, 0.001)]
    [InlineData(50, 0.001)]
    public void A_key_gets_its_burst_then_is_refused_and_other_keys_keep_theirs(double burst, double perSecond)
    {
        var buckets = new RateBuckets(burst, perSecond);
        for (var i = 0; i < burst; i++)
        {
            // Looking must not spend: if HasToken used up a token, the take after it would already
            // fail with a burst of 1.
            Assert.True(buckets.HasToken("a"));
            Assert.True(buckets.TryTake("a"), $"take {i + 1} of {burst}");
        }

        Assert.False(buckets.HasToken("a"));
        Assert.False(buckets.TryTake("a"));
        Assert.False(buckets.TryTake("a"));
        Assert.True(buckets.SecondsUntilToken("a") > 0);
        Assert.True(buckets.TryTake("b"));
        Assert.True(buckets.HasToken("c"));

        // At a rate of 0 nothing ever refills, so the take that follows succeeds only because
        // forgetting the key gives it a full bucket again.
        buckets.Forget("a");
        Assert.True(buckets.TryTake("a"));
    }

    [Fact]
    public void Refused_takes_do_not_push_the_next_token_further_away()
    {
        // If each refused take were charged, ten of them would leave the bucket 10 tokens short,
        // and the wait would be 11 tokens of 2 s, or 22 s.
        var buckets = new RateBuckets(2, 0.5);
        Assert.True(buckets.TryTake("a"));
        Assert.True(buckets.TryTake("a"));
        for (var i = 0; i < 10; i++)
        {
            Assert.False(buckets.TryTake("a"));
        }

        // One token is worth 2 s; a refused take costs nothing.
        Assert.Equal(2, buckets.SecondsUntilToken("a"));
    }

    [Fact]
    public void A_bucket_that_never_refills_says_so_in_its_wait()
    {
        var buckets = new RateBuckets(1, 0);
        Assert.True(buckets.TryTake("a"));
        // At a rate of 0 no wait would bring a token, so the answer is a fixed 3600 s and not an
        // infinite one.
        Assert.Equal(3600, buckets.SecondsUntilToken("a"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(0.001)]
    public void Takes_from_many_threads_at_once_get_exactly_the_burst(double perSecond)
    {
        // Eight threads try 1 000 takes each, 8 000 in all against 5 000 tokens, so exactly 3 000
        // must be refused. The barrier lets them start together to make them compete.
        const int burst = 5_000;
        var buckets = new RateBuckets(burst, perSecond);
        var granted = 0;
        using var start = new Barrier(8);
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < 1_000; i++)
            {
                if (buckets.TryTake("shared"))
                {
                    // A plain increment could lose counts between threads and hide a token that
                    // was granted twice.
                    Interlocked.Increment(ref granted);
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(burst, granted);
    }
}

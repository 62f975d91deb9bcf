/*
 * Checks the timing of reconnect pauses and the count of players who have come back. Interval
 * gives the capped base wait, Pause spreads it with two fractions or a Random, and StormTally
 * records each player's return once.
 */
using Kolvane.Load;

namespace Kolvane.Load.Tests;

public class StormTests
{
    [Theory]
    [InlineData(0, 2.0)]
    [InlineData(1, 4.0)]
    [InlineData(2, 4.0)]
    [InlineData(40, 4.0)]
    public void Interval_doubles_from_two_seconds_up_to_four(int attempt, double seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), ReconnectBackoff.Interval(attempt));

    /// <summary>
    /// The pause is interval × (0.5 + spread) + extra seconds. Attempt 0 has a 2 s interval, so it
    /// runs from 1 s to nearly 2 × 1.5 + 1 = 4 s.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0, 0.0, 1.0)]       // half the interval, no extra
    [InlineData(0, 0.999999, 0.999999, 4.0)] // one and a half of it, plus the whole extra second
    [InlineData(3, 0.0, 0.0, 2.0)]
    [InlineData(3, 0.999999, 0.999999, 7.0)]
    public void Pause_stays_within_half_to_one_and_a_half_of_the_interval_plus_a_second(int attempt, double spread, double extra, double seconds) =>
        Assert.Equal(seconds, ReconnectBackoff.Pause(attempt, spread, extra).TotalSeconds, 3);

    [Fact]
    public void Drawn_pauses_spread_over_the_whole_range()
    {
        // The fixed seed makes the draws repeatable.
        var rng = new Random(7);
        var pauses = Enumerable.Range(0, 2000).Select(_ => ReconnectBackoff.Pause(0, rng).TotalSeconds).ToArray();
        Assert.All(pauses, p => Assert.InRange(p, 1.0, 4.0));
        Assert.True(pauses.Min() < 1.3 && pauses.Max() > 3.7, "the jitter should use its whole range");
    }

    [Fact]
    public void A_player_counts_once_and_all_are_back_only_when_each_is()
    {
        var tally = new StormTally(3);
        Assert.True(tally.MarkBack(1, 900));
        Assert.True(tally.MarkBack(2, 1500));
        // A repeated return is refused and leaves the first time, 1500, in place.
        Assert.False(tally.MarkBack(2, 2500));
        Assert.False(tally.AllBack);
        Assert.Equal(2, tally.Back);
        Assert.True(tally.MarkBack(3, 3000));
        Assert.True(tally.AllBack);
        Assert.Equal([900.0, 1500.0, 3000.0], tally.BackMs());
    }
}

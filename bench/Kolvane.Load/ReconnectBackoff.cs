namespace Kolvane.Load;

/// <summary>
/// The pause before each reconnect attempt, as the desktop client spaces them: an interval that starts at 2 s and
/// doubles up to 4 s, drawn anywhere from half to one and a half of it, plus up to one more second, so players
/// dropped together by a restart come back spread out.
/// </summary>
public static class ReconnectBackoff
{
    public static readonly TimeSpan First = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan Longest = TimeSpan.FromSeconds(4);
    public static readonly TimeSpan Extra = TimeSpan.FromSeconds(1);

    /// <summary>The interval before jitter for attempt 0, 1, 2, ...</summary>
    public static TimeSpan Interval(int attempt) =>
        attempt >= 8 ? Longest : TimeSpan.FromTicks(Math.Min(First.Ticks << attempt, Longest.Ticks));

    /// <summary>The pause for an attempt, given two uniform draws in [0, 1).</summary>
    public static TimeSpan Pause(int attempt, double spread, double extra) =>
        TimeSpan.FromTicks((long)(Interval(attempt).Ticks * (0.5 + Math.Clamp(spread, 0, 1)) + Extra.Ticks * Math.Clamp(extra, 0, 1)));

    public static TimeSpan Pause(int attempt, Random rng) => Pause(attempt, rng.NextDouble(), rng.NextDouble());
}

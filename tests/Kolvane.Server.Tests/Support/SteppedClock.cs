namespace Kolvane.Server.Tests.Support;

/// <summary>A clock that stands still until a test moves it. Timers still run on real time.</summary>
public sealed class SteppedClock : TimeProvider
{
    private long ticks;

    public SteppedClock(DateTimeOffset start) => ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);

    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}

namespace Kolvane.TestSupport;

/// <summary>
/// The system clock moved forward by a fixed offset: a server started with it finds that this much time has passed
/// since the stored deadlines were set, without the test waiting for it. Timers keep real durations.
/// </summary>
public sealed class ShiftedClock(TimeSpan offset) : TimeProvider
{
    public TimeSpan Offset { get; } = offset;

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Offset;
}

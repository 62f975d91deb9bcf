/*
 * Replaces the system clock with one that stands still between calls to Advance. The clock and its
 * timers share one lock, which guards the time, the timer list and each timer's due tick, while
 * callbacks run outside it.
 */
namespace Kolvane.Client.Tests.Support;

/// <summary>A clock that moves only when a test advances it; its timers fire inside <see cref="Advance"/>.</summary>
public sealed class ManualClock : TimeProvider
{
    private readonly Lock gate = new();
    private readonly List<ManualTimer> timers = new();
    private DateTimeOffset now;
    /// <summary>
    /// Elapsed ticks since construction, starting at zero whatever the start date; due times are
    /// measured on this scale.
    /// </summary>
    private long ticks;

    public ManualClock(DateTimeOffset? start = null) => now = start ?? new DateTimeOffset(2024, 5, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate)
        {
            return now;
        }
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (gate)
        {
            return ticks;
        }
    }

    /// <summary>Timers waiting to fire.</summary>
    public int PendingTimers
    {
        get
        {
            lock (gate)
            {
                return timers.Count(t => t.Due is not null);
            }
        }
    }

    public void Advance(TimeSpan by)
    {
        List<ManualTimer> due;
        lock (gate)
        {
            now += by;
            ticks += by.Ticks;
            // Timers due are picked and disarmed under the lock, then fired after it is released,
            // so a callback may wait for another thread that uses the clock. They fire in creation
            // order and see the final time: after Advance of 10 s, a timer due at 2 s reads 10 s.
            due = timers.Where(t => t.Due is { } d && d <= ticks).ToList();
            foreach (var t in due)
            {
                t.Due = null;
            }
        }

        foreach (var t in due)
        {
            t.Fire();
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        lock (gate)
        {
            timers.Add(timer);
        }

        return timer;
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        /// <summary>
        /// Null means not armed: infinite, already fired or disposed.
        /// </summary>
        public long? Due;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock.gate)
            {
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock.ticks + dueTime.Ticks;
            }

            // A zero due time fires at once on the calling thread, so within CreateTimer the
            // callback runs before the timer is returned.
            if (dueTime == TimeSpan.Zero)
            {
                lock (clock.gate)
                {
                    Due = null;
                }

                Fire();
            }

            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (clock.gate)
            {
                Due = null;
                clock.timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

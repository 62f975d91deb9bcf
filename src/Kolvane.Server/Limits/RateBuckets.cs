using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kolvane.Server.Limits;

/// <summary>
/// Token buckets by key (an address, a connection): each key may spend <c>burst</c> at once and earns
/// <c>perSecond</c> back on the real clock. Buckets that have filled up again are dropped when the table grows, so a
/// flood of keys cannot grow it without end.
/// </summary>
/// <remarks>
/// Every frame of every socket takes a token of its address, so many players behind one address share one bucket.
/// A bucket is therefore one number changed by compare-and-swap, never a lock: it holds the time at which the bucket
/// is full again, each token taken moves that time on by one token's worth, and a token may be taken while that
/// time lies no further ahead than the whole burst's worth (the same allowance as counting tokens and refilling
/// them). A bucket that never refills counts the tokens taken instead.
/// </remarks>
public sealed class RateBuckets
{
    private const int SweepAbove = 10_000;
    // Far enough ahead to mean "never", far enough from the end of a long that sums cannot overflow.
    private const long Never = long.MaxValue / 4;

    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private readonly double burst;
    private readonly bool refills;
    // Clock ticks one token is worth, and the whole burst's worth.
    private readonly long interval;
    private readonly long allowance;
    private long lastSweep;

    public RateBuckets(double burst, double perSecond)
    {
        this.burst = Math.Max(1, burst);
        var ticks = perSecond > 0 ? Stopwatch.Frequency / perSecond : double.PositiveInfinity;
        refills = ticks < Never;
        interval = refills ? (long)Math.Round(ticks) : 0;
        allowance = refills ? (long)Math.Min(Never, this.burst * interval) : 0;
    }

    /// <summary>Takes one token of the key; false when none is left (the caller refuses).</summary>
    public bool TryTake(string key)
    {
        var now = Stopwatch.GetTimestamp();
        if (!buckets.TryGetValue(key, out var b))
        {
            b = buckets.GetOrAdd(key, static (_, start) => new Bucket(start), refills ? now : 0);
            // Counting the table takes all of its locks: only a new key can grow it, so only a new key counts it.
            if (buckets.Count > SweepAbove)
            {
                Sweep(now);
            }
        }

        return refills ? TakeTimed(b, now) : TakeCounted(b);
    }

    private bool TakeTimed(Bucket b, long now)
    {
        while (true)
        {
            var full = Volatile.Read(ref b.Value);
            var next = Math.Max(full, now) + interval;
            if (next - now > allowance)
            {
                return false;
            }

            if (Interlocked.CompareExchange(ref b.Value, next, full) == full)
            {
                return true;
            }
        }
    }

    private bool TakeCounted(Bucket b)
    {
        while (true)
        {
            var taken = Volatile.Read(ref b.Value);
            if (taken + 1 > burst)
            {
                return false;
            }

            if (Interlocked.CompareExchange(ref b.Value, taken + 1, taken) == taken)
            {
                return true;
            }
        }
    }

    /// <summary>Whether the key could take a token now, without taking it.</summary>
    public bool HasToken(string key) => !buckets.TryGetValue(key, out var b) || Shortfall(b, Stopwatch.GetTimestamp()) <= 0;

    /// <summary>Clock ticks until the bucket has a token again (0 or less: it has one); for a bucket that never refills, 1 when it has none.</summary>
    private long Shortfall(Bucket b, long now)
    {
        var value = Volatile.Read(ref b.Value);
        if (!refills)
        {
            return value + 1 > burst ? 1 : 0;
        }

        return Math.Max(value, now) + interval - now - allowance;
    }

    /// <summary>Seconds until the key has a token again (for a Retry-After answer).</summary>
    public int SecondsUntilToken(string key)
    {
        if (!refills)
        {
            return 3600;
        }

        if (!buckets.TryGetValue(key, out var b))
        {
            return 0;
        }

        var wait = Shortfall(b, Stopwatch.GetTimestamp());
        return wait <= 0 ? 0 : (int)Math.Min(int.MaxValue, Math.Ceiling(wait / (double)Stopwatch.Frequency));
    }

    public void Forget(string key) => buckets.TryRemove(key, out _);

    private void Sweep(long now)
    {
        var last = Interlocked.Read(ref lastSweep);
        if (now - last < Stopwatch.Frequency || Interlocked.CompareExchange(ref lastSweep, now, last) != last)
        {
            return;
        }

        foreach (var (key, b) in buckets)
        {
            var value = Volatile.Read(ref b.Value);
            if (refills ? value <= now : value == 0)
            {
                buckets.TryRemove(new KeyValuePair<string, Bucket>(key, b));
            }
        }
    }

    /// <summary>
    /// When the bucket refills: the clock time at which it is full again (at or before now: full). Otherwise the
    /// number of tokens taken.
    /// </summary>
    private sealed class Bucket(long value)
    {
        public long Value = value;
    }
}

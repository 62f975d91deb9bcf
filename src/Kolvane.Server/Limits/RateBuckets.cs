using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kolvane.Server.Limits;

/// <summary>
/// Token buckets by key (an address, a connection): each key may spend <c>burst</c> at once and earns
/// <c>perSecond</c> back on the real clock. Buckets that have filled up again are dropped when the table grows, so a
/// flood of keys cannot grow it without end.
/// </summary>
public sealed class RateBuckets
{
    private const int SweepAbove = 10_000;

    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private readonly double burst;
    private readonly double perTick;
    private long lastSweep;

    public RateBuckets(double burst, double perSecond)
    {
        this.burst = Math.Max(1, burst);
        perTick = Math.Max(0, perSecond) / Stopwatch.Frequency;
    }

    /// <summary>Takes one token of the key; false when none is left (the caller refuses).</summary>
    public bool TryTake(string key)
    {
        var now = Stopwatch.GetTimestamp();
        var b = buckets.GetOrAdd(key, _ => new Bucket(burst, now));
        bool ok;
        lock (b)
        {
            b.Refill(now, burst, perTick);
            ok = b.Tokens >= 1;
            if (ok)
            {
                b.Tokens -= 1;
            }
        }
        if (buckets.Count > SweepAbove)
        {
            Sweep(now);
        }

        return ok;
    }

    /// <summary>Whether the key could take a token now, without taking it.</summary>
    public bool HasToken(string key)
    {
        if (!buckets.TryGetValue(key, out var b))
        {
            return true;
        }

        lock (b)
        {
            b.Refill(Stopwatch.GetTimestamp(), burst, perTick);
            return b.Tokens >= 1;
        }
    }

    /// <summary>Seconds until the key has a token again (for a Retry-After answer).</summary>
    public int SecondsUntilToken(string key)
    {
        if (!buckets.TryGetValue(key, out var b) || perTick <= 0)
        {
            return perTick <= 0 ? 3600 : 0;
        }

        lock (b)
        {
            var missing = 1 - b.Tokens;
            return missing <= 0 ? 0 : (int)Math.Ceiling(missing / (perTick * Stopwatch.Frequency));
        }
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
            lock (b)
            {
                b.Refill(now, burst, perTick);
                if (b.Tokens >= burst)
                {
                    buckets.TryRemove(key, out _);
                }
            }
        }
    }

    private sealed class Bucket(double tokens, long at)
    {
        public double Tokens = tokens;
        private long at = at;

        public void Refill(long now, double burst, double perTick)
        {
            if (now > at)
            {
                Tokens = Math.Min(burst, Tokens + (now - at) * perTick);
                at = now;
            }
        }
    }
}

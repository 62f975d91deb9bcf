using System.Diagnostics;

namespace Kolvane.Load;

/// <summary>
/// This program's own collector pauses, collections, allocation and thread-pool queue during the play phase: the
/// tool measures step times from inside the same process that runs every client, so its own pauses and queueing
/// show up in those times and are reported beside them.
/// </summary>
public sealed class ToolRuntime : IDisposable
{
    private readonly TimeSpan pauseBefore = GC.GetTotalPauseDuration();
    private readonly int[] collectionsBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    private readonly long allocatedBefore = GC.GetTotalAllocatedBytes();
    private readonly long started = Stopwatch.GetTimestamp();
    private readonly Timer sampler;
    private long queueMax;
    private long queueSum;
    private long samples;

    public ToolRuntime()
    {
        sampler = new Timer(_ => Sample(), null, TimeSpan.Zero, TimeSpan.FromMilliseconds(50));
    }

    private void Sample()
    {
        var q = ThreadPool.PendingWorkItemCount;
        Interlocked.Add(ref queueSum, q);
        Interlocked.Increment(ref samples);
        long seen;
        while (q > (seen = Interlocked.Read(ref queueMax)) && Interlocked.CompareExchange(ref queueMax, q, seen) != seen)
        {
        }
    }

    /// <summary>The figures since this was made, under the names the report uses.</summary>
    public IEnumerable<(string Name, double Value)> Figures()
    {
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var pause = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
        yield return ("gc_pause_ms", pause);
        yield return ("gc_pause_percent", pause / 10 / seconds);
        yield return ("gc_gen0", GC.CollectionCount(0) - collectionsBefore[0]);
        yield return ("gc_gen1", GC.CollectionCount(1) - collectionsBefore[1]);
        yield return ("gc_gen2", GC.CollectionCount(2) - collectionsBefore[2]);
        yield return ("alloc_mb_per_s", (GC.GetTotalAllocatedBytes() - allocatedBefore) / 1e6 / seconds);
        var n = Interlocked.Read(ref samples);
        yield return ("pool_queue_mean", n == 0 ? 0 : Interlocked.Read(ref queueSum) / (double)n);
        yield return ("pool_queue_max", Interlocked.Read(ref queueMax));
        yield return ("threads", ThreadPool.ThreadCount);
    }

    public void Dispose() => sampler.Dispose();
}

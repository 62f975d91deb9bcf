using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Kolvane.Server.Store;

/// <summary>
/// Figures of the store's writer thread, readable while the server runs
/// (<c>dotnet-counters monitor -p PID --counters Kolvane.Store</c>): how long a write waits from being queued to
/// its commit, how many writes one commit carries and how long the commit itself takes.
/// </summary>
internal static class StoreMeters
{
    private static readonly Meter Meter = new("Kolvane.Store");

    private static readonly Histogram<double> WriteWait = Meter.CreateHistogram<double>("kolvane.store.write_wait", "ms",
        "Time from a write being queued to its commit");

    private static readonly Histogram<double> CommitTime = Meter.CreateHistogram<double>("kolvane.store.commit_time", "ms",
        "Time the writer takes to run and commit one transaction");

    private static readonly Histogram<int> BatchSize = Meter.CreateHistogram<int>("kolvane.store.commit_batch", "{write}",
        "Writes committed together in one transaction");

    public static void Committed(int jobs, long started, long committed)
    {
        if (CommitTime.Enabled)
        {
            CommitTime.Record(Stopwatch.GetElapsedTime(started, committed).TotalMilliseconds);
        }

        if (BatchSize.Enabled)
        {
            BatchSize.Record(jobs);
        }
    }

    public static void Waited(long queued, long committed)
    {
        if (WriteWait.Enabled)
        {
            WriteWait.Record(Stopwatch.GetElapsedTime(queued, committed).TotalMilliseconds);
        }
    }
}

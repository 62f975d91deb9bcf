using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kolvane.Load;

/// <summary>Counts and times of a load run, filled from every player's tasks at once.</summary>
public sealed class LoadRecorder
{
    private readonly ConcurrentQueue<long> duelSteps = new();
    private readonly ConcurrentQueue<long> botSteps = new();
    private readonly ConcurrentQueue<string> problems = new();
    // Steps during which this process had a collector pause of its own: their time includes that pause.
    private readonly ConcurrentQueue<long> pausedSteps = new();
    private long errors;
    private long lostOrDoubled;
    private long playerSteps;
    private long botTurns;
    private long games;

    public long Errors => Interlocked.Read(ref errors);
    public long LostOrDoubledCount => Interlocked.Read(ref lostOrDoubled);
    public long PlayerSteps => Interlocked.Read(ref playerSteps);
    public long BotTurns => Interlocked.Read(ref botTurns);
    public long Games => Interlocked.Read(ref games);

    /// <summary>The first problems seen, for the report.</summary>
    public IReadOnlyList<string> Problems => problems.Take(10).ToList();

    public void Step(long stopwatchTicks, TimeSpan toolPaused, bool duel)
    {
        (duel ? duelSteps : botSteps).Enqueue(stopwatchTicks);
        if (toolPaused > TimeSpan.Zero)
        {
            pausedSteps.Enqueue(stopwatchTicks);
        }
    }

    public void PlayerStep() => Interlocked.Increment(ref playerSteps);

    public void BotTurn() => Interlocked.Increment(ref botTurns);

    public void GameDone() => Interlocked.Increment(ref games);

    public void Error(string what)
    {
        Interlocked.Increment(ref errors);
        Note(what);
    }

    public void LostOrDoubled(string what)
    {
        Interlocked.Increment(ref lostOrDoubled);
        Note(what);
    }

    private void Note(string what)
    {
        if (problems.Count < 10)
        {
            problems.Enqueue(what);
        }
    }

    public static double[] Sorted(IEnumerable<long> ticks) =>
        ticks.Select(t => t * 1000.0 / Stopwatch.Frequency).Order().ToArray();

    public double[] StepMs() => Sorted(duelSteps.Concat(botSteps));
    public double[] DuelStepMs() => Sorted(duelSteps);
    public double[] BotStepMs() => Sorted(botSteps);

    /// <summary>The steps whose time includes a collector pause of this process (a subset of <see cref="StepMs"/>).</summary>
    public double[] ToolPausedStepMs() => Sorted(pausedSteps);

    /// <summary>
    /// The q-quantile of the steps that no collector pause of this process delayed: <paramref name="all"/> less
    /// <paramref name="paused"/> (both sorted; the paused ones are a subset of all).
    /// </summary>
    public static double QuantileWithout(double[] all, double[] paused, double q)
    {
        var rest = new List<double>(all.Length - paused.Length);
        var j = 0;
        foreach (var v in all)
        {
            if (j < paused.Length && paused[j] == v)
            {
                j++;
                continue;
            }
            rest.Add(v);
        }
        return Quantile([.. rest], q);
    }

    /// <summary>The q-quantile (nearest rank) of sorted values; NaN when there are none.</summary>
    public static double Quantile(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}

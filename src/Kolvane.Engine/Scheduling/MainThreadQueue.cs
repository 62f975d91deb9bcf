namespace Kolvane.Engine.Scheduling;

/// <summary>
/// A locked queue of actions that any thread may fill and the main thread runs once per frame, in order. Actions
/// enqueued while the queue is being drained run in the next drain. An action that throws is reported and the
/// rest still run.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object gate = new();
    private List<Action> pending = new();
    private List<Action> running = new();
    private readonly Action<Exception, string> report;

    internal MainThreadQueue(Action<Exception, string> report) => this.report = report;

    /// <summary>Adds an action; safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) pending.Add(action);
    }

    /// <summary>Number of actions waiting.</summary>
    public int Count
    {
        get
        {
            lock (gate) return pending.Count;
        }
    }

    /// <summary>Runs the actions that were waiting when the drain began; returns how many ran.</summary>
    internal int Drain()
    {
        lock (gate)
        {
            if (pending.Count == 0) return 0;
            (pending, running) = (running, pending);
        }
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            try
            {
                running[i]();
            }
            catch (Exception e)
            {
                report(e, "main-thread queue action");
            }
        }
        running.Clear();
        return n;
    }

    internal void Clear()
    {
        lock (gate) pending.Clear();
    }
}

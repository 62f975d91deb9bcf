namespace Kolvane.Engine.Scheduling;

/// <summary>
/// A locked queue of work that any thread may fill and the main thread runs in order: the scene's queue of
/// actions, the posted continuations of its <see cref="SceneSynchronizationContext"/>, and any component's own
/// queue that must be held or cleared apart from the rest (the game connection's). Work added while the queue is
/// being drained runs in the next drain. Work that throws is reported and the rest still runs.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object gate = new();
    private List<Entry> pending = new();
    private List<Entry> running = new();
    private readonly Action<Exception, string> report;
    private readonly string source;

    /// <param name="report">Receives the exception of failed work with <paramref name="source"/>.</param>
    /// <param name="source">Names the queue in failure reports.</param>
    public MainThreadQueue(Action<Exception, string> report, string source = "main-thread queue action")
    {
        ArgumentNullException.ThrowIfNull(report);
        this.report = report;
        this.source = source;
    }

    /// <summary>Adds an action; safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
        {
            pending.Add(new Entry(action, null, null));
        }
    }

    /// <summary>Adds a callback with its state (no closure is made); safe from any thread.</summary>
    public void Post(SendOrPostCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (gate)
        {
            pending.Add(new Entry(null, callback, state));
        }
    }

    /// <summary>Number of actions waiting.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>
    /// Runs the work that was waiting when the drain began, in order; returns how many ran. When
    /// <paramref name="holdWhile"/> turns true before an item, the drain stops and the items not run stay at the
    /// front of the queue for a later drain.
    /// </summary>
    public int Drain(Func<bool>? holdWhile = null)
    {
        if (holdWhile?.Invoke() == true)
        {
            return 0;
        }

        lock (gate)
        {
            if (pending.Count == 0)
            {
                return 0;
            }

            (pending, running) = (running, pending);
        }
        var n = running.Count;
        var ran = 0;
        for (; ran < n; ran++)
        {
            if (ran > 0 && holdWhile?.Invoke() == true)
            {
                break;
            }

            var entry = running[ran];
            try
            {
                if (entry.Action is not null)
                {
                    entry.Action();
                }
                else
                {
                    entry.Callback!(entry.State);
                }
            }
            catch (Exception e)
            {
                report(e, source);
            }
        }
        if (ran < n)
        {
            lock (gate)
            {
                pending.InsertRange(0, running.GetRange(ran, n - ran));
            }
        }
        running.Clear();
        return ran;
    }

    /// <summary>Drops the work waiting; safe from any thread.</summary>
    public void Clear()
    {
        lock (gate)
        {
            pending.Clear();
        }
    }

    private readonly record struct Entry(Action? Action, SendOrPostCallback? Callback, object? State);
}

namespace Kolvane.Engine.Scheduling;

/// <summary>
/// The scene's <see cref="SynchronizationContext"/>: installed while the scene's frame (and other scene code) runs,
/// so an <c>await</c> in scene code resumes on the main thread. Posted continuations run when the frame drains them
/// (after the main-thread queue at the start of the frame, and again after timed routines). Continuations posted
/// while a drain runs wait for the next drain, so an endless chain of yields cannot stall a frame.
/// </summary>
public sealed class SceneSynchronizationContext : SynchronizationContext
{
    private readonly object gate = new();
    private List<(SendOrPostCallback Callback, object? State)> pending = new();
    private List<(SendOrPostCallback Callback, object? State)> running = new();
    private readonly Scene scene;

    internal SceneSynchronizationContext(Scene scene) => this.scene = scene;

    /// <summary>Queues <paramref name="d"/> to run on the main thread; safe from any thread.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (gate) pending.Add((d, state));
    }

    /// <summary>Runs <paramref name="d"/> at once on the main thread; from another thread, posts it and waits.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (scene.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error is not null) throw new InvalidOperationException("A callback sent to the main thread failed.", error);
    }

    /// <inheritdoc/>
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Number of continuations waiting.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate) return pending.Count;
        }
    }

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
            var (callback, state) = running[i];
            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                scene.ReportException(e, "posted continuation");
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

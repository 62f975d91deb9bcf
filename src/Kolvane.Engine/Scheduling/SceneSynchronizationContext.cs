namespace Kolvane.Engine.Scheduling;

/// <summary>
/// The scene's <see cref="SynchronizationContext"/>: installed while the scene's frame (and other scene code) runs,
/// so an <c>await</c> in scene code resumes on the main thread. Posted continuations run when the frame drains them
/// (after the main-thread queue at the start of the frame, and again after timed routines). Continuations posted
/// while a drain runs wait for the next drain, so an endless chain of yields cannot stall a frame.
/// </summary>
public sealed class SceneSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue queue;
    private readonly Scene scene;

    internal SceneSynchronizationContext(Scene scene)
    {
        this.scene = scene;
        queue = new MainThreadQueue((e, source) => scene.ReportException(e, source), "posted continuation");
    }

    /// <summary>Queues <paramref name="d"/> to run on the main thread; safe from any thread.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        queue.Post(d, state);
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
        if (error is not null)
        {
            throw new InvalidOperationException("A callback sent to the main thread failed.", error);
        }
    }

    /// <inheritdoc/>
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Number of continuations waiting.</summary>
    public int PendingCount => queue.Count;

    internal int Drain() => queue.Drain();

    internal void Clear() => queue.Clear();
}

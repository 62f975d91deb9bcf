namespace Kolvane.Engine.Scheduling;

/// <summary>
/// A running timed routine: an async body owned by a component or object. It runs synchronously up to its first
/// wait and is resumed by the scene's frame. Once stopped (explicitly or because its owner was destroyed), its
/// pending <see cref="Wait"/> never resumes and nothing is thrown into it.
/// </summary>
public sealed class Routine
{
    private readonly RoutineScheduler scheduler;
    private readonly TaskCompletionSource completion = new();
    internal bool stopped;
    internal bool finished;

    internal Routine(RoutineScheduler scheduler, EngineObject owner)
    {
        this.scheduler = scheduler;
        Owner = owner;
    }

    /// <summary>The component or object whose destruction stops the routine.</summary>
    public EngineObject Owner { get; }

    /// <summary>True until the body finishes or the routine is stopped (or its owner destroyed).</summary>
    public bool IsRunning => !stopped && !finished && Owner.alive;

    /// <summary>Completes (never faults) when the body finishes or the routine is stopped.</summary>
    public Task Completion => completion.Task;

    /// <summary>Stops the routine; its current wait never resumes. Harmless when already finished.</summary>
    public void Stop()
    {
        if (stopped || finished)
        {
            return;
        }

        stopped = true;
        scheduler.Forget(this);
        completion.TrySetResult();
    }

    internal void Finish()
    {
        if (finished)
        {
            return;
        }

        finished = true;
        scheduler.Forget(this);
        completion.TrySetResult();
    }
}

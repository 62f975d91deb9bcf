namespace Kolvane.Engine.Scheduling;

/// <summary>
/// Awaitable waits for routines, on scene time: <c>await Wait.Seconds(this, 0.5f)</c>. Each wait belongs to an owner;
/// when the owner (or the routine that awaits it) is gone, the wait never resumes. A plain <c>await</c> of some other
/// task resumes on the main thread but is not stopped with the routine; use <see cref="ForTask"/> for that.
/// </summary>
public static class Wait
{
    /// <summary>Resumes once <paramref name="seconds"/> of scaled scene time have passed (at the earliest in the routine step of this frame).</summary>
    public static WaitAwaitable Seconds(EngineObject owner, float seconds) => new(owner, 0, seconds, null);

    /// <summary>Resumes once <paramref name="seconds"/> of unscaled (real) scene time have passed.</summary>
    public static WaitAwaitable SecondsRealtime(EngineObject owner, float seconds) => new(owner, 1, seconds, null);

    /// <summary>Resumes in the routine step of the next frame.</summary>
    public static WaitAwaitable NextFrame(EngineObject owner) => new(owner, 2, 1, null);

    /// <summary>Resumes in the routine step of the frame <paramref name="frames"/> frames from now (at least one).</summary>
    public static WaitAwaitable Frames(EngineObject owner, int frames) => new(owner, 2, frames, null);

    /// <summary>Resumes in the first routine step in which <paramref name="predicate"/> returns true (checked once per frame).</summary>
    public static WaitAwaitable Until(EngineObject owner, Func<bool> predicate) =>
        new(owner, 3, 0, predicate ?? throw new ArgumentNullException(nameof(predicate)));

    /// <summary>
    /// Resumes in the first routine step after <paramref name="task"/> has finished (in any state; await or read the
    /// task afterwards for its result). Unlike a plain <c>await task</c>, it never resumes a routine whose owner is gone.
    /// </summary>
    public static WaitAwaitable ForTask(EngineObject owner, Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return new(owner, 3, 0, () => task.IsCompleted);
    }

    /// <summary>Resumes in the first routine step in which <paramref name="predicate"/> returns false.</summary>
    public static WaitAwaitable While(EngineObject owner, Func<bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return new(owner, 3, 0, () => !predicate());
    }
}

/*
 * Keeps the routines that have not ended and the waits that will resume them, both in plain lists
 * without a lock. `Start` runs a body with its routine held in an async-local, and the `Register`
 * methods tag each new wait with that routine. Once per routine step, `Run` drops dead waits,
 * picks out the due ones and resumes them in the order they were added. Routines leave the list
 * through `Routine.Stop` or `Finish`, which call back into `Forget`; their waits stay listed until
 * the next `Run` finds them dead.
 */
namespace Kolvane.Engine.Scheduling;

/// <summary>
/// Runs the scene's timed waits, routines and engine-clock delays. Reached through <see cref="Scene.Routines"/>.
/// Everything here runs on the main thread in the routine step of the frame (after Update).
/// </summary>
public sealed class RoutineScheduler
{
    private enum WaitKind : byte { Scaled, Unscaled, Frame, Until }

    private struct Pending
    {
        public WaitKind Kind;
        /// <summary>
        /// Unit depends on `Kind`: seconds on the scaled or unscaled clock, a frame number for
        /// `Frame`, unused for `Until`.
        /// </summary>
        public double Due;
        public EngineObject? Owner;
        public Routine? Routine;
        public Func<bool>? Predicate;
        public Action? Continuation;
        /// <summary>
        /// Set only by `Delay`, in place of `Continuation`; `Run` tests it to choose which of the
        /// two to complete.
        /// </summary>
        public TaskCompletionSource? Delay;
        public CancellationTokenRegistration Registration;
    }

    /// <summary>
    /// Flows with the execution context, so code after an `await` in a body still finds its own
    /// routine here.
    /// </summary>
    private static readonly AsyncLocal<Routine?> CurrentRoutineLocal = new();

    private readonly Scene scene;
    private readonly List<Pending> waits = new();
    private readonly List<Pending> due = new();
    private readonly List<Routine> running = new();

    internal RoutineScheduler(Scene scene) => this.scene = scene;

    /// <summary>The routine whose body is running on this logical flow, or null.</summary>
    public static Routine? CurrentRoutine => CurrentRoutineLocal.Value;

    /// <summary>Number of routines still running.</summary>
    public int RunningCount => running.Count;

    /// <summary>Number of waits and delays not yet resumed.</summary>
    public int PendingCount => waits.Count;

    /// <summary>
    /// Starts <paramref name="body"/> as a routine owned by <paramref name="owner"/>. The body runs at once up to its
    /// first wait. An exception it throws is reported through <see cref="Scene.UnhandledException"/>.
    /// </summary>
    public Routine Start(EngineObject owner, Func<Task> body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, owner);
        if (!owner.alive)
        {
            // The body is never called, but stopping completes `Completion`, so a caller awaiting
            // it does not hang.
            routine.Stop();
            return routine;
        }
        // Listed before the body runs, so that `StopAll` finds the routine even if the body
        // destroys its own owner.
        running.Add(routine);
        // A body may start another routine; restoring the previous value keeps the outer body's
        // later waits from being tagged with the inner one.
        var previous = CurrentRoutineLocal.Value;
        CurrentRoutineLocal.Value = routine;
        Task task;
        using (scene.Enter())
        {
            try
            {
                task = body() ?? Task.CompletedTask;
            }
            catch (Exception e)
            {
                // Reached when the delegate itself throws; an `async` body stores its exception in
                // the task, which `BodyDone` reports.
                scene.ReportException(e, "routine", owner);
                routine.Finish();
                return routine;
            }
            finally
            {
                CurrentRoutineLocal.Value = previous;
            }
        }
        if (task.IsCompleted)
        {
            BodyDone(routine, task);
        }
        else
        {
            // The continuation runs on whichever thread completes the body's task, hence the
            // thread check before `BodyDone` touches the unlocked list.
            task.ContinueWith(static (t, state) =>
        {
            var r = (Routine)state!;
            var s = r.Owner.Scene;
            if (s.IsMainThread)
            {
                BodyDone(r, t);
            }
            else
            {
                s.MainThread.Enqueue(() => BodyDone(r, t));
            }
        }, routine, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        return routine;
    }

    private static void BodyDone(Routine routine, Task task)
    {
        // A cancelled body is not faulted and ends without a report, as does one that fails after
        // being stopped.
        if (task.IsFaulted && !routine.stopped)
        {
            // A single exception is unwrapped so the report shows it rather than its
            // `AggregateException`.
            var e = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
            routine.Owner.Scene.ReportException(e, "routine", routine.Owner);
        }
        routine.Finish();
    }

    /// <summary>Stops every routine owned by <paramref name="owner"/>.</summary>
    public void StopAll(EngineObject owner)
    {
        // `Stop` removes the entry and can run continuations of `Completion` inline, which may
        // stop further routines. Going backwards copes with the removal, the index check with the
        // rest: if stopping index 2 empties the list, index 1 is skipped.
        for (var i = running.Count - 1; i >= 0; i--)
        {
            if (i < running.Count && running[i].Owner == owner)
            {
                running[i].Stop();
            }
        }
    }

    internal void Forget(Routine routine) => running.Remove(routine);

    /// <summary>Stops the routines of a destroyed owner at once, so nothing keeps them.</summary>
    internal void OwnerDestroyed(EngineObject owner)
    {
        if (running.Count == 0)
        {
            return;
        }

        StopAll(owner);
    }

    /// <summary>
    /// A task that completes on the main thread once <paramref name="milliseconds"/> of unscaled scene time have
    /// passed (so a stepped clock drives it), or is cancelled by <paramref name="cancellationToken"/>.
    /// </summary>
    public Task Delay(int milliseconds, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled(cancellationToken);
        }

        if (milliseconds <= 0)
        {
            return Task.CompletedTask;
        }

        var tcs = new TaskCompletionSource();
        // 250 ms requested at unscaled time 10.0 is due at 10.25.
        var entry = new Pending
        {
            Kind = WaitKind.Unscaled,
            Due = scene.Time.UnscaledTimeSinceStartAsDouble + milliseconds / 1000.0,
            Delay = tcs,
        };
        if (cancellationToken.CanBeCanceled)
        {
            // Cancelling may happen on another thread, so the callback touches only the task
            // source; the entry stays in `waits` until `Run` sees the completed task.
            entry.Registration = cancellationToken.Register(static s =>
            {
                var (t, token) = ((TaskCompletionSource, CancellationToken))s!;
                t.TrySetCanceled(token);
            }, (tcs, cancellationToken));
        }

        waits.Add(entry);
        return tcs.Task;
    }

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> (scaled unless <paramref name="unscaled"/>) have passed, unless the owner is gone by then.</summary>
    public void After(EngineObject? owner, float seconds, bool unscaled, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // No routine is recorded, so stopping the routine that called this does not cancel the
        // action; with a null owner only `Clear` does.
        waits.Add(new Pending
        {
            Kind = unscaled ? WaitKind.Unscaled : WaitKind.Scaled,
            Due = (unscaled ? scene.Time.UnscaledTimeSinceStartAsDouble : scene.Time.TimeSinceStartAsDouble) + seconds,
            Owner = owner,
            Continuation = action,
        });
    }

    internal void RegisterSeconds(EngineObject? owner, double seconds, bool unscaled, Action continuation) =>
        Register(unscaled ? WaitKind.Unscaled : WaitKind.Scaled,
            (unscaled ? scene.Time.UnscaledTimeSinceStartAsDouble : scene.Time.TimeSinceStartAsDouble) + seconds, owner, null, continuation);

    /// <summary>
    /// At frame 100, 3 frames is due at 103, while 0 or a negative count becomes 101.
    /// </summary>
    internal void RegisterFrames(EngineObject? owner, int frames, Action continuation) =>
        Register(WaitKind.Frame, scene.Time.FrameCount + Math.Max(1, frames), owner, null, continuation);

    internal void RegisterUntil(EngineObject? owner, Func<bool> predicate, Action continuation) =>
        Register(WaitKind.Until, 0, owner, predicate, continuation);

    private void Register(WaitKind kind, double dueAt, EngineObject? owner, Func<bool>? predicate, Action continuation)
    {
        var routine = CurrentRoutineLocal.Value;
        // Dropping the continuation is what keeps a stopped body suspended for good. A null owner
        // or routine does not count as dead.
        if (owner is { alive: false } || routine is { stopped: true } || routine is { Owner.alive: false })
        {
            return;
        }

        waits.Add(new Pending { Kind = kind, Due = dueAt, Owner = owner, Routine = routine, Predicate = predicate, Continuation = continuation });
    }

    private static bool IsDead(in Pending p) =>
        p.Owner is { alive: false }
        || p.Routine is { stopped: true }
        || p.Routine is { Owner.alive: false }
        || p.Delay is { Task.IsCompleted: true };

    /// <summary>Resumes every wait that is due. Waits added while resuming are looked at in the next frame.</summary>
    internal void Run()
    {
        var time = scene.Time;
        // Predicates may add waits during the scan; those land past `n` and are neither checked
        // nor removed in this pass.
        var n = waits.Count;
        if (n == 0)
        {
            return;
        }

        // Kept waits are packed to the front in order. With 5 waits and 2 kept, indexes 2 to 4 are
        // removed.
        var w = 0;
        for (var r = 0; r < n; r++)
        {
            var p = waits[r];
            if (IsDead(p))
            {
                p.Registration.Dispose();
                continue;
            }
            bool ready;
            switch (p.Kind)
            {
                // The tolerance absorbs rounding: ten steps of 0.1 sum to 0.9999999999999999,
                // which must still satisfy a wait due at 1.0.
                case WaitKind.Scaled: ready = time.TimeSinceStartAsDouble >= p.Due - 1e-9; break;
                case WaitKind.Unscaled: ready = time.UnscaledTimeSinceStartAsDouble >= p.Due - 1e-9; break;
                case WaitKind.Frame: ready = time.FrameCount >= p.Due; break;
                default:
                    try
                    {
                        ready = p.Predicate!();
                    }
                    catch (Exception e)
                    {
                        scene.ReportException(e, "Wait.Until predicate", p.Owner);
                        // Drops the wait, so a throwing predicate is reported once and not
                        // evaluated again.
                        continue;
                    }
                    break;
            }
            if (ready)
            {
                due.Add(p);
            }
            else
            {
                waits[w++] = p;
            }
        }
        waits.RemoveRange(w, n - w);
        for (var i = 0; i < due.Count; i++)
        {
            var p = due[i];
            // Checked again because a continuation resumed earlier in this loop may have stopped
            // the routine or destroyed the owner.
            if (IsDead(p))
            {
                p.Registration.Dispose();
                continue;
            }
            try
            {
                if (p.Delay is not null)
                {
                    p.Registration.Dispose();
                    p.Delay.TrySetResult();
                }
                else
                {
                    p.Continuation!();
                }
            }
            catch (Exception e)
            {
                scene.ReportException(e, "routine", p.Owner);
            }
        }
        due.Clear();
    }

    internal void Clear()
    {
        // Iterates over a copy, since `Stop` removes each routine from `running`.
        foreach (var r in running.ToArray())
        {
            r.Stop();
        }

        foreach (var p in waits)
        {
            p.Registration.Dispose();
        }

        waits.Clear();
    }
}

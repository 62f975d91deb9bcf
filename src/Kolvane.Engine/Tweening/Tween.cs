using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kolvane.Engine.Tweening;

/// <summary>
/// A value animation over time: a <see cref="Tweener{T}"/> or a <see cref="Sequence"/>. Tweens are created playing,
/// start advancing in the frame after the one they were created in (or the next frame when created between frames),
/// and are advanced by their scene once per frame, after routines and before animators and LateUpdate.
/// A finished tween is killed (and forgotten) unless <see cref="TweenSettings.SetAutoKill{T}"/> says otherwise.
/// Configure with the fluent <see cref="TweenSettings"/> extensions.
/// </summary>
public abstract class Tween
{
    internal readonly Scene scene;
    internal TweenManager? manager;
    internal Sequence? sequence;
    internal int addedFrame = int.MinValue;

    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal Func<float, float>? customEase;
    internal bool unscaled;
    internal EngineObject? owner;
    internal object? id;
    internal bool autoKill = true;

    internal float position;
    internal int completedLoops;
    internal bool started;
    internal bool complete;
    internal bool killed;
    internal bool paused;

    internal Action? onStart;
    internal Action? onUpdate;
    internal Action? onStepComplete;
    internal Action? onComplete;
    internal Action? onKill;
    private TaskCompletionSource? completion;

    private protected Tween(Scene scene, float duration)
    {
        this.scene = scene;
        this.duration = Math.Max(0f, duration);
        ease = scene.Tweens.DefaultEase;
    }

    /// <summary>Length of one loop in seconds (without the delay).</summary>
    public float Duration => duration;

    /// <summary>Seconds before the tween starts.</summary>
    public float Delay => delay;

    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops => loops;

    /// <summary>How loops play.</summary>
    public LoopType LoopType => loopType;

    /// <summary>The curve of each loop.</summary>
    public Ease Ease => ease;

    /// <summary>True when the tween runs on unscaled (real) time.</summary>
    public bool IsUnscaled => unscaled;

    /// <summary>When set, the tween is killed (without completing) as soon as this object is destroyed.</summary>
    public EngineObject? Owner => owner;

    /// <summary>Free identifier for <see cref="TweenManager.Kill(object, bool)"/>.</summary>
    public object? Id => id;

    /// <summary>The scene the tween runs in.</summary>
    public Scene Scene => scene;

    /// <summary>Seconds played so far, delay included.</summary>
    public float Elapsed => position;

    /// <summary>Delay plus all loops; infinity for endless loops.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    /// <summary>Loops completed so far.</summary>
    public int CompletedLoops => completedLoops;

    /// <summary>True until the tween is killed.</summary>
    public bool IsActive => !killed;

    /// <summary>True while active, not paused and not complete.</summary>
    public bool IsPlaying => !killed && !paused && !complete;

    /// <summary>True once the tween has reached its end.</summary>
    public bool IsComplete => complete;

    /// <summary>True once the delay has passed (the start value was read).</summary>
    public bool IsStarted => started;

    /// <summary>True when the tween is part of a sequence (it is then played by the sequence only).</summary>
    public bool IsNested => sequence is not null;

    /// <summary>Pauses the tween where it is.</summary>
    public void Pause() => paused = true;

    /// <summary>Resumes a paused tween.</summary>
    public void Play() => paused = false;

    /// <summary>Rewinds to the beginning and plays again (for tweens kept with auto-kill off).</summary>
    public void Restart()
    {
        if (killed)
        {
            return;
        }

        paused = false;
        complete = false;
        if (started)
        {
            GotoPosition(0, silent: true);
        }

        position = 0;
        completedLoops = 0;
    }

    /// <summary>Jumps to the end: the remaining callbacks run in order, then OnComplete; then auto-kill applies.</summary>
    public void Complete()
    {
        if (killed || complete)
        {
            return;
        }

        GotoEnd();
        if (autoKill && sequence is null && !killed)
        {
            Kill();
        }
    }

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/>, it first jumps to the end, running the callbacks
    /// not yet reached in order (for a sequence: its callbacks, then its tweens' completions) and then OnComplete.
    /// OnKill runs last in both cases. Killing twice does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (killed)
        {
            return;
        }

        if (complete && !this.complete)
        {
            GotoEnd();
        }

        if (killed)
        {
            return;
        }

        killed = true;
        Invoke(onKill, "OnKill");
        completion?.TrySetResult();
        manager?.NoteKilled();
    }

    /// <summary>A task that completes (never faults) when the tween completes or is killed.</summary>
    public Task ToTask()
    {
        if (killed || complete)
        {
            return Task.CompletedTask;
        }

        completion ??= new TaskCompletionSource();
        return completion.Task;
    }

    /// <summary>Same as <see cref="ToTask"/>.</summary>
    public Task AwaitCompletion() => ToTask();

    /// <summary>Lets code <c>await</c> a tween directly.</summary>
    public TaskAwaiter GetAwaiter() => ToTask().GetAwaiter();

    // ------------------------------------------------------------------ playing

    internal void Advance(float dt)
    {
        if (killed || paused || complete)
        {
            return;
        }

        GotoPosition(position + dt, silent: false);
    }

    /// <summary>Called once when the delay has passed, before the first value is applied.</summary>
    private protected abstract void OnStartup();

    /// <summary>Applies the state at <paramref name="loopTime"/> (0..Duration) of loop <paramref name="loopIndex"/>, already mirrored for yoyo.</summary>
    private protected abstract void ApplyLoopTime(float loopTime, float eased, bool forward, bool silent);

    /// <summary>A new loop begins (Restart sequences rewind their children).</summary>
    private protected virtual void BeginLoop(int loopIndex, bool silent)
    {
    }

    private void Startup(bool silent)
    {
        started = true;
        try
        {
            OnStartup();
        }
        catch (Exception e)
        {
            scene.ReportException(e, "tween start value", owner);
        }
        if (!silent)
        {
            Invoke(onStart, "OnStart");
        }
    }

    private void ComputeLoop(float local, out int loopIndex, out float loopTime, out bool done)
    {
        if (duration <= 0f)
        {
            loopIndex = loops < 0 ? 0 : loops - 1;
            loopTime = 0f;
            done = true;
            return;
        }
        if (loops < 0)
        {
            loopIndex = (int)(local / duration);
            loopTime = local - loopIndex * duration;
            done = false;
            return;
        }
        var total = duration * loops;
        if (local >= total - 1e-5f)
        {
            loopIndex = loops - 1;
            loopTime = duration;
            done = true;
            return;
        }
        loopIndex = Math.Min(loops - 1, (int)(local / duration));
        loopTime = local - loopIndex * duration;
        done = false;
    }

    private void Render(float loopTime, int loopIndex, bool silent)
    {
        var forward = loopType != LoopType.Yoyo || (loopIndex & 1) == 0;
        var t = forward ? loopTime : duration - loopTime;
        var n = duration > 0f ? t / duration : 1f;
        var eased = customEase is not null ? customEase(n) : Easing.Evaluate(ease, n);
        ApplyLoopTime(t, eased, forward, silent);
    }

    /// <summary>Moves the tween to <paramref name="t"/> seconds (delay included), firing callbacks when moving forward.</summary>
    internal void GotoPosition(float t, bool silent)
    {
        if (t < 0f)
        {
            t = 0f;
        }

        var backward = t < position;
        position = t;
        if (t < delay)
        {
            if (started && backward)
            {
                complete = false;
                completedLoops = 0;
                BeginLoop(0, true);
                Render(0f, 0, true);
            }
            return;
        }
        if (!started)
        {
            Startup(silent);
            if (killed)
            {
                return;
            }
        }
        ComputeLoop(t - delay, out var loopIndex, out var loopTime, out var done);
        if (backward)
        {
            complete = false;
            if (loopIndex != completedLoops)
            {
                BeginLoop(loopIndex, true);
            }

            completedLoops = loopIndex;
            Render(loopTime, loopIndex, true);
            return;
        }
        while (completedLoops < loopIndex)
        {
            Render(duration, completedLoops, silent);
            if (killed)
            {
                return;
            }

            completedLoops++;
            if (!silent)
            {
                Invoke(onStepComplete, "OnStepComplete");
            }

            if (killed)
            {
                return;
            }

            BeginLoop(completedLoops, silent);
        }
        Render(loopTime, loopIndex, silent);
        if (killed)
        {
            return;
        }

        if (!silent)
        {
            Invoke(onUpdate, "OnUpdate");
        }

        if (killed)
        {
            return;
        }

        if (done && !complete)
        {
            Finish(silent);
        }
    }

    private void Finish(bool silent)
    {
        complete = true;
        completedLoops = loops < 0 ? completedLoops + 1 : loops;
        if (!silent)
        {
            Invoke(onStepComplete, "OnStepComplete");
            if (killed)
            {
                return;
            }

            Invoke(onComplete, "OnComplete");
        }
        completion?.TrySetResult();
        if (!killed && autoKill && sequence is null && !silent)
        {
            Kill();
        }
    }

    /// <summary>Jumps to the end state; runs the callbacks not yet reached in this loop, then OnComplete.</summary>
    internal void GotoEnd()
    {
        if (killed || complete)
        {
            return;
        }

        if (!started)
        {
            Startup(false);
            if (killed)
            {
                return;
            }
        }
        var current = Math.Min(completedLoops, loops < 0 ? int.MaxValue : loops - 1);
        Render(duration, current, false);
        if (killed)
        {
            return;
        }

        var last = loops < 0 ? current : loops - 1;
        if (last != current)
        {
            BeginLoop(last, true);
            Render(duration, last, true);
        }
        position = loops < 0 ? delay + duration * (current + 1) : FullDuration;
        completedLoops = loops < 0 ? current : loops - 1;
        complete = true;
        completedLoops++;
        Invoke(onComplete, "OnComplete");
        completion?.TrySetResult();
    }

    internal void Invoke(Action? callback, string what)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            scene.ReportException(e, "tween " + what, owner);
        }
    }

    // ------------------------------------------------------------------ static shortcuts (current scene)

    private static TweenManager CurrentManager => Scene.Current?.Tweens
        ?? throw new InvalidOperationException("No scene is running on this thread; use scene.Tweens or an overload with an owner.");

    /// <summary>Tweens a float from its current value (read when the tween starts) to <paramref name="endValue"/>, in the current scene.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        CurrentManager.To(getter, setter, endValue, duration);

    /// <summary>Tweens a <see cref="Vector2"/>, in the current scene.</summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        CurrentManager.To(getter, setter, endValue, duration);

    /// <summary>Tweens a <see cref="Vector3"/>, in the current scene.</summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        CurrentManager.To(getter, setter, endValue, duration);

    /// <summary>Tweens a <see cref="Color"/> (all four channels), in the current scene.</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        CurrentManager.To(getter, setter, endValue, duration);

    /// <summary>Tweens a float in <paramref name="owner"/>'s scene; the tween dies with the owner.</summary>
    public static Tweener<float> To(EngineObject owner, Func<float> getter, Action<float> setter, float endValue, float duration) =>
        owner.Scene.Tweens.To(getter, setter, endValue, duration).SetOwner(owner);

    /// <summary>Tweens a <see cref="Vector2"/> in <paramref name="owner"/>'s scene; the tween dies with the owner.</summary>
    public static Tweener<Vector2> To(EngineObject owner, Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        owner.Scene.Tweens.To(getter, setter, endValue, duration).SetOwner(owner);

    /// <summary>Tweens a <see cref="Vector3"/> in <paramref name="owner"/>'s scene; the tween dies with the owner.</summary>
    public static Tweener<Vector3> To(EngineObject owner, Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        owner.Scene.Tweens.To(getter, setter, endValue, duration).SetOwner(owner);

    /// <summary>Tweens a <see cref="Color"/> in <paramref name="owner"/>'s scene; the tween dies with the owner.</summary>
    public static Tweener<Color> To(EngineObject owner, Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        owner.Scene.Tweens.To(getter, setter, endValue, duration).SetOwner(owner);

    /// <summary>A new, empty sequence in the current scene.</summary>
    public static Sequence NewSequence() => CurrentManager.NewSequence();

    /// <summary>A new, empty sequence in <paramref name="owner"/>'s scene, dying with the owner.</summary>
    public static Sequence NewSequence(EngineObject owner) => owner.Scene.Tweens.NewSequence().SetOwner(owner);

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds, in the current scene.</summary>
    public static Sequence DelayedCall(float delay, Action callback) => CurrentManager.DelayedCall(delay, callback);

    /// <summary>Kills every tween of the current scene.</summary>
    public static int KillAll(bool complete = false) => CurrentManager.KillAll(complete);

    /// <summary>Kills every tween owned by <paramref name="owner"/> (or by a component of it, when it is a scene object).</summary>
    public static int KillAll(EngineObject owner, bool complete = false) => owner.Scene.Tweens.KillAll(owner, complete);
}

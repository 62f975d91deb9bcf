using System.Numerics;

namespace Kolvane.Engine.Tweening;

/// <summary>
/// The tweens of one scene (<see cref="Scene.Tweens"/>). Advances every playing tween once per frame; a steady frame
/// allocates nothing. Tweens whose owner is destroyed are killed without completing.
/// </summary>
public sealed class TweenManager
{
    private readonly Scene scene;
    private Tween[] items = new Tween[128];
    private int count;
    private int dead;

    internal TweenManager(Scene scene) => this.scene = scene;

    /// <summary>Ease given to new tweens (sequences use Linear). OutQuad by default.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Number of live top-level tweens (sequences count once, their children not).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < count; i++)
            {
                if (!items[i].killed && items[i].manager == this)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Tweens a float from its current value to <paramref name="endValue"/> in <paramref name="duration"/> seconds.</summary>
    public Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new Tweener<float>(scene, getter, setter, endValue, duration, TweenLerp.Float));

    /// <summary>Tweens a <see cref="Vector2"/>.</summary>
    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new Tweener<Vector2>(scene, getter, setter, endValue, duration, TweenLerp.Vector2));

    /// <summary>Tweens a <see cref="Vector3"/>.</summary>
    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new Tweener<Vector3>(scene, getter, setter, endValue, duration, TweenLerp.Vector3));

    /// <summary>Tweens a <see cref="Color"/>.</summary>
    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new Tweener<Color>(scene, getter, setter, endValue, duration, TweenLerp.Color));

    /// <summary>Tweens any value type with a custom interpolation.</summary>
    public Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, LerpFunction<T> lerp) where T : struct =>
        Add(new Tweener<T>(scene, getter, setter, endValue, duration, lerp ?? throw new ArgumentNullException(nameof(lerp))));

    /// <summary>A new, empty sequence.</summary>
    public Sequence NewSequence() => Add(new Sequence(scene));

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds of tween time (a sequence: kill it to cancel).</summary>
    public Sequence DelayedCall(float delay, Action callback) => NewSequence().AppendInterval(delay).AppendCallback(callback);

    private T Add<T>(T tween) where T : Tween
    {
        tween.manager = this;
        tween.addedFrame = scene.InFrame ? scene.Time.FrameCount : int.MinValue;
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[count++] = tween;
        return tween;
    }

    internal void Detach(Tween tween)
    {
        if (tween.manager != this)
        {
            return;
        }

        tween.manager = null;
        dead++;
    }

    internal void NoteKilled() => dead++;

    /// <summary>Kills every tween; with <paramref name="complete"/> each jumps to its end first. Returns how many were killed.</summary>
    public int KillAll(bool complete = false) => KillWhere(null, null, complete);

    /// <summary>
    /// Kills the tweens owned by <paramref name="owner"/>, and, when it is a scene object, those owned by its
    /// components. Returns how many were killed.
    /// </summary>
    public int KillAll(EngineObject owner, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return KillWhere(owner, null, complete);
    }

    /// <summary>Kills the tweens with this <see cref="Tween.Id"/>.</summary>
    public int Kill(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        return KillWhere(null, id, complete);
    }

    /// <summary>True when a live tween is owned by <paramref name="owner"/> (or by a component of it).</summary>
    public bool IsTweening(EngineObject owner)
    {
        for (var i = 0; i < count; i++)
        {
            var t = items[i];
            if (!t.killed && t.manager == this && Owns(owner, t.owner))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Owns(EngineObject owner, EngineObject? tweenOwner) =>
        tweenOwner is not null && (tweenOwner == owner || owner is SceneObject o && tweenOwner is Component c && c.SceneObject == o);

    private int KillWhere(EngineObject? owner, object? id, bool complete)
    {
        var killedCount = 0;
        var n = count;
        for (var i = 0; i < n && i < count; i++)
        {
            var t = items[i];
            if (t.killed || t.manager != this)
            {
                continue;
            }

            if (owner is not null && !Owns(owner, t.owner))
            {
                continue;
            }

            if (id is not null && !Equals(id, t.id))
            {
                continue;
            }

            t.Kill(complete);
            killedCount++;
        }
        return killedCount;
    }

    /// <summary>Advances every playing tween; tweens created during this frame wait for the next.</summary>
    internal void Update(float scaledDelta, float unscaledDelta)
    {
        if (scene.ReducedMotion)
        {
            scaledDelta = unscaledDelta = Scene.ReducedMotionStep;
        }

        var frame = scene.Time.FrameCount;
        var n = count;
        for (var i = 0; i < n; i++)
        {
            var t = items[i];
            if (t.killed || t.manager != this)
            {
                continue;
            }

            if (t.owner is { alive: false })
            {
                t.Kill();
                continue;
            }
            if (t.paused || t.complete || t.addedFrame == frame)
            {
                continue;
            }

            try
            {
                t.Advance(t.unscaled ? unscaledDelta : scaledDelta);
            }
            catch (Exception e)
            {
                scene.ReportException(e, "tween", t.owner);
                t.Kill();
            }
        }
        if (dead > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var t = items[r];
            if (t.killed || t.manager != this)
            {
                continue;
            }

            items[w++] = t;
        }
        Array.Clear(items, w, count - w);
        count = w;
        dead = 0;
    }
}

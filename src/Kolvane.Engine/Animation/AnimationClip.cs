using System.Numerics;
using Kolvane.Engine.Tweening;

namespace Kolvane.Engine.Animation;

/// <summary>One key of a track: at <see cref="Time"/> the value is <see cref="Value"/>; <see cref="Ease"/> shapes the way to the next key.</summary>
public readonly record struct Keyframe<T>(float Time, T Value, Ease Ease = Ease.Linear);

/// <summary>One animated property of a clip.</summary>
public abstract class AnimationTrack
{
    /// <summary>Time of the last key.</summary>
    public abstract float EndTime { get; }

    /// <summary>Applies the track's value at <paramref name="time"/> seconds.</summary>
    public abstract void Sample(float time);
}

/// <summary>
/// A keyframed track writing through a setter delegate. Between keys the value is interpolated with the key's ease;
/// with no interpolation (a step track, e.g. active flags) the value of the last key at or before the time holds.
/// Before the first key the first value holds, after the last key the last value.
/// </summary>
public sealed class KeyframeTrack<T> : AnimationTrack
{
    private readonly Action<T> setter;
    private readonly LerpFunction<T>? lerp;
    private readonly Keyframe<T>[] keys;

    /// <summary>Creates a track; <paramref name="lerp"/> null makes it a step track.</summary>
    public KeyframeTrack(Action<T> setter, LerpFunction<T>? lerp, IEnumerable<Keyframe<T>> keys)
    {
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.lerp = lerp;
        this.keys = keys.OrderBy(k => k.Time).ToArray();
        if (this.keys.Length == 0)
        {
            throw new ArgumentException("A track needs at least one key.", nameof(keys));
        }
    }

    /// <inheritdoc/>
    public override float EndTime => keys[^1].Time;

    /// <summary>The value at <paramref name="time"/> without applying it.</summary>
    public T Evaluate(float time)
    {
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        var last = keys.Length - 1;
        if (time >= keys[last].Time)
        {
            return keys[last].Value;
        }

        var i = 0;
        while (i < last && keys[i + 1].Time <= time)
        {
            i++;
        }

        var a = keys[i];
        if (lerp is null)
        {
            return a.Value;
        }

        var b = keys[i + 1];
        var span = b.Time - a.Time;
        var t = span > 0 ? (time - a.Time) / span : 1f;
        return lerp(a.Value, b.Value, Easing.Evaluate(a.Ease, t));
    }

    /// <inheritdoc/>
    public override void Sample(float time) => setter(Evaluate(time));
}

/// <summary>
/// A named animation: tracks that set values on targets through delegates, plus timed events. Clips are shared
/// data; players (<see cref="Animator"/>, <see cref="ClipPlayer"/>) keep the playing time.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = new();
    private readonly List<(float Time, Action Action)> events = new();
    private float? length;

    /// <summary>Creates a clip; without <paramref name="length"/> it lasts until its last key or event.</summary>
    public AnimationClip(string name, float? length = null, bool loop = false)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        if (length is < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length));
        }

        this.length = length;
        Loop = loop;
    }

    /// <summary>The clip's name (players look clips up by it).</summary>
    public string Name { get; }

    /// <summary>True when the clip starts over at its end.</summary>
    public bool Loop { get; set; }

    /// <summary>Length in seconds.</summary>
    public float Length
    {
        get
        {
            if (length is { } l)
            {
                return l;
            }

            var end = 0f;
            foreach (var t in tracks)
            {
                end = MathF.Max(end, t.EndTime);
            }

            foreach (var e in events)
            {
                end = MathF.Max(end, e.Time);
            }

            return end;
        }
        set => length = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Number of tracks.</summary>
    public int TrackCount => tracks.Count;

    /// <summary>Adds a track.</summary>
    public AnimationClip AddTrack(AnimationTrack track)
    {
        tracks.Add(track ?? throw new ArgumentNullException(nameof(track)));
        return this;
    }

    /// <summary>Keys an active flag (step: no blending).</summary>
    public AnimationClip KeyActive(Action<bool> setter, params (float Time, bool Value)[] keys) =>
        AddTrack(new KeyframeTrack<bool>(setter, null, keys.Select(k => new Keyframe<bool>(k.Time, k.Value))));

    /// <summary>Keys <paramref name="target"/>'s active flag.</summary>
    public AnimationClip KeyActive(SceneObject target, params (float Time, bool Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KeyActive(v => { if (target.IsAlive) { target.SetActive(v); } }, keys);
    }

    /// <summary>Keys a float (linear between keys).</summary>
    public AnimationClip KeyFloat(Action<float> setter, params (float Time, float Value)[] keys) =>
        KeyFloat(setter, keys.Select(k => new Keyframe<float>(k.Time, k.Value)).ToArray());

    /// <summary>Keys a float with an ease per segment.</summary>
    public AnimationClip KeyFloat(Action<float> setter, params Keyframe<float>[] keys) =>
        AddTrack(new KeyframeTrack<float>(setter, TweenLerp.Float, keys));

    /// <summary>Keys a <see cref="Vector2"/> (e.g. a position or a scale).</summary>
    public AnimationClip KeyVector2(Action<Vector2> setter, params (float Time, Vector2 Value)[] keys) =>
        KeyVector2(setter, keys.Select(k => new Keyframe<Vector2>(k.Time, k.Value)).ToArray());

    /// <summary>Keys a <see cref="Vector2"/> with an ease per segment.</summary>
    public AnimationClip KeyVector2(Action<Vector2> setter, params Keyframe<Vector2>[] keys) =>
        AddTrack(new KeyframeTrack<Vector2>(setter, TweenLerp.Vector2, keys));

    /// <summary>Keys a <see cref="Vector3"/> (e.g. a position or a scale).</summary>
    public AnimationClip KeyVector3(Action<Vector3> setter, params (float Time, Vector3 Value)[] keys) =>
        KeyVector3(setter, keys.Select(k => new Keyframe<Vector3>(k.Time, k.Value)).ToArray());

    /// <summary>Keys a <see cref="Vector3"/> with an ease per segment.</summary>
    public AnimationClip KeyVector3(Action<Vector3> setter, params Keyframe<Vector3>[] keys) =>
        AddTrack(new KeyframeTrack<Vector3>(setter, TweenLerp.Vector3, keys));

    /// <summary>Keys a colour.</summary>
    public AnimationClip KeyColor(Action<Color> setter, params (float Time, Color Value)[] keys) =>
        KeyColor(setter, keys.Select(k => new Keyframe<Color>(k.Time, k.Value)).ToArray());

    /// <summary>Keys a colour with an ease per segment.</summary>
    public AnimationClip KeyColor(Action<Color> setter, params Keyframe<Color>[] keys) =>
        AddTrack(new KeyframeTrack<Color>(setter, TweenLerp.Color, keys));

    /// <summary>Runs <paramref name="action"/> when playback passes <paramref name="time"/> (once per loop).</summary>
    public AnimationClip AddEvent(float time, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var i = events.Count;
        while (i > 0 && events[i - 1].Time > time)
        {
            i--;
        }

        events.Insert(i, (Math.Max(0f, time), action));
        return this;
    }

    /// <summary>Applies every track at <paramref name="time"/> seconds (clamped to the clip).</summary>
    public void Sample(float time)
    {
        time = Math.Clamp(time, 0f, Length);
        for (var i = 0; i < tracks.Count; i++)
        {
            tracks[i].Sample(time);
        }
    }

    /// <summary>Runs the events with <paramref name="from"/> &lt; time ≤ <paramref name="to"/> (both inside the clip); a negative <paramref name="from"/> includes events at 0.</summary>
    internal void FireEvents(float from, float to, Action<Exception> report)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var (t, action) = events[i];
            if (t <= from || t > to)
            {
                continue;
            }

            try
            {
                action();
            }
            catch (Exception e)
            {
                report(e);
            }
        }
    }

    /// <summary>
    /// Advances a playback position: applies the pose at the new time and fires the events passed. Returns the new
    /// time (wrapped for loops, clamped otherwise).
    /// </summary>
    internal float Play(float time, float delta, Action<Exception> report, out bool reachedEnd)
    {
        var len = Length;
        reachedEnd = false;
        if (len <= 0f)
        {
            Sample(0f);
            reachedEnd = !Loop;
            return 0f;
        }
        var to = time + delta;
        if (Loop)
        {
            // Fire across every wrap (a long frame can pass several ends).
            var from = time;
            var guard = 0;
            while (to >= len && guard++ < 1000)
            {
                FireEvents(from, len, report);
                to -= len;
                from = -1f;
            }
            FireEvents(from, to, report);
            Sample(to);
            return to;
        }
        if (to >= len)
        {
            to = len;
            reachedEnd = true;
        }
        FireEvents(time, to, report);
        Sample(to);
        return to;
    }

    /// <inheritdoc/>
    public override string ToString() => $"AnimationClip({Name}, {Length}s{(Loop ? ", loop" : "")})";
}

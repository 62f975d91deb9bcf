using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Tweening;

namespace Kolvane.InGame;

/// <summary>
/// A clip track that moves a value from wherever it stands when the clip starts to a fixed target. The clip that
/// holds it captures the start value with an event at time 0 (events at 0 run before the first sample), so one
/// clip per look blends smoothly from any previous look.
/// </summary>
public sealed class BlendTrack<T> : AnimationTrack where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly LerpFunction<T> lerp;
    private readonly T target;
    private readonly float duration;
    private readonly Ease ease;
    private T from;

    public BlendTrack(Func<T> getter, Action<T> setter, LerpFunction<T> lerp, T target, float duration, Ease ease = Ease.OutQuad)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        this.target = target;
        this.duration = Math.Max(0f, duration);
        this.ease = ease;
        from = target;
    }

    public override float EndTime => duration;

    /// <summary>Takes the current value as the start of the blend.</summary>
    public void Capture() => from = getter();

    public override void Sample(float time)
    {
        var t = duration <= 0f ? 1f : Math.Clamp(time / duration, 0f, 1f);
        setter(lerp(from, target, Easing.Evaluate(ease, t)));
    }
}

/// <summary>Builds look clips: blends of colours, sizes and scales towards a target, plus switched objects.</summary>
public sealed class LookBuilder
{
    private readonly AnimationClip clip;
    private readonly List<Action> captures = new();

    public LookBuilder(string name, float length)
    {
        clip = new AnimationClip(name, length);
        clip.AddEvent(0f, () =>
        {
            foreach (var c in captures) c();
        });
    }

    /// <summary>The finished clip.</summary>
    public AnimationClip Clip => clip;

    public LookBuilder Blend(Func<Color> getter, Action<Color> setter, Color target, float duration, Ease ease = Ease.OutQuad)
    {
        var track = new BlendTrack<Color>(getter, setter, TweenLerp.Color, target, duration, ease);
        captures.Add(track.Capture);
        clip.AddTrack(track);
        return this;
    }

    public LookBuilder Blend(Func<float> getter, Action<float> setter, float target, float duration, Ease ease = Ease.OutQuad)
    {
        var track = new BlendTrack<float>(getter, setter, TweenLerp.Float, target, duration, ease);
        captures.Add(track.Capture);
        clip.AddTrack(track);
        return this;
    }

    public LookBuilder Blend(Func<Vector2> getter, Action<Vector2> setter, Vector2 target, float duration, Ease ease = Ease.OutQuad)
    {
        var track = new BlendTrack<Vector2>(getter, setter, TweenLerp.Vector2, target, duration, ease);
        captures.Add(track.Capture);
        clip.AddTrack(track);
        return this;
    }

    /// <summary>Switches an object on or off as the clip starts.</summary>
    public LookBuilder Active(SceneObject target, bool active)
    {
        clip.KeyActive(target, (0f, active));
        return this;
    }

    /// <summary>A fixed keyed curve (a pop, a bounce).</summary>
    public LookBuilder Keys(Action<Vector2> setter, params Keyframe<Vector2>[] keys)
    {
        clip.KeyVector2(setter, keys);
        return this;
    }

    public LookBuilder Keys(Action<float> setter, params Keyframe<float>[] keys)
    {
        clip.KeyFloat(setter, keys);
        return this;
    }
}

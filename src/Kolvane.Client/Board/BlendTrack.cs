using Kolvane.Engine.Animation;
using Kolvane.Engine.Tweening;

namespace Kolvane.Board;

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

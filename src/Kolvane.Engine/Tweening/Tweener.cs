using System.Numerics;

namespace Kolvane.Engine.Tweening;

/// <summary>Interpolates between two values without clamping (so Back and Elastic eases can overshoot).</summary>
public delegate T LerpFunction<T>(T from, T to, float t);

/// <summary>A tween of one value of type <typeparamref name="T"/>, read and written through delegates.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly LerpFunction<T> lerp;
    private T start;
    private T end;
    private bool hasFrom;
    private T from;

    internal Tweener(Scene scene, Func<T> getter, Action<T> setter, T endValue, float duration, LerpFunction<T> lerp)
        : base(scene, duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.lerp = lerp;
        end = endValue;
    }

    /// <summary>The value the tween started from (valid once started).</summary>
    public T StartValue => start;

    /// <summary>The value the tween goes to.</summary>
    public T EndValue => end;

    /// <summary>
    /// Starts from <paramref name="value"/> instead of the value read when the tween starts; with
    /// <paramref name="applyNow"/> the target is set to it at once (no flash of the old value).
    /// </summary>
    public Tweener<T> From(T value, bool applyNow = true)
    {
        hasFrom = true;
        from = value;
        if (started)
        {
            start = value;
        }

        if (applyNow)
        {
            setter(value);
        }

        return this;
    }

    /// <summary>Changes the end value; a running tween continues from where it is to the new value.</summary>
    public Tweener<T> ChangeEndValue(T value)
    {
        end = value;
        return this;
    }

    private protected override void OnStartup() => start = hasFrom ? from : getter();

    private protected override void ApplyLoopTime(float loopTime, float eased, bool forward, bool silent) =>
        setter(lerp(start, end, eased));
}

/// <summary>The interpolations used by the built-in tween types.</summary>
public static class TweenLerp
{
    /// <summary>Unclamped float interpolation.</summary>
    public static readonly LerpFunction<float> Float = static (a, b, t) => a + (b - a) * t;

    /// <summary>Unclamped <see cref="Vector2"/> interpolation.</summary>
    public static readonly LerpFunction<Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;

    /// <summary>Unclamped <see cref="Vector3"/> interpolation.</summary>
    public static readonly LerpFunction<Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;

    /// <summary>Unclamped per-channel colour interpolation.</summary>
    public static readonly LerpFunction<Color> Color = static (a, b, t) =>
        new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

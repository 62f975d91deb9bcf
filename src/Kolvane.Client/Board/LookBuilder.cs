/*
 * Assembles an AnimationClip through chained calls, each adding a track or keys to the one clip
 * and returning the builder. Blend calls also queue their track's Capture, and an event at time 0
 * of the clip runs that queue. Clip hands out the same instance, so calls made after reading it
 * still change it.
 */
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Tweening;

namespace Kolvane.Board;

/// <summary>Builds look clips: blends of colours, sizes and scales towards a target, plus switched objects.</summary>
public sealed class LookBuilder
{
    private readonly AnimationClip clip;
    private readonly List<Action> captures = new();

    public LookBuilder(string name, float length)
    {
        clip = new AnimationClip(name, length);
        // Registered before any blend exists, but the list is read only when the event fires, so
        // later blends count: after two Blend calls it runs two captures, in call order.
        clip.AddEvent(0f, () =>
        {
            foreach (var c in captures)
            {
                c();
            }
        });
    }

    /// <summary>The finished clip.</summary>
    public AnimationClip Clip => clip;

    public LookBuilder Blend(Func<Color> getter, Action<Color> setter, Color target, float duration, Ease ease = Ease.OutQuad)
    {
        var track = new BlendTrack<Color>(getter, setter, TweenLerp.Color, target, duration, ease);
        // Queued, not called, so building the clip does not run Capture; the time 0 event does.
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
        // No getter and no queued capture here, unlike Blend: the values come from the keys alone.
        clip.KeyFloat(setter, keys);
        return this;
    }
}

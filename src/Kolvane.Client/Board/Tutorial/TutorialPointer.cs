using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;

namespace Kolvane.Board.Tutorial;

/// <summary>
/// The hand of the tutorial: it points at the widget to tap, bobbing over it, or, for a drag, glides from the
/// widget to drag to the cell to drop on, again and again. It follows its widgets as they move and hides when it
/// has nothing to point at. It never takes ray casts.
/// </summary>
public class TutorialPointer : Component
{
    /// <summary>Seconds of one bob, and of one glide of a drag hint (with its pauses).</summary>
    public const float BobSeconds = 0.9f;
    public const float GlideSeconds = 1.8f;

    /// <summary>The hand's rectangle (centre pivot).</summary>
    public RectTransform? hand;

    /// <summary>Turns the hand's drawing over (true: pointing up).</summary>
    public Action<bool>? pointUp;

    /// <summary>From the hand's centre to its fingertip, in canvas units.</summary>
    public Vector2 tipOffset;

    /// <summary>How far the hand bobs, in canvas units.</summary>
    public float bobDistance = 22f;

    /// <summary>Above this height (canvas units from the top) the hand comes from below, pointing up; lower down it points down from above.</summary>
    public float pointUpAbove = 1400f;

    private SceneObject? target;
    private SceneObject? from;
    private float phase;
    private float nudge;

    /// <summary>What the hand points at (the drop cell of a drag hint).</summary>
    public SceneObject? Target => target;

    /// <summary>Where a drag hint starts; none for a tap hint.</summary>
    public SceneObject? DragFrom => from;

    /// <summary>Whether the hand shows now.</summary>
    public bool IsShown => hand is { SceneObject.Active: true };

    /// <summary>Points at <paramref name="tapTarget"/> (none: hides), as a drag from <paramref name="dragFrom"/> when given.</summary>
    public void Point(SceneObject? tapTarget, SceneObject? dragFrom)
    {
        if (ReferenceEquals(tapTarget, target) && ReferenceEquals(dragFrom, from))
        {
            return;
        }

        target = tapTarget;
        from = dragFrom;
        phase = 0f;
        Place();
    }

    /// <summary>A short shake, when the player did something else than the hint says.</summary>
    public void Nudge() => nudge = 0.45f;

    protected override void LateUpdate()
    {
        var dt = Scene.Time.UnscaledDeltaTime;
        phase += dt;
        nudge = MathF.Max(0f, nudge - dt);
        Place();
    }

    private void Place()
    {
        if (hand is null)
        {
            return;
        }

        var to = Tip(target);
        if (to is not { } end)
        {
            if (hand.SceneObject.Active)
            {
                hand.SceneObject.SetActive(false);
            }

            return;
        }

        if (!hand.SceneObject.Active)
        {
            hand.SceneObject.SetActive(true);
        }
        // The hand points down from above the widget, or, high on the screen, up from below it.
        var up = end.Y < pointUpAbove;
        pointUp?.Invoke(up);
        var offset = up ? new Vector2(tipOffset.X, -tipOffset.Y) : tipOffset;
        var away = up ? 1f : -1f;
        Vector2 tip;
        if (Tip(from) is { } start)
        {
            // Rest on the start, glide to the end, rest there, start over.
            var t = phase % GlideSeconds / GlideSeconds;
            var move = Math.Clamp((t - 0.15f) / 0.6f, 0f, 1f);
            move = move * move * (3f - 2f * move);
            tip = Vector2.Lerp(start, end, move);
        }
        else
        {
            var bob = (1f - MathF.Cos(phase / BobSeconds * 2f * MathF.PI)) / 2f;
            tip = end + new Vector2(0, away * bob * bobDistance);
        }

        if (nudge > 0f)
        {
            tip += new Vector2(MathF.Sin(nudge * 60f) * 14f * nudge / 0.45f, 0);
        }

        hand.Position = tip - offset;
    }

    /// <summary>Where the fingertip goes on a widget: a little off its centre, so the widget's text stays in sight.</summary>
    private Vector2? Tip(SceneObject? o)
    {
        if (o is null || !o.IsAlive || !o.ActiveInHierarchy || o.GetComponent<RectTransform>() is not { } rt)
        {
            return null;
        }

        var r = rt.WorldRect;
        var up = r.Center.Y < pointUpAbove;
        return new Vector2(r.Center.X + r.Width * 0.12f, up ? r.Y + r.Height * 0.72f : r.Y + r.Height * 0.3f);
    }
}

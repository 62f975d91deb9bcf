using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.UI;

/// <summary>
/// Draws the keyboard focus ring: a rounded outline around the focused control, while the keyboard is in use. Put it
/// on a full-screen object of a canvas sorted above everything, so the ring is never covered; it takes no ray casts.
/// </summary>
public sealed class FocusRing : Graphic
{
    /// <summary>Width of the outline, in canvas units.</summary>
    public float Width { get; set; } = 6f;

    /// <summary>Room between the control's edge and the outline.</summary>
    public float Padding { get; set; } = 6f;

    public float CornerRadius { get; set; } = 18f;

    /// <summary>A second, thinner outline just inside the first, so the ring shows on light and dark ground alike.</summary>
    public Color InnerColor { get; set; } = Color.White;

    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
    }

    public override bool CullOutsideClip => false;

    /// <summary>The rectangle the ring is drawn on now (canvas units), or null when no focus is shown.</summary>
    public RectF? RingRect
    {
        get
        {
            var events = UiSystem.For(Scene).EventSystem;
            if (events is null || !events.Focus.Visible)
            {
                return null;
            }

            var target = events.Focus.Current;
            if (target is null || !KeyboardFocus.CanFocus(target))
            {
                return null;
            }

            var r = target.RectTransform.WorldRect;
            var p = Padding + Width / 2f;
            return new RectF(r.X - p, r.Y - p, r.Width + 2 * p, r.Height + 2 * p);
        }
    }

    public override void Draw(in DrawContext ctx)
    {
        if (RingRect is not { } r)
        {
            return;
        }

        var outer = ctx.Snap(r);
        // Never rounder than a pill: a round control gets a round ring, a card a softly rounded one.
        var radius = MathF.Min(CornerRadius, MathF.Min(outer.Width, outer.Height) / 2f);
        ctx.List.Rect(outer, default, radius, Width, ctx.Tint(Color));
        var inset = Width * 0.75f;
        var inner = new RectF(outer.X + inset, outer.Y + inset, outer.Width - 2 * inset, outer.Height - 2 * inset);
        ctx.List.Rect(inner, default, MathF.Max(0, radius - inset), Width / 3f, ctx.Tint(InnerColor));
    }
}

/*
 * Scrolls a content rectangle by changing its anchored position in answer to drags, the wheel,
 * code and its own gliding. Every path first calls UpdateBounds, which expresses view and content
 * as boxes in the viewport's local space, and then uses CalculateOffset or the normalised formulas
 * on those boxes. Drag handlers place the content directly and only set a flag, while LateUpdate
 * samples the speed during a drag and afterwards runs the glide, the elastic spring or the clamp.
 * Most moves end in NotifyIfMoved, which reads the cached boxes, so these must be refreshed after
 * the content moves and before it is called.
 */
using System.Numerics;

namespace Kolvane.Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
    /// <summary>
    /// CalculateOffset returns zero for this mode, so nothing stops the content at an edge or
    /// brings it back.
    /// </summary>
    Unrestricted,
}

/// <summary>
/// Scrolls a content rectangle inside a clipped viewport: drag (with inertia), mouse wheel, elastic or clamped edges,
/// and a normalised position (vertical: 1 = top, 0 = bottom; horizontal: 0 = left, 1 = right). The viewport
/// needs a <see cref="RectMask"/> so that content outside it is neither drawn nor hit.
/// </summary>
public sealed class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Anchored units per second. LateUpdate measures it during a drag and spends it once the drag
    /// is over.
    /// </summary>
    private Vector2 velocity;
    private bool dragging;
    /// <summary>
    /// Pointer and content positions at the start of a drag. OnDrag works from this pair rather
    /// than from the last event, so rounding does not build up and an elastic pull undoes itself
    /// when the pointer returns.
    /// </summary>
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 previousPosition;
    /// <summary>
    /// Cached by UpdateBounds in the viewport's local space, and stale as soon as the content
    /// moves.
    /// </summary>
    private Bounds viewBounds, contentBounds;
    /// <summary>
    /// NaN equals nothing, so the first comparison in NotifyIfMoved fails and the first position is
    /// reported.
    /// </summary>
    private Vector2 lastNormalized = new(float.NaN, float.NaN);

    private readonly record struct Bounds(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
        public Vector2 Center => (Min + Max) / 2f;
    }

    private RectTransform? rect;

    /// <summary>The object's rectangle (added when missing).</summary>
    public RectTransform RectTransform => rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The scrolled rectangle (a child of the viewport).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible area; this object's rectangle unless set.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>
    /// An axis that is off keeps its position during a drag, gets no edge correction and loses its
    /// velocity while gliding. The normalised setters do not look at these flags and move it all
    /// the same.
    /// </summary>
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>How quickly a pulled edge springs back (seconds, roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>
    /// When off, the content stays where a drag leaves it, except that the Elastic spring still
    /// pulls it back from beyond an edge.
    /// </summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 90f;

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity { get => velocity; set => velocity = value; }

    public bool IsDragging => dragging;

    private RectTransform View => Viewport ?? RectTransform;

    /// <summary>
    /// Resolves the rectangle early, adding it if needed, and stores this view on it so that the
    /// scroll view can be reached from the rectangle.
    /// </summary>
    protected override void Awake()
    {
        _ = RectTransform;
        RectTransform.Scroll = this;
    }

    /// <summary>
    /// Ends a drag in progress, so that enabling the component again neither resumes it nor
    /// continues an old glide.
    /// </summary>
    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>Moves the content the least that brings <paramref name="target"/> (inside the content) into the view.</summary>
    public void ScrollIntoView(RectTransform target)
    {
        if (Content is null || !target.SceneObject.IsDescendantOf(Content.SceneObject))
        {
            return;
        }

        // Both rectangles are in world space, so their difference can be added to Content.Position
        // without conversion.
        var view = View.WorldRect;
        var t = target.WorldRect;
        var delta = Vector2.Zero;
        if (Vertical)
        {
            // A target at least as tall as the view cannot fit, so its Y edge is lined up with the
            // view's. A smaller one past the far edge moves just enough: with view.Bottom 400 and
            // t.Bottom 420 the delta is -20.
            if (t.Height >= view.Height || t.Y < view.Y)
            {
                delta.Y = view.Y - t.Y;
            }
            else if (t.Bottom > view.Bottom)
            {
                delta.Y = view.Bottom - t.Bottom;
            }
        }
        if (Horizontal)
        {
            if (t.Width >= view.Width || t.X < view.X)
            {
                delta.X = view.X - t.X;
            }
            else if (t.Right > view.Right)
            {
                delta.X = view.Right - t.Right;
            }
        }
        if (delta == Vector2.Zero)
        {
            return;
        }

        // Without this, a glide still under way would carry the target out of view again.
        velocity = Vector2.Zero;
        Content.Position += delta;
        // Reading NormalizedPosition refreshes the bounds, so the event carries the position after
        // the move.
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Vertical and horizontal normalised positions.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // The axes are applied one after the other, so listeners can be called twice, the
            // first time with only X changed.
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>0 = left edge shown, 1 = right edge shown.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>1 = top shown, 0 = bottom shown.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>
    /// Share of the hidden length that lies before the view's minimum edge. With a view of 0..300
    /// and content of -50..450 it is 50 / 200 = 0.25. The result is not limited to 0..1: content
    /// pulled to 20..520 gives -0.1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        UpdateBounds();
        var content = axis == 0 ? contentBounds.Size.X : contentBounds.Size.Y;
        var view = axis == 0 ? viewBounds.Size.X : viewBounds.Size.Y;
        var cmin = axis == 0 ? contentBounds.Min.X : contentBounds.Min.Y;
        var vmin = axis == 0 ? viewBounds.Min.X : viewBounds.Min.Y;
        // Nothing is hidden, so the division below would be by about zero. The answer is then 0 or
        // 1, and 0 when there is no content, since the two boxes are equal.
        if (content <= view + 0.001f)
        {
            return vmin > cmin ? 1 : 0;
        }

        return (vmin - cmin) / (content - view);
    }

    /// <summary>
    /// Inverts GetNormalized: finds where the content's minimum edge must lie and shifts the
    /// content by the difference. With a view of 0..300, content 500 long starting at -200 and
    /// value 0.5, the edge must be at -100, so the shift is +100. Values outside 0..1 are not
    /// clamped and place the content past an edge.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (Content is null)
        {
            return;
        }

        UpdateBounds();
        var content = axis == 0 ? contentBounds.Size.X : contentBounds.Size.Y;
        var view = axis == 0 ? viewBounds.Size.X : viewBounds.Size.Y;
        var hidden = content - view;
        var cmin = axis == 0 ? contentBounds.Min.X : contentBounds.Min.Y;
        var vmin = axis == 0 ? viewBounds.Min.X : viewBounds.Min.Y;
        var wantMin = vmin - value * hidden;
        var delta = wantMin - cmin;
        if (MathF.Abs(delta) < 0.001f)
        {
            return;
        }

        var scale = ContentScaleInView(axis);
        var ap = Content.AnchoredPosition;
        if (axis == 0)
        {
            ap.X += delta / scale;
        }
        else
        {
            ap.Y += delta / scale;
        }

        Content.AnchoredPosition = ap;
        UpdateBounds();
        NotifyIfMoved();
    }

    /// <summary>
    /// Factor between distances in the view and anchored units, taken from the content's local
    /// scale with its sign. A scale of almost zero counts as 1 because callers divide by the
    /// result.
    /// </summary>
    private float ContentScaleInView(int axis)
    {
        var s = Content is null ? Vector2.One : Content.LocalScale;
        var v = axis == 0 ? s.X : s.Y;
        return MathF.Abs(v) < 1e-6f ? 1 : v;
    }

    /// <summary>The content's and viewport's bounds in the viewport's local space (layout brought up to date first).</summary>
    private void UpdateBounds()
    {
        UiSystem.For(Scene).UpdateLayout();
        var view = View;
        var vr = view.Rect;
        viewBounds = new Bounds(vr.Min, vr.Max);
        if (Content is null)
        {
            contentBounds = viewBounds;
            return;
        }
        // Content corners mapped into the viewport's local space.
        Span<Vector2> c = stackalloc Vector2[4];
        Content.GetWorldCorners(c);
        // A view matrix that cannot be inverted, such as one with zero scale, falls back to
        // identity, which leaves the corners in world space.
        var inv = System.Numerics.Matrix3x2.Invert(view.WorldMatrix, out var m) ? m : System.Numerics.Matrix3x2.Identity;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Taking the minimum and maximum of all four corners gives an upright box even when the
        // content is rotated against the view.
        for (var i = 0; i < 4; i++)
        {
            var p = Vector2.Transform(c[i], inv);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // Content smaller than the view behaves as if it filled the view, around its pivot.
        var size = max - min;
        var center = (min + max) / 2f;
        var excess = viewBounds.Size - size;
        var pivot = Content.Pivot;
        // Grows the box to the view's size while keeping the pivot in place. Content 0..100 in a
        // view of 0..300 has an excess of 200; with pivot 0 the centre goes from 50 to 150 and the
        // box becomes 0..300. Short content therefore rests against the side its pivot names, with
        // no gap to correct.
        if (excess.X > 0)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = viewBounds.Size.X;
        }
        if (excess.Y > 0)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = viewBounds.Size.Y;
        }
        contentBounds = new Bounds(center - size / 2f, center + size / 2f);
    }

    /// <summary>
    /// Correction that brings the content back to the view's edge if it were moved by delta, or
    /// zero when no gap opens. With a view of 0..300 and content of 0..500, a delta of +20 would
    /// leave a gap of 20 at the minimum side, so the result is -20. Needs fresh bounds, and delta
    /// must be in view units. The 0.001 tolerance keeps rounding errors from counting as a gap.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovement.Unrestricted)
        {
            return offset;
        }

        var min = contentBounds.Min + delta;
        var max = contentBounds.Max + delta;
        if (Horizontal)
        {
            var minOffset = viewBounds.Min.X - min.X;
            var maxOffset = viewBounds.Max.X - max.X;
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }
        if (Vertical)
        {
            var minOffset = viewBounds.Min.Y - min.Y;
            var maxOffset = viewBounds.Max.Y - max.Y;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }
        return offset;
    }

    /// <summary>
    /// Turns the distance pulled past an edge into the smaller distance shown, with the same sign.
    /// In a view of 300, a pull of 100 shows about 46, and however long the pull, the result stays
    /// below the view's size.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>The pointer in the viewport's local space.</summary>
    private Vector2 PointerLocal(PointerEventData e) => View.WorldToLocal(e.Position);

    /// <summary>
    /// Stops a glide before any drag has begun, so a press alone is enough to halt the content.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null)
        {
            return;
        }

        UpdateBounds();
        pointerStart = PointerLocal(e);
        contentStart = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content is null)
        {
            return;
        }

        if (e.Button != PointerButton.Left || !IsActiveAndEnabled)
        {
            return;
        }

        UpdateBounds();
        var delta = PointerLocal(e) - pointerStart;
        var scale = new Vector2(ContentScaleInView(0), ContentScaleInView(1));
        // Pointer travel is in view units and has to be converted to anchored units before it is
        // added.
        var position = contentStart + delta / scale;
        if (!Horizontal)
        {
            position.X = Content.AnchoredPosition.X;
        }

        if (!Vertical)
        {
            position.Y = Content.AnchoredPosition.Y;
        }

        // The bounds describe the content where it is now, so the offset is asked for the step
        // from there, not from the start of the drag.
        var offset = CalculateOffset((position - Content.AnchoredPosition) * scale);
        position += offset / scale;
        // The line above has put the content exactly on the edge. Elastic mode then gives back a
        // damped part of the overshoot: for an offset of -100 in a view of 300, subtracting about
        // -46 leaves it 46 past the edge.
        if (MovementType == ScrollMovement.Elastic)
        {
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, viewBounds.Size.X) / scale.X;
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, viewBounds.Size.Y) / scale.Y;
            }
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// Only clears the flag. The velocity gathered by LateUpdate stays, and the glide or spring
    /// starts from it in the next LateUpdate.
    /// </summary>
    public void OnEndDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left)
        {
            return;
        }

        dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null)
        {
            return;
        }

        UpdateBounds();
        var delta = e.ScrollDelta;
        // Wheel up (positive) shows what is above: the content moves down.
        delta.Y *= -1;
        // With a single scrolling axis, the stronger wheel component drives it, so a sideways
        // wheel also scrolls a vertical list. A delta of (3, -1) becomes (0, 3).
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped trims the step here. In Elastic mode the wheel may push the content past an
        // edge, and LateUpdate springs it back.
        if (MovementType == ScrollMovement.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        SetContentPosition(position);
    }

    private void SetContentPosition(Vector2 position)
    {
        // An unchanged position ends here, sparing a layout update and an event on frames where
        // nothing moves.
        if (Content is null || Content.AnchoredPosition == position)
        {
            return;
        }

        Content.AnchoredPosition = position;
        UpdateBounds();
        NotifyIfMoved();
    }

    private void NotifyIfMoved()
    {
        var n = new Vector2(GetNormalizedCached(0), GetNormalizedCached(1));
        if (n == lastNormalized)
        {
            return;
        }

        lastNormalized = n;
        OnValueChanged.Invoke(n);
    }

    /// <summary>
    /// Same formula as GetNormalized but without UpdateBounds, so the caller must have refreshed
    /// the boxes after the last move. This spares two more layout updates per notification.
    /// </summary>
    private float GetNormalizedCached(int axis)
    {
        var content = axis == 0 ? contentBounds.Size.X : contentBounds.Size.Y;
        var view = axis == 0 ? viewBounds.Size.X : viewBounds.Size.Y;
        var cmin = axis == 0 ? contentBounds.Min.X : contentBounds.Min.Y;
        var vmin = axis == 0 ? viewBounds.Min.X : viewBounds.Min.Y;
        if (content <= view + 0.001f)
        {
            return vmin > cmin ? 1 : 0;
        }

        return (vmin - cmin) / (content - view);
    }

    /// <summary>
    /// Runs the motion that needs no pointer event: spring, glide and clamp when not dragging, and
    /// speed measurement while dragging. It uses unscaled time, so scrolling does not follow the
    /// game's time scale.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        var dt = Scene.Time.UnscaledDeltaTime;
        // The speed below is a distance divided by dt, so a frame without elapsed time is skipped.
        if (dt <= 0)
        {
            return;
        }

        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var enabled = axis == 0 ? Horizontal : Vertical;
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (!enabled)
                {
                    v = 0;
                }
                else if (MovementType == ScrollMovement.Elastic && off != 0)
                {
                    var scale = ContentScaleInView(axis);
                    p = SmoothDamp(p, p + off / scale, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 falls to 135 after one second, however many frames
                    // that took. Speeds below 1 are cut to zero, as the decay alone would never
                    // end.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                if (axis == 0) { velocity.X = v; position.X = p; }
                else { velocity.Y = v; position.Y = p; }
            }
            // Trims the step just computed, and also pulls content back at once if it already lay
            // outside, for example after a resize.
            if (MovementType == ScrollMovement.Clamped)
            {
                var scale = new Vector2(ContentScaleInView(0), ContentScaleInView(1));
                offset = CalculateOffset((position - Content.AnchoredPosition) * scale);
                position += offset / scale;
            }
            SetContentPosition(position);
        }
        // Blends the measured speed in gradually, so one jerky frame does not decide the glide. At
        // 60 frames per second each frame contributes about 17 percent; from 0.1 seconds per frame
        // the new value replaces the old.
        if (dragging && Inertia)
        {
            var fresh = (Content.AnchoredPosition - previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, fresh, Math.Min(1, dt * 10));
        }
        previousPosition = Content.AnchoredPosition;
    }

    /// <summary>
    /// Moves current towards target like a critically damped spring and updates the velocity for
    /// the next call. From 0 to 100 at rest, with smoothTime 0.1 and dt 0.01, omega is 20, exp
    /// about 0.819, the result about 1.7 and the velocity about 328.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps the division below finite when Elasticity is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Polynomial approximation of e to the power -x, which stays between 0 and 1 for positive
        // x, so long frames do not make the spring unstable.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        target = current - change;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step has passed the target, from either side. The value then lands on the
        // target and the velocity becomes zero, so the content does not swing around the edge.
        if (originalTo - current > 0 == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }
        return output;
    }
}

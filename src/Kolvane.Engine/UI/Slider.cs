/*
 * Maps a number in a range to anchor positions of a fill and a handle, and maps pointer positions
 * and arrow keys back to the number. Presses, drags, key steps and property writes all end in Set,
 * which limits the value, stores it, redraws and optionally raises the change event. Drawing and
 * pointer input both work on a 0 to 1 fraction, with Axis and Reversed turning it into a direction
 * on screen.
 */
using System.Numerics;
using Kolvane.Engine.Hosting;

namespace Kolvane.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, shown by a fill and a handle, set by tapping or dragging.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// One arrow-key step along the slider's axis with keyboard focus: a whole number, or a tenth of the range.
    /// Returns false for the other axis (the arrow then moves the focus).
    /// </summary>
    public bool Step(Key key)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return false;
        }

        int sign;
        if (Axis == 0)
        {
            sign = key == Key.Right ? 1 : key == Key.Left ? -1 : 0;
        }
        else
        {
            sign = key == Key.Up ? 1 : key == Key.Down ? -1 : 0;
        }

        if (sign == 0)
        {
            return false;
        }

        // In a reversed direction the value grows leftwards or downwards, so the sign flips to
        // keep the handle moving the way the arrow points.
        if (Reversed)
        {
            sign = -sign;
        }

        var step = wholeNumbers ? 1f : MathF.Abs(max - min) / 10f;
        // The range's sign lets an inverted range step towards max: from 10 to 0, a forward step
        // at 8 gives 7. At either end Set clamps the result, and the key still counts as used.
        Value = Value + sign * step * MathF.Sign(max - min == 0 ? 1 : max - min);
        return true;
    }

    private float min, max = 1, value;
    private bool wholeNumbers;
    private RectTransform? fillRect, handleRect;
    private SliderDirection direction;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The fill: stretched from the start to the value, or, when it holds a filled image, its fill amount.</summary>
    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }

    /// <summary>Anchored at the value.</summary>
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Re-limiting the stored value can raise OnValueChanged. The extra redraw is needed because
    /// Set returns early on an unchanged value although its fraction moved: 5 in 0..10 sits at 0.5,
    /// but at 0 once min is 5.
    /// </summary>
    public float MinValue { get => min; set { min = value; Set(this.value, true); UpdateVisuals(); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); UpdateVisuals(); } }

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // A near-empty range yields 0 instead of dividing by zero. Inverted ranges work since both
        // differences change sign: min 10, max 0, value 8 gives -2 / -10 = 0.2.
        get => MathF.Abs(max - min) < 1e-6f ? 0 : Math.Clamp((Value - min) / (max - min), 0f, 1f);
        set => Value = min + (max - min) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are sorted first
        // to allow min above max.
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == value)
        {
            return;
        }

        // Stored before the redraw and the event, because both UpdateVisuals and listeners read
        // the value back.
        value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (fillRect is not null)
        {
            var image = fillRect.SceneObject.GetComponent<Image>();
            if (image is not null && image.Type == ImageType.Filled)
            {
                image.FillAmount = n;
            }
            else
            {
                var amin = fillRect.AnchorMin;
                var amax = fillRect.AnchorMax;
                // At 0.3 the fill spans 0 to 0.3, or 0.7 to 1 when reversed. Anchors on the other
                // axis keep their values.
                if (Axis == 0) { amin.X = Reversed ? 1 - n : 0; amax.X = Reversed ? 1 : n; }
                else { amin.Y = Reversed ? 1 - n : 0; amax.Y = Reversed ? 1 : n; }
                fillRect.AnchorMin = amin;
                fillRect.AnchorMax = amax;
            }
        }
        if (handleRect is not null)
        {
            var a = Reversed ? 1 - n : n;
            var amin = handleRect.AnchorMin;
            var amax = handleRect.AnchorMax;
            if (Axis == 0) { amin.X = a; amax.X = a; }
            else { amin.Y = a; amax.Y = a; }
            handleRect.AnchorMin = amin;
            handleRect.AnchorMax = amax;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsActiveAndEnabled && IsInteractable())
        {
            SetFromPointer(e.Position);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            SetFromPointer(e.Position);
        }
    }

    private void SetFromPointer(Vector2 world)
    {
        // The handle's anchors are fractions of its parent, so measuring in that same rectangle
        // puts the handle under the pointer.
        var area = handleRect?.ParentRect ?? fillRect?.ParentRect ?? RectTransform;
        var local = area.WorldToLocal(world);
        var r = area.Rect;
        var size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0)
        {
            return;
        }

        // Subtracting the rectangle's own origin measures from its edge: local 0 with origin -50
        // and width 200 gives 0.25, stored as 0.75 when reversed.
        var n = Math.Clamp(((Axis == 0 ? local.X - r.X : local.Y - r.Y)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1 - n : n;
    }
}

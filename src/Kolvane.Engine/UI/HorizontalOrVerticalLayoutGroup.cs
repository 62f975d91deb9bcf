/*
 * Lines children up in a row or column, with the subclasses choosing only the direction. Prepare
 * gathers each child's sizes for one axis; Calculate totals them into the group's own wishes, and
 * Arrange turns them into positions and lengths through LayoutMath. The three buffers are reused
 * for both axes, so their contents hold only for the axis last prepared.
 */
namespace Kolvane.Engine.UI;

/// <summary>Stacks children in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool controlWidth = true, controlHeight = true, expandWidth = true, expandHeight = true;
    private AxisSizes[] sizes = new AxisSizes[8];
    private float[] positions = new float[8];
    private float[] lengths = new float[8];

    protected abstract bool IsVertical { get; }

    public float Spacing { get => spacing; set => Set(ref spacing, value); }

    /// <summary>The group sets its children's widths (from their min/preferred/flexible sizes).</summary>
    public bool ChildControlWidth { get => controlWidth; set => Set(ref controlWidth, value); }
    public bool ChildControlHeight { get => controlHeight; set => Set(ref controlHeight, value); }

    /// <summary>Children share spare width as if each were at least 1 flexible.</summary>
    public bool ChildForceExpandWidth { get => expandWidth; set => Set(ref expandWidth, value); }
    public bool ChildForceExpandHeight { get => expandHeight; set => Set(ref expandHeight, value); }

    private void Prepare(int axis)
    {
        var n = Children.Count;
        if (sizes.Length < n)
        {
            // All three buffers grow together, which lets the length of sizes stand for the
            // others: 9 children give 16 slots, 20 give 20.
            var cap = Math.Max(n, sizes.Length * 2);
            sizes = new AxisSizes[cap];
            positions = new float[cap];
            lengths = new float[cap];
        }
        var control = axis == 0 ? controlWidth : controlHeight;
        var expand = axis == 0 ? expandWidth : expandHeight;
        for (var i = 0; i < n; i++)
        {
            var c = Children[i];
            var current = 0f;
            if (!control)
            {
                // An uncontrolled child counts with the size it has now, so its rectangle is
                // validated before the unchecked read. Controlled children pass 0 as their current
                // size.
                c.ValidateUnder();
                current = axis == 0 ? c.SizeUnchecked.X : c.SizeUnchecked.Y;
            }
            sizes[i] = ChildSizes(c, axis).ForGroup(control, expand, current);
        }
    }

    protected override void Calculate(int axis)
    {
        Prepare(axis);
        // True when this axis is the one children follow each other on: axis 1 for a column, axis
        // 0 for a row. On the other axis they lie side by side across the group.
        var stacking = (axis == 1) == IsVertical;
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var total = LayoutMath.Aggregate(sizes.AsSpan(0, Children.Count), stacking, pad, spacing);
        SetInput(axis, total.Min, total.Preferred, total.Flexible);
    }

    protected override void Arrange(int axis)
    {
        var n = Children.Count;
        if (n == 0)
        {
            return;
        }

        // Sizes must be gathered again here, because calculating the other axis in between would
        // have overwritten the shared buffer.
        Prepare(axis);
        var size = axis == 0 ? RectTransform.SizeUnchecked.X : RectTransform.SizeUnchecked.Y;
        var stacking = (axis == 1) == IsVertical;
        var padStart = axis == 0 ? Padding.Left : Padding.Top;
        var padEnd = axis == 0 ? Padding.Right : Padding.Bottom;
        var align = LayoutMath.Alignment(ChildAlignment, axis);
        var items = sizes.AsSpan(0, n);
        if (stacking)
        {
            LayoutMath.Stack(items, size, padStart, padEnd, spacing, align, positions, lengths);
        }
        else
        {
            // Across takes no spacing, since gaps exist only between children along the stacking
            // axis.
            LayoutMath.Across(items, size, padStart, padEnd, align, positions, lengths);
        }

        var control = axis == 0 ? controlWidth : controlHeight;
        for (var i = 0; i < n; i++)
        {
            var c = Children[i];
            if (control)
            {
                SetChildAlongAxis(c, axis, positions[i], lengths[i]);
            }
            else
            {
                // The child keeps its own length and is aligned inside the slot computed for it,
                // so only a position is passed on.
                var own = axis == 0 ? c.SizeUnchecked.X : c.SizeUnchecked.Y;
                SetChildAlongAxis(c, axis, positions[i] + LayoutMath.OffsetInCell(lengths[i], own, align));
            }
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

using System.Numerics;

namespace Kolvane.Engine.UI;

/// <summary>Padding of a layout group, in whole canvas units.</summary>
public readonly record struct RectOffset(int Left = 0, int Right = 0, int Top = 0, int Bottom = 0)
{
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
    public static RectOffset All(int n) => new(n, n, n, n);
}

/// <summary>The sizes a layout element asks for along one axis.</summary>
public readonly record struct AxisSizes(float Min, float Preferred, float Flexible)
{
    /// <summary>The sizes a layout group uses for a child: its own size when the group does not control it, and at least 1 flexible when expanding.</summary>
    public AxisSizes ForGroup(bool controlSize, bool forceExpand, float currentSize)
    {
        var s = controlSize ? new AxisSizes(Min, MathF.Max(Min, Preferred), Flexible) : new AxisSizes(currentSize, currentSize, 0);
        return forceExpand ? s with { Flexible = MathF.Max(s.Flexible, 1) } : s;
    }
}

/// <summary>
/// The arithmetic of layout groups, free of scene objects. Positions are distances from the container's leading edge
/// (left for x, top for y) in canvas units; sizes are the space each child is given along the axis.
/// </summary>
public static class LayoutMath
{
    /// <summary>0, 0.5 or 1: where children sit along an axis (0 = left/top).</summary>
    public static float Alignment(TextAnchor anchor, int axis) => axis == 0 ? (int)anchor % 3 * 0.5f : (int)anchor / 3 * 0.5f;

    /// <summary>The group's own sizes along an axis: summed along the stacking axis, the largest child across it.</summary>
    public static AxisSizes Aggregate(ReadOnlySpan<AxisSizes> children, bool stackingAxis, float padding, float spacing)
    {
        float min = padding, pref = padding, flex = 0;
        for (var i = 0; i < children.Length; i++)
        {
            var c = children[i];
            if (stackingAxis)
            {
                min += c.Min + spacing;
                pref += c.Preferred + spacing;
                flex += c.Flexible;
            }
            else
            {
                min = MathF.Max(min, c.Min + padding);
                pref = MathF.Max(pref, c.Preferred + padding);
                flex = MathF.Max(flex, c.Flexible);
            }
        }
        if (stackingAxis && children.Length > 0)
        {
            min -= spacing;
            pref -= spacing;
        }
        return new AxisSizes(min, MathF.Max(min, pref), flex);
    }

    /// <summary>
    /// Places children one after another along the stacking axis. Below the preferred total every child shrinks
    /// between its minimum and preferred size in proportion; above it the surplus goes to the flexible children,
    /// or, when none is flexible, the whole run is aligned within the free space.
    /// </summary>
    public static void Stack(ReadOnlySpan<AxisSizes> children, float containerSize, float padStart, float padEnd, float spacing,
        float alignment, Span<float> positions, Span<float> sizes)
    {
        var total = Aggregate(children, true, padStart + padEnd, spacing);
        var pos = padStart;
        var flexMultiplier = 0f;
        var surplus = containerSize - total.Preferred;
        if (surplus > 0)
        {
            if (total.Flexible == 0)
            {
                pos = padStart + surplus * alignment;
            }
            else
            {
                flexMultiplier = surplus / total.Flexible;
            }
        }
        var lerp = 0f;
        if (total.Min != total.Preferred)
        {
            lerp = Math.Clamp((containerSize - total.Min) / (total.Preferred - total.Min), 0f, 1f);
        }

        for (var i = 0; i < children.Length; i++)
        {
            var c = children[i];
            var size = c.Min + (c.Preferred - c.Min) * lerp + c.Flexible * flexMultiplier;
            positions[i] = pos;
            sizes[i] = size;
            pos += size + spacing;
        }
    }

    /// <summary>
    /// Places children across the stacking axis: each gets the inner size clamped between its minimum and (unless it
    /// is flexible) its preferred size, aligned within the inner space.
    /// </summary>
    public static void Across(ReadOnlySpan<AxisSizes> children, float containerSize, float padStart, float padEnd, float alignment,
        Span<float> positions, Span<float> sizes)
    {
        var inner = containerSize - padStart - padEnd;
        for (var i = 0; i < children.Length; i++)
        {
            var c = children[i];
            var size = Math.Clamp(inner, c.Min, MathF.Max(c.Min, c.Flexible > 0 ? containerSize : c.Preferred));
            positions[i] = padStart + (inner - size) * alignment;
            sizes[i] = size;
        }
    }

    /// <summary>Where a child that keeps its own size sits inside the space it was given.</summary>
    public static float OffsetInCell(float cellSize, float childSize, float alignment) => (cellSize - childSize) * alignment;
}

public enum GridCorner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

public enum GridAxis { Horizontal = 0, Vertical = 1 }

public enum GridConstraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

/// <summary>The settings of a grid, and where its cells go.</summary>
public readonly record struct GridSpec(
    Vector2 CellSize,
    Vector2 Spacing,
    RectOffset Padding,
    TextAnchor ChildAlignment = TextAnchor.UpperLeft,
    GridCorner StartCorner = GridCorner.UpperLeft,
    GridAxis StartAxis = GridAxis.Horizontal,
    GridConstraint Constraint = GridConstraint.Flexible,
    int ConstraintCount = 2)
{
    private int Count => Math.Max(1, ConstraintCount);

    /// <summary>Minimum and preferred width of the grid for <paramref name="childCount"/> cells.</summary>
    public (float Min, float Preferred) Width(int childCount)
    {
        int minColumns, prefColumns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: minColumns = prefColumns = Count; break;
            case GridConstraint.FixedRowCount: minColumns = prefColumns = (int)MathF.Ceiling(childCount / (float)Count - 0.001f); break;
            default: minColumns = 1; prefColumns = (int)MathF.Ceiling(MathF.Sqrt(childCount)); break;
        }
        return (Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
                Padding.Horizontal + (CellSize.X + Spacing.X) * prefColumns - Spacing.X);
    }

    /// <summary>Height of the grid for <paramref name="childCount"/> cells laid into a grid <paramref name="width"/> wide.</summary>
    public float Height(int childCount, float width)
    {
        int rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: rows = (int)MathF.Ceiling(childCount / (float)Count - 0.001f); break;
            case GridConstraint.FixedRowCount: rows = Count; break;
            default:
                var columns = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                rows = (int)MathF.Ceiling(childCount / (float)columns);
                break;
        }
        return Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - Spacing.Y;
    }

    /// <summary>Top-left of every cell (distances from the container's top-left) in a container of the given size.</summary>
    public void Place(int childCount, Vector2 containerSize, Span<Vector2> positions)
    {
        if (childCount == 0)
        {
            return;
        }

        int countX = 1, countY = 1;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            countX = Count;
            if (childCount > countX)
            {
                countY = (childCount + countX - 1) / countX;
            }
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            countY = Count;
            if (childCount > countY)
            {
                countX = (childCount + countY - 1) / countY;
            }
        }
        else
        {
            countX = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((containerSize.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            countY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((containerSize.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int perMain, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            perMain = countX;
            actualX = Math.Clamp(countX, 1, childCount);
            actualY = Math.Clamp(countY, 1, (int)MathF.Ceiling(childCount / (float)perMain));
        }
        else
        {
            perMain = countY;
            actualY = Math.Clamp(countY, 1, childCount);
            actualX = Math.Clamp(countX, 1, (int)MathF.Ceiling(childCount / (float)perMain));
        }
        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(
            Padding.Left + (containerSize.X - required.X - Padding.Horizontal) * LayoutMath.Alignment(ChildAlignment, 0),
            Padding.Top + (containerSize.Y - required.Y - Padding.Vertical) * LayoutMath.Alignment(ChildAlignment, 1));
        for (var i = 0; i < childCount; i++)
        {
            int x, y;
            if (StartAxis == GridAxis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            if (cornerX == 1)
            {
                x = actualX - 1 - x;
            }

            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }

            positions[i] = new Vector2(start.X + (CellSize.X + Spacing.X) * x, start.Y + (CellSize.Y + Spacing.Y) * y);
        }
    }
}

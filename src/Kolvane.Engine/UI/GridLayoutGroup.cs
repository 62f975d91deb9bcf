/*
 * Places children in equal cells: GridSpec does the arithmetic, while this class feeds it the
 * settings and hands its results to the base class. Calculate reports the size wanted along one
 * axis, and Arrange then positions and sizes the children along one axis. The height is worked out
 * from the current width, so the width must be settled before axis 1 is calculated.
 */
using System.Numerics;

namespace Kolvane.Engine.UI;

/// <summary>Lays children into a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100, 100);
    private Vector2 spacing;
    private GridCorner startCorner;
    private GridAxis startAxis;
    private GridConstraint constraint;
    private int constraintCount = 2;
    private Vector2[] cells = new Vector2[16];

    public Vector2 CellSize { get => cellSize; set => Set(ref cellSize, value); }
    public Vector2 Spacing { get => spacing; set => Set(ref spacing, value); }
    public GridCorner StartCorner { get => startCorner; set => Set(ref startCorner, value); }
    public GridAxis StartAxis { get => startAxis; set => Set(ref startAxis, value); }
    public GridConstraint Constraint { get => constraint; set => Set(ref constraint, value); }
    public int ConstraintCount { get => constraintCount; set => Set(ref constraintCount, Math.Max(1, value)); }

    private GridSpec Spec => new(cellSize, spacing, Padding, ChildAlignment, startCorner, startAxis, constraint, constraintCount);

    protected override void Calculate(int axis)
    {
        if (axis == 0)
        {
            var (min, pref) = Spec.Width(Children.Count);
            // The flexible size of -1 means "no opinion", following the ILayoutElement convention
            // for negative values.
            SetInput(0, min, pref, -1);
        }
        else
        {
            var h = Spec.Height(Children.Count, RectTransform.SizeUnchecked.X);
            SetInput(1, h, h, -1);
        }
    }

    protected override void Arrange(int axis)
    {
        var n = Children.Count;
        if (n == 0)
        {
            return;
        }

        if (cells.Length < n)
        {
            // Growth at least doubles the buffer, so 17 children give 32 slots; entries from n on
            // may be left over from an earlier pass.
            cells = new Vector2[Math.Max(n, cells.Length * 2)];
        }

        Spec.Place(n, RectTransform.SizeUnchecked, cells);
        for (var i = 0; i < n; i++)
        {
            SetChildAlongAxis(Children[i], axis, axis == 0 ? cells[i].X : cells[i].Y, axis == 0 ? cellSize.X : cellSize.Y);
        }
    }
}

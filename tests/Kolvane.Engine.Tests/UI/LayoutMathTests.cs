/*
 * Checks the layout arithmetic on plain numbers, with no scene or fixture. Parse turns strings
 * into AxisSizes, and LayoutMath.Stack and Across write positions and sizes into arrays that the
 * caller provides, one slot per child. The remaining tests cover the sizes a group reports for
 * itself, the sizes it takes from a child, and GridSpec, which places cells and works out its own
 * width and height.
 */
using System.Numerics;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

public class LayoutMathTests
{
    // Each case: children as "min/pref/flex" separated by spaces, container size, padding start/end, spacing,
    // alignment; expected "pos:size" pairs.
    [Theory]
    [InlineData("0/100/0 0/50/0", 300, 10, 10, 5, 0f, "10:100 115:50")]             // surplus, none flexible: at the start
    [InlineData("0/100/0 0/50/0", 300, 10, 10, 5, 0.5f, "72.5:100 177.5:50")]       // centred run
    [InlineData("0/100/0 0/50/0", 300, 10, 10, 5, 1f, "135:100 240:50")]            // at the end
    [InlineData("0/100/1 0/50/3", 300, 10, 10, 5, 0f, "10:131.25 146.25:143.75")]   // surplus shared 1:3
    [InlineData("20/100/0 40/60/0", 100, 0, 0, 0, 0f, "0:52 52:48")]                // 40% of the way from min to preferred
    [InlineData("20/100/0 40/60/0", 30, 0, 0, 0, 0f, "0:20 20:40")]                 // never below the minimum
    public void Stacking_places_children(string kids, float size, float padStart, float padEnd, float spacing, float align, string expected)
    {
        // In a size of 300, less padding and spacing, 275 is left for children that want 150, so
        // 125 is spare. Centred, half of it moves the start from 10 to 72.5; shared 1:3, it adds
        // 31.25 and 93.75. In a size of 100 the children get (100 - 60) / (160 - 60) = 0.4 of the
        // way from minimum to preferred, so 52 and 48.
        var items = Parse(kids);
        var pos = new float[items.Length];
        var sizes = new float[items.Length];
        LayoutMath.Stack(items, size, padStart, padEnd, spacing, align, pos, sizes);
        Assert.Equal(expected, string.Join(" ", pos.Zip(sizes, (p, s) => $"{p:0.##}:{s:0.##}")));
    }

    [Theory]
    [InlineData("0/40/0", 100, 10, 10, 0f, "10:40")]
    [InlineData("0/40/0", 100, 10, 10, 1f, "50:40")]
    [InlineData("0/40/1", 100, 10, 10, 0.5f, "10:80")]   // flexible fills the inner space
    [InlineData("90/40/0", 100, 10, 10, 0f, "10:90")]    // minimum wins over the inner space
    public void Across_the_stacking_axis_children_fit_the_inner_space(string kids, float size, float padStart, float padEnd, float align, string expected)
    {
        // The inner space is 100 - 20 = 80. A fixed child of 40 aligned to the end starts at 100 -
        // 10 - 40 = 50. A minimum of 90 is kept though it is larger than the space, and the child
        // runs into the end padding.
        var items = Parse(kids);
        var pos = new float[items.Length];
        var sizes = new float[items.Length];
        LayoutMath.Across(items, size, padStart, padEnd, align, pos, sizes);
        Assert.Equal(expected, string.Join(" ", pos.Zip(sizes, (p, s) => $"{p:0.##}:{s:0.##}")));
    }

    [Fact]
    public void Group_sizes_sum_along_and_take_the_largest_across()
    {
        var items = Parse("10/100/0 20/50/2");
        // Along the axis the sizes add up, with the total padding of 10 and one gap of 5: 10 + 20
        // + 15 = 45 and 100 + 50 + 15 = 165. Across it the largest child counts and there is no
        // gap, so 20 + 10 = 30 and 100 + 10 = 110.
        Assert.Equal(new AxisSizes(45, 165, 2), LayoutMath.Aggregate(items, true, 10, 5));
        Assert.Equal(new AxisSizes(30, 110, 2), LayoutMath.Aggregate(items, false, 10, 5));
    }

    [Fact]
    public void A_group_that_does_not_control_sizes_uses_current_sizes_and_expand_adds_flexibility()
    {
        var s = new AxisSizes(10, 100, 0);
        // Without control, the current 30 replaces both minimum and preferred. Expansion raises
        // flexibility to at least 1 and does not add to it, so a child with 2 stays at 2.
        Assert.Equal(new AxisSizes(30, 30, 0), s.ForGroup(false, false, 30));
        Assert.Equal(new AxisSizes(30, 30, 1), s.ForGroup(false, true, 30));
        Assert.Equal(new AxisSizes(10, 100, 2), (s with { Flexible = 2 }).ForGroup(true, true, 30));
    }

    [Theory]
    // 5 cells of 100×50, spacing 10, in a 340-wide container: 3 columns.
    [InlineData(GridConstraint.Flexible, 0, GridCorner.UpperLeft, GridAxis.Horizontal, TextAnchor.UpperLeft, "0,0 110,0 220,0 0,60 110,60")]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, GridAxis.Horizontal, TextAnchor.UpperLeft, "0,0 110,0 0,60 110,60 0,120")]
    [InlineData(GridConstraint.FixedRowCount, 2, GridCorner.UpperLeft, GridAxis.Vertical, TextAnchor.UpperLeft, "0,0 0,60 110,0 110,60 220,0")]
    [InlineData(GridConstraint.Flexible, 0, GridCorner.UpperRight, GridAxis.Horizontal, TextAnchor.UpperLeft, "220,0 110,0 0,0 220,60 110,60")]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, GridAxis.Horizontal, TextAnchor.MiddleCenter, "65,45 175,45 65,105 175,105 65,165")]
    public void Grid_places_cells(GridConstraint constraint, int count, GridCorner corner, GridAxis axis, TextAnchor align, string expected)
    {
        // Three columns need 3 × 100 + 2 × 10 = 320 and a fourth would not fit in 340. UpperRight
        // reverses the order within that block, so the first cell is at 220. The centred case has
        // two columns and three rows, 210×170, which leaves margins of 65 and 45.
        var spec = new GridSpec(new Vector2(100, 50), new Vector2(10, 10), default, align, corner, axis, constraint, count);
        var pos = new Vector2[5];
        spec.Place(5, new Vector2(340, 260), pos);
        Assert.Equal(expected, string.Join(" ", pos.Select(p => $"{p.X},{p.Y}")));
    }

    [Fact]
    public void Grid_sizes_follow_the_constraint()
    {
        var spec = new GridSpec(new Vector2(100, 50), new Vector2(10, 10), new RectOffset(5, 5, 8, 8), Constraint: GridConstraint.FixedColumnCount, ConstraintCount: 3);
        // Three columns take 5 + 5 + 3 × 110 - 10 = 330, for minimum and preferred alike. Seven
        // cells then need three rows; in each sum the last gap is taken off.
        Assert.Equal((330f, 330f), spec.Width(7));
        Assert.Equal(16 + 3 * 60 - 10, spec.Height(7, 340));
        var flex = spec with { Constraint = GridConstraint.Flexible };
        Assert.Equal(16 + 4 * 60 - 10, flex.Height(7, 230)); // two columns fit
    }

    private static AxisSizes[] Parse(string s) => s.Split(' ').Select(t =>
    {
        // The parts are minimum, preferred and flexible in that order, and all three must be
        // given.
        var p = t.Split('/').Select(float.Parse).ToArray();
        return new AxisSizes(p[0], p[1], p[2]);
    }).ToArray();
}

/*
 * Checks the geometry that FillShape.Compute derives from a rectangle, a fill method, an origin, a
 * direction and an amount. Linear fills must yield a smaller clip rectangle, radial fills a sector
 * with a start angle and a sweep. Compute is called directly, so no scene or fixture is needed.
 */
using System.Numerics;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

public class FillShapeTests
{
    /// <summary>
    /// Width and height differ, so mixing up the axes changes the result.
    /// </summary>
    private static readonly RectF Box = new(0, 0, 100, 50);

    /// <summary>
    /// Y grows downwards: 0.4 of the height is 20, so a fill from the bottom starts at y = 30. From
    /// the right, 0.25 of the width starts at x = 75.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 0, 0, 25, 50)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 75, 0, 25, 50)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.4f, 0, 30, 100, 20)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.4f, 0, 0, 100, 20)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 1.5f, 0, 0, 100, 50)]   // clamped
    public void Linear_fills_keep_part_of_the_rect(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var f = FillShape.Compute(Box, method, origin, true, amount);
        Assert.False(f.IsSector);
        Assert.Equal(new RectF(x, y, w, h), f.Clip);
    }

    /// <summary>
    /// Angles are in degrees, with 0 to the right and 270 at the top, growing clockwise. In these
    /// rows the sweep stays positive: a counter-clockwise quarter from the top is stored as 180
    /// plus 90, not as 270 minus 90.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, FillOrigin.Radial360Top, true, 0.25f, 270, 90)]
    [InlineData(FillMethod.Radial360, FillOrigin.Radial360Top, false, 0.25f, 180, 90)]
    [InlineData(FillMethod.Radial360, FillOrigin.Radial360Bottom, true, 0.5f, 90, 180)]
    [InlineData(FillMethod.Radial90, FillOrigin.BottomLeft, true, 0.5f, 270, 45)]
    [InlineData(FillMethod.Radial90, FillOrigin.BottomLeft, false, 0.5f, 315, 45)]
    [InlineData(FillMethod.Radial180, FillOrigin.Radial180Bottom, true, 0.5f, 180, 90)]
    public void Radial_fills_are_sectors(FillMethod method, int origin, bool clockwise, float amount, float start, float sweep)
    {
        var f = FillShape.Compute(Box, method, origin, clockwise, amount);
        Assert.True(f.IsSector);
        Assert.Equal(start, f.StartAngle, 3);
        Assert.Equal(sweep, f.SweepAngle, 3);
    }

    [Fact]
    public void Radial_fill_contains_the_swept_quarter_only()
    {
        // From the top, clockwise, a quarter: the upper-right quadrant of the box.
        var f = FillShape.Compute(Box, FillMethod.Radial360, FillOrigin.Radial360Top, true, 0.25f);
        Assert.True(f.Contains(new Vector2(80, 10)));
        Assert.False(f.Contains(new Vector2(20, 10)));
        Assert.False(f.Contains(new Vector2(80, 40)));
        Assert.False(f.Contains(new Vector2(120, 10))); // outside the box
        // The sector must reach the corners of the box, about 55.9 units from its centre, or they
        // would be cut off.
        Assert.True(f.Radius >= new Vector2(50, 25).Length() - 0.01f);
        Assert.True(FillShape.Compute(Box, FillMethod.Radial360, 0, true, 0).IsEmpty);
    }
}

/*
 * Checks the numeric side of the renderer: how finely Tessellator splits round corners, the
 * outlines and normals it builds, and how FontAtlasCache rounds font sizes. RoundedRect fills a
 * point buffer held by the tessellator and returns the point count, which the tests pass on to
 * Outer, Inner, ComputeNormals and InnerNormals.
 */
using System.Numerics;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.Tests.Rendering;

public class GeometryTests
{
    [Theory]
    [InlineData(0.2f)]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(20f)]
    [InlineData(100f)]
    [InlineData(400f)]
    public void Corner_arcs_stay_within_the_tolerance_of_a_true_circle(float radius)
    {
        var segments = Tessellator.CornerSegments(radius);
        // Such small corners stay sharp and get no segments; returning here also avoids dividing
        // by zero below.
        if (radius < 0.5f)
        {
            Assert.Equal(0, segments);
            return;
        }
        // The largest gap between a chord and its arc. A quarter circle in n segments has a half
        // angle of 45° / n: for radius 20 and n = 4 the gap is 20 × (1 - cos 11.25°), about 0.38.
        var sagitta = radius * (1 - MathF.Cos(MathF.PI / 4f / segments));
        Assert.True(sagitta <= Tessellator.Tolerance + 1e-4f || segments == Tessellator.MaxCornerSegments, $"{segments} segments for r={radius}");
        // Not wasteful either: one segment fewer would exceed the tolerance.
        if (segments > 1)
        {
            Assert.True(radius * (1 - MathF.Cos(MathF.PI / 4f / (segments - 1))) > Tessellator.Tolerance * 0.99f);
        }
    }

    [Fact]
    public void A_rounded_rectangle_outline_touches_every_side_and_stays_inside()
    {
        var tess = new Tessellator();
        var n = tess.RoundedRect(10, 20, 200, 100, 30, Tessellator.CornerSegments(30), intoInner: false);
        // Copied out because the same tessellator builds another shape further down.
        var pts = tess.Outer(n).ToArray();
        Assert.All(pts, p => Assert.True(p.X >= 10 - 1e-3 && p.X <= 210 + 1e-3 && p.Y >= 20 - 1e-3 && p.Y <= 120 + 1e-3));
        Assert.Contains(pts, p => MathF.Abs(p.X - 10) < 1e-3);
        Assert.Contains(pts, p => MathF.Abs(p.X - 210) < 1e-3);
        Assert.Contains(pts, p => MathF.Abs(p.Y - 20) < 1e-3);
        Assert.Contains(pts, p => MathF.Abs(p.Y - 120) < 1e-3);
        // The radius is clamped to half the short side: a pill, not a self-crossing shape.
        n = tess.RoundedRect(0, 0, 100, 40, 500, 8, intoInner: false);
        Assert.All(tess.Outer(n).ToArray(), p => Assert.InRange(p.Y, -1e-3f, 40.001f));
    }

    [Fact]
    public void Edge_normals_point_outwards_even_on_collapsed_corners()
    {
        var tess = new Tessellator();
        var n = tess.RoundedRect(0, 0, 100, 50, 0, 4, intoInner: true); // sharp corners, repeated points
        // The flag selects the inner outline, matching intoInner above. Repeated corner points
        // make edges of zero length, which have no direction to normalize, so the loop also checks
        // for finite values.
        tess.ComputeNormals(true, n);
        var pts = tess.Inner(n).ToArray();
        var normals = tess.InnerNormals(n).ToArray();
        var center = new Vector2(50, 25);
        for (var i = 0; i < n; i++)
        {
            Assert.True(Vector2.Dot(normals[i], pts[i] - center) > 0);
            Assert.True(float.IsFinite(normals[i].X) && float.IsFinite(normals[i].Y));
        }
        // At a right-angle corner the miter reaches sqrt(2) so both edges move by the same distance.
        Assert.Equal(MathF.Sqrt(2), normals[0].Length(), 3);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(12f)]
    [InlineData(30f)]
    [InlineData(70f)]
    [InlineData(100f)]
    [InlineData(180f)]
    [InlineData(250f)]
    [InlineData(383f)]
    public void Atlas_sizes_round_up_by_at_most_a_tenth(float pixelHeight)
    {
        var size = FontAtlasCache.Quantize(pixelHeight);
        // Six is the smallest size, so a height of 5 gives 6. A height of 100 may give 100 up to
        // 111.
        Assert.True(size >= pixelHeight - 0.01f || size == 6);
        Assert.True(size <= Math.Max(6, pixelHeight * 1.1f + 1));
    }
}

using System.Numerics;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

public class RectMathTests
{
    [Theory]
    // parent 200×100; anchors, pivot, anchored position, size delta → size and pivot position from the parent's bottom-left
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 50, 20, 50, 20, 100, 50)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -10, 180, 90, 100, 50)]           // stretched with a margin
    [InlineData(1, 1, 1, 1, 1, 1, -10, -5, 40, 30, 40, 30, 190, 95)]                 // top-right corner, inset
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 30, 200, 30, 100, 100)]                // top strip
    public void Resolve_applies_anchors_pivot_and_offsets(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float apX, float apY, float sdX, float sdY, float w, float h, float pX, float pY)
    {
        var (size, pivotPos) = RectMath.Resolve(new Vector2(200, 100), new(aminX, aminY), new(amaxX, amaxY), new(px, py), new(apX, apY), new(sdX, sdY));
        Assert.Equal(new Vector2(w, h), size);
        Assert.Equal(new Vector2(pX, pY), pivotPos);
    }

    [Fact]
    public void Offsets_round_trip_through_anchored_position_and_size()
    {
        var pivot = new Vector2(0.25f, 0.75f);
        var (ap, sd) = RectMath.WithOffsetMin(new Vector2(3, 4), new Vector2(100, 50), pivot, new Vector2(10, 20));
        (ap, sd) = RectMath.WithOffsetMax(ap, sd, pivot, new Vector2(-30, -40));
        Assert.Equal(new Vector2(10, 20), RectMath.OffsetMin(ap, sd, pivot));
        Assert.Equal(new Vector2(-30, -40), RectMath.OffsetMax(ap, sd, pivot));
        // Stretched in a 200×100 parent this is the box from (10, 20) to (170, 60).
        var (size, _) = RectMath.Resolve(new Vector2(200, 100), Vector2.Zero, Vector2.One, pivot, ap, sd);
        Assert.Equal(new Vector2(160, 40), size);
    }

    [Fact]
    public void World_corners_flip_y_and_follow_rotation_and_scale()
    {
        var canvas = RectMath.CanvasMatrix(new Vector2(1080, 1920), new Vector2(0.5f, 0.5f));
        // A 100×50 rect 200 right and 300 up of the canvas centre, pivot centre.
        var m = RectMath.LocalMatrix(new Vector2(200, 300), Vector2.One, 0) * canvas;
        var c = new Vector2[4];
        RectMath.Corners(m, new Vector2(100, 50), new Vector2(0.5f, 0.5f), c);
        Assert.Equal(new Vector2(690, 685), c[0]);  // bottom-left is lower on screen (larger y)
        Assert.Equal(new Vector2(690, 635), c[1]);
        Assert.Equal(new Vector2(790, 635), c[2]);
        Assert.Equal(new RectF(690, 635, 100, 50), RectMath.Bounds(c));

        // Rotated 90° counter-clockwise and scaled by 2: the local x axis points up on screen.
        var r = RectMath.LocalMatrix(Vector2.Zero, new Vector2(2, 2), 90) * canvas;
        var x = Vector2.Transform(new Vector2(10, 0), r);
        Assert.Equal(540, x.X, 3);
        Assert.Equal(960 - 20, x.Y, 3);
        Assert.Equal(-90, RectMath.ScreenRotation(r), 3);
        Assert.True(RectMath.Contains(r, new Vector2(100, 50), new Vector2(0.5f, 0.5f), new Vector2(540 + 40, 960 + 80)));
        Assert.False(RectMath.Contains(r, new Vector2(100, 50), new Vector2(0.5f, 0.5f), new Vector2(540 + 80, 960 + 40)));
    }
}

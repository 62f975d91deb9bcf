/*
 * Tests RasterCanvas by drawing small scenes and comparing pixels or summed alpha with values
 * worked out by geometry. Most tests build a fresh canvas, make a few drawing calls and probe
 * pixels chosen to lie well inside, well outside or on an edge. Pixel (x, y) spans x to x + 1 and
 * y to y + 1, so its centre is at x + 0.5, y + 0.5, and y grows downwards. Where curves or blurs
 * are involved the checks use ranges, and elsewhere exact bytes.
 */
using System.Numerics;
using Kolvane.Engine.Rendering.Raster;

namespace Kolvane.Engine.Tests.Raster;

public class RasterCanvasTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);

    /// <summary>Sum of alpha over the canvas, in pixels (a fully covered pixel counts 1).</summary>
    private static double Area(RasterCanvas c)
    {
        // Pixels are four bytes with alpha last, so the loop starts at 3 and steps by 4.
        var p = c.Pixels;
        double sum = 0;
        for (var i = 3; i < p.Length; i += 4)
        {
            sum += p[i] / 255.0;
        }

        return sum;
    }

    [Theory]
    [InlineData(3.0f, 20.0f, 20.0f)]
    [InlineData(7.3f, 20.4f, 19.7f)]
    [InlineData(18.6f, 31.25f, 30.5f)]
    [InlineData(29.9f, 32.1f, 32.9f)]
    public void A_filled_circle_covers_pi_r_squared(float r, float cx, float cy)
    {
        var c = new RasterCanvas(64, 64);
        c.FillCircle(new Vector2(cx, cy), r, Red);
        var expected = Math.PI * r * r;
        // The half-pixel allowance matters for small circles: for r = 3 the area is 28.27 and
        // 27.63 to 28.92 passes.
        Assert.InRange(Area(c), expected * 0.995 - 0.5, expected * 1.005 + 0.5);
    }

    [Fact]
    public void Circle_edges_are_partly_covered_and_the_inside_is_solid()
    {
        var c = new RasterCanvas(64, 64);
        var centre = new Vector2(32.3f, 31.8f);
        const float r = 20f;
        c.FillCircle(centre, r, Red);
        // Counts rim pixels that are blended. The final check needs more than 2π × 20 × 0.9, about
        // 113 of them.
        int partial = 0;
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                var a = c.GetPixel(x, y).A;
                // A pixel's corner is at most 0.71 from its centre, so beyond a margin of 0.75 the
                // pixel must lie entirely on one side of the rim.
                if (d < r - 0.75f)
                {
                    Assert.Equal(255, a);
                }
                else if (d > r + 0.75f)
                {
                    Assert.Equal(0, a);
                }
                else if (a is > 0 and < 255)
                {
                    partial++;
                }
            }
        }
        // Nearly every pixel the rim crosses is blended, not stepped.
        Assert.True(partial > 2 * Math.PI * r * 0.9, $"only {partial} partly covered pixels on the rim");
    }

    [Fact]
    public void Coverage_is_exact_across_and_in_sixteenths_down()
    {
        var c = new RasterCanvas(32, 32);
        c.Fill(VectorPath.Polygon(new(10.25f, 5.5f), new(20.75f, 5.5f), new(20.75f, 9.25f), new(10.25f, 9.25f)), Red);
        // Column 10 is covered from 10.25 to 11, and 0.75 × 255 = 191.25 gives 191. Vertically the
        // shape runs from 5.5 to 9.25, so row 5 is half covered and row 9 a quarter.
        Assert.Equal(191, c.GetPixel(10, 7).A); // 0.75 of the pixel across
        Assert.Equal(255, c.GetPixel(15, 7).A);
        Assert.Equal(191, c.GetPixel(20, 7).A);
        Assert.Equal(0, c.GetPixel(21, 7).A);
        Assert.Equal(128, c.GetPixel(15, 5).A); // 8 of 16 sub-rows
        Assert.Equal(64, c.GetPixel(15, 9).A); // 4 of 16 sub-rows
        Assert.Equal(96, c.GetPixel(10, 5).A); // 0.75 × 0.5
        Assert.Equal(0, c.GetPixel(15, 4).A);
    }

    [Fact]
    public void Even_odd_cuts_holes_where_non_zero_merges()
    {
        // Both circles must wind the same way for this test: the centre then has winding number 2,
        // which non-zero fills and even-odd leaves empty.
        var ring = new VectorPath().AddCircle(new(32, 32), 24).AddCircle(new(32, 32), 10);
        var pentagram = new VectorPath();
        for (var i = 0; i < 5; i++)
        {
            // Steps of 144° visit every second corner of a pentagon, so the line crosses itself
            // and goes round the centre twice.
            var p = new Vector2(32, 32) + VectorPath.Polar(28, -90 + 144 * i);
            if (i == 0)
            {
                pentagram.MoveTo(p);
            }
            else
            {
                pentagram.LineTo(p);
            }
        }
        pentagram.Close();

        foreach (var shape in new[] { ring, pentagram })
        {
            var nonZero = new RasterCanvas(64, 64);
            nonZero.Fill(shape, Red, FillRule.NonZero);
            var evenOdd = new RasterCanvas(64, 64);
            evenOdd.Fill(shape, Red, FillRule.EvenOdd);
            Assert.Equal(255, nonZero.GetPixel(32, 32).A);
            Assert.Equal(0, evenOdd.GetPixel(32, 32).A);
        }
        var ringCanvas = new RasterCanvas(64, 64);
        ringCanvas.Fill(ring, Red, FillRule.EvenOdd);
        // This pixel's centre is about 17.5 from the middle, between the radii 10 and 24.
        Assert.Equal(255, ringCanvas.GetPixel(32, 14).A); // in the band between the circles
    }

    [Fact]
    public void Overlapping_parts_of_one_shape_are_painted_once()
    {
        var c = new RasterCanvas(40, 20);
        // The rectangles span x 2 to 22 and 14 to 34, so column 18 lies in both and column 5 in
        // the first alone. Painting them one after the other would raise the alpha at column 18
        // from 0.5 to 0.75.
        var two = new VectorPath().AddRoundedRect(2, 2, 20, 16, 3).AddRoundedRect(14, 2, 20, 16, 3);
        c.Fill(two, Red.WithAlpha(0.5f));
        Assert.Equal(c.GetPixel(5, 10), c.GetPixel(18, 10)); // the overlap is not darker
    }

    /// <summary>
    /// Each row gives the colour already on the canvas, the colour painted over it, the mode, and
    /// the expected R, G, B, A bytes. In the half-over-half row alpha is 0.5 + 0.5 × 0.5 = 0.75,
    /// and red is 0.5 / 0.75 × 255 = 170.
    /// </summary>
    public static TheoryData<Color, Color, CompositeMode, int[]> Compositing => new()
    {
        // 50 % red over opaque blue: half of each.
        { Blue, Red.WithAlpha(0.5f), CompositeMode.SourceOver, [128, 0, 128, 255] },
        // Over nothing the colour keeps its own value and alpha (straight alpha out).
        { Color.Clear, new Color(0.2f, 0.4f, 0.6f, 0.5f), CompositeMode.SourceOver, [51, 102, 153, 128] },
        // 50 % red over 50 % blue: alpha 0.75, colour weighted 2 : 1 towards red.
        { Blue.WithAlpha(0.5f), Red.WithAlpha(0.5f), CompositeMode.SourceOver, [170, 0, 85, 191] },
        // Atop keeps the destination's alpha and paints nothing where it is empty.
        { Blue.WithAlpha(0.5f), Red, CompositeMode.SourceAtop, [255, 0, 0, 128] },
        { Color.Clear, Red, CompositeMode.SourceAtop, [0, 0, 0, 0] },
        // Erasing with 75 % leaves a quarter.
        { Blue, Red.WithAlpha(0.75f), CompositeMode.DestinationOut, [0, 0, 255, 64] },
    };

    [Theory]
    [MemberData(nameof(Compositing))]
    public void Compositing_follows_the_porter_duff_formulas(Color under, Color over, CompositeMode mode, int[] expected)
    {
        var c = new RasterCanvas(4, 4);
        c.Clear(under);
        c.Mode = mode;
        // The square-cornered rectangle covers the whole canvas, so edge coverage plays no part
        // and the result depends on the colours and mode alone.
        c.FillRoundedRect(0, 0, 4, 4, 0, over);
        var p = c.GetPixel(2, 2);
        Assert.Equal(expected, new int[] { p.R, p.G, p.B, p.A });
    }

    [Fact]
    public void Opacity_scales_what_is_drawn()
    {
        var c = new RasterCanvas(4, 4);
        c.Opacity = 0.25f;
        c.FillRoundedRect(0, 0, 4, 4, 0, Red);
        // Alpha becomes 0.25 × 255, rounded to 64, while red stays 255 because pixels hold
        // straight alpha.
        Assert.Equal((255, 0, 0, 64), c.GetPixel(1, 1));
    }

    [Fact]
    public void A_thick_line_has_round_caps_and_its_area()
    {
        var c = new RasterCanvas(64, 40);
        c.StrokeLine(new(12, 20.5f), new(52, 20.5f), 6, Red);
        // A 40 × 6 body plus two half discs of radius 3, about 268.3 in all.
        var expected = 40 * 6 + Math.PI * 9;
        Assert.InRange(Area(c), expected * 0.99, expected * 1.01);
        // The line spans y 17.5 to 23.5, so row 18 is full and row 16 is untouched.
        Assert.Equal(255, c.GetPixel(30, 18).A);
        Assert.Equal(0, c.GetPixel(30, 16).A);
        Assert.Equal(255, c.GetPixel(10, 20).A); // inside the cap past the end point
        Assert.Equal(0, c.GetPixel(9, 17).A); // the cap is round: its corner stays empty
    }

    [Fact]
    public void Strokes_of_many_pieces_are_painted_once_and_closed_outlines_leave_the_inside_empty()
    {
        var c = new RasterCanvas(64, 64);
        c.Stroke(VectorPath.Circle(32, 32, 20), 4, Red.WithAlpha(0.5f));
        // Two layers of half-transparent red would give 191 here instead of 128. The pixel centre
        // is about 19.5 from the middle, within the band from 18 to 22.
        Assert.Equal(128, c.GetPixel(32, 12).A); // on the ring: one layer despite overlapping pieces
        Assert.Equal(0, c.GetPixel(32, 32).A);
        // Ring area times the paint's alpha: 160π × 0.5, about 251.
        var expected = Math.PI * (22 * 22 - 18 * 18) * 0.5;
        Assert.InRange(Area(c), expected * 0.98, expected * 1.02);
    }

    [Fact]
    public void An_arc_stroke_covers_only_its_sweep()
    {
        var c = new RasterCanvas(64, 64);
        c.StrokeArc(new(32, 32), 20, 0, 90, 4, Red); // right to bottom (clockwise on screen)
        // The probe lies at 45°, about 20.5 from the centre and so on the stroke. The two empty
        // probes sit at the same distance in the upper left and upper right quadrants.
        Assert.Equal(255, c.GetPixel(32 + 14, 32 + 14).A);
        Assert.Equal(0, c.GetPixel(32 - 14, 32 - 14).A);
        Assert.Equal(0, c.GetPixel(32 + 14, 32 - 14).A);
    }

    [Fact]
    public void Linear_gradients_interpolate_along_their_axis()
    {
        var c = new RasterCanvas(100, 4);
        c.FillRoundedRect(0, 0, 100, 4, 0, new LinearGradient(new(0, 0), new(100, 0), Color.Black, Color.White));
        for (var x = 0; x < 100; x += 11)
        {
            // The colour is taken at the pixel centre: x = 11 is 11.5 % along, so about 29.3 is
            // expected, with 1.5 to spare for rounding.
            Assert.InRange(c.GetPixel(x, 1).R, (x + 0.5) * 2.55 - 1.5, (x + 0.5) * 2.55 + 1.5);
        }

        // The axis is horizontal, so the colour must not change down a column.
        Assert.Equal(c.GetPixel(40, 0), c.GetPixel(40, 3));
    }

    [Fact]
    public void Radial_gradients_run_from_the_centre_to_the_rim_and_follow_the_transform()
    {
        var c = new RasterCanvas(64, 64);
        c.ScaleBy(2, 2);
        // Shape and gradient are both given in user units and doubled by the transform, which puts
        // the centre at pixel 32. Column 53 is past the rim and keeps the end colour. Column 42
        // has its centre 10.5 of 20 pixels out, giving about 121.
        c.FillRoundedRect(0, 0, 32, 32, 0, new RadialGradient(new(16, 16), 10, Color.White, Color.Black));
        Assert.True(c.GetPixel(32, 32).R > 245);
        Assert.Equal(0, c.GetPixel(32 + 21, 32).R); // radius 10 user units = 20 pixels
        Assert.InRange(c.GetPixel(32 + 10, 32).R, 120, 135); // half way out
    }

    [Fact]
    public void A_scaled_transform_draws_what_the_larger_shape_draws()
    {
        var big = new RasterCanvas(64, 64);
        big.FillCircle(new(30, 34), 24, Red);
        var scaled = new RasterCanvas(64, 64);
        scaled.ScaleBy(4, 4);
        // Four times these numbers is the big circle: centre (30, 34), radius 24.
        scaled.FillCircle(new(7.5f, 8.5f), 6, Red);
        var a = big.Pixels;
        var b = scaled.Pixels;
        for (var i = 0; i < a.Length; i++)
        {
            // Subtracting bytes yields an int, so a negative difference does not wrap. Two levels
            // are allowed for rounding.
            Assert.InRange(a[i] - b[i], -2, 2);
        }
    }

    [Fact]
    public void Mirroring_keeps_the_shape_and_strokes_work_through_it()
    {
        var plain = new RasterCanvas(40, 40);
        plain.Stroke(VectorPath.SmoothOpen(new(5, 30), new(12, 8), new(18, 26)), 3, Red);
        var mirrored = new RasterCanvas(40, 40);
        // Flipping about x = 20 sends x to 40 - x, so pixel column x, which spans x to x + 1,
        // lands in column 39 - x.
        mirrored.ScaleBy(-1, 1, new Vector2(20, 0));
        mirrored.Stroke(VectorPath.SmoothOpen(new(5, 30), new(12, 8), new(18, 26)), 3, Red);
        for (var y = 0; y < 40; y++)
        {
            for (var x = 0; x < 40; x++)
            {
                Assert.InRange(plain.GetPixel(x, y).A - mirrored.GetPixel(39 - x, y).A, -2, 2);
            }
        }
    }

    [Fact]
    public void Clips_limit_drawing_until_restored()
    {
        var c = new RasterCanvas(20, 20);
        c.Save();
        c.ClipTo(VectorPath.RoundedRect(0, 0, 10, 20, 0));
        c.ClipTo(VectorPath.RoundedRect(0, 5, 20, 10, 0)); // intersects with the first
        c.FillRoundedRect(0, 0, 20, 20, 0, Red);
        // The clips leave x 0 to 10 and y 5 to 15 open. Each empty probe lies inside one clip and
        // outside the other, so both clips must be in force.
        Assert.Equal(255, c.GetPixel(5, 10).A);
        Assert.Equal(0, c.GetPixel(15, 10).A);
        Assert.Equal(0, c.GetPixel(5, 2).A);
        c.Restore();
        c.FillRoundedRect(0, 0, 20, 20, 0, Blue);
        Assert.Equal((0, 0, 255, 255), c.GetPixel(15, 2));
        // The single Save has already been undone, so there is no state left to return to.
        Assert.Throws<InvalidOperationException>(c.Restore);
    }

    [Fact]
    public void A_shadow_spreads_the_shapes_coverage_and_moves_with_its_offset()
    {
        var c = new RasterCanvas(96, 96);
        var square = VectorPath.RoundedRect(28, 28, 30, 30, 0);
        // The 30 × 30 square has an area of 900 and its centre at (43, 43); the offset moves its
        // right edge from 58 to 64.
        c.FillShadow(square, Color.Black, 4, new Vector2(6, 4));
        // Blurring keeps the amount of coverage; it spreads past the shape's edge and fades.
        Assert.InRange(Area(c), 900 * 0.98, 900 * 1.02);
        Assert.InRange((int)c.GetPixel(64 + 2, 47).A, 1, 254);
        Assert.Equal(0, c.GetPixel(10, 10).A);
        // The alpha-weighted mean position gives the centre of the shadow. A symmetric blur leaves
        // it in place, so it shows the offset alone: (49, 47).
        double sx = 0, sy = 0, sum = 0;
        for (var y = 0; y < 96; y++)
        {
            for (var x = 0; x < 96; x++)
            {
                var a = c.GetPixel(x, y).A;
                sx += a * (x + 0.5);
                sy += a * (y + 0.5);
                sum += a;
            }
        }

        Assert.InRange(sx / sum, 43 + 6 - 0.3, 43 + 6 + 0.3);
        Assert.InRange(sy / sum, 43 + 4 - 0.3, 43 + 4 + 0.3);
    }

    [Fact]
    public void A_glow_is_stronger_with_strength_and_reaches_beyond_the_shape()
    {
        var weak = new RasterCanvas(64, 64);
        weak.FillGlow(VectorPath.Circle(32, 32, 12), Red, 5, 1);
        var strong = new RasterCanvas(64, 64);
        strong.FillGlow(VectorPath.Circle(32, 32, 12), Red, 5, 3);
        // Column 48 has its centre 16.5 from the middle, 4.5 past the circle's edge, so any alpha
        // there comes from the glow.
        Assert.True(weak.GetPixel(32 + 16, 32).A > 0);
        Assert.True(strong.GetPixel(32 + 16, 32).A > weak.GetPixel(32 + 16, 32).A);
        Assert.Equal(255, strong.GetPixel(32, 32).A);
    }

    [Fact]
    public void Shapes_partly_or_wholly_off_the_canvas_are_cut_at_its_edges()
    {
        var c = new RasterCanvas(20, 20);
        // The centre sits on the left border, so half the disc, 32π or about 100.5, remains
        // visible.
        c.FillCircle(new(0, 10), 8, Red);
        c.FillCircle(new(-50, -50), 8, Red);
        // This circle ends exactly at x = 0, so just its blur can reach the canvas; the upper
        // limit below leaves 30 pixels of coverage for it.
        c.FillShadow(VectorPath.Circle(-6, 10, 6), Color.Black, 3, Vector2.Zero);
        Assert.Equal(255, c.GetPixel(0, 10).A);
        Assert.InRange(Area(c), Math.PI * 64 / 2 * 0.98, Math.PI * 64 / 2 * 1.02 + 30);
        c.FillCircle(new(float.NaN, 3), 4, Red); // ignored, not a crash
    }

    [Fact]
    public void Drawing_an_image_blends_it_at_its_pixel_offset()
    {
        var stamp = new RasterCanvas(4, 4);
        stamp.FillRoundedRect(0, 0, 4, 4, 0, Red.WithAlpha(0.5f));
        var c = new RasterCanvas(10, 10);
        c.Clear(Blue);
        // The 4 × 4 stamp would reach to 12 on a canvas of 10, so it is cut to the last two rows
        // and columns. Half red over blue gives (128, 0, 128), and (7, 7) lies just before the
        // stamp.
        c.DrawImage(stamp, 8, 8);
        Assert.Equal((128, 0, 128, 255), c.GetPixel(9, 9));
        Assert.Equal((0, 0, 255, 255), c.GetPixel(7, 7));
    }

    [Fact]
    public void An_image_shadow_blurs_the_images_alpha_at_its_offset()
    {
        var stamp = new RasterCanvas(20, 20);
        stamp.FillCircle(new(10, 10), 6, Red.WithAlpha(0.5f));
        var c = new RasterCanvas(60, 60);
        // The stamp's own centre (10, 10) moves to (30, 34). Its half alpha carries over into the
        // shadow, hence the 0.5 in the expected area, but its red must not.
        c.DrawImageShadow(stamp, 20, 24, Color.Black, 3);
        // Half the circle's area in coverage, centred on the circle's new place, in the shadow colour.
        Assert.InRange(Area(c), Math.PI * 36 * 0.5 * 0.97, Math.PI * 36 * 0.5 * 1.03);
        Assert.Equal((0, 0, 0), (c.GetPixel(30, 34).R, c.GetPixel(30, 34).G, c.GetPixel(30, 34).B));
        Assert.True(c.GetPixel(30, 34).A > c.GetPixel(30, 44).A);
        Assert.True(c.GetPixel(30, 44).A > 0); // spread past the circle's edge (radius 6)
        Assert.Equal(0, c.GetPixel(5, 5).A);
    }

    [Fact]
    public void The_same_drawing_gives_the_same_pixels_and_png_bytes()
    {
        // Each call starts from a new canvas and shares nothing with the other, so a difference
        // could come only from state or ordering inside the drawing or encoding code. The scene
        // mixes blur, gradient, fill and stroke to exercise them together.
        static byte[] Draw()
        {
            var c = new RasterCanvas(48, 48);
            c.FillShadow(VectorPath.Star(new(24, 24), 20, 9, 5), Color.Black.WithAlpha(0.5f), 2.5f, new Vector2(1, 2));
            c.Fill(VectorPath.Star(new(24, 24), 20, 9, 5), new RadialGradient(new(20, 18), 22, new Color(1, 0.9f, 0.3f), new Color(0.8f, 0.4f, 0)));
            c.Stroke(VectorPath.Star(new(24, 24), 20, 9, 5), 1.5f, new Color(0.3f, 0.1f, 0));
            return c.ToPng();
        }
        Assert.Equal(Draw(), Draw());
    }

    [Fact]
    public void Bad_sizes_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RasterCanvas(0, 10));
        // Refusing an oversized height is part of the constructor's contract, just as refusing a
        // zero width is.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RasterCanvas(10, 20000));
    }
}

using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Rendering.Raster;

namespace Kolvane.Domain.Avatars;

/// <summary>Colour arithmetic for the drawn pictures.</summary>
internal static class Tone
{
    public static Color Hex(string hex) => Color.FromHex(hex);

    public static Color Lighten(Color c, float t) => Color.Lerp(c, Color.White with { A = c.A }, t);

    public static Color Darken(Color c, float t) => Color.Lerp(c, new Color(0.12f, 0.06f, 0.16f, c.A), t);

    public static Color Alpha(Color c, float a) => c with { A = a };
}

/// <summary>
/// The house style of the avatar pictures: parts with a dark outline and a soft light-from-the-top-left fill,
/// glossy eyes, blush and thin ink lines. Works in the 256-unit design space of a picture.
/// </summary>
internal sealed class Toon(RasterCanvas canvas, Color ink, float line = 5.5f)
{
    public const float Size = 256;
    public static readonly Vector2 Centre = new(128, 128);
    public static readonly Color EyeDark = Tone.Hex("#2A2233");
    public static readonly Color Pink = Tone.Hex("#FF8FA8");

    public RasterCanvas Canvas => canvas;

    public Color Ink => ink;

    /// <summary>Width of the outline outside each part.</summary>
    public float LineWidth => line;

    /// <summary>An outlined part with soft shading (0 = flat).</summary>
    public void Part(VectorPath path, Color fill, float shade = 1f)
    {
        canvas.Stroke(path, line * 2, ink);
        canvas.Fill(path, Shaded(path, fill, shade));
    }

    /// <summary>A part without outline (markings and patches inside another part).</summary>
    public void Patch(VectorPath path, Color fill, float shade = 0.6f) => canvas.Fill(path, Shaded(path, fill, shade));

    /// <summary>A flat fill without outline or shading.</summary>
    public void Flat(VectorPath path, Color fill) => canvas.Fill(path, fill);

    /// <summary>A line in ink (or <paramref name="color"/>), round-capped.</summary>
    public void Line(VectorPath path, float width, Color? color = null) => canvas.Stroke(path, width, color ?? ink);

    /// <summary>Light from the upper left: lighter there, the base colour in the middle, a little darker at the far rim.</summary>
    public static Paint Shaded(VectorPath path, Color fill, float amount)
    {
        if (amount <= 0)
        {
            return fill;
        }

        var (min, max) = path.Bounds;
        var size = Vector2.Max(max - min, new Vector2(1));
        var centre = min + size * new Vector2(0.38f, 0.3f);
        return new RadialGradient(centre, size.X * 0.95f, size.Y * 0.95f,
            new GradientStop(0, Tone.Lighten(fill, 0.2f * amount)),
            new GradientStop(0.45f, fill),
            new GradientStop(1, Tone.Darken(fill, 0.16f * amount)));
    }

    /// <summary>Draws <paramref name="draw"/> as given and again mirrored about the vertical centre line.</summary>
    public void Both(Action draw)
    {
        draw();
        canvas.Save();
        canvas.ScaleBy(-1, 1, Centre);
        draw();
        canvas.Restore();
    }

    /// <summary>Draws <paramref name="draw"/> clipped to the inside of <paramref name="clip"/>.</summary>
    public void Within(VectorPath clip, Action draw)
    {
        canvas.Save();
        canvas.ClipTo(clip);
        draw();
        canvas.Restore();
    }

    /// <summary>A big glossy eye: dark oval with one large and one small highlight.</summary>
    public void Eye(Vector2 c, float r, Color? iris = null, float lookX = 0, float lookY = 0)
    {
        var dark = iris ?? EyeDark;
        var oval = VectorPath.Ellipse(c, r * 0.9f, r);
        canvas.Fill(oval, new RadialGradient(c + new Vector2(0, r * 0.5f), r * 1.2f, Tone.Lighten(dark, 0.28f), dark));
        var h = c + new Vector2(lookX, lookY) * r;
        canvas.FillCircle(h + new Vector2(r * 0.28f, -r * 0.38f), r * 0.36f, Color.White);
        canvas.FillCircle(h + new Vector2(-r * 0.3f, r * 0.38f), r * 0.15f, Tone.Alpha(Color.White, 0.9f));
    }

    /// <summary>A closed, smiling eye: an arc bulging upwards.</summary>
    public void HappyEye(Vector2 c, float r, float width = 5.5f) =>
        Line(new VectorPath().ArcTo(c + new Vector2(0, r * 0.45f), r, r * 0.8f, 200, 140), width);

    public void Blush(Vector2 c, float rx, float ry, float alpha = 0.5f, Color? color = null)
    {
        var pink = color ?? Pink;
        canvas.Fill(VectorPath.Ellipse(c, rx, ry), new RadialGradient(c, rx, ry,
            new GradientStop(0, Tone.Alpha(pink, alpha)), new GradientStop(0.6f, Tone.Alpha(pink, alpha * 0.8f)), new GradientStop(1, Tone.Alpha(pink, 0))));
    }

    /// <summary>A soft white gloss spot.</summary>
    public void Gloss(Vector2 c, float rx, float ry, float rotation = -30, float alpha = 0.55f) =>
        canvas.Fill(VectorPath.Ellipse(c, rx, ry, rotation), new RadialGradient(c, MathF.Max(rx, ry), Tone.Alpha(Color.White, alpha), Tone.Alpha(Color.White, 0)));

    /// <summary>A "w" cat-style mouth under <paramref name="c"/>.</summary>
    public void CatMouth(Vector2 c, float w, float width = 4.5f)
    {
        var path = new VectorPath()
            .ArcTo(c + new Vector2(-w / 2, 0), w / 2, w * 0.45f, 0, 150)
            .MoveTo(c)
            .ArcTo(c + new Vector2(w / 2, 0), w / 2, w * 0.45f, 180, -150);
        Line(path, width);
    }

    /// <summary>A simple smile: an arc bulging downwards.</summary>
    public void Smile(Vector2 c, float w, float depth, float width = 4.5f) =>
        Line(new VectorPath().MoveTo(c + new Vector2(-w / 2, 0)).QuadTo(c + new Vector2(0, depth * 2), c + new Vector2(w / 2, 0)), width);

    /// <summary>A polygon with every corner rounded by up to <paramref name="radius"/>.</summary>
    public static VectorPath RoundPoly(float radius, params ReadOnlySpan<Vector2> pts)
    {
        var path = new VectorPath();
        var n = pts.Length;
        for (var i = 0; i < n; i++)
        {
            var prev = pts[(i - 1 + n) % n];
            var p = pts[i];
            var next = pts[(i + 1) % n];
            var d1 = MathF.Min(radius, Vector2.Distance(prev, p) / 2);
            var d2 = MathF.Min(radius, Vector2.Distance(next, p) / 2);
            var a = p + Vector2.Normalize(prev - p) * d1;
            var b = p + Vector2.Normalize(next - p) * d2;
            if (i == 0)
            {
                path.MoveTo(a);
            }
            else
            {
                path.LineTo(a);
            }

            path.QuadTo(p, b);
        }
        return path.Close();
    }

    /// <summary>A fluffy round outline: <paramref name="bumps"/> soft bumps between radius r and r − depth.</summary>
    public static VectorPath Fluffy(Vector2 centre, float radius, int bumps, float depth, float rotationDegrees = -90)
    {
        var pts = new Vector2[bumps * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            pts[i] = centre + VectorPath.Polar(i % 2 == 0 ? radius : radius - depth, rotationDegrees + 180f * i / bumps);
        }

        return new VectorPath().AddSmoothClosed(pts);
    }

    /// <summary>A pointed sliver (stripe) from <paramref name="a"/> to <paramref name="b"/>, <paramref name="width"/> wide at <paramref name="a"/>.</summary>
    public static VectorPath Wedge(Vector2 a, Vector2 b, float width)
    {
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(-d.Y, d.X) * (width / 2);
        return RoundPoly(width * 0.3f, a + n, b, a - n);
    }

    /// <summary>
    /// A tapering tube along a smooth curve through <paramref name="points"/>, <paramref name="startWidth"/> wide at
    /// the first point and <paramref name="endWidth"/> at the last, with a round tip (tentacles, tails).
    /// </summary>
    public static VectorPath Tentacle(ReadOnlySpan<Vector2> points, float startWidth, float endWidth)
    {
        var centre = SampleSpline(points, 48);
        var left = new List<Vector2>();
        var right = new List<Vector2>();
        for (var i = 0; i < centre.Length; i++)
        {
            var along = Vector2.Normalize(centre[Math.Min(i + 1, centre.Length - 1)] - centre[Math.Max(i - 1, 0)]);
            var normal = new Vector2(-along.Y, along.X);
            var half = (startWidth + (endWidth - startWidth) * i / (centre.Length - 1)) / 2;
            left.Add(centre[i] + normal * half);
            right.Add(centre[i] - normal * half);
        }
        right.Reverse();
        var outline = left.Concat(right).ToArray();
        // Wind the tube like the round tip, so the two merge under the non-zero rule.
        var area = 0f;
        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area < 0)
        {
            Array.Reverse(outline);
        }

        return new VectorPath().AddPolygon(outline).AddCircle(centre[^1], endWidth / 2);
    }

    /// <summary>Points along the Catmull-Rom curve through <paramref name="points"/>.</summary>
    public static Vector2[] SampleSpline(ReadOnlySpan<Vector2> points, int count)
    {
        var n = points.Length;
        var result = new Vector2[count];
        for (var k = 0; k < count; k++)
        {
            var u = (float)k / (count - 1) * (n - 1);
            var i = Math.Min((int)u, n - 2);
            var t = u - i;
            var p0 = points[Math.Max(i - 1, 0)];
            var p1 = points[i];
            var p2 = points[i + 1];
            var p3 = points[Math.Min(i + 2, n - 1)];
            var t2 = t * t;
            var t3 = t2 * t;
            result[k] = 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
        }
        return result;
    }

    /// <summary>A four-pointed twinkle.</summary>
    public static VectorPath Twinkle(Vector2 centre, float radius) => VectorPath.Star(centre, radius, radius * 0.3f, 4);

    /// <summary>The disc the picture sits on; the character is kept inside it.</summary>
    public static VectorPath Disc() => VectorPath.Circle(Centre, 127.5f);
}

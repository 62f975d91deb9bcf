using System.Numerics;

namespace Kolvane.Engine.Rendering;

/// <summary>
/// Builds outlines of rounded rectangles and circle sectors in window pixels into reusable buffers, with segment
/// counts chosen from the on-screen radius so curves stay smooth without wasting vertices.
/// </summary>
internal sealed class Tessellator
{
    /// <summary>Largest distance, in pixels, between a true arc and its straight segments.</summary>
    public const float Tolerance = 0.2f;

    public const int MaxCornerSegments = 32;
    public const int MaxCircleSegments = 256;

    private Vector2[] outer = new Vector2[4 * (MaxCornerSegments + 1)];
    private Vector2[] inner = new Vector2[4 * (MaxCornerSegments + 1)];
    private Vector2[] outerNormals = new Vector2[4 * (MaxCornerSegments + 1)];
    private Vector2[] innerNormals = new Vector2[4 * (MaxCornerSegments + 1)];

    public ReadOnlySpan<Vector2> Outer(int count) => outer.AsSpan(0, count);

    public ReadOnlySpan<Vector2> Inner(int count) => inner.AsSpan(0, count);

    public ReadOnlySpan<Vector2> OuterNormals(int count) => outerNormals.AsSpan(0, count);

    public ReadOnlySpan<Vector2> InnerNormals(int count) => innerNormals.AsSpan(0, count);

    /// <summary>
    /// Outward miter normals of a closed outline in a buffer (scaled so that offsetting every point by d × normal moves
    /// every edge by d). Repeated points (collapsed arcs) share the normal of the corner they sit on.
    /// </summary>
    public void ComputeNormals(bool innerBuffer, int count)
    {
        var pts = innerBuffer ? inner : outer;
        if (innerBuffer ? innerNormals.Length < count : outerNormals.Length < count)
        {
            if (innerBuffer)
            {
                Array.Resize(ref innerNormals, pts.Length);
            }
            else
            {
                Array.Resize(ref outerNormals, pts.Length);
            }
        }
        var normals = innerBuffer ? innerNormals : outerNormals;
        var area = 0f;
        for (var i = 0; i < count; i++)
        {
            var a = pts[i];
            var b = pts[i + 1 == count ? 0 : i + 1];
            area += a.X * b.Y - b.X * a.Y;
        }
        var sign = area < 0 ? -1f : 1f;
        for (var i = 0; i < count; i++)
        {
            var p = pts[i];
            var prev = Distinct(pts, count, i, -1);
            var next = Distinct(pts, count, i, +1);
            var e1 = Normalize(p - prev);
            var e2 = Normalize(next - p);
            var n1 = new Vector2(e1.Y, -e1.X);
            var n2 = new Vector2(e2.Y, -e2.X);
            var m = n1 + n2;
            m = m.LengthSquared() < 1e-6f ? n1 : Vector2.Normalize(m);
            var scale = 1f / MathF.Max(Vector2.Dot(m, n1), 0.35f);
            normals[i] = m * (scale * sign);
        }
    }

    private static Vector2 Distinct(Vector2[] pts, int count, int i, int step)
    {
        var p = pts[i];
        for (var k = 1; k < count; k++)
        {
            var q = pts[((i + step * k) % count + count) % count];
            if (Vector2.DistanceSquared(p, q) > 1e-6f)
            {
                return q;
            }
        }
        return p + new Vector2(step, 0);
    }

    private static Vector2 Normalize(Vector2 v) => v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : new Vector2(1, 0);

    /// <summary>Segments needed for a quarter circle of this radius in pixels (0 for a sharp corner).</summary>
    public static int CornerSegments(float radiusPx)
    {
        if (!(radiusPx >= 0.5f))
        {
            return 0;
        }

        var step = 2f * MathF.Acos(1f - MathF.Min(Tolerance / radiusPx, 1f));
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2f / step), 1, MaxCornerSegments);
    }

    /// <summary>Segments for an arc of the given sweep (degrees) and radius in pixels.</summary>
    public static int ArcSegments(float radiusPx, float sweepDegrees)
    {
        if (!(radiusPx > 0))
        {
            return 0;
        }

        var step = 2f * MathF.Acos(1f - MathF.Min(Tolerance / radiusPx, 1f));
        var full = MathF.Ceiling(2f * MathF.PI / step);
        return Math.Clamp((int)MathF.Ceiling(full * MathF.Min(MathF.Abs(sweepDegrees), 360f) / 360f), 3, MaxCircleSegments);
    }

    /// <summary>
    /// Outline of a rounded rectangle, clockwise on screen from the top-left corner's arc, written to the outer
    /// (<paramref name="intoInner"/> false) or inner buffer. Each corner has <paramref name="segments"/> + 1 points,
    /// so two outlines built with the same count pair up point by point.
    /// </summary>
    public int RoundedRect(float x, float y, float w, float h, float radius, int segments, bool intoInner)
    {
        var buffer = intoInner ? inner : outer;
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(w, h) / 2f));
        var n = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            var (cx, cy) = corner switch
            {
                0 => (x + radius, y + radius),
                1 => (x + w - radius, y + radius),
                2 => (x + w - radius, y + h - radius),
                _ => (x + radius, y + h - radius),
            };
            var start = MathF.PI * (1f + corner / 2f); // 180°, 270°, 360°, 450°
            if (segments == 0)
            {
                buffer[n++] = new Vector2(cx, cy);
                continue;
            }
            for (var i = 0; i <= segments; i++)
            {
                var a = start + MathF.PI / 2f * i / segments;
                buffer[n++] = new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius);
            }
        }
        return n;
    }

    /// <summary>Rotates the first <paramref name="count"/> points of a buffer about a centre (degrees, clockwise on screen).</summary>
    public void Rotate(bool innerBuffer, int count, Vector2 center, float degrees)
    {
        if (degrees == 0)
        {
            return;
        }

        var buffer = innerBuffer ? inner : outer;
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        for (var i = 0; i < count; i++)
        {
            var d = buffer[i] - center;
            buffer[i] = new Vector2(center.X + d.X * cos - d.Y * sin, center.Y + d.X * sin + d.Y * cos);
        }
    }

    /// <summary>
    /// Outline of a circle sector from the start angle over the sweep (degrees, 0 = right, clockwise on screen): the
    /// centre followed by the arc, or just the circle when the sweep is a full turn.
    /// </summary>
    public int Sector(Vector2 center, float radius, float startDegrees, float sweepDegrees)
    {
        var full = MathF.Abs(sweepDegrees) >= 360f;
        var segments = ArcSegments(radius, sweepDegrees);
        if (segments + 2 > outer.Length)
        {
            Array.Resize(ref outer, segments + 2);
            Array.Resize(ref outerNormals, segments + 2);
        }
        var start = startDegrees * MathF.PI / 180f;
        var sweep = Math.Clamp(sweepDegrees, -360f, 360f) * MathF.PI / 180f;
        var n = 0;
        if (!full)
        {
            outer[n++] = center;
        }

        var last = full ? segments - 1 : segments;
        for (var i = 0; i <= last; i++)
        {
            var a = start + sweep * i / segments;
            outer[n++] = new Vector2(center.X + MathF.Cos(a) * radius, center.Y + MathF.Sin(a) * radius);
        }
        return n;
    }
}

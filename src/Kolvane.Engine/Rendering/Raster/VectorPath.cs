using System.Numerics;

namespace Kolvane.Engine.Rendering.Raster;

/// <summary>How overlapping or nested parts of a filled shape count as inside.</summary>
public enum FillRule
{
    /// <summary>Inside where the winding number is not zero: overlapping parts of the same direction merge.</summary>
    NonZero = 0,

    /// <summary>Inside where an odd number of edges lies to one side: nested parts cut holes.</summary>
    EvenOdd = 1,
}

/// <summary>
/// A shape outline made of sub-paths of lines and Bézier curves, in user coordinates (y grows downwards).
/// Angles are in degrees, clockwise on screen from the +x axis. Every built-in figure (circle, ellipse, rounded
/// rectangle, regular polygon, star) is wound the same way, so figures added to one path merge under
/// <see cref="FillRule.NonZero"/>; use <see cref="FillRule.EvenOdd"/> to cut holes with them instead.
/// </summary>
public sealed class VectorPath
{
    /// <summary>Control-point distance for a quarter circle drawn as one cubic curve.</summary>
    private const float Kappa = 0.5522847498f;

    private readonly List<Command> commands = [];
    private Vector2 current;
    private Vector2 subpathStart;
    private bool open;

    private enum Verb : byte
    {
        Move,
        Line,
        Quad,
        Cubic,
        Close,
    }

    private readonly record struct Command(Verb Verb, Vector2 A, Vector2 B, Vector2 C);

    /// <summary>True when the path has no drawing commands.</summary>
    public bool IsEmpty => commands.Count == 0;

    /// <summary>The smallest box around the drawn outline, in user coordinates (zero when the path is empty).</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var line in Flatten(Matrix3x2.Identity, 0.05f))
            {
                foreach (var p in line.Points)
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }
            return min.X > max.X ? (Vector2.Zero, Vector2.Zero) : (min, max);
        }
    }

    public VectorPath MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public VectorPath MoveTo(Vector2 p)
    {
        commands.Add(new Command(Verb.Move, p, default, default));
        current = subpathStart = p;
        open = true;
        return this;
    }

    public VectorPath LineTo(float x, float y) => LineTo(new Vector2(x, y));

    public VectorPath LineTo(Vector2 p)
    {
        EnsureOpen();
        commands.Add(new Command(Verb.Line, p, default, default));
        current = p;
        return this;
    }

    public VectorPath QuadTo(Vector2 control, Vector2 end)
    {
        EnsureOpen();
        commands.Add(new Command(Verb.Quad, control, end, default));
        current = end;
        return this;
    }

    public VectorPath CubicTo(Vector2 control1, Vector2 control2, Vector2 end)
    {
        EnsureOpen();
        commands.Add(new Command(Verb.Cubic, control1, control2, end));
        current = end;
        return this;
    }

    /// <summary>
    /// Continues the sub-path along an elliptical arc around <paramref name="centre"/>; starts a new sub-path at the
    /// arc's first point when none is open, else draws a line to it first.
    /// </summary>
    public VectorPath ArcTo(Vector2 centre, float radiusX, float radiusY, float startDegrees, float sweepDegrees)
    {
        var start = centre + new Vector2(radiusX * MathF.Cos(Rad(startDegrees)), radiusY * MathF.Sin(Rad(startDegrees)));
        if (open)
        {
            LineTo(start);
        }
        else
        {
            MoveTo(start);
        }

        if (sweepDegrees == 0)
        {
            return this;
        }

        var pieces = (int)MathF.Ceiling(MathF.Abs(sweepDegrees) / 90f - 1e-4f);
        var step = Rad(sweepDegrees) / pieces;
        var k = 4f / 3f * MathF.Tan(step / 4f);
        var a0 = Rad(startDegrees);
        for (var i = 0; i < pieces; i++)
        {
            var a1 = a0 + step;
            var (s0, c0) = MathF.SinCos(a0);
            var (s1, c1) = MathF.SinCos(a1);
            var p1 = centre + new Vector2(radiusX * (c0 - k * s0), radiusY * (s0 + k * c0));
            var p2 = centre + new Vector2(radiusX * (c1 + k * s1), radiusY * (s1 - k * c1));
            var p3 = centre + new Vector2(radiusX * c1, radiusY * s1);
            CubicTo(p1, p2, p3);
            a0 = a1;
        }
        return this;
    }

    /// <summary>Closes the current sub-path with a line back to its first point.</summary>
    public VectorPath Close()
    {
        if (!open)
        {
            return this;
        }

        commands.Add(new Command(Verb.Close, default, default, default));
        current = subpathStart;
        open = false;
        return this;
    }

    public VectorPath AddCircle(Vector2 centre, float radius) => AddEllipse(centre, radius, radius);

    /// <summary>Adds a closed ellipse, optionally turned by <paramref name="rotationDegrees"/>.</summary>
    public VectorPath AddEllipse(Vector2 centre, float radiusX, float radiusY, float rotationDegrees = 0)
    {
        var (s, c) = MathF.SinCos(Rad(rotationDegrees));
        Vector2 P(float x, float y) => centre + new Vector2(x * c - y * s, x * s + y * c);
        float kx = radiusX * Kappa, ky = radiusY * Kappa;
        MoveTo(P(radiusX, 0));
        CubicTo(P(radiusX, ky), P(kx, radiusY), P(0, radiusY));
        CubicTo(P(-kx, radiusY), P(-radiusX, ky), P(-radiusX, 0));
        CubicTo(P(-radiusX, -ky), P(-kx, -radiusY), P(0, -radiusY));
        CubicTo(P(kx, -radiusY), P(radiusX, -ky), P(radiusX, 0));
        return Close();
    }

    /// <summary>Adds a rectangle whose corners are rounded with <paramref name="radius"/> (clamped to half the shorter side).</summary>
    public VectorPath AddRoundedRect(float x, float y, float width, float height, float radius)
    {
        var r = Math.Clamp(radius, 0, MathF.Min(width, height) / 2f);
        if (r <= 0)
        {
            MoveTo(x, y).LineTo(x + width, y).LineTo(x + width, y + height).LineTo(x, y + height);
            return Close();
        }
        var k = r * (1 - Kappa);
        MoveTo(x + r, y);
        LineTo(x + width - r, y);
        CubicTo(new(x + width - k, y), new(x + width, y + k), new(x + width, y + r));
        LineTo(x + width, y + height - r);
        CubicTo(new(x + width, y + height - k), new(x + width - k, y + height), new(x + width - r, y + height));
        LineTo(x + r, y + height);
        CubicTo(new(x + k, y + height), new(x, y + height - k), new(x, y + height - r));
        LineTo(x, y + r);
        CubicTo(new(x, y + k), new(x + k, y), new(x + r, y));
        return Close();
    }

    /// <summary>Adds a closed polygon through the points, in the order given.</summary>
    public VectorPath AddPolygon(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0)
        {
            return this;
        }

        MoveTo(points[0]);
        for (var i = 1; i < points.Length; i++)
        {
            LineTo(points[i]);
        }

        return Close();
    }

    /// <summary>Adds a regular polygon with a corner at <paramref name="rotationDegrees"/> (−90 puts one at the top).</summary>
    public VectorPath AddRegularPolygon(Vector2 centre, float radius, int corners, float rotationDegrees = -90)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(corners, 3);
        Span<Vector2> pts = stackalloc Vector2[corners];
        for (var i = 0; i < corners; i++)
        {
            pts[i] = centre + Polar(radius, rotationDegrees + 360f * i / corners);
        }

        return AddPolygon(pts);
    }

    /// <summary>Adds a star of <paramref name="points"/> tips alternating between the outer and inner radius.</summary>
    public VectorPath AddStar(Vector2 centre, float outerRadius, float innerRadius, int points, float rotationDegrees = -90)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(points, 2);
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            pts[i] = centre + Polar(i % 2 == 0 ? outerRadius : innerRadius, rotationDegrees + 180f * i / points);
        }

        return AddPolygon(pts);
    }

    /// <summary>
    /// Adds a smooth closed curve through every point (a Catmull-Rom spline drawn as cubic curves);
    /// <paramref name="tension"/> 1 is the usual roundness, 0 gives straight lines.
    /// </summary>
    public VectorPath AddSmoothClosed(ReadOnlySpan<Vector2> points, float tension = 1f)
    {
        var n = points.Length;
        if (n < 3)
        {
            return AddPolygon(points);
        }

        MoveTo(points[0]);
        for (var i = 0; i < n; i++)
        {
            var p0 = points[(i - 1 + n) % n];
            var p1 = points[i];
            var p2 = points[(i + 1) % n];
            var p3 = points[(i + 2) % n];
            CubicTo(p1 + (p2 - p0) * (tension / 6f), p2 - (p3 - p1) * (tension / 6f), p2);
        }
        return Close();
    }

    /// <summary>
    /// Starts a sub-path with a smooth curve through every point (Catmull-Rom, end tangents along the first and
    /// last chords); the sub-path stays open, so lines or curves may continue it.
    /// </summary>
    public VectorPath AddSmoothOpen(ReadOnlySpan<Vector2> points, float tension = 1f)
    {
        var n = points.Length;
        if (n == 0)
        {
            return this;
        }

        MoveTo(points[0]);
        if (n == 1)
        {
            return this;
        }

        for (var i = 0; i < n - 1; i++)
        {
            var p0 = points[Math.Max(i - 1, 0)];
            var p1 = points[i];
            var p2 = points[i + 1];
            var p3 = points[Math.Min(i + 2, n - 1)];
            CubicTo(p1 + (p2 - p0) * (tension / 6f), p2 - (p3 - p1) * (tension / 6f), p2);
        }
        return this;
    }

    /// <summary>Appends every sub-path of <paramref name="other"/>, moved by <paramref name="transform"/>.</summary>
    public VectorPath AddPath(VectorPath other, Matrix3x2 transform)
    {
        foreach (var c in other.commands)
        {
            switch (c.Verb)
            {
                case Verb.Move: MoveTo(Vector2.Transform(c.A, transform)); break;
                case Verb.Line: LineTo(Vector2.Transform(c.A, transform)); break;
                case Verb.Quad: QuadTo(Vector2.Transform(c.A, transform), Vector2.Transform(c.B, transform)); break;
                case Verb.Cubic: CubicTo(Vector2.Transform(c.A, transform), Vector2.Transform(c.B, transform), Vector2.Transform(c.C, transform)); break;
                case Verb.Close: Close(); break;
            }
        }
        open = false;
        return this;
    }

    public VectorPath AddPath(VectorPath other) => AddPath(other, Matrix3x2.Identity);

    /// <summary>A copy of this path moved by <paramref name="transform"/>.</summary>
    public VectorPath Transformed(Matrix3x2 transform) => new VectorPath().AddPath(this, transform);

    public static VectorPath Circle(Vector2 centre, float radius) => new VectorPath().AddCircle(centre, radius);

    public static VectorPath Circle(float x, float y, float radius) => Circle(new Vector2(x, y), radius);

    public static VectorPath Ellipse(Vector2 centre, float radiusX, float radiusY, float rotationDegrees = 0) =>
        new VectorPath().AddEllipse(centre, radiusX, radiusY, rotationDegrees);

    public static VectorPath Ellipse(float x, float y, float radiusX, float radiusY, float rotationDegrees = 0) =>
        Ellipse(new Vector2(x, y), radiusX, radiusY, rotationDegrees);

    public static VectorPath RoundedRect(float x, float y, float width, float height, float radius) =>
        new VectorPath().AddRoundedRect(x, y, width, height, radius);

    public static VectorPath Polygon(params ReadOnlySpan<Vector2> points) => new VectorPath().AddPolygon(points);

    public static VectorPath RegularPolygon(Vector2 centre, float radius, int corners, float rotationDegrees = -90) =>
        new VectorPath().AddRegularPolygon(centre, radius, corners, rotationDegrees);

    public static VectorPath Star(Vector2 centre, float outerRadius, float innerRadius, int points, float rotationDegrees = -90) =>
        new VectorPath().AddStar(centre, outerRadius, innerRadius, points, rotationDegrees);

    public static VectorPath SmoothClosed(params ReadOnlySpan<Vector2> points) => new VectorPath().AddSmoothClosed(points);

    public static VectorPath SmoothOpen(params ReadOnlySpan<Vector2> points) => new VectorPath().AddSmoothOpen(points);

    /// <summary>The point at <paramref name="radius"/> and <paramref name="degrees"/> from the origin.</summary>
    public static Vector2 Polar(float radius, float degrees)
    {
        var (s, c) = MathF.SinCos(Rad(degrees));
        return new Vector2(radius * c, radius * s);
    }

    /// <summary>
    /// The path as polylines in device space: every curve is cut into straight pieces no further than
    /// <paramref name="tolerance"/> from the true curve after <paramref name="transform"/>.
    /// </summary>
    internal List<Polyline> Flatten(Matrix3x2 transform, float tolerance)
    {
        var result = new List<Polyline>();
        List<Vector2>? points = null;
        var last = Vector2.Zero;
        void Finish(bool closed)
        {
            if (points is { Count: > 0 })
            {
                result.Add(new Polyline(points.ToArray(), closed));
            }

            points = null;
        }
        foreach (var c in commands)
        {
            switch (c.Verb)
            {
                case Verb.Move:
                    Finish(false);
                    last = Vector2.Transform(c.A, transform);
                    points = [last];
                    break;
                case Verb.Line:
                    last = Vector2.Transform(c.A, transform);
                    points!.Add(last);
                    break;
                case Verb.Quad:
                    {
                        var p1 = Vector2.Transform(c.A, transform);
                        var p2 = Vector2.Transform(c.B, transform);
                        var dd = (last - 2 * p1 + p2).Length();
                        var n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(0.25f * dd / tolerance)), 1, 256);
                        for (var i = 1; i <= n; i++)
                        {
                            var t = (float)i / n;
                            var u = 1 - t;
                            points!.Add(u * u * last + 2 * u * t * p1 + t * t * p2);
                        }
                        points![^1] = p2;
                        last = p2;
                        break;
                    }
                case Verb.Cubic:
                    {
                        var p1 = Vector2.Transform(c.A, transform);
                        var p2 = Vector2.Transform(c.B, transform);
                        var p3 = Vector2.Transform(c.C, transform);
                        var dd = MathF.Max((last - 2 * p1 + p2).Length(), (p1 - 2 * p2 + p3).Length());
                        var n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(0.75f * dd / tolerance)), 1, 256);
                        for (var i = 1; i <= n; i++)
                        {
                            var t = (float)i / n;
                            var u = 1 - t;
                            points!.Add(u * u * u * last + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3);
                        }
                        points![^1] = p3;
                        last = p3;
                        break;
                    }
                case Verb.Close:
                    Finish(true);
                    break;
            }
        }
        Finish(false);
        return result;
    }

    private void EnsureOpen()
    {
        if (!open)
        {
            MoveTo(current);
        }
    }

    internal static float Rad(float degrees) => degrees * (MathF.PI / 180f);
}

/// <summary>A run of straight pieces in device space; closed ones join the last point back to the first.</summary>
internal readonly record struct Polyline(Vector2[] Points, bool Closed);

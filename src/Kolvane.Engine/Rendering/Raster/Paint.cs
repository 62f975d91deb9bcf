using System.Numerics;

namespace Kolvane.Engine.Rendering.Raster;

/// <summary>One colour of a gradient at <paramref name="Offset"/> (0 = start, 1 = end).</summary>
public readonly record struct GradientStop(float Offset, Color Color);

/// <summary>
/// What a shape is filled with: a solid colour or a gradient. Gradient geometry is given in user coordinates and
/// follows the canvas transform in force when the shape is drawn. A <see cref="Color"/> converts to a solid paint.
/// </summary>
public abstract class Paint
{
    public static implicit operator Paint(Color color) => new SolidPaint(color);

    /// <summary>Prepares sampling in device pixels for shapes drawn with <paramref name="userToDevice"/>.</summary>
    internal abstract PaintSampler Bind(Matrix3x2 userToDevice);
}

/// <summary>A single colour.</summary>
public sealed class SolidPaint(Color color) : Paint
{
    public Color Color { get; } = color;

    internal override PaintSampler Bind(Matrix3x2 userToDevice) => new SolidSampler(Premultiplied.From(Color));

    private sealed class SolidSampler(Vector4 colour) : PaintSampler
    {
        public override bool IsSolid => true;

        public override Vector4 Sample(float x, float y) => colour;
    }
}

/// <summary>Base of the gradients: the stops as a look-up table of premultiplied colours, padded at both ends.</summary>
public abstract class Gradient : Paint
{
    private const int TableSize = 1024;
    private readonly Vector4[] table = new Vector4[TableSize];

    protected Gradient(IReadOnlyList<GradientStop> stops)
    {
        ArgumentNullException.ThrowIfNull(stops);
        if (stops.Count == 0)
        {
            throw new ArgumentException("A gradient needs at least one stop.", nameof(stops));
        }
        // Stable order by offset, so equal offsets make a hard edge in the order given.
        var sorted = stops.Select((s, i) => (s, i)).OrderBy(p => p.s.Offset).ThenBy(p => p.i).Select(p => p.s).ToArray();
        Stops = sorted;
        for (var i = 0; i < TableSize; i++)
        {
            table[i] = Interpolate(sorted, (float)i / (TableSize - 1));
        }
    }

    public IReadOnlyList<GradientStop> Stops { get; }

    /// <summary>Colour at position <paramref name="t"/> (clamped to 0..1), premultiplied.</summary>
    internal Vector4 At(float t)
    {
        if (!(t > 0))
        {
            return table[0];
        }

        if (t >= 1)
        {
            return table[TableSize - 1];
        }

        return table[(int)(t * (TableSize - 1) + 0.5f)];
    }

    private static Vector4 Interpolate(GradientStop[] stops, float t)
    {
        if (t <= stops[0].Offset)
        {
            return Premultiplied.From(stops[0].Color);
        }

        for (var i = 1; i < stops.Length; i++)
        {
            if (t > stops[i].Offset)
            {
                continue;
            }

            var a = stops[i - 1];
            var b = stops[i];
            var span = b.Offset - a.Offset;
            var f = span <= 0 ? 1f : (t - a.Offset) / span;
            // Premultiplied mixing keeps fades to transparent free of dark fringes.
            return Vector4.Lerp(Premultiplied.From(a.Color), Premultiplied.From(b.Color), f);
        }
        return Premultiplied.From(stops[^1].Color);
    }

    protected static GradientStop[] TwoStops(Color from, Color to) => [new(0, from), new(1, to)];

    private protected static Matrix3x2 DeviceToUser(Matrix3x2 userToDevice) =>
        Matrix3x2.Invert(userToDevice, out var inverse) ? inverse : new Matrix3x2(0, 0, 0, 0, 0, 0);
}

/// <summary>Colours along the line from <see cref="Start"/> to <see cref="End"/>; constant across it.</summary>
public sealed class LinearGradient : Gradient
{
    public LinearGradient(Vector2 start, Vector2 end, params IReadOnlyList<GradientStop> stops)
        : base(stops)
    {
        Start = start;
        End = end;
    }

    public LinearGradient(Vector2 start, Vector2 end, Color from, Color to)
        : this(start, end, TwoStops(from, to))
    {
    }

    public Vector2 Start { get; }

    public Vector2 End { get; }

    internal override PaintSampler Bind(Matrix3x2 userToDevice) => new Sampler(this, DeviceToUser(userToDevice));

    private sealed class Sampler(LinearGradient g, Matrix3x2 toUser) : PaintSampler
    {
        private readonly Vector2 axis = g.End - g.Start;
        private readonly float inverseLengthSquared = (g.End - g.Start).LengthSquared() is var l && l > 0 ? 1f / l : 0f;

        public override Vector4 Sample(float x, float y)
        {
            var u = Vector2.Transform(new Vector2(x, y), toUser);
            return g.At(Vector2.Dot(u - g.Start, axis) * inverseLengthSquared);
        }
    }
}

/// <summary>Colours in rings around <see cref="Centre"/>: stop 0 at the centre, stop 1 on the (elliptical) rim.</summary>
public sealed class RadialGradient : Gradient
{
    public RadialGradient(Vector2 centre, float radiusX, float radiusY, params IReadOnlyList<GradientStop> stops)
        : base(stops)
    {
        if (!(radiusX > 0) || !(radiusY > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(radiusX), "Radii must be positive.");
        }

        Centre = centre;
        RadiusX = radiusX;
        RadiusY = radiusY;
    }

    public RadialGradient(Vector2 centre, float radius, params IReadOnlyList<GradientStop> stops)
        : this(centre, radius, radius, stops)
    {
    }

    public RadialGradient(Vector2 centre, float radius, Color inner, Color outer)
        : this(centre, radius, radius, TwoStops(inner, outer))
    {
    }

    public Vector2 Centre { get; }

    public float RadiusX { get; }

    public float RadiusY { get; }

    internal override PaintSampler Bind(Matrix3x2 userToDevice) => new Sampler(this, DeviceToUser(userToDevice));

    private sealed class Sampler(RadialGradient g, Matrix3x2 toUser) : PaintSampler
    {
        private readonly Vector2 inverseRadii = new(1f / g.RadiusX, 1f / g.RadiusY);

        public override Vector4 Sample(float x, float y)
        {
            var u = (Vector2.Transform(new Vector2(x, y), toUser) - g.Centre) * inverseRadii;
            return g.At(u.Length());
        }
    }
}

/// <summary>A paint bound to one draw: colour at a device pixel centre, premultiplied.</summary>
internal abstract class PaintSampler
{
    public virtual bool IsSolid => false;

    public abstract Vector4 Sample(float x, float y);
}

internal static class Premultiplied
{
    public static Vector4 From(Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new Vector4(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }
}

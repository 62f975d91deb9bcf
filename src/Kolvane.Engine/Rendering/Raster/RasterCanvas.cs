using System.Numerics;
using Kolvane.Common.Imaging;

namespace Kolvane.Engine.Rendering.Raster;

/// <summary>How a drawn shape combines with what is already on the canvas.</summary>
public enum CompositeMode
{
    /// <summary>The shape is laid over the canvas (the usual painting).</summary>
    SourceOver = 0,

    /// <summary>The shape is laid over the canvas only where the canvas already has paint, keeping its alpha (shading).</summary>
    SourceAtop = 1,

    /// <summary>The shape erases the canvas in proportion to its alpha.</summary>
    DestinationOut = 2,
}

/// <summary>
/// A small software rasteriser: anti-aliased filled and stroked vector shapes, gradients, clipping, blurred
/// shadows and glows, composited into an RGBA image in memory. Drawing happens in user coordinates mapped to
/// pixels by <see cref="Transform"/> (pixel (x, y) covers x..x+1, y..y+1; y grows downwards). The canvas keeps
/// premultiplied float colour while drawing and hands out 8-bit straight-alpha RGBA (<see cref="Pixels"/>,
/// <see cref="ToPng"/>), the layout <see cref="IRenderBackend.CreateTexture"/> takes. Output depends only on the
/// drawing calls, never on time or threads. One canvas is not safe for use by several threads at once.
/// </summary>
public sealed class RasterCanvas
{
    /// <summary>Largest distance, in pixels, between a curve and the straight pieces that stand in for it.</summary>
    public const float Tolerance = 0.02f;

    private readonly float[] colour;
    private readonly Stack<State> saved = new();
    private byte[]? pixels;
    private float[]? clip;
    private PixelRect clipBounds;

    private readonly record struct State(Matrix3x2 Transform, float[]? Clip, PixelRect ClipBounds, CompositeMode Mode, float Opacity);

    public RasterCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > PngHeader.MaxDimension || height > PngHeader.MaxDimension)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Unsupported canvas size {width}x{height}.");
        }

        Width = width;
        Height = height;
        colour = new float[width * height * 4];
        clipBounds = Full;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Maps user coordinates to pixels for every later drawing call (paths, paints, widths, blur radii).</summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    public CompositeMode Mode { get; set; } = CompositeMode.SourceOver;

    /// <summary>Multiplies the alpha of everything drawn (0..1).</summary>
    public float Opacity { get; set; } = 1f;

    private PixelRect Full => new(0, 0, Width, Height);

    /// <summary>Mean scale of <see cref="Transform"/>: how many pixels one user unit spans.</summary>
    private float Scale => MathF.Sqrt(MathF.Abs(Transform.GetDeterminant()));

    /// <summary>8-bit RGBA with straight alpha, top row first; valid until the next drawing call.</summary>
    public ReadOnlySpan<byte> Pixels => pixels ??= Convert();

    /// <summary>A copy of <see cref="Pixels"/>.</summary>
    public byte[] ToRgba() => Pixels.ToArray();

    public byte[] ToPng() => PngEncoder.Encode(Pixels, Width, Height);

    /// <summary>The 8-bit straight-alpha colour of one pixel.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x));
        }

        var p = Pixels;
        var i = (y * Width + x) * 4;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>Remembers the transform, clip, mode and opacity until the matching <see cref="Restore"/>.</summary>
    public void Save() => saved.Push(new State(Transform, clip, clipBounds, Mode, Opacity));

    public void Restore()
    {
        if (saved.Count == 0)
        {
            throw new InvalidOperationException("Restore without a matching Save.");
        }

        var s = saved.Pop();
        Transform = s.Transform;
        clip = s.Clip;
        clipBounds = s.ClipBounds;
        Mode = s.Mode;
        Opacity = s.Opacity;
    }

    /// <summary>Moves later drawing by (dx, dy) user units.</summary>
    public void Translate(float dx, float dy) => Transform = Matrix3x2.CreateTranslation(dx, dy) * Transform;

    public void ScaleBy(float sx, float sy) => Transform = Matrix3x2.CreateScale(sx, sy) * Transform;

    /// <summary>Scales later drawing about <paramref name="centre"/> (a negative factor mirrors).</summary>
    public void ScaleBy(float sx, float sy, Vector2 centre) => Transform = Matrix3x2.CreateScale(sx, sy, centre) * Transform;

    public void Rotate(float degrees, Vector2 centre) => Transform = Matrix3x2.CreateRotation(VectorPath.Rad(degrees), centre) * Transform;

    /// <summary>Sets every pixel to <paramref name="color"/>, ignoring transform, clip and mode.</summary>
    public void Clear(Color color)
    {
        var c = Premultiplied.From(color);
        for (var i = 0; i < colour.Length; i += 4)
        {
            colour[i] = c.X;
            colour[i + 1] = c.Y;
            colour[i + 2] = c.Z;
            colour[i + 3] = c.W;
        }
        pixels = null;
    }

    public void Fill(VectorPath path, Paint paint, FillRule rule = FillRule.NonZero)
    {
        ArgumentNullException.ThrowIfNull(path);
        var lines = path.Flatten(Transform, Tolerance);
        var bounds = PixelRect.Around(lines).Intersect(clipBounds);
        if (bounds.IsEmpty)
        {
            return;
        }

        Composite(Scanline.Rasterize(lines, rule, bounds), paint, 1f);
    }

    /// <summary>
    /// Strokes every sub-path with round caps and joins; <paramref name="width"/> is in user units (a scaled or
    /// mirrored transform shapes the pen with it). Closed sub-paths join their last point to the first.
    /// </summary>
    public void Stroke(VectorPath path, float width, Paint paint)
    {
        ArgumentNullException.ThrowIfNull(path);
        var scale = Scale;
        if (!(width > 0) || !(scale > 0))
        {
            return;
        }

        var userTolerance = Tolerance / scale;
        var capsules = Stroker.Capsules(path.Flatten(Matrix3x2.Identity, userTolerance), width / 2, userTolerance);
        for (var i = 0; i < capsules.Count; i++)
        {
            var pts = capsules[i].Points;
            for (var j = 0; j < pts.Length; j++)
            {
                pts[j] = Vector2.Transform(pts[j], Transform);
            }
        }
        var bounds = PixelRect.Around(capsules).Intersect(clipBounds);
        if (bounds.IsEmpty)
        {
            return;
        }

        Composite(Scanline.Rasterize(capsules, FillRule.NonZero, bounds), paint, 1f);
    }

    public void FillCircle(Vector2 centre, float radius, Paint paint) => Fill(VectorPath.Circle(centre, radius), paint);

    public void FillEllipse(Vector2 centre, float radiusX, float radiusY, Paint paint, float rotationDegrees = 0) =>
        Fill(VectorPath.Ellipse(centre, radiusX, radiusY, rotationDegrees), paint);

    public void FillRoundedRect(float x, float y, float width, float height, float radius, Paint paint) =>
        Fill(VectorPath.RoundedRect(x, y, width, height, radius), paint);

    public void FillPolygon(ReadOnlySpan<Vector2> points, Paint paint, FillRule rule = FillRule.NonZero) =>
        Fill(VectorPath.Polygon(points), paint, rule);

    public void StrokeLine(Vector2 from, Vector2 to, float width, Paint paint) =>
        Stroke(new VectorPath().MoveTo(from).LineTo(to), width, paint);

    public void StrokePolyline(ReadOnlySpan<Vector2> points, float width, Paint paint, bool closed = false)
    {
        if (points.Length == 0)
        {
            return;
        }

        var path = new VectorPath().MoveTo(points[0]);
        for (var i = 1; i < points.Length; i++)
        {
            path.LineTo(points[i]);
        }

        if (closed)
        {
            path.Close();
        }

        Stroke(path, width, paint);
    }

    /// <summary>Strokes a circular arc from <paramref name="startDegrees"/> over <paramref name="sweepDegrees"/>.</summary>
    public void StrokeArc(Vector2 centre, float radius, float startDegrees, float sweepDegrees, float width, Paint paint) =>
        Stroke(new VectorPath().ArcTo(centre, radius, radius, startDegrees, sweepDegrees), width, paint);

    /// <summary>
    /// A soft shadow: the shape's coverage moved by <paramref name="offset"/>, blurred with a Gaussian of standard
    /// deviation <paramref name="blur"/> (user units), filled with <paramref name="color"/>.
    /// </summary>
    public void FillShadow(VectorPath path, Color color, float blur, Vector2 offset, FillRule rule = FillRule.NonZero) =>
        FillBlurred(path, color, blur, offset, 1f, rule);

    /// <summary>
    /// A glow around (and under) the shape: its blurred coverage times <paramref name="strength"/>, capped at 1,
    /// filled with <paramref name="color"/>. Draw the shape itself afterwards.
    /// </summary>
    public void FillGlow(VectorPath path, Color color, float radius, float strength = 1f, FillRule rule = FillRule.NonZero) =>
        FillBlurred(path, color, radius, Vector2.Zero, strength, rule);

    /// <summary>Limits later drawing to the inside of the shape (intersected with any clip already set).</summary>
    public void ClipTo(VectorPath path, FillRule rule = FillRule.NonZero)
    {
        ArgumentNullException.ThrowIfNull(path);
        var lines = path.Flatten(Transform, Tolerance);
        var bounds = PixelRect.Around(lines).Intersect(clipBounds);
        var next = new float[Width * Height];
        if (!bounds.IsEmpty)
        {
            var mask = Scanline.Rasterize(lines, rule, bounds);
            for (var y = bounds.Y; y < bounds.Bottom; y++)
            {
                for (var x = bounds.X; x < bounds.Right; x++)
                {
                    var i = y * Width + x;
                    next[i] = mask[x, y] * (clip is null ? 1f : clip[i]);
                }
            }
        }
        clip = next;
        clipBounds = bounds;
    }

    /// <summary>
    /// Lays <paramref name="image"/> over this canvas with its top-left pixel at (x, y) in pixels, ignoring the
    /// transform; the clip, mode and opacity apply.
    /// </summary>
    public void DrawImage(RasterCanvas image, int x, int y, float opacity = 1f)
    {
        ArgumentNullException.ThrowIfNull(image);
        var area = new PixelRect(x, y, image.Width, image.Height).Intersect(clipBounds);
        if (area.IsEmpty)
        {
            return;
        }

        var gain = Math.Clamp(opacity * Opacity, 0f, 1f);
        for (var py = area.Y; py < area.Bottom; py++)
        {
            for (var px = area.X; px < area.Right; px++)
            {
                var s = ((py - y) * image.Width + (px - x)) * 4;
                var src = new Vector4(image.colour[s], image.colour[s + 1], image.colour[s + 2], image.colour[s + 3]);
                Blend(py * Width + px, src, gain * (clip is null ? 1f : clip[py * Width + px]));
            }
        }
        pixels = null;
    }

    /// <summary>
    /// A soft shadow or glow of a whole image: the alpha of <paramref name="image"/> placed at pixel (x, y), blurred
    /// with a Gaussian of <paramref name="blurPixels"/>, times <paramref name="strength"/> (capped at 1), filled with
    /// <paramref name="color"/>. Pixel units, ignoring the transform, like <see cref="DrawImage"/>.
    /// </summary>
    public void DrawImageShadow(RasterCanvas image, int x, int y, Color color, float blurPixels, float strength = 1f)
    {
        ArgumentNullException.ThrowIfNull(image);
        var reach = Blur.Reach(blurPixels);
        var bounds = new PixelRect(x, y, image.Width, image.Height).Inflate(reach).Intersect(clipBounds.Inflate(reach));
        if (bounds.IsEmpty)
        {
            return;
        }

        var mask = new CoverageMask(bounds);
        var values = mask.Values;
        for (var py = Math.Max(bounds.Y, y); py < Math.Min(bounds.Bottom, y + image.Height); py++)
        {
            for (var px = Math.Max(bounds.X, x); px < Math.Min(bounds.Right, x + image.Width); px++)
            {
                values[(py - bounds.Y) * bounds.Width + (px - bounds.X)] = image.colour[((py - y) * image.Width + (px - x)) * 4 + 3];
            }
        }
        Blur.Apply(values, bounds.Width, bounds.Height, blurPixels);
        if (strength != 1f)
        {
            for (var i = 0; i < values.Length; i++)
            {
                values[i] = MathF.Min(1f, values[i] * strength);
            }
        }
        var saved = Transform;
        Transform = Matrix3x2.Identity;
        Composite(mask, color, 1f);
        Transform = saved;
    }

    private void FillBlurred(VectorPath path, Color color, float blur, Vector2 offset, float gain, FillRule rule)
    {
        ArgumentNullException.ThrowIfNull(path);
        var sigma = blur * Scale;
        var shift = Vector2.TransformNormal(offset, Transform);
        var lines = path.Flatten(Transform * Matrix3x2.CreateTranslation(shift), Tolerance);
        var reach = Blur.Reach(sigma);
        // Parts of the shape outside the canvas still spread light into it, so the mask may reach past the edges.
        var bounds = PixelRect.Around(lines).Inflate(reach).Intersect(clipBounds.Inflate(reach));
        if (bounds.IsEmpty)
        {
            return;
        }

        var mask = Scanline.Rasterize(lines, rule, bounds);
        Blur.Apply(mask.Values, bounds.Width, bounds.Height, sigma);
        if (gain != 1f)
        {
            var v = mask.Values;
            for (var i = 0; i < v.Length; i++)
            {
                v[i] = MathF.Min(1f, v[i] * gain);
            }
        }
        Composite(mask, color, 1f);
    }

    private void Composite(CoverageMask mask, Paint paint, float gain)
    {
        var area = mask.Bounds.Intersect(clipBounds).Intersect(Full);
        if (area.IsEmpty)
        {
            return;
        }

        var sampler = paint.Bind(Transform);
        var solid = sampler.IsSolid ? sampler.Sample(0, 0) : default;
        var alpha = Math.Clamp(gain * Opacity, 0f, 1f);
        var values = mask.Values;
        var mw = mask.Bounds.Width;
        for (var y = area.Y; y < area.Bottom; y++)
        {
            var rowStart = (y - mask.Bounds.Y) * mw - mask.Bounds.X;
            for (var x = area.X; x < area.Right; x++)
            {
                var coverage = values[rowStart + x];
                if (coverage <= 0f)
                {
                    continue;
                }

                var i = y * Width + x;
                var a = coverage * alpha * (clip is null ? 1f : clip[i]);
                if (a <= 0f)
                {
                    continue;
                }

                Blend(i, sampler.IsSolid ? solid : sampler.Sample(x + 0.5f, y + 0.5f), a);
            }
        }
        pixels = null;
    }

    /// <summary>Combines premultiplied <paramref name="src"/>, scaled by <paramref name="a"/>, into pixel <paramref name="i"/>.</summary>
    private void Blend(int i, Vector4 src, float a)
    {
        var o = i * 4;
        var s = src * a;
        var dstA = colour[o + 3];
        switch (Mode)
        {
            case CompositeMode.SourceOver:
                {
                    var k = 1f - s.W;
                    colour[o] = s.X + colour[o] * k;
                    colour[o + 1] = s.Y + colour[o + 1] * k;
                    colour[o + 2] = s.Z + colour[o + 2] * k;
                    colour[o + 3] = s.W + dstA * k;
                    break;
                }
            case CompositeMode.SourceAtop:
                {
                    var k = 1f - s.W;
                    colour[o] = s.X * dstA + colour[o] * k;
                    colour[o + 1] = s.Y * dstA + colour[o + 1] * k;
                    colour[o + 2] = s.Z * dstA + colour[o + 2] * k;
                    break;
                }
            case CompositeMode.DestinationOut:
                {
                    var k = 1f - s.W;
                    colour[o] *= k;
                    colour[o + 1] *= k;
                    colour[o + 2] *= k;
                    colour[o + 3] = dstA * k;
                    break;
                }
        }
    }

    private byte[] Convert()
    {
        var result = new byte[Width * Height * 4];
        for (var i = 0; i < colour.Length; i += 4)
        {
            var a = colour[i + 3];
            if (a <= 0f)
            {
                continue;
            }

            var inverse = 1f / a;
            result[i] = ToByte(colour[i] * inverse);
            result[i + 1] = ToByte(colour[i + 1] * inverse);
            result[i + 2] = ToByte(colour[i + 2] * inverse);
            result[i + 3] = ToByte(a);
        }
        return result;
    }

    private static byte ToByte(float v) => v >= 1f ? (byte)255 : v <= 0f ? (byte)0 : (byte)(v * 255f + 0.5f);
}

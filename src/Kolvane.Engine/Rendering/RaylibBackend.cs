/*
 * Turns a frame's DrawList into Raylib and Rlgl calls. Render starts the frame for the atlas
 * caches, clears the window, sets the canvas clip, then handles the commands in list order, so
 * later ones cover earlier ones. Shapes go through one shared Tessellator, whose points and
 * normals Fill and Ring turn into triangles. Textures are looked up by a handle that CreateTexture
 * or CreateTextureFromPng returned earlier, and text picks an atlas and places glyphs one at a
 * time. Clips form a stack that Render resets. Dispose releases the textures and atlases, after
 * which creating textures or rendering throws.
 */
using System.Numerics;
using Kolvane.Engine.Hosting;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kolvane.Engine.Rendering;

/// <summary>
/// Draws a <see cref="DrawList"/> into the open Raylib window. Shapes are tessellated here (rounded rects with
/// outlines, rotation, gradients, sectors) and sent as triangles; text is drawn glyph by glyph at the positions the
/// shared <see cref="TextMeasurer"/> gives, from font atlases rasterised at the on-screen pixel size. Everything
/// passes through the viewport (canvas × Scale + Offset) and is clipped to the canvas, so letterbox bars keep the
/// clear colour. Must be used on the thread that opened the window, between BeginDrawing and EndDrawing.
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend
{
    /// <summary>
    /// Handed to each cache separately, so regular, bold and their fallbacks do not compete for one
    /// shared limit.
    /// </summary>
    private const int MaxAtlasesPerFace = 10;

    private readonly TextMeasurer measurer;
    /// <summary>
    /// Its buffers are overwritten by the next shape, so spans taken from it must be used up before
    /// another outline is built.
    /// </summary>
    private readonly Tessellator tess = new();
    /// <summary>
    /// Keyed by the handle id from nextTextureId, not by the GPU id, because the driver may hand
    /// out a GPU id again after an unload.
    /// </summary>
    private readonly Dictionary<int, Texture2D> textures = new();
    private readonly FontAtlasCache regularAtlases;
    private readonly FontAtlasCache boldAtlases;
    // The system faces that draw what the shipped faces lack (null without a fallback).
    private readonly FontAtlasCache? regularFallbackAtlases;
    private readonly FontAtlasCache? boldFallbackAtlases;
    /// <summary>
    /// The clip stack in window pixels. Entry 0 is the canvas, entry clipDepth is the active clip,
    /// and every pushed entry is already intersected with the one below it.
    /// </summary>
    private ClipRect[] clips = new ClipRect[16];
    private int clipDepth;
    private int nextTextureId;
    private long frame;
    private bool disposed;

    private readonly record struct ClipRect(int X, int Y, int W, int H)
    {
        /// <summary>
        /// Works on edges rather than sizes. Disjoint rectangles give a zero size instead of a
        /// negative one: X 0, W 100 against X 150, W 50 has left edge 150 and right edge 100, so
        /// the width becomes 0.
        /// </summary>
        public ClipRect Intersect(ClipRect o)
        {
            var x = Math.Max(X, o.X);
            var y = Math.Max(Y, o.Y);
            var r = Math.Min(X + W, o.X + o.W);
            var b = Math.Min(Y + H, o.Y + o.H);
            return new ClipRect(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
        }
    }

    public RaylibBackend() : this(FontSet.System)
    {
    }

    public RaylibBackend(FontSet fonts)
    {
        measurer = new TextMeasurer(fonts);
        regularAtlases = new FontAtlasCache(fonts.Regular, MaxAtlasesPerFace);
        boldAtlases = new FontAtlasCache(fonts.Bold, MaxAtlasesPerFace);
        if (fonts.Regular.Fallback is { } rf)
        {
            regularFallbackAtlases = new FontAtlasCache(rf, MaxAtlasesPerFace);
        }

        if (fonts.Bold.Fallback is { } bf)
        {
            boldFallbackAtlases = new FontAtlasCache(bf, MaxAtlasesPerFace);
        }
    }

    public TextMeasurer Measurer => measurer;

    /// <summary>Changes whenever a texture is created or destroyed (a new texture may reuse an old one's id).</summary>
    public long TextureVersion { get; private set; }

    /// <summary>Font atlases currently loaded (all faces and sizes).</summary>
    public int LoadedAtlases => regularAtlases.Count + boldAtlases.Count + (regularFallbackAtlases?.Count ?? 0) + (boldFallbackAtlases?.Count ?? 0);

    public FontHandle DefaultFont(bool bold) => measurer.DefaultFont(bold);

    public float Advance(FontHandle font, char c, float fontSize) => measurer.Advance(font, c, fontSize);

    public float LineHeight(FontHandle font, float fontSize) => measurer.LineHeight(font, fontSize);

    public Vector2 Measure(FontHandle font, ReadOnlySpan<char> text, float fontSize, float spacing = 0) =>
        measurer.Measure(font, text, fontSize, spacing);

    /// <summary>
    /// Takes tightly packed rows of four bytes per pixel, so a 2x3 image needs exactly 24 bytes.
    /// Needs an open window because the pixels are uploaded at once.
    /// </summary>
    public TextureHandle CreateTexture(ReadOnlySpan<byte> rgba, int width, int height)
    {
        RequireWindow();
        if (width <= 0 || height <= 0 || width > PngHeader.MaxDimension || height > PngHeader.MaxDimension)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Unsupported texture size {width}x{height}");
        }

        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}", nameof(rgba));
        }

        Texture2D texture;
        // The image only borrows the caller's memory, so the span stays pinned until the upload
        // returns, and UnloadImage must not be called on it, since Raylib did not allocate those
        // pixels.
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        return Register(texture);
    }

    public TextureHandle CreateTextureFromPng(ReadOnlySpan<byte> png)
    {
        // The size it returns is not used here; the call runs ahead of the window check and the
        // decoding, so an exception from it comes before Raylib sees the data.
        PngHeader.ReadSize(png);
        RequireWindow();
        var image = Raylib.LoadImageFromMemory(".png", png.ToArray());
        // Raylib reports a failed decode through an empty image rather than an exception, so it is
        // turned into one here.
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            throw new FormatException("The PNG image could not be decoded.");
        }

        // The decoded pixels belong to Raylib and are no longer needed once uploaded. The finally
        // block frees them even when Register throws.
        try
        {
            return Register(Raylib.LoadTextureFromImage(image));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Does nothing for an unknown or already destroyed handle, or after Dispose, so a repeated
    /// call is harmless and does not change TextureVersion.
    /// </summary>
    public void DestroyTexture(TextureHandle texture)
    {
        if (disposed || !textures.Remove(texture.Id, out var t))
        {
            return;
        }

        TextureVersion++;
        // Quads queued earlier in the frame may still refer to this texture, so the batch is drawn
        // before the texture is deleted.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(t);
    }

    public void Render(DrawList list, Viewport viewport, Color clear)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        frame++;
        regularAtlases.BeginFrame(frame);
        boldAtlases.BeginFrame(frame);
        regularFallbackAtlases?.BeginFrame(frame);
        boldFallbackAtlases?.BeginFrame(frame);
        // The triangles built here can wind either way, for example with a negative sweep, and
        // culling would drop those facing away.
        Rlgl.DisableBackfaceCulling();
        // Cleared before the first scissor is set, so the colour also reaches the letterbox bars.
        Raylib.ClearBackground(ToRaylib(clear));

        // Everything is clipped to the canvas: the letterbox bars stay in the clear colour.
        var canvas = new ClipRect(
            (int)MathF.Round(viewport.OffsetX), (int)MathF.Round(viewport.OffsetY),
            (int)MathF.Round(viewport.CanvasWidth * viewport.Scale), (int)MathF.Round(viewport.CanvasHeight * viewport.Scale))
            .Intersect(new ClipRect(0, 0, viewport.WindowWidth, viewport.WindowHeight));
        // Restarting the stack here means that a PushClip left open by the previous list cannot
        // leak into this frame.
        clipDepth = 0;
        clips[0] = canvas;
        ApplyClip();

        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Rect: DrawRect(in c, in viewport); break;
                case DrawKind.Gradient: DrawGradient(in c, in viewport); break;
                case DrawKind.CircleSector: DrawSector(in c, in viewport); break;
                case DrawKind.Texture: DrawTexture(in c, in viewport); break;
                case DrawKind.Text: DrawText(in c, in viewport); break;
                case DrawKind.PushClip: PushClip(in c, in viewport); break;
                case DrawKind.PopClip: PopClip(); break;
            }
        }

        // Ending scissor mode also draws the pending batch. It must come before culling is
        // switched back on, or the last triangles would be drawn with culling active.
        Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        // Once the window is closed its graphics context is gone and GPU objects can no longer be
        // unloaded, so then only the bookkeeping is cleared. The caches get the same flag.
        var window = Raylib.IsWindowReady();
        if (window)
        {
            Rlgl.DrawRenderBatchActive();
        }

        foreach (var t in textures.Values)
        {
            if (window)
            {
                Raylib.UnloadTexture(t);
            }
        }
        textures.Clear();
        regularAtlases.Dispose(window);
        boldAtlases.Dispose(window);
        regularFallbackAtlases?.Dispose(window);
        boldFallbackAtlases?.Dispose(window);
    }

    // ----- shapes -----

    /// <summary>Half the width of the soft edge drawn around shapes, in pixels (edges stay smooth without MSAA).</summary>
    private const float Fringe = 0.5f;

    /// <summary>The colour of a shape at a point: solid, or a two-colour gradient over a box.</summary>
    private readonly struct Paint(Color from, Color to, bool gradient, bool vertical, float x, float y, float w, float h)
    {
        /// <summary>
        /// The box is ignored for a solid paint, because At returns before it divides by the width
        /// or height.
        /// </summary>
        public static Paint Solid(Color c) => new(c, c, false, false, 0, 0, 1, 1);

        /// <summary>
        /// Takes a point in the same window pixels as the box. With x = 100 and w = 200, a
        /// horizontal gradient at p.X = 150 gives t = 0.25, a quarter of the way from the first
        /// colour to the second.
        /// </summary>
        public RColor At(Vector2 p)
        {
            if (!gradient)
            {
                return ToRaylib(from);
            }

            var t = vertical ? (p.Y - y) / h : (p.X - x) / w;
            return ToRaylib(Color.Lerp(from, to, t));
        }
    }

    private void DrawRect(in DrawCommand c, in Viewport v)
    {
        var s = v.Scale;
        var x = c.Rect.X * s + v.OffsetX;
        var y = c.Rect.Y * s + v.OffsetY;
        var w = c.Rect.Width * s;
        var h = c.Rect.Height * s;
        // Written as a negated test so that NaN sizes are rejected along with zero and negative
        // ones.
        if (!(w > 0 && h > 0))
        {
            return;
        }

        // Limited to half the shorter side, where the ends become semicircles: a 40x20 rectangle
        // gets a radius of at most 10.
        var radius = MathF.Max(0, MathF.Min(c.CornerRadius * s, MathF.Min(w, h) / 2f));
        var outline = MathF.Min(MathF.Max(0, c.OutlineWidth * s), MathF.Min(w, h) / 2f);
        var fill = c.Color;
        var hasOutline = outline > 0 && c.Color2.A > 0;

        // Plain rectangles take the pixel-snapped path. Shapes with a radius, a rotation or a
        // visible outline are tessellated instead and keep their fractional position.
        if (radius == 0 && c.Rotation == 0 && !hasOutline)
        {
            if (fill.A > 0)
            {
                AxisAlignedRect(x, y, w, h, fill);
            }

            return;
        }

        // Square, unrotated edges stay hard; a soft fringe would only blur them. Curves and
        // slanted edges need it.
        var smooth = radius > 0 || c.Rotation != 0;
        // A radius of 10 gives a step of about 0.4 radians, so 4 segments per quarter and 20
        // points in all. The cap of 32 segments keeps four corners within the 132 points the
        // buffers start with.
        var segments = Tessellator.CornerSegments(radius);
        var center = new Vector2(x + w / 2f, y + h / 2f);
        if (!hasOutline)
        {
            var n = tess.RoundedRect(x, y, w, h, radius, segments, intoInner: false);
            // Rotation comes before ComputeNormals, because the normals are derived from the
            // points as they stand in the buffer.
            tess.Rotate(false, n, center, c.Rotation);
            tess.ComputeNormals(false, n);
            Fill(center, tess.Outer(n), tess.OuterNormals(n), Paint.Solid(fill), smooth);
            return;
        }

        // The outline lies inside the rectangle; the fill covers what is inside the outline.
        var count = tess.RoundedRect(x, y, w, h, radius, segments, intoInner: false);
        // Uses the outer outline's segment count, not one for its own radius, so that both have
        // the same number of points and Ring can pair them. If the outline is wider than the
        // radius, the inner radius is clamped to 0 and each arc collapses onto its corner, still
        // with all its points.
        tess.RoundedRect(x + outline, y + outline, w - 2 * outline, h - 2 * outline, radius - outline, segments, intoInner: true);
        tess.Rotate(false, count, center, c.Rotation);
        tess.Rotate(true, count, center, c.Rotation);
        tess.ComputeNormals(false, count);
        tess.ComputeNormals(true, count);
        // An outline that takes up the whole shorter side leaves nothing to fill. For 40x20 with a
        // requested outline of 15, the width is clamped to 10, the inner height is 0 and only the
        // band is drawn.
        if (fill.A > 0 && w > 2 * outline && h > 2 * outline)
        {
            Fill(center, tess.Inner(count), tess.InnerNormals(count), Paint.Solid(fill), smooth, underOutline: true);
        }

        // Drawn after the fill so that the band covers the half pixel by which the fill reaches
        // under it.
        Ring(tess.Outer(count), tess.OuterNormals(count), tess.Inner(count), tess.InnerNormals(count), ToRaylib(c.Color2), smooth);
    }

    /// <summary>
    /// A plain rectangle with its edges on whole pixels (crisp). A side thinner than a pixel is drawn one pixel wide
    /// with its alpha scaled by its width, so hairlines neither vanish nor flicker between 0 and 1 pixel.
    /// </summary>
    private static void AxisAlignedRect(float x, float y, float w, float h, Color fill)
    {
        // Rounds both edges instead of position and size, so rectangles that share an edge meet
        // without a gap or an overlap.
        var x0 = MathF.Round(x);
        var x1 = MathF.Round(x + w);
        var y0 = MathF.Round(y);
        var y1 = MathF.Round(y + h);
        var alpha = fill.A;
        // With x = 10.1 and w = 0.3 both edges round to 10, so column 10 is drawn at 0.3 of the
        // alpha. Halves round to even, so x = 1.5 with w = 1 also collapses; the Min then keeps
        // the full alpha.
        if (x1 - x0 < 1)
        {
            alpha *= MathF.Min(1f, w);
            x0 = MathF.Floor(x + w / 2f);
            x1 = x0 + 1;
        }
        if (y1 - y0 < 1)
        {
            alpha *= MathF.Min(1f, h);
            y0 = MathF.Floor(y + h / 2f);
            y1 = y0 + 1;
        }
        Raylib.DrawRectangleRec(new Rectangle(x0, y0, x1 - x0, y1 - y0), ToRaylib(fill.WithAlpha(alpha)));
    }

    private void DrawGradient(in DrawCommand c, in Viewport v)
    {
        var s = v.Scale;
        var x = c.Rect.X * s + v.OffsetX;
        var y = c.Rect.Y * s + v.OffsetY;
        var w = c.Rect.Width * s;
        var h = c.Rect.Height * s;
        if (!(w > 0 && h > 0))
        {
            return;
        }

        var radius = MathF.Max(0, MathF.Min(c.CornerRadius * s, MathF.Min(w, h) / 2f));
        var n = tess.RoundedRect(x, y, w, h, radius, Tessellator.CornerSegments(radius), intoInner: false);
        tess.ComputeNormals(false, n);
        // The box is the scaled rectangle, in the same space as the tessellated points, so the
        // colours run across the shape wherever it lies on screen.
        var paint = new Paint(c.Color, c.Color2, true, c.Vertical, x, y, w, h);
        Fill(new Vector2(x + w / 2f, y + h / 2f), tess.Outer(n), tess.OuterNormals(n), paint, smooth: radius > 0);
    }

    private void DrawSector(in DrawCommand c, in Viewport v)
    {
        var s = v.Scale;
        var center = new Vector2(c.Center.X * s + v.OffsetX, c.Center.Y * s + v.OffsetY);
        var radius = c.Radius * s;
        if (!(radius > 0) || c.SweepAngle == 0 || c.Color.A <= 0)
        {
            return;
        }

        // The angles are not affected by the viewport; only centre and radius are scaled. Seen
        // from the circle's centre the outline is star-shaped even for sweeps above 180 degrees,
        // as Fill requires. The spans are fetched after both calls because these may replace the
        // buffers with larger ones.
        var n = tess.Sector(center, radius, c.StartAngle, c.SweepAngle);
        tess.ComputeNormals(false, n);
        Fill(center, tess.Outer(n), tess.OuterNormals(n), Paint.Solid(c.Color), smooth: true);
    }

    /// <summary>
    /// Fills an outline that is star-shaped around <paramref name="center"/>. When smooth, the edge fades over one
    /// pixel: a solid fan inset by half a pixel plus a strip fading to transparent half a pixel outside.
    /// Under an outline (<paramref name="underOutline"/>) the fill has no soft edge of its own and reaches half a
    /// pixel under the band, so the band's soft inner edge always has the fill beneath it.
    /// </summary>
    private static void Fill(Vector2 center, ReadOnlySpan<Vector2> pts, ReadOnlySpan<Vector2> normals, Paint paint, bool smooth, bool underOutline = false)
    {
        var n = pts.Length;
        if (n < 3)
        {
            return;
        }

        // A positive inset pulls the solid part in to make room for the fading strip; a negative
        // one pushes it out beneath the outline's band.
        var inset = !smooth ? 0f : underOutline ? -Fringe : Fringe;
        // Nine vertices per point: three for the fan triangle and six for the fringe quad.
        // Reserving them first lets Rlgl flush beforehand instead of overflowing the batch in the
        // middle of the shape.
        Rlgl.CheckRenderBatchLimit(n * 9);
        BeginTriangles();
        var centerColor = paint.At(center);
        for (var i = 0; i < n; i++)
        {
            var j = i + 1 == n ? 0 : i + 1;
            var a = pts[i] - normals[i] * inset;
            var b = pts[j] - normals[j] * inset;
            Vertex(center, centerColor);
            Vertex(a, paint.At(a));
            Vertex(b, paint.At(b));
        }
        if (smooth && !underOutline)
        {
            for (var i = 0; i < n; i++)
            {
                var j = i + 1 == n ? 0 : i + 1;
                var ai = pts[i] - normals[i] * Fringe;
                var bi = pts[j] - normals[j] * Fringe;
                var ao = pts[i] + normals[i] * Fringe;
                var bo = pts[j] + normals[j] * Fringe;
                var ca = paint.At(ai);
                var cb = paint.At(bi);
                // The outer corners keep the inner colour and only lose alpha, so the edge does
                // not darken as it fades.
                Quad(ai, ca, bi, cb, bo, Transparent(cb), ao, Transparent(ca));
            }
        }
        EndTriangles();
    }

    /// <summary>The band between two outlines built point for point, with soft outer and inner edges when smooth.</summary>
    private static void Ring(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> outerN, ReadOnlySpan<Vector2> inner, ReadOnlySpan<Vector2> innerN, RColor color, bool smooth)
    {
        var n = outer.Length;
        var f = smooth ? Fringe : 0f;
        var clear = Transparent(color);
        // Up to three quads of six vertices per point: the solid band, the outer fringe and the
        // inner fringe.
        Rlgl.CheckRenderBatchLimit(n * 18);
        BeginTriangles();
        for (var i = 0; i < n; i++)
        {
            var j = i + 1 == n ? 0 : i + 1;
            var oi = outer[i] - outerN[i] * f;
            var oj = outer[j] - outerN[j] * f;
            // Inner normals point away from the shape's centre, so adding them moves into the
            // band. The solid part thus shrinks by half a pixel on both sides, and the fringes
            // take up that space.
            var ii = inner[i] + innerN[i] * f;
            var ij = inner[j] + innerN[j] * f;
            Quad(oi, color, oj, color, ij, color, ii, color);
            if (!smooth)
            {
                continue;
            }

            Quad(outer[i] + outerN[i] * f, clear, outer[j] + outerN[j] * f, clear, oj, color, oi, color);
            Quad(ii, color, ij, color, inner[j] - innerN[j] * f, clear, inner[i] - innerN[i] * f, clear);
        }
        EndTriangles();
    }

    private static RColor Transparent(RColor c) => new(c.R, c.G, c.B, (byte)0);

    /// <summary>
    /// Corners are given in order around the quad, which is split along the diagonal from a to c.
    /// </summary>
    private static void Quad(Vector2 a, RColor ca, Vector2 b, RColor cb, Vector2 c, RColor cc, Vector2 d, RColor cd)
    {
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(c, cc);
        Vertex(a, ca);
        Vertex(c, cc);
        Vertex(d, cd);
    }

    private static void BeginTriangles()
    {
        // Rlgl multiplies vertex colours by the bound texture. The default one is plain white, so
        // the colours come out unchanged, and one texture coordinate serves all the vertices.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.TexCoord2f(0, 0);
    }

    private static void EndTriangles()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, RColor c)
    {
        // Rlgl attaches the current colour to a vertex when it is added, so the colour has to be
        // set first.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ----- textures -----

    private void DrawTexture(in DrawCommand c, in Viewport v)
    {
        // A command whose texture has been destroyed since the list was built is skipped.
        if (!textures.TryGetValue(c.Texture.Id, out var texture))
        {
            return;
        }

        var s = v.Scale;
        var w = c.Rect.Width * s;
        var h = c.Rect.Height * s;
        if (!(w > 0 && h > 0))
        {
            return;
        }

        // A source with zero width or height means the whole texture. Negative sizes are passed
        // on, and Raylib mirrors the image for them.
        var source = c.Source.Width != 0 && c.Source.Height != 0
            ? new Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height)
            : new Rectangle(0, 0, texture.Width, texture.Height);
        // The destination is placed by its centre, with half the size as origin, so that Raylib
        // rotates the image about its middle.
        var cx = (c.Rect.X + c.Rect.Width / 2f) * s + v.OffsetX;
        var cy = (c.Rect.Y + c.Rect.Height / 2f) * s + v.OffsetY;
        Raylib.DrawTexturePro(texture, source, new Rectangle(cx, cy, w, h), new Vector2(w / 2f, h / 2f), c.Rotation, ToRaylib(c.Color));
    }

    private TextureHandle Register(Texture2D texture)
    {
        // Raylib signals a failed upload with id 0.
        if (texture.Id == 0)
        {
            throw new InvalidOperationException("The GPU refused the texture.");
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        // Counting up before use makes 1 the first id, and the ids of destroyed textures are not
        // given out again.
        var handle = new TextureHandle(++nextTextureId, texture.Width, texture.Height);
        textures[handle.Id] = texture;
        TextureVersion++;
        return handle;
    }

    // ----- text -----

    private void DrawText(in DrawCommand c, in Viewport v)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text) || !(c.FontSize > 0) || c.Color.A <= 0)
        {
            return;
        }

        var face = measurer.Fonts.Get(c.Font);
        var cache = face.Handle.Id == FontSet.BoldId ? boldAtlases : regularAtlases;
        var m = face.Metrics;
        var s = v.Scale;
        var emPx = c.FontSize * s;
        var atlas = cache.For(emPx, text);
        if (atlas is null)
        {
            return;
        }

        var unitsToCanvas = c.FontSize / m.UnitsPerEm;
        // Scale from atlas pixels to window pixels: the wanted ascender-to-descender height over
        // the height the atlas was made at. With 20 pixels per em, 2000 units per em, ascender
        // 1900 and descender -500, the height is 24 pixels; an atlas of height 24 gives k = 1.
        var k = emPx * (m.Ascender - m.Descender) / m.UnitsPerEm / atlas.PixelHeight;
        // Half the line gap goes above the ascender. Rounding once for the whole text puts all its
        // glyphs on the same pixel row.
        var baseline = MathF.Round((c.Rect.Y + (m.Ascender + m.LineGap / 2f) * unitsToCanvas) * s + v.OffsetY);
        var tint = ToRaylib(c.Color);
        FontAtlas? fallback = null;
        var fallbackK = 0f;
        var units = 0L;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            // The pen is worked out afresh from the summed font units, not by adding rounded pixel
            // widths, so rounding errors do not pile up along the text. Character i has i spacings
            // before it.
            var penX = (c.Rect.X + units * unitsToCanvas + c.Spacing * i) * s + v.OffsetX;
            // Added before the skip below, so that spaces still move the pen.
            units += m.AdvanceUnits(ch);
            if (ch == ' ' || char.IsControl(ch) || char.IsSurrogate(ch))
            {
                continue;
            }

            if (face.For(ch) is { } other && other != face)
            {
                // A character the shipped face lacks: drawn from the system face, on the same baseline.
                if (fallback is null)
                {
                    var fallbackCache = face.Handle.Id == FontSet.BoldId ? boldFallbackAtlases : regularFallbackAtlases;
                    fallback = fallbackCache?.For(emPx, text);
                    if (fallback is null)
                    {
                        continue;
                    }

                    var fm = other.OwnMetrics;
                    // Uses the fallback face's own metrics, because its height and units per em
                    // can differ from those of the main face.
                    fallbackK = emPx * (fm.Ascender - fm.Descender) / fm.UnitsPerEm / fallback.PixelHeight;
                }
                DrawGlyph(fallback, fallbackK, ch, penX, baseline, tint);
                continue;
            }
            DrawGlyph(atlas, k, ch, penX, baseline, tint);
        }
    }

    private static void DrawGlyph(FontAtlas atlas, float k, char ch, float penX, float baseline, Raylib_cs.Color tint)
    {
        // A character without an entry in the atlas leaves a gap, since the caller has already
        // advanced the pen.
        if (!atlas.Index.TryGetValue(ch, out var g))
        {
            return;
        }

        var font = atlas.Font;
        var pad = font.GlyphPadding;
        var rec = font.Recs[g];
        var glyph = font.Glyphs[g];
        if (rec.Width <= 0 || rec.Height <= 0)
        {
            return;
        }

        // The source is widened by the atlas padding, and the destination is shifted back by the
        // same amount so the glyph stays in place. With a width of 10, padding 4 and k = 0.5, the
        // 18 source pixels become 9 on screen, starting 2 pixels further left.
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dest = new Rectangle(
            MathF.Round(penX) + (glyph.OffsetX - pad) * k,
            baseline + (glyph.OffsetY - atlas.BaselineInAtlas - pad) * k,
            source.Width * k,
            source.Height * k);
        Raylib.DrawTexturePro(font.Texture, source, dest, Vector2.Zero, 0, tint);
    }

    // ----- clipping -----

    private void PushClip(in DrawCommand c, in Viewport v)
    {
        var s = v.Scale;
        // All four edges are rounded separately, so clips that touch on the canvas also touch in
        // pixels.
        var x0 = (int)MathF.Round(c.Rect.X * s + v.OffsetX);
        var y0 = (int)MathF.Round(c.Rect.Y * s + v.OffsetY);
        var x1 = (int)MathF.Round(c.Rect.Right * s + v.OffsetX);
        var y1 = (int)MathF.Round(c.Rect.Bottom * s + v.OffsetY);
        // Intersecting with the active clip means a nested clip can only shrink the visible area,
        // never reach outside its parent.
        var rect = new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)).Intersect(clips[clipDepth]);
        if (clipDepth + 1 == clips.Length)
        {
            Array.Resize(ref clips, clips.Length * 2);
        }

        clips[++clipDepth] = rect;
        ApplyClip();
    }

    private void PopClip()
    {
        if (clipDepth == 0)
        {
            return; // unbalanced pop: the canvas clip stays
        }

        clipDepth--;
        ApplyClip();
    }

    /// <summary>
    /// Must follow each change of clipDepth. Raylib draws the pending batch before it moves the
    /// scissor, so earlier shapes keep the clip they were issued under.
    /// </summary>
    private void ApplyClip()
    {
        var r = clips[clipDepth];
        Raylib.BeginScissorMode(r.X, r.Y, r.W, r.H);
    }

    // ----- helpers -----

    internal static RColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    private void RequireWindow()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The Raylib backend needs an open window.");
        }
    }
}

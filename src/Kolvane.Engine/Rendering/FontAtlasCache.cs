using Raylib_cs;

namespace Kolvane.Engine.Rendering;

/// <summary>One face rasterised at one pixel size, with a codepoint → glyph index map.</summary>
internal sealed class FontAtlas
{
    public Font Font;
    /// <summary>The size Raylib rasterised at: the pixel height from ascender to descender.</summary>
    public int PixelHeight;
    /// <summary>Baseline below the atlas line top, in atlas pixels, rounded the way Raylib rounds it.</summary>
    public int BaselineInAtlas;
    public readonly Dictionary<int, int> Index = new();
    public long LastUsedFrame;
    public bool IsBuiltIn;
}

/// <summary>
/// Atlases of one face at the sizes in use. Sizes are rounded up to a few steps so a handful of atlases serves a
/// whole screen; at most one new size is rasterised per frame (others borrow the nearest loaded size until then);
/// the least recently used atlas goes when the cache is full. Codepoints missing from an atlas are added on first use.
/// </summary>
internal sealed unsafe class FontAtlasCache
{
    private readonly FontFace face;
    private readonly int capacity;
    private readonly List<FontAtlas> atlases = new();
    private long frame;
    private bool loadedThisFrame;

    public FontAtlasCache(FontFace face, int capacity)
    {
        this.face = face;
        this.capacity = capacity;
    }

    public int Count => atlases.Count;

    public void BeginFrame(long frameNumber)
    {
        frame = frameNumber;
        loadedThisFrame = false;
    }

    /// <summary>Rounds a wanted pixel height to the size an atlas is kept at.</summary>
    internal static int Quantize(float pixelHeight)
    {
        if (!(pixelHeight > 6))
        {
            return 6;
        }

        var h = pixelHeight - 0.01f;
        if (h <= 48)
        {
            return (int)MathF.Ceiling(h);
        }

        if (h <= 96)
        {
            return 2 * (int)MathF.Ceiling(h / 2);
        }

        if (h <= 192)
        {
            return 4 * (int)MathF.Ceiling(h / 4);
        }

        return Math.Min(384, 8 * (int)MathF.Ceiling(h / 8));
    }

    /// <summary>The atlas to draw a run at the given em size in pixels, with every glyph of the run the face has.</summary>
    public FontAtlas? For(float emPx, string text)
    {
        var m = face.Metrics;
        if (face.IsBuiltIn)
        {
            return BuiltIn();
        }

        var wanted = Quantize(emPx * (m.Ascender - m.Descender) / m.UnitsPerEm);
        FontAtlas? exact = null, nearest = null;
        foreach (var a in atlases)
        {
            if (a.PixelHeight == wanted)
            {
                exact = a;
            }

            if (nearest is null || Math.Abs(a.PixelHeight - wanted) < Math.Abs(nearest.PixelHeight - wanted))
            {
                nearest = a;
            }
        }
        var atlas = exact;
        if (atlas is null)
        {
            if (loadedThisFrame && nearest is not null)
            {
                atlas = nearest;
            }
            else
            {
                atlas = Load(wanted, InitialCodepoints(wanted), null);
                if (atlas is null)
                {
                    return nearest;
                }

                loadedThisFrame = true;
                Add(atlas);
            }
        }
        if (MissesGlyphs(atlas, text))
        {
            var replacement = Load(atlas.PixelHeight, InitialCodepoints(atlas.PixelHeight), Union(atlas, text));
            if (replacement is not null)
            {
                atlases.Remove(atlas);
                Unload(atlas);
                Add(replacement);
                atlas = replacement;
            }
        }
        atlas.LastUsedFrame = frame;
        return atlas;
    }

    public void Dispose(bool windowOpen)
    {
        foreach (var a in atlases)
        {
            if (windowOpen && !a.IsBuiltIn)
            {
                Raylib.UnloadFont(a.Font);
            }
        }
        atlases.Clear();
    }

    private FontAtlas BuiltIn()
    {
        if (atlases.Count > 0)
        {
            return atlases[0];
        }

        var font = Raylib.GetFontDefault();
        var m = face.Metrics;
        var atlas = new FontAtlas
        {
            Font = font,
            PixelHeight = font.BaseSize,
            BaselineInAtlas = (int)((float)m.Ascender * font.BaseSize / (m.Ascender - m.Descender)),
            IsBuiltIn = true,
        };
        for (var i = 0; i < font.GlyphCount; i++)
        {
            atlas.Index[font.Glyphs[i].Value] = i;
        }

        atlases.Add(atlas);
        return atlas;
    }

    private bool MissesGlyphs(FontAtlas atlas, string text)
    {
        foreach (var c in text)
        {
            if (c > ' ' && !char.IsControl(c) && !char.IsSurrogate(c) && !atlas.Index.ContainsKey(c) && face.OwnMetrics.HasGlyph(c))
            {
                return true;
            }
        }
        return false;
    }

    private List<int> Union(FontAtlas atlas, string text)
    {
        var extra = new List<int>(atlas.Index.Keys);
        foreach (var c in text)
        {
            if (c > ' ' && !char.IsControl(c) && !char.IsSurrogate(c) && !atlas.Index.ContainsKey(c) && face.OwnMetrics.HasGlyph(c) && !extra.Contains(c))
            {
                extra.Add(c);
            }
        }
        return extra;
    }

    /// <summary>
    /// Small sizes get Latin-1, Latin Extended-A and the usual symbols up front; large ones start from ASCII and
    /// Latin-1 only, since their atlases grow quickly.
    /// </summary>
    private IEnumerable<int> InitialCodepoints(int pixelHeight)
    {
        for (var c = 0x20; c <= 0x7E; c++)
        {
            yield return c;
        }

        if (pixelHeight > 160)
        {
            yield break;
        }

        for (var c = 0xA0; c <= 0xFF; c++)
        {
            yield return c;
        }

        if (pixelHeight > 72)
        {
            yield break;
        }

        for (var c = 0x100; c <= 0x17F; c++)
        {
            yield return c;
        }

        foreach (var c in CommonSymbols)
        {
            yield return c;
        }
    }

    internal const string CommonSymbols = "–—‘’‚“”„†‡•…‰‹›€™←↑→↓↔✓✔✕✖✗★☆♥♡♦♣♠●○■□▲►▼◄◆◇⚑⏱⌛";

    private FontAtlas? Load(int pixelHeight, IEnumerable<int> initial, List<int>? extra)
    {
        var set = new SortedSet<int>();
        foreach (var c in initial)
        {
            if (c <= 0xFFFF && (c == ' ' || face.OwnMetrics.HasGlyph((char)c)))
            {
                set.Add(c);
            }
        }
        if (extra is not null)
        {
            set.UnionWith(extra);
        }

        var codepoints = set.ToArray();
        // Whatever the frame drew so far may reference an atlas about to be replaced.
        Rlgl.DrawRenderBatchActive();
        // Raylib sizes the atlas by the line (ascender to descender) and warns about every glyph that reaches past
        // it ('|', accented capitals); such glyphs are still packed whole and drawn at their own offsets, so the
        // warnings say nothing useful and are kept out of the log while the atlas is made.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Font font;
        try
        {
            font = Raylib.LoadFontFromMemory(face.Data!.AsSpan(0, 4).SequenceEqual("OTTO"u8) ? ".otf" : ".ttf", face.Data!, pixelHeight, codepoints, codepoints.Length);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            return null;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var m = face.Metrics;
        var scale = (float)pixelHeight / (m.Ascender - m.Descender);
        var atlas = new FontAtlas { Font = font, PixelHeight = pixelHeight, BaselineInAtlas = (int)(m.Ascender * scale) };
        for (var i = 0; i < font.GlyphCount; i++)
        {
            atlas.Index[font.Glyphs[i].Value] = i;
        }

        return atlas;
    }

    private void Add(FontAtlas atlas)
    {
        atlas.LastUsedFrame = frame;
        atlases.Add(atlas);
        while (atlases.Count > capacity)
        {
            var oldest = atlases[0];
            foreach (var a in atlases)
            {
                if (a.LastUsedFrame < oldest.LastUsedFrame)
                {
                    oldest = a;
                }
            }
            atlases.Remove(oldest);
            Unload(oldest);
        }
    }

    private static void Unload(FontAtlas atlas)
    {
        if (atlas.IsBuiltIn)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(atlas.Font);
    }
}

namespace Kolvane.Engine.Rendering;

/// <summary>One font face: its file (when there is one) and its metrics.</summary>
public sealed class FontFace
{
    public FontHandle Handle { get; }
    /// <summary>The font file, or null when the face uses the built-in font with fixed metrics.</summary>
    public string? Path { get; }
    /// <summary>The file's bytes (kept so atlases can be built at any size without reading the file again).</summary>
    public byte[]? Data { get; }
    public IFontMetrics Metrics { get; }
    public bool IsBuiltIn => Data is null;

    /// <summary>The face that draws the characters this one has no glyph for (a system font), or null.</summary>
    public FontFace? Fallback { get; }

    /// <summary>The face's own metrics, without the fallback's characters.</summary>
    public IFontMetrics OwnMetrics { get; }

    internal FontFace(FontHandle handle, string? path, byte[]? data, IFontMetrics metrics, FontFace? fallback = null)
    {
        Handle = handle;
        Path = path;
        Data = data;
        OwnMetrics = metrics;
        Fallback = fallback;
        Metrics = fallback is null ? metrics : new FallbackFontMetrics(metrics, fallback.Metrics);
    }

    /// <summary>The face that draws <paramref name="c"/>: this one, or the fallback when only that has the glyph.</summary>
    public FontFace For(char c) =>
        Fallback is { } f && !OwnMetrics.HasGlyph(c) && f.OwnMetrics.HasGlyph(c) ? f : this;
}

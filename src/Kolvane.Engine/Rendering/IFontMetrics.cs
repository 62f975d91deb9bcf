namespace Kolvane.Engine.Rendering;

/// <summary>Horizontal metrics of a font face in font units (the em square is <see cref="UnitsPerEm"/> units).</summary>
public interface IFontMetrics
{
    int UnitsPerEm { get; }
    /// <summary>Distance from the baseline up to the top of the line (positive).</summary>
    int Ascender { get; }
    /// <summary>Distance from the baseline down to the bottom of the line (negative, as stored in fonts).</summary>
    int Descender { get; }
    int LineGap { get; }
    /// <summary>Advance width of a character. Control characters advance 0; characters without a glyph advance like the missing-glyph box.</summary>
    int AdvanceUnits(char c);
    bool HasGlyph(char c);
}

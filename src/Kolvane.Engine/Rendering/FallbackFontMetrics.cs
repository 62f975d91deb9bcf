namespace Kolvane.Engine.Rendering;

/// <summary>
/// A face's metrics with a fallback face for the characters it has no glyph for: line metrics are the face's own,
/// advances of fallback characters are the fallback's, scaled to the face's units per em.
/// </summary>
public sealed class FallbackFontMetrics(IFontMetrics primary, IFontMetrics fallback) : IFontMetrics
{
    public int UnitsPerEm => primary.UnitsPerEm;
    public int Ascender => primary.Ascender;
    public int Descender => primary.Descender;
    public int LineGap => primary.LineGap;

    public int AdvanceUnits(char c)
    {
        if (primary.HasGlyph(c) || !fallback.HasGlyph(c))
        {
            return primary.AdvanceUnits(c);
        }

        return (int)MathF.Round(fallback.AdvanceUnits(c) * (float)primary.UnitsPerEm / fallback.UnitsPerEm);
    }

    public bool HasGlyph(char c) => primary.HasGlyph(c) || fallback.HasGlyph(c);
}

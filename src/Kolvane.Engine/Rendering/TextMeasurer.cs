using System.Numerics;

namespace Kolvane.Engine.Rendering;

/// <summary>
/// Text measurement from font metrics. Both render backends measure with it, so what the headless host lays out is
/// exactly what the window draws. Font sizes are em sizes in canvas units.
/// </summary>
public sealed class TextMeasurer : ITextMeasurer
{
    public FontSet Fonts { get; }

    public TextMeasurer(FontSet fonts) => Fonts = fonts;

    public FontHandle DefaultFont(bool bold) => Fonts.DefaultFont(bold);

    public float Advance(FontHandle font, char c, float fontSize)
    {
        var m = Fonts.Get(font).Metrics;
        return m.AdvanceUnits(c) * fontSize / m.UnitsPerEm;
    }

    public float LineHeight(FontHandle font, float fontSize)
    {
        var m = Fonts.Get(font).Metrics;
        return (m.Ascender - m.Descender + m.LineGap) * fontSize / m.UnitsPerEm;
    }

    /// <summary>Distance from the top of a line to its baseline (half the line gap sits above the ascender).</summary>
    public float Baseline(FontHandle font, float fontSize)
    {
        var m = Fonts.Get(font).Metrics;
        return (m.Ascender + m.LineGap / 2f) * fontSize / m.UnitsPerEm;
    }

    public Vector2 Measure(FontHandle font, ReadOnlySpan<char> text, float fontSize, float spacing = 0)
    {
        var m = Fonts.Get(font).Metrics;
        var units = 0L;
        foreach (var c in text)
        {
            units += m.AdvanceUnits(c);
        }

        var width = units * fontSize / m.UnitsPerEm;
        if (text.Length > 1)
        {
            width += spacing * (text.Length - 1);
        }

        return new Vector2(width, (m.Ascender - m.Descender + m.LineGap) * fontSize / m.UnitsPerEm);
    }
}

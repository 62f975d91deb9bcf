using System.Numerics;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.Tests.UI;

/// <summary>Monospaced metrics that are easy to reason about: every character is half the font size wide
/// (bold: 0.6), 'W' is a full font size wide, and a line is 1.25 font sizes high.</summary>
internal sealed class FakeMeasurer : ITextMeasurer
{
    public FontHandle DefaultFont(bool bold) => new(bold ? 2 : 1, bold);

    public float Advance(FontHandle font, char c, float fontSize) => c == 'W' ? fontSize : fontSize * (font.Bold ? 0.6f : 0.5f);

    public float LineHeight(FontHandle font, float fontSize) => fontSize * 1.25f;

    public Vector2 Measure(FontHandle font, ReadOnlySpan<char> text, float fontSize, float spacing = 0)
    {
        var w = 0f;
        foreach (var c in text)
        {
            w += Advance(font, c, fontSize);
        }

        if (text.Length > 1)
        {
            w += spacing * (text.Length - 1);
        }

        return new Vector2(w, LineHeight(font, fontSize));
    }
}

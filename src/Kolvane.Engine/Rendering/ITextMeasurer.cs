using System.Numerics;

namespace Kolvane.Engine.Rendering;

/// <summary>
/// Measures text. Every backend measures with the same metrics, so layout computed headless matches the window.
/// </summary>
public interface ITextMeasurer
{
    FontHandle DefaultFont(bool bold);

    /// <summary>Horizontal advance of one character at the given size, in canvas units.</summary>
    float Advance(FontHandle font, char c, float fontSize);

    /// <summary>Height of one line at the given size (ascent + descent + line gap), in canvas units.</summary>
    float LineHeight(FontHandle font, float fontSize);

    /// <summary>Size of a single line of text (no wrapping).</summary>
    Vector2 Measure(FontHandle font, ReadOnlySpan<char> text, float fontSize, float spacing = 0);
}

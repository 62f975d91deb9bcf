using System.Globalization;
using Kolvane.Engine;

namespace Kolvane.Domain.Avatars;

/// <summary>The "#RRGGBBAA" colour texts of avatars.</summary>
public static class ColorText
{
    /// <summary>Parses "#RRGGBBAA" (also "#RRGGBB", alpha then 1); throws <see cref="FormatException"/> otherwise.</summary>
    public static Color Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.StartsWith('#'))
        {
            throw new FormatException($"Not a colour text: '{text}'");
        }

        return Color.FromHex(text);
    }

    /// <summary>True when <paramref name="text"/> is exactly "#" and eight hexadecimal digits.</summary>
    public static bool IsRgba(string? text) =>
        text is { Length: 9 } && text[0] == '#' && text.AsSpan(1).ContainsAnyExcept("0123456789ABCDEFabcdef") == false;

    /// <summary>"#" and eight upper-case hexadecimal digits, each channel rounded to 8 bits.</summary>
    public static string Format(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}");
    }
}

using Kolvane.Engine;

namespace Kolvane.Domain.Avatars;

/// <summary>
/// A background colour pair for the user image: <see cref="Background"/> fills the disc behind the picture and
/// <see cref="Gradient"/> tints the gradient over it. Both are "#RRGGBBAA" texts, white by default.
/// </summary>
public sealed class UserBackgroundPreset
{
    public const string White = "#FFFFFFFF";

    public UserBackgroundPreset()
        : this(White, White)
    {
    }

    public UserBackgroundPreset(string background, string gradient)
    {
        BackgroundColor = ColorText.Parse(background);
        GradientColor = ColorText.Parse(gradient);
        Background = ColorText.Format(BackgroundColor);
        Gradient = ColorText.Format(GradientColor);
    }

    /// <summary>"#RRGGBBAA", upper-case.</summary>
    public string Background { get; }

    /// <summary>"#RRGGBBAA", upper-case.</summary>
    public string Gradient { get; }

    public Color BackgroundColor { get; }

    public Color GradientColor { get; }

    public override string ToString() => Background + " / " + Gradient;
}

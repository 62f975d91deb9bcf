using System.Globalization;
using Kolvane.Engine;

namespace Kolvane;

/// <summary>One avatar picture of the catalogue.</summary>
public sealed class UserImageData
{
    public UserImageData(string userImageId, string description, DrawnPicture sprite, int unlockLevel)
    {
        ArgumentException.ThrowIfNullOrEmpty(userImageId);
        UserImageId = userImageId;
        Description = description ?? "";
        Sprite = sprite ?? throw new ArgumentNullException(nameof(sprite));
        UnlockLevel = unlockLevel;
    }

    /// <summary>The id the server knows the picture by ("avatar_01" …).</summary>
    public string UserImageId { get; }

    public string Description { get; }

    /// <summary>The picture: a character on a transparent square, meant to sit on the user image's coloured disc.</summary>
    public DrawnPicture Sprite { get; }

    /// <summary>The player level from which the picture may be chosen; the user database sets it from the catalogue position.</summary>
    public int UnlockLevel { get; set; }

    public override string ToString() => UserImageId;
}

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

/// <summary>
/// A level badge, shown next to or over a player's picture for the levels from <see cref="UnlockLevel"/> up to
/// the next badge's. <see cref="Sprite"/>, <see cref="GlowSprite"/> and <see cref="ShadowSprite"/> share one
/// frame, so they stack when drawn at the same place and size; the badge's plate for the level number is
/// <see cref="NumberArea"/>.
/// </summary>
public sealed class LevelBadgeData
{
    public LevelBadgeData(string id, string description, DrawnPicture sprite, int unlockLevel, bool idNeedGlow, bool isNeedShadow,
        DrawnPicture glowSprite, DrawnPicture shadowSprite, BadgeNumberArea numberArea)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        Id = id;
        Description = description ?? "";
        Sprite = sprite ?? throw new ArgumentNullException(nameof(sprite));
        UnlockLevel = unlockLevel;
        IdNeedGlow = idNeedGlow;
        IsNeedShadow = isNeedShadow;
        GlowSprite = glowSprite ?? throw new ArgumentNullException(nameof(glowSprite));
        ShadowSprite = shadowSprite ?? throw new ArgumentNullException(nameof(shadowSprite));
        NumberArea = numberArea;
    }

    /// <summary>"badge_01" ….</summary>
    public string Id { get; }

    public string Description { get; }

    public DrawnPicture Sprite { get; }

    public int UnlockLevel { get; }

    /// <summary>Whether the badge's glow is shown behind it.</summary>
    public bool IdNeedGlow { get; }

    /// <summary>Whether the badge's shadow is shown under it.</summary>
    public bool IsNeedShadow { get; }

    /// <summary>The soft coloured glow around the badge, in the badge's frame.</summary>
    public DrawnPicture GlowSprite { get; }

    /// <summary>The soft dark shadow under the badge, in the badge's frame.</summary>
    public DrawnPicture ShadowSprite { get; }

    /// <summary>Where a level number reads well on the badge, as fractions of the picture's size.</summary>
    public BadgeNumberArea NumberArea { get; }

    public override string ToString() => Id;
}

/// <summary>A circle on a badge for the level number: centre and radius as fractions of the badge's width.</summary>
public readonly record struct BadgeNumberArea(float CentreX, float CentreY, float Radius, Color TextColor);

/// <summary>The "#RRGGBBAA" colour texts of avatars.</summary>
public static class ColorText
{
    /// <summary>Parses "#RRGGBBAA" (also "#RRGGBB", alpha then 1); throws <see cref="FormatException"/> otherwise.</summary>
    public static Color Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.StartsWith('#')) throw new FormatException($"Not a colour text: '{text}'");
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

using Kolvane.Engine;

namespace Kolvane.Domain.Avatars;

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

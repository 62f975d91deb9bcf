using System.Globalization;
using System.Numerics;
using Kolvane.Domain;
using Kolvane.Domain.Avatars;
using Kolvane.Engine;
using Kolvane.Engine.UI;

namespace Kolvane.Screens;

/// <summary>A level badge: the badge picture for a user's level, with its glow and shadow when the badge has them.</summary>
public class LevelBadge : Component
{
    public Image? badgeImage;
    public Image? glow;
    public Image? shadow;

    /// <summary>The level number on the badge's plate (shown on badges big enough to read it).</summary>
    public Text? levelText;

    /// <summary>The smallest badge side on which the plate's number is shown.</summary>
    public const float MinPlateSide = 120f;

    private int loads;

    /// <summary>The badge shown now (none before the first call).</summary>
    public LevelBadgeData? Badge { get; private set; }

    /// <summary>The last picture load, for callers that wait for it.</summary>
    public Task? Loading { get; private set; }

    /// <summary>Shows the badge of the user's stored level (the first badge for an unknown user or level 0).</summary>
    public void SetBadgeForUser(string userId)
    {
        var users = UserDatabaseManager.Require(Scene);
        var level = users.GetInfo(userId)?.level ?? 0;
        if (levelText is not null)
        {
            levelText.Value = ((long)level).ToString(CultureInfo.InvariantCulture);
        }

        var badge = users.BadgeForLevel(level);
        Badge = badge;
        if (badge is null || users is null)
        {
            return;
        }

        glow?.SceneObject.SetActive(badge.IdNeedGlow);
        shadow?.SceneObject.SetActive(badge.IsNeedShadow);
        if (levelText is not null)
        {
            var area = badge.NumberArea;
            var rt = levelText.RectTransform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(area.CentreX, 1f - area.CentreY);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = Vector2.Zero;
            var side = badgeImage?.RectTransform.Size.X ?? rt.Size.X;
            rt.SizeDelta = new Vector2(side * area.Radius * 2f, side * area.Radius * 2f);
            levelText.FontSize = side * area.Radius * 1.15f;
            levelText.Color = area.TextColor;
            levelText.SceneObject.SetActive(side >= MinPlateSide);
        }

        Loading = Load(users, badge, ++loads);
    }

    private async Task Load(UserDatabaseManager users, LevelBadgeData badge, int load)
    {
        var size = AvatarCatalogue.PictureSize / 2;
        var main = users.Pictures.PictureSprite(badge.Id, badge.Sprite, size);
        var halo = badge.IdNeedGlow ? users.Pictures.PictureSprite(badge.Id + "_glow", badge.GlowSprite, size) : Task.FromResult<Sprite?>(null);
        var drop = badge.IsNeedShadow ? users.Pictures.PictureSprite(badge.Id + "_shadow", badge.ShadowSprite, size) : Task.FromResult<Sprite?>(null);
        var sprites = await Task.WhenAll(main, halo, drop);
        if (load != loads || !IsAlive)
        {
            return;
        }

        Show(badgeImage, sprites[0]);
        Show(glow, sprites[1]);
        Show(shadow, sprites[2]);
    }

    private static void Show(Image? image, Sprite? sprite)
    {
        if (image is null || sprite is null || !image.IsAlive)
        {
            return;
        }

        image.Sprite = sprite;
        image.Color = Color.White;
        image.Circle = false;
        image.OutlineWidth = 0;
        image.PreserveAspect = true;
    }
}

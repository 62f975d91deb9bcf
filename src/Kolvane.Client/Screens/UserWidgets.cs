using System.Globalization;
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Ostrand;

namespace Kolvane.Screens;

/// <summary>
/// A user's picture on its coloured disc with an online dot. While no picture is known it shows the first
/// letter of the name. It follows updates of that user's record while it is enabled.
/// </summary>
public class UserImage : Component
{
    public Image? background;
    public Image? gradient;
    public Image? userImage;
    public Image? onlineStatusIcon;
    public Color onlineColour = Color.FromHex("#2BB673");
    public Color offlineColour = Color.FromHex("#B7BFD6");

    /// <summary>The first letter of the name, shown while there is no picture.</summary>
    public Text? initial;

    public string userId = string.Empty;
    public bool isForceOffline;

    private bool isOnline;
    private UserDatabaseManager? users;
    private int refreshes;

    public bool IsOnline
    {
        get => isOnline;
        set
        {
            isOnline = value;
            if (onlineStatusIcon is not null) onlineStatusIcon.Color = value ? onlineColour : offlineColour;
        }
    }

    /// <summary>True once a picture is shown.</summary>
    public bool HasPicture => userImage is { IsAlive: true } img && img.SceneObject.Active && img.Sprite is not null;

    /// <summary>The last refresh, for callers that wait for the picture.</summary>
    public Task? Loading { get; private set; }

    public void InitializeWithUserId(string id, bool forceOffline)
    {
        userId = id ?? string.Empty;
        isForceOffline = forceOffline;
        Refresh();
    }

    public void SetUserImage(Sprite? sprite)
    {
        if (userImage is null) return;
        userImage.Sprite = sprite;
        userImage.SceneObject.SetActive(sprite is not null);
        initial?.SceneObject.SetActive(sprite is null);
    }

    public void SetBackgroundColour(float r, float g, float b, float a)
    {
        if (background is not null) background.Color = new Color(r, g, b, a);
    }

    public void SetGradientColour(float r, float g, float b, float a)
    {
        if (gradient is null) return;
        gradient.Color = new Color(r, g, b, 0f);
        gradient.GradientColor = new Color(r, g, b, a);
    }

    protected override void OnEnable()
    {
        users = UserDatabaseManager.Require(Scene);
        whileEnabled.Clear();
        whileEnabled.On(users, u => u.OnUserInfoUpdated += OnUserInfoUpdated, u => u.OnUserInfoUpdated -= OnUserInfoUpdated);
    }

    protected override void OnDisable() => whileEnabled.Clear();

    private readonly Subscriptions whileEnabled = new();

    private void OnUserInfoUpdated(string id)
    {
        if (id == userId) Refresh();
    }

    private void Refresh()
    {
        var db = users ?? UserDatabaseManager.Require(Scene);
        var info = db?.GetInfo(userId);
        if (initial is not null && !HasPicture)
        {
            var name = info?.name ?? string.Empty;
            initial.Value = name.Length > 0 ? char.ToUpper(name[0], CultureInfo.InvariantCulture).ToString() : "?";
        }

        if (db is not null) Loading = Load(db, ++refreshes);
        if (info is not null) IsOnline = !isForceOffline && info.isOnline;
    }

    private async Task Load(UserDatabaseManager db, int refresh)
    {
        await db.Pictures.DownloadAvatarSprite(userId, userImage, background, gradient);
        if (refresh != refreshes || !IsAlive) return;
        initial?.SceneObject.SetActive(!HasPicture);
    }
}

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
        if (levelText is not null) levelText.Value = ((long)level).ToString(CultureInfo.InvariantCulture);
        var badge = users.BadgeForLevel(level);
        Badge = badge;
        if (badge is null || users is null) return;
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
        if (load != loads || !IsAlive) return;
        Show(badgeImage, sprites[0]);
        Show(glow, sprites[1]);
        Show(shadow, sprites[2]);
    }

    private static void Show(Image? image, Sprite? sprite)
    {
        if (image is null || sprite is null || !image.IsAlive) return;
        image.Sprite = sprite;
        image.Color = Color.White;
        image.Circle = false;
        image.OutlineWidth = 0;
        image.PreserveAspect = true;
    }
}

using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.UI.Theme;
using Ostrand;

namespace Kolvane.UI;

/// <summary>
/// Shows a player wherever the lobby needs one: a disc in the player's avatar colour with the first letter of the
/// name, and an online dot. It takes the place of the avatar-catalogue picture widget and offers the same calls
/// (<see cref="InitializeWithUserId"/>, <see cref="IsOnline"/>), so the lobby swaps to the real widget in one place.
/// While enabled it follows profile updates of its user.
/// </summary>
public class UserPicture : Component
{
    private static readonly Color[] Fallback =
    [
        Color.FromHex("#6C8EF5"), Color.FromHex("#F59E6C"), Color.FromHex("#5CC8A8"), Color.FromHex("#B48EF0"),
        Color.FromHex("#F28FB0"), Color.FromHex("#8BCF6A"), Color.FromHex("#F2C14E"), Color.FromHex("#67B7E1"),
    ];

    public Image? background;
    public Text? initial;

    /// <summary>The catalogue picture drawn over the background (hidden for the initial picture).</summary>
    public Kolvane.UI.Views.LobbyIcon? picture;

    /// <summary>A downloaded photo (the social picture), framed inside the disc.</summary>
    public Image? photo;

    public Image? onlineStatusIcon;
    public Color onlineColour = Color.FromHex("#2BB673");
    public Color offlineColour = Palette.LineStrong;

    /// <summary>The user shown (decimal id); empty for none.</summary>
    public string userId = string.Empty;

    public bool isForceOffline;

    private bool isOnline;
    private UserDatabaseManager? users;

    /// <summary>The online state; setting it recolours the status dot.</summary>
    public bool IsOnline
    {
        get => isOnline;
        set
        {
            isOnline = value;
            if (onlineStatusIcon is not null) onlineStatusIcon.Color = value ? onlineColour : offlineColour;
        }
    }

    /// <summary>Shows <paramref name="id"/>; <paramref name="forceOffline"/> shows the offline dot whatever the profile says.</summary>
    public void InitializeWithUserId(string? id, bool forceOffline)
    {
        userId = id ?? string.Empty;
        isForceOffline = forceOffline;
        Refresh(userId);
    }

    /// <summary>Shows a name without a stored profile (a test identity), its colour picked by <paramref name="key"/>.</summary>
    public void ShowFixed(string name, string key)
    {
        userId = string.Empty;
        if (background is not null) background.Color = ColourOf(null, key ?? string.Empty);
        if (initial is not null) initial.Value = InitialOf(name);
        onlineStatusIcon?.SceneObject.SetActive(false);
    }

    /// <summary>Redraws for <paramref name="id"/> when it is the user shown; profiles of others are ignored.</summary>
    public void Refresh(string id)
    {
        if (id != userId) return;
        var info = UserDatabaseManager.InstanceIn(Scene)?.GetInfo(id);
        ShowLook(info?.name, ColourOf(info, id), GradientOf(info), info?.userImageId);
        if (info is { useFacebookPhotoIfExists: true, avatarUrl.Length: > 0 }) _ = ShowPhotoAsync(info.avatarUrl, id);
        else SetUserImage(null);
        if (info is not null) IsOnline = !isForceOffline && info.isOnline;
        else IsOnline = isOnline;
    }

    /// <summary>Shows a look without a stored profile: the picture <paramref name="imageId"/> (or the initial) on the colours.</summary>
    public void ShowLook(string? name, Color backgroundColour, Color? gradientColour, string? imageId)
    {
        if (background is not null)
        {
            background.Color = backgroundColour;
            background.Gradient = gradientColour is null ? GradientDirection.None : GradientDirection.Vertical;
            if (gradientColour is { } g) background.GradientColor = g;
        }

        var glyph = GlyphOf(imageId);
        if (picture is not null)
        {
            picture.SceneObject.SetActive(glyph is not null);
            if (glyph is { } g) picture.Glyph = g;
        }

        if (initial is not null)
        {
            initial.Value = InitialOf(name);
            initial.SceneObject.SetActive(glyph is null);
        }
    }

    /// <summary>Shows a photo over the disc (null hides it).</summary>
    public void SetUserImage(Sprite? sprite)
    {
        if (photo is null) return;
        photo.Sprite = sprite;
        photo.SceneObject.SetActive(sprite is not null);
    }

    private async Task ShowPhotoAsync(string url, string forId)
    {
        var sprite = await LobbyServices.For(Scene).LoadPicture(url);
        if (IsAlive && userId == forId) SetUserImage(sprite);
    }

    /// <summary>The pictogram of a catalogue picture id ("glyph_…"); null for the initial or an unknown id.</summary>
    public static Kolvane.UI.Views.LobbyGlyph? GlyphOf(string? imageId)
    {
        if (imageId is null || !imageId.StartsWith("glyph_", StringComparison.Ordinal)) return null;
        var name = imageId["glyph_".Length..];
        return Enum.TryParse<Kolvane.UI.Views.LobbyGlyph>(name, ignoreCase: true, out var g) ? g : null;
    }

    /// <summary>The profile's gradient colour, when it has one.</summary>
    public static Color? GradientOf(UserDatabaseManager.UserInfo? info) =>
        info is { gradientColor.Length: > 0 } && TryHex(info.gradientColor, out var c) ? c with { A = 1f } : null;

    protected override void OnEnable()
    {
        users = UserDatabaseManager.InstanceIn(Scene);
        if (users is not null) users.OnUserInfoUpdated += Refresh;
        if (userId.Length > 0) Refresh(userId);
    }

    protected override void OnDisable()
    {
        if (users is not null) users.OnUserInfoUpdated -= Refresh;
        users = null;
    }

    /// <summary>The first letter of a name, upper-case; "?" for none.</summary>
    public static string InitialOf(string? name)
    {
        var trimmed = name?.Trim();
        if (string.IsNullOrEmpty(trimmed)) return "?";
        var first = StringInfo.GetNextTextElement(trimmed);
        return first.ToUpper(CultureInfo.InvariantCulture);
    }

    /// <summary>The profile's avatar background ("#RRGGBBAA"), or a steady colour picked by the id.</summary>
    public static Color ColourOf(UserDatabaseManager.UserInfo? info, string id)
    {
        if (info is { backgroundColor.Length: > 0 } && TryHex(info.backgroundColor, out var c)) return c with { A = 1f };
        var hash = 17;
        foreach (var ch in id) hash = unchecked(hash * 31 + ch);
        return Fallback[(hash & 0x7fffffff) % Fallback.Length];
    }

    private static bool TryHex(string text, out Color colour)
    {
        try
        {
            colour = Color.FromHex(text);
            return true;
        }
        catch (FormatException)
        {
            colour = default;
            return false;
        }
    }
}

/// <summary>
/// A player's level mark: a gold disc with the level number. It takes the place of the level badge of the avatar
/// catalogue and offers its call (<see cref="SetBadgeForUser"/>).
/// </summary>
public class LevelMark : Component
{
    public Image? badgeImage;
    public Text? levelText;

    /// <summary>Shows the stored level of <paramref name="userId"/> (1 when the profile is unknown).</summary>
    public void SetBadgeForUser(string? userId)
    {
        var info = UserDatabaseManager.InstanceIn(Scene)?.GetInfo(userId);
        var level = info is null ? 1 : Math.Max(0, (long)info.level);
        if (levelText is not null) levelText.Value = level.ToString(CultureInfo.InvariantCulture);
    }
}

using System.Globalization;
using Kolvane.Engine;
using Kolvane.Network;
using Ostrand;

namespace Kolvane.UI;

/// <summary>One picture of the avatar catalogue.</summary>
public sealed class UserImageData
{
    public string userImageId = string.Empty;
    public string description = string.Empty;
    public int unlockLevel = 1;
}

/// <summary>One background of the avatar catalogue: background and gradient colours, channels 0..1.</summary>
public sealed class UserBackgroundPreset
{
    public float background_r, background_g, background_b, background_a = 1f;
    public float gradient_r, gradient_g, gradient_b, gradient_a = 1f;

    public Color Background => new(background_r, background_g, background_b, background_a);

    public Color Gradient => new(gradient_r, gradient_g, gradient_b, gradient_a);

    public static UserBackgroundPreset Of(string background, string gradient)
    {
        var b = Color.FromHex(background);
        var g = Color.FromHex(gradient);
        return new UserBackgroundPreset
        {
            background_r = b.R, background_g = b.G, background_b = b.B, background_a = b.A,
            gradient_r = g.R, gradient_g = g.G, gradient_b = g.B, gradient_a = g.A,
        };
    }
}

/// <summary>
/// The avatar choices the editor offers and how a choice is saved. The lobby reads them here so that it meets the
/// full catalogue of the user database in one place; until then the catalogue below is a small drawn set.
/// </summary>
public interface IAvatarCatalogue
{
    IReadOnlyList<UserImageData> Images { get; }

    IReadOnlyList<UserBackgroundPreset> Backgrounds { get; }

    /// <summary>Saves the player's avatar: the social picture (a link) or a catalogue picture on two colours.</summary>
    void UpdateAvatarInfo(Scene scene, string avatarLink, string imageId, string background, string gradient);
}

/// <summary>The catalogue of a scene: the one set for it, else <see cref="DrawnAvatarCatalogue"/>.</summary>
public static class AvatarCatalogue
{
    private static readonly DrawnAvatarCatalogue Default = new();

    public static IAvatarCatalogue For(Scene scene) => SceneLocal.Get<IAvatarCatalogue>(scene) ?? Default;

    public static void Use(Scene scene, IAvatarCatalogue? catalogue) => SceneLocal.Set(scene, catalogue);

    /// <summary>A colour as "#" + eight upper-case hexadecimal digits RRGGBBAA (each channel in 8 bits).</summary>
    public static string Hex(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return "#" + r.ToString("X2", CultureInfo.InvariantCulture) + g.ToString("X2", CultureInfo.InvariantCulture)
               + b.ToString("X2", CultureInfo.InvariantCulture) + a.ToString("X2", CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// A small catalogue drawn in code: the initial and eleven pictograms (some unlocking at higher levels) on eight
/// two-colour backgrounds. Saving sends the choice to the server as the player's custom avatar.
/// </summary>
public sealed class DrawnAvatarCatalogue : IAvatarCatalogue
{
    /// <summary>The picture that shows the player's initial.</summary>
    public const string InitialImageId = "initial";

    public IReadOnlyList<UserImageData> Images { get; } =
    [
        new() { userImageId = InitialImageId, description = "Initial", unlockLevel = 1 },
        new() { userImageId = "glyph_person", description = "Player", unlockLevel = 1 },
        new() { userImageId = "glyph_dice", description = "Dice", unlockLevel = 1 },
        new() { userImageId = "glyph_bolt", description = "Bolt", unlockLevel = 1 },
        new() { userImageId = "glyph_flag", description = "Flag", unlockLevel = 2 },
        new() { userImageId = "glyph_bell", description = "Bell", unlockLevel = 3 },
        new() { userImageId = "glyph_pencil", description = "Pencil", unlockLevel = 4 },
        new() { userImageId = "glyph_sound", description = "Sound", unlockLevel = 5 },
        new() { userImageId = "glyph_calendar", description = "Calendar", unlockLevel = 6 },
        new() { userImageId = "glyph_people", description = "Team", unlockLevel = 8 },
        new() { userImageId = "glyph_check", description = "Check", unlockLevel = 10 },
        new() { userImageId = "glyph_trophy", description = "Trophy", unlockLevel = 12 },
    ];

    public IReadOnlyList<UserBackgroundPreset> Backgrounds { get; } =
    [
        UserBackgroundPreset.Of("#6C8EF5", "#3D5FD9"),
        UserBackgroundPreset.Of("#F59E6C", "#E06A3A"),
        UserBackgroundPreset.Of("#5CC8A8", "#2E9C80"),
        UserBackgroundPreset.Of("#B48EF0", "#7F58D6"),
        UserBackgroundPreset.Of("#F28FB0", "#D55A86"),
        UserBackgroundPreset.Of("#8BCF6A", "#5AA540"),
        UserBackgroundPreset.Of("#F2C14E", "#D69A1E"),
        UserBackgroundPreset.Of("#67B7E1", "#3189BD"),
    ];

    public void UpdateAvatarInfo(Scene scene, string avatarLink, string imageId, string background, string gradient)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var useSocialPhoto = !string.IsNullOrEmpty(avatarLink);
        var id = string.IsNullOrEmpty(imageId) ? InitialImageId : imageId;
        GameServerFacade.InstanceIn(scene)?.UpdateCustomAvatar(id, background, gradient, useSocialPhoto);
    }
}

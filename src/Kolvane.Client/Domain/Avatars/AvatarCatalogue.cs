using System.Globalization;
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Rendering.Raster;

namespace Kolvane.Domain.Avatars;

/// <summary>
/// The avatar catalogue that ships with the app: the pictures a player may choose (in catalogue order, ids
/// "avatar_01" …, the same ids the game server hands out), the background colour presets for the disc behind a
/// picture, and the level badges in ascending unlock level. Everything is drawn in code on first use.
/// Each call of <see cref="Create"/> builds an independent catalogue (its own records and picture caches).
/// </summary>
public sealed class AvatarCatalogue
{
    /// <summary>Design and natural pixel size of pictures and badges.</summary>
    public const int PictureSize = 256;

    public const string ImageIdPrefix = "avatar_";
    public const string BadgeIdPrefix = "badge_";

    private AvatarCatalogue(List<UserImageData> images, List<UserBackgroundPreset> presets, List<LevelBadgeData> badges)
    {
        Images = images;
        BackgroundPresets = presets;
        LevelBadges = badges;
        BackgroundDisc = new DrawnPicture("background_disc", PictureSize, PictureSize, DrawBackgroundDisc);
        GradientDisc = new DrawnPicture("gradient_disc", PictureSize, PictureSize, DrawGradientDisc);
    }

    /// <summary>The pictures in catalogue order, each with the unlock level of its position.</summary>
    public IReadOnlyList<UserImageData> Images { get; }

    public IReadOnlyList<UserBackgroundPreset> BackgroundPresets { get; }

    /// <summary>The level badges in ascending <see cref="LevelBadgeData.UnlockLevel"/>.</summary>
    public IReadOnlyList<LevelBadgeData> LevelBadges { get; }

    /// <summary>A white disc filling the square, to be tinted with the background colour (the user image's background).</summary>
    public DrawnPicture BackgroundDisc { get; }

    /// <summary>
    /// A white disc fading from clear at the top to opaque at the bottom, to be tinted with the gradient colour and
    /// laid over the background disc (the user image's gradient).
    /// </summary>
    public DrawnPicture GradientDisc { get; }

    public static AvatarCatalogue Create()
    {
        var images = new List<UserImageData>();
        for (var i = 0; i < AvatarArt.Cast.Length; i++)
        {
            var (name, description, draw) = AvatarArt.Cast[i];
            var id = ImageIdAt(i);
            images.Add(new UserImageData(id, description, new DrawnPicture(id + "_" + name, PictureSize, PictureSize, draw), UnlockLevelAt(i)));
        }
        var presets = Presets.Select(p => new UserBackgroundPreset(p.Background, p.Gradient)).ToList();
        var badges = new List<LevelBadgeData>();
        for (var i = 0; i < BadgeArt.Bands.Length; i++)
        {
            var band = BadgeArt.Bands[i];
            var id = BadgeIdPrefix + (i + 1).ToString("00", CultureInfo.InvariantCulture);
            badges.Add(new LevelBadgeData(id, band.Description,
                new DrawnPicture(id, PictureSize, PictureSize, c => BadgeArt.Draw(c, band)),
                band.Level, band.Glow, band.Shadow,
                new DrawnPicture(id + "_glow", PictureSize, PictureSize, c => BadgeArt.DrawGlow(c, band)),
                new DrawnPicture(id + "_shadow", PictureSize, PictureSize, c => BadgeArt.DrawShadow(c, band)),
                BadgeArt.NumberArea(band)));
        }
        return new AvatarCatalogue(images, presets, badges);
    }

    /// <summary>The id of the picture at <paramref name="position"/> (from 0): "avatar_01" for 0.</summary>
    public static string ImageIdAt(int position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        return ImageIdPrefix + (position + 1).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The level that unlocks the picture at <paramref name="position"/> (from 0): 1 for the first five, then 2 × position − 7.</summary>
    public static int UnlockLevelAt(int position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        return position < 5 ? 1 : 2 * position - 7;
    }

    public UserImageData? FindImage(string? userImageId) =>
        Images.LastOrDefault(i => string.Equals(i.UserImageId, userImageId, StringComparison.Ordinal));

    public LevelBadgeData? FindBadge(string? id) =>
        LevelBadges.FirstOrDefault(b => string.Equals(b.Id, id, StringComparison.Ordinal));

    /// <summary>
    /// The badge shown at <paramref name="level"/>: the last badge whose unlock level is at most the level, walking
    /// in order and stopping at the first higher one; the first badge when none qualifies.
    /// </summary>
    public LevelBadgeData BadgeForLevel(float level)
    {
        var chosen = LevelBadges[0];
        foreach (var badge in LevelBadges)
        {
            if (badge.UnlockLevel > level)
            {
                break;
            }

            chosen = badge;
        }
        return chosen;
    }

    /// <summary>
    /// A user image as the widget stacks it: the background disc in <paramref name="background"/>, the gradient
    /// disc in <paramref name="gradient"/>, then the picture; <paramref name="size"/> pixels square.
    /// </summary>
    public static RasterCanvas ComposeUserImage(DrawnPicture picture, Color background, Color gradient, int size)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var canvas = new RasterCanvas(size, size);
        canvas.ScaleBy((float)size / PictureSize, (float)size / PictureSize);
        DrawBackgroundDisc(canvas, background);
        DrawGradientDisc(canvas, gradient);
        canvas.Transform = Matrix3x2.Identity;
        canvas.DrawImage(picture.Render(size, size), 0, 0);
        return canvas;
    }

    /// <summary>A badge as the widget stacks it: its glow and shadow when the badge asks for them, then the badge.</summary>
    public static RasterCanvas ComposeBadge(LevelBadgeData badge, int size)
    {
        ArgumentNullException.ThrowIfNull(badge);
        var canvas = new RasterCanvas(size, size);
        if (badge.IdNeedGlow)
        {
            canvas.DrawImage(badge.GlowSprite.Render(size, size), 0, 0);
        }

        if (badge.IsNeedShadow)
        {
            canvas.DrawImage(badge.ShadowSprite.Render(size, size), 0, 0);
        }

        canvas.DrawImage(badge.Sprite.Render(size, size), 0, 0);
        return canvas;
    }

    /// <summary>Background and gradient colour pairs: light at the top, deeper at the bottom of the disc.</summary>
    private static readonly (string Background, string Gradient)[] Presets =
    [
        ("#8FD3F4FF", "#3D7FD9FF"), // sky
        ("#B4EBCBFF", "#35A77CFF"), // mint
        ("#FFD9A8FF", "#F7875AFF"), // peach
        ("#DCCBF7FF", "#8A63D8FF"), // lavender
        ("#FFC2C2FF", "#E5566EFF"), // coral
        ("#FFF0A6FF", "#F2AE2EFF"), // lemon
        ("#9FEAE4FF", "#1E97A8FF"), // lagoon
        ("#FFD0E6FF", "#E06AAAFF"), // blossom
        ("#7F8FE0FF", "#2A2F6EFF"), // night
        ("#C8E89AFF", "#5A9C3AFF"), // meadow
        ("#FFC07AFF", "#C2457FFF"), // sunset
        ("#D6DEE8FF", "#6F8099FF"), // slate
        ("#EBC2FFFF", "#8040B8FF"), // berry
        ("#FFF3DDFF", "#D9AE7EFF"), // sand
    ];

    private static void DrawBackgroundDisc(RasterCanvas c) => DrawBackgroundDisc(c, Color.White);

    private static void DrawBackgroundDisc(RasterCanvas c, Color colour) => c.FillCircle(new Vector2(128, 128), 128, colour);

    private static void DrawGradientDisc(RasterCanvas c) => DrawGradientDisc(c, Color.White);

    private static void DrawGradientDisc(RasterCanvas c, Color colour) =>
        c.FillCircle(new Vector2(128, 128), 128, new LinearGradient(new Vector2(0, 20), new Vector2(0, 256),
            new GradientStop(0, colour with { A = 0 }), new GradientStop(1, colour)));
}

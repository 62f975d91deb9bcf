using Kolvane.Domain.Avatars;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Social;
using Ostrand;

namespace Kolvane.Domain;

/// <summary>
/// The picture half of the user cache: fetches the pictures named by links (avatar addresses, Facebook photos),
/// draws the catalogue's pictures and badges once per size on a worker thread, and fills avatar widgets with a
/// user's picture and colours. The records it reads are those of its <see cref="UserDatabaseManager"/>.
/// </summary>
public sealed class AvatarPictures
{
    private readonly UserDatabaseManager users;
    private readonly Dictionary<(string, int), Task<Sprite?>> pictureSprites = new();

    public AvatarPictures(UserDatabaseManager users)
    {
        ArgumentNullException.ThrowIfNull(users);
        this.users = users;
    }

    /// <summary>Fetches pictures named by links (avatar addresses, Facebook pictures).</summary>
    public IPictureDownloader Downloader { get; set; } = new AvatarPictureDownloader();

    /// <summary>
    /// Fills an avatar widget's picture and colours for user <paramref name="id"/>: the Facebook photo when the
    /// player uses it and is logged in, else the picture at the user's address, else the catalogue picture of
    /// the record with its background and gradient colours. Any element may be absent; a failure ends it.
    /// </summary>
    public async Task DownloadAvatarSprite(string id, Image? image, Image? background, Image? gradient)
    {
        try
        {
            var info = users.GetInfo(id);
            if (info is null)
            {
                return;
            }
            // Without the social connection nobody is logged in to it.
            var facebookIn = FacebookConnection.Optional(users.Scene)?.IsLoggedIn == true;
            string? link = null;
            if (info.useFacebookPhotoIfExists && facebookIn && !string.IsNullOrEmpty(info.avatarLink))
            {
                link = info.avatarLink;
            }
            else if (!string.IsNullOrEmpty(info.avatarUrl))
            {
                link = info.avatarUrl;
            }

            if (link is not null)
            {
                var downloaded = await Downloader.DownloadSprite(link);
                if (downloaded is not null)
                {
                    ShowPicture(image, downloaded);
                }

                return;
            }

            var pictureId = users.imageDatasDictionary.ContainsKey(info.userImageId) ? info.userImageId : users.imageDatas.FirstOrDefault()?.UserImageId;
            if (background is not null)
            {
                background.Color = ColourOr(info.backgroundColor, users.backgroundPresets.FirstOrDefault()?.BackgroundColor ?? Color.White);
            }

            if (gradient is not null)
            {
                SetGradient(gradient, ColourOr(info.gradientColor, users.backgroundPresets.FirstOrDefault()?.GradientColor ?? Color.White));
            }

            if (pictureId is null || image is null)
            {
                return;
            }

            var sprite = await PictureSprite(pictureId, users.imageDatasDictionary[pictureId], AvatarCatalogue.PictureSize);
            if (sprite is not null)
            {
                ShowPicture(image, sprite);
            }
        }
        catch (Exception e)
        {
            Logger.LogWarning("AvatarPictures: the picture of " + id + " could not be shown (" + e.Message + ").", LogGroups.UI);
        }
    }

    /// <summary>
    /// The sprite of a drawn picture at <paramref name="size"/> pixels: drawn once on a worker thread (it takes a
    /// while) and kept for the scene.
    /// </summary>
    public Task<Sprite?> PictureSprite(string key, DrawnPicture picture, int size)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (pictureSprites.TryGetValue((key, size), out var existing))
        {
            return existing;
        }

        var task = Task.Run(() => (Sprite?)Sprite.FromPng(PictureBytes(picture, size)));
        pictureSprites[(key, size)] = task;
        return task;
    }

    /// <summary>The PNG of a drawn picture at a size, encoded once per picture and size for the whole run.</summary>
    private static byte[] PictureBytes(DrawnPicture picture, int size)
    {
        var sizes = EncodedPictures.GetValue(picture, static _ => new System.Collections.Concurrent.ConcurrentDictionary<int, byte[]>());
        return sizes.GetOrAdd(size, s =>
        {
            var pixels = picture.GetImage(s);
            return Kolvane.Common.Imaging.PngEncoder.Encode(pixels.Rgba, pixels.Width, pixels.Height);
        });
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DrawnPicture, System.Collections.Concurrent.ConcurrentDictionary<int, byte[]>> EncodedPictures = new();

    private static void ShowPicture(Image? image, Sprite sprite)
    {
        if (image is null || !image.IsAlive)
        {
            return;
        }

        image.Sprite = sprite;
        image.SceneObject.SetActive(true);
    }

    /// <summary>A gradient element shows its colour at the bottom, fading out towards the top.</summary>
    private static void SetGradient(Image gradient, Color colour)
    {
        if (!gradient.IsAlive)
        {
            return;
        }

        if (gradient.Gradient == GradientDirection.None)
        {
            gradient.Color = colour;
            return;
        }

        gradient.Color = colour with { A = 0f };
        gradient.GradientColor = colour;
    }

    /// <summary>The colour of a "#RRGGBBAA" text; <paramref name="fallback"/> when it is empty; the parser's failure value (white) when it does not parse.</summary>
    public static Color ColourOr(string? text, Color fallback)
    {
        if (string.IsNullOrEmpty(text))
        {
            return fallback;
        }

        try
        {
            return ColorText.Parse(text);
        }
        catch (FormatException)
        {
            return Color.White;
        }
    }
}

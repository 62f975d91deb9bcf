using Kolvane.Engine.UI;
using Ostrand;

namespace Kolvane.Domain;

/// <summary>Fetches a picture named by a link as a sprite; null when it cannot be had.</summary>
public interface IPictureDownloader
{
    Task<Sprite?> DownloadSprite(string url);
}

/// <summary>
/// Avatar pictures of players and social accounts through the app's <see cref="FileDownloader"/>: the picture
/// is fetched and decoded once, and each sprite is cut to the user image's disc.
/// </summary>
public sealed class AvatarPictureDownloader : IPictureDownloader
{
    public AvatarPictureDownloader(FileDownloader? files = null) => Files = files;

    /// <summary>The downloader used; the process's one unless set.</summary>
    public FileDownloader? Files { get; set; }

    private FileDownloader Downloader => Files ?? FileDownloader.Instance;

    /// <summary>True for absolute http and https links.</summary>
    public static bool IsFetchable(string? url) => FileDownloader.IsFetchable(url);

    public async Task<Sprite?> DownloadSprite(string url)
    {
        if (!IsFetchable(url))
        {
            return null;
        }

        var texture = await Downloader.DownloadTexture(url).ConfigureAwait(false);
        return texture is null ? null : Sprite.FromPng(RoundPicture.Make(texture));
    }

    /// <summary>Forgets every kept picture (a different player signed in).</summary>
    public void ClearCache() => Downloader.ClearCache();
}

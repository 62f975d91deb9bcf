using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Ostrand;

namespace Kolvane;

/// <summary>Fetches a picture named by a link as a sprite; null when it cannot be had.</summary>
public interface IPictureDownloader
{
    Task<Sprite?> DownloadSprite(string url);
}

/// <summary>
/// A small downloader of avatar pictures until the app's file downloader exists: only http and https links,
/// PNG pictures of at most <see cref="MaxBytes"/>, one request per link for the whole run (the answer, or the
/// failure, is shared by every caller), a failure is "no picture" and is not retried.
/// </summary>
public sealed class PictureDownloader : IPictureDownloader, IDisposable
{
    public const int MaxBytes = 2 * 1024 * 1024;

    private readonly HttpClient http;
    private readonly Dictionary<string, Task<Sprite?>> requests = new(StringComparer.Ordinal);
    private readonly Lock sync = new();

    public PictureDownloader(HttpClient? client = null)
    {
        http = client ?? new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
    }

    /// <summary>True for absolute http and https links.</summary>
    public static bool IsFetchable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public Task<Sprite?> DownloadSprite(string url)
    {
        if (!IsFetchable(url))
        {
            Logger.LogWarning("PictureDownloader: refused a link that is not http(s).", LogGroups.System);
            return Task.FromResult<Sprite?>(null);
        }

        lock (sync)
        {
            if (requests.TryGetValue(url, out var running)) return running;
            var task = Fetch(url);
            requests[url] = task;
            return task;
        }
    }

    private async Task<Sprite?> Fetch(string url)
    {
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return null;
            if (response.Content.Headers.ContentLength is > MaxBytes) return null;
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > MaxBytes) return null;
                buffer.Write(chunk, 0, read);
            }

            var bytes = buffer.ToArray();
            PngHeader.ReadSize(bytes);
            // Avatars sit on a round disc: the picture is cut to a circle.
            return Sprite.FromPng(RoundPicture.Make(bytes));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or FormatException or InvalidOperationException)
        {
            Logger.LogWarning("PictureDownloader: a picture could not be fetched (" + e.GetType().Name + ").", LogGroups.System);
            return null;
        }
    }

    public void Dispose() => http.Dispose();
}

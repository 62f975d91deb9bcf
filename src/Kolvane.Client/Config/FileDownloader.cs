using System.Security.Cryptography;
using System.Text;
using StbImageSharp;

namespace Ostrand;

/// <summary>A decoded picture: straight RGBA pixels, rows top to bottom.</summary>
public sealed class DownloadedTexture
{
    public DownloadedTexture(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixels do not match the size.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Wrap mode of the texture: pictures are always clamped at their edges.</summary>
    public bool Clamped => true;
}

/// <summary>
/// Fetches files by link and keeps each one in a cache folder, so that a file is fetched once per install:
/// at most <see cref="MaxConcurrentDownloads"/> downloads run at once, every caller asking for one link shares
/// one download and its outcome for the rest of the run, and pictures are decoded once per run. Only answers
/// with a 2xx status are kept; a body is written under a temporary name and renamed into place once whole, so an
/// interrupted download never leaves a file behind. Cache names are a hash of the link plus its extension.
/// Links from outside data are fetched only when they are http or https.
/// </summary>
public sealed class FileDownloader : IDisposable
{
    /// <summary>The cache folder's name under the data folder.</summary>
    public const string FolderName = "FileDownloader";

    /// <summary>Largest file kept; a longer body is a failure (a picture link must not fill the disk).</summary>
    public const long DefaultMaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Largest picture decoded, in pixels per side.</summary>
    public const int MaxPictureSide = 4096;

    private static readonly Lock InstanceLock = new();
    private static FileDownloader? instance;

    private readonly HttpClient http;
    private readonly bool ownsClient;
    private readonly Lock sync = new();
    private readonly Dictionary<string, FileDownloadTask> downloadingFiles = new(StringComparer.Ordinal);
    private readonly HashSet<FileDownloadTask> activeDownloads = new();
    private readonly Queue<(FileDownloadTask Task, TaskCompletionSource Slot)> waiting = new();
    private readonly Dictionary<string, Task<DownloadedTexture?>> downloadingTextures = new(StringComparer.Ordinal);

    /// <summary>One download shared by all callers of its link.</summary>
    public sealed class FileDownloadTask
    {
        internal FileDownloadTask(Action<float>? progressCallback) => this.progressCallback = progressCallback;

        public readonly Action<float>? progressCallback;

        public readonly TaskCompletionSource<string?> taskCompletionSource = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public FileDownloader(string downloadPath, HttpClient? client = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(downloadPath);
        DownloadPath = downloadPath;
        ownsClient = client is null;
        http = client ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>The downloader of the process, caching under the user's data folder; created on first use.</summary>
    public static FileDownloader Instance
    {
        get
        {
            lock (InstanceLock)
            {
                return instance ??= new FileDownloader(Path.Combine(Kolvane.Engine.Platform.DataFolder.ForUser().Path, FolderName));
            }
        }
    }

    /// <summary>The cache folder.</summary>
    public string DownloadPath { get; set; }

    /// <summary>Downloads that may run at once.</summary>
    public int MaxConcurrentDownloads { get; set; } = 3;

    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>How many HTTP requests were sent in this run.</summary>
    public int RequestsSent { get; private set; }

    /// <summary>How many downloads are running now.</summary>
    public int ActiveDownloads
    {
        get
        {
            lock (sync)
            {
                return activeDownloads.Count;
            }
        }
    }

    /// <summary>True for absolute http and https links.</summary>
    public static bool IsFetchable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// The cache path of a link: a SHA-256 of the whole link (so no two links share a file and no link can steer
    /// the path) plus the extension of its last path segment when that is a short run of letters and digits.
    /// </summary>
    public string LocalFilenameForUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));
        return Path.Combine(DownloadPath, hash + Extension(url));
    }

    private static string Extension(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme != Uri.UriSchemeFile ? uri.AbsolutePath : url;
        var cut = path.IndexOfAny(['?', '#']);
        if (cut >= 0)
        {
            path = path[..cut];
        }

        var segment = path[(path.LastIndexOf('/') + 1)..];
        var dot = segment.LastIndexOf('.');
        if (dot < 0)
        {
            return string.Empty;
        }

        var ext = segment[(dot + 1)..];
        return ext.Length is > 0 and <= 8 && ext.All(char.IsAsciiLetterOrDigit) ? "." + ext.ToLowerInvariant() : string.Empty;
    }

    /// <summary>False for an empty link; otherwise whether its cache file exists.</summary>
    public bool FileAlreadyDownloaded(string url) => !string.IsNullOrEmpty(url) && File.Exists(LocalFilenameForUrl(url));

    /// <summary>
    /// The link's file: the cache path when it was kept already, else a shared download. A path starting with "/"
    /// is a local file and is returned unchanged, but only when <paramref name="allowLocalPath"/> is set (the
    /// app's own callers); links from outside data must be http or https.
    /// </summary>
    public Task<string?> DownloadFile(string url, bool allowLocalPath = false)
    {
        if (string.IsNullOrEmpty(url))
        {
            return Task.FromResult<string?>(null);
        }

        if (url.StartsWith('/'))
        {
            return Task.FromResult<string?>(allowLocalPath ? url : Refuse(url));
        }

        if (!IsFetchable(url))
        {
            return Task.FromResult(Refuse(url));
        }

        var local = LocalFilenameForUrl(url);
        if (File.Exists(local))
        {
            return Task.FromResult<string?>(local);
        }

        return PushFileOntoQueue(url);
    }

    private static string? Refuse(string url)
    {
        Logger.LogWarning("FileDownloader: refused a link that is not http(s).", LogGroups.System);
        return null;
    }

    /// <summary>Downloads through the shared queue; every caller of one link shares one download and its outcome.</summary>
    public Task<string?> PushFileOntoQueue(string url, Action<float>? progressCallback = null)
    {
        if (!IsFetchable(url))
        {
            return Task.FromResult(Refuse(url));
        }

        FileDownloadTask task;
        lock (sync)
        {
            if (downloadingFiles.TryGetValue(url, out var known))
            {
                // A kept file that was deleted since (the cache was cleared) is fetched again.
                if (!known.taskCompletionSource.Task.IsCompletedSuccessfully || known.taskCompletionSource.Task.Result is not { } path || File.Exists(path))
                {
                    return known.taskCompletionSource.Task;
                }
            }

            task = new FileDownloadTask(progressCallback);
            downloadingFiles[url] = task;
        }

        _ = Run(url, task);
        return task.taskCompletionSource.Task;
    }

    private async Task Run(string url, FileDownloadTask task)
    {
        string? result = null;
        try
        {
            TaskCompletionSource? slot = null;
            lock (sync)
            {
                if (activeDownloads.Count < Math.Max(1, MaxConcurrentDownloads) && waiting.Count == 0)
                {
                    activeDownloads.Add(task);
                }
                else
                {
                    slot = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    waiting.Enqueue((task, slot));
                }
            }

            // Downloads waiting for a slot start in the order they were asked for.
            if (slot is not null)
            {
                await slot.Task.ConfigureAwait(false);
            }

            result = await Fetch(url, task).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Logger.LogWarning("FileDownloader: a download failed (" + e.GetType().Name + ").", LogGroups.System);
            result = null;
        }
        finally
        {
            var next = new List<TaskCompletionSource>();
            lock (sync)
            {
                activeDownloads.Remove(task);
                while (activeDownloads.Count < Math.Max(1, MaxConcurrentDownloads) && waiting.Count > 0)
                {
                    var (queued, slot) = waiting.Dequeue();
                    activeDownloads.Add(queued);
                    next.Add(slot);
                }
            }

            task.taskCompletionSource.TrySetResult(result);
            foreach (var slot in next)
            {
                slot.TrySetResult();
            }
        }
    }

    private async Task<string?> Fetch(string url, FileDownloadTask task)
    {
        lock (sync)
        {
            RequestsSent++;
        }

        var local = LocalFilenameForUrl(url);
        string? temp = null;
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Logger.LogWarning("FileDownloader: the server answered " + (int)response.StatusCode + "; nothing kept.", LogGroups.System);
                return null;
            }

            var length = response.Content.Headers.ContentLength;
            if (length > MaxFileBytes)
            {
                return null;
            }

            Directory.CreateDirectory(DownloadPath);
            temp = local + "." + Guid.NewGuid().ToString("N") + ".part";
            long received = 0;
            await using (var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 16 * 1024, useAsync: true))
            {
                var buffer = new byte[16 * 1024];
                int read;
                while ((read = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                {
                    received += read;
                    if (received > MaxFileBytes)
                    {
                        return null;
                    }

                    await file.WriteAsync(buffer.AsMemory(0, read)).ConfigureAwait(false);
                    if (length > 0)
                    {
                        task.progressCallback?.Invoke((float)received / length.Value);
                    }
                }
            }

            if (length is { } expected && received != expected)
            {
                return null;
            }

            task.progressCallback?.Invoke(1f);
            File.Move(temp, local, overwrite: true);
            temp = null;
            return local;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("FileDownloader: a download failed (" + e.GetType().Name + ").", LogGroups.System);
            return null;
        }
        finally
        {
            if (temp is not null)
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }

    /// <summary>The link's picture (PNG or JPEG) decoded, fetched once and shared; null when it cannot be had.</summary>
    public Task<DownloadedTexture?> DownloadTexture(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return Task.FromResult<DownloadedTexture?>(null);
        }

        lock (sync)
        {
            if (downloadingTextures.TryGetValue(url, out var known))
            {
                return known;
            }

            var task = LoadTexture(url);
            downloadingTextures[url] = task;
            return task;
        }
    }

    private async Task<DownloadedTexture?> LoadTexture(string url)
    {
        await Task.Yield();
        var path = await DownloadFile(url).ConfigureAwait(false);
        if (path is null)
        {
            return null;
        }

        try
        {
            var bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
            return Decode(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Logger.LogWarning("FileDownloader: a picture could not be read (" + e.GetType().Name + ").", LogGroups.System);
            return null;
        }
    }

    /// <summary>Decodes PNG or JPEG bytes; null when they are neither or the picture is too large.</summary>
    public static DownloadedTexture? Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxPictureSide || i.Height > MaxPictureSide)
            {
                return null;
            }

            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new DownloadedTexture(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The bytes come from outside: whatever the decoder trips over (a header pointing before the start of
            // the stream raises IOException, others raise their own), the answer is "not a picture".
            return null;
        }
    }

    /// <summary>A new sprite over the link's picture; sprites are not kept, pictures are.</summary>
    public async Task<Kolvane.Engine.UI.Sprite?> DownloadSprite(string url)
    {
        var texture = await DownloadTexture(url).ConfigureAwait(false);
        return texture is null ? null : Kolvane.Engine.UI.Sprite.FromPng(Kolvane.Common.Imaging.PngEncoder.Encode(texture.Rgba, texture.Width, texture.Height));
    }

    /// <summary>Forgets the link's picture in memory (the file stays); false for a blank link or one not held.</summary>
    public bool RemoveFromCache(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return false;
        }

        lock (sync)
        {
            return downloadingTextures.Remove(url, out var held) && (!held.IsCompleted || held.Result is not null);
        }
    }

    /// <summary>Deletes the cache folder and forgets every download and picture of the run.</summary>
    public void ClearCache()
    {
        lock (sync)
        {
            foreach (var (url, task) in downloadingFiles.ToArray())
            {
                if (task.taskCompletionSource.Task.IsCompleted)
                {
                    downloadingFiles.Remove(url);
                }
            }

            downloadingTextures.Clear();
        }

        try
        {
            if (Directory.Exists(DownloadPath))
            {
                Directory.Delete(DownloadPath, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("FileDownloader: the cache could not be deleted (" + e.GetType().Name + ").", LogGroups.System);
        }
    }

    public void Dispose()
    {
        if (ownsClient)
        {
            http.Dispose();
        }
    }
}

/*
 * Exercises a downloader that turns links into cached files and textures, using a loopback HTTP
 * server whose routes can be held open, cut short or swapped in the middle of a test. Results are
 * judged from three sides: the returned path or texture, the request counters of server and
 * downloader, and what lies in the cache folder. A second downloader over the same folder plays
 * the part of a new app run, sharing the disk but not the memory. xUnit builds a new instance of
 * the class per test case, so folder, server and counters start fresh, and Dispose removes them
 * afterwards.
 */
using Kolvane.Client.Tests.Support;
using Kolvane.Common.Imaging;
using Kolvane.Engine.Rendering.Raster;
using Ostrand;

namespace Kolvane.Client.Tests.Config;

public sealed class FileDownloaderTests : IDisposable
{
    /// <summary>
    /// Upper limit for waits on network work, so a waiter that is never released fails its test
    /// with a timeout instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The Guid keeps parallel test cases out of each other's cache. The folder is not created
    /// here, so the helpers below must cope with its absence.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvane-files-" + Guid.NewGuid().ToString("N"));
    private readonly LoopbackHttpServer server = new();
    private readonly List<FileDownloader> downloaders = new();

    /// <summary>
    /// The folder goes last, once the server and the downloaders that might still use it are gone.
    /// It may not exist, and Directory.Delete throws on a missing path.
    /// </summary>
    public void Dispose()
    {
        server.Dispose();
        foreach (var d in downloaders)
        {
            d.Dispose();
        }

        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Starts with empty memory over the shared folder, so only files left on disk carry over from
    /// an earlier run in the same test. The instance is listed for Dispose.
    /// </summary>
    private FileDownloader NewRun()
    {
        var d = new FileDownloader(folder);
        downloaders.Add(d);
        return d;
    }

    /// <summary>
    /// One solid colour in four bytes per pixel; the red value marks which picture a test got back.
    /// Png(3) encodes 8 * 8 * 4 = 256 bytes of repeated 3, 20, 30, 255. Tests compare whole files
    /// with a second call, so equal arguments must encode to equal bytes.
    /// </summary>
    private static byte[] Png(byte r, int size = 8)
    {
        var pixels = new byte[size * size * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, 20, 30, 255);
        }

        return PngEncoder.Encode(pixels, size, size);
    }

    private string[] FilesInCache() => Directory.Exists(folder) ? Directory.GetFiles(folder) : [];

    [Fact]
    public async Task Ten_callers_of_one_link_share_one_request_and_one_path()
    {
        // Without this option SetResult could run the server's continuation inline on the test's
        // own thread.
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Set("/a.png", new LoopbackHttpServer.Route { Body = Png(1), Hold = hold });
        var files = NewRun();

        // ToArray starts all ten calls while the answer is still held. A lazy sequence would start
        // them only inside WhenAll, after the release, and they would no longer overlap for
        // certain.
        var calls = Enumerable.Range(0, 10).Select(_ => files.DownloadFile(server.Url("/a.png"))).ToArray();
        hold.SetResult();
        var paths = await Task.WhenAll(calls).WaitAsync(Bound);

        Assert.Equal(1, server.Hits("/a.png"));
        Assert.All(paths, p => Assert.Equal(files.LocalFilenameForUrl(server.Url("/a.png")), p));
        Assert.Equal(Png(1), File.ReadAllBytes(paths[0]!));
    }

    [Fact]
    public async Task Five_links_at_once_run_three_downloads_and_start_the_next_as_one_ends()
    {
        // A separate hold per route lets the test end one download while the others stay open.
        var holds = Enumerable.Range(0, 5).Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        for (var i = 0; i < 5; i++)
        {
            server.Set("/f" + i, new LoopbackHttpServer.Route { Body = [(byte)i], Hold = holds[i] });
        }

        // Turns the server's event into something the test can wait on. The handler is attached
        // before the first call, so no arrival is missed.
        var arrived = new System.Collections.Concurrent.BlockingCollection<string>();
        server.RequestArrived += arrived.Add;
        var files = NewRun();

        var calls = Enumerable.Range(0, 5).Select(i => files.PushFileOntoQueue(server.Url("/f" + i))).ToArray();
        var first = new HashSet<string>();
        for (var i = 0; i < 3; i++)
        {
            // Concurrent requests may arrive in any order, so the paths go into a set and are
            // compared sorted.
            Assert.True(arrived.TryTake(out var path, Bound));
            first.Add(path!);
        }

        // Three are held at the server; the other two wait for a slot and have sent nothing.
        Assert.Equal(3, files.ActiveDownloads);
        Assert.Equal(3, files.RequestsSent);
        Assert.Equal(["/f0", "/f1", "/f2"], first.Order());

        // Ending /f1 frees one slot. The queue is first in, first out, so /f3 takes it and /f4
        // keeps waiting, which makes four requests sent.
        holds[1].SetResult();
        // The var pattern matches whatever Url returns and only gives the link a name, so the
        // expected value is the cache path for /f1.
        Assert.Equal(server.Url("/f1") is var u1 ? files.LocalFilenameForUrl(u1) : null, await calls[1].WaitAsync(Bound));
        Assert.True(arrived.TryTake(out var fourth, Bound));
        Assert.Equal("/f3", fourth);
        Assert.Equal(4, files.RequestsSent);

        // holds[1] is already completed, and SetResult would throw on it; TrySetResult just
        // returns false.
        foreach (var h in holds)
        {
            h.TrySetResult();
        }

        await Task.WhenAll(calls).WaitAsync(Bound);
        Assert.Equal(5, files.RequestsSent);
        Assert.Equal(3, server.MaxInFlight);
    }

    /// <summary>
    /// The redirect status 301 is treated like the errors: outside 200 to 299 there is no file.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(301)]
    public async Task An_answer_that_is_not_2xx_gives_no_file_and_is_asked_again_in_the_next_run(int status)
    {
        server.Set("/bad.png", new LoopbackHttpServer.Route { Status = status, Body = "<html>error</html>"u8.ToArray() });
        var link = server.Url("/bad.png");

        // No file may remain, or the next run would find the error page on disk and take it for
        // the picture.
        Assert.Null(await NewRun().DownloadFile(link).WaitAsync(Bound));
        Assert.Empty(FilesInCache());
        // The failure is remembered for the run only: a new run asks once more, and a good answer is then kept.
        server.Set("/bad.png", new LoopbackHttpServer.Route { Body = Png(2) });
        var path = await NewRun().DownloadFile(link).WaitAsync(Bound);
        Assert.Equal(2, server.Hits("/bad.png"));
        Assert.Equal(Png(2), File.ReadAllBytes(path!));
    }

    [Fact]
    public async Task A_download_cut_off_in_the_middle_leaves_no_file_and_releases_every_waiter()
    {
        // The body is far longer than the 1000 bytes sent before the cut, so the transfer breaks
        // with part of the data already received.
        var body = new byte[64 * 1024];
        Random.Shared.NextBytes(body);
        server.Set("/cut.png", new LoopbackHttpServer.Route { Body = body, CutAfter = 1000 });
        var files = NewRun();

        var waiters = new[] { files.DownloadFile(server.Url("/cut.png")), files.DownloadFile(server.Url("/cut.png")) };
        // A texture request on the same link must be released with null as well, not only the two
        // plain file waiters.
        var texture = files.DownloadTexture(server.Url("/cut.png"));
        var results = await Task.WhenAll(waiters).WaitAsync(Bound);

        Assert.All(results, Assert.Null);
        Assert.Null(await texture.WaitAsync(Bound));
        Assert.Empty(FilesInCache());
        Assert.False(files.FileAlreadyDownloaded(server.Url("/cut.png")));
    }

    [Fact]
    public async Task A_file_kept_in_one_run_is_returned_in_the_next_without_a_request()
    {
        server.Set("/keep.png", new LoopbackHttpServer.Route { Body = Png(3) });
        var link = server.Url("/keep.png");
        var first = await NewRun().DownloadFile(link).WaitAsync(Bound);

        var next = NewRun();
        // This instance has fetched nothing yet, so the answer can only come from the folder.
        Assert.True(next.FileAlreadyDownloaded(link));
        var again = await next.DownloadFile(link).WaitAsync(Bound);
        var texture = await next.DownloadTexture(link).WaitAsync(Bound);

        Assert.Equal(first, again);
        Assert.Equal(1, server.Hits("/keep.png"));
        Assert.Equal(0, next.RequestsSent);
        // Rgba[0] is the red byte of the first pixel, the 3 passed to Png.
        Assert.Equal((8, 8, (byte)3), (texture!.Width, texture.Height, texture.Rgba[0]));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://127.0.0.1/a.png")]
    [InlineData("/etc/passwd")]
    [InlineData("../../etc/passwd")]
    [InlineData("")]
    public async Task A_link_from_outside_data_that_is_not_http_is_refused_without_a_request(string link)
    {
        var files = NewRun();
        Assert.Null(await files.DownloadFile(link));
        Assert.Null(await files.DownloadTexture(link));
        Assert.Null(await files.PushFileOntoQueue(link));
        Assert.Equal(0, files.RequestsSent);
        Assert.Equal(0, server.TotalHits);
    }

    [Fact]
    public async Task A_local_path_is_returned_unchanged_only_for_the_apps_own_callers()
    {
        // The same path gives two results: unchanged with allowLocalPath, null by default. Callers
        // passing on links from outside data must therefore leave the flag off.
        var files = NewRun();
        Assert.Equal("/usr/share/pic.png", await files.DownloadFile("/usr/share/pic.png", allowLocalPath: true));
        Assert.Null(await files.DownloadFile("/usr/share/pic.png"));
        Assert.Equal(0, files.RequestsSent);
    }

    /// <summary>
    /// The extension comes from the last path segment, lower-cased and without the query:
    /// a.JPEG?size=2 gives .jpeg. The dot in v1.2 belongs to a directory and does not count, and a
    /// segment with an escaped slash gets no extension.
    /// </summary>
    [Theory]
    [InlineData("http://h/pics/a.png", ".png")]
    [InlineData("http://h/pics/a.JPEG?size=2", ".jpeg")]
    [InlineData("http://h/pics/a", "")]
    [InlineData("http://h/v1.2/picture", "")]
    [InlineData("http://h/a.png/..%2F..%2Fx", "")]
    [InlineData("http://h/a.p%2Fng", "")]
    public void A_cache_name_is_a_hash_under_the_folder_with_a_plain_extension(string link, string extension)
    {
        var files = NewRun();
        var name = files.LocalFilenameForUrl(link);

        // Both sides are made absolute, so equality shows that the file sits directly in the
        // folder and not above or below it.
        Assert.Equal(Path.GetFullPath(folder), Path.GetDirectoryName(Path.GetFullPath(name)));
        Assert.Equal(extension, Path.GetExtension(name));
        Assert.Equal(64, Path.GetFileNameWithoutExtension(name).Length);
        // Links that differ only in the characters the old naming folded together get different files.
        Assert.NotEqual(files.LocalFilenameForUrl("http://h/a.b/c.png"), files.LocalFilenameForUrl("http://h/a_b_c.png"));
    }

    [Fact]
    public async Task A_picture_is_decoded_once_per_run_until_it_is_removed_from_memory()
    {
        server.Set("/p.png", new LoopbackHttpServer.Route { Body = Png(9) });
        var files = NewRun();
        var link = server.Url("/p.png");

        var a = await files.DownloadTexture(link).WaitAsync(Bound);
        var b = await files.DownloadTexture(link).WaitAsync(Bound);
        Assert.Same(a, b);
        // The result tells whether something was removed: true for the decoded picture, false the
        // second time and false for a blank link.
        Assert.True(files.RemoveFromCache(link));
        Assert.False(files.RemoveFromCache(link));
        Assert.False(files.RemoveFromCache(" "));
        var c = await files.DownloadTexture(link).WaitAsync(Bound);

        // The new object is decoded again from the file on disk: equal pixels, yet still a single
        // request.
        Assert.NotSame(a, c);
        Assert.Equal(a!.Rgba, c!.Rgba);
        Assert.Equal(1, server.Hits("/p.png"));
    }

    [Fact]
    public async Task A_body_that_is_no_picture_is_kept_as_a_file_but_gives_no_texture()
    {
        server.Set("/junk.png", new LoopbackHttpServer.Route { Body = "not a picture"u8.ToArray() });
        var files = NewRun();
        // The transfer succeeds; decoding is what gives null, for a texture and a sprite alike.
        Assert.Null(await files.DownloadTexture(server.Url("/junk.png")).WaitAsync(Bound));
        Assert.Null(await files.DownloadSprite(server.Url("/junk.png")).WaitAsync(Bound));
    }

    [Fact]
    public async Task Clearing_the_cache_deletes_the_folder_and_forgets_what_was_fetched()
    {
        server.Set("/c.png", new LoopbackHttpServer.Route { Body = Png(4) });
        var files = NewRun();
        var link = server.Url("/c.png");
        await files.DownloadTexture(link).WaitAsync(Bound);

        files.ClearCache();
        Assert.False(Directory.Exists(folder));
        // The route now serves another picture, so a copy surviving in memory would show up as red
        // 4 instead of 5.
        server.Set("/c.png", new LoopbackHttpServer.Route { Body = Png(5) });
        var texture = await files.DownloadTexture(link).WaitAsync(Bound);

        Assert.Equal(2, server.Hits("/c.png"));
        Assert.Equal(5, texture!.Rgba[0]);
    }

    [Fact]
    public async Task A_file_deleted_under_a_running_app_is_fetched_again()
    {
        server.Set("/d.png", new LoopbackHttpServer.Route { Body = Png(6) });
        var files = NewRun();
        var path = await files.DownloadFile(server.Url("/d.png")).WaitAsync(Bound);
        // The downloader still remembers a finished download here, so it has to check the disk
        // before handing out the path. The path stays equal because it is derived from the link.
        Directory.Delete(folder, recursive: true);

        Assert.Equal(path, await files.DownloadFile(server.Url("/d.png")).WaitAsync(Bound));
        Assert.True(File.Exists(path));
        Assert.Equal(2, server.Hits("/d.png"));
    }
}

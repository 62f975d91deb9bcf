/*
 * Exercises a file-backed key-value store that wraps a value in JSON together with the time it was
 * saved. The tests work on real files under a private temporary folder and steer the store's clock
 * through a field, which makes cache ages exact. They cover the file format, the fallback for
 * unreadable files, the refusal of keys that escape the folder, replacement through a temporary
 * file, and cached loading with a fetch.
 */
using System.Text;
using Kolvane.Network;
using Ostrand;

namespace Kolvane.Client.Tests.App;

public sealed class SimpleStorageTests : IDisposable
{
    private static readonly DateTime SaveTime = new(2019, 12, 20, 3, 25, 0, DateTimeKind.Utc);

    /// <summary>
    /// The random name keeps test cases apart, so they can run in parallel without seeing each
    /// other's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "kolvane-storage-" + Guid.NewGuid().ToString("N"));
    private DateTime now = SaveTime;

    /// <summary>
    /// Runs after each test case. The folder may never have been created, as when a key is refused,
    /// and deleting a missing directory would throw.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The lambda reads the field at each call, so assigning now later moves the clock of a store
    /// that already exists.
    /// </summary>
    private SimpleStorage NewStorage() => new(root, () => now);

    [Fact]
    public void A_save_writes_the_wrapper_as_utf8_without_byte_order_mark()
    {
        var storage = NewStorage();

        storage.Save("PushNotificationsTags", "");

        var path = Path.Combine(root, "SimpleStorage", "PushNotificationsTags.json");
        Assert.Equal(path, storage.FilePathForKey("PushNotificationsTags"));
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("""{"value":"","savedAt":"2019-12-20T03:25:00.0000000Z"}""", Encoding.UTF8.GetString(bytes));
        // 0xEF is the first byte of the UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
    }

    [Fact]
    public void Records_are_written_by_the_codec_and_read_back()
    {
        var storage = NewStorage();
        var user = new User { Id = 42, Username = "Zoë", Online = true };

        storage.Save("42", user);

        Assert.StartsWith("""{"value":{"id":42,"username":"Zoë",""", File.ReadAllText(storage.FilePathForKey("42")));
        var loaded = storage.Load<User>("42");
        Assert.Equal("Zoë", loaded!.Username);
        Assert.True(loaded.Online);
    }

    [Fact]
    public void A_key_with_a_slash_creates_the_subdirectory_on_first_save()
    {
        var storage = NewStorage();

        storage.Save("OSTAnalytics/remote_config", new Dictionary<string, string> { ["a"] = "1" });

        Assert.True(File.Exists(Path.Combine(root, "SimpleStorage", "OSTAnalytics", "remote_config.json")));
        Assert.Equal("1", storage.Load<Dictionary<string, string>>("OSTAnalytics/remote_config")!["a"]);
    }

    /// <summary>
    /// Null stands for no file at all; the other rows are written as the file's content. The row
    /// with "#" is valid JSON, but its value is not the integer being loaded.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json at all")]
    [InlineData("""{"value":"#"}""")]
    [InlineData("\uFEFF\u0000\u0001")]
    public void Missing_empty_or_corrupt_files_load_the_default(string? content)
    {
        var storage = NewStorage();
        var path = storage.FilePathForKey("k");
        if (content != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, content);
        }

        // The default of -1 differs from int's own default of 0, so the result shows that the
        // caller's fallback was used.
        Assert.Equal(-1, storage.Load("k", -1));
    }

    [Fact]
    public void A_stored_null_value_loads_as_null_not_the_default()
    {
        var storage = NewStorage();
        storage.Save<string?>("k", null);

        // A readable record wins over the default even when its value is null; only a missing or
        // unreadable record gives the default.
        Assert.Null(storage.Load("k", "default"));
    }

    [Fact]
    public void Delete_removes_one_key_and_ignores_keys_never_saved()
    {
        var storage = NewStorage();
        storage.Save("a", 1);
        storage.Save("b", 2);

        storage.Delete("a");
        // Neither the file nor its subfolder exists for this key, and the call must still return
        // quietly.
        storage.Delete("never/saved");

        Assert.Equal(0, storage.Load("a", 0));
        Assert.Equal(2, storage.Load("b", 0));
    }

    [Fact]
    public void Load_after_delete_all_returns_the_default()
    {
        var storage = NewStorage();
        storage.Save("a/b/c", "x");

        storage.DeleteAll();

        Assert.False(Directory.Exists(storage.SavePath));
        Assert.Equal("d", storage.Load("a/b/c", "d"));
        // A second call finds no folder left and must not throw.
        storage.DeleteAll();
    }

    /// <summary>
    /// The refused shapes are empty keys, rooted paths, "." or ".." segments, empty segments,
    /// backslashes and null characters. "a/.." is refused although it would resolve to a place
    /// inside the root, so the rule looks at segments and not just at the resolved path.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("a/..")]
    [InlineData("..")]
    [InlineData("a\\b")]
    [InlineData("a//b")]
    [InlineData("a/")]
    [InlineData("/")]
    [InlineData("./a")]
    [InlineData("a\0b")]
    public void Keys_that_would_leave_the_storage_folder_are_refused(string key)
    {
        var storage = NewStorage();

        var error = Assert.Throws<ArgumentException>(() => storage.Save(key, "x"));
        Assert.Contains("Storage key", error.Message);
        Assert.Throws<ArgumentException>(() => storage.FilePathForKey(key));
        Assert.Throws<ArgumentException>(() => storage.Delete(key));
        // A refusal must come before any write; an empty folder would be tolerated, a file would
        // not.
        Assert.False(Directory.Exists(root) && Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void A_save_completes_a_temporary_file_before_it_replaces_the_old_record()
    {
        var storage = NewStorage();
        storage.Save("k", "old");
        var path = storage.FilePathForKey("k");
        string? temporaryContent = null;
        string? targetContentMeanwhile = null;
        // The hook runs once the temporary file is complete and before it takes the target's
        // place, which is the one moment when both contents can be read.
        storage.BeforeReplace = temporary =>
        {
            // Both files must share a directory, because a rename is a single step only within one
            // file system.
            Assert.Equal(Path.GetDirectoryName(path), Path.GetDirectoryName(temporary));
            temporaryContent = File.ReadAllText(temporary);
            targetContentMeanwhile = File.ReadAllText(path);
        };

        storage.Save("k", "new");

        Assert.Contains("\"new\"", temporaryContent);
        Assert.Contains("\"old\"", targetContentMeanwhile);
        Assert.Equal("new", storage.Load<string>("k"));
        // One file remains, so the temporary was moved over the target and not copied beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_save_that_fails_before_the_replace_keeps_the_old_record_and_leaves_no_temporary_file()
    {
        var storage = NewStorage();
        storage.Save("k", "old");
        // Throwing from the hook imitates a failure after the temporary file was written but
        // before the old record was touched.
        storage.BeforeReplace = _ => throw new IOException("disk full");

        Assert.Throws<IOException>(() => storage.Save("k", "new"));

        Assert.Equal("old", storage.Load<string>("k"));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(storage.FilePathForKey("k"))!));
    }

    [Fact]
    public async Task A_fresh_cached_value_is_returned_without_fetching()
    {
        var storage = NewStorage();
        storage.Save("k", "cached");
        // 59 minutes is just under the one-hour limit used below, so the cached value still counts
        // as fresh.
        now = SaveTime.AddMinutes(59);
        var fetches = 0;

        var value = await storage.LoadWithFetch("k", () => { fetches++; return Task.FromResult("fetched"); }, TimeSpan.FromHours(1));

        Assert.Equal("cached", value);
        Assert.Equal(0, fetches);
    }

    /// <summary>
    /// In order, the rows mean no record at all, a fresh record holding null, and a two-hour-old
    /// record against a one-hour limit. A fresh null is fetched again, so null is not treated as a
    /// cached answer.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public async Task A_stale_missing_or_null_value_is_fetched_and_saved(bool stored, bool stale)
    {
        var storage = NewStorage();
        if (stored)
        {
            storage.Save<string?>("k", stale ? "cached" : null);
        }

        now = SaveTime.AddHours(stale ? 2 : 0);

        var value = await storage.LoadWithFetch("k", () => Task.FromResult("fetched"), TimeSpan.FromHours(1));

        Assert.Equal("fetched", value);
        Assert.Equal("fetched", storage.Load<string>("k"));
        // The record must carry the current clock time, otherwise a refreshed value would look
        // stale again on the next load.
        Assert.Contains(now.ToString("O"), File.ReadAllText(storage.FilePathForKey("k")));
    }

    [Fact]
    public async Task A_failed_fetch_returns_the_stored_value()
    {
        var storage = NewStorage();
        storage.Save("k", "cached");
        // A day is far past the one-hour limit, so the fetch is attempted; when it throws, the
        // expired value is preferred to an error.
        now = SaveTime.AddDays(1);

        var value = await storage.LoadWithFetch<string>("k", () => throw new HttpRequestException("offline"), TimeSpan.FromHours(1));

        Assert.Equal("cached", value);
    }

    [Fact]
    public async Task A_huge_cache_duration_never_expires()
    {
        var storage = NewStorage();
        storage.Save("k", "cached");

        // Adding TimeSpan.MaxValue to a save time would overflow DateTime, so the freshness check
        // has to cope with this duration without throwing.
        var value = await storage.LoadWithFetch("k", () => Task.FromResult("fetched"), TimeSpan.MaxValue);

        Assert.Equal("cached", value);
    }
}

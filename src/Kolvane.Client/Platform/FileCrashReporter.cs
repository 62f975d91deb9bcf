/*
 * Keeps key/value metadata in memory and mirrors it to one JSON file, while exceptions are
 * appended as text to a separate log. Both metadata setters go through Set, which updates the
 * dictionary and rewrites the whole file; ReportException only appends. One lock covers the
 * dictionary and the file work, so writes from several threads through one instance happen one
 * after another. The dictionary starts empty and is not loaded from disk, so the first Set
 * replaces a metadata file left by an earlier run.
 */
using System.Globalization;
using System.Text;
using Kolvane.Engine.Platform;

namespace Kolvane.Platform;

/// <summary>
/// The desktop's crash reports: a folder "crash_reports" in the data folder with "metadata.json" (the metadata and
/// custom keys, rewritten atomically on every change) and "failures.log" (one entry per failure: UTC time,
/// source, the exception with its stack). Both files are readable by the user only, as the metadata carries the
/// device identifier. A failure to write is swallowed: reporting must never take the app down.
/// </summary>
public sealed class FileCrashReporter : ICrashReporter
{
    public const string FolderName = "crash_reports";
    public const string MetadataFileName = "metadata.json";
    public const string FailuresFileName = "failures.log";
    public const long MaxFailuresFileBytes = 1024 * 1024;

    private readonly Lock gate = new();
    private readonly SortedDictionary<string, string> metadata = new(StringComparer.Ordinal);
    private readonly Func<DateTime> utcNow;

    public FileCrashReporter(string folder, Func<DateTime>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public static FileCrashReporter In(DataFolder dataFolder) => new(dataFolder.GetFilePath(FolderName));

    public string Folder { get; }

    public string MetadataPath => Path.Combine(Folder, MetadataFileName);

    public string FailuresPath => Path.Combine(Folder, FailuresFileName);

    public IReadOnlyDictionary<string, string> Metadata
    {
        get
        {
            lock (gate)
            {
                // Copied under the lock, so a caller can enumerate the result while another thread
                // sets keys.
                return new Dictionary<string, string>(metadata);
            }
        }
    }

    /// <summary>
    /// The prefix keeps the two kinds of key apart: "id" is stored here as "user.id", but by
    /// SetCustomKey as "key.id".
    /// </summary>
    public void SetUserMetadata(string key, string value) => Set("user." + key, value);

    public void SetCustomKey(string key, string value) => Set("key." + key, value);

    public void ReportException(Exception exception, string source)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var entry = new StringBuilder()
            .Append("=== ").Append(utcNow().ToString("O", CultureInfo.InvariantCulture))
            .Append(" in ").Append(source).Append('\n')
            .Append(exception).Append("\n\n")
            .ToString();
        lock (gate)
        {
            Try(() =>
            {
                EnsureFolder();
                var path = FailuresPath;
                // The size is checked before appending, so the log can pass the limit by its last
                // entry. The next report then moves it to "failures.log.1", replacing the previous
                // one, so at most one older log is kept.
                if (File.Exists(path) && new FileInfo(path).Length > MaxFailuresFileBytes)
                {
                    File.Move(path, path + ".1", overwrite: true);
                }

                // Read after the possible move, so the fresh log that follows a rotation gets its
                // file mode set too.
                var created = !File.Exists(path);
                File.AppendAllText(path, entry, new UTF8Encoding(false));
                if (created)
                {
                    RestrictToUser(path);
                }
            });
        }
    }

    private void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            metadata[key] = value ?? string.Empty;
            var json = Ostrand.JSON.Serialize(new Dictionary<string, string>(metadata));
            Try(() =>
            {
                EnsureFolder();
                // The mode is set on the temporary file before the move, so the final name never
                // holds half-written JSON or a file with wider permissions.
                var temp = MetadataPath + ".tmp";
                File.WriteAllText(temp, json, new UTF8Encoding(false));
                RestrictToUser(temp);
                File.Move(temp, MetadataPath, overwrite: true);
            });
        }
    }

    private void EnsureFolder()
    {
        if (!Directory.Exists(Folder))
        {
            Directory.CreateDirectory(Folder);
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
    }

    private static void RestrictToUser(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <summary>
    /// Only I/O and access errors are swallowed; other exceptions reach the caller.
    /// </summary>
    private static void Try(Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Kolvane: crash report not written: " + e.Message);
        }
    }
}

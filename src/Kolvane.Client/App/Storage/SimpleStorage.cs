using System.Text;

namespace Ostrand;

/// <summary>
/// Larger records kept as one JSON file per key under "SimpleStorage" in the app's persistent data folder.
/// A file holds a <see cref="Wrapper{T}"/> written by <see cref="JSON"/> as UTF-8 without a byte-order mark.
/// A key may contain "/" to name subdirectories; keys that would leave <see cref="SavePath"/> are refused.
/// Saving writes a temporary file beside the target and renames it over the old one, so an interrupted save
/// leaves the previous record intact.
/// </summary>
public sealed class SimpleStorage
{
    public const string DirectoryName = "SimpleStorage";
    private const string Extension = ".json";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly Lock InstanceSync = new();
    private static SimpleStorage? instance;

    private readonly Func<DateTime> utcNow;

    public SimpleStorage(string persistentDataPath, Func<DateTime>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        SavePath = Path.Combine(Path.GetFullPath(persistentDataPath), DirectoryName);
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>
    /// The application-wide store, created on first use under the folder given to <see cref="Initialize"/>,
    /// or under the user's local application data folder when nothing was given.
    /// </summary>
    public static SimpleStorage Instance
    {
        get
        {
            lock (InstanceSync)
            {
                return instance ??= new SimpleStorage(DefaultPersistentDataPath());
            }
        }
    }

    /// <summary>Makes the application-wide store live under <paramref name="persistentDataPath"/>.</summary>
    public static SimpleStorage Initialize(string persistentDataPath)
    {
        lock (InstanceSync)
        {
            instance = new SimpleStorage(persistentDataPath);
            return instance;
        }
    }

    /// <summary>The folder "SimpleStorage" under the persistent data folder.</summary>
    public string SavePath { get; }

    /// <summary>Called with the temporary file once it is complete, before it replaces the old file.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>
    /// <see cref="SavePath"/>/<paramref name="key"/>.json. A key that is empty, absolute, contains a backslash,
    /// an empty segment or a "." or ".." segment is refused.
    /// </summary>
    /// <exception cref="ArgumentException">The key would not name a file inside <see cref="SavePath"/>.</exception>
    public string FilePathForKey(string key)
    {
        CheckKey(key);
        var path = Path.GetFullPath(Path.Combine(SavePath, key + Extension));
        var root = SavePath.EndsWith(Path.DirectorySeparatorChar) ? SavePath : SavePath + Path.DirectorySeparatorChar;
        if (!path.StartsWith(root, StringComparison.Ordinal))
        {
            throw new ArgumentException($"Storage key \"{key}\" names a file outside the storage folder.", nameof(key));
        }

        return path;
    }

    /// <summary>Writes <paramref name="obj"/> under <paramref name="key"/>, replacing what was stored before.</summary>
    public void Save<T>(string key, T obj)
    {
        var path = FilePathForKey(key);
        var text = JSON.Serialize(new Wrapper<T> { Value = obj, SavedAt = utcNow() });
        var bytes = Utf8NoBom.GetBytes(text);

        var directory = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke(temporary);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>The stored value, or <paramref name="defaultValue"/> when the file is missing, unreadable or holds no record.</summary>
    public T? Load<T>(string key, T? defaultValue = default) => LoadWrapper(key, defaultValue).Value;

    /// <summary>
    /// The stored value when it is younger than <paramref name="cacheDuration"/> and not null; otherwise the
    /// result of <paramref name="fetch"/>, which is then saved. When the fetch fails the stored value is
    /// returned instead. A failure to save the fetched value does not withhold it from the caller.
    /// </summary>
    public async Task<T?> LoadWithFetch<T>(string key, Func<Task<T>> fetch, TimeSpan cacheDuration)
    {
        ArgumentNullException.ThrowIfNull(fetch);
        var stored = LoadWrapper<T>(key, default);
        if (!IsExpired(stored.SavedAt, cacheDuration) && stored.Value is not null)
        {
            return stored.Value;
        }

        T fetched;
        try
        {
            fetched = await fetch();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Logger.LogWarning($"SimpleStorage: fetching \"{key}\" failed ({e.GetType().Name}); using the stored value.", LogGroups.System);
            return stored.Value;
        }

        try
        {
            Save(key, fetched);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Logger.LogWarning($"SimpleStorage: caching \"{key}\" failed ({e.GetType().Name}).", LogGroups.System);
        }

        return fetched;
    }

    /// <summary>Deletes the key's file if it exists.</summary>
    public void Delete(string key)
    {
        var path = FilePathForKey(key);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>Deletes <see cref="SavePath"/> with everything under it.</summary>
    public void DeleteAll()
    {
        if (Directory.Exists(SavePath))
        {
            Directory.Delete(SavePath, recursive: true);
        }
    }

    private Wrapper<T> LoadWrapper<T>(string key, T? defaultValue)
    {
        var path = FilePathForKey(key);
        try
        {
            var text = File.ReadAllText(path, Utf8NoBom);
            var wrapper = JSON.Deserialize<Wrapper<T>>(text);
            if (wrapper != null)
            {
                return wrapper;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or DecoderFallbackException)
        {
            // Missing, unreadable and corrupt files all read as "nothing stored".
        }

        return new Wrapper<T> { Value = defaultValue };
    }

    private bool IsExpired(DateTime savedAt, TimeSpan cacheDuration)
    {
        var saved = savedAt.Kind == DateTimeKind.Local ? savedAt.ToUniversalTime() : savedAt;
        if (cacheDuration >= DateTime.MaxValue - saved)
        {
            return false;
        }

        return saved + cacheDuration < utcNow();
    }

    private static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentException("Storage key is empty.", nameof(key));
        }

        if (key.Contains('\\') || key.Contains('\0'))
        {
            throw new ArgumentException($"Storage key \"{key}\" contains a backslash or a NUL character.", nameof(key));
        }

        if (Path.IsPathRooted(key))
        {
            throw new ArgumentException($"Storage key \"{key}\" is an absolute path.", nameof(key));
        }

        foreach (var segment in key.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                throw new ArgumentException($"Storage key \"{key}\" has an empty, \".\" or \"..\" segment.", nameof(key));
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a leftover temporary file is ignored by every reader.
        }
    }

    private static string DefaultPersistentDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Kolvane");
}

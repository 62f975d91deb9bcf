/*
 * Keeps typed preferences in a dictionary and, in the file-backed store, mirrors them to JSON.
 * Setters and deletes change the dictionary under one lock and call Persist while still holding
 * it, so writes follow the order of the changes. The memory-only store just counts those calls,
 * while the file store serialises the full set and replaces its file. Its constructor fills the
 * dictionary through Load, which bypasses Persist, so opening a store writes nothing. If reading
 * fails in one of the expected ways, the store starts empty and the old file is marked for copying
 * before the first write.
 */
using System.Globalization;
using System.Text.Json;

namespace Kolvane.Engine.Platform;

/// <summary>
/// Shared behaviour of the preference stores: typed values in memory, <see cref="Persist"/> called after every change.
/// </summary>
public abstract class PreferencesBase : IPreferences
{
    /// <summary>
    /// One stored value. Type says which of the other fields counts; the factories leave the rest
    /// at zero or null.
    /// </summary>
    protected readonly record struct Entry(PreferenceType Type, int Int, float Float, string? Text)
    {
        public static Entry OfInt(int v) => new(PreferenceType.Int, v, 0, null);
        public static Entry OfFloat(float v) => new(PreferenceType.Float, 0, v, null);
        public static Entry OfString(string v) => new(PreferenceType.String, 0, 0, v);
    }

    /// <summary>
    /// Guards entries and stays held during Persist, so readers wait while a write is in progress.
    /// </summary>
    private readonly object gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // A key stored as another type is treated like an absent one: after SetFloat("a", 3f),
            // GetInt("a", 1) returns 1.
            return entries.TryGetValue(key, out var e) && e.Type == PreferenceType.Int ? e.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.TryGetValue(key, out var e) && e.Type == PreferenceType.Float ? e.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Text is not null for string entries, because SetString and Read both refuse null.
            return entries.TryGetValue(key, out var e) && e.Type == PreferenceType.String ? e.Text! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, Entry.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, Entry.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, Entry.OfString(value));
    }

    /// <summary>The type stored under the key, or <see cref="PreferenceType.None"/> when absent.</summary>
    public PreferenceType TypeOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.TryGetValue(key, out var e) ? e.Type : PreferenceType.None;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Removing an absent key changes nothing, so it causes no write.
            if (entries.Remove(key))
            {
                PersistLocked();
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count == 0)
            {
                return;
            }

            entries.Clear();
            PersistLocked();
        }
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (gate)
            {
                // The keys are copied and sorted under the lock, so a caller can enumerate the
                // result while other threads change the store.
                var keys = entries.Keys.ToArray();
                Array.Sort(keys, StringComparer.Ordinal);
                return keys;
            }
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Setting an equal value of the same type skips the write. Setting int 1 over float 1
            // still replaces the entry, because the type is part of the value.
            if (entries.TryGetValue(key, out var old) && SameValue(old, entry))
            {
                return;
            }

            // The dictionary is updated first because Persist receives the full set and must see
            // the new entry.
            entries[key] = entry;
            PersistLocked();
        }
    }

    /// <summary>
    /// Float.Equals treats NaN as equal to NaN, which == would not, so storing the same NaN twice
    /// writes only once. It also treats 0 and -0 as equal, so the sign test tells them apart and
    /// setting -0 over 0 is stored.
    /// </summary>
    private static bool SameValue(Entry a, Entry b) =>
        a.Type == b.Type && a.Type switch
        {
            PreferenceType.Int => a.Int == b.Int,
            PreferenceType.Float => a.Float.Equals(b.Float) && float.IsNegative(a.Float) == float.IsNegative(b.Float),
            _ => string.Equals(a.Text, b.Text, StringComparison.Ordinal),
        };

    /// <summary>
    /// Call only while holding the lock, since the live dictionary is passed on, not a copy.
    /// </summary>
    private void PersistLocked() => Persist(entries);

    /// <summary>Loads entries without persisting (used while reading the stored file).</summary>
    protected void Load(IEnumerable<KeyValuePair<string, Entry>> stored)
    {
        lock (gate)
        {
            entries.Clear();
            foreach (var (k, v) in stored)
            {
                // The indexer lets a later duplicate win instead of throwing, so a file that names
                // a key twice keeps the last value.
                entries[k] = v;
            }
        }
    }

    /// <summary>Called under the store's lock after every change with the full set of entries.</summary>
    protected abstract void Persist(IReadOnlyDictionary<string, Entry> all);
}

/// <summary>Preferences held in memory only (tests, headless runs).</summary>
public sealed class InMemoryPreferences : PreferencesBase
{
    /// <summary>How many times the store would have been written; lets tests see that unchanged sets write nothing.</summary>
    public int WriteCount { get; private set; }

    protected override void Persist(IReadOnlyDictionary<string, Entry> all) => WriteCount++;
}

/// <summary>
/// Preferences stored in one JSON file that records each value's type:
/// <c>{"version":1,"values":{"Volume":{"type":"float","value":0.5}}}</c>. The file is rewritten atomically on every change.
/// A missing or unreadable file starts empty; an unreadable one is kept beside as "NAME.corrupt" when it is first replaced.
/// </summary>
public sealed class Preferences : PreferencesBase
{
    public const string DefaultFileName = "preferences.json";

    private readonly TextWriter log;
    /// <summary>
    /// Set when the existing file could not be read and cleared by the first Persist, so the copy
    /// is attempted once.
    /// </summary>
    private bool keepCorruptCopy;

    public string FilePath { get; }

    /// <summary>True when the file existed but could not be read; the store then started empty.</summary>
    public bool StartedFromUnreadableFile { get; }

    public Preferences(string filePath, TextWriter? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        this.log = log ?? Console.Error;
        // A missing file is not a failure: the store is empty, StartedFromUnreadableFile stays
        // false and nothing is logged.
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            // Read parses the whole file before Load touches the entries, so one bad value leaves
            // the store empty rather than half filled.
            Load(Read(File.ReadAllBytes(FilePath)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            StartedFromUnreadableFile = true;
            keepCorruptCopy = true;
            this.log.WriteLine($"Preferences: could not read {Path.GetFileName(FilePath)} ({e.GetType().Name}); starting empty.");
        }
    }

    /// <summary>Preferences in the data folder's standard file.</summary>
    public static Preferences In(DataFolder folder, TextWriter? log = null) => new(folder.GetFilePath(DefaultFileName), log);

    protected override void Persist(IReadOnlyDictionary<string, Entry> all)
    {
        if (keepCorruptCopy)
        {
            // Cleared before the attempt: a failed copy is logged and not retried, and the write
            // below still goes ahead.
            keepCorruptCopy = false;
            try
            {
                // Has to happen before the write, which replaces the unreadable content. An older
                // ".corrupt" file is overwritten.
                File.Copy(FilePath, FilePath + ".corrupt", overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.WriteLine($"Preferences: could not keep a copy of the unreadable file ({e.GetType().Name}).");
            }
        }
        AtomicFile.WriteAllBytes(FilePath, Write(all), AtomicFile.UserOnly);
    }

    /// <summary>
    /// Builds the complete JSON in memory, so serialising has finished before the file is touched.
    /// </summary>
    private static byte[] Write(IReadOnlyDictionary<string, Entry> all)
    {
        var buffer = new MemoryStream();
        // The writer buffers its output and flushes it on disposal, so this block must end before
        // ToArray is called.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            // Ordinal sorting makes equal contents give equal bytes, whatever order the keys were
            // set in.
            foreach (var key in all.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                var e = all[key];
                w.WriteStartObject(key);
                switch (e.Type)
                {
                    case PreferenceType.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.Int);
                        break;
                    case PreferenceType.Float:
                        w.WriteString("type", "float");
                        // JSON has no number for NaN or infinity and WriteNumber throws on them,
                        // so they go out as invariant text such as "NaN", which Read parses back.
                        if (float.IsFinite(e.Float))
                        {
                            w.WriteNumber("value", e.Float);
                        }
                        else
                        {
                            w.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.Text);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Turns the file's bytes into entries. A missing property, a value of the wrong kind or an
    /// unknown type throws, and the constructor catches that and starts empty.
    /// </summary>
    private static List<KeyValuePair<string, Entry>> Read(byte[] json)
    {
        var content = json.AsMemory();
        // These three bytes are the UTF-8 byte order mark, which JsonDocument does not accept in
        // front of the JSON, so they are cut off.
        if (content.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            content = content[3..];
        }

        using var doc = JsonDocument.Parse(content);
        var values = doc.RootElement.GetProperty("values");
        var result = new List<KeyValuePair<string, Entry>>();
        foreach (var p in values.EnumerateObject())
        {
            var type = p.Value.GetProperty("type").GetString();
            var value = p.Value.GetProperty("value");
            // GetInt32 throws FormatException for 2.5 or 3000000000, so a single such "int" makes
            // the whole file count as unreadable.
            Entry entry = type switch
            {
                "int" => Entry.OfInt(value.GetInt32()),
                "float" => Entry.OfFloat(value.ValueKind == JsonValueKind.String
                    ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : value.GetSingle()),
                "string" => Entry.OfString(value.GetString() ?? throw new FormatException($"Preference '{p.Name}' has no text")),
                _ => throw new FormatException($"Preference '{p.Name}' has unknown type '{type}'"),
            };
            result.Add(new(p.Name, entry));
        }
        return result;
    }
}

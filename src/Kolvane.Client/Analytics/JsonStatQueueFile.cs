using System.Text.Json;

namespace Ostrand.Analytics;

/// <summary>
/// The first-party tracker's queue as one JSON file (the simple-storage record "OSTAnalytics/queue"):
/// <c>{"value":[{"message","app_version","type","payload","created_at"},…],"savedAt":"…"}</c>, UTF-8 with a
/// byte-order mark, no whitespace. It is streamed to a temporary file and renamed over the old one, so a failed
/// write leaves the previous queue intact. Reading skips a record it cannot read and keeps the others.
/// </summary>
public sealed class JsonStatQueueFile
{
    public const string StorageKey = "OSTAnalytics/queue";

    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    private readonly SimpleStorage storage;

    public JsonStatQueueFile(SimpleStorage storage)
    {
        ArgumentNullException.ThrowIfNull(storage);
        this.storage = storage;
    }

    public string FileName => storage.FilePathForKey(StorageKey);

    public bool Exists => File.Exists(FileName);

    /// <summary>Writes the stats that are not memory-only, in order, replacing the file.</summary>
    public void Write(IEnumerable<Stat> stats, DateTime savedAtUtc)
    {
        var path = FileName;
        var directory = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 50_000))
            {
                stream.Write(ByteOrderMark);
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = WireJsonEncoder.Instance, Indented = false }))
                {
                    json.WriteStartObject();
                    json.WriteStartArray("value");
                    foreach (var stat in stats)
                    {
                        if (stat.MemoryOnly)
                        {
                            continue;
                        }

                        json.WriteStartObject();
                        json.WriteString("message", stat.Message ?? string.Empty);
                        json.WriteString("app_version", stat.AppVersion ?? string.Empty);
                        json.WriteString("type", stat.Type == Stat.StatType.UserProperty ? "1" : "0");
                        if (stat.Payload is not null)
                        {
                            json.WriteStartObject("payload");
                            foreach (var (key, value) in stat.Payload)
                            {
                                json.WriteString(key, value ?? string.Empty);
                            }

                            json.WriteEndObject();
                        }

                        json.WriteString("created_at", stat.CreatedAt ?? string.Empty);
                        json.WriteEndObject();
                    }

                    json.WriteEndArray();
                    json.WriteString("savedAt", Stat.FormatTime(savedAtUtc));
                    json.WriteEndObject();
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }

            throw;
        }
    }

    /// <summary>
    /// The stats of the file, in order; an empty list when there is no file or it is not JSON of this shape.
    /// <paramref name="damaged"/> counts records that could not be read and were left out.
    /// </summary>
    public List<Stat> Read(out int damaged)
    {
        damaged = 0;
        var list = new List<Stat>();
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return list;
        }

        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith(ByteOrderMark))
        {
            text = text[3..];
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text.ToArray());
        }
        catch (JsonException)
        {
            damaged = 1;
            return list;
        }

        using (document)
        {
            JsonElement value;
            try
            {
                if (document.RootElement.ValueKind != JsonValueKind.Object
                    || !document.RootElement.TryGetProperty("value", out value)
                    || value.ValueKind != JsonValueKind.Array)
                {
                    return list;
                }
            }
            catch (InvalidOperationException)
            {
                // A member name with a lone surrogate escape cannot be compared: the file is not a queue.
                damaged = 1;
                return list;
            }

            foreach (var item in value.EnumerateArray())
            {
                try
                {
                    var stat = JSON.Deserialize<Stat>(item.GetRawText());
                    if (stat is null)
                    {
                        damaged++;
                        continue;
                    }

                    stat.Message ??= string.Empty;
                    stat.AppVersion ??= string.Empty;
                    stat.CreatedAt ??= string.Empty;
                    stat.WarningEvent = false;
                    list.Add(stat);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException)
                {
                    // InvalidOperationException: a text of the record is not valid UTF-8 or holds a lone surrogate.
                    damaged++;
                }
            }
        }

        return list;
    }

    public void Delete() => storage.Delete(StorageKey);
}

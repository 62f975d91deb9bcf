using System.Globalization;
using System.Text.Json;

namespace Kolvane.Server.Analytics;

/// <summary>One analytics record as the service keeps it.</summary>
public sealed record StatRecord(
    string Message,
    int Type,
    IReadOnlyDictionary<string, string>? Payload,
    DateTimeOffset CreatedAt,
    string? AppVersion,
    bool Warning);

/// <summary>The records of one stats request that could be read, and how many were dropped.</summary>
public sealed record StatBatch(IReadOnlyList<StatRecord> Accepted, int Dropped);

/// <summary>
/// Reads the body of a stats request, <c>{"stats":[…]}</c>. The request as a whole is refused only when it is not
/// an object, when "stats" is not an array, or when it carries more than <see cref="MaxPerRequest"/> records. Each
/// record is then checked on its own: a malformed one is dropped and the others are kept, so one bad record
/// never costs the client its whole batch. Members given as null or left out take their defaults.
/// </summary>
public static class StatBatchReader
{
    public const int MaxPerRequest = 50;
    public const int MaxMessageLength = 200;
    public const int MaxPayloadEntries = 100;
    public const int MaxKeyLength = 100;
    public const int MaxValueLength = 2000;
    public const int MaxAppVersionLength = 64;

    /// <summary>Event records carry this type; user properties <see cref="UserPropertyType"/>.</summary>
    public const int EventType = 0;
    public const int UserPropertyType = 1;

    /// <summary>The batch, or null with <paramref name="error"/> set when the request itself is refused.</summary>
    public static StatBatch? Read(JsonElement root, DateTimeOffset receivedAt, out string? error)
    {
        error = null;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "bad_request";
            return null;
        }
        if (!root.TryGetProperty("stats", out var stats) || stats.ValueKind == JsonValueKind.Null)
        {
            return new StatBatch([], 0);
        }

        if (stats.ValueKind != JsonValueKind.Array)
        {
            error = "bad_stats";
            return null;
        }
        if (stats.GetArrayLength() > MaxPerRequest)
        {
            error = "too_many_stats";
            return null;
        }
        var accepted = new List<StatRecord>();
        int dropped = 0;
        foreach (var item in stats.EnumerateArray())
        {
            if (TryReadStat(item, receivedAt, out var stat))
            {
                accepted.Add(stat);
            }
            else
            {
                dropped++;
            }
        }
        return new StatBatch(accepted, dropped);
    }

    /// <summary>One record, or false when it is malformed.</summary>
    public static bool TryReadStat(JsonElement item, DateTimeOffset receivedAt, out StatRecord stat)
    {
        stat = null!;
        if (item.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        if (!OptionalString(item, "message", MaxMessageLength, out var message))
        {
            return false;
        }

        if (!TryType(item, out var type))
        {
            return false;
        }

        if (!OptionalString(item, "app_version", MaxAppVersionLength, out var appVersion))
        {
            return false;
        }

        DateTimeOffset createdAt = receivedAt;
        if (!OptionalString(item, "created_at", 64, out var createdText))
        {
            return false;
        }

        if (createdText is not null && !TryParseTime(createdText, out createdAt))
        {
            return false;
        }

        Dictionary<string, string>? payload = null;
        if (item.TryGetProperty("payload", out var p) && p.ValueKind != JsonValueKind.Null)
        {
            if (p.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            payload = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in p.EnumerateObject())
            {
                if (payload.Count >= MaxPayloadEntries || entry.Name.Length is 0 or > MaxKeyLength)
                {
                    return false;
                }

                var value = entry.Value.ValueKind switch
                {
                    JsonValueKind.String => entry.Value.GetString()!,
                    JsonValueKind.Null => "",
                    _ => null,
                };
                if (value is null || value.Length > MaxValueLength)
                {
                    return false;
                }

                payload[entry.Name] = value;
            }
        }

        bool warning = false;
        if (item.TryGetProperty("WarningEvent", out var w))
        {
            switch (w.ValueKind)
            {
                case JsonValueKind.True:
                    warning = true;
                    break;
                case JsonValueKind.False:
                case JsonValueKind.Null:
                    break;
                default:
                    return false;
            }
        }

        message ??= "";
        // An event needs a name; a user property is nameless but carries the property.
        if (type == EventType && message.Length == 0)
        {
            return false;
        }

        if (type == UserPropertyType && (payload is null || payload.Count == 0))
        {
            return false;
        }

        stat = new StatRecord(message, type, payload, createdAt, appVersion, warning);
        return true;
    }

    /// <summary>Round-trip ISO 8601 date-time text, read in the invariant culture; a text without offset is UTC.</summary>
    public static bool TryParseTime(string text, out DateTimeOffset at) =>
        DateTimeOffset.TryParseExact(text, ["O", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK", "yyyy-MM-dd'T'HH:mm:ssK"],
            CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out at);

    // "0" / "1" as text (the client's form) or as numbers; absent or null is an event.
    private static bool TryType(JsonElement item, out int type)
    {
        type = EventType;
        if (!item.TryGetProperty("type", out var t) || t.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (t.ValueKind == JsonValueKind.String)
        {
            switch (t.GetString())
            {
                case "0":
                    return true;
                case "1":
                    type = UserPropertyType;
                    return true;
                default:
                    return false;
            }
        }
        if (t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out var n) && n is EventType or UserPropertyType)
        {
            type = n;
            return true;
        }
        return false;
    }

    private static bool OptionalString(JsonElement item, string name, int maxLength, out string? value)
    {
        value = null;
        if (!item.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (v.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        value = v.GetString()!;
        return value.Length <= maxLength;
    }
}

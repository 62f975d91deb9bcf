using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;

namespace Ostrand.Analytics;

/// <summary>
/// One analytics record: an event or a user property, as the first-party tracker keeps, stores and posts it.
/// The binary form (<see cref="Serialize"/>, <see cref="Deserialize"/>) is the body of one record of the
/// <see cref="BinaryQueue"/> file.
/// </summary>
public sealed class Stat
{
    /// <summary>What a stat records.</summary>
    public enum StatType
    {
        Event = 0,
        UserProperty = 1,
    }

    /// <summary>The format version written first in every binary record body.</summary>
    public const byte BinaryFormatVersion = 1;

    /// <summary>Longest event name kept; the service refuses longer ones.</summary>
    public const int MaxMessageLength = 200;

    /// <summary>Longest parameter value kept; the service refuses longer ones.</summary>
    public const int MaxValueLength = 2000;

    /// <summary>Most parameters kept per stat; the service refuses more.</summary>
    public const int MaxPayloadEntries = 100;

    /// <summary>Longest parameter name kept; the service refuses longer ones.</summary>
    public const int MaxKeyLength = 100;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    [JsonPropertyName("message")]
    public string Message { get; set; } = string.Empty;

    [JsonPropertyName("payload")]
    public Dictionary<string, string>? Payload { get; set; }

    /// <summary>Round-trip ISO 8601 UTC time, seven fractional digits and "Z".</summary>
    [JsonPropertyName("created_at")]
    public string CreatedAt { get; set; } = string.Empty;

    [JsonPropertyName("app_version")]
    public string AppVersion { get; set; } = string.Empty;

    /// <summary>The kind on the wire: "0" for an event, "1" for a user property.</summary>
    [JsonPropertyName("type")]
    public string TypeText
    {
        get => Type == StatType.UserProperty ? "1" : "0";
        set => Type = value == "1" ? StatType.UserProperty : StatType.Event;
    }

    /// <summary>Set on the tracker's own warning stats, which live in memory only.</summary>
    [JsonPropertyName("WarningEvent")]
    public bool WarningEvent { get; set; }

    [JsonIgnore]
    public StatType Type { get; set; }

    /// <summary>True when the stat is not mirrored in the queue file (warnings, and records too large to store).</summary>
    [JsonIgnore]
    internal bool MemoryOnly { get; set; }

    /// <summary>The stored form of a UTC time: round-trip ISO 8601 ("2021-03-04T05:06:07.1234567Z").</summary>
    public static string FormatTime(DateTime time)
    {
        var utc = time.Kind switch
        {
            DateTimeKind.Local => time.ToUniversalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(time, DateTimeKind.Utc),
            _ => time,
        };
        return utc.ToString("O", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Cuts the name, the parameter names and values and the number of parameters to what the service accepts,
    /// so that a record the service would refuse is never kept or posted.
    /// </summary>
    public void CutToLimits()
    {
        if (Message.Length > MaxMessageLength)
        {
            Message = Message[..MaxMessageLength];
        }

        if (Payload is null)
        {
            return;
        }

        var needsCut = Payload.Count > MaxPayloadEntries;
        foreach (var (key, value) in Payload)
        {
            if (key.Length is 0 or > MaxKeyLength || (value?.Length ?? 0) > MaxValueLength || value is null)
            {
                needsCut = true;
                break;
            }
        }

        if (!needsCut)
        {
            return;
        }

        var cut = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in Payload)
        {
            if (cut.Count == MaxPayloadEntries)
            {
                break;
            }

            var name = key.Length > MaxKeyLength ? key[..MaxKeyLength] : key;
            if (name.Length == 0)
            {
                continue;
            }

            var text = value ?? string.Empty;
            cut[name] = text.Length > MaxValueLength ? text[..MaxValueLength] : text;
        }

        Payload = cut;
    }

    /// <summary>The record body of <paramref name="stat"/>, format version 1, as a memory stream positioned at 0.</summary>
    public static MemoryStream Serialize(Stat stat)
    {
        ArgumentNullException.ThrowIfNull(stat);
        var stream = new MemoryStream(64 + (stat.Message.Length * 2));
        using (var writer = new BinaryWriter(stream, Utf8, leaveOpen: true))
        {
            writer.Write(BinaryFormatVersion);
            writer.Write((byte)stat.Type);
            writer.Write(stat.Message ?? string.Empty);
            writer.Write(stat.AppVersion ?? string.Empty);
            var payload = stat.Payload;
            writer.Write(payload?.Count ?? 0);
            if (payload is not null)
            {
                foreach (var (key, value) in payload)
                {
                    writer.Write(key ?? string.Empty);
                    writer.Write(value ?? string.Empty);
                }
            }

            writer.Write(stat.CreatedAt ?? string.Empty);
        }

        stream.Position = 0;
        return stream;
    }

    /// <summary>
    /// Reads one record body. A version byte of 0 gives an empty stat. Anything else that is not a well-formed
    /// version-1 body raises <see cref="InvalidDataException"/> (or <see cref="EndOfStreamException"/> when the
    /// body ends early).
    /// </summary>
    public static Stat Deserialize(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var version = reader.ReadByte();
        if (version == 0)
        {
            return new Stat();
        }

        if (version != BinaryFormatVersion)
        {
            throw new InvalidDataException($"Unknown analytics record version {version}.");
        }

        var type = reader.ReadByte();
        if (type > 1)
        {
            throw new InvalidDataException($"Unknown analytics record type {type}.");
        }

        var stat = new Stat
        {
            Type = (StatType)type,
            Message = reader.ReadString(),
            AppVersion = reader.ReadString(),
        };
        var count = reader.ReadInt32();
        if (count < 0 || (reader.BaseStream.CanSeek && count > (reader.BaseStream.Length - reader.BaseStream.Position) / 2))
        {
            throw new InvalidDataException($"Analytics record claims {count} payload entries.");
        }

        if (count > 0)
        {
            stat.Payload = new Dictionary<string, string>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var key = reader.ReadString();
                stat.Payload[key] = reader.ReadString();
            }
        }

        stat.CreatedAt = reader.ReadString();
        return stat;
    }
}

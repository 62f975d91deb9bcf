using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kolvane.Server.Protocol;

/// <summary>The one JSON setup for everything the server writes: declared names, all members, nulls written.</summary>
public static class WireJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        // Non-ASCII names travel as they are; the writer still escapes quotes, backslashes and control characters.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Round-trip ISO 8601 text of a UTC instant, e.g. 2025-01-31T12:00:00.0000000Z.</summary>
    public static string Time(DateTimeOffset at) => at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>A JSON string literal of <paramref name="text"/> (with its quotes).</summary>
    public static string Quote(string text) => JsonSerializer.Serialize(text, Options);
}

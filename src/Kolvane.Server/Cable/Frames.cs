using System.Globalization;
using System.Text.Json;
using Kolvane.Server.Protocol;

namespace Kolvane.Server.Cable;

/// <summary>Text of the frames the server writes, in the ActionCable shapes the client reads.</summary>
public static class Frames
{
    public const string Welcome = "{\"type\":\"welcome\"}";

    public static string Ping(DateTimeOffset now) =>
        "{\"type\":\"ping\",\"message\":" + now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture) + "}";

    public static string ConfirmSubscription(string identifier) =>
        "{\"identifier\":" + WireJson.Quote(identifier) + ",\"type\":\"confirm_subscription\"}";

    public static string RejectSubscription(string identifier) =>
        "{\"identifier\":" + WireJson.Quote(identifier) + ",\"type\":\"reject_subscription\"}";

    /// <summary>
    /// A data frame: <c>{"identifier":…,"message":{"message":"kind","kind":payload}}</c>. Only the member of the
    /// kind is filled, as the client expects.
    /// </summary>
    public static string Data(string identifier, string kind, string payloadJson) =>
        "{\"identifier\":" + WireJson.Quote(identifier) + ",\"message\":{\"message\":" + WireJson.Quote(kind) + ","
        + WireJson.Quote(kind) + ":" + payloadJson + "}}";

    /// <summary>
    /// A refusal. It carries no <c>message</c> member, so the client reads it as a frame without a game message and
    /// ignores it; it is there for diagnostics and for tests.
    /// </summary>
    public static string Error(string? identifier, string? action, string reason)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = WireJson.Options.Encoder }))
        {
            w.WriteStartObject();
            w.WriteString("type", "error");
            if (identifier is not null) w.WriteString("identifier", identifier);
            if (action is not null) w.WriteString("action", action);
            w.WriteString("reason", reason);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}

using System.Text.Json.Serialization;
using Ostrand;

namespace Kolvane.Network;

/// <summary>The envelope of every text frame the client sends over the game socket.</summary>
public class WebSocketCommand
{
    /// <summary>The channel identifier, exactly as the server expects it (note the blank after the brace).</summary>
    public const string GameChannelIdentifier = "{ \"channel\":\"GameChannel\"}";

    /// <summary>Sent once after every successful connect.</summary>
    public const string SubscribeCommand = "subscribe";

    /// <summary>Every other frame.</summary>
    public const string MessageCommand = "message";

    [JsonPropertyName("command")]
    public string? Command;

    [JsonPropertyName("identifier")]
    public string? Identifier;

    /// <summary>For "message": the JSON text of one command record, carried as a string; null for "subscribe".</summary>
    [JsonPropertyName("data")]
    public string? Data;

    /// <summary>The "subscribe" envelope for the game channel.</summary>
    public static WebSocketCommand Subscribe() =>
        new() { Command = SubscribeCommand, Identifier = GameChannelIdentifier, Data = null };

    /// <summary>A "message" envelope carrying <paramref name="command"/>, serialised first and embedded as text.</summary>
    public static WebSocketCommand ForMessage(object command) =>
        new() { Command = MessageCommand, Identifier = GameChannelIdentifier, Data = JSON.Serialize(command) };

    /// <summary>The frame text of the "subscribe" envelope.</summary>
    public static string SubscribeFrame() => JSON.Serialize(Subscribe());

    /// <summary>The frame text of a "message" envelope carrying <paramref name="command"/>.</summary>
    public static string MessageFrame(object command) => JSON.Serialize(ForMessage(command));
}

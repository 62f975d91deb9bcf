/*
 * Defines the client's push-notification commands and its rating command as plain data records.
 * Each constructor hands its ActionName to CommandMessage, which stores it in Action, so a caller
 * only fills in the payload properties. The JsonPropertyName attributes fix the wire names, so a
 * C# property can be renamed without changing the protocol.
 */
using System.Text.Json.Serialization;

namespace Kolvane.Protocol.Commands;

/// <summary>Stores the device's registration. <c>action</c> = "push_register".</summary>
public class PushRegisterMessage : CommandMessage
{
    public const string ActionName = "push_register";

    public PushRegisterMessage()
        : base(ActionName)
    {
    }

    [JsonPropertyName("push_user_id")]
    public string? PushUserId { get; set; }

    [JsonPropertyName("push_token")]
    public string? PushToken { get; set; }

    /// <summary>"authorized", "denied" or "not_determined".</summary>
    [JsonPropertyName("permission")]
    public string Permission { get; set; } = "not_determined";

    /// <summary>
    /// Null until assigned, so an untagged registration differs from one with an empty dictionary.
    /// </summary>
    [JsonPropertyName("tags")]
    public Dictionary<string, string>? Tags { get; set; }
}

/// <summary>Asks for the notifications not yet acknowledged. <c>action</c> = "push_pending".</summary>
public class PushPendingMessage : CommandMessage
{
    public const string ActionName = "push_pending";

    public PushPendingMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Acknowledges shown notifications. <c>action</c> = "push_ack".</summary>
public class PushAckMessage : CommandMessage
{
    public const string ActionName = "push_ack";

    public PushAckMessage()
        : base(ActionName)
    {
    }

    /// <summary>
    /// PushNotificationRecord.Id values, hence long. Starts as an empty array, so a message left
    /// unfilled acknowledges nothing and is never null by default.
    /// </summary>
    [JsonPropertyName("ids")]
    public long[] Ids { get; set; } = [];
}

/// <summary>The player's rating. <c>action</c> = "review".</summary>
public class ReviewMessage : CommandMessage
{
    public const string ActionName = "review";

    public ReviewMessage()
        : base(ActionName)
    {
    }

    /// <summary>
    /// Stays 0 until the caller sets it.
    /// </summary>
    [JsonPropertyName("stars")]
    public int Stars { get; set; }

    [JsonPropertyName("comment")]
    public string Comment { get; set; } = string.Empty;

    [JsonPropertyName("app_version")]
    public string AppVersion { get; set; } = string.Empty;
}

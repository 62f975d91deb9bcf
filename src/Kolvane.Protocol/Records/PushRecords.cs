/*
 * Holds the server's side of the push and rating exchange as plain records filled from JSON by
 * member name. Reference-type members are nullable, and one absent from the JSON stays null, so
 * readers must check before use.
 */
using System.Text.Json.Serialization;

namespace Kolvane.Protocol.Records;

/// <summary>One notification made by the server.</summary>
public class PushNotificationRecord
{
    /// <summary>
    /// The value to send back in PushAckMessage.Ids.
    /// </summary>
    [JsonPropertyName("id")]
    public long Id { get; set; }

    [JsonPropertyName("kind")]
    public string? Kind { get; set; }

    [JsonPropertyName("title")]
    public string? Title { get; set; }

    [JsonPropertyName("body")]
    public string? Body { get; set; }

    /// <summary>What the app is handed when the notification is opened ("game_id", "opponent_id", …).</summary>
    [JsonPropertyName("data")]
    public Dictionary<string, string>? Data { get; set; }

    [JsonPropertyName("created_at")]
    public string? CreatedAt { get; set; }
}

public class PushNotificationsResponse
{
    [JsonPropertyName("notifications")]
    public PushNotificationRecord[]? Notifications { get; set; }
}

/// <summary>
/// Mirrors the fields of PushRegisterMessage except its tags; Permission has no default here.
/// </summary>
public class PushRegisteredResponse
{
    [JsonPropertyName("push_user_id")]
    public string? PushUserId { get; set; }

    [JsonPropertyName("push_token")]
    public string? PushToken { get; set; }

    [JsonPropertyName("permission")]
    public string? Permission { get; set; }
}

public class ReviewSavedResponse
{
    [JsonPropertyName("id")]
    public long Id { get; set; }

    /// <summary>
    /// Like Id, reads as 0 when the member is absent.
    /// </summary>
    [JsonPropertyName("stars")]
    public int Stars { get; set; }
}

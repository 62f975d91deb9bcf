using System.Text.Json.Serialization;

namespace Kolvane.Network;

/// <summary>The push service's message kinds on the game channel.</summary>
public static class PushMessageKinds
{
    public const string Registered = "push_registered";
    public const string Pending = "push_notifications";
    public const string Notification = "push_notification";
    public const string ReviewSaved = "review_saved";
}

/// <summary>One notification made by the server.</summary>
public class PushNotificationRecord
{
    [JsonPropertyName("id")]
    public long Id;

    [JsonPropertyName("kind")]
    public string? Kind;

    [JsonPropertyName("title")]
    public string? Title;

    [JsonPropertyName("body")]
    public string? Body;

    /// <summary>What the app is handed when the notification is opened ("game_id", "opponent_id", …).</summary>
    [JsonPropertyName("data")]
    public Dictionary<string, string>? Data;

    [JsonPropertyName("created_at")]
    public string? CreatedAt;
}

public class PushNotificationsResponse
{
    [JsonPropertyName("notifications")]
    public PushNotificationRecord[]? Notifications;
}

public class PushRegisteredResponse
{
    [JsonPropertyName("push_user_id")]
    public string? PushUserId;

    [JsonPropertyName("push_token")]
    public string? PushToken;

    [JsonPropertyName("permission")]
    public string? Permission;
}

public class ReviewSavedResponse
{
    [JsonPropertyName("id")]
    public long Id;

    [JsonPropertyName("stars")]
    public int Stars;
}

/// <summary>Stores the device's registration. <c>action</c> = "push_register".</summary>
public class PushRegisterMessage : CommandMessage
{
    public const string ActionName = "push_register";

    public PushRegisterMessage()
        : base(ActionName)
    {
    }

    [JsonPropertyName("push_user_id")]
    public string? PushUserId;

    [JsonPropertyName("push_token")]
    public string? PushToken;

    /// <summary>"authorized", "denied" or "not_determined".</summary>
    [JsonPropertyName("permission")]
    public string Permission = "not_determined";

    [JsonPropertyName("tags")]
    public Dictionary<string, string>? Tags;
}

/// <summary>Asks for the notifications not yet acknowledged. <c>action</c> = "push_pending".</summary>
public class PushPendingMessage : CommandMessage
{
    public PushPendingMessage()
        : base("push_pending")
    {
    }
}

/// <summary>Acknowledges shown notifications. <c>action</c> = "push_ack".</summary>
public class PushAckMessage : CommandMessage
{
    public PushAckMessage()
        : base("push_ack")
    {
    }

    [JsonPropertyName("ids")]
    public long[] Ids = [];
}

/// <summary>The player's rating. <c>action</c> = "review".</summary>
public class ReviewMessage : CommandMessage
{
    public ReviewMessage()
        : base("review")
    {
    }

    [JsonPropertyName("stars")]
    public int Stars;

    [JsonPropertyName("comment")]
    public string Comment = string.Empty;

    [JsonPropertyName("app_version")]
    public string AppVersion = string.Empty;
}

using System.Text.Json.Serialization;

namespace Kolvane.Server.Push;

/// <summary>Message kinds and commands of the push service on the game channel.</summary>
public static class PushKinds
{
    /// <summary>Command: store the device's registration (permission and tags); answered with <see cref="Registered"/>.</summary>
    public const string Register = "push_register";
    public const string Registered = "push_registered";

    /// <summary>Command: the notifications not yet acknowledged; answered with <see cref="Pending"/>.</summary>
    public const string FetchPending = "push_pending";
    public const string Pending = "push_notifications";

    /// <summary>Command: the client has shown these notifications.</summary>
    public const string Ack = "push_ack";

    /// <summary>One notification, sent to the user's open sockets as it is made.</summary>
    public const string Notification = "push_notification";

    /// <summary>Command: the player's rating and comment; answered with <see cref="ReviewSaved"/>.</summary>
    public const string Review = "review";
    public const string ReviewSaved = "review_saved";
}

/// <summary>The kinds of notification the server makes.</summary>
public static class NotificationKinds
{
    public const string YourTurn = "your_turn";
    public const string Invitation = "invitation";
    public const string FriendJoined = "friend_joined";
    public const string DailyChallenge = "daily_challenge";
}

/// <summary>The permission states a device reports.</summary>
public static class PushPermission
{
    public const string Authorized = "authorized";
    public const string Denied = "denied";
    public const string NotDetermined = "not_determined";

    public static bool IsKnown(string s) => s is Authorized or Denied or NotDetermined;
}

public sealed class PushNotificationRecord
{
    [JsonPropertyName("id")] public long Id { get; set; }
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    [JsonPropertyName("title")] public string Title { get; set; } = "";
    [JsonPropertyName("body")] public string Body { get; set; } = "";
    /// <summary>The data handed to the app when the notification is opened (e.g. "game_id").</summary>
    [JsonPropertyName("data")] public Dictionary<string, string> Data { get; set; } = new();
    [JsonPropertyName("created_at")] public string CreatedAt { get; set; } = "";
}

public sealed class PushNotificationsResponse
{
    [JsonPropertyName("notifications")] public List<PushNotificationRecord> Notifications { get; set; } = new();
}

public sealed class PushRegisteredResponse
{
    [JsonPropertyName("push_user_id")] public string PushUserId { get; set; } = "";
    [JsonPropertyName("push_token")] public string PushToken { get; set; } = "";
    [JsonPropertyName("permission")] public string Permission { get; set; } = "";
}

public sealed class ReviewSavedResponse
{
    [JsonPropertyName("id")] public long Id { get; set; }
    [JsonPropertyName("stars")] public int Stars { get; set; }
}

/// <summary>A stored rating.</summary>
public sealed record ReviewRecord(long Id, long UserId, int Stars, string Comment, string AppVersion, DateTimeOffset CreatedAt);

/// <summary>A stored device registration.</summary>
public sealed record PushDevice(string PushUserId, long UserId, string Permission, IReadOnlyDictionary<string, string> Tags, string? LastDailyDay);

namespace Kolvane.Server.Push;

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

/// <summary>A stored rating.</summary>
public sealed record ReviewRecord(long Id, long UserId, int Stars, string Comment, string AppVersion, DateTimeOffset CreatedAt);

/// <summary>A stored device registration.</summary>
public sealed record PushDevice(string PushUserId, long UserId, string Permission, IReadOnlyDictionary<string, string> Tags, string? LastDailyDay);

using Kolvane.Server.Push;

namespace Kolvane.Server.Store;

/// <summary>
/// The push service's rows: device registrations with their tags, the notifications made for each user (kept until
/// the user's client acknowledges them) and the players' ratings of the game. Shared by every node that shares the
/// store, so a notification made on one node is handed out by any other.
/// </summary>
public interface IPushStore
{
    /// <summary>Stores a registration, replacing the earlier one of the same push user id.</summary>
    Task SavePushDeviceAsync(string pushUserId, long userId, string tokenHash, string permission, IReadOnlyDictionary<string, string> tags, DateTimeOffset at);
    /// <summary>The owner and token hash of a registration, or null.</summary>
    (long UserId, string TokenHash)? FindPushDevice(string pushUserId);
    IReadOnlyList<PushDevice> LoadPushDevices(long userId);
    /// <summary>Every registration that allowed notifications, by user.</summary>
    IReadOnlyList<PushDevice> LoadAuthorizedPushDevices();
    /// <summary>
    /// Notes on every registration of the user that the day's reminder went out; true only for the one call that
    /// marked the day first, so nodes sending reminders at the same time send each one once.
    /// </summary>
    Task<bool> MarkDailyReminderSentAsync(long userId, string day);
    Task<PushNotificationRecord> InsertNotificationAsync(long userId, string kind, string title, string body, Dictionary<string, string> data, DateTimeOffset at);
    /// <summary>The user's notifications not acknowledged yet, made at or after <paramref name="since"/>, oldest first, the newest <paramref name="limit"/>.</summary>
    IReadOnlyList<PushNotificationRecord> LoadPendingNotifications(long userId, DateTimeOffset since, int limit);
    /// <summary>Marks the user's own notifications of <paramref name="ids"/> as shown; another user's ids change nothing.</summary>
    Task<int> AckNotificationsAsync(long userId, IReadOnlyList<long> ids, DateTimeOffset at);
    Task<long> InsertReviewAsync(long userId, int stars, string comment, string appVersion, DateTimeOffset at);
    IReadOnlyList<ReviewRecord> LoadReviews(long userId);
}

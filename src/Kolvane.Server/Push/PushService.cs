using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Kolvane.Server.Auth;
using Kolvane.Server.Cable;
using Kolvane.Server.Game;
using Kolvane.Server.Protocol;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Push;

/// <summary>
/// The server side of the desktop's push notifications. It keeps each device's registration (permission and
/// group tags) and makes a notification where a phone game would push one: the player's turn after the
/// opponent moved, an invitation, a friend who joined, and today's Daily Challenge. A notification is stored
/// for its user (only users with a device that allowed notifications get any), sent at once to the user's open
/// sockets, and handed out again on request until the client acknowledges it, so nothing made while the client
/// was closed is lost.
/// </summary>
public sealed class PushService(PushStore store, ConnectionRegistry conns, TimeProvider clock, ServerOptions options, ILogger<PushService> log,
    Store.IKolvaneStore? games = null)
{
    public const int MaxTags = 16;
    public const int MaxTagText = 64;
    public const int MaxCommentLength = 1000;
    public const int PendingLimit = 50;
    private const string TokenPurpose = "push-token";

    /// <summary>How long an unacknowledged notification is handed out again.</summary>
    public static readonly TimeSpan PendingLifetime = TimeSpan.FromDays(7);

    public PushStore Store => store;

    /// <summary>Starts listening to what the game sends its players.</summary>
    public void Attach() => conns.Observer += Observe;

    // ----- texts -----

    public static (string Title, string Body) YourTurnText(string opponent) => ("Your turn", opponent + " has played. It's your move!");

    public static (string Title, string Body) InvitationText(string opponent) => ("New challenge", opponent + " has challenged you to a duel.");

    public static (string Title, string Body) FriendJoinedText(string friend) => ("Your friend is here", friend + " joined Kolvane. Challenge them to a duel!");

    public static (string Title, string Body) DailyText() => ("Daily Challenge", "Today's Daily Challenge is waiting for you.");

    // ----- registrations -----

    public PushRegisteredResponse Register(long userId, JsonElement data)
    {
        var permission = CommandRouter.RequiredString(data, "permission");
        if (!PushPermission.IsKnown(permission)) throw new Refusal("bad_permission");
        var tags = Tags(data);
        var givenId = data.TryGetProperty("push_user_id", out var idElement) && idElement.ValueKind == JsonValueKind.String ? idElement.GetString() ?? "" : "";
        var givenToken = data.TryGetProperty("push_token", out var tokenElement) && tokenElement.ValueKind == JsonValueKind.String ? tokenElement.GetString() ?? "" : "";
        string pushUserId;
        string token;
        if (givenId.Length > 0 && store.FindDevice(givenId) is { } known)
        {
            // Only the holder of the device's token may change it (another player signing in on the same device holds it).
            if (!CryptographicOperations.FixedTimeEquals(Convert.FromHexString(known.TokenHash), Convert.FromHexString(CredentialHash.Of(TokenPurpose, givenToken))))
                throw new Refusal("bad_push_token");
            pushUserId = givenId;
            token = givenToken;
        }
        else
        {
            pushUserId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        }

        store.SaveDevice(pushUserId, userId, CredentialHash.Of(TokenPurpose, token), permission, tags, clock.GetUtcNow());
        log.LogInformation("User {User} registered push device {Device} ({Permission})", userId, pushUserId, permission);
        return new PushRegisteredResponse { PushUserId = pushUserId, PushToken = token, Permission = permission };
    }

    private static Dictionary<string, string> Tags(JsonElement data)
    {
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!data.TryGetProperty("tags", out var t) || t.ValueKind == JsonValueKind.Null) return tags;
        if (t.ValueKind != JsonValueKind.Object) throw new Refusal("bad_tags");
        foreach (var p in t.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String || p.Name.Length is 0 or > MaxTagText || p.Value.GetString()!.Length > MaxTagText || tags.Count >= MaxTags)
                throw new Refusal("bad_tags");
            tags[p.Name] = p.Value.GetString()!;
        }

        return tags;
    }

    // ----- notifications -----

    /// <summary>Makes a notification for a user with a device that allowed them; null for anyone else.</summary>
    public PushNotificationRecord? Notify(long userId, string kind, (string Title, string Body) text, Dictionary<string, string> data)
    {
        if (!store.HasAuthorizedDevice(userId)) return null;
        var record = store.InsertNotification(userId, kind, text.Title, text.Body, data, clock.GetUtcNow());
        conns.Send(userId, PushKinds.Notification, record);
        return record;
    }

    public PushNotificationsResponse PendingFor(long userId) =>
        new() { Notifications = store.Pending(userId, clock.GetUtcNow() - PendingLifetime, PendingLimit).ToList() };

    public int Ack(long userId, JsonElement data)
    {
        var ids = CommandRouter.Required(data, "ids", JsonValueKind.Array);
        if (ids.GetArrayLength() > 200) throw new Refusal("bad_ids");
        var list = new List<long>();
        foreach (var id in ids.EnumerateArray())
        {
            if (id.ValueKind != JsonValueKind.Number || !id.TryGetInt64(out var value)) throw new Refusal("bad_ids");
            list.Add(value);
        }

        return store.Ack(userId, list, clock.GetUtcNow());
    }

    /// <summary>What a phone game would push, read off the messages the game sends its players.</summary>
    private void Observe(long userId, string kind, object payload)
    {
        try
        {
            switch (kind)
            {
                case MessageKinds.Step when payload is GameActiveResponse { Game: { Turn: true, Status: GameStatus.Active } g } && g.GameId is { } id:
                    Notify(userId, NotificationKinds.YourTurn, YourTurnText(NameOf(g.Opponent)), new() { ["game_id"] = id });
                    break;
                case MessageKinds.InviteSent when payload is GameActiveResponse { Game: { Turn: false, Status: GameStatus.Invite } g } && g.GameId is { } id:
                    Notify(userId, NotificationKinds.Invitation, InvitationText(NameOf(g.Opponent)), new() { ["game_id"] = id });
                    break;
            }
        }
        catch (Exception ex)
        {
            // A notification must never break the game message it came from.
            log.LogWarning(ex, "A notification for user {User} could not be made", userId);
        }
    }

    private static string NameOf(User? user) => string.IsNullOrWhiteSpace(user?.Username) ? "Your opponent" : user!.Username!;

    /// <summary>A player's friend has just joined: the friend hears of it.</summary>
    public void FriendJoined(long friendId, long newUserId, string newUserName)
    {
        try
        {
            Notify(friendId, NotificationKinds.FriendJoined, FriendJoinedText(string.IsNullOrWhiteSpace(newUserName) ? "A friend" : newUserName),
                new() { ["opponent_id"] = newUserId.ToString(CultureInfo.InvariantCulture) });
        }
        catch (Exception ex)
        {
            log.LogWarning(ex, "A notification for user {User} could not be made", friendId);
        }
    }

    /// <summary>
    /// Once a day, from the configured hour (UTC), every user with a device that allowed notifications hears that
    /// today's Daily Challenge is waiting, unless they have played it already. Each user gets at most one per day.
    /// </summary>
    public int SendDailyReminders(DateTimeOffset now)
    {
        if (now.UtcDateTime.Hour < options.PushDailyReminderHourUtc) return 0;
        var day = now.UtcDateTime.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        var progressDay = Game.Daily.DailyDates.Format(DateOnly.FromDateTime(now.UtcDateTime));
        var sent = 0;
        foreach (var user in store.AuthorizedDevices().GroupBy(d => d.UserId))
        {
            if (user.Any(d => d.LastDailyDay == day)) continue;
            store.MarkDailySent(user.Key, day);
            if (games?.LoadDailyProgress(user.Key, progressDay) is not null) continue;
            if (Notify(user.Key, NotificationKinds.DailyChallenge, DailyText(), new() { ["daily_challenge"] = day }) is not null) sent++;
        }

        return sent;
    }

    // ----- reviews -----

    public ReviewSavedResponse SaveReview(long userId, JsonElement data)
    {
        var stars = CommandRouter.RequiredInt32(data, "stars");
        if (stars is < 1 or > 5) throw new Refusal("bad_stars");
        var comment = data.TryGetProperty("comment", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() ?? "" : "";
        if (comment.Length > MaxCommentLength) throw new Refusal("bad_comment");
        var version = data.TryGetProperty("app_version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
        if (version.Length > 64) throw new Refusal("bad_app_version");
        var id = store.InsertReview(userId, stars, comment.Trim(), version, clock.GetUtcNow());
        log.LogInformation("User {User} rated the game {Stars} stars", userId, stars);
        return new ReviewSavedResponse { Id = id, Stars = stars };
    }
}

/// <summary>Sends the Daily Challenge reminders; looks once a minute.</summary>
public sealed class PushReminders(PushService push, TimeProvider clock, ILogger<PushReminders> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, clock);
        try
        {
            do
            {
                try
                {
                    push.SendDailyReminders(clock.GetUtcNow());
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    log.LogWarning(ex, "The Daily Challenge reminders could not be sent");
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException)
        {
        }
    }
}

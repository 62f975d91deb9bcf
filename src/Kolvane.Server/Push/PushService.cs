using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Kolvane.Server.Auth;
using Kolvane.Server.Cable;
using Kolvane.Server.Game;
using Kolvane.Server.Protocol;
using Kolvane.Server.Store;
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
public sealed class PushService(IPushStore store, ConnectionRegistry conns, TimeProvider clock, ServerOptions options, ILogger<PushService> log,
    Store.IKolvaneStore? games = null)
{
    public const int MaxTags = 16;
    public const int MaxTagText = 64;
    public const int MaxCommentLength = 1000;
    public const int PendingLimit = 50;
    private const string TokenPurpose = "push-token";

    /// <summary>How long an unacknowledged notification is handed out again.</summary>
    public static readonly TimeSpan PendingLifetime = TimeSpan.FromDays(7);

    public IPushStore Store => store;

    /// <summary>Starts listening to what the game sends its players.</summary>
    public void Attach() => conns.Observer += Observe;

    // ----- texts -----

    public static (string Title, string Body) YourTurnText(string opponent) => ("Your turn", opponent + " has played. It's your move!");

    public static (string Title, string Body) InvitationText(string opponent) => ("New challenge", opponent + " has challenged you to a duel.");

    public static (string Title, string Body) FriendJoinedText(string friend) => ("Your friend is here", friend + " joined Kolvane. Challenge them to a duel!");

    public static (string Title, string Body) DailyText() => ("Daily Challenge", "Today's Daily Challenge is waiting for you.");

    // ----- registrations -----

    public async Task<PushRegisteredResponse> RegisterAsync(long userId, JsonElement data)
    {
        var permission = CommandRouter.RequiredString(data, "permission");
        if (!PushPermission.IsKnown(permission))
        {
            throw new Refusal("bad_permission");
        }

        var tags = Tags(data);
        var givenId = data.TryGetProperty("push_user_id", out var idElement) && idElement.ValueKind == JsonValueKind.String ? idElement.GetString() ?? "" : "";
        var givenToken = data.TryGetProperty("push_token", out var tokenElement) && tokenElement.ValueKind == JsonValueKind.String ? tokenElement.GetString() ?? "" : "";
        string pushUserId;
        string token;
        if (givenId.Length > 0 && store.FindPushDevice(givenId) is { } known)
        {
            // Only the holder of the device's token may change it (another player signing in on the same device holds it).
            if (!CryptographicOperations.FixedTimeEquals(Convert.FromHexString(known.TokenHash), Convert.FromHexString(CredentialHash.Of(TokenPurpose, givenToken))))
            {
                throw new Refusal("bad_push_token");
            }

            pushUserId = givenId;
            token = givenToken;
        }
        else
        {
            pushUserId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        }

        await store.SavePushDeviceAsync(pushUserId, userId, CredentialHash.Of(TokenPurpose, token), permission, tags, clock.GetUtcNow());
        // A registration may also move a device to another user: every kept answer is dropped.
        authorized?.Clear();
        log.LogInformation("User {User} registered push device {Device} ({Permission})", userId, pushUserId, permission);
        return new PushRegisteredResponse { PushUserId = pushUserId, PushToken = token, Permission = permission };
    }

    // Asked on every turn push, changed only when a device registers. One node keeps the answers per user and drops
    // them on every registration; with several nodes a device may register through another node, so the store is asked.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, bool>? authorized = options.Redis is null ? new() : null;

    /// <summary>Whether the user has a device that allowed notifications.</summary>
    public bool HasAuthorizedDevice(long userId)
    {
        if (authorized is not null && authorized.TryGetValue(userId, out var known))
        {
            return known;
        }

        var yes = store.LoadPushDevices(userId).Any(d => d.Permission == PushPermission.Authorized);
        if (authorized is not null)
        {
            authorized[userId] = yes;
        }

        return yes;
    }

    private static Dictionary<string, string> Tags(JsonElement data)
    {
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!data.TryGetProperty("tags", out var t) || t.ValueKind == JsonValueKind.Null)
        {
            return tags;
        }

        if (t.ValueKind != JsonValueKind.Object)
        {
            throw new Refusal("bad_tags");
        }

        foreach (var p in t.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String || p.Name.Length is 0 or > MaxTagText || p.Value.GetString()!.Length > MaxTagText || tags.Count >= MaxTags)
            {
                throw new Refusal("bad_tags");
            }

            tags[p.Name] = p.Value.GetString()!;
        }

        return tags;
    }

    // ----- notifications -----

    /// <summary>Makes a notification for a user with a device that allowed them; null for anyone else.</summary>
    public async Task<PushNotificationRecord?> NotifyAsync(long userId, string kind, (string Title, string Body) text, Dictionary<string, string> data)
    {
        if (!HasAuthorizedDevice(userId))
        {
            return null;
        }

        var record = await store.InsertNotificationAsync(userId, kind, text.Title, text.Body, data, clock.GetUtcNow());
        conns.Send(userId, PushMessageKinds.Notification, record);
        return record;
    }

    public PushNotificationsResponse PendingFor(long userId) =>
        new() { Notifications = store.LoadPendingNotifications(userId, clock.GetUtcNow() - PendingLifetime, PendingLimit).ToArray() };

    public async Task<int> AckAsync(long userId, JsonElement data)
    {
        var ids = CommandRouter.Required(data, "ids", JsonValueKind.Array);
        if (ids.GetArrayLength() > 200)
        {
            throw new Refusal("bad_ids");
        }

        var list = new List<long>();
        foreach (var id in ids.EnumerateArray())
        {
            if (id.ValueKind != JsonValueKind.Number || !id.TryGetInt64(out var value))
            {
                throw new Refusal("bad_ids");
            }

            list.Add(value);
        }

        return await store.AckNotificationsAsync(userId, list, clock.GetUtcNow());
    }

    /// <summary>What a phone game would push, read off the messages the game sends its players.</summary>
    /// <remarks>
    /// Waits for the notification to be stored before the game message it comes from goes out (this is called on
    /// the way out), so a server stopped right after a move still hands the notification out when it is back.
    /// </remarks>
    private void Observe(long userId, string kind, object payload)
    {
        try
        {
            switch (kind)
            {
                case MessageKinds.Step when payload is GameActiveResponse { Game: { Turn: true, Status: GameData.StatusActive } g } && g.GameId is { } id:
                    NotifyAsync(userId, NotificationKinds.YourTurn, YourTurnText(NameOf(g.Opponent)), new() { ["game_id"] = id }).GetAwaiter().GetResult();
                    break;
                case MessageKinds.InviteSent when payload is GameActiveResponse { Game: { Turn: false, Status: GameData.StatusInvite } g } && g.GameId is { } id:
                    NotifyAsync(userId, NotificationKinds.Invitation, InvitationText(NameOf(g.Opponent)), new() { ["game_id"] = id }).GetAwaiter().GetResult();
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
    public void FriendJoined(long friendId, long newUserId, string newUserName) => _ = FriendJoinedAsync(friendId, newUserId, newUserName);

    private async Task FriendJoinedAsync(long friendId, long newUserId, string newUserName)
    {
        try
        {
            await NotifyAsync(friendId, NotificationKinds.FriendJoined, FriendJoinedText(string.IsNullOrWhiteSpace(newUserName) ? "A friend" : newUserName),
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
    public async Task<int> SendDailyRemindersAsync(DateTimeOffset now)
    {
        if (now.UtcDateTime.Hour < options.PushDailyReminderHourUtc)
        {
            return 0;
        }

        var day = now.UtcDateTime.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        var progressDay = Game.Daily.DailyDates.Format(DateOnly.FromDateTime(now.UtcDateTime));
        var sent = 0;
        foreach (var user in store.LoadAuthorizedPushDevices().GroupBy(d => d.UserId))
        {
            if (user.Any(d => d.LastDailyDay == day))
            {
                continue;
            }
            // Another node sending the reminders at the same time marked it first: it sends this one.
            if (!await store.MarkDailyReminderSentAsync(user.Key, day))
            {
                continue;
            }

            if (games?.LoadDailyProgress(user.Key, progressDay) is not null)
            {
                continue;
            }

            if (await NotifyAsync(user.Key, NotificationKinds.DailyChallenge, DailyText(), new() { ["daily_challenge"] = day }) is not null)
            {
                sent++;
            }
        }

        return sent;
    }

    // ----- reviews -----

    public async Task<ReviewSavedResponse> SaveReviewAsync(long userId, JsonElement data)
    {
        var stars = CommandRouter.RequiredInt32(data, "stars");
        if (stars is < 1 or > 5)
        {
            throw new Refusal("bad_stars");
        }

        var comment = data.TryGetProperty("comment", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() ?? "" : "";
        if (comment.Length > MaxCommentLength)
        {
            throw new Refusal("bad_comment");
        }

        var version = data.TryGetProperty("app_version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
        if (version.Length > 64)
        {
            throw new Refusal("bad_app_version");
        }

        var id = await store.InsertReviewAsync(userId, stars, comment.Trim(), version, clock.GetUtcNow());
        log.LogInformation("User {User} rated the game {Stars} stars", userId, stars);
        return new ReviewSavedResponse { Id = id, Stars = stars };
    }
}

/// <summary>Sends the Daily Challenge reminders; looks once a minute.</summary>
public sealed class PushReminders(PushService push, TimeProvider clock, ILogger<PushReminders> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    /// <summary>With several nodes, only the leader sends (each reminder is still marked sent once in the store).</summary>
    internal Func<bool> Leads { get; set; } = () => true;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, clock);
        try
        {
            do
            {
                try
                {
                    if (Leads())
                    {
                        await push.SendDailyRemindersAsync(clock.GetUtcNow());
                    }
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

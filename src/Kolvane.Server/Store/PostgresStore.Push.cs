/*
 * Keeps push registrations, the notifications made for each user and the reviews in PostgreSQL. A
 * notification is inserted with no acknowledgement time, is handed out by LoadPendingNotifications
 * while that stays null, and drops out once AckNotificationsAsync sets it. Tags and notification
 * data are stored as JSON text and turned back into dictionaries on reading. ImportPushRowsAsync
 * copies rows from a node's own data file into the same tables, taking their JSON as it stands.
 */
using System.Globalization;
using System.Text.Json;
using Kolvane.Server.Push;
using Npgsql;

namespace Kolvane.Server.Store;

// Push registrations, stored notifications and ratings of the game, shared by every node.
public sealed partial class PostgresStore
{
    // The database keeps microseconds: times are cut to them before they are stored or shown, so a notification
    // reads back with the same created_at text it was sent with.
    private static DateTimeOffset Micro(DateTimeOffset t) => new(t.UtcTicks - t.UtcTicks % 10, TimeSpan.Zero);

    /// <summary>
    /// Round-trip format in UTC with seven decimals, such as 2024-05-01T10:00:00.1234560Z; for
    /// times cut to microseconds the last decimal is 0.
    /// </summary>
    private static string Text(DateTimeOffset t) => t.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// last_daily_day is not in the update list, so registering again keeps the reminder mark and
    /// does not make the device due a second time that day.
    /// </summary>
    public Task SavePushDeviceAsync(string pushUserId, long userId, string tokenHash, string permission, IReadOnlyDictionary<string, string> tags, DateTimeOffset at) => Exec(
        "INSERT INTO push_devices(push_user_id, user_id, token_hash, permission, tags, updated_at) VALUES($1, $2, $3, $4, $5, $6) " +
        "ON CONFLICT(push_user_id) DO UPDATE SET user_id = excluded.user_id, token_hash = excluded.token_hash, " +
        "permission = excluded.permission, tags = excluded.tags, updated_at = excluded.updated_at",
        pushUserId, userId, tokenHash, permission, JsonSerializer.Serialize(tags), at);

    /// <summary>
    /// The cast to a nullable tuple makes FirstOrDefault give null for an unknown id; without it
    /// the result would be a tuple of 0 and null.
    /// </summary>
    public (long UserId, string TokenHash)? FindPushDevice(string pushUserId) => Rows(
        "SELECT user_id, token_hash FROM push_devices WHERE push_user_id = $1",
        r => ((long, string)?)(r.GetInt64(0), r.GetString(1)), pushUserId).FirstOrDefault();

    public IReadOnlyList<PushDevice> LoadPushDevices(long userId) => Rows(
        "SELECT push_user_id, user_id, permission, tags, last_daily_day FROM push_devices WHERE user_id = $1 ORDER BY push_user_id",
        PushDeviceRow, userId);

    public IReadOnlyList<PushDevice> LoadAuthorizedPushDevices() => Rows(
        "SELECT push_user_id, user_id, permission, tags, last_daily_day FROM push_devices WHERE permission = $1 ORDER BY user_id, push_user_id",
        PushDeviceRow, PushPermission.Authorized);

    /// <summary>
    /// Reads by position, so both device queries must select these five columns in this order. The
    /// day is null until a first reminder was marked.
    /// </summary>
    private static PushDevice PushDeviceRow(NpgsqlDataReader r) => new(r.GetString(0), r.GetInt64(1), r.GetString(2),
        JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(3)) ?? new(), r.IsDBNull(4) ? null : r.GetString(4));

    /// <summary>
    /// IS DISTINCT FROM treats NULL as an ordinary value, so a device never reminded matches too;
    /// with &lt;&gt; it would be skipped. Of two simultaneous calls the later waits for the row
    /// locks, finds the day already set and changes nothing. A user without registrations gives
    /// false.
    /// </summary>
    public async Task<bool> MarkDailyReminderSentAsync(long userId, string day) =>
        await Exec("UPDATE push_devices SET last_daily_day = $1 WHERE user_id = $2 AND last_daily_day IS DISTINCT FROM $1", day, userId) > 0;

    /// <summary>
    /// The time is cut once and used for both the row and the returned record, so the text sent now
    /// equals the text LoadPendingNotifications gives later. The id comes from the database through
    /// RETURNING.
    /// </summary>
    public Task<PushNotificationRecord> InsertNotificationAsync(long userId, string kind, string title, string body, Dictionary<string, string> data, DateTimeOffset at)
    {
        var json = JsonSerializer.Serialize(data);
        var created = Micro(at);
        return Write(async (c, tx) =>
        {
            await using var cmd = Cmd(c, tx,
                "INSERT INTO push_notifications(user_id, kind, title, body, data, created_at) VALUES($1, $2, $3, $4, $5, $6) RETURNING id",
                [userId, kind, title, body, json, created]);
            var id = (long)(await cmd.ExecuteScalarAsync())!;
            return new PushNotificationRecord { Id = id, Kind = kind, Title = title, Body = body, Data = data, CreatedAt = Text(created) };
        });
    }

    /// <summary>
    /// The inner query picks the newest rows by descending id, the outer one puts them back in
    /// ascending order. With pending ids 1 to 5 and a limit of 3 it picks 5, 4, 3 and returns 3, 4,
    /// 5.
    /// </summary>
    public IReadOnlyList<PushNotificationRecord> LoadPendingNotifications(long userId, DateTimeOffset since, int limit) => Rows("""
        SELECT id, kind, title, body, data, created_at FROM (
            SELECT * FROM push_notifications WHERE user_id = $1 AND acked_at IS NULL AND created_at >= $2 ORDER BY id DESC LIMIT $3) newest
        ORDER BY id
        """,
        r => new PushNotificationRecord
        {
            Id = r.GetInt64(0),
            Kind = r.GetString(1),
            Title = r.GetString(2),
            Body = r.GetString(3),
            Data = JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(4)) ?? new(),
            CreatedAt = Text(Time(r, 5)),
        },
        userId, since, limit);

    /// <summary>
    /// The ids travel as one array parameter; an empty list matches nothing. Rows already
    /// acknowledged are left out, so the first time stays and repeats are not counted.
    /// </summary>
    public Task<int> AckNotificationsAsync(long userId, IReadOnlyList<long> ids, DateTimeOffset at) => Exec(
        "UPDATE push_notifications SET acked_at = $1 WHERE id = ANY($2) AND user_id = $3 AND acked_at IS NULL",
        at, ids.ToArray(), userId);

    /// <summary>
    /// Adds a row on each call, so a user may have several reviews, and returns the new row's id.
    /// </summary>
    public Task<long> InsertReviewAsync(long userId, int stars, string comment, string appVersion, DateTimeOffset at) => Write(async (c, tx) =>
    {
        await using var cmd = Cmd(c, tx,
            "INSERT INTO reviews(user_id, stars, comment, app_version, created_at) VALUES($1, $2, $3, $4, $5) RETURNING id",
            [userId, stars, comment, appVersion, at]);
        return (long)(await cmd.ExecuteScalarAsync())!;
    });

    public IReadOnlyList<ReviewRecord> LoadReviews(long userId) => Rows(
        "SELECT id, user_id, stars, comment, app_version, created_at FROM reviews WHERE user_id = $1 ORDER BY id",
        r => new ReviewRecord(r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), r.GetString(3), r.GetString(4), Time(r, 5)), userId);

    /// <summary>Adds a node file's push rows in one transaction; a registration replaces a stored one only when newer.</summary>
    internal Task ImportPushRowsAsync(PushRows rows) => Write(async (c, tx) =>
    {
        // With equal times the stored registration stays. Unlike SavePushDeviceAsync, this also
        // takes over last_daily_day, so the reminder mark follows the newer registration.
        foreach (var d in rows.Devices)
        {
            await Run(c, tx,
                "INSERT INTO push_devices(push_user_id, user_id, token_hash, permission, tags, last_daily_day, updated_at) VALUES($1, $2, $3, $4, $5, $6, $7) " +
                "ON CONFLICT(push_user_id) DO UPDATE SET user_id = excluded.user_id, token_hash = excluded.token_hash, permission = excluded.permission, " +
                "tags = excluded.tags, last_daily_day = excluded.last_daily_day, updated_at = excluded.updated_at WHERE push_devices.updated_at < excluded.updated_at",
                d.PushUserId, d.UserId, d.TokenHash, d.Permission, d.Tags, d.LastDailyDay, d.UpdatedAt);
        }
        foreach (var n in rows.Notifications)
        {
            // Ids are assigned anew in list order, and pending rows are read by id, so the list
            // should run oldest first. Nothing here detects duplicates: passing the same rows
            // again would add them again.
            await Run(c, tx, "INSERT INTO push_notifications(user_id, kind, title, body, data, created_at, acked_at) VALUES($1, $2, $3, $4, $5, $6, $7)",
                n.UserId, n.Kind, n.Title, n.Body, n.Data, Micro(n.CreatedAt), n.AckedAt);
        }
        foreach (var r in rows.Reviews)
        {
            await Run(c, tx, "INSERT INTO reviews(user_id, stars, comment, app_version, created_at) VALUES($1, $2, $3, $4, $5)",
                r.UserId, r.Stars, r.Comment, r.AppVersion, r.CreatedAt);
        }
        // Write needs a result; this value carries no meaning.
        return 0;
    });
}

/// <summary>Push rows as a node's own data file held them, to be copied into the shared database.</summary>
internal sealed record PushRows(IReadOnlyList<PushDeviceRow> Devices, IReadOnlyList<PushNotificationRow> Notifications, IReadOnlyList<ReviewRow> Reviews);

/// <summary>
/// Tags is the JSON text as stored, not a dictionary, and passes into the shared table unparsed.
/// </summary>
internal sealed record PushDeviceRow(string PushUserId, long UserId, string TokenHash, string Permission, string Tags, string? LastDailyDay, DateTimeOffset UpdatedAt);

/// <summary>
/// Carries no id, since the shared table numbers its own rows. A null AckedAt keeps the
/// notification pending after the copy.
/// </summary>
internal sealed record PushNotificationRow(long UserId, string Kind, string Title, string Body, string Data, DateTimeOffset CreatedAt, DateTimeOffset? AckedAt);

internal sealed record ReviewRow(long UserId, int Stars, string Comment, string AppVersion, DateTimeOffset CreatedAt);

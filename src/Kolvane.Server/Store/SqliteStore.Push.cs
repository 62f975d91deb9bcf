/*
 * Keeps push devices, the notifications addressed to users and the reviews they send. Saving a
 * device inserts or updates one row per push user id, and both device lists are built by
 * PushDevices from the same column order. A notification is inserted unacknowledged, is returned
 * as pending while acked_at is null, and drops out once AckNotificationsAsync stamps it. Changes
 * go through Write as jobs with a transaction, lookups through Read. Tags and notification data
 * are stored as JSON text.
 */
using System.Globalization;
using System.Text.Json;
using Kolvane.Server.Push;
using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Store;

// Push registrations, stored notifications and ratings of the game.
public sealed partial class SqliteStore
{
    public Task SavePushDeviceAsync(string pushUserId, long userId, string tokenHash, string permission, IReadOnlyDictionary<string, string> tags, DateTimeOffset at)
    {
        var json = JsonSerializer.Serialize(tags);
        // last_daily_day is left out of the update, so a device that registers again keeps its
        // reminder mark, even when the row moves to another user.
        return Write((_, tx) => W(tx,
            "INSERT INTO push_devices(push_user_id, user_id, token_hash, permission, tags, updated_at) VALUES($id, $u, $h, $p, $tags, $t) " +
            "ON CONFLICT(push_user_id) DO UPDATE SET user_id = excluded.user_id, token_hash = excluded.token_hash, " +
            "permission = excluded.permission, tags = excluded.tags, updated_at = excluded.updated_at",
            ("$id", pushUserId), ("$u", userId), ("$h", tokenHash), ("$p", permission), ("$tags", json), ("$t", T(at))));
    }

    public (long UserId, string TokenHash)? FindPushDevice(string pushUserId) => Read(c =>
    {
        using var cmd = Cmd(c, null, "SELECT user_id, token_hash FROM push_devices WHERE push_user_id = $id", ("$id", pushUserId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetInt64(0), r.GetString(1)) : ((long, string)?)null;
    });

    public IReadOnlyList<PushDevice> LoadPushDevices(long userId) => Read(c =>
    {
        using var cmd = Cmd(c, null,
            "SELECT push_user_id, user_id, permission, tags, last_daily_day FROM push_devices WHERE user_id = $u ORDER BY push_user_id", ("$u", userId));
        return PushDevices(cmd);
    });

    public IReadOnlyList<PushDevice> LoadAuthorizedPushDevices() => Read(c =>
    {
        using var cmd = Cmd(c, null,
            "SELECT push_user_id, user_id, permission, tags, last_daily_day FROM push_devices WHERE permission = $p ORDER BY user_id, push_user_id",
            ("$p", PushPermission.Authorized));
        return PushDevices(cmd);
    });

    /// <summary>
    /// Reads columns by position, so both callers must select push_user_id, user_id, permission,
    /// tags and last_daily_day in that order. The command stays the caller's to dispose.
    /// </summary>
    private static IReadOnlyList<PushDevice> PushDevices(SqliteCommand cmd)
    {
        var list = new List<PushDevice>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            // Stored JSON of null deserialises to null, which becomes an empty dictionary;
            // malformed JSON throws and fails the whole list.
            var tags = JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(3)) ?? new();
            list.Add(new PushDevice(r.GetString(0), r.GetInt64(1), r.GetString(2), tags, r.IsDBNull(4) ? null : r.GetString(4)));
        }
        return list;
    }

    /// <summary>
    /// The result comes from the number of rows changed: true when at least one of the user's
    /// devices was not yet marked with this day. With two unmarked devices the first call changes
    /// two rows and gives true, and a repeat changes none and gives false. A user without devices
    /// also gives false.
    /// </summary>
    public Task<bool> MarkDailyReminderSentAsync(long userId, string day) => Write((_, tx) => W(tx,
        "UPDATE push_devices SET last_daily_day = $d WHERE user_id = $u AND (last_daily_day IS NULL OR last_daily_day <> $d)",
        ("$d", day), ("$u", userId)) > 0);

    public Task<PushNotificationRecord> InsertNotificationAsync(long userId, string kind, string title, string body, Dictionary<string, string> data, DateTimeOffset at)
    {
        var json = JsonSerializer.Serialize(data);
        var created = T(at);
        return Write((_, tx) =>
        {
            // RETURNING hands back the new id from the insert itself, so the record can be built
            // without a second query.
            var id = (long)WScalar(tx,
                "INSERT INTO push_notifications(user_id, kind, title, body, data, created_at) VALUES($u, $k, $title, $body, $data, $t) RETURNING id",
                ("$u", userId), ("$k", kind), ("$title", title), ("$body", body), ("$data", json), ("$t", created))!;
            return new PushNotificationRecord { Id = id, Kind = kind, Title = title, Body = body, Data = data, CreatedAt = created };
        });
    }

    public IReadOnlyList<PushNotificationRecord> LoadPendingNotifications(long userId, DateTimeOffset since, int limit) => Read(c =>
    {
        // The inner query keeps the newest rows up to the limit and the outer one puts them back
        // in ascending order. With ids 1 to 5 pending and a limit of 3, it picks 5, 4, 3 and
        // returns 3, 4, 5.
        using var cmd = Cmd(c, null, """
            SELECT id, kind, title, body, data, created_at FROM (
                SELECT * FROM push_notifications WHERE user_id = $u AND acked_at IS NULL AND created_at >= $since ORDER BY id DESC LIMIT $limit)
            ORDER BY id
            """, ("$u", userId), ("$since", T(since)), ("$limit", limit));
        using var r = cmd.ExecuteReader();
        var list = new List<PushNotificationRecord>();
        while (r.Read())
        {
            list.Add(new PushNotificationRecord
            {
                Id = r.GetInt64(0),
                Kind = r.GetString(1),
                Title = r.GetString(2),
                Body = r.GetString(3),
                Data = JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(4)) ?? new(),
                CreatedAt = r.GetString(5),
            });
        }
        return (IReadOnlyList<PushNotificationRecord>)list;
    });

    public Task<int> AckNotificationsAsync(long userId, IReadOnlyList<long> ids, DateTimeOffset at)
    {
        // Copied before the job is handed to Write, so a later change to the caller's list cannot
        // alter what the job acknowledges.
        var ack = ids.ToArray();
        var when = T(at);
        return Write((_, tx) =>
        {
            var changed = 0;
            foreach (var id in ack)
            {
                // Matching user_id keeps a user from acknowledging another's notification, and the
                // acked_at test keeps the first time and counts a row once. Ids 7, 7, 9, with 7
                // pending and 9 belonging to someone else, give 1.
                changed += W(tx, "UPDATE push_notifications SET acked_at = $t WHERE id = $id AND user_id = $u AND acked_at IS NULL",
                    ("$t", when), ("$id", id), ("$u", userId));
            }
            return changed;
        });
    }

    /// <summary>
    /// Each call adds a row, so a user can have several reviews; LoadReviews returns them in id
    /// order.
    /// </summary>
    public Task<long> InsertReviewAsync(long userId, int stars, string comment, string appVersion, DateTimeOffset at) => Write((_, tx) => (long)WScalar(tx,
        "INSERT INTO reviews(user_id, stars, comment, app_version, created_at) VALUES($u, $s, $c, $v, $t) RETURNING id",
        ("$u", userId), ("$s", stars), ("$c", comment), ("$v", appVersion), ("$t", T(at)))!);

    public IReadOnlyList<ReviewRecord> LoadReviews(long userId) => Read(c =>
    {
        using var cmd = Cmd(c, null, "SELECT id, user_id, stars, comment, app_version, created_at FROM reviews WHERE user_id = $u ORDER BY id", ("$u", userId));
        using var r = cmd.ExecuteReader();
        var list = new List<ReviewRecord>();
        while (r.Read())
        {
            list.Add(new ReviewRecord(r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), r.GetString(3), r.GetString(4),
                DateTimeOffset.Parse(r.GetString(5), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)));
        }
        return (IReadOnlyList<ReviewRecord>)list;
    });
}

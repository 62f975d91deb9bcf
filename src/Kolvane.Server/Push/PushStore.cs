/*
 * Keeps push registrations, notifications and ratings in SQLite through one open connection. The
 * constructor creates the folder, opens the file and creates the tables; from then on each public
 * method takes the same lock around its database work, because the connection must not be used by
 * two threads at once. Times are stored as UTC text that sorts in time order, and tags and
 * notification data as JSON text. Whether a user has an authorized device is also remembered in
 * memory, and a saved registration clears those answers.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Push;

/// <summary>
/// The push service's tables in the server's data file: device registrations with their tags, the
/// notifications made for each user (kept until the user's client acknowledges them) and the players' ratings.
/// The tables are created when missing; writes are serialised here, parameters are always bound.
/// </summary>
public sealed class PushStore : IDisposable
{
    /// <summary>
    /// A null acked_at means the notification is still pending, and a null last_daily_day that no
    /// day has been marked on that device. AUTOINCREMENT never gives out a deleted row's id again,
    /// so a late acknowledgement can't hit a newer notification.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS push_devices(
            push_user_id TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL,
            token_hash TEXT NOT NULL,
            permission TEXT NOT NULL,
            tags TEXT NOT NULL,
            last_daily_day TEXT,
            updated_at TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS push_devices_user ON push_devices(user_id);
        CREATE TABLE IF NOT EXISTS push_notifications(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL,
            kind TEXT NOT NULL,
            title TEXT NOT NULL,
            body TEXT NOT NULL,
            data TEXT NOT NULL,
            created_at TEXT NOT NULL,
            acked_at TEXT);
        CREATE INDEX IF NOT EXISTS push_notifications_user ON push_notifications(user_id, acked_at);
        CREATE TABLE IF NOT EXISTS reviews(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL,
            stars INTEGER NOT NULL,
            comment TEXT NOT NULL,
            app_version TEXT NOT NULL,
            created_at TEXT NOT NULL);
        """;

    private readonly SqliteConnection connection;
    /// <summary>
    /// Held while a command runs and its reader is open. The private helpers don't take it
    /// themselves: their callers must, except in the constructor, where no other thread has the
    /// object yet.
    /// </summary>
    private readonly Lock gate = new();

    public PushStore(string dataFile)
    {
        var full = Path.GetFullPath(dataFile);
        var dir = Path.GetDirectoryName(full);
        // SQLite creates a missing file but not a missing folder.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        connection.Open();
        // Another connection may hold the file's write lock; SQLite then waits up to 30 seconds
        // before it reports the file as busy.
        Exec("PRAGMA busy_timeout=30000; PRAGMA synchronous=NORMAL;");
        Exec(Schema);
    }

    /// <summary>
    /// Fixed-width UTC text: 14:30 at +02:00 becomes 12:30:00.0000000Z after the date. With equal
    /// width and zone, comparing the strings compares the times, which the created_at filter in
    /// Pending relies on.
    /// </summary>
    private static string T(DateTimeOffset t) => t.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private void Exec(string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Cmd(sql, args);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Turns null into DBNull, since a parameter with a plain null value is rejected when the
    /// command runs. The caller disposes the command.
    /// </summary>
    private SqliteCommand Cmd(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public void SaveDevice(string pushUserId, long userId, string tokenHash, string permission, IReadOnlyDictionary<string, string> tags, DateTimeOffset at)
    {
        lock (gate)
        {
            // The update leaves last_daily_day alone, so registering a known device again on the
            // same day doesn't erase its reminder mark. A new row starts with null there.
            Exec("""
                INSERT INTO push_devices(push_user_id, user_id, token_hash, permission, tags, updated_at)
                VALUES($id, $user, $token, $permission, $tags, $at)
                ON CONFLICT(push_user_id) DO UPDATE SET user_id = $user, token_hash = $token, permission = $permission, tags = $tags, updated_at = $at
                """,
                ("$id", pushUserId), ("$user", userId), ("$token", tokenHash), ("$permission", permission),
                ("$tags", JsonSerializer.Serialize(tags)), ("$at", T(at)));
            // A registration may also move a device to another user: every kept answer is dropped.
            authorized.Clear();
        }
    }

    // Asked on every turn push, changed only when a device registers: kept per user, dropped on every registration.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, bool> authorized = new();

    /// <summary>Whether the user has a device that allowed notifications.</summary>
    public bool HasAuthorizedDevice(long userId)
    {
        // A remembered answer is returned without the lock, so it doesn't wait for a running
        // write.
        if (authorized.TryGetValue(userId, out var known))
            return known;
        lock (gate)
        {
            using var cmd = Cmd("SELECT EXISTS(SELECT 1 FROM push_devices WHERE user_id = $user AND permission = $p)",
                ("$user", userId), ("$p", PushPermission.Authorized));
            var yes = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) != 0;
            // Stored while the lock is held. SaveDevice writes and clears under the same lock, so
            // an answer read before a registration can't be put back after the clear.
            authorized[userId] = yes;
            return yes;
        }
    }

    /// <summary>The owner and token hash of a registration, or null.</summary>
    public (long UserId, string TokenHash)? FindDevice(string pushUserId)
    {
        lock (gate)
        {
            using var cmd = Cmd("SELECT user_id, token_hash FROM push_devices WHERE push_user_id = $id", ("$id", pushUserId));
            using var r = cmd.ExecuteReader();
            return r.Read() ? (r.GetInt64(0), r.GetString(1)) : null;
        }
    }

    public IReadOnlyList<PushDevice> DevicesOf(long userId)
    {
        lock (gate)
        {
            using var cmd = Cmd("SELECT push_user_id, user_id, permission, tags, last_daily_day FROM push_devices WHERE user_id = $user ORDER BY push_user_id", ("$user", userId));
            return ReadDevices(cmd);
        }
    }

    public IReadOnlyList<PushDevice> AuthorizedDevices()
    {
        lock (gate)
        {
            // Ordering by user puts a user's devices next to each other.
            using var cmd = Cmd("SELECT push_user_id, user_id, permission, tags, last_daily_day FROM push_devices WHERE permission = $p ORDER BY user_id", ("$p", PushPermission.Authorized));
            return ReadDevices(cmd);
        }
    }

    /// <summary>
    /// Reads columns by position, so both callers must select push_user_id, user_id, permission,
    /// tags, last_daily_day in that order.
    /// </summary>
    private static List<PushDevice> ReadDevices(SqliteCommand cmd)
    {
        var list = new List<PushDevice>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var tags = JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(3)) ?? new();
            list.Add(new PushDevice(r.GetString(0), r.GetInt64(1), r.GetString(2), tags, r.IsDBNull(4) ? null : r.GetString(4)));
        }

        return list;
    }

    public void MarkDailySent(long userId, string day)
    {
        // Marks all of the user's devices, whatever their permission. A device added later has no
        // mark of its own.
        lock (gate) Exec("UPDATE push_devices SET last_daily_day = $day WHERE user_id = $user", ("$day", day), ("$user", userId));
    }

    public PushNotificationRecord InsertNotification(long userId, string kind, string title, string body, Dictionary<string, string> data, DateTimeOffset at)
    {
        lock (gate)
        {
            // Insert and id query run as one command under the lock: last_insert_rowid belongs to
            // the connection, and another insert in between would change it.
            using var cmd = Cmd("""
                INSERT INTO push_notifications(user_id, kind, title, body, data, created_at) VALUES($user, $kind, $title, $body, $data, $at);
                SELECT last_insert_rowid();
                """, ("$user", userId), ("$kind", kind), ("$title", title), ("$body", body), ("$data", JsonSerializer.Serialize(data)), ("$at", T(at)));
            var id = (long)cmd.ExecuteScalar()!;
            // CreatedAt carries the same text as the row, so a notification looks alike whether
            // sent now or read later by Pending.
            return new PushNotificationRecord { Id = id, Kind = kind, Title = title, Body = body, Data = data, CreatedAt = T(at) };
        }
    }

    /// <summary>The user's notifications not acknowledged yet, made at or after <paramref name="since"/>, oldest first, at most <paramref name="limit"/>.</summary>
    public IReadOnlyList<PushNotificationRecord> Pending(long userId, DateTimeOffset since, int limit)
    {
        lock (gate)
        {
            // The inner query keeps the newest rows, the outer one puts them back in ascending
            // order. With limit 50 and pending ids 1 to 60, it picks 60 down to 11 and returns 11
            // to 60; the oldest ten are left out.
            using var cmd = Cmd("""
                SELECT id, kind, title, body, data, created_at FROM (
                    SELECT * FROM push_notifications WHERE user_id = $user AND acked_at IS NULL AND created_at >= $since ORDER BY id DESC LIMIT $limit)
                ORDER BY id
                """, ("$user", userId), ("$since", T(since)), ("$limit", limit));
            var list = new List<PushNotificationRecord>();
            using var r = cmd.ExecuteReader();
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

            return list;
        }
    }

    /// <summary>Marks the user's own notifications of <paramref name="ids"/> as shown; another user's ids change nothing.</summary>
    public int Ack(long userId, IReadOnlyList<long> ids, DateTimeOffset at)
    {
        var changed = 0;
        lock (gate)
        {
            foreach (var id in ids)
            {
                // The acked_at condition keeps the first acknowledgement time and stops repeats
                // from counting: ids 7, 7 and 9, where 9 belongs to another user, give 1. Each
                // update commits by itself, so a failure midway keeps the earlier ones.
                using var cmd = Cmd("UPDATE push_notifications SET acked_at = $at WHERE id = $id AND user_id = $user AND acked_at IS NULL",
                    ("$at", T(at)), ("$id", id), ("$user", userId));
                changed += cmd.ExecuteNonQuery();
            }
        }

        return changed;
    }

    public long InsertReview(long userId, int stars, string comment, string appVersion, DateTimeOffset at)
    {
        lock (gate)
        {
            using var cmd = Cmd("""
                INSERT INTO reviews(user_id, stars, comment, app_version, created_at) VALUES($user, $stars, $comment, $version, $at);
                SELECT last_insert_rowid();
                """, ("$user", userId), ("$stars", stars), ("$comment", comment), ("$version", appVersion), ("$at", T(at)));
            return (long)cmd.ExecuteScalar()!;
        }
    }

    public IReadOnlyList<ReviewRecord> Reviews(long userId)
    {
        lock (gate)
        {
            using var cmd = Cmd("SELECT id, user_id, stars, comment, app_version, created_at FROM reviews WHERE user_id = $user ORDER BY id", ("$user", userId));
            var list = new List<ReviewRecord>();
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                // RoundtripKind honours the Z in the stored text, so the time comes back with
                // offset zero and not as local time.
                list.Add(new ReviewRecord(r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), r.GetString(3), r.GetString(4),
                    DateTimeOffset.Parse(r.GetString(5), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)));
            }

            return list;
        }
    }

    public void Dispose()
    {
        // Waits for a running operation to finish before the connection closes.
        lock (gate) connection.Dispose();
    }
}

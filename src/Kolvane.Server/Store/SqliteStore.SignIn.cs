using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Kolvane.Server.Game;

namespace Kolvane.Server.Store;

// Device sign-ins are written together: each sign-in is prepared on its own request's thread (the new account's
// record serialised, its rows' values made), queued, and the writer thread takes every sign-in waiting at that moment
// into one write job, which looks all their devices up in one statement and writes the new accounts, device links
// and tokens with multi-row statements (up to 64 rows each). A wave of a thousand sign-ins thus costs the single
// writer thread a few dozen statements instead of six per sign-in, and no serialisation. Each sign-in is answered
// only after the transaction holding its rows has committed. When the statements of a group fail, the group is undone
// and each sign-in is written on its own, so a failing sign-in fails alone.
public sealed partial class SqliteStore : IDeviceSignInStore
{
    private readonly ConcurrentQueue<PendingSignIn> pendingSignIns = new();
    private int signInJobQueued;

    private sealed class PendingSignIn(DeviceSignInWrite write, UserRecord user)
    {
        public readonly DeviceSignInWrite Write = write;
        public readonly UserRecord User = user;
        public readonly string DeviceHashJson = JsonString(write.DeviceHash);
        public readonly string TokenDeviceHashJson = JsonString(write.TokenDeviceHash);
        // The rows' values, made off the writer thread; the account's stored text gets its id from the writer.
        public readonly string UserName = user.Username;
        public readonly string UserKey = NameKey(user.Username);
        public readonly string UserCreated = T(user.CreatedAt);
        public readonly string Profile = RecordJson.Serialize(user);
        public readonly string Now = T(write.Now);
        public readonly string Expires = T(write.ExpiresAt);
        public readonly TaskCompletionSource<DeviceSignInResult> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        // Set by the writer thread for the group's transaction; read after its commit.
        public DeviceSignInResult Result;
        public Exception? Error;
    }

    public Task<DeviceSignInResult> SignInDeviceAsync(DeviceSignInWrite w)
    {
        // The account is made ahead (it is dropped by the caller when the device has one), so that its record is
        // serialised here and not on the writer thread. Its id is given by the writer and set into the stored text.
        var u = w.NewUser.Value;
        if (u.IsBot)
        {
            throw new ArgumentException("A device sign-in makes player accounts only.");
        }

        var item = new PendingSignIn(w, u);
        pendingSignIns.Enqueue(item);
        if (Interlocked.Exchange(ref signInJobQueued, 1) == 0)
        {
            QueueSignInJob();
        }

        return item.Done.Task;
    }

    private void QueueSignInJob()
    {
        List<PendingSignIn>? group = null;
        Task<List<PendingSignIn>> job;
        try
        {
            job = Write((_, tx) =>
            {
                if (group is null)
                {
                    // Sign-ins queued from now on need a job of their own (this one may already be past them).
                    Volatile.Write(ref signInJobQueued, 0);
                    group = [];
                    while (pendingSignIns.TryDequeue(out var next))
                    {
                        group.Add(next);
                    }
                }
                // A group that ran before in a batch that failed runs again from the start.
                WriteSignIns(tx, group);
                return group;
            });
        }
        catch (ObjectDisposedException ex)
        {
            Volatile.Write(ref signInJobQueued, 0);
            while (pendingSignIns.TryDequeue(out var next))
            {
                next.Done.TrySetException(ex);
            }

            return;
        }
        // Answered after the commit; a job that failed as a whole (its transaction could not commit) fails every
        // sign-in it had taken.
        job.ContinueWith(t =>
        {
            foreach (var s in group ?? [])
            {
                if (!t.IsCompletedSuccessfully)
                {
                    s.Done.TrySetException(t.Exception?.InnerException ?? new InvalidOperationException("The sign-in was not written."));
                }
                else if (s.Error is { } error)
                {
                    s.Done.TrySetException(error);
                }
                else
                {
                    s.Done.TrySetResult(s.Result);
                }
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Writes the group inside the writer's transaction; each sign-in's outcome is kept on it.</summary>
    private void WriteSignIns(Microsoft.Data.Sqlite.SqliteTransaction tx, List<PendingSignIn> group)
    {
        if (group.Count == 0)
        {
            return;
        }

        W(tx, "SAVEPOINT sign_ins");
        try
        {
            WriteSignInGroup(tx, group);
            W(tx, "RELEASE sign_ins");
            return;
        }
        catch (Exception) when (group.Count > 1)
        {
            W(tx, "ROLLBACK TO sign_ins");
            W(tx, "RELEASE sign_ins");
        }
        catch (Exception ex)
        {
            W(tx, "ROLLBACK TO sign_ins");
            W(tx, "RELEASE sign_ins");
            group[0].Error = ex;
            return;
        }
        // One of them fails: each on its own, so the others are still written.
        foreach (var s in group)
        {
            W(tx, "SAVEPOINT sign_in");
            try
            {
                WriteSignInGroup(tx, [s]);
                W(tx, "RELEASE sign_in");
            }
            catch (Exception ex)
            {
                W(tx, "ROLLBACK TO sign_in");
                W(tx, "RELEASE sign_in");
                s.Error = ex;
            }
        }
    }

    private void WriteSignInGroup(Microsoft.Data.Sqlite.SqliteTransaction tx, List<PendingSignIn> group)
    {
        var linked = new Dictionary<string, long>(group.Count, StringComparer.Ordinal);
        using (var r = Prepared(tx, "SELECT device_hash, user_id FROM devices WHERE device_hash IN (SELECT value FROM json_each($h))",
            [("$h", JsonArrayOf(group, static s => s.DeviceHashJson))]).ExecuteReader())
        {
            while (r.Read())
            {
                linked[r.GetString(0)] = r.GetInt64(1);
            }
        }
        // The next account id: AUTOINCREMENT's own counter, so no id is ever handed out twice.
        var lastId = (long)WScalar(tx,
            "SELECT MAX(COALESCE((SELECT seq FROM sqlite_sequence WHERE name = 'users'), 0), COALESCE((SELECT MAX(id) FROM users), 0))")!;
        var users = new List<object?[]>(group.Count);
        var devices = new List<object?[]>(group.Count);
        var tokens = new List<object?[]>(group.Count);
        var deviceHashes = new StringBuilder("[");
        foreach (var s in group)
        {
            var w = s.Write;
            s.Error = null;
            if (linked.TryGetValue(w.DeviceHash, out var known) && w.IsKnownUser(known))
            {
                s.Result = new DeviceSignInResult(known, false);
            }
            else if (w.MayCreate is { Value: false })
            {
                // Refused: nothing of it is written.
                s.Result = new DeviceSignInResult(0, false, Refused: true);
                continue;
            }
            else
            {
                s.User.Id = ++lastId;
                users.Add([s.User.Id, s.UserName, s.UserKey, s.UserCreated, s.Profile]);
                devices.Add([w.DeviceHash, w.Platform, s.User.Id, s.Now]);
                s.Result = new DeviceSignInResult(s.User.Id, true);
            }
            tokens.Add([w.TokenHash, s.Result.UserId, s.Now, s.Expires, w.TokenDeviceHash]);
            Append(deviceHashes, s.TokenDeviceHashJson);
        }
        InsertRows(tx, UserRows, users);
        InsertRows(tx, DeviceRows, devices);
        if (tokens.Count > 0)
        {
            // The devices' earlier tokens are retired as the new ones are stored.
            W(tx, "DELETE FROM tokens WHERE device_hash IN (SELECT value FROM json_each($d))", ("$d", deviceHashes.Append(']').ToString()));
            InsertRows(tx, TokenRows, tokens);
        }
    }

    /// <summary>A multi-row statement: its head, one row's values with <c>{0}</c> for the row's number, its tail.</summary>
    private sealed record RowStatement(int Kind, string Head, string Row, string Tail, int Columns);

    private static readonly RowStatement UserRows = new(0,
        "INSERT INTO users(id, username, username_key, is_bot, created_at, profile) VALUES ",
        "($a{0}, $b{0}, $c{0}, 0, $d{0}, json_set($e{0}, '$.id', $a{0}))", "", 5);

    private static readonly RowStatement DeviceRows = new(1,
        "INSERT INTO devices(device_hash, platform, user_id, created_at) VALUES ",
        "($a{0}, $b{0}, $c{0}, $d{0})",
        " ON CONFLICT(device_hash) DO UPDATE SET user_id = excluded.user_id, platform = excluded.platform", 4);

    private static readonly RowStatement TokenRows = new(2,
        "INSERT INTO tokens(token_hash, user_id, created_at, expires_at, device_hash) VALUES ",
        "($a{0}, $b{0}, $c{0}, $d{0}, $e{0})", "", 5);

    // Statements for 64, 16, 4 and 1 rows: a group of any size runs in a few of them, and few texts are prepared.
    private static readonly int[] RowChunks = [64, 16, 4, 1];
    private readonly Dictionary<(int Kind, int Rows), Microsoft.Data.Sqlite.SqliteCommand> rowCommands = [];

    private void InsertRows(Microsoft.Data.Sqlite.SqliteTransaction tx, RowStatement statement, List<object?[]> rows)
    {
        var at = 0;
        foreach (var chunk in RowChunks)
        {
            while (rows.Count - at >= chunk)
            {
                var cmd = RowCommand(statement, chunk);
                cmd.Transaction = tx;
                for (var r = 0; r < chunk; r++)
                {
                    var values = rows[at + r];
                    for (var c = 0; c < statement.Columns; c++)
                    {
                        cmd.Parameters[r * statement.Columns + c].Value = values[c] ?? DBNull.Value;
                    }
                }
                cmd.ExecuteNonQuery();
                at += chunk;
            }
        }
    }

    private Microsoft.Data.Sqlite.SqliteCommand RowCommand(RowStatement statement, int rows)
    {
        if (rowCommands.TryGetValue((statement.Kind, rows), out var cmd))
        {
            return cmd;
        }

        var sql = new StringBuilder(statement.Head);
        for (var r = 0; r < rows; r++)
        {
            sql.Append(r == 0 ? "" : ", ").Append(string.Format(System.Globalization.CultureInfo.InvariantCulture, statement.Row, r));
        }
        sql.Append(statement.Tail);
        cmd = writer.CreateCommand();
        cmd.CommandText = sql.ToString();
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < statement.Columns; c++)
            {
                cmd.Parameters.Add(new Microsoft.Data.Sqlite.SqliteParameter { ParameterName = "$" + (char)('a' + c) + r.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            }
        }
        // Kept with the other prepared statements, which the store disposes when it closes.
        prepared[cmd.CommandText] = cmd;
        rowCommands[(statement.Kind, rows)] = cmd;
        return cmd;
    }

    private static StringBuilder Append(StringBuilder array, string element) =>
        (array.Length > 1 ? array.Append(',') : array).Append(element);

    private static string JsonArrayOf(List<PendingSignIn> group, Func<PendingSignIn, string> element)
    {
        var b = new StringBuilder("[");
        foreach (var s in group)
        {
            Append(b, element(s));
        }

        return b.Append(']').ToString();
    }

    private static string JsonString(string text) => JsonSerializer.Serialize(text);
}

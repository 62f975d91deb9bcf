/*
 * Keeps users, games, friendships, device links and sign-in tokens in one SQLite file. A write
 * wraps its SQL in a job and queues it; the writer thread runs the jobs on its one connection and
 * resolves their tasks, while a read runs on the calling thread with a connection borrowed from a
 * bag. Since a task ends only after its commit, a caller that awaits a write sees it in its next
 * read. Users and games are stored whole as JSON, beside a few columns for lookup and order. A
 * second thread copies the log into the file on a timer, and Dispose stops it before the queue is
 * drained.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Kolvane.Server.Game;
using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Store;

/// <summary>
/// SQLite store in WAL mode. Every statement is parameterised. All writes go through one writer thread, which
/// commits whatever is queued in one transaction (when one of them fails, the batch is rolled back and each write is
/// committed on its own, so a failing write fails alone) and completes the writers' tasks only after the commit. No caller ever blocks a thread waiting for the database
/// lock. Reads use pooled connections of their own and see committed data.
/// </summary>
public sealed partial class SqliteStore : IKolvaneStore
{
    /// <summary>
    /// Upper bound on the jobs in one transaction, which also bounds how long the first writer of a
    /// batch waits for the others. With 600 jobs already queued, the writer commits 256, 256 and
    /// then 88.
    /// </summary>
    private const int MaxBatch = 256;

    private readonly string connectionString;
    /// <summary>
    /// Used by the constructor first and by the writer thread once that has started; Dispose
    /// touches it again only after joining the thread. It has no lock, so a use from elsewhere
    /// would break into an open transaction.
    /// </summary>
    private readonly SqliteConnection writer;
    private readonly BlockingCollection<WriteJob> queue = new();
    private readonly Thread writerThread;
    /// <summary>
    /// 0 while open, 1 once Dispose has begun. It is an int so that Interlocked.Exchange can let
    /// exactly one caller do the closing.
    /// </summary>
    private int disposed;

    public int SchemaVersion { get; }

    private abstract class WriteJob
    {
        /// <summary>Stopwatch time the job was queued, for the writer's wait figures.</summary>
        public long QueuedAt { get; } = System.Diagnostics.Stopwatch.GetTimestamp();

        public abstract void Run(SqliteConnection c, SqliteTransaction tx);
        public abstract void Complete();
        public abstract void Fail(Exception ex);
    }

    /// <summary>
    /// Carries a write's body to the writer thread and its result back to the caller. The result is
    /// held in a field by Run and published by Complete, so a caller cannot learn of a value whose
    /// transaction is later rolled back.
    /// </summary>
    private sealed class WriteJob<T>(Func<SqliteConnection, SqliteTransaction, T> body) : WriteJob
    {
        /// <summary>
        /// Without this option the code awaiting a write could continue on the writer thread inside
        /// Complete, and hold up the writes behind it.
        /// </summary>
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T result = default!;

        public Task<T> Task => done.Task;

        /// <summary>
        /// Can run twice: once in a batch that is rolled back and again alone. The second result
        /// overwrites the first.
        /// </summary>
        public override void Run(SqliteConnection c, SqliteTransaction tx) => result = body(c, tx);

        public override void Complete() => done.TrySetResult(result);

        public override void Fail(Exception ex) => done.TrySetException(ex);
    }

    public SqliteStore(string dataFile)
    {
        var full = Path.GetFullPath(dataFile);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        // The check comes before the journal mode is set and the migrations run, because both can
        // write to the file and a damaged one must stay as it was found.
        writer = StoreCheck.OpenChecked(full, Open);
        Exec(writer, "PRAGMA journal_mode=WAL;");
        SchemaVersion = Migrations.Apply(writer);
        // Checkpoints (copying the log into the file, with a sync) run on a thread of their own, so a commit never
        // waits for one. The commits themselves are unchanged: each is in the log before its writers hear of it.
        Exec(writer, "PRAGMA wal_autocheckpoint=0;");
        // Started only after the migrations, which use the same connection on the constructor's
        // thread. Writes cannot be queued earlier, as no caller has the object yet.
        writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "kolvane-store-writer" };
        writerThread.Start();
        checkpointThread = new Thread(CheckpointLoop) { IsBackground = true, Name = "kolvane-store-checkpoint" };
        checkpointThread.Start();
    }

    private readonly Thread checkpointThread;
    private readonly ManualResetEventSlim stopCheckpoints = new();

    /// <summary>
    /// Wait returns false after each 500 ms without a stop signal, which leads to one checkpoint,
    /// and true as soon as Dispose sets the event, which ends the loop without sitting out the
    /// interval. The loop has its own connection, so it never shares the writer's.
    /// </summary>
    private void CheckpointLoop()
    {
        using var c = Open();
        while (!stopCheckpoints.Wait(TimeSpan.FromMilliseconds(500)))
        {
            try
            {
                // PASSIVE: copies what it can without waiting for, or holding up, the writer and the readers.
                Exec(c, "PRAGMA wal_checkpoint(PASSIVE);");
            }
            catch (SqliteException)
            {
                // Busy now; the next round catches up.
            }
        }
    }

    /// <summary>
    /// These settings belong to a connection and not to the file, so they are made on each one
    /// opened here, whether for the writer, the checkpoints or a read.
    /// </summary>
    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        // NORMAL is durable against a killed process in WAL mode (only a power cut can lose the last commits).
        Exec(c, "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;");
        return c;
    }

    internal static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Blocks until a job arrives, then takes whatever else is already queued without waiting for
    /// more, so a lone write is not delayed to fill a batch. The enumeration ends once adding is
    /// complete and the queue is empty, which is how Dispose gets the remaining writes done.
    /// </summary>
    private void WriterLoop()
    {
        var batch = new List<WriteJob>(MaxBatch);
        foreach (var first in queue.GetConsumingEnumerable())
        {
            batch.Clear();
            batch.Add(first);
            while (batch.Count < MaxBatch && queue.TryTake(out var more))
            {
                batch.Add(more);
            }

            // A single job skips this attempt and goes straight to the loop below. If the second
            // of three jobs throws, the batch is undone as a whole; then the first commits, the
            // second fails its own task and the third commits, still in queue order.
            if (batch.Count > 1 && TryCommit(batch))
            {
                continue;
            }
            // One job alone, or a batch in which some job failed: each job in its own transaction, so a failing
            // write fails alone and the others still commit.
            foreach (var job in batch)
            {
                TryCommit([job]);
            }
        }
    }

    /// <summary>Runs the jobs in one transaction; completes them all after the commit, or none.</summary>
    private bool TryCommit(IReadOnlyList<WriteJob> jobs)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            // Leaving this block without a commit disposes the transaction, which rolls it back.
            // That has happened by the time the catch below runs, so the connection is ready for
            // the next attempt.
            using (var tx = writer.BeginTransaction())
            {
                foreach (var job in jobs)
                {
                    job.Run(writer, tx);
                }

                tx.Commit();
            }
        }
        catch (Exception ex)
        {
            // Only a job that ran alone is told of the failure. In a larger batch the cause may be
            // another job, so their tasks stay open for WriterLoop to run each one again.
            if (jobs.Count == 1)
            {
                jobs[0].Fail(ex);
            }

            return false;
        }
        var committed = System.Diagnostics.Stopwatch.GetTimestamp();
        StoreMeters.Committed(jobs.Count, started, committed);
        foreach (var job in jobs)
        {
            StoreMeters.Waited(job.QueuedAt, committed);
            job.Complete();
        }

        return true;
    }

    /// <summary>
    /// Queues the body and returns a task that ends after the commit or with the body's exception.
    /// A body may be run a second time after a rollback, so its effects outside the database must
    /// bear repeating, as setting a record's Id does.
    /// </summary>
    private Task<T> Write<T>(Func<SqliteConnection, SqliteTransaction, T> body)
    {
        var job = new WriteJob<T>(body);
        try
        {
            // Add throws InvalidOperationException once adding is complete, and
            // ObjectDisposedException, which derives from it, once the queue is disposed. Both
            // reach the caller directly and not through the task.
            queue.Add(job);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteStore));
        }
        return job.Task;
    }

    // Open read connections, each set up once (its PRAGMAs run when it is opened, not per read).
    private readonly ConcurrentBag<SqliteConnection> readers = new();
    /// <summary>
    /// Limits the idle connections kept, not the reads running at once: a read that finds the bag
    /// empty opens its own, and on return it is disposed if the bag is full.
    /// </summary>
    private const int MaxIdleReaders = 32;

    private T Read<T>(Func<SqliteConnection, T> action)
    {
        if (!readers.TryTake(out var c))
        {
            c = Open();
        }

        // Stays false when the action throws, so a connection that may be in a bad state is
        // disposed instead of being handed to the next read. Actions must read everything they
        // need before returning, as the connection is then free for another thread.
        var keep = false;
        try
        {
            var result = action(c);
            keep = true;
            return result;
        }
        finally
        {
            if (keep && Volatile.Read(ref disposed) == 0 && readers.Count < MaxIdleReaders)
            {
                readers.Add(c);
            }
            else
            {
                c.Dispose();
            }
        }
    }

    /// <summary>
    /// Commands by their exact SQL text. The dictionary is not synchronised and its commands belong
    /// to the writer connection, so W and WScalar are for use inside a Write body only.
    /// </summary>
    private readonly Dictionary<string, SqliteCommand> prepared = new(StringComparer.Ordinal);

    /// <summary>Runs one write statement on the writer connection, reusing its prepared form.</summary>
    private int W(SqliteTransaction tx, string sql, params (string Name, object? Value)[] args) => Prepared(tx, sql, args).ExecuteNonQuery();

    /// <summary>As <see cref="W"/>, for a statement that returns one value.</summary>
    private object? WScalar(SqliteTransaction tx, string sql, params (string Name, object? Value)[] args) => Prepared(tx, sql, args).ExecuteScalar();

    /// <summary>
    /// The parameters are created from the first call's names and only given new values later, so
    /// every call with the same SQL must pass the same names. The command stays in the dictionary
    /// until Dispose; callers must not dispose it.
    /// </summary>
    private SqliteCommand Prepared(SqliteTransaction tx, string sql, (string Name, object? Value)[] args)
    {
        if (!prepared.TryGetValue(sql, out var cmd))
        {
            cmd = writer.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, _) in args)
            {
                cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
            }

            prepared[sql] = cmd;
        }
        // Each batch has a new transaction, and a command still tied to an earlier one would be
        // refused.
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            cmd.Parameters[name].Value = value ?? DBNull.Value;
        }

        return cmd;
    }

    private static SqliteCommand Cmd(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return cmd;
    }

    private static int Run(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Cmd(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Writes UTC in a fixed-width form ending in Z, such as 2024-03-05T07:08:09.0000000Z. Because
    /// the width never varies, comparing the texts in SQL gives the order of the times, which the
    /// expiry delete and the ordering of games depend on.
    /// </summary>
    private static string T(DateTimeOffset at) => at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// Counterpart of T. The result has offset zero, and a text without an offset is taken as UTC,
    /// not as the server's local time.
    /// </summary>
    private static DateTimeOffset ParseTime(string text) =>
        DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

    /// <summary>
    /// Makes names that differ only in case or outer spaces equal: " Anna " and "anna" both give
    /// "ANNA". Storing and looking up must both use it, or a stored name would not be found.
    /// </summary>
    internal static string NameKey(string name) => name.Trim().ToUpperInvariant();

    // ----- auth -----

    public long? FindDeviceUser(string deviceHash) => Read(c =>
    {
        using var cmd = Cmd(c, null, "SELECT user_id FROM devices WHERE device_hash = $h", ("$h", deviceHash));
        return cmd.ExecuteScalar() is long id ? id : (long?)null;
    });

    /// <summary>
    /// A device that is already known moves to the given user and platform, but its created_at
    /// stays that of the first link.
    /// </summary>
    public Task LinkDeviceAsync(string deviceHash, string platform, long userId, DateTimeOffset at) => Write((_, tx) => W(tx,
        "INSERT INTO devices(device_hash, platform, user_id, created_at) VALUES($h, $p, $u, $t) " +
        "ON CONFLICT(device_hash) DO UPDATE SET user_id = excluded.user_id, platform = excluded.platform",
        ("$h", deviceHash), ("$p", platform), ("$u", userId), ("$t", T(at))));

    /// <summary>
    /// Unlike ReplaceDeviceTokenAsync, this adds a token without retiring earlier ones.
    /// </summary>
    public Task SaveTokenAsync(string tokenHash, long userId, DateTimeOffset createdAt, DateTimeOffset expiresAt) => Write((_, tx) => W(tx,
        "INSERT INTO tokens(token_hash, user_id, created_at, expires_at) VALUES($h, $u, $c, $e)",
        ("$h", tokenHash), ("$u", userId), ("$c", T(createdAt)), ("$e", T(expiresAt))));

    public long? FindTokenUser(string tokenHash, DateTimeOffset now) => Read(c =>
    {
        using var cmd = Cmd(c, null, "SELECT user_id, expires_at FROM tokens WHERE token_hash = $h", ("$h", tokenHash));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
        {
            return (long?)null;
        }

        // A token whose expiry equals now is already refused, which matches the <= in
        // DeleteExpiredTokensAsync: the cleanup removes only tokens that this lookup would turn
        // down at the same time.
        return ParseTime(r.GetString(1)) > now ? r.GetInt64(0) : null;
    });

    public Task<int> DeleteExpiredTokensAsync(DateTimeOffset now) =>
        Write((c, tx) => Run(c, tx, "DELETE FROM tokens WHERE expires_at <= $n", ("$n", T(now))));

    public long? FindSocialUser(string provider, string subjectHash) => Read(c =>
    {
        using var cmd = Cmd(c, null, "SELECT user_id FROM social_identities WHERE provider = $p AND subject_hash = $s",
            ("$p", provider), ("$s", subjectHash));
        return cmd.ExecuteScalar() is long id ? id : (long?)null;
    });

    public Task LinkSocialAsync(string provider, string subjectHash, long userId, DateTimeOffset at) => Write((c, tx) => Run(c, tx,
        "INSERT INTO social_identities(provider, subject_hash, user_id, created_at) VALUES($p, $s, $u, $t) " +
        "ON CONFLICT(provider, subject_hash) DO UPDATE SET user_id = excluded.user_id",
        ("$p", provider), ("$s", subjectHash), ("$u", userId), ("$t", T(at))));

    // ----- users -----

    public Task<long> InsertUserAsync(UserRecord user) => Write((_, tx) =>
    {
        // The database assigns the id, yet the stored JSON must contain it. So the row goes in
        // with an empty profile, the id is set on the record, and the update writes the full JSON
        // in the same transaction. The record is serialised on the writer thread here, so the
        // caller must not change it until the task ends.
        user.Id = (long)WScalar(tx,
            "INSERT INTO users(username, username_key, is_bot, created_at, profile) VALUES($n, $k, $b, $t, '{}') RETURNING id",
            ("$n", user.Username), ("$k", NameKey(user.Username)), ("$b", user.IsBot ? 1 : 0), ("$t", T(user.CreatedAt)))!;
        W(tx, "UPDATE users SET profile = $p WHERE id = $id", ("$p", RecordJson.Serialize(user)), ("$id", user.Id));
        return user.Id;
    });

    public Task SaveUserAsync(UserRecord user)
    {
        var row = UserRow.Of(user);
        return Write((_, tx) =>
        {
            UpdateUser(tx, row);
            return 0;
        });
    }

    public UserRecord? LoadUser(long id) => Read(c =>
    {
        using var cmd = Cmd(c, null, "SELECT profile FROM users WHERE id = $id", ("$id", id));
        return cmd.ExecuteScalar() is string json ? RecordJson.Deserialize<UserRecord>(json) : null;
    });

    public IReadOnlyList<UserRecord> LoadAllUsers() => Read(c =>
    {
        using var cmd = Cmd(c, null, "SELECT profile FROM users ORDER BY id");
        using var r = cmd.ExecuteReader();
        var list = new List<UserRecord>();
        while (r.Read())
        {
            list.Add(RecordJson.Deserialize<UserRecord>(r.GetString(0)));
        }

        return (IReadOnlyList<UserRecord>)list;
    });

    public long? FindUserIdByName(string username) => Read(c =>
    {
        using var cmd = Cmd(c, null, "SELECT id FROM users WHERE username_key = $k", ("$k", NameKey(username)));
        return cmd.ExecuteScalar() is long id ? id : (long?)null;
    });

    // Friend lists are asked for on every new game and every subscription, and change rarely: they are kept, and
    // dropped when a friendship is written. A list read while one is written is not kept (the version moved on).
    private readonly ConcurrentDictionary<long, IReadOnlyList<long>> friendLists = new();
    private long friendVersion;

    /// <summary>
    /// Returns the cached list or reads it. The version is taken before the read and compared after
    /// it, so a change that moves the version during the read leaves the list uncached; the caller
    /// still gets it. A user without friends is cached as an empty list.
    /// </summary>
    public IReadOnlyList<long> LoadFriends(long userId)
    {
        if (friendLists.TryGetValue(userId, out var known))
        {
            return known;
        }

        var version = Interlocked.Read(ref friendVersion);
        var list = ReadFriends(userId);
        if (Interlocked.Read(ref friendVersion) == version)
        {
            friendLists.TryAdd(userId, list);
        }

        return list;
    }

    /// <summary>
    /// Must be told of both sides, since each user's list is cached under their own id. The version
    /// moves before the entries go, so a read that compares versions after the removal does not put
    /// its list back.
    /// </summary>
    private void FriendsChanged(long a, long b)
    {
        Interlocked.Increment(ref friendVersion);
        friendLists.TryRemove(a, out _);
        friendLists.TryRemove(b, out _);
    }

    private IReadOnlyList<long> ReadFriends(long userId) => Read(c =>
    {
        using var cmd = Cmd(c, null, "SELECT friend_id FROM friends WHERE user_id = $u ORDER BY friend_id", ("$u", userId));
        using var r = cmd.ExecuteReader();
        var list = new List<long>();
        while (r.Read())
        {
            list.Add(r.GetInt64(0));
        }

        return (IReadOnlyList<long>)list;
    });

    public IReadOnlyList<FriendChallengeRecord> LoadFriendChallenges(long userId) => Read(c =>
    {
        using var cmd = Cmd(c, null, "SELECT id, user_id, opponent_id, created_at FROM friend_challenges WHERE user_id = $u ORDER BY id", ("$u", userId));
        using var r = cmd.ExecuteReader();
        var list = new List<FriendChallengeRecord>();
        while (r.Read())
        {
            list.Add(new FriendChallengeRecord { Id = r.GetInt32(0), UserId = r.GetInt64(1), OpponentId = r.GetInt64(2), CreatedAt = ParseTime(r.GetString(3)) });
        }

        return (IReadOnlyList<FriendChallengeRecord>)list;
    });

    public Task<int> InsertFriendChallengeAsync(FriendChallengeRecord challenge) => Write((c, tx) =>
    {
        using var cmd = Cmd(c, tx,
            "INSERT INTO friend_challenges(user_id, opponent_id, created_at) VALUES($u, $o, $t) RETURNING id",
            ("$u", challenge.UserId), ("$o", challenge.OpponentId), ("$t", T(challenge.CreatedAt)));
        // Convert throws if the id does not fit an int, which fails the write and rolls the insert
        // back.
        challenge.Id = Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        return challenge.Id;
    });

    /// <summary>
    /// The user id is part of the condition, so asking with another user's id deletes nothing and
    /// gives false, the same answer as for an unknown challenge.
    /// </summary>
    public Task<bool> DeleteFriendChallengeAsync(int id, long userId) => Write((c, tx) =>
        Run(c, tx, "DELETE FROM friend_challenges WHERE id = $id AND user_id = $u", ("$id", id), ("$u", userId)) == 1);

    // ----- games -----

    // Records are serialised by the caller, so the writer thread only runs statements. A game's state goes to the
    // statement as UTF-8 bytes, which the statement stores as text (the column holds text as before).
    private sealed record GameRow(string Id, long A, long B, string Status, string Created, string Updated, byte[] Json)
    {
        public static GameRow Of(GameRecord g) => new(g.Id, g.PlayerA, g.PlayerB, g.Status, T(g.CreatedAt), T(g.UpdatedAt), RecordJson.SerializeToUtf8(g));
    }

    private sealed record UserRow(long Id, string Name, string Key, int Bot, string Json)
    {
        public static UserRow Of(UserRecord u) => new(u.Id, u.Username, NameKey(u.Username), u.IsBot ? 1 : 0, RecordJson.Serialize(u));
    }

    /// <summary>
    /// A game that is already stored keeps its players and creation time; only status, update time
    /// and state are replaced. The state is bound as a byte array, and without the CAST it would be
    /// stored as a blob, which LoadGame's test for a string would not match.
    /// </summary>
    private void UpsertGame(SqliteTransaction tx, GameRow g) => W(tx,
        "INSERT INTO games(id, player_a, player_b, status, created_at, updated_at, state) VALUES($id, $a, $b, $s, $c, $u, CAST($j AS TEXT)) " +
        "ON CONFLICT(id) DO UPDATE SET status = excluded.status, updated_at = excluded.updated_at, state = excluded.state",
        ("$id", g.Id), ("$a", g.A), ("$b", g.B), ("$s", g.Status), ("$c", g.Created), ("$u", g.Updated), ("$j", g.Json));

    private void UpdateUser(SqliteTransaction tx, UserRow u)
    {
        var n = W(tx, "UPDATE users SET username = $n, username_key = $k, is_bot = $b, profile = $p WHERE id = $id",
            ("$n", u.Name), ("$k", u.Key), ("$b", u.Bot), ("$p", u.Json), ("$id", u.Id));
        // An update that matches no row is not an error in SQL, so it is turned into one here. The
        // exception rolls back the whole write.
        if (n != 1)
        {
            throw new InvalidOperationException($"User {u.Id} is not stored.");
        }
    }

    public Task SaveGameAsync(GameRecord game)
    {
        var row = GameRow.Of(game);
        return Write((_, tx) =>
        {
            UpsertGame(tx, row);
            return 0;
        });
    }

    /// <summary>
    /// Saves the game and its users together or not at all: if the second of two users is not
    /// stored, neither the game nor the first user's change remains. The rows are built before
    /// queuing, so changes made to the records afterwards do not reach this write.
    /// </summary>
    public Task SaveGameWithUsersAsync(GameRecord game, IReadOnlyList<UserRecord> users)
    {
        var row = GameRow.Of(game);
        var userRows = users.Select(UserRow.Of).ToList();
        return Write((_, tx) =>
        {
            UpsertGame(tx, row);
            foreach (var u in userRows)
            {
                UpdateUser(tx, u);
            }

            return 0;
        });
    }

    public GameRecord? LoadGame(string id) => Read(c =>
    {
        using var cmd = Cmd(c, null, "SELECT state FROM games WHERE id = $id", ("$id", id));
        return cmd.ExecuteScalar() is string json ? RecordJson.Deserialize<GameRecord>(json) : null;
    });

    public IReadOnlyList<GameRecord> LoadAllGames() => Read(c =>
    {
        using var cmd = Cmd(c, null, "SELECT state FROM games ORDER BY created_at");
        using var r = cmd.ExecuteReader();
        var list = new List<GameRecord>();
        while (r.Read())
        {
            list.Add(RecordJson.Deserialize<GameRecord>(r.GetString(0)));
        }

        return (IReadOnlyList<GameRecord>)list;
    });

    /// <summary>Finishes the queued writes, then closes the file.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1)
        {
            return;
        }

        // The order matters. The checkpoint thread ends first, then adding is closed and the
        // writer joined, so every queued write has finished before its commands and connection are
        // disposed.
        stopCheckpoints.Set();
        checkpointThread.Join();
        queue.CompleteAdding();
        writerThread.Join();
        foreach (var cmd in prepared.Values)
        {
            cmd.Dispose();
        }

        writer.Dispose();
        while (readers.TryTake(out var r))
        {
            r.Dispose();
        }

        // Disposed connections stay open in the provider's pool. The new, unopened connection only
        // names that pool by its connection string, so that the pooled ones are closed and let go
        // of the file.
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
        queue.Dispose();
        stopCheckpoints.Dispose();
    }
}

using System.Globalization;
using Kolvane.Server.Game;
using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Store;

/// <summary>
/// SQLite store in WAL mode. Every statement is parameterised. Writes are serialised in-process (one writer at a
/// time, as SQLite allows) and reads use pooled connections of their own.
/// </summary>
public sealed class SqliteStore : IKolvaneStore
{
    private readonly string connectionString;
    private readonly object writeLock = new();
    private readonly SqliteConnection keeper;

    public int SchemaVersion { get; }

    public SqliteStore(string dataFile)
    {
        var full = Path.GetFullPath(dataFile);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        // One connection stays open for the store's life so the WAL and its index survive between operations.
        keeper = Open();
        Exec(keeper, "PRAGMA journal_mode=WAL;");
        SchemaVersion = Migrations.Apply(keeper);
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        // NORMAL is durable against a killed process in WAL mode (only a power cut can lose the last commits).
        Exec(c, "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;");
        return c;
    }

    internal static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private T Write<T>(Func<SqliteConnection, T> action)
    {
        lock (writeLock)
        {
            using var c = Open();
            return action(c);
        }
    }

    private T Read<T>(Func<SqliteConnection, T> action)
    {
        using var c = Open();
        return action(c);
    }

    private static SqliteCommand Cmd(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static string T(DateTimeOffset at) => at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseTime(string text) =>
        DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

    // ----- auth -----

    public long? FindDeviceUser(string deviceHash) => Read(c =>
    {
        using var cmd = Cmd(c, "SELECT user_id FROM devices WHERE device_hash = $h", ("$h", deviceHash));
        return cmd.ExecuteScalar() is long id ? id : (long?)null;
    });

    public void LinkDevice(string deviceHash, string platform, long userId, DateTimeOffset at) => Write(c =>
    {
        using var cmd = Cmd(c,
            "INSERT INTO devices(device_hash, platform, user_id, created_at) VALUES($h, $p, $u, $t) " +
            "ON CONFLICT(device_hash) DO UPDATE SET user_id = excluded.user_id, platform = excluded.platform",
            ("$h", deviceHash), ("$p", platform), ("$u", userId), ("$t", T(at)));
        return cmd.ExecuteNonQuery();
    });

    public void SaveToken(string tokenHash, long userId, DateTimeOffset createdAt, DateTimeOffset expiresAt) => Write(c =>
    {
        using var cmd = Cmd(c,
            "INSERT INTO tokens(token_hash, user_id, created_at, expires_at) VALUES($h, $u, $c, $e)",
            ("$h", tokenHash), ("$u", userId), ("$c", T(createdAt)), ("$e", T(expiresAt)));
        return cmd.ExecuteNonQuery();
    });

    public long? FindTokenUser(string tokenHash, DateTimeOffset now) => Read(c =>
    {
        using var cmd = Cmd(c, "SELECT user_id, expires_at FROM tokens WHERE token_hash = $h", ("$h", tokenHash));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
            return (long?)null;
        var expires = ParseTime(r.GetString(1));
        return expires > now ? r.GetInt64(0) : null;
    });

    public int DeleteExpiredTokens(DateTimeOffset now) => Write(c =>
    {
        using var cmd = Cmd(c, "DELETE FROM tokens WHERE expires_at <= $n", ("$n", T(now)));
        return cmd.ExecuteNonQuery();
    });

    public long? FindSocialUser(string provider, string subjectHash) => Read(c =>
    {
        using var cmd = Cmd(c, "SELECT user_id FROM social_identities WHERE provider = $p AND subject_hash = $s",
            ("$p", provider), ("$s", subjectHash));
        return cmd.ExecuteScalar() is long id ? id : (long?)null;
    });

    public void LinkSocial(string provider, string subjectHash, long userId, DateTimeOffset at) => Write(c =>
    {
        using var cmd = Cmd(c,
            "INSERT INTO social_identities(provider, subject_hash, user_id, created_at) VALUES($p, $s, $u, $t) " +
            "ON CONFLICT(provider, subject_hash) DO UPDATE SET user_id = excluded.user_id",
            ("$p", provider), ("$s", subjectHash), ("$u", userId), ("$t", T(at)));
        return cmd.ExecuteNonQuery();
    });

    // ----- users -----

    public long InsertUser(UserRecord user) => Write(c =>
    {
        using var tx = c.BeginTransaction();
        using (var cmd = Cmd(c,
            "INSERT INTO users(username, username_key, is_bot, created_at, profile) VALUES($n, $k, $b, $t, '{}')",
            ("$n", user.Username), ("$k", NameKey(user.Username)), ("$b", user.IsBot ? 1 : 0), ("$t", T(user.CreatedAt))))
        {
            cmd.Transaction = tx;
            cmd.ExecuteNonQuery();
        }
        using (var idCmd = Cmd(c, "SELECT last_insert_rowid()"))
        {
            idCmd.Transaction = tx;
            user.Id = (long)idCmd.ExecuteScalar()!;
        }
        using (var upd = Cmd(c, "UPDATE users SET profile = $p WHERE id = $id", ("$p", RecordJson.Serialize(user)), ("$id", user.Id)))
        {
            upd.Transaction = tx;
            upd.ExecuteNonQuery();
        }
        tx.Commit();
        return user.Id;
    });

    public void SaveUser(UserRecord user) => Write(c =>
    {
        using var cmd = Cmd(c,
            "UPDATE users SET username = $n, username_key = $k, is_bot = $b, profile = $p WHERE id = $id",
            ("$n", user.Username), ("$k", NameKey(user.Username)), ("$b", user.IsBot ? 1 : 0),
            ("$p", RecordJson.Serialize(user)), ("$id", user.Id));
        if (cmd.ExecuteNonQuery() != 1)
            throw new InvalidOperationException($"User {user.Id} is not stored.");
        return 0;
    });

    public UserRecord? LoadUser(long id) => Read(c =>
    {
        using var cmd = Cmd(c, "SELECT profile FROM users WHERE id = $id", ("$id", id));
        return cmd.ExecuteScalar() is string json ? RecordJson.Deserialize<UserRecord>(json) : null;
    });

    public IReadOnlyList<UserRecord> LoadAllUsers() => Read(c =>
    {
        using var cmd = Cmd(c, "SELECT profile FROM users ORDER BY id");
        using var r = cmd.ExecuteReader();
        var list = new List<UserRecord>();
        while (r.Read())
            list.Add(RecordJson.Deserialize<UserRecord>(r.GetString(0)));
        return (IReadOnlyList<UserRecord>)list;
    });

    public long? FindUserIdByName(string username) => Read(c =>
    {
        using var cmd = Cmd(c, "SELECT id FROM users WHERE username_key = $k", ("$k", NameKey(username)));
        return cmd.ExecuteScalar() is long id ? id : (long?)null;
    });

    internal static string NameKey(string name) => name.Trim().ToUpperInvariant();

    public IReadOnlyList<long> LoadFriends(long userId) => Read(c =>
    {
        using var cmd = Cmd(c, "SELECT friend_id FROM friends WHERE user_id = $u ORDER BY friend_id", ("$u", userId));
        using var r = cmd.ExecuteReader();
        var list = new List<long>();
        while (r.Read())
            list.Add(r.GetInt64(0));
        return (IReadOnlyList<long>)list;
    });

    public IReadOnlyList<FriendChallengeRecord> LoadFriendChallenges(long userId) => Read(c =>
    {
        using var cmd = Cmd(c, "SELECT id, user_id, opponent_id, created_at FROM friend_challenges WHERE user_id = $u ORDER BY id", ("$u", userId));
        using var r = cmd.ExecuteReader();
        var list = new List<FriendChallengeRecord>();
        while (r.Read())
            list.Add(new FriendChallengeRecord { Id = r.GetInt32(0), UserId = r.GetInt64(1), OpponentId = r.GetInt64(2), CreatedAt = ParseTime(r.GetString(3)) });
        return (IReadOnlyList<FriendChallengeRecord>)list;
    });

    public int InsertFriendChallenge(FriendChallengeRecord challenge) => Write(c =>
    {
        using var cmd = Cmd(c,
            "INSERT INTO friend_challenges(user_id, opponent_id, created_at) VALUES($u, $o, $t) RETURNING id",
            ("$u", challenge.UserId), ("$o", challenge.OpponentId), ("$t", T(challenge.CreatedAt)));
        challenge.Id = System.Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        return challenge.Id;
    });

    public bool DeleteFriendChallenge(int id, long userId) => Write(c =>
    {
        using var cmd = Cmd(c, "DELETE FROM friend_challenges WHERE id = $id AND user_id = $u", ("$id", id), ("$u", userId));
        return cmd.ExecuteNonQuery() == 1;
    });

    // ----- games -----

    public void SaveGame(GameRecord game) => Write(c => UpsertGame(c, null, game));

    public void SaveGameWithUsers(GameRecord game, IReadOnlyList<UserRecord> users) => Write(c =>
    {
        using var tx = c.BeginTransaction();
        UpsertGame(c, tx, game);
        foreach (var user in users)
        {
            using var cmd = Cmd(c,
                "UPDATE users SET username = $n, username_key = $k, is_bot = $b, profile = $p WHERE id = $id",
                ("$n", user.Username), ("$k", NameKey(user.Username)), ("$b", user.IsBot ? 1 : 0),
                ("$p", RecordJson.Serialize(user)), ("$id", user.Id));
            cmd.Transaction = tx;
            if (cmd.ExecuteNonQuery() != 1)
                throw new InvalidOperationException($"User {user.Id} is not stored.");
        }
        tx.Commit();
        return 0;
    });

    private static int UpsertGame(SqliteConnection c, SqliteTransaction? tx, GameRecord game)
    {
        using var cmd = Cmd(c,
            "INSERT INTO games(id, player_a, player_b, status, created_at, updated_at, state) VALUES($id, $a, $b, $s, $c, $u, $j) " +
            "ON CONFLICT(id) DO UPDATE SET status = excluded.status, updated_at = excluded.updated_at, state = excluded.state",
            ("$id", game.Id), ("$a", game.PlayerA), ("$b", game.PlayerB), ("$s", game.Status),
            ("$c", T(game.CreatedAt)), ("$u", T(game.UpdatedAt)), ("$j", RecordJson.Serialize(game)));
        cmd.Transaction = tx;
        return cmd.ExecuteNonQuery();
    }

    public GameRecord? LoadGame(string id) => Read(c =>
    {
        using var cmd = Cmd(c, "SELECT state FROM games WHERE id = $id", ("$id", id));
        return cmd.ExecuteScalar() is string json ? RecordJson.Deserialize<GameRecord>(json) : null;
    });

    public IReadOnlyList<GameRecord> LoadAllGames() => Read(c =>
    {
        using var cmd = Cmd(c, "SELECT state FROM games ORDER BY created_at");
        using var r = cmd.ExecuteReader();
        var list = new List<GameRecord>();
        while (r.Read())
            list.Add(RecordJson.Deserialize<GameRecord>(r.GetString(0)));
        return (IReadOnlyList<GameRecord>)list;
    });

    public void Dispose()
    {
        keeper.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
    }
}

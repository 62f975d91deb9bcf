/*
 * Keeps accounts, games, daily puzzles, tutorials, friendships and analytics in PostgreSQL.
 * Queries go through Read, mostly by way of Scalar or Rows, on a connection opened for that call;
 * changes go through Write, often by way of Exec, which commits after the body has run. Game and
 * user records are stored as JSON text from RecordJson, beside the columns that the SQL looks up
 * or sorts by. Once a game or user write has committed, Written raises the events. The constructor
 * applies the migrations before any call can run, and Dispose sets the flag that makes Read and
 * Write refuse further calls.
 */
using System.Text.Json;
using Kolvane.Server.Analytics;
using Kolvane.Server.Game;
using Npgsql;

namespace Kolvane.Server.Store;

/// <summary>
/// PostgreSQL store for several server nodes sharing one database. Connections come from one pooled
/// <see cref="NpgsqlDataSource"/>; every statement is parameterised and prepared automatically on each pooled
/// connection after its first uses. Each write is one transaction and completes once committed; reads see committed
/// data. Nothing is cached here: another node may change any row at any time.
/// </summary>
public sealed partial class PostgresStore : IKolvaneStore
{
    private readonly NpgsqlDataSource db;
    /// <summary>
    /// 0 while open, 1 once Dispose has started. It is an int so that Interlocked.Exchange can let
    /// just one caller do the disposing; Read and Write check it first.
    /// </summary>
    private int disposed;

    public int SchemaVersion { get; }

    /// <summary>The pooled connections, for the node coordination that shares this database (game locks, leases).</summary>
    internal NpgsqlDataSource DataSource => db;

    /// <summary>Raised after a game write has been committed (other nodes are told to reload it).</summary>
    internal event Action<string>? GameWritten;
    /// <summary>Raised after a user write has been committed.</summary>
    internal event Action<long>? UserWritten;

    /// <summary>
    /// Call this only after Write has returned, since listeners may reload the rows at once and
    /// must find the committed data. Handlers run synchronously on the caller's path, the game
    /// first and then the users in order, so an exception from one reaches the caller although the
    /// data is already stored.
    /// </summary>
    private void Written(string? game, IEnumerable<long> users)
    {
        if (game is not null)
        {
            GameWritten?.Invoke(game);
        }

        foreach (var u in users)
        {
            UserWritten?.Invoke(u);
        }
    }

    /// <param name="poolSize">Most pooled connections; null keeps the connection string's (or Npgsql's) value.</param>
    /// <param name="poolTimeoutSeconds">Longest wait for a connection, rounded up to whole seconds; null keeps the connection string's.</param>
    public PostgresStore(string connectionString, int? poolSize = null, double? poolTimeoutSeconds = null)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            throw new ArgumentException("The PostgreSQL store needs a connection string (--postgres \"Host=...;Database=...\").");
        }

        NpgsqlConnectionStringBuilder csb;
        try
        {
            csb = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException ex)
        {
            throw new ArgumentException("The PostgreSQL connection string is not valid: " + ex.Message);
        }
        // Statements used again and again are prepared on each connection (unless the operator chose otherwise).
        if (csb.MaxAutoPrepare == 0)
        {
            csb.MaxAutoPrepare = 64;
        }

        if (poolSize is { } size)
        {
            // The minimum is lowered along with the maximum because Npgsql rejects a pool whose
            // minimum is above its maximum: a string asking for at least 10 with a poolSize of 4
            // ends up with 4 and 4.
            csb.MaxPoolSize = size;
            csb.MinPoolSize = Math.Min(csb.MinPoolSize, size);
        }
        if (poolTimeoutSeconds is { } wait)
        {
            // Rounding up keeps a short wait from turning into zero: 0.5 becomes 1, and 2.1
            // becomes 3.
            csb.Timeout = (int)Math.Ceiling(wait);
        }

        if (string.IsNullOrEmpty(csb.ApplicationName))
        {
            csb.ApplicationName = "kolvane-server";
        }

        db = new NpgsqlDataSourceBuilder(csb.ConnectionString).Build();
        try
        {
            // Runs inside the constructor, so a caller never holds a store whose migrations have
            // failed.
            SchemaVersion = PostgresMigrations.Apply(db);
        }
        catch (NpgsqlException ex)
        {
            // A constructor that throws hands out no instance to dispose, so the data source has
            // to be released here, as in the general catch below.
            db.Dispose();
            throw new InvalidOperationException("The PostgreSQL database could not be opened: " + ex.Message, ex);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    // ----- plumbing -----

    private static NpgsqlCommand Cmd(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, object?[] args)
    {
        var cmd = new NpgsqlCommand(sql, c, tx);
        // The parameters have no names, so Npgsql binds them by position: the first argument is
        // $1, the second $2. The order of args must follow the numbers in the SQL, and a number
        // used twice there still takes one argument.
        foreach (var a in args)
        {
            cmd.Parameters.Add(new NpgsqlParameter { Value = Db(a) });
        }

        return cmd;
    }

    /// <summary>
    /// Turns an argument into a value Npgsql accepts. A null must be sent as DBNull, and a
    /// DateTimeOffset must have offset zero for a timestamptz column, so 14:00 +02:00 goes out as
    /// 12:00 +00:00, the same instant.
    /// </summary>
    private static object Db(object? value) => value switch
    {
        null => DBNull.Value,
        DateTimeOffset t => t.ToUniversalTime(),
        _ => value,
    };

    /// <summary>
    /// Runs a query without an explicit transaction, blocking the calling thread. The connection
    /// goes back to the pool as soon as body returns, so body must return finished values and never
    /// an open reader or a lazy sequence.
    /// </summary>
    private T Read<T>(Func<NpgsqlConnection, T> body)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed) == 1, this);
        using var c = db.OpenConnection();
        return body(c);
    }

    /// <summary>
    /// Gives the first column of the first row. A missing row (null) and a NULL column (DBNull)
    /// both come back as null, so callers can't tell them apart. Callers that convert with "as
    /// long?" rely on a bigint column; a boxed int would silently become null.
    /// </summary>
    private object? Scalar(string sql, params object?[] args) => Read(c =>
    {
        using var cmd = Cmd(c, null, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    });

    /// <summary>
    /// Maps each row while the reader is open and collects the results in a list, which stays
    /// usable after the connection is closed. No rows give an empty list, not null.
    /// </summary>
    private List<T> Rows<T>(string sql, Func<NpgsqlDataReader, T> row, params object?[] args) => Read(c =>
    {
        using var cmd = Cmd(c, null, sql, args);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read())
        {
            list.Add(row(r));
        }

        return list;
    });

    /// <summary>
    /// Commits only when body finishes normally. If it throws, the commit is skipped and disposing
    /// the transaction rolls back everything body did. Body must run its commands on the connection
    /// and transaction it is given, or they fall outside that guarantee.
    /// </summary>
    private async Task<T> Write<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> body)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed) == 1, this);
        await using var c = await db.OpenConnectionAsync();
        await using var tx = await c.BeginTransactionAsync();
        var result = await body(c, tx);
        await tx.CommitAsync();
        return result;
    }

    /// <summary>
    /// Runs one statement inside a transaction that the caller owns and gives the number of
    /// affected rows, which callers use to detect a missing or already present row.
    /// </summary>
    private static async Task<int> Run(NpgsqlConnection c, NpgsqlTransaction tx, string sql, params object?[] args)
    {
        await using var cmd = Cmd(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// For a change that is a single statement; several statements that must succeed together
    /// belong in one Write with a Run for each.
    /// </summary>
    private Task<int> Exec(string sql, params object?[] args) => Write((c, tx) => Run(c, tx, sql, args));

    private static DateTimeOffset Time(NpgsqlDataReader r, int i) => r.GetFieldValue<DateTimeOffset>(i);

    // ----- auth -----

    public long? FindDeviceUser(string deviceHash) => Scalar("SELECT user_id FROM devices WHERE device_hash = $1", deviceHash) as long?;

    /// <summary>
    /// Linking a known device again moves it to the new user and updates the platform, while
    /// created_at keeps the time of the first link.
    /// </summary>
    public Task LinkDeviceAsync(string deviceHash, string platform, long userId, DateTimeOffset at) => Exec(
        "INSERT INTO devices(device_hash, platform, user_id, created_at) VALUES($1, $2, $3, $4) " +
        "ON CONFLICT(device_hash) DO UPDATE SET user_id = excluded.user_id, platform = excluded.platform",
        deviceHash, platform, userId, at);

    public Task SaveTokenAsync(string tokenHash, long userId, DateTimeOffset createdAt, DateTimeOffset expiresAt) => Exec(
        "INSERT INTO tokens(token_hash, user_id, created_at, expires_at) VALUES($1, $2, $3, $4)",
        tokenHash, userId, createdAt, expiresAt);

    /// <summary>
    /// A token is valid strictly before its expiry: with expires_at equal to now it is not found.
    /// DeleteExpiredTokensAsync uses the opposite test (&lt;=), so it removes no token that this
    /// query would still accept at the same instant.
    /// </summary>
    public long? FindTokenUser(string tokenHash, DateTimeOffset now) =>
        Scalar("SELECT user_id FROM tokens WHERE token_hash = $1 AND expires_at > $2", tokenHash, now) as long?;

    public Task<int> DeleteExpiredTokensAsync(DateTimeOffset now) => Exec("DELETE FROM tokens WHERE expires_at <= $1", now);

    public long? FindSocialUser(string provider, string subjectHash) =>
        Scalar("SELECT user_id FROM social_identities WHERE provider = $1 AND subject_hash = $2", provider, subjectHash) as long?;

    /// <summary>
    /// The pair of provider and subject is the key, so linking it again points the identity at the
    /// new user instead of adding a second row.
    /// </summary>
    public Task LinkSocialAsync(string provider, string subjectHash, long userId, DateTimeOffset at) => Exec(
        "INSERT INTO social_identities(provider, subject_hash, user_id, created_at) VALUES($1, $2, $3, $4) " +
        "ON CONFLICT(provider, subject_hash) DO UPDATE SET user_id = excluded.user_id",
        provider, subjectHash, userId, at);

    // ----- users -----

    public async Task<long> InsertUserAsync(UserRecord user)
    {
        var id = await InsertUserRowAsync(user);
        // The id exists only once the row has been inserted, so the event is raised here, after
        // the write has committed.
        Written(null, [id]);
        return id;
    }

    /// <summary>
    /// Needs two statements because the profile JSON contains the id, which the database assigns.
    /// The row goes in with '{}' first, then the profile is written with the id filled in; one
    /// transaction keeps other connections from seeing the placeholder.
    /// </summary>
    private Task<long> InsertUserRowAsync(UserRecord user) => Write(async (c, tx) =>
    {
        await using (var cmd = Cmd(c, tx,
            "INSERT INTO users(username, username_key, is_bot, created_at, profile) VALUES($1, $2, $3, $4, '{}') RETURNING id",
            [user.Username, SqliteStore.NameKey(user.Username), user.IsBot, user.CreatedAt]))
        {
            // Also sets the id on the caller's record, and must come before Serialize so that the
            // stored JSON carries it. The unboxing cast needs a bigint id column.
            user.Id = (long)(await cmd.ExecuteScalarAsync())!;
        }

        await Run(c, tx, "UPDATE users SET profile = $1 WHERE id = $2", RecordJson.Serialize(user), user.Id);
        return user.Id;
    });

    /// <summary>
    /// Writes the name and bot columns together with the JSON that repeats them, so lookups by
    /// column agree with the loaded profile.
    /// </summary>
    private static async Task UpdateUser(NpgsqlConnection c, NpgsqlTransaction tx, long id, string name, bool bot, string json)
    {
        var n = await Run(c, tx, "UPDATE users SET username = $1, username_key = $2, is_bot = $3, profile = $4 WHERE id = $5",
            name, SqliteStore.NameKey(name), bot, json, id);
        // An update of an unknown id is no error in SQL, it just affects 0 rows. Throwing makes
        // Write roll back, including a game saved in the same transaction.
        if (n != 1)
        {
            throw new InvalidOperationException($"User {id} is not stored.");
        }
    }

    public async Task SaveUserAsync(UserRecord user)
    {
        // Takes the values before the first await, so later changes to the record can't mix with
        // the ones being written.
        var (id, name, bot, json) = (user.Id, user.Username, user.IsBot, RecordJson.Serialize(user));
        await Write(async (c, tx) =>
        {
            await UpdateUser(c, tx, id, name, bot, json);
            return 0;
        });
        Written(null, [id]);
    }

    /// <summary>
    /// An unknown id gives null; stored text that is the JSON literal null makes Deserialize throw
    /// instead.
    /// </summary>
    public UserRecord? LoadUser(long id) =>
        Scalar("SELECT profile FROM users WHERE id = $1", id) is string json ? RecordJson.Deserialize<UserRecord>(json) : null;

    public IReadOnlyList<UserRecord> LoadAllUsers() =>
        Rows("SELECT profile FROM users ORDER BY id", r => RecordJson.Deserialize<UserRecord>(r.GetString(0)));

    /// <summary>
    /// NameKey must be the same function that filled username_key on insert and update. Changing it
    /// would leave stored users unfindable until their keys are rewritten.
    /// </summary>
    public long? FindUserIdByName(string username) =>
        Scalar("SELECT id FROM users WHERE username_key = $1", SqliteStore.NameKey(username)) as long?;

    public IReadOnlyList<long> LoadFriends(long userId) =>
        Rows("SELECT friend_id FROM friends WHERE user_id = $1 ORDER BY friend_id", r => r.GetInt64(0), userId);

    public IReadOnlyList<FriendChallengeRecord> LoadFriendChallenges(long userId) => Rows(
        "SELECT id, user_id, opponent_id, created_at FROM friend_challenges WHERE user_id = $1 ORDER BY id",
        r => new FriendChallengeRecord { Id = r.GetInt32(0), UserId = r.GetInt64(1), OpponentId = r.GetInt64(2), CreatedAt = Time(r, 3) },
        userId);

    /// <summary>
    /// The id made by the database is returned and also set on the caller's record. The cast to int
    /// unboxes, so it needs an integer column, unlike the bigint ids of users.
    /// </summary>
    public Task<int> InsertFriendChallengeAsync(FriendChallengeRecord challenge) => Write(async (c, tx) =>
    {
        await using var cmd = Cmd(c, tx, "INSERT INTO friend_challenges(user_id, opponent_id, created_at) VALUES($1, $2, $3) RETURNING id",
            [challenge.UserId, challenge.OpponentId, challenge.CreatedAt]);
        challenge.Id = (int)(await cmd.ExecuteScalarAsync())!;
        return challenge.Id;
    });

    /// <summary>
    /// Matching the user as well as the id means a challenge belonging to someone else is left
    /// alone and gives false, just like an unknown id.
    /// </summary>
    public async Task<bool> DeleteFriendChallengeAsync(int id, long userId) =>
        await Exec("DELETE FROM friend_challenges WHERE id = $1 AND user_id = $2", id, userId) == 1;

    // ----- games -----

    private sealed record GameRow(string Id, long A, long B, string Status, DateTimeOffset Created, DateTimeOffset Updated);

    /// <summary>
    /// Inserts a new game or updates the existing one. On a conflict the columns for players and
    /// creation time keep their first values; only status, updated_at and state follow the record.
    /// </summary>
    private static Task<int> UpsertGame(NpgsqlConnection c, NpgsqlTransaction tx, GameRow g, string json) => Run(c, tx,
        "INSERT INTO games(id, player_a, player_b, status, created_at, updated_at, state) VALUES($1, $2, $3, $4, $5, $6, $7) " +
        "ON CONFLICT(id) DO UPDATE SET status = excluded.status, updated_at = excluded.updated_at, state = excluded.state",
        g.Id, g.A, g.B, g.Status, g.Created, g.Updated, json);

    public Task SaveGameAsync(GameRecord game) => SaveGameWithUsersAsync(game, []);

    public async Task SaveGameWithUsersAsync(GameRecord game, IReadOnlyList<UserRecord> users)
    {
        // Serialised now: the caller may change its records once this returns.
        var json = RecordJson.Serialize(game);
        var g = new GameRow(game.Id, game.PlayerA, game.PlayerB, game.Status, game.CreatedAt, game.UpdatedAt);
        // ToList forces the serialisation to happen here; a lazy query would run it later, inside
        // the transaction, when the records may have changed.
        var rows = users.Select(u => (u.Id, u.Username, u.IsBot, Json: RecordJson.Serialize(u))).ToList();
        // The game and its users commit together, so a finished game can't be stored without the
        // matching user changes, or the reverse.
        await Write(async (c, tx) =>
        {
            await UpsertGame(c, tx, g, json);
            foreach (var u in rows)
            {
                await UpdateUser(c, tx, u.Id, u.Username, u.IsBot, u.Json);
            }

            return 0;
        });
        // Saving game "g1" with users 7 and 9 raises GameWritten for "g1", then UserWritten for 7
        // and for 9. With no users, as from SaveGameAsync, only the game event is raised.
        Written(g.Id, rows.Select(u => u.Id));
    }

    public GameRecord? LoadGame(string id) =>
        Scalar("SELECT state FROM games WHERE id = $1", id) is string json ? RecordJson.Deserialize<GameRecord>(json) : null;

    /// <summary>
    /// The id breaks ties between games created at the same moment, which keeps the order stable.
    /// </summary>
    public IReadOnlyList<GameRecord> LoadAllGames() =>
        Rows("SELECT state FROM games ORDER BY created_at, id", r => RecordJson.Deserialize<GameRecord>(r.GetString(0)));

    // ----- daily challenges -----

    public DailyPuzzleRow? LoadDailyPuzzle(string day) => Rows(
        "SELECT day, seed, difficulty, givens, solution FROM daily_puzzles WHERE day = $1",
        r => new DailyPuzzleRow(r.GetString(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetString(4)), day).FirstOrDefault();

    /// <summary>
    /// The first puzzle stored for a day wins, so nodes racing to create it end up sharing one. The
    /// task doesn't tell who won; a caller that needs the stored puzzle must load it afterwards.
    /// </summary>
    public Task InsertDailyPuzzleIfAbsentAsync(DailyPuzzleRow puzzle, DateTimeOffset at) => Exec(
        "INSERT INTO daily_puzzles(day, seed, difficulty, givens, solution, created_at) VALUES($1, $2, $3, $4, $5, $6) ON CONFLICT(day) DO NOTHING",
        puzzle.Day, puzzle.Seed, puzzle.Difficulty, puzzle.Givens, puzzle.Solution, at);

    public string? LoadDailyProgress(long userId, string day) =>
        Scalar("SELECT state FROM daily_progress WHERE user_id = $1 AND day = $2", userId, day) as string;

    /// <summary>
    /// Holds one row for each user and day; a later save replaces the state and the failed flag.
    /// </summary>
    public Task SaveDailyProgressAsync(long userId, string day, bool failed, string state, DateTimeOffset at) => Exec(
        "INSERT INTO daily_progress(user_id, day, failed, state, updated_at) VALUES($1, $2, $3, $4, $5) " +
        "ON CONFLICT(user_id, day) DO UPDATE SET failed = excluded.failed, state = excluded.state, updated_at = excluded.updated_at",
        userId, day, failed, state, at);

    /// <summary>
    /// Both ends are included. The days are passed and compared as strings, so the range is right
    /// only if their text sorts in calendar order.
    /// </summary>
    public IReadOnlyList<string> LoadDailyProgressRange(long userId, string fromDay, string toDay) => Rows(
        "SELECT state FROM daily_progress WHERE user_id = $1 AND day >= $2 AND day <= $3 ORDER BY day",
        r => r.GetString(0), userId, fromDay, toDay);

    // ----- tutorial games -----

    public string? LoadTutorial(long userId) => Scalar("SELECT state FROM tutorial_games WHERE user_id = $1", userId) as string;

    public long? FindTutorialOwner(string gameId) => Scalar("SELECT user_id FROM tutorial_games WHERE game_id = $1", gameId) as long?;

    /// <summary>
    /// A user has one tutorial row. Saving a new game replaces the old game id, after which
    /// FindTutorialOwner no longer finds the old one.
    /// </summary>
    public Task SaveTutorialAsync(long userId, string gameId, string state, DateTimeOffset at) => Exec(
        "INSERT INTO tutorial_games(user_id, game_id, state, updated_at) VALUES($1, $2, $3, $4) " +
        "ON CONFLICT(user_id) DO UPDATE SET game_id = excluded.game_id, state = excluded.state, updated_at = excluded.updated_at",
        userId, gameId, state, at);

    // ----- social -----

    public Task SaveSocialTestTokenAsync(string tokenHash, string identityId, DateTimeOffset createdAt, DateTimeOffset expiresAt) => Exec(
        "INSERT INTO social_test_tokens(token_hash, identity_id, created_at, expires_at) VALUES($1, $2, $3, $4)",
        tokenHash, identityId, createdAt, expiresAt);

    public string? FindSocialTestToken(string tokenHash, DateTimeOffset now) =>
        Scalar("SELECT identity_id FROM social_test_tokens WHERE token_hash = $1 AND expires_at > $2", tokenHash, now) as string;

    public Task<int> DeleteExpiredSocialTestTokensAsync(DateTimeOffset now) => Exec("DELETE FROM social_test_tokens WHERE expires_at <= $1", now);

    /// <summary>
    /// Friendship is stored as two rows, one in each direction, so LoadFriends can filter on
    /// user_id alone. The inserted rows are added up: 2 for a new pair, 1 if one direction was
    /// missing, 0 if both existed, and only 0 gives false.
    /// </summary>
    public Task<bool> AddFriendshipAsync(long a, long b) => Write(async (c, tx) =>
        await Run(c, tx, "INSERT INTO friends(user_id, friend_id) VALUES($1, $2) ON CONFLICT DO NOTHING", a, b)
        + await Run(c, tx, "INSERT INTO friends(user_id, friend_id) VALUES($1, $2) ON CONFLICT DO NOTHING", b, a) > 0);

    public Task<int> DeleteFriendChallengesBetweenAsync(long a, long b) => Exec(
        "DELETE FROM friend_challenges WHERE (user_id = $1 AND opponent_id = $2) OR (user_id = $2 AND opponent_id = $1)", a, b);

    // ----- analytics -----

    public Task<string> AnalyticsUserForAsync(string deviceHash, string candidate, DateTimeOffset at) => Write(async (c, tx) =>
    {
        // The candidate is stored only if the device has no id yet. If another node is inserting
        // the same device, PostgreSQL makes this statement wait for that transaction to end.
        await Run(c, tx, "INSERT INTO analytics_users(device_hash, ost_user_id, created_at) VALUES($1, $2, $3) ON CONFLICT(device_hash) DO NOTHING",
            deviceHash, candidate, at);
        // Reads back whichever id is stored: a device first saved with "a" still gets "a" when a
        // later call offers "b".
        await using var select = Cmd(c, tx, "SELECT ost_user_id FROM analytics_users WHERE device_hash = $1", [deviceHash]);
        return (string)(await select.ExecuteScalarAsync())!;
    });

    public Task SaveAnalyticsSessionAsync(string tokenHash, string ostUserId, DateTimeOffset createdAt, DateTimeOffset expiresAt, string details) => Exec(
        "INSERT INTO analytics_sessions(token_hash, ost_user_id, created_at, expires_at, details) VALUES($1, $2, $3, $4, $5)",
        tokenHash, ostUserId, createdAt, expiresAt, details);

    public string? FindAnalyticsSession(string tokenHash, DateTimeOffset now) =>
        Scalar("SELECT ost_user_id FROM analytics_sessions WHERE token_hash = $1 AND expires_at > $2", tokenHash, now) as string;

    public Task<int> DeleteExpiredAnalyticsSessionsAsync(DateTimeOffset now) => Exec("DELETE FROM analytics_sessions WHERE expires_at <= $1", now);

    public Task InsertStatsAsync(string ostUserId, IReadOnlyList<StatRecord> stats, DateTimeOffset receivedAt)
    {
        // Builds every argument row before the write starts, so the caller may change its list
        // once this method returns. The order must match $1 to $8 below.
        var rows = stats.Select(s => new object?[]
        {
            ostUserId, s.Message, s.Type, s.Payload is null ? null : JsonSerializer.Serialize(s.Payload), s.CreatedAt, s.AppVersion, s.Warning, receivedAt,
        }).ToList();
        // The whole batch is one transaction, so a failing row leaves none of the others stored.
        // An empty list commits without inserting anything.
        return Write(async (c, tx) =>
        {
            foreach (var row in rows)
            {
                // The payload and app version can be null, and DBNull carries no type of its own,
                // so the casts state it in the SQL.
                await using var cmd = Cmd(c, tx,
                    "INSERT INTO analytics_stats(ost_user_id, message, type, payload, created_at, app_version, warning, received_at) " +
                    "VALUES($1, $2, $3, $4::text, $5, $6::text, $7, $8)", row);
                await cmd.ExecuteNonQueryAsync();
            }
            return rows.Count;
        });
    }

    /// <summary>
    /// Columns are read by their position in the SELECT, so both must change together. Payload and
    /// app version are tested for NULL first because GetString throws on it.
    /// </summary>
    public IReadOnlyList<StatRecord> LoadStats(string ostUserId) => Rows(
        "SELECT message, type, payload, created_at, app_version, warning FROM analytics_stats WHERE ost_user_id = $1 ORDER BY id",
        r => new StatRecord(r.GetString(0), r.GetInt32(1),
            r.IsDBNull(2) ? null : JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(2)),
            Time(r, 3), r.IsDBNull(4) ? null : r.GetString(4), r.GetBoolean(5)),
        ostUserId);

    public void Dispose()
    {
        // Only the first call gets 0 back and goes on; repeated or concurrent calls return. The
        // flag is set before the pool is closed, so new reads and writes fail with
        // ObjectDisposedException.
        if (Interlocked.Exchange(ref disposed, 1) == 1)
        {
            return;
        }

        db.Dispose();
    }
}

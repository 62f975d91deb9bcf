/*
 * Brings a SQLite database's schema up to the newest version. Apply reads the version number kept
 * in the database, runs each step of Steps beyond it in array order, and stores the new number in
 * the same transaction as that step's changes. The length of Steps defines the newest version, so
 * appending an entry is all it takes to raise it. That stored number is the sole record of
 * progress: the tables themselves are not inspected to decide what to run. Apply needs an open
 * connection with no transaction under way, because it begins its own.
 */
using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Store;

/// <summary>
/// Numbered schema migrations. The database's <c>user_version</c> holds the number of the last one applied; each
/// newer one runs in its own transaction, so a start-up interrupted mid-way resumes where it stopped.
/// Add new steps at the end; never change a step that has shipped.
/// </summary>
internal static class Migrations
{
    /// <summary>
    /// Index and version differ by one: Steps[v] takes a database from version v to v + 1, so the
    /// step labelled 1 sits at index 0. Inserting, removing or reordering entries would shift these
    /// numbers and make existing databases skip or repeat a step. An entry may hold several
    /// statements, run as one batch. Steps 1 to 7 use plain CREATE, which fails when the table
    /// exists, so they depend on running once. Step 6 adds its column as nullable, since tokens
    /// stored earlier have no value for it and SQLite refuses to add a NOT NULL column without a
    /// default.
    /// </summary>
    internal static readonly string[] Steps =
    [
        // 1: accounts, credentials and games.
        """
        CREATE TABLE users(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            username TEXT NOT NULL,
            username_key TEXT NOT NULL UNIQUE,
            is_bot INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL,
            profile TEXT NOT NULL);
        CREATE TABLE devices(
            device_hash TEXT PRIMARY KEY,
            platform TEXT NOT NULL,
            user_id INTEGER NOT NULL REFERENCES users(id),
            created_at TEXT NOT NULL);
        CREATE TABLE tokens(
            token_hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            created_at TEXT NOT NULL,
            expires_at TEXT NOT NULL);
        CREATE INDEX tokens_expiry ON tokens(expires_at);
        CREATE TABLE games(
            id TEXT PRIMARY KEY,
            player_a INTEGER NOT NULL REFERENCES users(id),
            player_b INTEGER NOT NULL REFERENCES users(id),
            status TEXT NOT NULL,
            created_at TEXT NOT NULL,
            updated_at TEXT NOT NULL,
            state TEXT NOT NULL);
        CREATE INDEX games_player_a ON games(player_a);
        CREATE INDEX games_player_b ON games(player_b);
        """,
        // 2: social identities, friends and friend suggestions.
        """
        CREATE TABLE social_identities(
            provider TEXT NOT NULL,
            subject_hash TEXT NOT NULL,
            user_id INTEGER NOT NULL REFERENCES users(id),
            created_at TEXT NOT NULL,
            PRIMARY KEY(provider, subject_hash));
        CREATE TABLE friends(
            user_id INTEGER NOT NULL REFERENCES users(id),
            friend_id INTEGER NOT NULL REFERENCES users(id),
            PRIMARY KEY(user_id, friend_id));
        CREATE TABLE friend_challenges(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES users(id),
            opponent_id INTEGER NOT NULL REFERENCES users(id),
            created_at TEXT NOT NULL);
        CREATE INDEX friend_challenges_user ON friend_challenges(user_id);
        """,
        // 3: daily challenges and tutorial games.
        """
        CREATE TABLE daily_puzzles(
            day TEXT PRIMARY KEY,
            seed INTEGER NOT NULL,
            difficulty TEXT NOT NULL,
            givens TEXT NOT NULL,
            solution TEXT NOT NULL,
            created_at TEXT NOT NULL);
        CREATE TABLE daily_progress(
            user_id INTEGER NOT NULL REFERENCES users(id),
            day TEXT NOT NULL,
            failed INTEGER NOT NULL,
            state TEXT NOT NULL,
            updated_at TEXT NOT NULL,
            PRIMARY KEY(user_id, day));
        CREATE TABLE tutorial_games(
            user_id INTEGER PRIMARY KEY REFERENCES users(id),
            game_id TEXT NOT NULL UNIQUE,
            state TEXT NOT NULL,
            updated_at TEXT NOT NULL);
        """,
        // 4: tokens of the social test accounts.
        """
        CREATE TABLE social_test_tokens(
            token_hash TEXT PRIMARY KEY,
            identity_id TEXT NOT NULL,
            created_at TEXT NOT NULL,
            expires_at TEXT NOT NULL);
        CREATE INDEX social_test_tokens_expiry ON social_test_tokens(expires_at);
        """,
        // 5: analytics users, sessions and stats.
        """
        CREATE TABLE analytics_users(
            device_hash TEXT PRIMARY KEY,
            ost_user_id TEXT NOT NULL UNIQUE,
            created_at TEXT NOT NULL);
        CREATE TABLE analytics_sessions(
            token_hash TEXT PRIMARY KEY,
            ost_user_id TEXT NOT NULL,
            created_at TEXT NOT NULL,
            expires_at TEXT NOT NULL,
            details TEXT NOT NULL);
        CREATE INDEX analytics_sessions_expiry ON analytics_sessions(expires_at);
        CREATE TABLE analytics_stats(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            ost_user_id TEXT NOT NULL,
            message TEXT NOT NULL,
            type INTEGER NOT NULL,
            payload TEXT,
            created_at TEXT NOT NULL,
            app_version TEXT,
            warning INTEGER NOT NULL,
            received_at TEXT NOT NULL);
        CREATE INDEX analytics_stats_user ON analytics_stats(ost_user_id);
        """,
        // 6: the device a token was issued to, so the device's next sign-in retires it.
        """
        ALTER TABLE tokens ADD COLUMN device_hash TEXT;
        CREATE INDEX tokens_device ON tokens(device_hash);
        """,
        // 7: ratings, their history, weekly tables and the turns of duels.
        """
        CREATE TABLE ratings(
            user_id INTEGER PRIMARY KEY REFERENCES users(id),
            rating REAL NOT NULL,
            deviation REAL NOT NULL,
            volatility REAL NOT NULL,
            points INTEGER NOT NULL,
            games INTEGER NOT NULL,
            updated_at TEXT NOT NULL);
        CREATE INDEX ratings_rank ON ratings(points DESC, user_id);
        CREATE TABLE rating_history(
            user_id INTEGER NOT NULL REFERENCES users(id),
            game_id TEXT NOT NULL,
            at TEXT NOT NULL,
            opponent_id INTEGER NOT NULL,
            score REAL NOT NULL,
            rating_before REAL NOT NULL,
            rating REAL NOT NULL,
            deviation REAL NOT NULL,
            volatility REAL NOT NULL,
            change INTEGER NOT NULL,
            PRIMARY KEY(user_id, game_id));
        CREATE INDEX rating_history_user_at ON rating_history(user_id, at);
        CREATE TABLE weekly_ratings(
            week TEXT NOT NULL,
            user_id INTEGER NOT NULL REFERENCES users(id),
            points INTEGER NOT NULL,
            games INTEGER NOT NULL,
            PRIMARY KEY(week, user_id));
        CREATE INDEX weekly_ratings_rank ON weekly_ratings(week, points DESC, user_id);
        CREATE TABLE game_turns(
            game_id TEXT NOT NULL,
            turn_no INTEGER NOT NULL,
            turn TEXT NOT NULL,
            at TEXT NOT NULL,
            PRIMARY KEY(game_id, turn_no));
        """,
        // 8: push registrations, stored notifications and ratings of the game. Files written before this step may
        // hold these tables already (the push service created them itself, with this same layout): they and
        // their rows stay as they are.
        """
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
        """,
    ];

    /// <summary>
    /// Returns the version the database has afterwards. With 8 steps, a database at version 6 runs
    /// Steps[6] and Steps[7], stores 7 and then 8, and returns 8; a new one starts from 0 and runs
    /// them all; one already at 8 runs none. An exception from a step passes to the caller, while
    /// the steps committed before it stay applied.
    /// </summary>
    public static int Apply(SqliteConnection c)
    {
        var current = UserVersion(c);
        // A higher number means the database was written by a server with more steps. The check
        // comes before any write, so such a database is left untouched. Without it the loop below
        // would simply not run, and the server would go on to use a layout it does not know. An
        // equal number passes.
        if (current > Steps.Length)
        {
            throw new InvalidOperationException(
                $"The data file has schema version {current}, newer than this server knows ({Steps.Length}).");
        }

        // The counter is at once the version the database has now and the index of the step that
        // leads to the next one.
        for (var v = current; v < Steps.Length; v++)
        {
            // Disposed at the end of each pass; disposing a transaction that was not committed
            // rolls it back. An exception from either command below therefore undoes the whole
            // step and leaves the old version number in place.
            using var tx = c.BeginTransaction();
            using (var cmd = c.CreateCommand())
            {
                // Microsoft.Data.Sqlite refuses to execute a command that does not carry the
                // connection's open transaction.
                cmd.Transaction = tx;
                cmd.CommandText = Steps[v];
                // Runs the statements of the step in turn and stops with an exception at the first
                // that fails. SQLite's CREATE and ALTER are transactional, so tables made earlier
                // in the same step disappear with the rollback.
                cmd.ExecuteNonQuery();
            }
            using (var ver = c.CreateCommand())
            {
                // The version number lives in the database itself and takes part in the
                // transaction like a table write. Written outside it, an interruption could leave
                // a finished step unrecorded, and the next start would run that step again.
                ver.Transaction = tx;
                // PRAGMA takes no parameters; the value is our own loop counter, never outside input.
                ver.CommandText = "PRAGMA user_version = " + (v + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                ver.ExecuteNonQuery();
            }
            // Makes the new schema and its number durable together. Stopped before this point, the
            // database is still at version v and the next start repeats the step from its
            // beginning; stopped after it, the next start goes on with v + 1.
            tx.Commit();
        }
        // Read back from the database instead of computed from the counter, so the caller gets
        // what is really stored.
        return UserVersion(c);
    }

    /// <summary>
    /// A database that never had the number set reports 0, which makes Apply start at the first
    /// step. SQLite hands the value over as a 64-bit integer but keeps it in 32 bits, so the
    /// conversion to int cannot overflow.
    /// </summary>
    private static int UserVersion(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}

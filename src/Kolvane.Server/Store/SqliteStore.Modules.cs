/*
 * Stores daily puzzles and progress, tutorial games, social test tokens, friendships and analytics
 * in SQLite. Queries run in a delegate passed to Read and changes in one passed to Write, with
 * every command of a change using the transaction it receives. Values are bound by name; times are
 * written as text by T and turned back by ParseTime, and booleans are kept as 0 or 1. Lists are
 * filled before the delegate returns, because its reader and command are disposed there.
 */
using System.Text.Json;
using Kolvane.Server.Analytics;
using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Store;

// Daily challenges, tutorial games, social test tokens and analytics.
public sealed partial class SqliteStore
{
    // ----- daily challenges -----

    public DailyPuzzleRow? LoadDailyPuzzle(string day) => Read(c =>
    {
        using var cmd = Cmd(c, null, "SELECT day, seed, difficulty, givens, solution FROM daily_puzzles WHERE day = $d", ("$d", day));
        using var r = cmd.ExecuteReader();
        // The day is the conflict key of the insert below, so there is at most one row; no row
        // gives null.
        return r.Read() ? new DailyPuzzleRow(r.GetString(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetString(4)) : null;
    });

    /// <summary>
    /// A puzzle already stored for the day is left as it is and no error is raised, so load it
    /// afterwards to learn which one is in force.
    /// </summary>
    public Task InsertDailyPuzzleIfAbsentAsync(DailyPuzzleRow puzzle, DateTimeOffset at) => Write((c, tx) => Run(c, tx,
        "INSERT INTO daily_puzzles(day, seed, difficulty, givens, solution, created_at) VALUES($d, $s, $f, $g, $x, $t) " +
        "ON CONFLICT(day) DO NOTHING",
        ("$d", puzzle.Day), ("$s", puzzle.Seed), ("$f", puzzle.Difficulty), ("$g", puzzle.Givens), ("$x", puzzle.Solution), ("$t", T(at))));

    public string? LoadDailyProgress(long userId, string day) => Read(c =>
    {
        using var cmd = Cmd(c, null, "SELECT state FROM daily_progress WHERE user_id = $u AND day = $d", ("$u", userId), ("$d", day));
        // ExecuteScalar gives null for no row, and "as string" passes that on as "no progress
        // yet".
        return cmd.ExecuteScalar() as string;
    });

    /// <summary>
    /// Saving the same user and day again overwrites the flag, state and time instead of adding a
    /// row.
    /// </summary>
    public Task SaveDailyProgressAsync(long userId, string day, bool failed, string state, DateTimeOffset at) => Write((c, tx) => Run(c, tx,
        "INSERT INTO daily_progress(user_id, day, failed, state, updated_at) VALUES($u, $d, $f, $s, $t) " +
        "ON CONFLICT(user_id, day) DO UPDATE SET failed = excluded.failed, state = excluded.state, updated_at = excluded.updated_at",
        ("$u", userId), ("$d", day), ("$f", failed ? 1 : 0), ("$s", state), ("$t", T(at))));

    public IReadOnlyList<string> LoadDailyProgressRange(long userId, string fromDay, string toDay) => Read(c =>
    {
        // Includes both ends and compares days as text, so their format must sort in calendar
        // order.
        using var cmd = Cmd(c, null, "SELECT state FROM daily_progress WHERE user_id = $u AND day >= $a AND day <= $b ORDER BY day",
            ("$u", userId), ("$a", fromDay), ("$b", toDay));
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read())
        {
            list.Add(r.GetString(0));
        }

        return (IReadOnlyList<string>)list;
    });

    // ----- tutorial games -----

    public string? LoadTutorial(long userId) => Read(c =>
    {
        using var cmd = Cmd(c, null, "SELECT state FROM tutorial_games WHERE user_id = $u", ("$u", userId));
        return cmd.ExecuteScalar() as string;
    });

    public long? FindTutorialOwner(string gameId) => Read(c =>
    {
        using var cmd = Cmd(c, null, "SELECT user_id FROM tutorial_games WHERE game_id = $g", ("$g", gameId));
        // SQLite integers arrive as long; a missing row is null, fails the pattern and gives null.
        return cmd.ExecuteScalar() is long id ? id : (long?)null;
    });

    /// <summary>
    /// Keyed by user: a new tutorial game takes over the row, and its former game id then has no
    /// owner.
    /// </summary>
    public Task SaveTutorialAsync(long userId, string gameId, string state, DateTimeOffset at) => Write((c, tx) => Run(c, tx,
        "INSERT INTO tutorial_games(user_id, game_id, state, updated_at) VALUES($u, $g, $s, $t) " +
        "ON CONFLICT(user_id) DO UPDATE SET game_id = excluded.game_id, state = excluded.state, updated_at = excluded.updated_at",
        ("$u", userId), ("$g", gameId), ("$s", state), ("$t", T(at))));

    // ----- social -----

    public Task SaveSocialTestTokenAsync(string tokenHash, string identityId, DateTimeOffset createdAt, DateTimeOffset expiresAt) =>
        Write((c, tx) => Run(c, tx,
            "INSERT INTO social_test_tokens(token_hash, identity_id, created_at, expires_at) VALUES($h, $i, $c, $e)",
            ("$h", tokenHash), ("$i", identityId), ("$c", T(createdAt)), ("$e", T(expiresAt))));

    public string? FindSocialTestToken(string tokenHash, DateTimeOffset now) => Read(c =>
    {
        // Fetches the expiry along with the identity and compares it in C# as a time, not as text
        // in SQL.
        using var cmd = Cmd(c, null, "SELECT identity_id, expires_at FROM social_test_tokens WHERE token_hash = $h", ("$h", tokenHash));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
        {
            return null;
        }

        // Valid only strictly before the expiry; a token expiring exactly now gives null, just as
        // the cleanup below deletes it.
        return ParseTime(r.GetString(1)) > now ? r.GetString(0) : null;
    });

    /// <summary>
    /// Here SQL compares the stored text, so T must write times whose text order is their time
    /// order. A change to its format would also have to convert the rows already stored.
    /// </summary>
    public Task<int> DeleteExpiredSocialTestTokensAsync(DateTimeOffset now) =>
        Write((c, tx) => Run(c, tx, "DELETE FROM social_test_tokens WHERE expires_at <= $n", ("$n", T(now))));

    public async Task<bool> AddFriendshipAsync(long a, long b)
    {
        // FriendsChanged is called on both sides of the write, and the second call sits in finally
        // so that it also happens when the write throws.
        FriendsChanged(a, b);
        try
        {
            // Adds one row in each direction. The sum is 2 for new friends and 0 when both rows
            // existed, which gives false; a single missing row is filled in and gives true.
            return await Write((c, tx) =>
                Run(c, tx, "INSERT INTO friends(user_id, friend_id) VALUES($u, $f) ON CONFLICT DO NOTHING", ("$u", a), ("$f", b))
                + Run(c, tx, "INSERT INTO friends(user_id, friend_id) VALUES($u, $f) ON CONFLICT DO NOTHING", ("$u", b), ("$f", a)) > 0);
        }
        finally
        {
            FriendsChanged(a, b);
        }
    }

    /// <summary>
    /// Removes challenges in both directions, whichever of the two users sent them, and gives the
    /// number deleted.
    /// </summary>
    public Task<int> DeleteFriendChallengesBetweenAsync(long a, long b) => Write((c, tx) => Run(c, tx,
        "DELETE FROM friend_challenges WHERE (user_id = $a AND opponent_id = $b) OR (user_id = $b AND opponent_id = $a)",
        ("$a", a), ("$b", b)));

    // ----- analytics -----

    public Task<string> AnalyticsUserForAsync(string deviceHash, string candidate, DateTimeOffset at) => Write((c, tx) =>
    {
        // Does nothing if the device already has an id, so the first candidate stored stays for
        // good.
        Run(c, tx, "INSERT INTO analytics_users(device_hash, ost_user_id, created_at) VALUES($h, $u, $t) ON CONFLICT(device_hash) DO NOTHING",
            ("$h", deviceHash), ("$u", candidate), ("$t", T(at)));
        // Must follow the insert: it returns the stored id, which is the candidate only if the
        // device was new.
        using var select = Cmd(c, tx, "SELECT ost_user_id FROM analytics_users WHERE device_hash = $h", ("$h", deviceHash));
        return (string)select.ExecuteScalar()!;
    });

    public Task SaveAnalyticsSessionAsync(string tokenHash, string ostUserId, DateTimeOffset createdAt, DateTimeOffset expiresAt, string details) =>
        Write((c, tx) => Run(c, tx,
            "INSERT INTO analytics_sessions(token_hash, ost_user_id, created_at, expires_at, details) VALUES($h, $u, $c, $e, $d)",
            ("$h", tokenHash), ("$u", ostUserId), ("$c", T(createdAt)), ("$e", T(expiresAt)), ("$d", details)));

    public string? FindAnalyticsSession(string tokenHash, DateTimeOffset now) => Read(c =>
    {
        using var cmd = Cmd(c, null, "SELECT ost_user_id, expires_at FROM analytics_sessions WHERE token_hash = $h", ("$h", tokenHash));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
        {
            return null;
        }

        // Same rule as for test tokens: an unknown session and one whose expiry has been reached
        // both give null.
        return ParseTime(r.GetString(1)) > now ? r.GetString(0) : null;
    });

    public Task<int> DeleteExpiredAnalyticsSessionsAsync(DateTimeOffset now) =>
        Write((c, tx) => Run(c, tx, "DELETE FROM analytics_sessions WHERE expires_at <= $n", ("$n", T(now))));

    public Task InsertStatsAsync(string ostUserId, IReadOnlyList<StatRecord> stats, DateTimeOffset receivedAt) => Write((c, tx) =>
    {
        // One command serves the whole batch. The user and the receipt time are bound once, and
        // the loop changes only the values that differ between rows. The list is read inside the
        // delegate, so it must stay unchanged until the returned task completes.
        using var cmd = Cmd(c, tx,
            "INSERT INTO analytics_stats(ost_user_id, message, type, payload, created_at, app_version, warning, received_at) " +
            "VALUES($u, $m, $ty, $p, $c, $v, $w, $r)",
            ("$u", ostUserId), ("$r", T(receivedAt)));
        var m = cmd.Parameters.Add("$m", SqliteType.Text);
        var ty = cmd.Parameters.Add("$ty", SqliteType.Integer);
        var p = cmd.Parameters.Add("$p", SqliteType.Text);
        var cr = cmd.Parameters.Add("$c", SqliteType.Text);
        var v = cmd.Parameters.Add("$v", SqliteType.Text);
        var w = cmd.Parameters.Add("$w", SqliteType.Integer);
        foreach (var s in stats)
        {
            m.Value = s.Message;
            ty.Value = s.Type;
            // A missing payload must be bound as DBNull, because a parameter whose value is plain
            // null makes the provider throw. The same holds for the app version below.
            p.Value = s.Payload is null ? DBNull.Value : JsonSerializer.Serialize(s.Payload);
            cr.Value = T(s.CreatedAt);
            v.Value = (object?)s.AppVersion ?? DBNull.Value;
            w.Value = s.Warning ? 1 : 0;
            cmd.ExecuteNonQuery();
        }
        return stats.Count;
    });

    public IReadOnlyList<StatRecord> LoadStats(string ostUserId) => Read(c =>
    {
        using var cmd = Cmd(c, null,
            "SELECT message, type, payload, created_at, app_version, warning FROM analytics_stats WHERE ost_user_id = $u ORDER BY id",
            ("$u", ostUserId));
        using var r = cmd.ExecuteReader();
        var list = new List<StatRecord>();
        while (r.Read())
        {
            // Reverses the encoding of InsertStatsAsync: NULL becomes null again, JSON a
            // dictionary, text a time, and any nonzero warning true. Ordering by id gives the rows
            // in the order of their ids.
            var payload = r.IsDBNull(2) ? null : JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(2));
            list.Add(new StatRecord(r.GetString(0), r.GetInt32(1), payload, ParseTime(r.GetString(3)),
                r.IsDBNull(4) ? null : r.GetString(4), r.GetInt32(5) != 0));
        }
        return (IReadOnlyList<StatRecord>)list;
    });
}

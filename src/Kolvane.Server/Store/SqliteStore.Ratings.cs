/*
 * Stores the outcome of rated games and answers leaderboard queries from it. SaveRatedGameAsync
 * writes, in one job, the current rating, a history row and the weekly total for both players. The
 * leaderboard methods share one set of queries: TableSource picks the overall or weekly table,
 * WeekArg supplies its parameter, and Above counts the players with more points to turn points
 * into a rank. Game turns are kept separately by game and turn number. Commands here are made by
 * RatingCmd, with a transaction for writes and null for reads.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Store;

// Ratings, leaderboards and the turns of duels. The tables rank by the shown (rounded) rating, so players the
// table shows as equal share a rank; paging orders equal points by user id, so pages never overlap or skip.
public sealed partial class SqliteStore
{
    private static SqliteCommand RatingCmd(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            // The provider rejects a parameter whose value is a plain null when the command runs,
            // so null is sent as DBNull.
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return cmd;
    }

    /// <summary>
    /// UTC in the round-trip format has a fixed width, so sorting the text, as LoadRatingHistory
    /// does, sorts by time.
    /// </summary>
    private static string RatingTime(DateTimeOffset at) => at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// Text without an offset is taken as UTC, and the result has a zero offset.
    /// </summary>
    private static DateTimeOffset RatingParseTime(string text) =>
        DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

    public RatingRow? LoadRating(long userId) => Read(c =>
    {
        using var cmd = RatingCmd(c, null,
            "SELECT user_id, rating, deviation, volatility, points, games, updated_at FROM ratings WHERE user_id = $u", ("$u", userId));
        using var r = cmd.ExecuteReader();
        return r.Read()
            ? new RatingRow(r.GetInt64(0), r.GetDouble(1), r.GetDouble(2), r.GetDouble(3), r.GetInt32(4), r.GetInt32(5), RatingParseTime(r.GetString(6)))
            : null;
    });

    public Task<bool> SaveRatedGameAsync(RatedGame game) => Write((c, tx) =>
    {
        // Makes saving repeatable: a game already in the history returns false and changes
        // nothing, so weekly totals are not added twice. Only HistoryA's game id is looked up, so
        // both history rows must carry the same one. The check runs in the same transaction as the
        // inserts.
        using (var seen = RatingCmd(c, tx, "SELECT 1 FROM rating_history WHERE game_id = $g LIMIT 1", ("$g", game.HistoryA.GameId)))
        {
            if (seen.ExecuteScalar() is not null)
            {
                return false;
            }
        }
        foreach (var (row, history) in new[] { (game.A, game.HistoryA), (game.B, game.HistoryB) })
        {
            // The given rating, points and game count replace the stored ones; nothing is added up
            // here, so the caller must pass the full new values.
            using (var up = RatingCmd(c, tx,
                       "INSERT INTO ratings(user_id, rating, deviation, volatility, points, games, updated_at) VALUES($u, $r, $d, $v, $p, $n, $t) " +
                       "ON CONFLICT(user_id) DO UPDATE SET rating = excluded.rating, deviation = excluded.deviation, volatility = excluded.volatility, " +
                       "points = excluded.points, games = excluded.games, updated_at = excluded.updated_at",
                       ("$u", row.UserId), ("$r", row.Rating), ("$d", row.Deviation), ("$v", row.Volatility), ("$p", row.Points),
                       ("$n", row.Games), ("$t", RatingTime(row.UpdatedAt))))
            {
                up.ExecuteNonQuery();
            }

            using (var h = RatingCmd(c, tx,
                       "INSERT INTO rating_history(user_id, game_id, at, opponent_id, score, rating_before, rating, deviation, volatility, change) " +
                       "VALUES($u, $g, $t, $o, $s, $b, $r, $d, $v, $c)",
                       ("$u", history.UserId), ("$g", history.GameId), ("$t", RatingTime(history.At)), ("$o", history.OpponentId),
                       ("$s", history.Score), ("$b", history.RatingBefore), ("$r", history.Rating), ("$d", history.Deviation),
                       ("$v", history.Volatility), ("$c", history.Change)))
            {
                h.ExecuteNonQuery();
            }

            // Here the change is added up. In the update, points means the stored value and
            // excluded.points the new one: changes of 12 and then -5 in one week leave 7 points
            // and 2 games. The total can fall below zero.
            using (var w = RatingCmd(c, tx,
                       "INSERT INTO weekly_ratings(week, user_id, points, games) VALUES($w, $u, $c, 1) " +
                       "ON CONFLICT(week, user_id) DO UPDATE SET points = points + excluded.points, games = games + 1",
                       ("$w", game.WeekStart), ("$u", history.UserId), ("$c", history.Change)))
            {
                w.ExecuteNonQuery();
            }
        }
        return true;
    });

    /// <summary>
    /// Reads by position, so its order must match HistoryColumns; change one only together with the
    /// other.
    /// </summary>
    private static RatingHistoryRow ReadHistory(SqliteDataReader r) => new(
        r.GetInt64(0), r.GetString(1), RatingParseTime(r.GetString(2)), r.GetInt64(3), r.GetDouble(4),
        r.GetDouble(5), r.GetDouble(6), r.GetDouble(7), r.GetDouble(8), r.GetInt32(9));

    private const string HistoryColumns = "user_id, game_id, at, opponent_id, score, rating_before, rating, deviation, volatility, change";

    public IReadOnlyList<RatingHistoryRow> LoadRatingHistory(long userId, int limit) => Read(c =>
    {
        // Descending order with the limit selects the newest rows, rowid settling equal times; the
        // list is reversed below so callers get oldest first.
        using var cmd = RatingCmd(c, null,
            $"SELECT {HistoryColumns} FROM rating_history WHERE user_id = $u ORDER BY at DESC, rowid DESC LIMIT $n",
            ("$u", userId), ("$n", Math.Max(0, limit)));
        using var r = cmd.ExecuteReader();
        var list = new List<RatingHistoryRow>();
        while (r.Read())
        {
            list.Add(ReadHistory(r));
        }

        list.Reverse();
        return (IReadOnlyList<RatingHistoryRow>)list;
    });

    public RatingHistoryRow? LoadRatingChange(string gameId, long userId) => Read(c =>
    {
        using var cmd = RatingCmd(c, null, $"SELECT {HistoryColumns} FROM rating_history WHERE user_id = $u AND game_id = $g",
            ("$u", userId), ("$g", gameId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadHistory(r) : null;
    });

    // The two tables have the same shape: (points, user_id, games), the weekly one within one week.
    private static string TableSource(LeaderboardTable table) =>
        table.WeekStart is null ? "ratings WHERE 1 = 1" : "weekly_ratings WHERE week = $w";

    /// <summary>
    /// Passed for both tables. The overall source has no $w in its SQL, and the provider ignores a
    /// parameter the statement does not name.
    /// </summary>
    private static (string, object?) WeekArg(LeaderboardTable table) => ("$w", table.WeekStart);

    public IReadOnlyList<LeaderboardRow> LoadLeaderboard(LeaderboardTable table, int offset, int count) => Read(c =>
    {
        offset = Math.Max(0, offset);
        var rows = new List<(long User, int Points, int Games)>();
        using (var cmd = RatingCmd(c, null,
                   $"SELECT user_id, points, games FROM {TableSource(table)} ORDER BY points DESC, user_id ASC LIMIT $n OFFSET $o",
                   WeekArg(table), ("$n", Math.Max(0, count)), ("$o", offset)))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                rows.Add((r.GetInt64(0), r.GetInt32(1), r.GetInt32(2)));
            }
        }
        var list = new List<LeaderboardRow>(rows.Count);
        // An offset past the end or a count of zero ends here, since the rank below needs a first
        // row.
        if (rows.Count == 0)
        {
            return (IReadOnlyList<LeaderboardRow>)list;
        }

        // The page may begin inside a tie that started on an earlier page, so the first rank is
        // counted from the table instead of taken from the offset.
        var rank = Above(c, table, rows[0].Points) + 1;
        for (var i = 0; i < rows.Count; i++)
        {
            if (i > 0 && rows[i].Points != rows[i - 1].Points)
            {
                // A new score takes its one-based place in the whole table. With points 50, 40,
                // 40, 30 and offset 2, the page starts at the second 40 with rank 2, and the 30 at
                // i = 1 gets 2 + 1 + 1 = 4.
                rank = offset + i + 1;
            }

            list.Add(new LeaderboardRow(rank, rows[i].User, rows[i].Points, rows[i].Games, offset + i));
        }
        return (IReadOnlyList<LeaderboardRow>)list;
    });

    /// <summary>
    /// Both table sources end in a WHERE clause, which is why a condition can be appended with AND.
    /// Ties are left out by the strict comparison.
    /// </summary>
    private static int Above(SqliteConnection c, LeaderboardTable table, int points)
    {
        using var cmd = RatingCmd(c, null, $"SELECT COUNT(*) FROM {TableSource(table)} AND points > $p", WeekArg(table), ("$p", points));
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public int CountLeaderboard(LeaderboardTable table) => Read(c =>
    {
        using var cmd = RatingCmd(c, null, $"SELECT COUNT(*) FROM {TableSource(table)}", WeekArg(table));
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    });

    public LeaderboardRow? LoadLeaderboardRow(LeaderboardTable table, long userId) => Read(c =>
    {
        using var cmd = RatingCmd(c, null, $"SELECT points, games FROM {TableSource(table)} AND user_id = $u", WeekArg(table), ("$u", userId));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
        {
            return null;
        }

        var points = r.GetInt32(0);
        var games = r.GetInt32(1);
        var above = Above(c, table, points);
        // Counts the tied players listed earlier, using the paging order of lower user id first,
        // so the position agrees with LoadLeaderboard. If user 1 has 50 points and users 5 and 9
        // have 40, user 9 gets rank 2 and zero-based position 1 + 1 = 2.
        using var tied = RatingCmd(c, null, $"SELECT COUNT(*) FROM {TableSource(table)} AND points = $p AND user_id < $u",
            WeekArg(table), ("$p", points), ("$u", userId));
        var before = Convert.ToInt32(tied.ExecuteScalar(), CultureInfo.InvariantCulture);
        return new LeaderboardRow(above + 1, userId, points, games, above + before);
    });

    /// <summary>
    /// Ranks and positions count only within this group, not the whole table. The user appears only
    /// if the chosen table has a row for them, as do friends.
    /// </summary>
    public IReadOnlyList<LeaderboardRow> LoadFriendsLeaderboard(LeaderboardTable table, long userId) => Read(c =>
    {
        using var cmd = RatingCmd(c, null,
            $"SELECT user_id, points, games FROM {TableSource(table)} " +
            "AND (user_id = $u OR user_id IN (SELECT friend_id FROM friends WHERE user_id = $u)) ORDER BY points DESC, user_id ASC",
            WeekArg(table), ("$u", userId));
        using var r = cmd.ExecuteReader();
        var list = new List<LeaderboardRow>();
        var i = 0;
        while (r.Read())
        {
            var points = r.GetInt32(1);
            // Equal points repeat the previous rank, and the next lower score skips ahead: 50, 40,
            // 40, 30 rank 1, 2, 2, 4.
            var rank = list.Count > 0 && list[^1].Points == points ? list[^1].Rank : i + 1;
            list.Add(new LeaderboardRow(rank, r.GetInt64(0), points, r.GetInt32(2), i));
            i++;
        }
        return (IReadOnlyList<LeaderboardRow>)list;
    });

    public Task SaveGameTurnAsync(string gameId, int turnNumber, string turn, DateTimeOffset at) => Write((c, tx) =>
    {
        // The first text stored for a turn number stays; saving that number again changes nothing
        // and raises no error.
        using var cmd = RatingCmd(c, tx,
            "INSERT INTO game_turns(game_id, turn_no, turn, at) VALUES($g, $n, $s, $t) ON CONFLICT(game_id, turn_no) DO NOTHING",
            ("$g", gameId), ("$n", turnNumber), ("$s", turn), ("$t", RatingTime(at)));
        return cmd.ExecuteNonQuery();
    });

    public IReadOnlyList<(int Number, string Turn)> LoadGameTurns(string gameId) => Read(c =>
    {
        // Ordered by turn number, so turns saved out of order still come back in sequence; an
        // unknown game gives an empty list.
        using var cmd = RatingCmd(c, null, "SELECT turn_no, turn FROM game_turns WHERE game_id = $g ORDER BY turn_no", ("$g", gameId));
        using var r = cmd.ExecuteReader();
        var list = new List<(int, string)>();
        while (r.Read())
        {
            list.Add((r.GetInt32(0), r.GetString(1)));
        }

        return (IReadOnlyList<(int, string)>)list;
    });
}

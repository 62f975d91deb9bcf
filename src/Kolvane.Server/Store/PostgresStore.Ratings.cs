/*
 * Stores game results and answers the ranking queries in PostgreSQL. SaveRatedGameAsync writes a
 * game's history, standings and weekly points together, and the leaderboard methods read the last
 * two. TableSource lets the same queries serve the all-time and the weekly table. Ranks are not
 * stored but worked out on each read, by counting the players with more points or by walking the
 * sorted rows.
 */
using Npgsql;

namespace Kolvane.Server.Store;

// Ratings, leaderboards and the turns of duels, the same tables and rules as the SQLite file: the tables rank by the
// shown (rounded) rating, players the table shows as equal share a rank, and paging orders equal points by user id.
public sealed partial class PostgresStore
{
    /// <summary>
    /// Reads by position, so the SELECT in LoadRating must keep this column order.
    /// </summary>
    private static RatingRow ReadRating(NpgsqlDataReader r) =>
        new(r.GetInt64(0), r.GetDouble(1), r.GetDouble(2), r.GetDouble(3), r.GetInt32(4), r.GetInt32(5), Time(r, 6));

    public RatingRow? LoadRating(long userId) => Rows(
        "SELECT user_id, rating, deviation, volatility, points, games, updated_at FROM ratings WHERE user_id = $1",
        ReadRating, userId).FirstOrDefault();

    /// <summary>
    /// Returns true when the game was written and false when it had been rated before, in which
    /// case nothing changes.
    /// </summary>
    public Task<bool> SaveRatedGameAsync(RatedGame game) => Write(async (c, tx) =>
    {
        // Settles the common repeat without writing. It cannot see a game another node has not
        // committed yet; the first insert below covers that.
        await using (var seen = Cmd(c, tx, "SELECT 1 FROM rating_history WHERE game_id = $1 LIMIT 1", [game.HistoryA.GameId]))
        {
            if (await seen.ExecuteScalarAsync() is not null)
            {
                return false;
            }
        }
        var first = true;
        foreach (var (row, history) in new[] { (game.A, game.HistoryA), (game.B, game.HistoryB) })
        {
            // The first history row is written before anything else: another node rating the same game at the same
            // moment waits on it and then writes nothing, so a game is rated once even when both saw it unrated.
            var added = await Run(c, tx,
                "INSERT INTO rating_history(user_id, game_id, at, opponent_id, score, rating_before, rating, deviation, volatility, change) " +
                "VALUES($1, $2, $3, $4, $5, $6, $7, $8, $9, $10)" + (first ? " ON CONFLICT DO NOTHING" : ""),
                history.UserId, history.GameId, history.At, history.OpponentId, history.Score, history.RatingBefore,
                history.Rating, history.Deviation, history.Volatility, history.Change);
            // No row added means another transaction rated the game first. Leaving here, before
            // standings and weekly points are touched, keeps the game from counting twice.
            if (first && added == 0)
            {
                return false;
            }

            first = false;
            // Standings are replaced by the values the caller computed, not added to.
            await Run(c, tx,
                "INSERT INTO ratings(user_id, rating, deviation, volatility, points, games, updated_at) VALUES($1, $2, $3, $4, $5, $6, $7) " +
                "ON CONFLICT(user_id) DO UPDATE SET rating = excluded.rating, deviation = excluded.deviation, volatility = excluded.volatility, " +
                "points = excluded.points, games = excluded.games, updated_at = excluded.updated_at",
                row.UserId, row.Rating, row.Deviation, row.Volatility, row.Points, row.Games, row.UpdatedAt);
            // Weekly points are the sum of the week's changes: +12 and then -5 leave 7 points and
            // 2 games. They can be negative.
            await Run(c, tx,
                "INSERT INTO weekly_ratings(week, user_id, points, games) VALUES($1, $2, $3, 1) " +
                "ON CONFLICT(week, user_id) DO UPDATE SET points = weekly_ratings.points + excluded.points, games = weekly_ratings.games + 1",
                game.WeekStart, history.UserId, history.Change);
        }
        return true;
    });

    /// <summary>
    /// ReadHistory reads these columns by position, so the two must change together.
    /// </summary>
    private const string HistoryColumns = "user_id, game_id, at, opponent_id, score, rating_before, rating, deviation, volatility, change";

    private static RatingHistoryRow ReadHistory(NpgsqlDataReader r) => new(
        r.GetInt64(0), r.GetString(1), Time(r, 2), r.GetInt64(3), r.GetDouble(4),
        r.GetDouble(5), r.GetDouble(6), r.GetDouble(7), r.GetDouble(8), r.GetInt32(9));

    /// <summary>
    /// Takes the newest rows first so that the limit drops the oldest, then reverses them: of games
    /// 1 to 5 with a limit of 3 it reads 5, 4, 3 and returns 3, 4, 5. Rows with equal times are
    /// ordered by seq.
    /// </summary>
    public IReadOnlyList<RatingHistoryRow> LoadRatingHistory(long userId, int limit)
    {
        var list = Rows($"SELECT {HistoryColumns} FROM rating_history WHERE user_id = $1 ORDER BY at DESC, seq DESC LIMIT $2",
            ReadHistory, userId, Math.Max(0, limit));
        list.Reverse();
        return list;
    }

    public RatingHistoryRow? LoadRatingChange(string gameId, long userId) => Rows(
        $"SELECT {HistoryColumns} FROM rating_history WHERE user_id = $1 AND game_id = $2",
        ReadHistory, userId, gameId).FirstOrDefault();

    // The two tables have the same shape: (points, user_id, games), the weekly one within one week. The week is
    // always parameter $1 (a NULL that the all-time table ignores), so the other parameters are numbered after it.
    private static string TableSource(LeaderboardTable table) =>
        table.WeekStart is null ? "ratings WHERE $1::text IS NULL" : "weekly_ratings WHERE week = $1";

    /// <summary>
    /// Out-of-range input does not fail: a negative offset or count becomes 0, and a page past the
    /// end is an empty list.
    /// </summary>
    public IReadOnlyList<LeaderboardRow> LoadLeaderboard(LeaderboardTable table, int offset, int count) => Read(c =>
    {
        offset = Math.Max(0, offset);
        var rows = new List<(long User, int Points, int Games)>();
        // The reader is closed before Above runs, as an Npgsql connection allows one open reader
        // at a time.
        using (var cmd = Cmd(c, null,
                   $"SELECT user_id, points, games FROM {TableSource(table)} ORDER BY points DESC, user_id ASC LIMIT $2 OFFSET $3",
                   [table.WeekStart, Math.Max(0, count), offset]))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                rows.Add((r.GetInt64(0), r.GetInt32(1), r.GetInt32(2)));
            }
        }
        var list = new List<LeaderboardRow>(rows.Count);
        if (rows.Count == 0)
        {
            return (IReadOnlyList<LeaderboardRow>)list;
        }

        // A page can start in the middle of a tie, so the first rank is counted from the table and
        // not taken from the offset. For points 1500, 1400, 1400, 1300 and offset 2, one player is
        // above 1400, which gives rank 2.
        var rank = Above(c, table, rows[0].Points) + 1;
        for (var i = 0; i < rows.Count; i++)
        {
            if (i > 0 && rows[i].Points != rows[i - 1].Points)
            {
                // A new points value takes its place in the whole table as its rank: in the same
                // example 1300 has i = 1, so 2 + 1 + 1 = 4.
                rank = offset + i + 1;
            }

            list.Add(new LeaderboardRow(rank, rows[i].User, rows[i].Points, rows[i].Games, offset + i));
        }
        return (IReadOnlyList<LeaderboardRow>)list;
    });

    /// <summary>
    /// COUNT returns a 64-bit number; checked throws on a value too large for int instead of
    /// wrapping round.
    /// </summary>
    private static int Count(NpgsqlConnection c, string sql, params object?[] args)
    {
        using var cmd = Cmd(c, null, sql, args);
        return checked((int)(long)cmd.ExecuteScalar()!);
    }

    /// <summary>
    /// Strictly more points, so tied players get the same count. TableSource already contains
    /// WHERE, which is why further conditions start with AND.
    /// </summary>
    private static int Above(NpgsqlConnection c, LeaderboardTable table, int points) =>
        Count(c, $"SELECT COUNT(*) FROM {TableSource(table)} AND points > $2", table.WeekStart, points);

    public int CountLeaderboard(LeaderboardTable table) => Read(c => Count(c, $"SELECT COUNT(*) FROM {TableSource(table)}", table.WeekStart));

    /// <summary>
    /// Gives the same rank and position as the player's row in LoadLeaderboard. For points 1500,
    /// 1400, 1400 the last player has one above and one tied with a lower id, so rank 2 and
    /// position 2.
    /// </summary>
    public LeaderboardRow? LoadLeaderboardRow(LeaderboardTable table, long userId) => Read(c =>
    {
        int points, games;
        using (var cmd = Cmd(c, null, $"SELECT points, games FROM {TableSource(table)} AND user_id = $2", [table.WeekStart, userId]))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read())
            {
                return null;
            }

            points = r.GetInt32(0);
            games = r.GetInt32(1);
        }
        var above = Above(c, table, points);
        var before = Count(c, $"SELECT COUNT(*) FROM {TableSource(table)} AND points = $2 AND user_id < $3", table.WeekStart, points, userId);
        return new LeaderboardRow(above + 1, userId, points, games, above + before);
    });

    /// <summary>
    /// The player is included even without friends, provided the table ranks the player. Ranks and
    /// positions count only the rows returned here, so they differ from those of the full table.
    /// </summary>
    public IReadOnlyList<LeaderboardRow> LoadFriendsLeaderboard(LeaderboardTable table, long userId) => Read(c =>
    {
        using var cmd = Cmd(c, null,
            $"SELECT user_id, points, games FROM {TableSource(table)} " +
            "AND (user_id = $2 OR user_id IN (SELECT friend_id FROM friends WHERE user_id = $2)) ORDER BY points DESC, user_id ASC",
            [table.WeekStart, userId]);
        using var r = cmd.ExecuteReader();
        var list = new List<LeaderboardRow>();
        var i = 0;
        while (r.Read())
        {
            var points = r.GetInt32(1);
            // A tie repeats the previous rank, and the next different value takes its own place,
            // giving 1, 2, 2, 4.
            var rank = list.Count > 0 && list[^1].Points == points ? list[^1].Rank : i + 1;
            list.Add(new LeaderboardRow(rank, r.GetInt64(0), points, r.GetInt32(2), i));
            i++;
        }
        return (IReadOnlyList<LeaderboardRow>)list;
    });

    /// <summary>
    /// Saving the same turn again is harmless to a replay: the first text and time stay.
    /// </summary>
    public Task SaveGameTurnAsync(string gameId, int turnNumber, string turn, DateTimeOffset at) => Exec(
        "INSERT INTO game_turns(game_id, turn_no, turn, at) VALUES($1, $2, $3, $4) ON CONFLICT(game_id, turn_no) DO NOTHING",
        gameId, turnNumber, turn, at);

    public IReadOnlyList<(int Number, string Turn)> LoadGameTurns(string gameId) => Rows(
        "SELECT turn_no, turn FROM game_turns WHERE game_id = $1 ORDER BY turn_no",
        r => (r.GetInt32(0), r.GetString(1)), gameId);
}

/*
 * Fills a temporary SQLite database with generated players, then times the store's leaderboard
 * queries against it. Setup lets the store create the schema, writes the rows over a separate
 * connection and reopens the store on the finished file. Each benchmark passes its query through
 * Timed, which files the duration under the query's name, and Cleanup reports every name before
 * deleting the folder. Both random generators have fixed seeds, so the data and the sequence of
 * picks repeat from run to run.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Kolvane.Server.Store;
using Microsoft.Data.Sqlite;

namespace Kolvane.Benchmarks.Server;

/// <summary>
/// Leaderboard queries of the SQLite store at 100,000 rated players: a page of the all-time table at a random depth,
/// a player's own row (rank counted over the whole table), a page and own row of this week's table (half the
/// players played this week) and a friends table of 50 friends. Ratings follow a bell around 1500, so most points
/// are shared by many players (ties). Besides BenchmarkDotNet's mean, every query is timed on its own and the
/// cleanup prints the median and the 99th percentile per query and appends them to "leaderboard-queries.txt".
/// </summary>
[MemoryDiagnoser]
public class LeaderboardBenchmarks
{
    private const int Players = 100_000;
    private const int PageSize = 20;
    private const string Week = "2025-03-03";
    private const int Friends = 50;

    private readonly Dictionary<string, List<double>> timings = new(StringComparer.Ordinal);
    private string folder = "";
    private SqliteStore store = null!;
    private long[] ids = [];
    private Random random = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "kolvane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "server.db");
        // The store creates the schema; the players are then written in bulk on a connection of our own.
        new SqliteStore(file).Dispose();
        var seed = new Random(2025);
        ids = new long[Players];
        using (var c = new SqliteConnection("Data Source=" + file))
        {
            c.Open();
            // One transaction spans all the inserts; without it SQLite would commit each of the
            // several hundred thousand rows on its own.
            using var tx = c.BeginTransaction();
            using var user = Command(c, tx, "INSERT INTO users(username, username_key, is_bot, created_at, profile) VALUES($n, $k, 0, '2025-03-01T00:00:00.0000000Z', '{}')", "$n", "$k");
            using var rating = Command(c, tx, "INSERT INTO ratings(user_id, rating, deviation, volatility, points, games, updated_at) VALUES($u, $r, 80, 0.06, $p, 10, '2025-03-01T00:00:00.0000000Z')", "$u", "$r", "$p");
            using var weekly = Command(c, tx, "INSERT INTO weekly_ratings(week, user_id, points, games) VALUES('" + Week + "', $u, $p, 3)", "$u", "$p");
            using var friend = Command(c, tx, "INSERT OR IGNORE INTO friends(user_id, friend_id) VALUES($u, $f)", "$u", "$f");
            for (var i = 0; i < Players; i++)
            {
                var name = "Player" + i.ToString(CultureInfo.InvariantCulture);
                user.Parameters["$n"].Value = name;
                user.Parameters["$k"].Value = name.ToUpperInvariant();
                user.ExecuteNonQuery();
                // Relies on the new users table numbering its rows from 1 in insertion order, so
                // the player at index 0 has id 1.
                ids[i] = i + 1;
                // A bell around 1500 from the sum of uniforms.
                var r = 1500 + (seed.NextDouble() + seed.NextDouble() + seed.NextDouble() - 1.5) * 400;
                // The three uniforms add up to between 0 and 3, which puts r between 900 and 2100.
                // Rounded to whole points that leaves at most 1,201 different values for 100,000
                // players, hence the many ties.
                rating.Parameters["$u"].Value = ids[i];
                rating.Parameters["$r"].Value = r;
                rating.Parameters["$p"].Value = (int)Math.Round(r);
                rating.ExecuteNonQuery();
                // Every second player gets a weekly row, 50,000 in all; WeekPage counts on this
                // half for its range of offsets.
                if (i % 2 == 0)
                {
                    weekly.Parameters["$u"].Value = ids[i];
                    // The upper bound is exclusive, so points run from -120 to 120.
                    weekly.Parameters["$p"].Value = seed.Next(-120, 121);
                    weekly.ExecuteNonQuery();
                }
            }
            // Only the first 2,000 players are given friends, which is why FriendsTable picks its
            // player from that range. A friend drawn twice is skipped by INSERT OR IGNORE, so 50
            // is the upper limit per player.
            for (var i = 0; i < 2000; i++)
            {
                for (var k = 0; k < Friends; k++)
                {
                    friend.Parameters["$u"].Value = ids[i];
                    friend.Parameters["$f"].Value = ids[seed.Next(Players)];
                    friend.ExecuteNonQuery();
                }
            }
            tx.Commit();
            // Gathers statistics on the finished tables, which SQLite's query planner uses to
            // choose indexes for the measured queries.
            using var analyze = c.CreateCommand();
            analyze.CommandText = "ANALYZE";
            analyze.ExecuteNonQuery();
        }
        SqliteConnection.ClearAllPools();
        store = new SqliteStore(file);
        random = new Random(7);
    }

    /// <summary>
    /// The parameters are created without values, so the caller must set each of them before
    /// executing. One command can then be reused for all rows with only its values changing.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction tx, string sql, params string[] names)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var n in names)
        {
            cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
        }

        return cmd;
    }

    /// <summary>
    /// The clock stops before the list is looked up or extended, so bookkeeping stays out of the
    /// stored time. The random pick inside the query's lambda is included.
    /// </summary>
    private T Timed<T>(string name, Func<T> query)
    {
        var start = Stopwatch.GetTimestamp();
        var result = query();
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (!timings.TryGetValue(name, out var list))
        {
            timings[name] = list = new List<double>();
        }

        list.Add(ms);
        return result;
    }

    /// <summary>
    /// Picks one of 5,000 pages and returns its first row: offsets are multiples of 20 from 0 to
    /// 99,980, so even the last page is full.
    /// </summary>
    private int RandomOffset() => random.Next(Players / PageSize) * PageSize;

    [Benchmark]
    public IReadOnlyList<LeaderboardRow> AllTimePage() =>
        Timed("all-time page", () => store.LoadLeaderboard(LeaderboardTable.AllTime, RandomOffset(), PageSize));

    [Benchmark]
    public LeaderboardRow? AllTimeOwnRank() =>
        Timed("all-time own rank", () => store.LoadLeaderboardRow(LeaderboardTable.AllTime, ids[random.Next(Players)]));

    [Benchmark]
    public IReadOnlyList<LeaderboardRow> WeekPage() =>
        Timed("week page", () => store.LoadLeaderboard(new LeaderboardTable(Week), random.Next(Players / 2 / PageSize) * PageSize, PageSize));

    /// <summary>
    /// Picks from all players, not only those who played this week, so about half the lookups are
    /// for someone without a weekly row.
    /// </summary>
    [Benchmark]
    public LeaderboardRow? WeekOwnRank() =>
        Timed("week own rank", () => store.LoadLeaderboardRow(new LeaderboardTable(Week), ids[random.Next(Players)]));

    [Benchmark]
    public int AllTimeCount() => Timed("all-time count", () => store.CountLeaderboard(LeaderboardTable.AllTime));

    [Benchmark]
    public IReadOnlyList<LeaderboardRow> FriendsTable() =>
        Timed("friends table", () => store.LoadFriendsLeaderboard(LeaderboardTable.AllTime, ids[random.Next(2000)]));

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (name, list) in timings)
        {
            TimingReport.Write(string.Format(CultureInfo.InvariantCulture, "Leaderboard at {0:N0} players, {1}: {2}",
                Players, name, TimingReport.Describe(list, "queries")), "leaderboard-queries.txt");
        }
        timings.Clear();
        store.Dispose();
        // Pooled connections can keep the database file open after the store is disposed, and on
        // some systems an open file can't be deleted.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}

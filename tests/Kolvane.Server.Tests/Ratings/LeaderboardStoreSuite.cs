/*
 * Holds the leaderboard tests that any IKolvaneStore must pass; a subclass supplies only the
 * store. A test first calls SeedAsync, which inserts players, remembers their ids in order and
 * saves rated games for them in pairs, and then queries the tables and compares ranks, points and
 * positions. xUnit creates a new instance for each test case, so the ids and the opened store are
 * not shared between cases.
 */
using Kolvane.Server.Game;
using Kolvane.Server.Store;

namespace Kolvane.Server.Tests.Ratings;

/// <summary>
/// Leaderboard queries over a small table with ties: ranks, pages, own rows, weeks and friends; run once per store
/// by the subclasses.
/// </summary>
public abstract class LeaderboardStoreSuite : IDisposable
{
    /// <summary>
    /// A fixed moment, a Wednesday in the week that the tests name by its Monday, 2025-03-03. The
    /// week of a game is passed as text beside it.
    /// </summary>
    private static readonly DateTimeOffset At = new(2025, 3, 5, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Filled by SeedAsync in the order of its points, so ids[2] is the player given the third
    /// number. Expected orders within a tie rely on later players having higher ids.
    /// </summary>
    private readonly List<long> ids = new();
    private IKolvaneStore? opened;

    /// <summary>Opens a store over an empty database of this test.</summary>
    protected abstract IKolvaneStore OpenStore();

    /// <summary>The test's store, opened on first use (inside the test, so a missing database skips it).</summary>
    private IKolvaneStore Store => opened ??= OpenStore();

    /// <summary>
    /// Closes the store only if a test opened it; reading Store here would open one just to close
    /// it. A subclass that overrides this has to call it as well.
    /// </summary>
    public virtual void Dispose()
    {
        opened?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Players with these points (in this order of ids), rated in pairs; the weekly change is points − 1500.</summary>
    private async Task SeedAsync(string week, params int[] points)
    {
        foreach (var _ in points)
        {
            ids.Add(await Store.InsertUserAsync(new UserRecord { Username = "P" + Guid.NewGuid().ToString("N")[..8], CreatedAt = At }));
        }

        // Pairs players 0 and 1, 2 and 3, and so on, with game ids g0, g2, g4. With an odd number
        // of points the last player would be inserted but stay unrated, so the tests pass an even
        // number.
        for (var i = 0; i + 1 < points.Length; i += 2)
        {
            Assert.True(await Store.SaveRatedGameAsync(new RatedGame(week,
                Row(ids[i], points[i]), History(ids[i], ids[i + 1], "g" + i, points[i] - 1500),
                Row(ids[i + 1], points[i + 1]), History(ids[i + 1], ids[i], "g" + i, points[i + 1] - 1500))));
        }
    }

    /// <summary>
    /// The all-time table is ordered by the points given here, while the weekly one adds up the
    /// changes in the history rows.
    /// </summary>
    private static RatingRow Row(long id, int points) => new(id, points, 80, 0.06, points, 1, At);

    /// <summary>
    /// The change is free of the score, which is always 0.5, so a test can give both players any
    /// points without working out a real rating.
    /// </summary>
    private static RatingHistoryRow History(long id, long opponent, string game, int change) =>
        new(id, game, At, opponent, 0.5, 1500, 1500 + change, 80, 0.06, change);

    private static (int Rank, int Points)[] Shape(IEnumerable<LeaderboardRow> rows) => rows.Select(r => (r.Rank, r.Points)).ToArray();

    /// <summary>
    /// The seeded table reads 1600, 1550, 1550, 1550, 1500, 1450 with ranks 1, 2, 2, 2, 5, 6.
    /// Offset 3 therefore starts on the last of the tied players and goes on with rank 5, not 3.
    /// Offset 6 is past the end and gives an empty page, while the total stays 6.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, 2, new[] { 1, 2 }, new[] { 1600, 1550 })]
    [InlineData(2, 2, new[] { 2, 2 }, new[] { 1550, 1550 })]
    [InlineData(4, 2, new[] { 5, 6 }, new[] { 1500, 1450 })]
    [InlineData(3, 3, new[] { 2, 5, 6 }, new[] { 1550, 1500, 1450 })]
    [InlineData(6, 2, new int[0], new int[0])]
    public async Task Pages_rank_equal_points_alike_and_continue_the_count_after_a_tie(int offset, int count, int[] ranks, int[] points)
    {
        await SeedAsync("2025-03-03", 1550, 1600, 1450, 1550, 1500, 1550);
        var page = Store.LoadLeaderboard(LeaderboardTable.AllTime, offset, count);
        Assert.Equal(ranks.Zip(points).ToArray(), Shape(page));
        Assert.Equal(6, Store.CountLeaderboard(LeaderboardTable.AllTime));
    }

    [SkippableFact]
    public async Task Pages_of_a_tie_never_repeat_or_skip_a_player()
    {
        await SeedAsync("2025-03-03", 1550, 1550, 1550, 1550, 1550, 1550);
        // Three pages of two cover six players with equal points. Only a fixed order by id within
        // the tie makes separate queries fit together; without it a player could turn up on two
        // pages.
        var seen = Enumerable.Range(0, 3).SelectMany(p => Store.LoadLeaderboard(LeaderboardTable.AllTime, p * 2, 2)).ToList();
        Assert.Equal(ids.Order(), seen.Select(r => r.UserId));
        Assert.All(seen, r => Assert.Equal(1, r.Rank));
    }

    [SkippableFact]
    public async Task A_players_own_row_has_its_rank_in_the_whole_table()
    {
        await SeedAsync("2025-03-03", 1550, 1600, 1450, 1550, 1500, 1550);
        // ids[5] is the last of the three players with 1550 and still has rank 2, as only one
        // player has more points.
        Assert.Equal((2, 1550), Shape([Store.LoadLeaderboardRow(LeaderboardTable.AllTime, ids[5])!])[0]);
        Assert.Equal((6, 1450), Shape([Store.LoadLeaderboardRow(LeaderboardTable.AllTime, ids[2])!])[0]);
        var unrated = await Store.InsertUserAsync(new UserRecord { Username = "Unrated", CreatedAt = At });
        // A player without a rated game is not in the table, which gives null and not a row with
        // rank 0.
        Assert.Null(Store.LoadLeaderboardRow(LeaderboardTable.AllTime, unrated));
    }

    [SkippableFact]
    public async Task A_players_own_row_names_the_place_where_its_page_shows_it()
    {
        await SeedAsync("2025-03-03", 1550, 1600, 1450, 1550, 1500, 1550);
        // Positions count from 0 and differ within a tie: the 1600 player has 0, the three with
        // 1550 have 1, 2 and 3 by id, then come 1500 with 4 and 1450 with 5.
        Assert.Equal([1, 0, 5, 2, 4, 3], ids.Select(id => Store.LoadLeaderboardRow(LeaderboardTable.AllTime, id)!.Position));
        foreach (var id in ids)
        {
            var own = Store.LoadLeaderboardRow(LeaderboardTable.AllTime, id)!;
            // A position can be used directly as the offset of a page; a rank cannot, because tied
            // players share it.
            var there = Assert.Single(Store.LoadLeaderboard(LeaderboardTable.AllTime, own.Position, 1));
            Assert.Equal((id, own.Rank, own.Position), (there.UserId, there.Rank, there.Position));
        }
    }

    [SkippableFact]
    public async Task The_weekly_table_sums_changes_of_its_own_week_only()
    {
        await SeedAsync("2025-03-03", 1520, 1480);
        // The same two players again the next week, and a second game of the first week.
        Assert.True(await Store.SaveRatedGameAsync(new RatedGame("2025-03-10",
            Row(ids[0], 1510), History(ids[0], ids[1], "next", -10), Row(ids[1], 1490), History(ids[1], ids[0], "next", 10))));
        Assert.True(await Store.SaveRatedGameAsync(new RatedGame("2025-03-03",
            Row(ids[0], 1525), History(ids[0], ids[1], "again", 5), Row(ids[1], 1475), History(ids[1], ids[0], "again", -5))));

        // The first week's points are the sums of its changes, 20 + 5 and −20 − 5, over two games.
        // The −10 and +10 saved under the next week must not enter.
        var first = Store.LoadLeaderboard(new LeaderboardTable("2025-03-03"), 0, 10);
        Assert.Equal([(ids[0], 20 + 5, 2), (ids[1], -20 - 5, 2)],
            first.Select(r => (r.UserId, r.Points, r.Games)).ToArray());
        var next = Store.LoadLeaderboard(new LeaderboardTable("2025-03-10"), 0, 10);
        // The order turns round here: ids[1] gained 10 that week and ids[0] lost 10, although
        // ids[0] has more points overall.
        Assert.Equal([ids[1], ids[0]], next.Select(r => r.UserId));
        Assert.Equal(0, Store.CountLeaderboard(new LeaderboardTable("2025-03-17")));
    }

    [SkippableFact]
    public async Task The_same_game_is_rated_once()
    {
        await SeedAsync("2025-03-03", 1520, 1480);
        // g0 is the id SeedAsync gave this pair's game. The far-off figures, 1700 and 1300, would
        // show at once if any part of the second save were kept.
        Assert.False(await Store.SaveRatedGameAsync(new RatedGame("2025-03-03",
            Row(ids[0], 1700), History(ids[0], ids[1], "g0", 200), Row(ids[1], 1300), History(ids[1], ids[0], "g0", -200))));
        Assert.Equal(1520, Store.LoadRating(ids[0])!.Points);
        Assert.Single(Store.LoadRatingHistory(ids[0], 10));
    }

    [SkippableFact]
    public async Task The_friends_table_ranks_the_player_and_friends_among_themselves()
    {
        await SeedAsync("2025-03-03", 1550, 1600, 1450, 1550, 1500, 1550);
        await Store.AddFriendshipAsync(ids[2], ids[0]);
        await Store.AddFriendshipAsync(ids[2], ids[3]);
        await Store.AddFriendshipAsync(ids[1], ids[4]); // not a friend of ids[2]
        var rows = Store.LoadFriendsLeaderboard(LeaderboardTable.AllTime, ids[2]);
        // The two friends with 1550 share rank 1 in order of id, and the player's own 1450 gets
        // rank 3, not 2. The 1600 player is no friend and is missing, so the ranks are counted
        // afresh within the group.
        Assert.Equal([(ids[0], 1), (ids[3], 1), (ids[2], 3)], rows.Select(r => (r.UserId, r.Rank)).ToArray());
    }
}

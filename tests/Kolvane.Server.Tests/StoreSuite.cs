/*
 * Holds one set of behavioural tests for IKolvaneStore that a subclass inherits by supplying
 * OpenStore. A test typically opens a store, writes through the asynchronous methods and reads
 * back through the synchronous ones. The first OpenStore of a test must give an empty database,
 * since several tests check complete lists of rows. Times are passed in as arguments, so expiry,
 * ordering and day grouping can be checked at exact instants. The skippable attributes let a
 * subclass skip its tests at run time instead of failing them.
 */
using Kolvane.Server.Analytics;
using Kolvane.Server.Game;
using Kolvane.Server.Store;

namespace Kolvane.Server.Tests;

/// <summary>What every store must do, whatever database is behind it; run once per store by the subclasses.</summary>
public abstract class StoreSuite
{
    /// <summary>Opens the store of this test; a second call opens the same database again.</summary>
    protected abstract IKolvaneStore OpenStore();

    /// <summary>
    /// Expiry checks add offsets to this fixed instant, which makes the exact boundary testable
    /// without waiting or reading a clock.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The id returned by the insert is dropped here and callers read it from the record, so the
    /// store must write the new id into the object it was given.
    /// </summary>
    private static async Task<UserRecord> NewUser(IKolvaneStore s, string name)
    {
        var u = new UserRecord { Username = name, CreatedAt = DateTimeOffset.UnixEpoch };
        await s.InsertUserAsync(u);
        return u;
    }

    [SkippableTheory]
    [InlineData("O'Brien")]
    [InlineData("x'); DROP TABLE users; --")]
    [InlineData("\"quoted\" \\ back")]
    [InlineData("$1 ? :name @p")]
    public async Task Text_is_stored_as_data_never_as_sql(string name)
    {
        using var s = OpenStore();
        var u = new UserRecord { Username = name, CreatedAt = DateTimeOffset.UnixEpoch };
        var id = await s.InsertUserAsync(u);
        Assert.Equal(name, s.LoadUser(id)!.Username);
        // The name is found in lower case too, so "o'brien" leads to O'Brien. The next check
        // passes the same text to the device lookup, which must find nothing, and the last one
        // shows that the users table still holds just this row.
        Assert.Equal(id, s.FindUserIdByName(name.ToLowerInvariant()));
        Assert.Null(s.FindDeviceUser(name));
        Assert.Single(s.LoadAllUsers());
    }

    [SkippableFact]
    public async Task Tokens_expire()
    {
        using var s = OpenStore();
        var id = await s.InsertUserAsync(new UserRecord { Username = "T", CreatedAt = DateTimeOffset.UnixEpoch });
        await s.SaveTokenAsync("hash", id, Now, Now.AddHours(1));
        // The end time is exclusive: a token given for one hour works at minute 59 and is gone at
        // minute 60.
        Assert.Equal(id, s.FindTokenUser("hash", Now.AddMinutes(59)));
        Assert.Null(s.FindTokenUser("hash", Now.AddHours(1)));
        // A count of 1 shows that the failed lookup above only ignored the expired token, and that
        // removing the row is left to this call.
        Assert.Equal(1, await s.DeleteExpiredTokensAsync(Now.AddHours(2)));
    }

    [SkippableFact]
    public async Task A_game_and_its_players_are_written_together()
    {
        using var s = OpenStore();
        var a = await NewUser(s, "A");
        var game = new GameRecord { Id = "gabc", PlayerA = a.Id, PlayerB = a.Id, CreatedAt = DateTimeOffset.UnixEpoch, UpdatedAt = DateTimeOffset.UnixEpoch };
        // The id is set by hand and was not inserted, so the store has to notice that there is no
        // such user to update.
        var ghost = new UserRecord { Id = 999, Username = "Ghost" };
        // A user that is not stored makes the whole write fail: the game is not stored either.
        await Assert.ThrowsAsync<InvalidOperationException>(() => s.SaveGameWithUsersAsync(game, [a, ghost]));
        Assert.Null(s.LoadGame("gabc"));
        // The new value exists only in this object until the save below, so reading 77 back proves
        // that the players are written along with the game.
        a.Xp = 77;
        await s.SaveGameWithUsersAsync(game, [a]);
        Assert.Equal("gabc", s.LoadGame("gabc")!.Id);
        Assert.Equal(77, s.LoadUser(a.Id)!.Xp);
    }

    [SkippableFact]
    public async Task Users_and_games_survive_reopening_and_a_saved_game_replaces_the_stored_one()
    {
        long a, b;
        // The inner scope disposes the first store before the second opens, so the later reads
        // must come from the database and not from the memory of the first instance.
        using (var s = OpenStore())
        {
            a = (await NewUser(s, "Ann")).Id;
            b = (await NewUser(s, "Bob")).Id;
            Assert.NotEqual(a, b);
            var first = new GameRecord { Id = "g1", PlayerA = a, PlayerB = b, CreatedAt = Now, UpdatedAt = Now };
            await s.SaveGameAsync(first);
            await s.SaveGameAsync(new GameRecord { Id = "g2", PlayerA = b, PlayerB = a, CreatedAt = Now.AddMinutes(1), UpdatedAt = Now.AddMinutes(1) });
            // Saving the same object again under id g1 must overwrite the row, not add a second
            // one.
            first.Status = GameData.StatusResigned;
            first.UpdatedAt = Now.AddMinutes(5);
            await s.SaveGameAsync(first);
        }
        using var again = OpenStore();
        Assert.Equal(["Ann", "Bob"], again.LoadAllUsers().Select(u => u.Username));
        // g1 comes first although its last update, at minute 5, is later than that of g2, at
        // minute 1. The order therefore can't follow UpdatedAt.
        Assert.Equal(["g1", "g2"], again.LoadAllGames().Select(g => g.Id));
        var g1 = again.LoadGame("g1")!;
        Assert.Equal(GameData.StatusResigned, g1.Status);
        Assert.Equal(Now.AddMinutes(5), g1.UpdatedAt);
        // Unknown ids give null; they don't throw.
        Assert.Null(again.LoadGame("nope"));
        Assert.Null(again.LoadUser(12345));
    }

    [SkippableFact]
    public async Task A_renamed_user_is_found_by_the_new_name_only_and_a_taken_name_is_refused()
    {
        using var s = OpenStore();
        var ann = await NewUser(s, "Ann");
        await NewUser(s, "Bob");
        ann.Username = "Anna";
        await s.SaveUserAsync(ann);
        // The rename has to replace the key used for lookup as well as the displayed name,
        // otherwise "ann" would still resolve.
        Assert.Equal(ann.Id, s.FindUserIdByName("ANNA"));
        Assert.Null(s.FindUserIdByName("ann"));
        // Blanks and case are ignored when names are compared, so " bob " collides with Bob.
        // ThrowsAny accepts any exception type, which leaves each database free to report the
        // conflict in its own way.
        await Assert.ThrowsAnyAsync<Exception>(() => NewUser(s, " bob "));
        // Saving is update only: an id that is not stored is an error and doesn't create a user.
        await Assert.ThrowsAsync<InvalidOperationException>(() => s.SaveUserAsync(new UserRecord { Id = 4242, Username = "Nobody" }));
    }

    [SkippableFact]
    public async Task A_device_or_social_identity_linked_again_moves_to_the_new_user()
    {
        using var s = OpenStore();
        var a = await NewUser(s, "A");
        var b = await NewUser(s, "B");
        await s.LinkDeviceAsync("dev", "Android", a.Id, Now);
        // The platform differs from the first call, yet the link is replaced and not doubled,
        // because the device id alone is the key.
        await s.LinkDeviceAsync("dev", "iOS", b.Id, Now);
        Assert.Equal(b.Id, s.FindDeviceUser("dev"));
        await s.LinkSocialAsync("facebook", "subj", a.Id, Now);
        Assert.Equal(a.Id, s.FindSocialUser("facebook", "subj"));
        // A social link is keyed by provider and subject together, so the same subject under
        // another provider finds nothing.
        Assert.Null(s.FindSocialUser("other", "subj"));
        await s.LinkSocialAsync("facebook", "subj", b.Id, Now);
        Assert.Equal(b.Id, s.FindSocialUser("facebook", "subj"));
    }

    [SkippableFact]
    public async Task Friendships_are_mutual_and_added_once_and_suggestions_are_deleted_both_ways()
    {
        using var s = OpenStore();
        var a = await NewUser(s, "A");
        var b = await NewUser(s, "B");
        var c = await NewUser(s, "C");
        Assert.True(await s.AddFriendshipAsync(a.Id, b.Id));
        // The reversed pair is the same friendship, so the second call reports that nothing was
        // added.
        Assert.False(await s.AddFriendshipAsync(b.Id, a.Id));
        Assert.Equal([b.Id], s.LoadFriends(a.Id));
        Assert.Equal([a.Id], s.LoadFriends(b.Id));
        Assert.Empty(s.LoadFriends(c.Id));

        var ab = new FriendChallengeRecord { UserId = a.Id, OpponentId = b.Id, CreatedAt = Now };
        var ba = new FriendChallengeRecord { UserId = b.Id, OpponentId = a.Id, CreatedAt = Now };
        var ac = new FriendChallengeRecord { UserId = a.Id, OpponentId = c.Id, CreatedAt = Now.AddSeconds(1) };
        foreach (var f in new[] { ab, ba, ac })
        {
            // The insert must set Id on the record passed in, because the checks below read ab.Id
            // and ac.Id from these objects.
            await s.InsertFriendChallengeAsync(f);
        }

        // The list holds only suggestions owned by the user, oldest first: ab at Now, then ac one
        // second later. ba belongs to the other user and is missing here.
        Assert.Equal([ab.Id, ac.Id], s.LoadFriendChallenges(a.Id).Select(f => f.Id));
        Assert.Equal(Now.AddSeconds(1), s.LoadFriendChallenges(a.Id)[1].CreatedAt);
        // Only its owner deletes a suggestion.
        Assert.False(await s.DeleteFriendChallengeAsync(ac.Id, c.Id));
        // The arguments are given in reverse to show that their order doesn't matter. ab and ba
        // are deleted, which makes 2, and ac stays because it concerns a third user.
        Assert.Equal(2, await s.DeleteFriendChallengesBetweenAsync(b.Id, a.Id));
        Assert.Equal([ac.Id], s.LoadFriendChallenges(a.Id).Select(f => f.Id));
        Assert.True(await s.DeleteFriendChallengeAsync(ac.Id, a.Id));
        Assert.Empty(s.LoadFriendChallenges(a.Id));
    }

    [SkippableFact]
    public async Task The_first_stored_daily_puzzle_counts_and_progress_is_read_by_day_range()
    {
        using var s = OpenStore();
        var u = await NewUser(s, "D");
        var first = new DailyPuzzleRow("2025-01-02", 7, "Medium", new string('0', 81), new string('1', 81));
        await s.InsertDailyPuzzleIfAbsentAsync(first, Now);
        // Same day with another seed: the call must leave the stored row alone without throwing.
        // Comparing the whole record with the first one then catches a partial overwrite too.
        await s.InsertDailyPuzzleIfAbsentAsync(first with { Seed = 8 }, Now);
        Assert.Equal(first, s.LoadDailyPuzzle("2025-01-02"));
        Assert.Null(s.LoadDailyPuzzle("2025-01-03"));

        // The days are written out of order, so the range read below can't pass by returning rows
        // in insertion order.
        foreach (var day in new[] { "2025-01-03", "2025-01-01", "2025-01-02", "2025-01-05" })
        {
            await s.SaveDailyProgressAsync(u.Id, day, false, "{\"day\":\"" + day + "\"}", Now);
        }

        // Unlike the puzzle itself, progress is overwritten when the same user and day are saved
        // again.
        await s.SaveDailyProgressAsync(u.Id, "2025-01-02", true, "{\"day\":\"again\"}", Now);
        Assert.Equal("{\"day\":\"again\"}", s.LoadDailyProgress(u.Id, "2025-01-02"));
        Assert.Null(s.LoadDailyProgress(u.Id, "2025-01-04"));
        // Of the stored days 01, 02, 03 and 05, the range from 02 to 04 gives 02 with its replaced
        // text and then 03. The first day is included, and the missing day 04 leaves no gap or
        // null in the result.
        Assert.Equal(["{\"day\":\"again\"}", "{\"day\":\"2025-01-03\"}"], s.LoadDailyProgressRange(u.Id, "2025-01-02", "2025-01-04"));
    }

    [SkippableFact]
    public async Task A_tutorial_game_is_replaced_and_its_old_id_no_longer_names_the_owner()
    {
        using var s = OpenStore();
        var u = await NewUser(s, "T");
        await s.SaveTutorialAsync(u.Id, "tone", "{\"n\":1}", Now);
        Assert.Equal(u.Id, s.FindTutorialOwner("tone"));
        // A user has one tutorial at a time, so this save replaces both the text and the id. The
        // old id must stop resolving, or a request naming it would still reach the owner.
        await s.SaveTutorialAsync(u.Id, "ttwo", "{\"n\":2}", Now);
        Assert.Equal("{\"n\":2}", s.LoadTutorial(u.Id));
        Assert.Null(s.FindTutorialOwner("tone"));
        Assert.Equal(u.Id, s.FindTutorialOwner("ttwo"));
        Assert.Null(s.LoadTutorial(u.Id + 1));
    }

    [SkippableFact]
    public async Task Test_account_tokens_and_analytics_sessions_expire_at_their_time()
    {
        using var s = OpenStore();
        // The two lifetimes, 10 and 30 minutes, lie on either side of the cleanup at minute 20,
        // which therefore removes exactly one token and leaves t2 usable.
        await s.SaveSocialTestTokenAsync("t1", "identity-1", Now, Now.AddMinutes(10));
        await s.SaveSocialTestTokenAsync("t2", "identity-2", Now, Now.AddMinutes(30));
        Assert.Equal("identity-1", s.FindSocialTestToken("t1", Now.AddMinutes(9)));
        Assert.Null(s.FindSocialTestToken("t1", Now.AddMinutes(10)));
        Assert.Equal(1, await s.DeleteExpiredSocialTestTokensAsync(Now.AddMinutes(20)));
        Assert.Equal("identity-2", s.FindSocialTestToken("t2", Now.AddMinutes(20)));

        await s.SaveAnalyticsSessionAsync("s1", "ost-1", Now, Now.AddHours(1), "{}");
        Assert.Equal("ost-1", s.FindAnalyticsSession("s1", Now));
        Assert.Null(s.FindAnalyticsSession("s1", Now.AddHours(1)));
        // The cleanup treats a session as expired at the very instant its lookup starts to fail,
        // so the two agree on the boundary. The second run returns 0 because the row is already
        // gone.
        Assert.Equal(1, await s.DeleteExpiredAnalyticsSessionsAsync(Now.AddHours(1)));
        Assert.Equal(0, await s.DeleteExpiredAnalyticsSessionsAsync(Now.AddHours(1)));
    }

    [SkippableFact]
    public async Task A_device_keeps_its_first_analytics_user_and_stats_come_back_in_order()
    {
        using var s = OpenStore();
        Assert.Equal("first", await s.AnalyticsUserForAsync("dev", "first", Now));
        // The proposed id is only used for a device not seen before. Here the store must ignore
        // "second" and return the id it already holds, so callers have to use the result and not
        // their own proposal.
        Assert.Equal("first", await s.AnalyticsUserForAsync("dev", "second", Now));
        Assert.Equal("other", await s.AnalyticsUserForAsync("dev2", "other", Now));

        StatRecord[] stats =
        [
            new("level_up", 1, new Dictionary<string, string> { ["level"] = "3", ["quote"] = "it's" }, Now.AddSeconds(-5), "1.2.0", false),
            new("crash", 2, null, Now.AddSeconds(-1), null, true),
        ];
        await s.InsertStatsAsync("first", stats, Now);
        await s.InsertStatsAsync("other", [stats[1]], Now);
        var back = s.LoadStats("first");
        Assert.Equal(2, back.Count);
        // Record equality compares a dictionary by reference, and a loaded payload is a new
        // object. The payload is therefore blanked on both sides and compared by content on the
        // next line; the second record has a null payload and can be compared whole.
        Assert.Equal(stats[0] with { Payload = null }, back[0] with { Payload = null });
        Assert.Equal(stats[0].Payload, back[0].Payload);
        Assert.Equal(stats[1], back[1]);
        Assert.Single(s.LoadStats("other"));
        Assert.Empty(s.LoadStats("nobody"));
    }

    [SkippableFact]
    public async Task A_devices_new_token_retires_its_earlier_ones_and_a_revoked_token_stops_working()
    {
        using var s = OpenStore();
        // Token revocation sits in an interface of its own, and this assertion obliges each store
        // under test to implement it as well.
        var tokens = Assert.IsAssignableFrom<ITokenRevocationStore>(s);
        var a = await NewUser(s, "A");
        var b = await NewUser(s, "B");
        await tokens.ReplaceDeviceTokenAsync("old", a.Id, "dev", Now, Now.AddDays(1));
        await tokens.ReplaceDeviceTokenAsync("other", b.Id, "dev2", Now, Now.AddDays(1));
        await s.SaveTokenAsync("plain", a.Id, Now, Now.AddDays(1));
        // The device "dev" gets a new token, which ends "old" long before its expiry a day later.
        // "plain" belongs to the same user but was saved without a device, so it must survive.
        await tokens.ReplaceDeviceTokenAsync("new", a.Id, "dev", Now.AddMinutes(1), Now.AddDays(1));
        Assert.Null(s.FindTokenUser("old", Now.AddMinutes(2)));
        Assert.Equal(a.Id, s.FindTokenUser("new", Now.AddMinutes(2)));
        // Tokens of other devices, and tokens given without a device, are left alone.
        Assert.Equal(b.Id, s.FindTokenUser("other", Now.AddMinutes(2)));
        Assert.Equal(a.Id, s.FindTokenUser("plain", Now.AddMinutes(2)));

        // The result counts the tokens that were revoked, so repeating the call gives 0 and not an
        // error.
        Assert.Equal(1, await tokens.RevokeTokenAsync("new"));
        Assert.Null(s.FindTokenUser("new", Now.AddMinutes(2)));
        Assert.Equal(0, await tokens.RevokeTokenAsync("new"));
        Assert.Equal(a.Id, s.FindTokenUser("plain", Now.AddMinutes(2)));
    }

    /// <summary>
    /// Builds both sides of one game, with each history row naming the other player as opponent.
    /// The change is applied in opposite directions to a fixed 1500: a changeA of 10 gives 1510 for
    /// a and 1490 for b. Because each call starts from 1500 again, ratings don't build up from game
    /// to game in these tests.
    /// </summary>
    private static RatedGame Rated(string game, long a, long b, DateTimeOffset at, int changeA) => new("2025-01-06",
        new RatingRow(a, 1500 + changeA, 90, 0.06, 1500 + changeA, 1, at),
        new RatingHistoryRow(a, game, at, b, 1, 1500, 1500 + changeA, 90, 0.06, changeA),
        new RatingRow(b, 1500 - changeA, 90, 0.06, 1500 - changeA, 1, at),
        new RatingHistoryRow(b, game, at, a, 0, 1500, 1500 - changeA, 90, 0.06, -changeA));

    [SkippableFact]
    public async Task Rating_history_comes_back_oldest_first_limited_to_the_latest_games()
    {
        using var s = OpenStore();
        var a = await NewUser(s, "A");
        var b = await NewUser(s, "B");
        // Two games at the same instant keep the order they were written in.
        Assert.True(await s.SaveRatedGameAsync(Rated("g1", a.Id, b.Id, Now, 10)));
        Assert.True(await s.SaveRatedGameAsync(Rated("g2", a.Id, b.Id, Now.AddMinutes(1), 20)));
        Assert.True(await s.SaveRatedGameAsync(Rated("g3", a.Id, b.Id, Now.AddMinutes(1), 30)));
        Assert.Equal(["g1", "g2", "g3"], s.LoadRatingHistory(a.Id, 10).Select(h => h.GameId));
        // The limit drops the oldest games, but what remains is still returned oldest first: g2,
        // g3 and not g3, g2. A limit of 0 gives an empty list.
        Assert.Equal(["g2", "g3"], s.LoadRatingHistory(a.Id, 2).Select(h => h.GameId));
        Assert.Empty(s.LoadRatingHistory(a.Id, 0));

        // Building the third game again with the same arguments gives equal records, so the stored
        // rows can be compared field by field. The stored rating must be the one from this last
        // game, 1530 for a.
        var rated = Rated("g3", a.Id, b.Id, Now.AddMinutes(1), 30);
        Assert.Equal(rated.HistoryB, s.LoadRatingChange("g3", b.Id));
        Assert.Null(s.LoadRatingChange("g3", 4242));
        Assert.Equal(rated.A, s.LoadRating(a.Id));
        Assert.Null(s.LoadRating(4242));
        Assert.Equal([(a.Id, 1), (b.Id, 2)], s.LoadLeaderboard(new LeaderboardTable("2025-01-06"), 0, 5).Select(r => (r.UserId, r.Rank)));
        // Leaderboard points add up over the games while the rating is replaced by each one: 10 +
        // 20 + 30 = 60. The table is picked by the same date string that Rated puts into the game.
        Assert.Equal(60, s.LoadLeaderboardRow(new LeaderboardTable("2025-01-06"), a.Id)!.Points);
    }

    [SkippableFact]
    public async Task A_duels_turns_come_back_in_order_and_a_stored_turn_is_kept()
    {
        using var s = OpenStore();
        // Turn 2 is saved before turn 1, so the result must be sorted by turn number. No game with
        // id "gt" is stored, which means that turns have to be accepted without one.
        await s.SaveGameTurnAsync("gt", 2, "{\"n\":2}", Now);
        await s.SaveGameTurnAsync("gt", 1, "{\"n\":1}", Now);
        // The first version of a turn wins: this repeated save must be ignored without an error,
        // the opposite of how daily progress behaves.
        await s.SaveGameTurnAsync("gt", 2, "{\"n\":\"again\"}", Now);
        await s.SaveGameTurnAsync("other", 1, "{}", Now);
        Assert.Equal([(1, "{\"n\":1}"), (2, "{\"n\":2}")], s.LoadGameTurns("gt"));
        Assert.Empty(s.LoadGameTurns("none"));
    }

    [SkippableFact]
    public async Task Operator_counts_are_per_utc_day_from_the_given_time()
    {
        using var s = OpenStore();
        // The local date is 1 March but the UTC date is 2 March, so grouping by the date as
        // written would count these events on the wrong day.
        var late = new DateTimeOffset(2025, 3, 1, 23, 30, 0, TimeSpan.FromHours(-2)); // 2025-03-02 01:30 UTC
        StatRecord[] stats =
        [
            new("Session_Start", 0, null, late, "1.0", false),
            new("Menu_Open", 0, null, late, "1.0", false),
            new("Menu_Open", 0, null, new DateTimeOffset(2025, 3, 1, 8, 0, 0, TimeSpan.Zero), "1.0", false),
            new("crash", 2, null, late, "1.0", true),
            new("Menu_Open", 0, null, new DateTimeOffset(2025, 2, 1, 8, 0, 0, TimeSpan.Zero), "1.0", false),
        ];
        // This registers the one analytics user expected below. It is counted although its time, 1
        // January, lies before the start of the requested range.
        await s.AnalyticsUserForAsync("dev", "ost", Now);
        await s.InsertStatsAsync("ost", stats, Now);
        var a = await NewUser(s, "A");
        var day = new DateTimeOffset(2025, 3, 2, 10, 0, 0, TimeSpan.Zero);
        await s.SaveGameAsync(new GameRecord { Id = "ga", PlayerA = a.Id, PlayerB = a.Id, CreatedAt = day, UpdatedAt = day.AddDays(1), Status = GameData.StatusCompleted });
        // An invite is not yet a started game, so only "ga" counts for 2 March although both were
        // created that day.
        await s.SaveGameAsync(new GameRecord { Id = "gi", PlayerA = a.Id, PlayerB = a.Id, CreatedAt = day, UpdatedAt = day, Status = GameData.StatusInvite });

        var data = s.LoadOperatorStats(new DateTimeOffset(2025, 3, 1, 0, 0, 0, TimeSpan.Zero), 1);
        // From 1 March on there is one event on the 1st and three on the 2nd, but the crash record
        // is left out, which gives 1 and 2. The February event is before the range.
        Assert.Equal(new Dictionary<string, long> { ["2025-03-01"] = 1, ["2025-03-02"] = 2 }, data.EventsPerDay);
        Assert.Equal(new Dictionary<string, long> { ["2025-03-02"] = 1 }, data.SessionsPerDay);
        Assert.Equal(new Dictionary<string, long> { ["2025-03-02"] = 1 }, data.GamesStartedPerDay);
        // A finished game is counted on the day of its last update, here one day after it was
        // created.
        Assert.Equal(new Dictionary<string, long> { ["2025-03-03"] = 1 }, data.GamesFinishedPerDay);
        // Menu_Open occurs twice in the range and Session_Start once. With 1 as the last argument,
        // only the most frequent name comes back.
        Assert.Equal([new KeyValuePair<string, long>("Menu_Open", 2)], data.EventsPerName);
        Assert.Equal(1, data.AnalyticsUsers);
    }

    [SkippableFact]
    public async Task A_push_registration_is_replaced_by_its_id_and_the_daily_mark_covers_all_devices_of_the_user()
    {
        using var s = OpenStore();
        // The user ids 7 and 8 are plain numbers with no stored user behind them, so a store must
        // accept registrations without checking the user.
        await s.SavePushDeviceAsync("dev1", 7, "hash1", "denied", new Dictionary<string, string> { ["GROUP"] = "C" }, Now);
        await s.SavePushDeviceAsync("dev2", 7, "hash2", "authorized", new Dictionary<string, string>(), Now);
        await s.SavePushDeviceAsync("dev3", 8, "hash3", "authorized", new Dictionary<string, string>(), Now);
        // Another player signing in on the same device takes the registration over.
        await s.SavePushDeviceAsync("dev1", 8, "hash4", "authorized", new Dictionary<string, string> { ["GROUP"] = "A", ["x'y"] = "--" }, Now.AddMinutes(1));

        Assert.Equal((8L, "hash4"), s.FindPushDevice("dev1"));
        Assert.Null(s.FindPushDevice("dev9"));
        // The takeover moved dev1 away from user 7, who keeps only dev2. User 8 now has dev1 and
        // dev3, listed by device id and not by the time of registration.
        Assert.Equal(["dev2"], s.LoadPushDevices(7).Select(d => d.PushUserId));
        var taken = s.LoadPushDevices(8);
        Assert.Equal(["dev1", "dev3"], taken.Select(d => d.PushUserId));
        Assert.Equal("--", taken[0].Tags["x'y"]);
        // Sorted by user id and then by device id. dev1 appears under user 8, whose registration
        // also replaced the earlier "denied" with "authorized".
        Assert.Equal([(7L, "dev2"), (8L, "dev1"), (8L, "dev3")], s.LoadAuthorizedPushDevices().Select(d => (d.UserId, d.PushUserId)));

        // The result is true when the mark changes. Only the latest day is remembered, so
        // returning to 01/01 after 02/01 counts as a change again.
        Assert.True(await s.MarkDailyReminderSentAsync(8, "01/01/2025"));
        Assert.False(await s.MarkDailyReminderSentAsync(8, "01/01/2025"));
        Assert.True(await s.MarkDailyReminderSentAsync(8, "02/01/2025"));
        Assert.True(await s.MarkDailyReminderSentAsync(8, "01/01/2025"));
        // One call marks both devices of user 8, while the device of user 7 stays unmarked.
        Assert.All(s.LoadPushDevices(8), d => Assert.Equal("01/01/2025", d.LastDailyDay));
        Assert.Null(Assert.Single(s.LoadPushDevices(7)).LastDailyDay);
    }

    [SkippableFact]
    public async Task Notifications_wait_until_their_owner_acknowledges_them_and_the_newest_are_handed_out_oldest_first()
    {
        using var s = OpenStore();
        var made = new List<PushNotificationRecord>();
        for (var i = 0; i < 4; i++)
        {
            made.Add(await s.InsertNotificationAsync(7, "your_turn", "Your turn", "n" + i, new Dictionary<string, string> { ["game_id"] = "g" + i }, Now.AddMinutes(i)));
        }

        await s.InsertNotificationAsync(8, "invitation", "New challenge", "other", new Dictionary<string, string>(), Now);
        // Ids must rise in the order of insertion.
        Assert.Equal(made.Select(n => n.Id).Order(), made.Select(n => n.Id));

        // Four notifications are waiting and three are wanted, so the oldest, n0, is cut and the
        // rest are returned oldest first. Taking the first three in ascending order would wrongly
        // give n0 to n2.
        var pending = s.LoadPendingNotifications(7, Now, 3);
        Assert.Equal(["n1", "n2", "n3"], pending.Select(n => n.Body));
        // What is handed out later reads exactly as what was pushed when it was made.
        Assert.Equal(made[3].CreatedAt, pending[2].CreatedAt);
        Assert.Equal("g3", pending[2].Data!["game_id"]);
        // The time is an inclusive lower bound on creation: n2 was made at exactly minute 2 and is
        // still returned.
        Assert.Equal(["n2", "n3"], s.LoadPendingNotifications(7, Now.AddMinutes(2), 50).Select(n => n.Body));

        // Another user's acknowledgement changes nothing; an id acknowledged twice counts once.
        Assert.Equal(0, await s.AckNotificationsAsync(8, [made[0].Id, made[1].Id], Now));
        // The count covers notifications that changed state, so three ids with one repeated give
        // 2, and acknowledging n0 once more below gives 0.
        Assert.Equal(2, await s.AckNotificationsAsync(7, [made[0].Id, made[1].Id, made[1].Id], Now));
        Assert.Equal(0, await s.AckNotificationsAsync(7, [made[0].Id], Now));
        Assert.Equal(["n2", "n3"], s.LoadPendingNotifications(7, Now, 50).Select(n => n.Body));
        Assert.Equal(["other"], s.LoadPendingNotifications(8, Now, 50).Select(n => n.Body));
    }

    [SkippableFact]
    public async Task Reviews_come_back_by_user_in_the_order_given()
    {
        using var s = OpenStore();
        var first = await s.InsertReviewAsync(7, 5, "Lovely 'game'", "1.0.0", Now);
        // An empty comment must come back as an empty string and not as null.
        var second = await s.InsertReviewAsync(7, 2, "", "1.0.1", Now.AddDays(1));
        await s.InsertReviewAsync(8, 3, "x", "1.0.0", Now);
        Assert.True(second > first);
        var reviews = s.LoadReviews(7);
        Assert.Equal([(first, 5, "Lovely 'game'", "1.0.0"), (second, 2, "", "1.0.1")], reviews.Select(r => (r.Id, r.Stars, r.Comment, r.AppVersion)));
        Assert.Equal(Now.AddDays(1), reviews[1].CreatedAt);
        Assert.Empty(s.LoadReviews(9));
    }

    [SkippableFact]
    public async Task An_open_game_is_found_by_its_two_players_in_either_order_and_a_finished_one_is_not()
    {
        using var s = OpenStore();
        var a = await NewUser(s, "A");
        var b = await NewUser(s, "B");
        var c = await NewUser(s, "C");
        // Saving with an id used before replaces that game, so the test can move "ginvite" from
        // invite to active to resigned by calling this helper again.
        GameRecord Game(string id, UserRecord x, UserRecord y, string status) =>
            new() { Id = id, PlayerA = x.Id, PlayerB = y.Id, Status = status, CreatedAt = Now, UpdatedAt = Now };
        await s.SaveGameAsync(Game("gdone", a, b, GameData.StatusCompleted));
        // A completed game between the two players must not count as open, or it would hide the
        // invite saved next.
        Assert.Null(s.FindOpenGameBetween(a.Id, b.Id));
        await s.SaveGameAsync(Game("ginvite", a, b, GameData.StatusInvite));
        await s.SaveGameAsync(Game("gother", a, c, GameData.StatusActive));
        Assert.Equal("ginvite", s.FindOpenGameBetween(a.Id, b.Id));
        Assert.Equal("ginvite", s.FindOpenGameBetween(b.Id, a.Id));
        Assert.Equal("gother", s.FindOpenGameBetween(c.Id, a.Id));
        // Both players have an open game with a, but none with each other, so matching only one
        // side of the pair would fail here.
        Assert.Null(s.FindOpenGameBetween(b.Id, c.Id));
        await s.SaveGameAsync(Game("ginvite", a, b, GameData.StatusActive));
        Assert.Equal("ginvite", s.FindOpenGameBetween(b.Id, a.Id));
        await s.SaveGameAsync(Game("ginvite", a, b, GameData.StatusResigned));
        // The lookup has to follow the latest saved status: the same game was found while it was
        // an invite and while it was active, and is gone once resigned.
        Assert.Null(s.FindOpenGameBetween(a.Id, b.Id));
    }
}

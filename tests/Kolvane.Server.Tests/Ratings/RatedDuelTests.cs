/*
 * Plays whole duels through connected clients and checks what follows from them: ratings,
 * leaderboards and replays. SeatAsync adds a player, StartAsync gets a game going between two of
 * them, and PlayOutAsync or ResignAsync ends it; RatingAsync and LeaderboardAsync then ask for the
 * results. The helpers read the messages that both clients get at each stage, so a later wait for
 * the same kind of message is not answered by an earlier game. Time moves only through the
 * harness's clock, which the time-out and idle-week tests advance.
 */
using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Ratings;

/// <summary>Ratings, leaderboards and replays of duels played through the game channel.</summary>
public sealed class RatedDuelTests
{
    /// <summary>
    /// Keeps a player together with the connection it plays on; after a restart the same player
    /// needs a new seat with a new client.
    /// </summary>
    private sealed record Seat(Player Player, CableClient Client)
    {
        public long Id => Player.Id;
    }

    private static async Task<Seat> SeatAsync(ServerHarness h)
    {
        var (p, c) = await h.NewPlayerAsync();
        return new Seat(p, c);
    }

    /// <summary><paramref name="inviter"/> invites and <paramref name="invited"/> accepts; the inviter moves first.</summary>
    private static async Task<string> StartAsync(Seat inviter, Seat invited)
    {
        await inviter.Client.SendAsync("invite", ("opponent_id", invited.Id.ToString()), ("is_invite", true));
        // The game id is taken from the inviter's message. The invited client's copy is read as
        // well, so that it does not stay behind for a second game between the same two.
        var game = (string)(await inviter.Client.ExpectMessageAsync("invite_sent"))["game"]!["game_id"]!;
        await invited.Client.ExpectMessageAsync("invite_sent");
        await invited.Client.SendAsync("rematch_accept", ("game_id", game));
        // Both sides must have seen the game become active before anyone moves or resigns.
        await inviter.Client.ExpectMessageAsync("game_active");
        await invited.Client.ExpectMessageAsync("game_active");
        return game;
    }

    /// <summary>
    /// Plays the game to a full board: <paramref name="winner"/> places correct numbers (one wrong on its first turn),
    /// the other ends every turn empty. Returns both players' game_completed payloads (first's, second's).
    /// </summary>
    private static async Task<(JsonNode First, JsonNode Second)> PlayOutAsync(string gameId, Seat first, Seat second, Seat winner)
    {
        // The first seat has to be the inviter, who moves first; a turn started by the other would
        // not be theirs.
        var mover = first;
        byte[]? solution = null;
        // The limit turns a game that makes no progress into an error instead of an endless loop.
        for (var turn = 0; turn < 400; turn++)
        {
            var other = mover == first ? second : first;
            await mover.Client.SendAsync("move_start", ("game_id", gameId));
            var started = (await mover.Client.ExpectMessageAsync("move_started"))["game"]!;
            // Solved once, from the first board, and used for the whole game, as the numbers
            // placed later only fill in the same solution.
            solution ??= Play.Solve(started);
            // Turns 0 and 1 are the first turns of the two players, so the wrong number falls on
            // the winner's first turn whichever seat wins.
            var actions = mover == winner ? Play.Placements(started, solution, mover.Id, turn < 2 ? [0] : []) : new JsonArray();
            // Counts the cells still empty before the step; when the correct placements equal that
            // number, the step fills the board and both clients get game_completed where other
            // turns give step. A wrong number does not count, and an empty turn can never be the
            // last.
            var empty = Play.BoardOf(started).Count(x => x == 0);
            var correct = actions.Count(a => solution[(int)a!["index"]!] == (int)a["value"]!);
            await mover.Client.SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = gameId, ["actions"] = actions });
            if (correct == empty && correct > 0)
            {
                return (await first.Client.ExpectMessageAsync("game_completed"), await second.Client.ExpectMessageAsync("game_completed"));
            }

            // Both clients read the step before the sides change, so the next mover does not start
            // a turn ahead of the server.
            await mover.Client.ExpectMessageAsync("step");
            await other.Client.ExpectMessageAsync("step");
            mover = other;
        }
        throw new InvalidOperationException("the game did not finish");
    }

    /// <summary>
    /// Without a game id the answer holds the rating and its history; with one it also tells, as
    /// game_change, what that game did to the player's rating.
    /// </summary>
    private static async Task<JsonNode> RatingAsync(Seat s, string? gameId = null)
    {
        if (gameId is null)
        {
            await s.Client.SendAsync("rating");
        }
        else
        {
            await s.Client.SendAsync("rating", ("game_id", gameId));
        }

        return await s.Client.ExpectMessageAsync("rating");
    }

    private static async Task<JsonNode> LeaderboardAsync(Seat s, string board, string scope, int offset = 0, int count = 20)
    {
        await s.Client.SendAsync("leaderboard", ("board", board), ("scope", scope), ("offset", offset), ("count", count));
        return await s.Client.ExpectMessageAsync("leaderboard");
    }

    /// <summary>
    /// Either player may resign at any time in these tests, whoever is to move. The opponent's
    /// message is read too, so it cannot be taken for the end of a later game.
    /// </summary>
    private static async Task ResignAsync(Seat s, string gameId, Seat other)
    {
        await s.Client.SendAsync("resign", ("game_id", gameId));
        await s.Client.ExpectMessageAsync("game_completed");
        await other.Client.ExpectMessageAsync("game_completed");
    }

    [Fact]
    public async Task A_scripted_series_of_duels_with_a_resign_and_a_time_out_gives_the_expected_ratings_and_table()
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await SeatAsync(h);
        var b = await SeatAsync(h);
        var c = await SeatAsync(h);

        // 1: A beats B on a full board.
        var g1 = await StartAsync(a, b);
        var (aDone, bDone) = await PlayOutAsync(g1, a, b, winner: a);
        Assert.True((bool)aDone["game"]!["win"]!);
        var aChange = await a.Client.ExpectMessageAsync("rating_changed");
        var bChange = await b.Client.ExpectMessageAsync("rating_changed");
        // Two new players stand at 1500 with a deviation of 350, so this is the plain case of
        // Glicko-2: 1662.31 and 1337.69, sent as 1662 and 1338 with changes of 162 and −162.
        Assert.Equal((g1, 1500, 1662, 162), ((string)aChange["game_id"]!, (int)aChange["previous"]!, (int)aChange["rating"]!, (int)aChange["change"]!));
        Assert.Equal((g1, 1500, 1338, -162), ((string)bChange["game_id"]!, (int)bChange["previous"]!, (int)bChange["rating"]!, (int)bChange["change"]!));

        // 2: C resigns against A: a loss for C.
        var g2 = await StartAsync(a, c);
        await ResignAsync(c, g2, a);

        // 3: B (to move) never starts a turn and times out against C: a loss for B.
        var g3 = await StartAsync(b, c);
        // B invited, so B is the one to move, and one second past the start limit is enough to
        // lose the game.
        h.Advance(h.Options.StartTurnTimeoutSeconds + 1);
        var timedOut = await b.Client.ExpectMessageAsync("game_completed");
        await c.Client.ExpectMessageAsync("game_completed");
        Assert.Equal("expired", (string)timedOut["game"]!["status"]!);

        // 4: A resigns against B.
        var g4 = await StartAsync(a, b);
        await ResignAsync(a, g4, b);

        // Expected standings from an independent Glicko-2 computation of the same four games.
        var expected = new[] { (a, 1503, 244, 3), (b, 1449, 237, 3), (c, 1499, 246, 2) };
        // The last figure is the number of games: A played 1, 2 and 4, B played 1, 3 and 4, and C
        // only 2 and 3. Rating and deviation are compared as the whole numbers the server sends.
        foreach (var (seat, rating, deviation, games) in expected)
        {
            var r = (await RatingAsync(seat))["rating"]!;
            Assert.Equal((rating, deviation, games, true), ((int)r["rating"]!, (int)r["deviation"]!, (int)r["games"]!, (bool)r["rated"]!));
        }

        var cResigned = (await RatingAsync(c, g2))["game_change"]!;
        // A resignation counts as a full loss, score 0, and so does the time-out checked below.
        Assert.Equal(0.0, (double)cResigned["score"]!);
        Assert.True((int)cResigned["change"]! < 0);
        var bTimedOut = (await RatingAsync(b, g3))["game_change"]!;
        Assert.Equal(0.0, (double)bTimedOut["score"]!);
        Assert.True((int)bTimedOut["change"]! < 0);

        var history = (await RatingAsync(a))["history"]!.AsArray();
        // The history runs from the oldest game to the newest and leaves out game 3, in which A
        // did not play. Its last entry must agree with A's current rating.
        Assert.Equal([g1, g2, g4], history.Select(e => (string)e!["game_id"]!));
        Assert.Equal(1503, (int)history[^1]!["rating"]!);

        var table = await LeaderboardAsync(b, "all_time", "everyone");
        // Sorted by points, C comes second although it has played fewer games than B.
        Assert.Equal([(1, a.Id, 1503), (2, c.Id, 1499), (3, b.Id, 1449)],
            table["entries"]!.AsArray().Select(e => ((int)e!["rank"]!, (long)e["user_id"]!, (int)e["points"]!)).ToArray());
        Assert.Equal(3, (int)table["total"]!);
        Assert.Equal((3, true), ((int)table["own"]!["rank"]!, (bool)table["own"]!["self"]!));

        // A page after the first row still names the asker's own row.
        var second = await LeaderboardAsync(b, "all_time", "everyone", offset: 1, count: 1);
        // Offset 1 with a count of 1 is just the second row, C's. B, who asks, is third and not on
        // that page.
        Assert.Equal([c.Id], second["entries"]!.AsArray().Select(e => (long)e!["user_id"]!));
        Assert.Equal(b.Id, (long)second["own"]!["user_id"]!);
    }

    // From an independent Glicko-2 computation: B resigns twice against A, with idle days between the games; 26
    // idle weeks widen both deviations before the second game, so it moves the ratings further.
    [Theory]
    [InlineData(0, 1720, 260, 1280)]
    [InlineData(6, 1720, 260, 1280)]
    [InlineData(182, 1722, 264, 1278)]
    public async Task Idle_weeks_between_rated_games_make_the_next_game_count_more(int idleDays, int aRating, int aDeviation, int bRating)
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await SeatAsync(h);
        var b = await SeatAsync(h);
        await ResignAsync(b, await StartAsync(a, b), a);
        // The extra 60 seconds keep the second game later than the first even with no idle days. 6
        // days are still short of a week and give the same figures as 0; 182 days are 26 weeks and
        // raise A's final deviation from 260 to 264.
        h.Advance(idleDays * 86400.0 + 60);
        await ResignAsync(b, await StartAsync(a, b), a);

        var ra = (await RatingAsync(a))["rating"]!;
        var rb = (await RatingAsync(b))["rating"]!;
        // Both players begin alike and wait equally long, so their ratings stay the same distance
        // from 1500: 1720 and 1280, or 1722 and 1278.
        Assert.Equal((aRating, aDeviation, 2), ((int)ra["rating"]!, (int)ra["deviation"]!, (int)ra["games"]!));
        Assert.Equal(bRating, (int)rb["rating"]!);
    }

    [Fact]
    public async Task Games_with_a_bot_and_games_never_accepted_are_not_rated()
    {
        await using var h = await ServerHarness.StartAsync();
        var me = await SeatAsync(h);
        await me.Client.SendAsync("new_game");
        var ticket = (string)(await me.Client.ExpectMessageAsync("game_initiated"))["game_id"]!;
        await me.Client.SendAsync("bot_request", ("game_id", ticket));
        // The id from game_initiated is only used to ask for a bot; the id of the game to resign
        // is read again from game_active.
        var game = (string)(await me.Client.ExpectMessageAsync("game_active"))["game"]!["game_id"]!;
        // The bot game is really finished, so what keeps it unrated is the opponent and not a
        // missing result.
        await me.Client.SendAsync("resign", ("game_id", game));
        await me.Client.ExpectMessageAsync("game_completed");

        var other = await SeatAsync(h);
        await me.Client.SendAsync("invite", ("opponent_id", other.Id.ToString()), ("is_invite", true));
        var invite = (string)(await me.Client.ExpectMessageAsync("invite_sent"))["game"]!["game_id"]!;
        await other.Client.SendAsync("rematch_decline", ("game_id", invite));
        await me.Client.ExpectMessageAsync("rematch_declined");

        // That a message does not come can only be judged over some time; 200 ms is the price of
        // that on each run.
        await me.Client.ExpectNoMessageAsync("rating_changed", TimeSpan.FromMilliseconds(200));
        var r = (await RatingAsync(me, game))["rating"]!;
        // These are the values of a player without rated games: 1500 and 350 to start from, rated
        // false, and rank 0, which is no place in the table since ranks begin at 1.
        Assert.Equal((1500, 350, 0, false, 0), ((int)r["rating"]!, (int)r["deviation"]!, (int)r["games"]!, (bool)r["rated"]!, (int)r["rank"]!));
        Assert.Equal(0, (int)(await LeaderboardAsync(me, "week", "everyone"))["total"]!);
    }

    [Fact]
    public async Task The_replay_of_a_finished_duel_ends_on_its_final_board_and_scores_and_changes_nothing()
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await SeatAsync(h);
        var b = await SeatAsync(h);
        var gameId = await StartAsync(a, b);
        var (aDone, bDone) = await PlayOutAsync(gameId, a, b, winner: b);
        // Taken when the game is already over, so any difference at the end of the test can only
        // come from asking for the replays.
        var before = await new Duel(a.Player, a.Client, b.Player, b.Client, gameId).SnapshotAsync();

        // Both players ask, because a replay is told from the asker's side: your_score and
        // opponent_score change places between them.
        foreach (var (seat, done) in new[] { (a, aDone), (b, bDone) })
        {
            await seat.Client.SendAsync("replay", ("game_id", gameId));
            var replay = await seat.Client.ExpectMessageAsync("replay");
            var final = done["game"]!;
            // The test rebuilds the 9 × 9 board itself, with 0 for an empty cell and, in owners,
            // for a cell no player has filled. Givens come as pairs of index and value.
            var board = new int[81];
            var owners = new long[81];
            foreach (var cell in replay["givens"]!.AsArray())
            {
                board[(int)cell![0]!] = (int)cell[1]!;
            }

            // Before the first turn the rebuilt board must hold the givens and nothing else.
            Assert.Equal(Play.GivensOf(final).Select(x => (int)x), board);
            JsonNode? last = null;
            var turns = replay["turns"]!.AsArray();
            Assert.True(turns.Count > 2, "a played-out game has many turns");
            foreach (var turn in turns)
            {
                foreach (var m in turn!["valid_moves"]!.AsArray())
                {
                    // A valid move must land on an empty cell, so the replay neither fills a cell
                    // twice nor writes over a given.
                    Assert.Equal(0, board[(int)m!["index"]!]);
                    board[(int)m["index"]!] = (int)m["value"]!;
                    owners[(int)m["index"]!] = (long)m["player"]!;
                }
                last = turn;
            }
            // The third value of a grid cell is the id of the player who filled it; the comparison
            // shows that the replay credits each cell to the right one.
            var finalOwners = new long[81];
            foreach (var cell in final["grid"]!.AsArray())
            {
                finalOwners[(int)cell![0]!] = (long)cell[2]!;
            }

            Assert.Equal(Play.BoardOf(final).Select(x => (int)x), board);
            Assert.Equal(finalOwners, owners);
            // Compared as JSON text, because two JsonNode objects with the same content are not
            // equal to each other. The last turn carries the scores reached by then, so they must
            // match the final ones.
            Assert.Equal(final["your_score"]!.ToJsonString(), last!["your_score"]!.ToJsonString());
            Assert.Equal(final["opponent_score"]!.ToJsonString(), last["opponent_score"]!.ToJsonString());
            // PlayOutAsync has the winner place one wrong number, so some turn must list it as
            // invalid; the board above was rebuilt without it.
            Assert.Contains(turns, t => t!["invalid_moves"]!.AsArray().Count > 0);
            Assert.Equal(final["your_score"]!.ToJsonString(), replay["game"]!["your_score"]!.ToJsonString());
        }

        Assert.Equal(before, await new Duel(a.Player, a.Client, b.Player, b.Client, gameId).SnapshotAsync());
    }

    [Fact]
    public async Task Ratings_tables_and_replays_are_the_same_after_a_restart()
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await SeatAsync(h);
        var b = await SeatAsync(h);
        var gameId = await StartAsync(a, b);
        await PlayOutAsync(gameId, a, b, winner: a);
        await b.Client.SendAsync("replay", ("game_id", gameId));
        // The answers are kept as text before the restart, so the comparison covers every field
        // and its order, not just a chosen few.
        var replayBefore = (await b.Client.ExpectMessageAsync("replay")).ToJsonString();
        var ratingBefore = (await RatingAsync(b, gameId)).ToJsonString();
        var tableBefore = (await LeaderboardAsync(b, "week", "everyone"))["entries"]!.ToJsonString();

        await h.RestartAsync();
        await h.ConnectAsync(a.Player);
        // The clients from before the restart are of no use afterwards; B keeps its account and
        // gets a new connection.
        var b2 = new Seat(b.Player, await h.ConnectAsync(b.Player));
        await b2.Client.SendAsync("replay", ("game_id", gameId));
        Assert.Equal(replayBefore, (await b2.Client.ExpectMessageAsync("replay")).ToJsonString());
        Assert.Equal(ratingBefore, (await RatingAsync(b2, gameId)).ToJsonString());
        Assert.Equal(tableBefore, (await LeaderboardAsync(b2, "week", "everyone"))["entries"]!.ToJsonString());
    }

    [Fact]
    public async Task A_replay_is_refused_for_an_unfinished_game_and_for_someone_elses_game()
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await SeatAsync(h);
        var b = await SeatAsync(h);
        var c = await SeatAsync(h);
        var gameId = await StartAsync(a, b);

        await a.Client.SendAsync("replay", ("game_id", gameId));
        Assert.Equal("game_not_finished", await a.Client.ExpectRefusalAsync("replay"));
        // The game is finished before C asks, so C's refusal is due to whose game it is and not to
        // the game still running.
        await ResignAsync(a, gameId, b);
        await c.Client.SendAsync("replay", ("game_id", gameId));
        Assert.Equal("not_your_game", await c.Client.ExpectRefusalAsync("replay"));
        await c.Client.SendAsync("replay", ("game_id", "gnosuchgame"));
        Assert.Equal("unknown_game", await c.Client.ExpectRefusalAsync("replay"));
    }

    [Fact]
    public async Task A_finished_game_that_never_started_answers_that_it_has_no_replay()
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await SeatAsync(h);
        var b = await SeatAsync(h);
        await a.Client.SendAsync("invite", ("opponent_id", b.Id.ToString()), ("is_invite", true));
        var invite = (string)(await a.Client.ExpectMessageAsync("invite_sent"))["game"]!["game_id"]!;
        // A declined invitation ends the game before there is a first turn, which leaves nothing
        // to replay.
        await b.Client.SendAsync("rematch_decline", ("game_id", invite));
        await a.Client.ExpectMessageAsync("rematch_declined");

        await a.Client.SendAsync("replay", ("game_id", invite));
        // This is an ordinary replay answer and not a refusal: it names the reason in unavailable,
        // has no game, and gives its turns as an empty list, not as null.
        var answer = await a.Client.ExpectMessageAsync("replay");
        Assert.Equal((invite, "no_replay"), ((string)answer["game_id"]!, (string)answer["unavailable"]!));
        Assert.Null(answer["game"]);
        Assert.Empty(answer["turns"]!.AsArray());
    }

    /// <summary>
    /// Each row breaks a single field and keeps the rest valid, so the reason can only belong to
    /// that field. A count of 101 is refused, not cut down to a smaller page, and a user id must be
    /// all digits.
    /// </summary>
    [Theory]
    [InlineData("{\"action\":\"leaderboard\",\"board\":\"month\",\"scope\":\"everyone\",\"offset\":0,\"count\":10}", "unknown_board")]
    [InlineData("{\"action\":\"leaderboard\",\"board\":\"week\",\"scope\":\"club\",\"offset\":0,\"count\":10}", "unknown_scope")]
    [InlineData("{\"action\":\"leaderboard\",\"board\":\"week\",\"scope\":\"friends\",\"offset\":-1,\"count\":10}", "bad_offset")]
    [InlineData("{\"action\":\"leaderboard\",\"board\":\"week\",\"scope\":\"friends\",\"offset\":0,\"count\":101}", "bad_count")]
    [InlineData("{\"action\":\"rating\",\"user_id\":\"12a\"}", "bad_user_id")]
    public async Task Malformed_rating_commands_are_refused(string command, string reason)
    {
        await using var h = await ServerHarness.StartAsync();
        var me = await SeatAsync(h);
        await me.Client.SendAsync(JsonNode.Parse(command)!.AsObject());
        // No action is named in the wait, because the rows send two different commands.
        Assert.Equal(reason, await me.Client.ExpectRefusalAsync());
    }
}

/*
 * Plays whole duels through real client connections, one between two players and one against a
 * bot, and checks the server's scoring against an independent count. Each test solves the board
 * once at the start, then loops: move_start deals numbers, step places them, and the last_move
 * sent back goes into Recount. Recount keeps its own board and totals, so it must receive each
 * step exactly once and in order, including the one that completes the game. At the end its totals
 * decide which scores and winner the server should have reported.
 */
using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

public sealed class DuelTests
{
    /// <summary>Keeps the test's own board and recounts every number's points from the moves pushed.</summary>
    private sealed class Recount
    {
        public readonly byte[] Board;
        /// <summary>
        /// Keyed by player id; a player gets an entry with the first valid move, so one without an
        /// entry has scored nothing.
        /// </summary>
        public readonly Dictionary<long, (int Total, int Rows, int Columns, int Squares)> Scores = new();

        public Recount(JsonNode game) => Board = Play.BoardOf(game);

        /// <summary>
        /// Valid moves are replayed in list order because each number placed changes what the next
        /// one can complete. Invalid moves are only checked and change neither the board nor the
        /// scores.
        /// </summary>
        public void Apply(JsonNode lastMove)
        {
            foreach (var m in lastMove["valid_moves"]!.AsArray())
            {
                var cell = (int)m!["index"]!;
                var player = (long)m["player"]!;
                Assert.Equal(0, Board[cell]);
                // The points are worked out while the cell is still empty; the number goes on the
                // board only after the comparisons.
                var expected = Play.PointsFor(Board, cell, out var rows, out var columns, out var squares);
                Assert.Equal(expected, (int)m["total"]!);
                Assert.Equal(rows, (int)m["rows"]!);
                Assert.Equal(columns, (int)m["columns"]!);
                Assert.Equal(squares, (int)m["squares"]!);
                Board[cell] = (byte)(int)m["value"]!;
                // For a player's first valid move the lookup fails and leaves s at all zeros, so
                // the sums start from nothing.
                Scores.TryGetValue(player, out var s);
                Scores[player] = (s.Total + expected, s.Rows + rows, s.Columns + columns, s.Squares + squares);
            }
            foreach (var m in lastMove["invalid_moves"]!.AsArray())
            {
                Assert.Equal(0, (int)m!["total"]!);
                // The cell may be empty or hold another number, but a refused value must not be
                // standing there.
                Assert.NotEqual((int)m["value"]!, Board[(int)m["index"]!]);
            }
        }
    }

    private static void AssertScore(Recount r, long player, JsonNode score)
    {
        // A player without an entry is compared as all zeros.
        r.Scores.TryGetValue(player, out var s);
        Assert.Equal(s.Total, (int)score["total"]!);
        Assert.Equal(s.Rows, (int)score["rows"]!);
        Assert.Equal(s.Columns, (int)score["columns"]!);
        Assert.Equal(s.Squares, (int)score["squares"]!);
    }

    [Fact]
    public async Task Two_players_duel_from_matchmaking_to_completion_and_the_scores_recount()
    {
        await using var h = await ServerHarness.StartAsync();
        var (a, aClient) = await h.NewPlayerAsync();
        var (b, bClient) = await h.NewPlayerAsync();

        await aClient.SendAsync("new_game");
        var ticketA = (string)(await aClient.ExpectMessageAsync("game_initiated"))["game_id"]!;
        await bClient.SendAsync("new_game");
        var ticketB = (string)(await bClient.ExpectMessageAsync("game_initiated"))["game_id"]!;
        // Each player first gets a separate ticket id; the id of the shared game is known only
        // from game_active.
        Assert.NotEqual(ticketA, ticketB);
        var aGame = (await aClient.ExpectMessageAsync("game_active"))["game"]!;
        var bGame = (await bClient.ExpectMessageAsync("game_active"))["game"]!;

        var gameId = (string)aGame["game_id"]!;
        Assert.False(long.TryParse(gameId, out _), "game ids are not numbers");
        Assert.Equal(gameId, (string)bGame["game_id"]!);
        Assert.NotEqual((bool)aGame["turn"]!, (bool)bGame["turn"]!);
        Assert.Equal("active", (string)aGame["status"]!);
        Assert.Equal(b.Id, (long)aGame["opponent_id"]!);
        // Each side gets the game from its own viewpoint: b is the opponent in a's copy and the
        // player in its own.
        Assert.Equal(b.Id, (long)bGame["player_id"]!);
        Assert.Equal(60f, (float)aGame["settings"]!["turn_length"]!);
        Assert.False((bool)aGame["timer_active"]!);
        Assert.Empty(aGame["numbers"]!.AsArray());

        var solution = Play.Solve(aGame);
        var recount = new Recount(aGame);
        var players = new Dictionary<long, CableClient> { [a.Id] = aClient, [b.Id] = bClient };
        var mover = (bool)aGame["turn"]! ? a.Id : b.Id;
        var lastUpdated = (string)aGame["updated_at"]!;
        JsonNode? aDone = null, bDone = null;

        // The limit of 200 turns makes a game that never completes fail at the NotNull check below
        // instead of running forever.
        for (var turn = 0; turn < 200 && aDone is null; turn++)
        {
            var me = players[mover];
            var other = players[mover == a.Id ? b.Id : a.Id];
            await me.SendAsync("move_start", ("game_id", gameId));
            var started = (await me.ExpectMessageAsync("move_started"))["game"]!;
            var numbers = Play.Numbers(started);
            Assert.InRange(numbers.Count, 1, 3);
            // Three numbers are dealt until fewer cells are empty: with two cells left, two are
            // dealt.
            Assert.True(Math.Min(3, Play.BoardOf(started).Count(x => x == 0)) == numbers.Count, started.ToJsonString());
            Assert.True((bool)started["timer_active"]!);
            Assert.Equal(60, (long)started["timer"]!);

            // Player A puts one number on a wrong cell every third turn; turn 4 is played empty.
            var wrong = mover == a.Id && turn % 3 == 0 ? new[] { 0 } : [];
            // The 0 picks the first dealt number. Turns alternate, so if A starts, A moves on
            // turns 0, 2, 4, 6 and misplaces on 0 and 6.
            var actions = turn == 4 ? new JsonArray() : Play.Placements(started, solution, mover, wrong);
            await me.SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = gameId, ["actions"] = actions });

            // The game ends when the correct placements fill all empty cells. With three empty and
            // three dealt, one misplaced number leaves two correct, so play goes on and step is
            // expected instead of game_completed.
            var finished = Play.BoardOf(started).Count(x => x == 0) == actions.Count(x => solution[(int)x!["index"]!] == (int)x["value"]!)
                && actions.Count > 0;
            if (finished)
            {
                aDone = await aClient.ExpectMessageAsync("game_completed");
                bDone = await bClient.ExpectMessageAsync("game_completed");
                // The completing step arrives only inside game_completed, so it has to be counted
                // here before leaving the loop.
                recount.Apply(aDone["game"]!["last_move"]!);
                break;
            }
            var mine = (await me.ExpectMessageAsync("step"))["game"]!;
            var theirs = (await other.ExpectMessageAsync("step"))["game"]!;
            Assert.False((bool)mine["turn"]!);
            Assert.True((bool)theirs["turn"]!);
            Assert.Equal(mine["last_move"]!.ToJsonString(), theirs["last_move"]!.ToJsonString());
            // No submitted number may vanish: each is reported as valid or invalid, and the empty
            // turn gives 0 on both sides.
            Assert.Equal(actions.Count, mine["last_move"]!["valid_moves"]!.AsArray().Count + mine["last_move"]!["invalid_moves"]!.AsArray().Count);
            // The timestamp must change on each step, even the one that places nothing.
            Assert.NotEqual(lastUpdated, (string)mine["updated_at"]!);
            lastUpdated = (string)mine["updated_at"]!;
            recount.Apply(mine["last_move"]!);
            // Equal boards also show that misplaced numbers left no trace on the server's board.
            Assert.Equal(Play.BoardOf(mine), recount.Board);
            mover = mover == a.Id ? b.Id : a.Id;
        }

        Assert.NotNull(aDone);
        var aFinal = aDone["game"]!;
        var bFinal = bDone!["game"]!;
        Assert.Equal("completed", (string)aFinal["status"]!);
        Assert.DoesNotContain(recount.Board, x => x == 0);
        AssertScore(recount, a.Id, aFinal["your_score"]!);
        AssertScore(recount, b.Id, aFinal["opponent_score"]!);
        AssertScore(recount, b.Id, bFinal["your_score"]!);
        var aTotal = recount.Scores[a.Id].Total;
        var bTotal = recount.Scores[b.Id].Total;
        // Both comparisons are strict, so in a draw neither player has won.
        Assert.Equal(aTotal > bTotal, (bool)aFinal["win"]!);
        Assert.Equal(bTotal > aTotal, (bool)bFinal["win"]!);
        Assert.False((bool)aFinal["turn"]! || (bool)bFinal["turn"]!);

        var aProfile = aDone["user_profile"]!;
        Assert.Equal(a.Id, (long)aProfile["id"]!);
        // The player is new and this is the only game played, so experience and top score both
        // equal its total.
        Assert.Equal(aTotal, (long)aProfile["xp"]!);
        Assert.Equal(1, (long)aProfile["games_played"]!);
        Assert.Equal(aTotal > bTotal ? 1 : 0, (long)aProfile["games_won"]!);
        Assert.Equal(aTotal, (long)aProfile["top_score"]!);
        Assert.Equal(b.Id, (long)bDone["user_profile"]!["id"]!);
        Assert.Equal(bTotal, (long)bDone["user_profile"]!["xp"]!);
        // One result per player, no step after it.
        await aClient.ExpectNoMessageAsync("game_completed", TimeSpan.FromMilliseconds(200));
    }

    [Fact]
    public async Task A_duel_against_a_bot_is_played_to_the_end()
    {
        await using var h = await ServerHarness.StartAsync();
        var (me, client) = await h.NewPlayerAsync();
        await client.SendAsync("new_game");
        var ticket = (string)(await client.ExpectMessageAsync("game_initiated"))["game_id"]!;
        // The waiting ticket is turned into a bot game, so no second player is needed.
        await client.SendAsync("bot_request", ("game_id", ticket));
        var game = (await client.ExpectMessageAsync("game_active"))["game"]!;
        var gameId = (string)game["game_id"]!;
        Assert.True((bool)game["turn"]!, "the human starts against a bot");
        var bot = game["opponent"]!;
        Assert.True((bool)bot["bot"]!);
        Assert.True((bool)bot["online"]!);
        var botLevel = (long)bot["level"]!;
        Assert.InRange(botLevel, 1, 3);
        Assert.Matches("^#[0-9A-F]{8}$", (string)bot["custom_avatar"]!["background_color"]!);
        // A bot's picture is one its level has unlocked: the first five at level 1, position i (from 0) at 2i − 7.
        var unlocked = h.Options.AvatarImageIds.Where((_, i) => (i < 5 ? 1 : 2 * i - 7) <= botLevel);
        // Position 5 needs level 3 and position 6 needs level 5, so a bot of level 1 or 2 has five
        // pictures to choose from and one of level 3 has six.
        Assert.Contains((string)bot["custom_avatar"]!["image_id"]!, unlocked);

        var solution = Play.Solve(game);
        var recount = new Recount(game);
        var botId = (long)game["opponent_id"]!;
        var botNumbersPlaced = 0;
        JsonNode? done = null;
        for (var round = 0; round < 100 && done is null; round++)
        {
            await client.SendAsync("move_start", ("game_id", gameId));
            var started = (await client.ExpectMessageAsync("move_started"))["game"]!;
            var actions = Play.Placements(started, solution, me.Id);
            await client.SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = gameId, ["actions"] = actions });
            var empty = Play.BoardOf(started).Count(x => x == 0);
            // The human misplaces nothing here, so the board is full once the numbers placed equal
            // the empty cells.
            if (empty == actions.Count)
            {
                done = await client.ExpectMessageAsync("game_completed");
                recount.Apply(done["game"]!["last_move"]!);
                break;
            }
            var mine = (await client.ExpectMessageAsync("step"))["game"]!;
            recount.Apply(mine["last_move"]!);
            Assert.False((bool)mine["turn"]!);

            // The bot thinks 3–10 s of server time before its turn.
            h.Advance(2.5);
            // Only 2.5 s of server time have passed, less than the shortest wait, so no step may
            // arrive yet.
            await client.ExpectNoMessageAsync("step", TimeSpan.FromMilliseconds(100));
            // This brings the total to 10.5 s, past the longest wait, so the bot's turn is due
            // whatever delay it drew.
            h.Advance(8);
            // Either kind is accepted because the bot's numbers may be the ones that fill the
            // board.
            var next = await client.ExpectAsync(f => f["message"] is JsonObject m && ((string?)m["message"] is "step" or "game_completed"), "the bot's turn");
            var kind = (string)next["message"]!["message"]!;
            // The payload sits under a key named after the message kind, so one lookup serves
            // both.
            var botGame = next["message"]![kind]!;
            if (kind == "game_completed")
            {
                done = botGame;
                recount.Apply(done["game"]!["last_move"]!);
                break;
            }
            var last = botGame["game"]!["last_move"]!;
            // After the bot's turn last_move must hold the bot's numbers alone; leftovers from the
            // human's step would be counted twice.
            Assert.All(last["valid_moves"]!.AsArray().Concat(last["invalid_moves"]!.AsArray()), m => Assert.Equal(botId, (long)m!["player"]!));
            botNumbersPlaced += last["valid_moves"]!.AsArray().Count;
            recount.Apply(last);
            Assert.True((bool)botGame["game"]!["turn"]!);
        }

        Assert.NotNull(done);
        // Without this, a bot that only passed or misplaced could go unnoticed; it also ensures
        // that the bot has an entry in Scores for the lookup below.
        Assert.True(botNumbersPlaced > 0, "the bot placed correct numbers");
        var final = done["game"]!;
        Assert.Equal("completed", (string)final["status"]!);
        AssertScore(recount, me.Id, final["your_score"]!);
        AssertScore(recount, botId, final["opponent_score"]!);
        Assert.Equal(recount.Scores[me.Id].Total > recount.Scores[botId].Total, (bool)final["win"]!);
    }
}

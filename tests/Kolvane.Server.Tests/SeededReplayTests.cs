using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

/// <summary>
/// Two servers whose game logic draws from the same seed play the same scripted bot duel: the puzzle, every deal,
/// every bot move and the result are the same; another seed gives another game.
/// </summary>
public sealed class SeededReplayTests
{
    [Fact]
    public async Task The_same_seed_replays_the_same_duel_and_another_seed_does_not()
    {
        var first = await PlayScriptedDuelAsync(seed: 1234);
        var again = await PlayScriptedDuelAsync(seed: 1234);
        var other = await PlayScriptedDuelAsync(seed: 98765);

        Assert.True(first.Count > 10, "the transcript holds the whole game");
        Assert.StartsWith("completed", first[^1]);
        Assert.Equal(first, again);
        Assert.NotEqual(first[0], other[0]);       // another puzzle
        Assert.NotEqual(first, other);
    }

    [Fact]
    public async Task The_same_seed_replays_the_daily_challenge_deals()
    {
        var first = await PlayDailyRoundsAsync(seed: 55);
        var again = await PlayDailyRoundsAsync(seed: 55);
        var other = await PlayDailyRoundsAsync(seed: 56);
        Assert.Equal(6, first.Count);
        Assert.Equal(first, again);
        Assert.Equal(first[0], other[0]);        // the day's puzzle is the day's, whatever the seed
        Assert.NotEqual(first, other);
    }

    // The day's givens, then the numbers dealt at the start and after each of four rounds placed right.
    private static async Task<List<string>> PlayDailyRoundsAsync(int seed)
    {
        await using var h = await ServerHarness.StartSeededAsync(seed);
        var (me, c) = await h.NewPlayerAsync();
        await c.SendAsync("dc_show", ("date", "01/03/2025"));
        var progress = (await c.ExpectMessageAsync("dc_show"))["progress"]!;
        var givens = Play.GivensOf(progress);
        var solution = new byte[81];
        Assert.True(Kolvane.Server.Game.Rules.SudokuSolver.TrySolve(givens, solution));
        var transcript = new List<string> { "givens " + string.Concat(givens), "dealt " + string.Join(",", Play.Numbers(progress)) };
        for (int round = 0; round < 4; round++)
        {
            await c.SendAsync("dc_make_moves", ("date", (string)progress["date"]!), ("actions", Play.Placements(progress, solution, me.Id)));
            progress = (await c.ExpectMessageAsync("dc_make_moves"))["progress"]!;
            transcript.Add("dealt " + string.Join(",", Play.Numbers(progress)));
        }
        return transcript;
    }

    /// <summary>
    /// Plays a whole duel against a bot: the human places its dealt numbers on the first free cells where they are
    /// right, except the first number of every third turn, which goes where it is wrong. Returns what the server
    /// decided, line by line: the givens, the bot picked, each deal, each turn's moves, the final scores.
    /// </summary>
    private static async Task<List<string>> PlayScriptedDuelAsync(int seed)
    {
        await using var h = await ServerHarness.StartSeededAsync(seed);
        var me = await h.SignInAsync("replay-device");
        var client = await h.ConnectAsync(me);
        await client.SendAsync("new_game");
        var ticket = (string)(await client.ExpectMessageAsync("game_initiated"))["game_id"]!;
        await client.SendAsync("bot_request", ("game_id", ticket));
        var game = (await client.ExpectMessageAsync("game_active"))["game"]!;
        var gameId = (string)game["game_id"]!;
        var bot = game["opponent"]!;
        var transcript = new List<string>
        {
            "givens " + string.Concat(Play.GivensOf(game)),
            $"bot level {bot["level"]} avatar {bot["custom_avatar"]!.ToJsonString()}",
        };
        var solution = Play.Solve(game);

        string Moves(JsonNode lastMove, bool mine) =>
            (mine ? "mine " : "bot ")
            + string.Join(",", lastMove["valid_moves"]!.AsArray().Select(m => $"{m!["index"]}={m["value"]}:{m["total"]}"))
            + " / " + string.Join(",", lastMove["invalid_moves"]!.AsArray().Select(m => $"{m!["index"]}={m["value"]}"));

        for (var round = 0; round < 100; round++)
        {
            await client.SendAsync("move_start", ("game_id", gameId));
            var started = (await client.ExpectMessageAsync("move_started"))["game"]!;
            transcript.Add("dealt " + string.Join(",", Play.Numbers(started)));
            var actions = round % 3 == 2 ? Play.Placements(started, solution, me.Id, 0) : Play.Placements(started, solution, me.Id);
            await client.SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = gameId, ["actions"] = actions });
            var next = await client.ExpectAsync(
                f => f["message"] is JsonObject m && ((string?)m["message"] is "step" or "game_completed"), "my turn's result");
            var kind = (string)next["message"]!["message"]!;
            var body = next["message"]![kind]!;
            transcript.Add(Moves(body["game"]!["last_move"]!, mine: true));
            if (kind == "game_completed")
            {
                return Finish(transcript, body);
            }

            // The bot thinks 3–10 s of server time before its turn.
            h.Advance(10.5);
            next = await client.ExpectAsync(
                f => f["message"] is JsonObject m && ((string?)m["message"] is "step" or "game_completed"), "the bot's turn");
            kind = (string)next["message"]!["message"]!;
            body = next["message"]![kind]!;
            transcript.Add(Moves(body["game"]!["last_move"]!, mine: false));
            if (kind == "game_completed")
            {
                return Finish(transcript, body);
            }
        }
        Assert.Fail("the duel did not end within 100 rounds");
        return transcript;
    }

    private static List<string> Finish(List<string> transcript, JsonNode completed)
    {
        var g = completed["game"]!;
        transcript.Add($"completed {g["your_score"]!.ToJsonString()} {g["opponent_score"]!.ToJsonString()} win={g["win"]}");
        return transcript;
    }
}

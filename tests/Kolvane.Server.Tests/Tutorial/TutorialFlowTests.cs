/*
 * Plays the tutorial as a client would: a player signs in, connects, sends "tutorial" and reads
 * the server's JSON answers. The first test follows one game through its life, from deal to repeat
 * request, start, turn, refused second turn and reset, so its steps depend on their order. The
 * second sends turns that must be refused and then a partly wrong one, which works only because a
 * refusal leaves the turn open. Expected numbers come from solving the grid the server sent, not
 * from the server's own solution.
 */
using System.Text.Json.Nodes;
using Kolvane.Server.Game.Rules;
using Kolvane.Server.Tests.Pictures;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Tutorial;

/// <summary>The tutorial game over a real socket.</summary>
public sealed class TutorialFlowTests
{
    /// <summary>
    /// The answer holds the game under "game" and the target cells (0 to 80) under "moves"; the
    /// cell at position k takes the dealt number at position k.
    /// </summary>
    private static async Task<JsonNode> TutorialAsync(CableClient c)
    {
        await c.SendAsync("tutorial");
        return await c.ExpectMessageAsync("tutorial_active");
    }

    [Fact]
    public async Task The_tutorial_deals_the_solution_of_its_targets_and_its_turn_completes_a_unit()
    {
        await using var h = await ServerHarness.StartAsync();
        var (p, c) = await h.NewPlayerAsync();
        var active = await TutorialAsync(c);
        var game = active["game"]!;
        var moves = active["moves"]!.AsArray().Select(n => (int)n!).ToArray();
        var gameId = (string)game["game_id"]!;

        Assert.Equal("tutorial", (string)game["status"]!);
        Assert.True((bool)game["turn"]!);
        Assert.False((bool)game["timer_active"]!);
        Assert.Equal(p.Id, (long)game["player_id"]!);
        var tutor = game["opponent"]!;
        Assert.True((bool)tutor["bot"]!);
        Assert.Equal("Tutor", (string)tutor["username"]!);
        Assert.Equal((long)game["opponent_id"]!, (long)tutor["id"]!);
        Assert.DoesNotContain(gameId, p.SignIn["games"]!.AsArray().Select(g => (string)g!["game_id"]!));

        // The numbers are the solution's numbers of the targets, in order.
        var board = Play.BoardOf(game);
        // A grid entry is cell, value and owner. Owner 0 marks a given, so this says that nobody
        // has placed a number yet.
        Assert.All(game["grid"]!.AsArray(), e => Assert.Equal(0, (int)e![2]!));
        var solution = new byte[81];
        Assert.True(SudokuSolver.TrySolve(board, solution));
        // Without a single solution the solver could find another one, and the comparison with the
        // dealt numbers would prove nothing.
        Assert.Equal(1, SudokuSolver.CountSolutions(board, 2));
        Assert.Equal(3, moves.Length);
        Assert.Equal(moves.Select(m => (int)solution[m]), Play.Numbers(game));

        // The tutorial is never in the games list, and asked for again unplayed it is the same game.
        Assert.DoesNotContain(gameId, (await c.GamesAsync()).Select(g => (string)g!["game_id"]!));
        // The first game has not been played yet, so this request must not deal a new one.
        var same = await TutorialAsync(c);
        Assert.Equal(gameId, (string)same["game"]!["game_id"]!);
        Assert.Equal(moves, same["moves"]!.AsArray().Select(n => (int)n!));

        // The tutor's picture is served at the address it comes with.
        using (var picture = await h.Http.GetAsync((string)tutor["avatar_url"]!))
        {
            // The harness's HTTP client sends no token, so the picture has to be served without a
            // sign-in.
            Assert.Equal("image/png", picture.Content.Headers.ContentType!.MediaType);
            Assert.Equal(256, PngReader.Read(await picture.Content.ReadAsByteArrayAsync()).Width);
        }

        // Starting the turn answers the same numbers.
        await c.SendAsync("move_start", ("game_id", gameId));
        Assert.Equal(Play.Numbers(game), Play.Numbers((await c.ExpectMessageAsync("move_started"))["game"]!));

        // Play.Move fills the points fields with 0, so the points checked below are the server's
        // own count.
        var actions = new JsonArray(moves.Select((m, k) => (JsonNode)Play.Move(m, Play.Numbers(game)[k], p.Id)).ToArray());
        await c.SendAsync("step", ("game_id", gameId), ("actions", actions));
        var after = (await c.ExpectMessageAsync("step"))["game"]!;
        Assert.Equal("tutorial", (string)after["status"]!);
        Assert.False((bool)after["turn"]!);
        Assert.Empty(after["numbers"]!.AsArray());
        var valid = after["last_move"]!["valid_moves"]!.AsArray();
        Assert.Equal(3, valid.Count);
        Assert.Empty(after["last_move"]!["invalid_moves"]!.AsArray());
        var score = after["your_score"]!;
        Assert.True((int)score["rows"]! > 0, "a row is completed");
        Assert.True((int)score["squares"]! > 0, "a square is completed");
        // Ten points per correct number plus the units. With one row and one square at 20 each and
        // no column, that is 30 + 20 + 20 = 70.
        Assert.Equal(3 * 10 + (int)score["rows"]! + (int)score["columns"]! + (int)score["squares"]!, (int)score["total"]!);
        Assert.Equal(0, (int)after["opponent_score"]!["total"]!);
        foreach (var m in moves)
        {
            // A placed number carries the player's id as its owner, where a given has 0.
            Assert.Contains(after["grid"]!.AsArray(), e => (int)e![0]! == m && (long)e[2]! == p.Id);
        }

        // The tutor never moves, and the turn cannot be played twice.
        await c.ExpectNoMessageAsync("step", TimeSpan.FromMilliseconds(300));
        // An empty turn is enough: it holds no placement to object to, so the refusal can only be
        // about whose turn it is.
        await c.SendAsync("step", ("game_id", gameId), ("actions", new JsonArray()));
        Assert.Equal("not_your_turn", await c.ExpectRefusalAsync("step"));

        // Asked for again after it was played, the tutorial starts over under the same id.
        var reset = await TutorialAsync(c);
        Assert.Equal(gameId, (string)reset["game"]!["game_id"]!);
        Assert.True((bool)reset["game"]!["turn"]!);
        Assert.Equal(3, reset["game"]!["numbers"]!.AsArray().Count);
        Assert.Equal(0, (int)reset["game"]!["your_score"]!["total"]!);
        // Only givens are left, so the three numbers placed before are gone from the board.
        Assert.All(reset["game"]!["grid"]!.AsArray(), e => Assert.Equal(0, (int)e![2]!));
    }

    [Fact]
    public async Task A_tutorial_turn_is_checked_like_a_duel_turn_and_only_by_its_player()
    {
        await using var h = await ServerHarness.StartAsync();
        var (p, c) = await h.NewPlayerAsync();
        var (other, oc) = await h.NewPlayerAsync();
        var active = await TutorialAsync(c);
        var game = active["game"]!;
        var gameId = (string)game["game_id"]!;
        var moves = active["moves"]!.AsArray().Select(n => (int)n!).ToArray();
        var numbers = Play.Numbers(game);

        // At most three different numbers are dealt, so one from 1 to 9 is always left over: with
        // 1, 2 and 5 dealt this is 3. The cell is a free target, which leaves the number as the
        // only thing wrong.
        var notDealt = Enumerable.Range(1, 9).First(n => !numbers.Contains(n));
        await c.SendAsync("step", ("game_id", gameId), ("actions", new JsonArray(Play.Move(moves[0], notDealt, p.Id))));
        Assert.Equal("number_not_dealt", await c.ExpectRefusalAsync("step"));
        // The other way round: the number was dealt, but the cell is the first one already filled.
        var given = Array.FindIndex(Play.BoardOf(game), v => v != 0);
        await c.SendAsync("step", ("game_id", gameId), ("actions", new JsonArray(Play.Move(given, numbers[0], p.Id))));
        Assert.Equal("cell_not_empty", await c.ExpectRefusalAsync("step"));

        // The game id is real and the turn is empty, so only the sender is wrong. Starting the
        // turn must be refused in the same way.
        await oc.SendAsync("step", ("game_id", gameId), ("actions", new JsonArray()));
        Assert.Equal("not_your_game", await oc.ExpectRefusalAsync("step"));
        await oc.SendAsync("move_start", ("game_id", gameId));
        Assert.Equal("not_your_game", await oc.ExpectRefusalAsync("move_start"));

        // Wrong numbers are scored as wrong and not placed; the turn is still over.
        var wrongCell = moves[1];
        // With 4, 7 and 9 dealt, 4 goes on its own target and 9 on the target of 7. The third
        // number is not placed, so a turn need not use all that was dealt.
        await c.SendAsync("step", ("game_id", gameId), ("actions", new JsonArray(Play.Move(moves[0], numbers[0], p.Id), Play.Move(wrongCell, numbers[0] == numbers[2] ? numbers[1] : numbers[2], p.Id))));
        var after = (await c.ExpectMessageAsync("step"))["game"]!;
        var valid = Assert.Single(after["last_move"]!["valid_moves"]!.AsArray())!;
        var invalid = Assert.Single(after["last_move"]!["invalid_moves"]!.AsArray())!;
        // The refused cell is missing from the grid, which means it is still empty.
        Assert.DoesNotContain(after["grid"]!.AsArray(), e => (int)e![0]! == wrongCell);
        // The correct number scores its 10 plus whatever unit it happens to close on this board (the tutorial
        // board may leave its column with no other empty cell); the wrong one scores nothing.
        Assert.Equal(10, (int)valid["total"]! - (int)valid["rows"]! - (int)valid["columns"]! - (int)valid["squares"]!);
        Assert.Equal(0, (int)invalid["total"]!);
        // The player's total is exactly what the correct number earned, so the wrong one takes no
        // points away.
        Assert.Equal((int)valid["total"]!, (int)after["your_score"]!["total"]!);
        _ = other;
    }
}

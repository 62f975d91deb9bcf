/*
 * Plays a two-player game and a bot game through the harness, restarts it, and checks that clients
 * see the same state afterwards. Everything to be compared is captured before RestartAsync; later
 * checks use newly opened connections for both players.
 */
using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

public sealed class RestartTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_restart_keeps_every_account_game_token_and_deadline(string store)
    {
        await using var h = await ServerHarness.StartAsync(StoreChoice.For(store));
        var d = await Duel.ActiveAsync(h);
        var started = await d.StartTurnAsync();
        var solution = Play.Solve(started);
        await d.AC.SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = d.GameId, ["actions"] = Play.Placements(started, solution, d.A.Id, 0) });
        await d.AC.ExpectMessageAsync("step");
        await d.BC.SendAsync("change_username", ("username", "Renamed Bee"));
        await d.BC.ExpectMessageAsync("change_username");
        // B's turn has to be running before the snapshot, so that the restart happens in the
        // middle of a turn.
        await d.BC.SendAsync("move_start", ("game_id", d.GameId));
        var bStarted = (await d.BC.ExpectMessageAsync("move_started"))["game"]!;
        var (_, solo) = await h.NewPlayerAsync();
        await solo.SendAsync("new_game");
        var ticket = (string)(await solo.ExpectMessageAsync("game_initiated"))["game_id"]!;
        await solo.SendAsync("bot_request", ("game_id", ticket));
        var botGame = (await solo.ExpectMessageAsync("game_active"))["game"]!;
        var before = await d.SnapshotAsync();
        var botCount = h.Users.Bots().Count;

        await h.RestartAsync();

        // The tokens issued before the restart still open the channel; the same device signs in to the same account.
        var a = await h.ConnectAsync(d.A);
        var b = await h.ConnectAsync(d.B);
        Assert.Equal(d.A.Id, (await h.SignInAsync(d.A.DeviceId)).Id);
        var after = (await a.GamesAsync()).ToJsonString() + "\n" + (await b.GamesAsync()).ToJsonString();
        Assert.Equal(before, after);
        // A reads the new name as its opponent's, so the rename must have outlived the restart;
        // Single also requires that A has exactly one game.
        Assert.Equal("Renamed Bee", (string)(await a.GamesAsync()).Single()!["opponent"]!["username"]!);
        Assert.Equal(botCount, h.Users.Bots().Count);
        // Both sides are compared as text, which works because a JSON number is written without
        // quotes.
        Assert.Equal(botGame["opponent_id"]!.ToJsonString(), h.Games.Find((string)botGame["game_id"]!)!.PlayerB.ToString());

        // B's running turn keeps its dealt numbers and its deadline.
        await b.SendAsync("move_start", ("game_id", d.GameId));
        Assert.Equal(bStarted["numbers"]!.ToJsonString(), (await b.ExpectMessageAsync("move_started"))["game"]!["numbers"]!.ToJsonString());
        // B sends no move, so the step that A receives comes from the clock passing the deadline,
        // and it hands the turn to A.
        h.Advance(71);
        var timedOut = (await a.ExpectMessageAsync("step"))["game"]!;
        Assert.True((bool)timedOut["turn"]!);
    }
}

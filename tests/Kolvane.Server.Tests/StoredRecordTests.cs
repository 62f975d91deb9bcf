using System.Text.Json.Nodes;
using Kolvane.Server.Game;
using Kolvane.Server.Protocol;
using Kolvane.Server.Store;
using Kolvane.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvane.Server.Tests;

/// <summary>
/// A scripted duel played to its end over the channel: after every turn, the record in the data file is the one
/// the server holds, and each player's push is exactly the view of that stored record; after a restart the game
/// and the players come back unchanged.
/// </summary>
public sealed class StoredRecordTests
{
    private static string Json(GameRecord? g) => RecordJson.Serialize(g ?? throw new Xunit.Sdk.XunitException("no such game"));

    private static string Json(UserRecord? u) => RecordJson.Serialize(u ?? throw new Xunit.Sdk.XunitException("no such user"));

    [SkippableTheory]
    [InlineData(0, "sqlite")]   // every number placed correctly
    [InlineData(2, "sqlite")]   // every second turn has a wrong number in it
    [InlineData(0, "postgres")]
    [InlineData(2, "postgres")]
    public async Task A_scripted_duel_stores_exactly_what_it_serves_and_comes_back_after_a_restart(int wrongEvery, string storeKind)
    {
        await using var h = await ServerHarness.StartAsync(StoreChoice.For(storeKind));
        var store = h.Server.Services.GetRequiredService<IKolvaneStore>();
        var d = await Duel.ActiveAsync(h);
        var clients = new Dictionary<long, CableClient> { [d.A.Id] = d.AC, [d.B.Id] = d.BC };
        var first = h.Games.Find(d.GameId)!;
        var solution = first.Solution;
        var mover = d.A.Id;
        var turn = 0;
        JsonNode? endA = null, endB = null;
        while (endA is null)
        {
            var c = clients[mover];
            await c.SendAsync("move_start", ("game_id", d.GameId));
            var started = (await c.ExpectMessageAsync("move_started"))["game"]!;
            AssertServedIsStored(h, store, d.GameId, mover, started);

            var wrong = wrongEvery > 0 && turn % wrongEvery == 1 ? new[] { 0 } : [];
            await c.SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = d.GameId, ["actions"] = Play.Placements(started, solution, mover, wrong) });
            var pushA = await d.AC.ExpectAsync(f => f["message"]?["message"] is JsonValue k && (string)k! is "step" or "game_completed", "turn result A");
            var pushB = await d.BC.ExpectAsync(f => f["message"]?["message"] is JsonValue k && (string)k! is "step" or "game_completed", "turn result B");
            var kindA = (string)pushA["message"]!["message"]!;
            Assert.Equal(kindA, (string)pushB["message"]!["message"]!);
            var gameA = pushA["message"]![kindA]!["game"]!;
            var gameB = pushB["message"]![kindA]!["game"]!;
            AssertServedIsStored(h, store, d.GameId, d.A.Id, gameA);
            AssertServedIsStored(h, store, d.GameId, d.B.Id, gameB);
            if (kindA == "game_completed")
            {
                endA = pushA["message"]![kindA]!;
                endB = pushB["message"]![kindA]!;
                break;
            }
            mover = mover == d.A.Id ? d.B.Id : d.A.Id;
            turn++;
        }

        // The result: the stored game, and both players' stored records, are the ones the server serves.
        var done = store.LoadGame(d.GameId)!;
        Assert.Equal(GameData.StatusCompleted, done.Status);
        Assert.Equal(GameService.WinnerByPoints(done), done.WinnerId);
        Assert.Equal(done.WinnerId == d.A.Id, (bool)endA["game"]!["win"]!);
        Assert.Equal(done.WinnerId == d.B.Id, (bool)endB!["game"]!["win"]!);
        foreach (var p in new[] { d.A.Id, d.B.Id })
        {
            Assert.Equal(Json(h.Users.Find(p)), Json(store.LoadUser(p)));
            Assert.Equal(1, store.LoadUser(p)!.GamesPlayed);
        }
        Assert.Equal(done.ScoreA.Total, (int)endA["user_profile"]!["top_score"]!);

        var gameBefore = Json(h.Games.Find(d.GameId));
        var usersBefore = new[] { Json(h.Users.Find(d.A.Id)), Json(h.Users.Find(d.B.Id)) };
        await h.RestartAsync();
        Assert.Equal(gameBefore, Json(h.Games.Find(d.GameId)));
        Assert.Equal(usersBefore, new[] { Json(h.Users.Find(d.A.Id)), Json(h.Users.Find(d.B.Id)) });
    }

    /// <summary>The data file holds the game the server holds, and the push is that game's view for the viewer.</summary>
    private static void AssertServedIsStored(ServerHarness h, IKolvaneStore store, string gameId, long viewer, JsonNode pushed)
    {
        var stored = store.LoadGame(gameId);
        Assert.Equal(Json(h.Games.Find(gameId)), Json(stored));
        var view = JsonNode.Parse(WireJson.Serialize(h.Games.View(stored!, viewer, h.Clock.GetUtcNow())))!;
        Assert.True(JsonNode.DeepEquals(view, pushed), $"pushed:\n{pushed.ToJsonString()}\nview of the stored game:\n{view.ToJsonString()}");
    }
}

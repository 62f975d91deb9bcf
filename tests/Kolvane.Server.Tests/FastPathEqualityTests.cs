using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Kolvane.Server.Cable;
using Kolvane.Server.Game;
using Kolvane.Server.Protocol;
using Kolvane.Server.Store;
using Kolvane.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Tests;

/// <summary>
/// The paths made for speed give byte for byte what the general ones give, turn after turn of a scripted duel:
/// stored records written by build-time code, state stored from UTF-8 bytes, pushes written by build-time code, and
/// views whose common parts are shared between the players; and the turn kept for replays is stored by the time a
/// player hears of it, although it is written beside the game rather than after it.
/// </summary>
public sealed class FastPathEqualityTests
{
    // The stored records' options as the store used them before, by reflection alone.
    private static readonly JsonSerializerOptions ReflectionRecords = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.SnakeCaseLower) },
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    private static (string Type, string Text) StoredState(string dataFile, string gameId)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dataFile, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT typeof(state), state FROM games WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", gameId);
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read(), "the game is stored");
        return (r.GetString(0), r.GetString(1));
    }

    private static long StoredTurns(string dataFile, string gameId)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dataFile, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM game_turns WHERE game_id = $id";
        cmd.Parameters.AddWithValue("$id", gameId);
        return (long)cmd.ExecuteScalar()!;
    }

    private static void AssertSameEverywhere(ServerHarness h, string gameId, long a, long b)
    {
        var g = h.Games.Find(gameId)!;
        var reflected = JsonSerializer.Serialize(g, ReflectionRecords);
        Assert.Equal(reflected, RecordJson.Serialize(g));
        Assert.Equal(reflected, Encoding.UTF8.GetString(RecordJson.SerializeToUtf8(g)));
        var (type, text) = StoredState(h.DataFile, gameId);
        Assert.Equal("text", type);
        Assert.Equal(reflected, text);
        Assert.Equal(reflected, JsonSerializer.Serialize(RecordJson.Deserialize<GameRecord>(text), ReflectionRecords));

        var now = h.Clock.GetUtcNow();
        foreach (var viewer in new[] { a, b })
        {
            var view = h.Games.View(g, viewer, now);
            // A copy of the game is not its current version: its view is built afresh, and must be the same.
            var fresh = h.Games.View(g.Clone(), viewer, now);
            var payload = new GameActiveResponse { Game = view };
            var plain = WireJson.Serialize(payload);
            Assert.Equal(plain, WireJson.Serialize(new GameActiveResponse { Game = fresh }));
            Assert.Equal(Frames.Data("{\"channel\":\"GameChannel\"}", MessageKinds.Step, plain),
                Encoding.UTF8.GetString(Frames.DataUtf8("{\"channel\":\"GameChannel\"}", MessageKinds.Step, payload)));
            var completed = new GameCompletedResponse { Game = view, UserProfile = h.Users.ToWire(h.Users.Get(viewer), self: true, online: true, now) };
            Assert.Equal(Frames.Data("i", MessageKinds.GameCompleted, WireJson.Serialize(completed)),
                Encoding.UTF8.GetString(Frames.DataUtf8("i", MessageKinds.GameCompleted, completed)));
        }
        var list = h.Games.GamesListFor(a);
        Assert.Equal(Frames.Data("i", MessageKinds.Games, WireJson.Serialize(list)), Encoding.UTF8.GetString(Frames.DataUtf8("i", MessageKinds.Games, list)));
    }

    [Theory]
    [InlineData(0)]   // every number placed correctly
    [InlineData(2)]   // every second turn has a wrong number in it
    public async Task A_scripted_duel_gives_the_same_bytes_on_the_fast_and_the_general_paths(int wrongEvery)
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        var clients = new Dictionary<long, CableClient> { [d.A.Id] = d.AC, [d.B.Id] = d.BC };
        var solution = h.Games.Find(d.GameId)!.Solution;
        var mover = d.A.Id;
        AssertSameEverywhere(h, d.GameId, d.A.Id, d.B.Id);
        for (var turn = 0; turn < 200; turn++)
        {
            var c = clients[mover];
            await c.SendAsync("move_start", ("game_id", d.GameId));
            var started = (await c.ExpectMessageAsync("move_started"))["game"]!;
            AssertSameEverywhere(h, d.GameId, d.A.Id, d.B.Id);
            var wrong = wrongEvery > 0 && turn % wrongEvery == 1 ? new[] { 0 } : [];
            await c.SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = d.GameId, ["actions"] = Play.Placements(started, solution, mover, wrong) });
            var push = await d.BC.ExpectAsync(f => f["message"]?["message"] is JsonValue k && (string)k! is "step" or "game_completed", "turn result");
            await d.AC.ExpectAsync(f => f["message"]?["message"] is JsonValue k && (string)k! is "step" or "game_completed", "turn result");
            AssertSameEverywhere(h, d.GameId, d.A.Id, d.B.Id);
            // The turn kept for the replay was stored before the players heard of it.
            Assert.Equal(turn + 1, StoredTurns(h.DataFile, d.GameId));
            if ((string)push["message"]!["message"]! == "game_completed")
            {
                return;
            }

            mover = mover == d.A.Id ? d.B.Id : d.A.Id;
        }
        Assert.Fail("the duel did not end in 200 turns");
    }
}

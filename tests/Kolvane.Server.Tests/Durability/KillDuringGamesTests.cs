using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Durability;

/// <summary>
/// The server program is killed with SIGKILL at seeded random moments while two players play duels. After every
/// restart on the same data file: each step the server confirmed is there, a step sent but not confirmed is there
/// once or not at all (sent again it is refused, never applied twice), a started turn keeps its dealt numbers, and
/// the game goes on.
/// </summary>
public sealed class KillDuringGamesTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private const int Kills = 12;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvane-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>What the players know the server confirmed.</summary>
    private sealed class Confirmed
    {
        public string? GameId;
        public Dictionary<int, int> Grid = new();
        public long ScoreTotal;
        /// <summary>Numbers dealt by a confirmed move_start whose step was not confirmed yet.</summary>
        public List<int>? Dealt;
        public long DealtTo;
        /// <summary>A step sent whose answer never came.</summary>
        public JsonObject? InFlight;
        public long InFlightBy;
        public int StepsConfirmed;
        public int GamesFinished;
        /// <summary>Games seen finished: a games list pushed before their end may still show them open.</summary>
        public HashSet<string> Finished = new();

        public void Finish()
        {
            Finished.Add(GameId!);
            GameId = null;
            GamesFinished++;
        }
    }

    private static Dictionary<int, int> GridOf(JsonNode game) =>
        game["grid"]!.AsArray().ToDictionary(e => (int)e![0]!, e => (int)e![1]!);

    private static long TotalOf(JsonNode game) =>
        ((long?)game["your_score"]?["total"] ?? 0) + ((long?)game["opponent_score"]?["total"] ?? 0);

    private static async Task<(long Id, string Token)> SignInAsync(HttpClient http, string device)
    {
        using var r = await http.PostAsJsonAsync("/api/v1/authentications/by_device.json", ServerHarness.SignInBody(device));
        r.EnsureSuccessStatusCode();
        var body = (await r.Content.ReadFromJsonAsync<JsonObject>())!;
        return ((long)body["user"]!["id"]!, (string)body["access_token"]!);
    }

    [Fact]
    public async Task No_confirmed_step_is_lost_or_doubled_across_repeated_kills()
    {
        Directory.CreateDirectory(folder);
        var data = Path.Combine(folder, "server.db");
        var random = new Random(20261225);
        var known = new Confirmed();
        var notes = new List<string>();
        var inFlight = 0;
        var inFlightApplied = 0;

        for (var round = 0; round <= Kills; round++)
        {
            using var server = await ServerProcess.StartAsync(data, "--log-level", "Warning");
            using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
            var (aId, aToken) = await SignInAsync(http, "kill-test-device-a");
            var (bId, bToken) = await SignInAsync(http, "kill-test-device-b");
            await using var a = await CableClient.ConnectAsync(server.CableAddress, aToken, aId);
            await using var b = await CableClient.ConnectAsync(server.CableAddress, bToken, bId);
            var clients = new Dictionary<long, CableClient> { [aId] = a, [bId] = b };

            var confirmedBefore = known.StepsConfirmed;
            await CheckAfterRestartAsync(known, a, clients, round);
            inFlightApplied += known.StepsConfirmed - confirmedBefore;
            if (round == Kills)
            {
                // The last start is not killed: the game must still be playable to its next step.
                await PlayTurnAsync(known, a, clients);
                Assert.True(known.InFlight is null);
                break;
            }

            using var stop = new CancellationTokenSource();
            var killed = 0;
            var killAfter = TimeSpan.FromMilliseconds(random.Next(20, 400));
            var killer = Task.Run(async () =>
            {
                await Task.Delay(killAfter);
                Volatile.Write(ref killed, 1);
                server.Kill();
                await stop.CancelAsync();
            });
            Task? turn = null;
            try
            {
                for (var turns = 0; turns < 200 && !stop.IsCancellationRequested; turns++)
                {
                    turn = PlayTurnAsync(known, a, clients);
                    await turn.WaitAsync(stop.Token);
                }
            }
            catch (Exception) when (Volatile.Read(ref killed) == 1)
            {
                // The kill cut the script somewhere; what was confirmed before it is checked after the restart.
            }
            await killer;
            // The cut turn ends (its sockets are gone) before the next round reads what it noted.
            if (turn is not null)
            {
                await Task.WhenAny(turn, Task.Delay(CableClient.Patience * 2));
            }

            notes.Add($"round {round}: killed after {killAfter.TotalMilliseconds} ms, {known.StepsConfirmed} steps confirmed, a step in flight: {known.InFlight is not null}");
            inFlight += known.InFlight is not null ? 1 : 0;
        }
        foreach (var n in notes)
        {
            output.WriteLine(n);
        }

        output.WriteLine($"{known.StepsConfirmed} steps confirmed, {known.GamesFinished} games finished, {inFlight} kills with a step in flight, {inFlightApplied} of those steps found applied after the restart");
        Assert.True(known.StepsConfirmed >= Kills, string.Join("\n", notes));
    }

    private static async Task CheckAfterRestartAsync(Confirmed known, CableClient a, Dictionary<long, CableClient> clients, int round)
    {
        if (known.GameId is null)
        {
            return;
        }

        var game = (await a.GamesAsync()).FirstOrDefault(g => (string?)g!["game_id"] == known.GameId)
            ?? throw new Xunit.Sdk.XunitException($"Round {round}: the confirmed game {known.GameId} is gone.");
        var grid = GridOf(game);
        var withInFlight = new Dictionary<int, int>(known.Grid);
        foreach (var m in known.InFlight?["actions"]?.AsArray() ?? [])
        {
            withInFlight.TryAdd((int)m!["index"]!, (int)m["value"]!);
        }

        var applied = grid.Count != known.Grid.Count;
        Assert.True(Same(grid, known.Grid) || (known.InFlight is not null && Same(grid, withInFlight)),
            $"Round {round}: the board has {grid.Count} numbers; confirmed {known.Grid.Count}, in flight {withInFlight.Count - known.Grid.Count}; game {known.GameId} {(string?)game["status"]}, steps confirmed {known.StepsConfirmed}, games finished {known.GamesFinished}.");
        Assert.True(TotalOf(game) >= known.ScoreTotal, $"Round {round}: the scores went back.");
        if (!applied)
        {
            Assert.Equal(known.ScoreTotal, TotalOf(game));
        }

        if (known.InFlight is not null && applied)
        {
            // The step that made it before the kill, sent again, is refused and changes nothing.
            var mover = clients[known.InFlightBy];
            await mover.SendAsync(known.InFlight);
            await mover.ExpectRefusalAsync("step");
            var again = (await a.GamesAsync()).First(g => (string?)g!["game_id"] == known.GameId)!;
            Assert.True(Same(GridOf(again), grid), $"Round {round}: a step sent twice changed the board twice.");
            known.Grid = grid;
            known.ScoreTotal = TotalOf(again);
            known.Dealt = null;
            known.StepsConfirmed++;
        }
        known.InFlight = null;
        if (GameData.IsFinishedStatus((string)game["status"]!))
        {
            known.Finish();
        }
        foreach (var c in clients.Values)
        {
            c.Forget();
        }
    }

    /// <summary>
    /// The game as a fresh games list shows it. Lists are also pushed (after a refused turn command), and one pushed
    /// before the last confirmed step may still be on its way: the answer is the list that shows the known board.
    /// </summary>
    private static async Task<JsonNode> GameAsync(CableClient c, string id, int cells)
    {
        JsonNode? Find(JsonNode list) => list["games"]!.AsArray()
            .FirstOrDefault(g => (string?)g!["game_id"] == id && g["grid"]!.AsArray().Count == cells);
        await c.SendAsync("games");
        return Find(await c.ExpectMessageAsync("games", l => Find(l) is not null))!;
    }

    private static bool Same(Dictionary<int, int> x, Dictionary<int, int> y) =>
        x.Count == y.Count && x.All(p => y.TryGetValue(p.Key, out var v) && v == p.Value);

    /// <summary>One turn of the player to move: start it, place the dealt numbers correctly, and note what was confirmed.</summary>
    private static async Task PlayTurnAsync(Confirmed known, CableClient a, Dictionary<long, CableClient> clients)
    {
        var (aId, bId) = (clients.Keys.First(), clients.Keys.Last());
        if (known.GameId is null)
        {
            var open = (await a.GamesAsync()).FirstOrDefault(g => (string?)g!["status"] is GameData.StatusInvite or GameData.StatusActive
                && !known.Finished.Contains((string)g["game_id"]!));
            if (open is null)
            {
                await a.SendAsync("invite", ("opponent_id", bId.ToString()), ("is_invite", true));
                open = (await a.ExpectMessageAsync("invite_sent"))["game"]!;
            }
            var id = (string)open["game_id"]!;
            if ((string?)open["status"] == GameData.StatusInvite)
            {
                await clients[bId].SendAsync("rematch_accept", ("game_id", id));
                open = (await a.ExpectMessageAsync("game_active", g => (string?)g["game"]?["game_id"] == id))["game"]!;
            }
            known.GameId = id;
            known.Grid = GridOf(open);
            known.ScoreTotal = TotalOf(open);
            known.Dealt = null;
        }

        var mine = await GameAsync(a, known.GameId!, known.Grid.Count);
        if (GameData.IsFinishedStatus((string)mine["status"]!))
        {
            known.Finish();
            return;
        }
        var moverId = (bool)mine["turn"]! ? aId : bId;
        var mover = clients[moverId];
        await mover.SendAsync("move_start", ("game_id", known.GameId));
        var started = (await mover.ExpectMessageAsync("move_started", g => (string?)g["game"]?["game_id"] == known.GameId))["game"]!;
        var numbers = Play.Numbers(started);
        if (known.Dealt is not null && known.DealtTo == moverId)
        {
            Assert.Equal(known.Dealt, numbers);
        }

        known.Dealt = numbers;
        known.DealtTo = moverId;
        Assert.True(Same(GridOf(started), known.Grid), "move_start showed a board other than the confirmed one.");

        var step = new JsonObject
        {
            ["action"] = "step",
            ["game_id"] = known.GameId,
            ["actions"] = Play.Placements(started, Play.Solve(started), moverId),
        };
        known.InFlight = (JsonObject)step.DeepClone();
        known.InFlightBy = moverId;
        await mover.SendAsync(step);
        // The opponent's steps are pushed as "step" too: the answer to this one is the board with these numbers on it,
        // or "game_completed" when these numbers filled the board.
        var expected = known.Grid.Count + step["actions"]!.AsArray().Count;
        var answer = await mover.ExpectAsync(f => f["message"] is JsonObject m
            && (string?)m["message"] is { } kind && kind is "step" or "game_completed"
            && m[kind]?["game"] is JsonObject g && (string?)g["game_id"] == known.GameId
            && g["grid"]!.AsArray().Count == expected, "the answer to the step");
        var done = answer["message"]![(string)answer["message"]!["message"]!]!["game"]!;
        known.InFlight = null;
        known.Grid = GridOf(done);
        known.ScoreTotal = TotalOf(done);
        known.Dealt = null;
        known.StepsConfirmed++;
        if (GameData.IsFinishedStatus((string)done["status"]!))
        {
            known.Finish();
        }
    }
}

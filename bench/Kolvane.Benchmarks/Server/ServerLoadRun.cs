using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Kolvane.Server;
using Kolvane.Server.Game.Rules;

namespace Kolvane.Benchmarks.Server;

/// <summary>
/// Load run of the game server: N concurrent sockets, each signing in and playing bot games over the real channel,
/// measuring the time from sending <c>step</c> to receiving the <c>step</c> answer. Bounded in players, games and
/// time; stops by itself. Loopback only.
/// <code>dotnet run -c Release --project bench/Kolvane.Benchmarks -- server-load [--sockets 1000] [--games 1] [--max-seconds 300] [--url http://127.0.0.1:8080/]</code>
/// Without <c>--url</c> the server runs in this process on a free port.
/// </summary>
public static class ServerLoadRun
{
    private const string Identifier = "{ \"channel\":\"GameChannel\"}";

    public static async Task<int> RunAsync(string[] args)
    {
        // The server is an ASP.NET Core app and runs with the server garbage collector; so must this process, or
        // the collector's pauses of a thousand in-process clients dominate the figures.
        if (!System.Runtime.GCSettings.IsServerGC && Environment.GetEnvironmentVariable("DOTNET_gcServer") is null && Environment.ProcessPath is { } exe)
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
            if (!exe.EndsWith("Kolvane.Benchmarks", StringComparison.Ordinal))
                psi.ArgumentList.Add(typeof(ServerLoadRun).Assembly.Location);
            psi.ArgumentList.Add("server-load");
            foreach (var a in args)
                psi.ArgumentList.Add(a);
            psi.Environment["DOTNET_gcServer"] = "1";
            using var child = Process.Start(psi)!;
            await child.WaitForExitAsync();
            return child.ExitCode;
        }
        var sockets = IntArg(args, "--sockets", 1000);
        var gamesEach = IntArg(args, "--games", 1);
        var maxSeconds = IntArg(args, "--max-seconds", 300);
        var url = StringArg(args, "--url");
        Console.WriteLine($"server-load: {sockets} sockets, {gamesEach} bot game(s) each, at most {maxSeconds} s; server GC {System.Runtime.GCSettings.IsServerGC}; {Environment.ProcessorCount} cores; {OpenFileLimit()}");

        RunningServer? server = null;
        var folder = Path.Combine(Path.GetTempPath(), "kolvane-load-" + Guid.NewGuid().ToString("N"));
        Uri baseUri;
        if (url is null)
        {
            server = await KolvaneServer.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DataFile = Path.Combine(folder, "load.db"),
                BotThinkMinSeconds = 0.05,
                BotThinkMaxSeconds = 0.25,
                SchedulerTickSeconds = 0.01,
                LogLevel = "Warning",
                MaxQueuedFrames = 100000,
                // Bot games only: players waiting at the same moment are not paired with each other.
                MatchmakingEnabled = false,
            });
            baseUri = server.BaseAddress;
        }
        else
        {
            baseUri = new Uri(url);
        }
        var cable = new UriBuilder(baseUri) { Scheme = "ws", Path = "/cable" }.Uri;
        Console.WriteLine("server at " + baseUri);

        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(maxSeconds));
        var latencies = new ConcurrentBag<double>();
        var stats = new Stats();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(60) };

        var total = Stopwatch.StartNew();
        // Sign in and connect all first, a few at a time, so every socket is open while the games run.
        var gate = new SemaphoreSlim(64);
        var players = await Task.WhenAll(Enumerable.Range(0, sockets).Select(async i =>
        {
            await gate.WaitAsync(deadline.Token);
            try
            {
                return await LoadPlayer.ConnectAsync(http, cable, "load-device-" + i, deadline.Token);
            }
            finally
            {
                gate.Release();
            }
        }));
        Console.WriteLine($"{players.Length} sockets open and subscribed after {total.Elapsed.TotalSeconds:F1} s");

        var play = Stopwatch.StartNew();
        await Task.WhenAll(players.Select(p => p.PlayAsync(gamesEach, latencies, stats, deadline.Token)));
        play.Stop();
        foreach (var p in players)
            await p.DisposeAsync();
        if (server is not null)
            await server.DisposeAsync();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }

        var sorted = latencies.OrderBy(x => x).ToArray();
        double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        Console.WriteLine($"games completed: {stats.Games} ({stats.BotGames} against bots, the rest paired by matchmaking), human turns: {sorted.Length}, refused: {stats.Refused}, failed players: {stats.Failed}, timed out: {deadline.IsCancellationRequested}");
        if (stats.FirstRefusal is not null)
            Console.WriteLine("first refusal: " + stats.FirstRefusal);
        Console.WriteLine($"play phase: {play.Elapsed.TotalSeconds:F1} s, {sorted.Length / Math.Max(0.001, play.Elapsed.TotalSeconds):F0} human steps/s (plus as many bot steps)");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"step → step latency ms: p50 {P(0.50):F2}  p90 {P(0.90):F2}  p99 {P(0.99):F2}  max {(sorted.Length > 0 ? sorted[^1] : double.NaN):F2}"));
        return stats.Failed == 0 && !deadline.IsCancellationRequested ? 0 : 1;
    }

    internal sealed class Stats
    {
        public int Games;
        public int BotGames;
        public int Refused;
        public int Failed;
        public string? FirstRefusal;

        public void Refuse(JsonObject frame)
        {
            Interlocked.Increment(ref Refused);
            Interlocked.CompareExchange(ref FirstRefusal, frame.ToJsonString(), null);
        }
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static string? StringArg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string OpenFileLimit()
    {
        try
        {
            return File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal))?.Trim() ?? "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>One simulated player with its socket.</summary>
    private sealed class LoadPlayer : IAsyncDisposable
    {
        private readonly ClientWebSocket ws = new();
        private readonly Channel<JsonObject> inbox = Channel.CreateUnbounded<JsonObject>();
        private readonly SemaphoreSlim sendLock = new(1, 1);
        private long id;
        private Task? reader;

        public static async Task<LoadPlayer> ConnectAsync(HttpClient http, Uri cable, string device, CancellationToken ct)
        {
            var body = new JsonObject
            {
                ["localtime"] = null, ["app_version"] = "1.0.0", ["date"] = "01/03/2025",
                ["identity"] = new JsonObject { ["device_id"] = device, ["platform"] = "Android" },
            };
            using var r = await http.PostAsync("/api/v1/authentications/by_device.json",
                new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"), ct);
            var answer = (await r.Content.ReadFromJsonAsync<JsonObject>(ct))!;
            var p = new LoadPlayer { id = (long)answer["user"]!["id"]! };
            p.ws.Options.SetRequestHeader("Cookie", "access_token=" + (string)answer["access_token"]!);
            p.ws.Options.KeepAliveInterval = TimeSpan.Zero;
            await p.ws.ConnectAsync(cable, ct);
            p.reader = p.ReadAsync();
            await p.SendRawAsync(new JsonObject { ["command"] = "subscribe", ["identifier"] = Identifier, ["data"] = null }.ToJsonString(), ct);
            await p.WaitAsync(f => (string?)f["type"] == "confirm_subscription", ct);
            return p;
        }

        private async Task ReadAsync()
        {
            var buffer = new byte[1 << 16];
            try
            {
                while (ws.State == WebSocketState.Open)
                {
                    using var ms = new MemoryStream();
                    WebSocketReceiveResult r;
                    do
                    {
                        r = await ws.ReceiveAsync(buffer, CancellationToken.None);
                        if (r.MessageType == WebSocketMessageType.Close)
                            return;
                        ms.Write(buffer, 0, r.Count);
                    }
                    while (!r.EndOfMessage);
                    var f = JsonNode.Parse(ms.ToArray())!.AsObject();
                    if ((string?)f["type"] != "ping")
                        inbox.Writer.TryWrite(f);
                }
            }
            catch (WebSocketException)
            {
            }
            finally
            {
                inbox.Writer.TryComplete();
            }
        }

        private async Task SendRawAsync(string text, CancellationToken ct)
        {
            await sendLock.WaitAsync(ct);
            try
            {
                await ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, ct);
            }
            finally
            {
                sendLock.Release();
            }
        }

        private Task SendAsync(JsonObject command, CancellationToken ct) =>
            SendRawAsync(new JsonObject { ["command"] = "message", ["identifier"] = Identifier, ["data"] = command.ToJsonString() }.ToJsonString(), ct);

        private async Task<JsonObject> WaitAsync(Func<JsonObject, bool> match, CancellationToken ct)
        {
            while (true)
            {
                var f = await inbox.Reader.ReadAsync(ct);
                if (match(f))
                    return f;
            }
        }

        private static string? Kind(JsonObject f) => f["message"] is JsonObject m ? (string?)m["message"] : (string?)f["type"];

        private Task<JsonObject> KindAsync(CancellationToken ct, params string[] kinds) =>
            WaitAsync(f => kinds.Contains(Kind(f)), ct);

        public async Task PlayAsync(int games, ConcurrentBag<double> latencies, Stats stats, CancellationToken ct)
        {
            try
            {
                for (var n = 0; n < games; n++)
                {
                    await SendAsync(new JsonObject { ["action"] = "new_game" }, ct);
                    var ticket = (string)(await KindAsync(ct, "game_initiated"))["message"]!["game_initiated"]!["game_id"]!;
                    // Players waiting at the same moment may be paired with each other before the bot request
                    // arrives; then the refusal of the bot request is expected and the human game is played.
                    await SendAsync(new JsonObject { ["action"] = "bot_request", ["game_id"] = ticket }, ct);
                    var game = (await KindAsync(ct, "game_active"))["message"]!["game_active"]!["game"]!;
                    var gameId = (string)game["game_id"]!;
                    if ((bool)game["opponent"]!["bot"]!)
                        Interlocked.Increment(ref stats.BotGames);
                    var solution = Solve(game);
                    while (true)
                    {
                        if (!(bool)game["turn"]!)
                        {
                            var next = await WaitAsync(f => Kind(f) is "step" or "game_completed" && GameOf(f) == gameId, ct);
                            if (Kind(next) == "game_completed")
                                break;
                            game = next["message"]!["step"]!["game"]!;
                            continue;
                        }
                        await SendAsync(new JsonObject { ["action"] = "move_start", ["game_id"] = gameId }, ct);
                        var startAnswer = await WaitAsync(f => Kind(f) == "move_started" || IsRefusal(f, "move_start"), ct);
                        var started = startAnswer["message"]?["move_started"]?["game"];
                        if (started is null)
                        {
                            stats.Refuse(startAnswer);
                            break;
                        }
                        var actions = Placements(started, solution);
                        var sw = Stopwatch.StartNew();
                        await SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = gameId, ["actions"] = actions }, ct);
                        var answer = await WaitAsync(f => (Kind(f) is "step" or "game_completed" && GameOf(f) == gameId) || IsRefusal(f, "step"), ct);
                        sw.Stop();
                        var kind = Kind(answer);
                        if (kind == "error")
                        {
                            stats.Refuse(answer);
                            break;
                        }
                        latencies.Add(sw.Elapsed.TotalMilliseconds);
                        if (kind == "game_completed")
                            break;
                        game = answer["message"]!["step"]!["game"]!;
                    }
                    Interlocked.Increment(ref stats.Games);
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or ChannelClosedException)
            {
                Interlocked.Increment(ref stats.Failed);
            }
        }

        private static bool IsRefusal(JsonObject f, string action) => (string?)f["type"] == "error" && (string?)f["action"] == action;

        private static string? GameOf(JsonObject f)
        {
            var kind = Kind(f);
            return kind is null ? null : (string?)f["message"]?[kind]?["game"]?["game_id"];
        }

        private static byte[] Solve(JsonNode game)
        {
            var givens = new byte[81];
            foreach (var e in game["grid"]!.AsArray())
                givens[(int)e![0]!] = (byte)(int)e[1]!;
            var solution = new byte[81];
            SudokuSolver.TrySolve(givens, solution);
            return solution;
        }

        private JsonArray Placements(JsonNode game, byte[] solution)
        {
            var board = new byte[81];
            foreach (var e in game["grid"]!.AsArray())
                board[(int)e![0]!] = (byte)(int)e[1]!;
            var list = new JsonArray();
            foreach (var n in game["numbers"]!.AsArray())
            {
                var v = (int)n!;
                var cell = -1;
                for (var c = 0; c < 81; c++)
                {
                    if (board[c] == 0 && solution[c] == v)
                    {
                        cell = c;
                        break;
                    }
                }
                if (cell < 0)
                    continue;
                board[cell] = (byte)v;
                list.Add(new JsonObject { ["index"] = cell, ["value"] = v, ["player"] = id, ["columns"] = 0, ["rows"] = 0, ["squares"] = 0, ["total"] = 0 });
            }
            return list;
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                if (ws.State == WebSocketState.Open)
                    await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                if (reader is not null)
                    await Task.WhenAny(reader, Task.Delay(2000));
            }
            catch (WebSocketException)
            {
            }
            ws.Dispose();
        }
    }
}

/*
 * Takes one headless client through a whole session against a server on a loopback port: sign-in,
 * a game against a bot, one move, a server stop and a restart. xunit calls InitializeAsync before
 * the test and DisposeAsync after it, so the options, the data folder and the first server are
 * ready when the test body starts. Each step triggers an action and then pumps frames until a
 * recorded event or the client's state shows the answer. A log sink collects lines throughout, and
 * the closing assertions search them for the access token and the device id.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kolvane.App;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Network;
using Kolvane.Server;
using Ostrand;

namespace Kolvane.EndToEnd;

/// <summary>Keeps every log line of the run.</summary>
public sealed class CapturingSink : ILogSink
{
    /// <summary>
    /// Also serves as the lock object; both members take it, because a List cannot be read and
    /// appended to at the same time.
    /// </summary>
    private readonly List<string> lines = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Copies under the lock, so the caller can enumerate the result while logging goes on;
            // lines written later do not appear in it.
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public void Write(LogLevel level, string line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
    }
}

public sealed class ClientAgainstServerTests : IAsyncLifetime
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "kolvane-e2e-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept in a field because the restart inside the test needs the same port and the same data
    /// file again.
    /// </summary>
    private ServerOptions options = null!;
    /// <summary>
    /// Null before the first start and between the stop and the restart; DisposeAsync then has
    /// nothing to stop.
    /// </summary>
    private RunningServer? server;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dataDir);
        // The free port is picked once here, so both starts listen on one address and the client's
        // stored URL stays valid.
        options = new ServerOptions
        {
            Urls = "http://127.0.0.1:" + LoopbackPort.Free(),
            DataFile = Path.Combine(dataDir, "server.db"),
            BotThinkMinSeconds = 0.2,
            BotThinkMaxSeconds = 0.5,
            LogLevel = "Warning",
        };
        server = await KolvaneServer.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            await server.StopAsync();
        }

        // An IOException, for example from a file still held open, leaves the folder behind
        // instead of failing the run.
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }


    /// <summary>Runs frames with the real time that passed since the last one, until the predicate holds.</summary>
    private static bool Pump(HeadlessHost host, Func<bool> predicate, double seconds = 30) => ScenePump.PumpRealTime(predicate, seconds, host);

    [Fact]
    public async Task A_headless_client_signs_in_plays_a_bot_turn_and_reconnects_after_a_server_restart()
    {
        var sink = new CapturingSink();
        var scene = new Scene("e2e");
        var deviceId = "e2e-" + Guid.NewGuid().ToString("N");
        var baseAddress = server!.BaseAddress;
        var preferences = new InMemoryPreferences();
        preferences.SetInt(KolvaneApplication.LoginKey, 0);
        preferences.SetInt(KolvaneApplication.InviteScreenKey, 0);
        // Network logging feeds the log assertions at the end, and the in-memory analytics feed
        // the EndTurn check and EventNamesContainError. Using declarations are disposed in reverse
        // order, so the host goes before the client.
        using var client = CompositionRoot.Build(scene, new ClientSettings
        {
            ProductionUrl = baseAddress.AbsoluteUri,
            SocketPort = baseAddress.Port,
            EnableNetworkLogging = true,
        }, new ClientServices
        {
            Preferences = preferences,
            DeviceId = () => deviceId,
            Log = Logger.Create(sink, () => OSTPlayerPrefs.For(scene), () => scene.Time.FrameCount),
            KeepAnalyticsInMemory = true,
        });
        using var host = new HeadlessHost(scene, new HeadlessBackend());

        var socketOpens = 0;
        // Holds, for each full list, the number of the socket connection it arrived on. After
        // sign-in it contains 1; when the socket opens again, Contains(2) stays false until a new
        // list has come over that second connection.
        var fullLists = new List<int>();
        client.Connection.OnWebSocketConnection += () => socketOpens++;
        client.Games.OnGameListUpdated += cleanup =>
        {
            if (cleanup)
            {
                fullLists.Add(socketOpens);
            }
        };
        var handled = new List<(string GameId, MoveData[] Correct, MoveData[] Incorrect)>();
        client.Games.OnMoveHandle += (id, correct, incorrect) => handled.Add((id, correct, incorrect));
        var started = new List<string>();
        client.Games.OnMoveStart += started.Add;

        // Sign in by device, subscribe, receive the profile and the games.
        Assert.True(Pump(host, () => client.Connection.IsConnected && client.Users.PlayerInfo is not null && fullLists.Contains(1)));
        var playerId = long.Parse(client.Users.PlayerId, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(playerId > 0);
        Assert.True(Pump(host, () => client.Navigation.TopScreen is Kolvane.Screens.MainMenu.MainMenuScreen));

        // Ask for a game: the server hands off matchmaking, and a bot is asked for after 5 s of waiting.
        host.Run(client.Facade.FindGame);
        Assert.True(Pump(host, () => client.Connection.gameInitId is not null));
        var initiatedAt = scene.Time.UnscaledTimeSinceStart;
        Assert.True(Pump(host, () => client.Games.Games.Values.Any(g => g.gameData.Status == GameData.StatusActive)));
        // The measurement starts on the frame where Pump notices gameInitId, which can be slightly
        // after it was set, so the wait seen here may fall a little short of 5 s.
        Assert.True(scene.Time.UnscaledTimeSinceStart - initiatedAt >= 4.9f);
        var game = client.Games.Games.Values.Single(g => g.gameData.Status == GameData.StatusActive);
        var gameId = game.GameId;
        // Opponent?.Bot is a nullable bool and Assert.True rejects null, so a missing opponent
        // fails here too.
        Assert.True(game.gameData.Opponent?.Bot);
        Assert.True(game.gameData.Turn);

        // Start the turn, place the first dealt number in an empty cell, see the server's validated step.
        host.Run(() => client.Facade.MoveStart(gameId));
        Assert.True(Pump(host, () => started.Contains(gameId)));
        // Looked up again so that Numbers and cells reflect the started turn, not the object
        // fetched before it.
        game = client.Games.Games[gameId];
        var number = Assert.IsType<int[]>(game.gameData.Numbers)[0];
        var cell = Array.FindIndex(game.cells, c => c.Number == 0);
        host.Run(() => client.Games.PlayerMoved(gameId, [new MoveData { Index = cell, Value = number, Player = playerId }]));
        // The cell is only known to be empty, not to suit the number, so the server may judge the
        // step either way. Matching index, value and player tells it apart from the bot's steps.
        Assert.True(Pump(host, () => handled.Any(h => h.GameId == gameId
            && h.Correct.Concat(h.Incorrect).Any(m => m.Index == cell && m.Value == number && m.Player == playerId))));
        Assert.Contains(AnalyticsEventKeys.EndTurn, client.AnalyticsMemory!.Names);

        // The server goes away and comes back on the same port with the same data: the client reconnects by
        // itself, subscribes again and receives its games again.
        await server.StopAsync();
        // Cleared at once, so that a failure before the restart does not make DisposeAsync stop
        // the same server twice.
        server = null;
        Assert.True(Pump(host, () => client.EventNamesContainError(), 10));
        server = await KolvaneServer.StartAsync(options);
        // At least two opens are required, not exactly two, and the full list must belong to the
        // latest one. Finding the old gameId shows that the game outlived the restart.
        Assert.True(Pump(host, () => socketOpens >= 2 && fullLists.Contains(socketOpens) && client.Games.Games.ContainsKey(gameId), 60));
        Assert.True(client.Connection.IsConnected);

        // No secret of the run reached the log.
        var token = client.Connection.authenticationControllers.Select(c => c.AuthenticationInfo.AccessToken).Single(t => !string.IsNullOrEmpty(t));
        var lines = sink.Lines;
        // These two lines must be present, which proves that requests and socket messages were
        // logged; otherwise the absence checks below would pass on an empty log.
        Assert.Contains(lines, l => l.Contains("/api/v1/authentications/by_device.json", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Sending message", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(token!, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(deviceId, StringComparison.Ordinal));
        // A line may name the access_token parameter only if it also carries the *** mask.
        Assert.DoesNotContain(lines, l => l.Contains("access_token=", StringComparison.Ordinal) && !l.Contains("***", StringComparison.Ordinal));
    }
}

internal static class ClientSceneExtensions
{
    /// <summary>The socket reported an error (the server is gone).</summary>
    public static bool EventNamesContainError(this ClientScene client) =>
        client.AnalyticsMemory!.Names.Contains(AnalyticsEventKeys.WebSocketError);
}

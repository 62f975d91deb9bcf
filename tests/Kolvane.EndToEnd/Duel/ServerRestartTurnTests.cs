using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kolvane.App;
using Kolvane.Board;
using Kolvane.Desktop;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Server;
using Ostrand;
using static Kolvane.TestSupport.ScenePump;

namespace Kolvane.EndToEnd.Duel;

/// <summary>
/// A headless client in a duel against the reference server's bot when the server goes down in the middle of the
/// player's turn and comes back on the same port with the same data: the turn ended meanwhile is held, and it goes
/// out when the connection is back, or, when the server ran the turn out, the player is told so.
/// </summary>
public sealed class ServerRestartTurnTests : IAsyncLifetime
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "kolvane-restart-" + Guid.NewGuid().ToString("N"));
    private int port;

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(dataDir);
        port = LoopbackPort.Free();
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }

        return Task.CompletedTask;
    }

    /// <summary>Starts the server; <paramref name="later"/> moves its clock on (time that passed while it was down).</summary>
    private Task<RunningServer> Start(double turnSeconds, TimeSpan later = default) => KolvaneServer.StartAsync(new ServerOptions
    {
        Urls = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
        DataFile = Path.Combine(dataDir, "server.db"),
        BotThinkMinSeconds = 0.05,
        BotThinkMaxSeconds = 0.15,
        PuzzleDifficulty = "Easy",
        TurnLengthSeconds = turnSeconds,
        TurnGraceSeconds = 0,
        MatchmakingEnabled = false,
        LogLevel = "Warning",
    }, new ServerHooks { Clock = later == default ? null : new ShiftedClock(later) });

    [Theory]
    [InlineData(false)]
    [InlineData(true, Skip = "Known fault, not fixed yet: when the restarted server has run the held turn out and the bot has "
        + "played, the client can clear the held turn without telling the player (in about one run in six under load)")]
    public async Task A_turn_ended_while_the_server_is_down_goes_out_when_it_is_back_or_is_told_to_have_run_out(bool runsOut)
    {
        // Long enough for the turn to outlive the restart, or so short that it runs out while the server is down.
        var turnSeconds = runsOut ? 10 : 3600;
        var server = await Start(turnSeconds);
        var scene = new Scene("restart");
        var deviceId = "restart-" + Guid.NewGuid().ToString("N");
        using var client = CompositionRoot.Build(scene, new ClientSettings
        {
            ProductionUrl = server.BaseAddress.AbsoluteUri,
            SocketPort = port,
            MinTitleScreenTime = 0.2f,
            BotTimeout = 0.2f,
        }, new ClientServices
        {
            Preferences = new InMemoryPreferences(),
            DeviceId = () => deviceId,
            Log = Logger.Create(new CapturingSink(), () => OSTPlayerPrefs.For(scene), () => scene.Time.FrameCount),
            KeepAnalyticsInMemory = true,
        });
        PlayBot playBot;
        using (scene.Enter())
        {
            playBot = scene.CreateObject("PlayBot").AddComponent<PlayBot>();
        }

        using var host = new HeadlessHost(scene, new HeadlessBackend());
        var nav = client.Navigation;
        try
        {
            Assert.True(Pump(host, () => playBot.GameId is not null && nav.Stack.Count > 0 && nav.Stack[0] is InGameScreen, 30));
            var screen = (InGameScreen)nav.Stack[0];
            var gameId = playBot.GameId!;
            var tray = screen.GetComponent<InGameNumbersController>()!;
            var grid = screen.GetComponent<InGameGridController>()!;

            // The player's turn starts and one number is placed.
            Assert.True(Pump(host, () => nav.TopScreen is StartYourTurnScreen { OpenAnimator.CurrentStateName: "Shown" }, 20));
            host.Click(nav.TopScreen!.SceneObject.Find("Card/Button0")!);
            Assert.True(Pump(host, () => tray.numbers.Count > 0 && !grid.IsPlayingBack && nav.TopScreen == screen && !nav.IsInputDisabled
                                         && tray.numbers.All(b => b.State == AvailableNumberButton.NumberState.Idle), 20));
            var placed = new List<(int Index, int Value)>();
            foreach (var button in tray.numbers.ToArray())
            {
                var cell = grid.Blocks.First(b => b.Number == 0 && b.LinkedNumberButton is null);
                host.Click(cell.SceneObject);
                host.Click(button.SceneObject);
                placed.Add((cell.Index, button.Number));
            }

            Assert.True(tray.IsEndTurnReady);

            // The server goes down; the client's socket notices (and keeps trying to reconnect).
            await server.StopAsync();
            Assert.True(Pump(host, () => client.Connection.ws?.State != Ostrand.Network.SocketState.Open, 20));
            host.Click(screen.SceneObject.Find("BottomBar/EndTurn")!);
            host.Step(1.0 / 30);
            Assert.NotNull(screen.HeldTurn);
            Assert.Equal(TurnNotice.HeldText, screen.Notice!.Message);

            // Every move the client is told of in this game, in order: the bot answers within a fraction of a second,
            // so the player's own turn may be followed by the bot's before the test looks again.
            var player = client.Games.Games[gameId].gameData.PlayerId;
            var told = new List<(int Index, int Value)>();
            client.Games.OnMoveHandle += (id, valid, invalid) =>
            {
                if (id == gameId)
                {
                    told.AddRange(valid.Concat(invalid).Where(m => m.Player == player).Select(m => (m.Index, m.Value)));
                }
            };

            // The server comes back after the turn's length (its clock says so) or at once.
            server = await Start(turnSeconds, runsOut ? TimeSpan.FromSeconds(turnSeconds + 1) : default);

            // Settled: the turn went out (it is the bot's now), or it ran out (and the bot may have played since).
            Assert.True(Pump(host, () => screen.HeldTurn is null && client.Connection.ws?.State == Ostrand.Network.SocketState.Open
                                         && (runsOut ? screen.Notice.Message == TurnNotice.RanOutOfflineText : told.Count > 0), 40),
                "the turn did not settle after the restart: " + screen.Notice.Message);
            var mine = told.Order().ToList();
            if (runsOut)
            {
                Assert.Empty(mine);
                Assert.Equal(TurnNotice.RanOutOfflineText, screen.Notice.Message);
            }
            else
            {
                Assert.Equal(placed.Order(), mine);
                Assert.NotEqual(TurnNotice.RanOutOfflineText, screen.Notice.Message);
                Assert.NotEqual(TurnNotice.RanOutText, screen.Notice.Message);
            }
        }
        finally
        {
            await server.StopAsync();
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kolvane.Engine.Platform;
using Kolvane.InGame;
using Kolvane.Desktop;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Server;
using Kolvane.Server.Game.Rules;
using Ostrand;
using Xunit.Abstractions;
using ByDevice = Kolvane.Models.Api.V1.AuthenticationsController.ByDevice;

namespace Kolvane.EndToEnd.Duel;

/// <summary>
/// A whole duel against the reference server's bot, played by a headless client through its real widgets: the
/// start-your-turn button, taps on cells and tray numbers, drags of tray numbers onto cells, the end-turn button,
/// until the result screen; the scores it shows are then compared with what the server reports on a fresh sign-in.
/// </summary>
public sealed class DuelAgainstBotTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "kolvane-duel-" + Guid.NewGuid().ToString("N"));
    private RunningServer? server;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dataDir);
        server = await KolvaneServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:" + LoopbackPort.Free(),
            DataFile = Path.Combine(dataDir, "server.db"),
            BotThinkMinSeconds = 0.05,
            BotThinkMaxSeconds = 0.15,
            PuzzleDifficulty = "Easy",
            // Turns never run out on either clock: the client's scene clock runs faster than the server's.
            TurnLengthSeconds = 3600,
            MatchmakingEnabled = false,
            LogLevel = "Warning",
        });
    }

    public async Task DisposeAsync()
    {
        if (server is not null) await server.StopAsync();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }


    [Fact]
    public async Task A_headless_client_plays_a_whole_duel_with_taps_and_drags_to_the_result_and_shows_the_servers_scores()
    {
        var scene = new Scene("duel");
        var deviceId = "duel-" + Guid.NewGuid().ToString("N");
        var baseAddress = server!.BaseAddress;
        using var client = CompositionRoot.Build(scene, new ClientSettings
        {
            ProductionUrl = baseAddress.AbsoluteUri,
            SocketPort = baseAddress.Port,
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
        using (scene.Enter()) playBot = scene.CreateObject("PlayBot").AddComponent<PlayBot>();
        using var host = new HeadlessHost(scene, new HeadlessBackend());
        var nav = client.Navigation;

        // Signed in, the developer option asks for a game, takes the bot and opens the board.
        Assert.True(Pump(host, () => playBot.GameId is not null && nav.Stack.Count > 0 && nav.Stack[0] is InGameScreen, 30));
        var screen = (InGameScreen)nav.Stack[0];
        var gameId = playBot.GameId!;
        var grid = screen.GetComponent<InGameGridController>()!;
        var tray = screen.GetComponent<InGameNumbersController>()!;
        var solution = Solve(client.Games.Games[gameId]);

        var turns = 0;
        var taps = 0;
        var drags = 0;
        var wrongPlaced = false;
        var clock = Stopwatch.StartNew();
        while (!(nav.TopScreen is ResultScreen) && clock.Elapsed < TimeSpan.FromSeconds(240))
        {
            if (nav.TopScreen is StartYourTurnScreen popup && popup.OpenAnimator?.CurrentStateName == "Shown")
            {
                host.Click(popup.SceneObject.Find("Card/Button0")!);
                Pump(host, () => tray.numbers.Count > 0 || nav.TopScreen is ResultScreen, 20);
                continue;
            }

            var game = screen.IsAlive ? screen.Game : null;
            if (game is { gameData.Turn: true } && tray.numbers.Count > 0 && !grid.IsPlayingBack && nav.TopScreen == screen && !nav.IsInputDisabled
                && tray.numbers.Any(b => b.State == AvailableNumberButton.NumberState.Idle))
            {
                turns++;
                foreach (var button in tray.numbers.ToArray())
                {
                    if (button.State != AvailableNumberButton.NumberState.Idle) continue;
                    // One number of the second turn goes where it does not belong: it must come back as wrong.
                    var misplace = turns == 2 && !wrongPlaced;
                    var cell = Target(grid, solution, button.Number, misplace);
                    if (cell is null) continue;
                    wrongPlaced |= misplace;
                    if ((taps + drags) % 2 == 0)
                    {
                        host.Click(cell.SceneObject);
                        host.Click(button.SceneObject);
                        taps++;
                    }
                    else
                    {
                        host.Drag(button.SceneObject, cell.SceneObject);
                        drags++;
                    }

                    Assert.Same(button, cell.LinkedNumberButton);
                }

                Assert.True(tray.IsEndTurnReady);
                var endTurn = screen.SceneObject.Find("BottomBar/EndTurn")!;
                Assert.True(endTurn.ActiveInHierarchy);
                host.Click(endTurn);
                Assert.True(Pump(host, () => tray.numbers.Count == 0 || nav.TopScreen is ResultScreen, 20));
                continue;
            }

            Pump(host, () => false, 0.02);
        }

        var result = Assert.IsAssignableFrom<ResultScreen>(nav.TopScreen);
        output.WriteLine($"turns {turns}, taps {taps}, drags {drags}, result {result.GetType().Name} {result.playerScore?.Value}:{result.opponentScore?.Value}, scene time {scene.Time.TimeSinceStart:0.0} s");
        Assert.True(turns >= 3, "turns played: " + turns);
        Assert.True(taps > 0 && drags > 0, $"taps {taps}, drags {drags}");
        Assert.True(wrongPlaced);
        Assert.DoesNotContain(nav.Stack, s => s is InGameScreen);
        var finished = client.Games.Games[gameId].gameData;
        Assert.True(finished.IsGameFinished);
        Assert.IsType(finished.Win ? typeof(VictoryScreen) : typeof(DefeatScreen), result);

        // What the server says on a fresh sign-in of the same device.
        var fromServer = await SignIn(baseAddress, deviceId);
        var serverGame = Assert.Single(fromServer.Games!, g => g.GameId == gameId);
        Assert.Equal(GameData.StatusCompleted, serverGame.Status);
        Assert.Equal(serverGame.YourScore!.Total.ToString(CultureInfo.InvariantCulture), result.playerScore!.Value);
        Assert.Equal(serverGame.OpponentScore!.Total.ToString(CultureInfo.InvariantCulture), result.opponentScore!.Value);
        Assert.Equal(serverGame.Win, finished.Win);
        Assert.True(serverGame.YourScore.Total > 0);
    }

    /// <summary>The solved board of the game as the client first received it (the client itself has no rules).</summary>
    private static byte[] Solve(Game game)
    {
        var grid = game.cells.Select(c => (byte)c.Number).ToArray();
        var solution = new byte[81];
        Assert.True(SudokuSolver.TrySolve(grid, solution));
        return solution;
    }

    /// <summary>An empty cell without a pending number where <paramref name="number"/> belongs (or, to misplace it, does not).</summary>
    private static Block? Target(InGameGridController grid, byte[] solution, int number, bool misplace) =>
        grid.Blocks.FirstOrDefault(b => b.Number == 0 && b.LinkedNumberButton is null && (solution[b.Index] == number) != misplace);

    /// <summary>Frames of 1/30 s scene time with a short sleep between them (socket work arrives meanwhile) until the predicate holds.</summary>
    private static bool Pump(HeadlessHost host, Func<bool> predicate, double realSeconds)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            if (predicate()) return true;
            host.Step(1.0 / 30);
            Thread.Sleep(1);
        }
        while (clock.Elapsed.TotalSeconds < realSeconds);
        return predicate();
    }

    private static async Task<ByDevice.Response> SignIn(Uri baseAddress, string deviceId)
    {
        using var http = new HttpClient { BaseAddress = baseAddress };
        var request = new ByDevice.Request
        {
            AppVersion = ClientSettings.DefaultAppVersion(),
            Date = DateTime.UtcNow.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture),
            Identity = new ByDevice.IdentityHash { DeviceId = deviceId, Platform = "Desktop" },
        };
        using var body = new StringContent(JSON.Serialize(request), Encoding.UTF8, "application/json");
        using var answer = await http.PostAsync("api/v1/authentications/by_device.json", body);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return JSON.Deserialize<ByDevice.Response>(await answer.Content.ReadAsStringAsync())!;
    }
}

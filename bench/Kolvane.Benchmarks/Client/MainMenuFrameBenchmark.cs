/*
 * Builds the whole client on a headless host, opens the main menu with a generated list of games
 * and measures frames in which nothing changes. Setup runs once per Games value and leaves the
 * host and client ready; IdleFrames only steps that host and adds each frame's time to a shared
 * list; Cleanup condenses the list into one report line and then disposes the host and the client.
 * BenchmarkDotNet's warm-up invocations go through the same method, so their frames are in the
 * reported percentiles too.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Kolvane.App;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Network;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;
using Ostrand;

namespace Kolvane.Benchmarks.Client;

/// <summary>
/// The frame cost of the real main menu on the headless host with 10, 100 and 400 games in the list (every kind of
/// cell: your turn, their turn with a nudge timer, invitations both ways, finished games, each with its opponent's
/// picture), nothing changing. One operation is one frame; the cleanup prints the median and the 99th percentile
/// of the frames and writes them to "main-menu-frames.txt".
/// </summary>
[MemoryDiagnoser]
public class MainMenuFrameBenchmark
{
    private const int Frames = 120;

    private Kolvane.App.ClientScene client = null!;
    private HeadlessHost host = null!;
    private readonly List<double> frameMilliseconds = new();

    [Params(10, 100, 400)]
    public int Games { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Kolvane.Engine.Scene("main-menu-bench");
        var preferences = new InMemoryPreferences();
        preferences.SetInt(KolvaneApplication.LoginKey, 0);
        preferences.SetInt(KolvaneApplication.InviteScreenKey, 0);
        client = CompositionRoot.Build(scene, new ClientSettings { ProductionUrl = "http://127.0.0.1:9/", MinTitleScreenTime = 0.05f },
            new ClientServices { Preferences = preferences, DeviceId = () => "bench-device", KeepAnalyticsInMemory = true });
        // The authentication controllers are removed and the facade gets an idle connection before
        // the first step, so the frames that follow run against a connection that answers every
        // send at once and delivers nothing.
        client.Connection.authenticationControllers.Clear();
        client.Facade.Connection = new IdleConnection();
        host = new HeadlessHost(scene, new HeadlessBackend());
        host.Step(); // the application starts (its title screen), then the menu replaces it as start-up routing does
        host.Run(() =>
        {
            var users = client.Users;
            // This id has to agree with the user added below and with PlayerId in each generated
            // game, which are both 1.
            users.PlayerId = "1";
            // Thirty adjoining ranges of 500 points: index 0 is 0 to 500 and index 7 is 3500 to
            // 4000.
            users.LevelBounds = Enumerable.Range(0, 30).Select(i => new long[] { i * 500L, (i + 1) * 500L }).ToArray();
            users.AddUser(new User { Id = 1, Username = "Ada", Level = 7, Online = true, CustomAvatar = new CustomAvatar { ImageId = "avatar_07" } }, false);
            var now = DateTime.UtcNow;
            var list = new List<GameData>();
            for (var i = 0; i < Games; i++)
            {
                // The state cycles every six games, so even the smallest list of 10 holds each
                // one: games 0 to 5 cover all six and games 6 to 9 repeat the first four.
                var (status, turn) = (i % 6) switch
                {
                    0 => (GameData.StatusActive, true),
                    1 => (GameData.StatusActive, false),
                    2 => (GameData.StatusInvite, false),
                    3 => (GameData.StatusInvite, true),
                    4 => (GameData.StatusCompleted, false),
                    _ => (GameData.StatusExpired, false),
                };
                long opponent = 100 + i;
                // Completed games are those with i % 6 == 4, and Win is set on every second one of
                // them: game 4 is won, game 10 is not, game 16 is won. Only the games waiting for
                // the opponent's turn get a nudge time. Each game is one minute older than the one
                // before, so no two share an update time, and the pictures run from avatar_01 to
                // avatar_20 and repeat from game 20 on.
                list.Add(new GameData
                {
                    GameId = "g" + i.ToString(CultureInfo.InvariantCulture),
                    Status = status,
                    Turn = turn,
                    PlayerId = 1,
                    OpponentId = opponent,
                    NextNudgeIn = i % 6 == 1 ? 3600 : 0,
                    Win = i % 12 == 4,
                    YourScore = new ScoreData { Total = 100 + i },
                    OpponentScore = new ScoreData { Total = 90 + i },
                    UpdatedAt = now.AddMinutes(-i).ToString("O", CultureInfo.InvariantCulture),
                    Opponent = new User
                    {
                        Id = opponent,
                        Username = "Player " + i.ToString(CultureInfo.InvariantCulture),
                        Level = 1 + i % 20,
                        Online = i % 2 == 0,
                        CustomAvatar = new CustomAvatar { ImageId = "avatar_" + (1 + i % 20).ToString("00", CultureInfo.InvariantCulture), BackgroundColor = "#6C8EF5FF", GradientColor = "#3D5FD9FF" },
                    },
                    Grid = [],
                });
            }
            client.Games.AddGames(list.ToArray(), withCleanup: true);
            // The stack is emptied first, so the menu is pushed onto nothing and no earlier screen
            // remains below it to add to the frame cost.
            client.Navigation.PopEverything();
            client.Navigation.Push<MainMenuScreen>(animated: false);
        });
        // Two simulated seconds (120 frames at 1/60) pass before anything is measured, which keeps
        // the cost of opening the screen out of the results.
        for (var i = 0; i < 120; i++)
        {
            host.Step(1.0 / 60);
        }

        // Stops the run unless the menu is on top and has exactly one GameCell per game; otherwise
        // the timings would describe a different or partly filled screen.
        if (client.Navigation.TopScreen is not MainMenuScreen || scene.FindComponents<GameCell>().Count != Games)
        {
            throw new InvalidOperationException("The main menu did not open with every game's cell.");
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void IdleFrames()
    {
        for (var i = 0; i < Frames; i++)
        {
            // The timestamps and the list's occasional growth fall inside BenchmarkDotNet's own
            // measurement, but outside the per-frame time stored here.
            var start = Stopwatch.GetTimestamp();
            host.Step(1.0 / 60);
            frameMilliseconds.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (frameMilliseconds.Count > 0)
        {
            TimingReport.Write(string.Format(CultureInfo.InvariantCulture, "Main menu with {0} games, nothing changing: {1} per frame",
                Games, TimingReport.Describe(frameMilliseconds, "frames")), "main-menu-frames.txt");
        }
        host.Dispose();
        client.Dispose();
    }

    /// <summary>
    /// Reports itself connected and every send as successful. The empty event accessors accept
    /// subscribers without keeping them, so no connection or server event can ever reach the client
    /// and alter the menu.
    /// </summary>
    private sealed class IdleConnection : IWebSocketConnection
    {
        public event Action? OnWebSocketConnection { add { } remove { } }
        public event Action<ServerMessage>? OnServerResponse { add { } remove { } }
        public bool IsConnected => true;
        public Task<bool> SendMessage<T>(T record) where T : CommandMessage => Task.FromResult(true);
    }
}

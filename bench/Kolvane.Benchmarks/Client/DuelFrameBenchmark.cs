using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Kolvane.App.Timers;
using Kolvane.Board;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.UI;
using Kolvane.Views;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Benchmarks.Client;

/// <summary>
/// The frame cost of the in-game screen while it plays a turn back: the real screen template (81 cells with their
/// looks, tray, bars, panels) on the headless host, an opponent's turn of three correct numbers of which one
/// completes its square, its row and its column (three combo waves with badges and score counts), played to its
/// end frame by frame at 60 frames per second. One operation is one frame (update, tweens, animation, layout and
/// the draw list). Besides the mean that BenchmarkDotNet reports, every frame is timed on its own and the cleanup
/// prints the median and the 99th percentile of the frames, and writes them to "duel-frames.txt".
/// </summary>
[MemoryDiagnoser]
public class DuelFrameBenchmark
{
    private const long Me = 42;
    private const long Rival = 7;
    private const int Frames = 240;

    private Scene scene = null!;
    private HeadlessHost host = null!;
    private GameManager games = null!;
    private GameData step = null!;
    private MoveData[] moves = [];
    private readonly List<double> frameMilliseconds = new();
    private int round;

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene("duel-bench");
        OSTPlayerPrefs.UseForScene(scene, new InMemoryPreferences());
        using (scene.Enter())
        {
            var root = scene.CreateObject("Managers");
            root.AddComponent<Kolvane.Device.HapticFeedback>();
            root.AddComponent<TimersManager>();
            root.AddComponent<KolvaneEnergyManager>();
            var users = root.AddComponent<UserDatabaseManager>();
            games = root.AddComponent<GameManager>();
            games.MoveSender = new NoMoves();
            UiFactory.CreateEventSystem(scene);
            var ui = scene.CreateObject("UI");
            ui.AddComponent<RectTransform>();
            ui.AddComponent<Canvas>();
            ui.AddComponent<GraphicRaycaster>();
            ui.AddComponent<UIScreenFactory>(f => f.ScreenTemplates = ScreenTemplates.All(new ScreenTemplateSettings()));
            var nav = scene.CreateObject("Navigation", ui);
            nav.AddComponent<RectTransform>().Stretch();
            var navigation = nav.AddComponent<NavigationScreen>();
            users.PlayerId = Me.ToString(CultureInfo.InvariantCulture);
            users.AddUser(new User { Id = Me, Username = "Ada", Level = 3, CustomAvatar = new CustomAvatar { ImageId = "avatar_01" } }, false);
            var opening = Game(turn: false, cells: Cells(exceptRow0: true));
            games.AddGames([opening], false);
            navigation.Push<InGameScreen, InGameScreenIntent>(new InGameScreenIntent("bench"), animated: false);
        }

        host = new HeadlessHost(scene, new HeadlessBackend(), deliverResumeAfterStart: false);
        for (var i = 0; i < 30; i++)
        {
            host.Step();
        }

        // Cell 0 completes row 0, column 0 and square 0; cells 1 and 2 are plain numbers.
        moves =
        [
            new MoveData { Index = 1, Value = 2, Player = Rival, Total = 10 },
            new MoveData { Index = 2, Value = 3, Player = Rival, Total = 10 },
            new MoveData { Index = 0, Value = 1, Player = Rival, Total = 70, Squares = 20, Rows = 20, Columns = 20 },
        ];
        step = Game(turn: false, cells: Cells(exceptRow0: false));
        step.LastMove = new LastMoveData { ValidMoves = moves, InvalidMoves = [] };
    }

    /// <summary>One playback, frame by frame, from the turn result to well after its end.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void PlaybackWithComboWaves()
    {
        round++;
        step.UpdatedAt = "t" + round.ToString(CultureInfo.InvariantCulture);
        using (scene.Enter())
        {
            games.HandleMoves(step, moves, []);
        }

        for (var i = 0; i < Frames; i++)
        {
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
            TimingReport.Write("In-game screen during a playback with combo waves: " + TimingReport.Describe(frameMilliseconds, "frames") + " per frame",
                "duel-frames.txt");
        }

        host.Dispose();
    }

    /// <summary>A full board of numbers from a solved grid, with row 0 left open when asked.</summary>
    private static int[][] Cells(bool exceptRow0)
    {
        const string solution = "123456789456789123789123456214365897365897214897214365531642978642978531978531642";
        var cells = new List<int[]>();
        for (var i = 0; i < 81; i++)
        {
            if (exceptRow0 && i < 3)
            {
                continue;
            }

            if (i % 3 == 1 && i > 20)
            {
                continue;
            }

            cells.Add([i, solution[i] - '0', i % 2 == 0 ? (int)Rival : (int)Me]);
        }

        return cells.ToArray();
    }

    private static GameData Game(bool turn, int[][] cells) => new()
    {
        GameId = "bench",
        Status = GameData.StatusActive,
        Turn = turn,
        PlayerId = Me,
        OpponentId = Rival,
        Opponent = new User { Id = Rival, Username = "Bot Bea", Level = 2, Bot = true },
        Grid = cells,
        YourScore = new ScoreData { Total = 120 },
        OpponentScore = new ScoreData { Total = 90 },
        Settings = new GameSettings { TurnLength = 60 },
        UpdatedAt = "t0",
    };

    private sealed class NoMoves : IGameMoveSender
    {
        public Task<bool> SendMove(string gameId, MoveData[] moveDatas) => Task.FromResult(true);
    }
}

using System.Globalization;
using Kolvane.App.Timers;
using Kolvane.Board;
using Kolvane.Client.Tests.Support;
using Kolvane.Device;
using Kolvane.Domain;
using Kolvane.Domain.Avatars;
using Kolvane.Domain.Ratings;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Social;
using Kolvane.UI;
using Kolvane.Views;
using Ostrand;
using Ostrand.Analytics;
using Ostrand.UI;

namespace Kolvane.Client.Tests.Board;

/// <summary>Records the turns the registry sends.</summary>
public sealed class RecordingMoveSender : IGameMoveSender
{
    public List<(string GameId, MoveData[] Moves)> Sent { get; } = new();

    /// <summary>What the sends report: true (the turn went out) unless a test makes them fail.</summary>
    public bool Result { get; set; } = true;

    public Task<bool> SendMove(string gameId, MoveData[] moveDatas)
    {
        Sent.Add((gameId, moveDatas));
        return Task.FromResult(Result);
    }
}

/// <summary>Hands the back key to the navigator, as the application object does while connected.</summary>
public sealed class BackKey : Component
{
    protected override void Update()
    {
        if (Scene.Input.BackPressed)
        {
            GetComponent<NavigationScreen>()?.HandleBackKey();
        }
    }
}

/// <summary>An ad controller that records the interstitials asked for.</summary>
public sealed class RecordingInterstitials : Component, IInGameInterstitials
{
    public List<string> Requests { get; } = new();

    public void ShowInterstitial(string placement) => Requests.Add(placement);
}

/// <summary>
/// A scene with the game's managers (no network: the facade sends into a recording connection, turns go to a
/// recording sender), the UI canvas with the real screen templates and the navigator, on a headless host whose
/// clock moves only when the test steps it.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    public const long PlayerId = 42;
    public const long OpponentId = 7;
    public const string GameId = "g-1";

    /// <summary>One catalogue for all fixtures: its pictures are drawn once for the whole test run.</summary>
    public static readonly AvatarCatalogue SharedCatalogue = AvatarCatalogue.Create();

    public BoardFixture()
    {
        Scene = new Scene("board");
        Preferences = new InMemoryPreferences();
        Prefs = OSTPlayerPrefs.UseForScene(Scene, Preferences)!;
        using var _ = Scene.Enter();
        var analyticsObject = Scene.CreateObject("Analytics");
        Analytics = analyticsObject.AddComponent<KolvaneAnalytics>();
        Events = analyticsObject.AddComponent<MemoryAnalyticsTracker>();
        Analytics.AddTracker(Events);
        var root = Scene.CreateObject("Managers");
        Haptics = root.AddComponent<HapticFeedback>();
        Timers = root.AddComponent<TimersManager>();
        Users = root.AddComponent<UserDatabaseManager>(u => u.Catalogue = SharedCatalogue);
        Games = root.AddComponent<GameManager>();
        Games.MoveSender = Sender;
        root.AddComponent<KolvaneEnergyManager>();
        root.AddComponent<TutorialManager>();
        Daily = root.AddComponent<DailyChallengesManager>();
        Ratings = root.AddComponent<RatingsManager>();
        root.AddComponent<FacebookConnection>(f => f.SocialLogin = new DesktopSocialLogin());
        Facade = root.AddComponent<GameServerFacade>(f => f.Connection = Connection);
        // The scene's game-server connection exists (screens listen to its reports) but never signs in here.
        GameConnection = root.AddComponent<GameServerConnection>();
        Connection.IsConnected = true;

        UiFactory.CreateEventSystem(Scene);
        var ui = Scene.CreateObject("UI");
        ui.AddComponent<RectTransform>();
        ui.AddComponent<Canvas>();
        ui.AddComponent<GraphicRaycaster>();
        ui.AddComponent<UIScreenFactory>(f => f.ScreenTemplates = ScreenTemplates.All(new ScreenTemplateSettings()));
        var nav = Scene.CreateObject("Navigation", ui);
        nav.AddComponent<RectTransform>().Stretch();
        Navigation = nav.AddComponent<NavigationScreen>(n => n.DisableHiddenScreens = true);
        nav.AddComponent<BackKey>();
        Host = new HeadlessHost(Scene, new HeadlessBackend(), deliverResumeAfterStart: false);
        Users.PlayerId = PlayerId.ToString(CultureInfo.InvariantCulture);
        Users.AddUser(new User { Id = PlayerId, Username = "Ada", Level = 3, Online = true }, false);
        Users.AddUser(new User { Id = OpponentId, Username = "Bot Bea", Level = 2, Online = true, Bot = true }, false);
        Host.Step();
    }

    public Scene Scene { get; }

    public InMemoryPreferences Preferences { get; }

    public TypedPreferences Prefs { get; }

    public KolvaneAnalytics Analytics { get; }

    public MemoryAnalyticsTracker Events { get; }

    public HapticFeedback Haptics { get; }

    public TimersManager Timers { get; }

    public UserDatabaseManager Users { get; }

    public GameManager Games { get; }

    public DailyChallengesManager Daily { get; }

    public GameServerFacade Facade { get; }

    public RatingsManager Ratings { get; }

    public FakeConnection Connection { get; } = new();

    public GameServerConnection GameConnection { get; }

    public RecordingMoveSender Sender { get; } = new();

    public NavigationScreen Navigation { get; }

    public HeadlessHost Host { get; }

    public InGameScreen? Screen { get; private set; }

    public InGameGridController Grid => Screen!.GetComponent<InGameGridController>()!;

    public InGameNumbersController Tray => Screen!.GetComponent<InGameNumbersController>()!;

    public InGameScoreController Score => Screen!.GetComponent<InGameScoreController>()!;

    public InGameStateController Bar => Screen!.GetComponent<InGameStateController>()!;

    public InGameTimerController Timer => Screen!.GetComponent<InGameTimerController>()!;

    public Block Cell(int index) => Grid.Blocks[index];

    /// <summary>
    /// A game record: <paramref name="cells"/> lists (index, number, owner) entries of the board; by default it is
    /// the player's turn in an active game, already shown, with no timer running.
    /// </summary>
    public static GameData Game((int Index, int Number, long Owner)[]? cells = null, bool turn = true, string status = GameData.StatusActive,
        int[]? numbers = null, LastMoveData? lastMove = null, int playerTotal = 0, int opponentTotal = 0, bool win = false, string updatedAt = "t0",
        float turnLength = 60) => new()
        {
            GameId = GameId,
            Status = status,
            Turn = turn,
            PlayerId = PlayerId,
            OpponentId = OpponentId,
            Opponent = new User { Id = OpponentId, Username = "Bot Bea", Level = 2, Online = true, Bot = true },
            Grid = (cells ?? []).Select(c => new[] { c.Index, c.Number, (int)c.Owner }).ToArray(),
            Numbers = numbers,
            LastMove = lastMove,
            YourScore = new ScoreData { Total = playerTotal },
            OpponentScore = new ScoreData { Total = opponentTotal },
            Win = win,
            UpdatedAt = updatedAt,
            Settings = new GameSettings { TurnLength = turnLength },
        };

    /// <summary>Stores the game (its last move marked as seen unless told otherwise) and opens its in-game screen.</summary>
    public InGameScreen Open(GameData data, bool lastMoveShowed = true)
    {
        Host.Run(() =>
        {
            Games.AddGames([data], false);
            Games.Games[data.GameId!].IsLastMoveShowed = lastMoveShowed;
            Screen = Navigation.Push<InGameScreen, InGameScreenIntent>(new InGameScreenIntent(data.GameId!), animated: false);
        });
        Host.Step();
        return Screen!;
    }

    /// <summary>
    /// The player starts the turn: the start-your-turn screen's button is tapped when it is open (it sends the move
    /// start and closes), then the server's answer arrives with these numbers (the turn timer runs).
    /// </summary>
    public void StartTurn(GameData data, params int[] numbers)
    {
        if (Navigation.TopScreen is Kolvane.Screens.StartYourTurnScreen popup)
        {
            Host.Click(popup.SceneObject.Find("Card/Button0")!);
            Host.Advance(0.5);
        }

        data.Numbers = numbers;
        data.Timer = (long)(data.Settings?.TurnLength ?? 60);
        data.TimerActive = true;
        Host.Run(() => Games.StartMove(data));
        Host.Step();
    }

    /// <summary>The server's validated turn.</summary>
    public void Step(GameData data, MoveData[] correct, MoveData[]? incorrect = null)
    {
        data.TimerActive = false;
        Host.Run(() => Games.HandleMoves(data, correct, incorrect ?? []));
    }

    public static MoveData Move(int index, int value, long player, int total = 10, int rows = 0, int columns = 0, int squares = 0) =>
        new() { Index = index, Value = value, Player = player, Total = total, Rows = rows, Columns = columns, Squares = squares };

    public void Run(Action action) => Host.Run(action);

    public void Dispose() => Host.Dispose();
}

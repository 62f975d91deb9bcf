/*
 * Builds a scene with the domain managers on one object and analytics on another, and exposes each
 * so a test can drive one and observe the rest. Outgoing traffic ends in two recorders, MoveSender
 * for duel turns and FakeConnection for commands, and a test plays the server by raising messages
 * on that same connection.
 */
using Kolvane.App.Timers;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.Platform;
using Kolvane.Network;
using Ostrand;
using Ostrand.Analytics;

namespace Kolvane.Client.Tests.Support;

/// <summary>The domain managers of one scene, with in-memory preferences and analytics, without any network.</summary>
public sealed class ManagersFixture
{
    public ManagersFixture()
    {
        Scene = new Scene("managers");
        Preferences = new InMemoryPreferences();
        Prefs = OSTPlayerPrefs.UseForScene(Scene, Preferences)!;
        var analyticsObject = Scene.CreateObject("Analytics");
        Analytics = analyticsObject.AddComponent<KolvaneAnalytics>();
        Events = analyticsObject.AddComponent<MemoryAnalyticsTracker>();
        // Links the in-memory tracker to the analytics component, so events logged there can be
        // read from Events.
        Analytics.AddTracker(Events);
        var root = Scene.CreateObject("Managers");
        Timers = root.AddComponent<TimersManager>();
        Users = root.AddComponent<UserDatabaseManager>();
        // MoveSender, like Connection below, has a property initializer, which runs before the
        // constructor body, so it already exists here.
        Games = root.AddComponent<GameManager>(g => g.MoveSender = MoveSender);
        Energy = root.AddComponent<KolvaneEnergyManager>();
        Invites = root.AddComponent<KolvaneInviteManager>(i => i.baseLink = "http://127.0.0.1:8080/invite");
        Tutorial = root.AddComponent<TutorialManager>();
        Daily = root.AddComponent<DailyChallengesManager>();
        Facade = root.AddComponent<GameServerFacade>(f => f.Connection = Connection);
    }

    public Scene Scene { get; }

    public InMemoryPreferences Preferences { get; }

    public TypedPreferences Prefs { get; }

    public KolvaneAnalytics Analytics { get; }

    public MemoryAnalyticsTracker Events { get; }

    public TimersManager Timers { get; }

    public UserDatabaseManager Users { get; }

    public GameManager Games { get; }

    public KolvaneEnergyManager Energy { get; }

    public KolvaneInviteManager Invites { get; }

    public TutorialManager Tutorial { get; }

    public DailyChallengesManager Daily { get; }

    public GameServerFacade Facade { get; }

    public FakeConnection Connection { get; } = new();

    /// <summary>Records the duel turns the game registry sends.</summary>
    public Kolvane.Client.Tests.Board.RecordingMoveSender MoveSender { get; } = new();

    /// <summary>
    /// Defaults give an active duel on player 42's turn against user 7, named "Opp7". Passing
    /// another opponent changes the id and the name together.
    /// </summary>
    public static GameData Game(string id, string status = GameData.StatusActive, bool turn = true, long opponent = 7) => new()
    {
        GameId = id,
        Status = status,
        Turn = turn,
        PlayerId = 42,
        OpponentId = opponent,
        Opponent = new User { Id = opponent, Username = "Opp" + opponent },
        Grid = [],
    };
}

/// <summary>A connection that records the commands it is given.</summary>
public sealed class FakeConnection : IWebSocketConnection
{
    public event Action? OnWebSocketConnection;

    public event Action<ServerMessage>? OnServerResponse;

    /// <summary>
    /// Set by the test alone; RaiseConnected raises the event without changing it.
    /// </summary>
    public bool IsConnected { get; set; }

    public bool SendResult { get; set; } = true;

    public List<CommandMessage> Sent { get; } = new();

    public Task<bool> SendMessage<T>(T record) where T : CommandMessage
    {
        // The command is recorded even when SendResult is false, so a test of a failed send can
        // still inspect what was tried.
        Sent.Add(record);
        return Task.FromResult(SendResult);
    }

    public void RaiseConnected() => OnWebSocketConnection?.Invoke();

    public void Raise(ServerMessage message) => OnServerResponse?.Invoke(message);
}

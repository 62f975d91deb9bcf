using System.Globalization;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;

namespace Kolvane.EndToEnd.Lobby;

/// <summary>
/// The setting of the two-player end-to-end tests: a real server on a free loopback port and two headless clients,
/// Alice and Bruno, each with its own profile; both are pumped together in real time.
/// </summary>
public abstract class TwoPlayerDuel : IAsyncLifetime
{
    protected LobbyServer Server { get; private set; } = null!;

    protected LobbyClient Alice { get; private set; } = null!;

    protected LobbyClient Bruno { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await LobbyServer.StartAsync();
        Alice = new LobbyClient("alice", Server.BaseAddress);
        Bruno = new LobbyClient("bruno", Server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        Alice.Dispose();
        Bruno.Dispose();
        await Server.DisposeAsync();
    }

    /// <summary>Both clients' frames in real time until <paramref name="predicate"/> holds (at most <paramref name="seconds"/>).</summary>
    protected bool Pump(Func<bool> predicate, double seconds = 30) => Clients.Pump(predicate, seconds, Alice, Bruno);

    /// <summary>A fixed number of frames on both (for opening and closing animations to finish).</summary>
    protected void Settle(double seconds = 0.6) => Clients.Settle(seconds, Alice, Bruno);

    /// <summary>Both signed in by device and in the main menu, with the names the server gave them.</summary>
    protected void BothInTheMenu()
    {
        Assert.True(Pump(() => Alice.Menu is not null && Bruno.Menu is not null && Alice.PlayerName.Length > 0 && Bruno.PlayerName.Length > 0),
            "alice: " + Describe(Alice) + "; bruno: " + Describe(Bruno));
        Settle();
    }

    /// <summary>The game of <paramref name="c"/> against <paramref name="other"/> with the given status, if it knows one.</summary>
    protected static GameData? GameAgainst(LobbyClient c, LobbyClient other, string status) =>
        c.Client.Games.Games.Values.Select(g => g.gameData)
            .FirstOrDefault(g => g.Status == status && g.OpponentId.ToString(CultureInfo.InvariantCulture) == other.PlayerId);

    /// <summary>Alice invites Bruno through the channel and he accepts; both hear of the active game. Returns its id.</summary>
    protected string InviteAndAccept()
    {
        Alice.Run(() => Alice.Client.Facade.SendChallenge(Bruno.PlayerId, isInvite: true));
        Assert.True(Pump(() => GameAgainst(Bruno, Alice, GameData.StatusInvite) is not null), "the invitation did not reach bruno");
        var gameId = GameAgainst(Bruno, Alice, GameData.StatusInvite)!.GameId!;
        Bruno.Run(() => Bruno.Client.Facade.AcceptChallenge(gameId));
        Assert.True(Pump(() => Alice.Client.Games.Games.TryGetValue(gameId, out var g) && g.gameData.Status == GameData.StatusActive
                               && Bruno.Client.Games.Games[gameId].gameData.Status == GameData.StatusActive), "the accepted game is not active for both");
        return gameId;
    }

    /// <summary>The player to move in <paramref name="gameId"/> starts a turn and hears it started; returns that player.</summary>
    protected LobbyClient StartTurn(string gameId)
    {
        var mover = Alice.Client.Games.Games[gameId].gameData.Turn ? Alice : Bruno;
        var started = false;
        void OnStart(string id) => started |= id == gameId;
        mover.Client.Games.OnMoveStart += OnStart;
        try
        {
            mover.Run(() => mover.Client.Facade.MoveStart(gameId));
            Assert.True(Pump(() => started), mover.Name + " could not start a turn");
        }
        finally
        {
            mover.Client.Games.OnMoveStart -= OnStart;
        }

        return mover;
    }

    /// <summary>The other of the two.</summary>
    protected LobbyClient Other(LobbyClient c) => c == Alice ? Bruno : Alice;

    /// <summary>The player's numeric id.</summary>
    protected static long Id(LobbyClient c) => long.Parse(c.PlayerId, CultureInfo.InvariantCulture);

    /// <summary>Closes everything over the main menu and shows it again.</summary>
    protected static void BackToMenu(LobbyClient c) => c.Run(() =>
    {
        c.Navigation.PopToRoot();
        c.Navigation.Replace<MainMenuScreen>();
    });

    private static string Describe(LobbyClient c) => string.Join(",", c.Navigation.Stack.Select(s => s.GetType().Name));
}

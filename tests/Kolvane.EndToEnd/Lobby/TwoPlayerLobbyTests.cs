using System.Globalization;
using Kolvane.InGame;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.UI;
using Ostrand.UI;

namespace Kolvane.EndToEnd.Lobby;

/// <summary>
/// Two headless clients with their own profiles against the real server: they meet by random matchmaking, then by
/// a search for the other's name, an invitation and its acceptance; they play two turns each and one resigns, and
/// the other sees the opponent-resigned screen.
/// </summary>
public sealed class TwoPlayerLobbyTests : IAsyncLifetime
{
    private LobbyServer server = null!;
    private LobbyClient alice = null!;
    private LobbyClient bruno = null!;

    public async Task InitializeAsync()
    {
        server = await LobbyServer.StartAsync();
        alice = new LobbyClient("alice", server.BaseAddress);
        bruno = new LobbyClient("bruno", server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        alice.Dispose();
        bruno.Dispose();
        await server.DisposeAsync();
    }

    private bool Pump(Func<bool> predicate, double seconds = 30) => Clients.Pump(predicate, seconds, alice, bruno);

    private void Settle(double seconds = 0.6) => Clients.Settle(seconds, alice, bruno);

    private static GameData? GameAgainst(LobbyClient c, LobbyClient other, string status) =>
        c.Client.Games.Games.Values.Select(g => g.gameData)
            .FirstOrDefault(g => g.Status == status && g.OpponentId.ToString(CultureInfo.InvariantCulture) == other.PlayerId);

    private static void BackToMenu(LobbyClient c) => c.Run(() =>
    {
        c.Navigation.PopToRoot();
        c.Navigation.Replace<MainMenuScreen>();
    });

    /// <summary>One turn of whoever is to move in <paramref name="gameId"/>: start it, place the first dealt number, end it.</summary>
    private void PlayTurn(string gameId)
    {
        var mover = alice.Client.Games.Games[gameId].gameData.Turn ? alice : bruno;
        var waiter = mover == alice ? bruno : alice;
        var started = false;
        void OnStart(string id) => started |= id == gameId;
        mover.Client.Games.OnMoveStart += OnStart;
        mover.Run(() => mover.Client.Facade.MoveStart(gameId));
        Assert.True(Pump(() => started), mover.Name + " could not start a turn");
        mover.Client.Games.OnMoveStart -= OnStart;

        var game = mover.Client.Games.Games[gameId];
        var number = Assert.IsType<int[]>(game.gameData.Numbers)[0];
        var cell = Array.FindIndex(game.cells, c => c.Number == 0);
        var player = long.Parse(mover.PlayerId, CultureInfo.InvariantCulture);
        mover.Run(() => mover.Client.Games.PlayerMoved(gameId, [new MoveData { Index = cell, Value = number, Player = player }]));
        Assert.True(Pump(() => !mover.Client.Games.Games[gameId].gameData.Turn && waiter.Client.Games.Games[gameId].gameData.Turn),
            "the turn did not pass from " + mover.Name);
    }

    [Fact]
    public void Two_players_meet_by_matchmaking_and_by_name_play_two_turns_each_and_one_resigns()
    {
        // Both sign in by device and land in the main menu.
        Assert.True(Pump(() => alice.Menu is not null && bruno.Menu is not null && alice.PlayerName.Length > 0 && bruno.PlayerName.Length > 0));
        Assert.NotEqual(alice.PlayerId, bruno.PlayerId);
        Settle();

        // Random battle: both ask through the opponent selection; the server pairs them with each other.
        foreach (var c in new[] { alice, bruno })
        {
            c.Click(Clients.Find(c.Menu!, "NewGameButton"));
            Settle();
            c.Click(Clients.Find(c.Navigation.TopScreen!, "RandomBattleButton"));
            Assert.True(Pump(() => c.Navigation.Stack is [LookingForOpponentScreen], 10), "the search screen did not replace the menu");
        }

        Assert.True(Pump(() => GameAgainst(alice, bruno, GameData.StatusActive) is not null && GameAgainst(bruno, alice, GameData.StatusActive) is not null));
        Assert.False(GameAgainst(alice, bruno, GameData.StatusActive)!.Opponent!.Bot);
        Assert.True(Pump(() => alice.Navigation.Stack[0] is InGameScreen && bruno.Navigation.Stack[0] is InGameScreen, 10),
            "the versus screens did not give way to the boards");
        var matched = GameAgainst(alice, bruno, GameData.StatusActive)!.GameId!;
        Assert.Equal(matched, ((InGameScreen)bruno.Navigation.Stack[0]).GameId);

        // The matched game is resigned from the list, so the next game is found by name.
        BackToMenu(alice);
        BackToMenu(bruno);
        Settle();
        var cell = alice.Menu!.containersController!.CellsStorage[matched];
        alice.Click(Clients.Find(cell, "ResignButton"));
        Settle();
        alice.Click(Clients.Find(alice.Navigation.TopScreen!, "Yes"));
        Assert.True(Pump(() => GameAgainst(alice, bruno, GameData.StatusActive) is null && GameAgainst(bruno, alice, GameData.StatusActive) is null));

        // Search by name: Alice finds Bruno and invites him.
        alice.Run(() => alice.Navigation.Push<SearchForFriendScreen>());
        Settle();
        var search = Assert.IsType<SearchForFriendScreen>(alice.Navigation.TopScreen);
        alice.Run(() => search.inputField!.Text = bruno.PlayerName);
        alice.Click(Clients.Find(search, "SearchButton"));
        Assert.True(Pump(() => search.foundFriendCell!.SceneObject.Active));
        Assert.Equal(bruno.PlayerId, search.foundFriendCell!.Model!.id);
        Settle();
        alice.Click(Clients.Find(search, "InviteButton"));
        Assert.True(Pump(() => GameAgainst(alice, bruno, GameData.StatusInvite) is not null && GameAgainst(bruno, alice, GameData.StatusInvite) is not null));
        var invited = GameAgainst(alice, bruno, GameData.StatusInvite)!.GameId!;
        Settle();
        Assert.IsType<MainMenuScreen>(Assert.Single(alice.Navigation.Stack));
        Assert.IsType<GameCellInvite>(alice.Menu!.containersController!.CellsStorage[invited]);

        // Bruno sees the invitation in his list and accepts it there.
        var invitation = bruno.Menu!.containersController!.CellsStorage[invited];
        Assert.Same(bruno.Menu.containersController.ContainerOf(MainMenuContainerType.InviteReceived), invitation.SceneObject.Parent);
        bruno.Click(Clients.Find(invitation, "AcceptButton"));
        Assert.True(Pump(() => alice.Client.Games.Games[invited].gameData.Status == GameData.StatusActive
                               && bruno.Client.Games.Games[invited].gameData.Status == GameData.StatusActive));

        // Whoever has the turn after an accepted invitation opens the board; both go back to the menu to play.
        Settle();
        BackToMenu(alice);
        BackToMenu(bruno);
        Settle();
        for (var turn = 0; turn < 4; turn++) PlayTurn(invited);

        // The player to move resigns from the list; the other watches the board and sees the opponent resigned.
        var resigner = alice.Client.Games.Games[invited].gameData.Turn ? alice : bruno;
        var watcher = resigner == alice ? bruno : alice;
        Settle();
        var watcherCell = (GameCellRegular)watcher.Menu!.containersController!.CellsStorage[invited];
        watcher.Run(watcherCell.OnClickPlay);
        Assert.True(Pump(() => watcher.Navigation.Stack[0] is InGameScreen, 5));
        Settle(1.5);

        var resignCell = resigner.Menu!.containersController!.CellsStorage[invited];
        resigner.Click(Clients.Find(resignCell, "ResignButton"));
        Settle();
        Assert.IsType<ConfirmResignScreen>(resigner.Navigation.TopScreen);
        resigner.Click(Clients.Find(resigner.Navigation.TopScreen!, "Yes"));

        Assert.True(Pump(() => watcher.Navigation.TopScreen is OpponentResignedScreen, 20), "the watcher did not see the opponent resign");
        Assert.Equal(GameData.StatusResigned, watcher.Client.Games.Games[invited].gameData.Status);
        Assert.True(watcher.Client.Games.Games[invited].gameData.Win);
        Assert.True(Pump(() => resigner.Client.Games.Games[invited].gameData.Status == GameData.StatusResigned));
        Assert.False(resigner.Client.Games.Games[invited].gameData.Win);
        Settle();
        var finished = (GameCellCompleted)resigner.Menu!.containersController!.CellsStorage[invited];
        Assert.StartsWith("You resigned: ", finished.lostLabel!.Value);

        // The opponent-resigned screen leads to the victory screen.
        watcher.Run(() => ((OpponentResignedScreen)watcher.Navigation.TopScreen!).ShowResultScreen());
        Settle();
        Assert.IsType<VictoryScreen>(watcher.Navigation.TopScreen);
    }
}

using System.Globalization;
using Kolvane.Board;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.Friends;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;
using Ostrand.UI;

namespace Kolvane.EndToEnd.Lobby;

/// <summary>
/// Two headless clients with their own profiles against the real server: they meet by random matchmaking, then by
/// a search for the other's name, an invitation and its acceptance; they play two turns each and one resigns, and
/// the other sees the opponent-resigned screen.
/// </summary>
public sealed class TwoPlayerLobbyTests : TwoPlayerDuel
{
    /// <summary>One turn of whoever is to move in <paramref name="gameId"/>: start it, place the first dealt number, end it.</summary>
    private void PlayTurn(string gameId)
    {
        var mover = StartTurn(gameId);
        var waiter = Other(mover);

        var game = mover.Client.Games.Games[gameId];
        var number = Assert.IsType<int[]>(game.gameData.Numbers)[0];
        var cell = Array.FindIndex(game.cells, c => c.Number == 0);
        mover.Run(() => mover.Client.Games.PlayerMoved(gameId, [new MoveData { Index = cell, Value = number, Player = Id(mover) }]));
        Assert.True(Pump(() => !mover.Client.Games.Games[gameId].gameData.Turn && waiter.Client.Games.Games[gameId].gameData.Turn),
            "the turn did not pass from " + mover.Name);
    }

    [Fact]
    public void Two_players_meet_by_matchmaking_and_by_name_play_two_turns_each_and_one_resigns()
    {
        // Both sign in by device and land in the main menu.
        BothInTheMenu();
        Assert.NotEqual(Alice.PlayerId, Bruno.PlayerId);

        // Random battle: both ask through the opponent selection; the server pairs them with each other.
        foreach (var c in new[] { Alice, Bruno })
        {
            c.Click(Clients.Find(c.Menu!, "NewGameButton"));
            Settle();
            c.Click(Clients.Find(c.Navigation.TopScreen!, "RandomBattleButton"));
            Assert.True(Pump(() => c.Navigation.Stack is [LookingForOpponentScreen], 10), "the search screen did not replace the menu");
        }

        Assert.True(Pump(() => GameAgainst(Alice, Bruno, GameData.StatusActive) is not null && GameAgainst(Bruno, Alice, GameData.StatusActive) is not null));
        Assert.False(GameAgainst(Alice, Bruno, GameData.StatusActive)!.Opponent!.Bot);
        Assert.True(Pump(() => Alice.Navigation.Stack[0] is InGameScreen && Bruno.Navigation.Stack[0] is InGameScreen, 10),
            "the versus screens did not give way to the boards");
        var matched = GameAgainst(Alice, Bruno, GameData.StatusActive)!.GameId!;
        Assert.Equal(matched, ((InGameScreen)Bruno.Navigation.Stack[0]).GameId);

        // The matched game is resigned from the list, so the next game is found by name.
        BackToMenu(Alice);
        BackToMenu(Bruno);
        Settle();
        var cell = Alice.Menu!.containersController!.CellsStorage[matched];
        Alice.Click(Clients.Find(cell, "ResignButton"));
        Settle();
        Alice.Click(Clients.Find(Alice.Navigation.TopScreen!, "Yes"));
        Assert.True(Pump(() => GameAgainst(Alice, Bruno, GameData.StatusActive) is null && GameAgainst(Bruno, Alice, GameData.StatusActive) is null));

        // Search by name: Alice finds Bruno and invites him.
        Alice.Run(() => Alice.Navigation.Push<SearchForFriendScreen>());
        Settle();
        var search = Assert.IsType<SearchForFriendScreen>(Alice.Navigation.TopScreen);
        Alice.Run(() => search.inputField!.Text = Bruno.PlayerName);
        Alice.Click(Clients.Find(search, "SearchButton"));
        Assert.True(Pump(() => search.foundFriendCell!.SceneObject.Active));
        Assert.Equal(Bruno.PlayerId, search.foundFriendCell!.Model!.id);
        Settle();
        Alice.Click(Clients.Find(search, "InviteButton"));
        Assert.True(Pump(() => GameAgainst(Alice, Bruno, GameData.StatusInvite) is not null && GameAgainst(Bruno, Alice, GameData.StatusInvite) is not null));
        var invited = GameAgainst(Alice, Bruno, GameData.StatusInvite)!.GameId!;
        Settle();
        Assert.IsType<MainMenuScreen>(Assert.Single(Alice.Navigation.Stack));
        Assert.IsType<GameCellInvite>(Alice.Menu!.containersController!.CellsStorage[invited]);

        // Bruno sees the invitation in his list and accepts it there.
        var invitation = Bruno.Menu!.containersController!.CellsStorage[invited];
        Assert.Same(Bruno.Menu.containersController.ContainerOf(MainMenuContainerType.InviteReceived), invitation.SceneObject.Parent);
        Bruno.Click(Clients.Find(invitation, "AcceptButton"));
        Assert.True(Pump(() => Alice.Client.Games.Games[invited].gameData.Status == GameData.StatusActive
                               && Bruno.Client.Games.Games[invited].gameData.Status == GameData.StatusActive));

        // Whoever has the turn after an accepted invitation opens the board; both go back to the menu to play.
        Settle();
        BackToMenu(Alice);
        BackToMenu(Bruno);
        Settle();
        for (var turn = 0; turn < 4; turn++)
        {
            PlayTurn(invited);
        }

        // The player to move resigns from the list; the other watches the board and sees the opponent resigned.
        var resigner = Alice.Client.Games.Games[invited].gameData.Turn ? Alice : Bruno;
        var watcher = resigner == Alice ? Bruno : Alice;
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

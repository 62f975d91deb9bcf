using System.Globalization;
using Kolvane.InGame;
using Kolvane.Network;
using Kolvane.Screens;
using Ostrand.UI;

namespace Kolvane.EndToEnd.Lobby;

/// <summary>
/// Two headless clients finish a duel and meet again from their result screens: the one who asks sees the
/// invitation pending, the other is offered to accept it there, and the acceptance takes both into the new game.
/// </summary>
public sealed class RematchFromResultTests : IAsyncLifetime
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

    private static ResultScreen OpenResult(LobbyClient c, string gameId)
    {
        var data = c.Client.Games.Games[gameId].gameData;
        c.Run(() => ResultScreen.Open(c.Navigation, gameId, data.Win, replaceGameScreen: false));
        return Assert.IsAssignableFrom<ResultScreen>(c.Navigation.TopScreen);
    }

    private static bool Shows(ResultScreen screen, string button) => Clients.Find(screen, "Buttons").Find(button) is { ActiveInHierarchy: true };

    private static bool OnBoard(LobbyClient c, string gameId) =>
        c.Navigation.Stack.Count > 0 && c.Navigation.Stack[0] is InGameScreen board && board.GameId == gameId;

    [Fact]
    public void A_rematch_asked_on_one_result_screen_is_pending_there_accepted_on_the_other_and_opens_the_new_game_for_both()
    {
        Assert.True(Pump(() => alice.Menu is not null && bruno.Menu is not null && alice.PlayerName.Length > 0 && bruno.PlayerName.Length > 0));
        Settle();

        // A first duel: Alice invites Bruno, he accepts, and she finishes it by resigning.
        alice.Run(() => alice.Client.Facade.SendChallenge(bruno.PlayerId, isInvite: true));
        Assert.True(Pump(() => GameAgainst(bruno, alice, GameData.StatusInvite) is not null));
        var first = GameAgainst(bruno, alice, GameData.StatusInvite)!.GameId!;
        bruno.Run(() => bruno.Client.Facade.AcceptChallenge(first));
        Assert.True(Pump(() => GameAgainst(alice, bruno, GameData.StatusActive) is not null && GameAgainst(bruno, alice, GameData.StatusActive) is not null));
        alice.Run(() => alice.Client.Facade.ResignGame(first));
        Assert.True(Pump(() => alice.Client.Games.Games[first].gameData.IsGameFinished && bruno.Client.Games.Games[first].gameData.IsGameFinished));
        Settle();

        var aliceResult = OpenResult(alice, first);
        var brunoResult = OpenResult(bruno, first);
        Assert.IsType<DefeatScreen>(aliceResult);
        Assert.IsType<VictoryScreen>(brunoResult);
        Settle();
        Assert.Equal(ResultScreen.RematchButtonState.Active, aliceResult.State);
        Assert.Equal(ResultScreen.RematchButtonState.Active, brunoResult.State);

        // Alice asks for a rematch: her button says it was sent, Bruno's offers to accept it.
        alice.Click(Clients.Find(aliceResult, "Rematch"));
        Assert.True(Pump(() => GameAgainst(alice, bruno, GameData.StatusInvite) is not null && GameAgainst(bruno, alice, GameData.StatusInvite) is not null));
        var rematch = GameAgainst(alice, bruno, GameData.StatusInvite)!.GameId!;
        Settle();
        Assert.Equal(ResultScreen.RematchButtonState.Disabled, aliceResult.State);
        Assert.True(Shows(aliceResult, "RematchSent"));
        Assert.False(Shows(aliceResult, "AcceptRematch"));
        Assert.Equal(ResultScreen.RematchButtonState.HasInvite, brunoResult.State);
        Assert.True(Shows(brunoResult, "AcceptRematch"));

        // Bruno answers from his result screen.
        bruno.Click(Clients.Find(brunoResult, "AcceptRematch"));
        Settle();
        var answer = Assert.IsType<RematchScreen>(bruno.Navigation.TopScreen);
        Assert.Equal(rematch, answer.GameId);
        bruno.Click(Clients.Find(answer, "Yes"));

        // Both land on the new game's board (the one to move with its start-your-turn prompt over it).
        Assert.True(Pump(() => OnBoard(alice, rematch) && OnBoard(bruno, rematch), 20),
            "alice: " + string.Join(",", alice.Navigation.Stack.Select(s => s.GetType().Name)) + "; bruno: " + string.Join(",", bruno.Navigation.Stack.Select(s => s.GetType().Name)));
        Assert.Equal(GameData.StatusActive, alice.Client.Games.Games[rematch].gameData.Status);
        Assert.Equal(GameData.StatusActive, bruno.Client.Games.Games[rematch].gameData.Status);
        Assert.DoesNotContain(alice.Navigation.Stack, s => s is ResultScreen);
        Assert.DoesNotContain(bruno.Navigation.Stack, s => s is ResultScreen);
    }
}

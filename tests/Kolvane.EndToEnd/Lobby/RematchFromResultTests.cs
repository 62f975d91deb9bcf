using System.Globalization;
using Kolvane.Board;
using Kolvane.Network;
using Kolvane.Screens;
using Ostrand.UI;

namespace Kolvane.EndToEnd.Lobby;

/// <summary>
/// Two headless clients finish a duel and meet again from their result screens: the one who asks sees the
/// invitation pending, the other is offered to accept it there, and the acceptance takes both into the new game.
/// </summary>
public sealed class RematchFromResultTests : TwoPlayerDuel
{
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
        BothInTheMenu();

        // A first duel: Alice invites Bruno, he accepts, and she finishes it by resigning.
        var first = InviteAndAccept();
        Alice.Run(() => Alice.Client.Facade.ResignGame(first));
        Assert.True(Pump(() => Alice.Client.Games.Games[first].gameData.IsGameFinished && Bruno.Client.Games.Games[first].gameData.IsGameFinished));
        Settle();

        var aliceResult = OpenResult(Alice, first);
        var brunoResult = OpenResult(Bruno, first);
        Assert.IsType<DefeatScreen>(aliceResult);
        Assert.IsType<VictoryScreen>(brunoResult);
        Settle();
        Assert.Equal(ResultScreen.RematchButtonState.Active, aliceResult.State);
        Assert.Equal(ResultScreen.RematchButtonState.Active, brunoResult.State);

        // Alice asks for a rematch: her button says it was sent, Bruno's offers to accept it.
        Alice.Click(Clients.Find(aliceResult, "Rematch"));
        Assert.True(Pump(() => GameAgainst(Alice, Bruno, GameData.StatusInvite) is not null && GameAgainst(Bruno, Alice, GameData.StatusInvite) is not null));
        var rematch = GameAgainst(Alice, Bruno, GameData.StatusInvite)!.GameId!;
        Settle();
        Assert.Equal(ResultScreen.RematchButtonState.Disabled, aliceResult.State);
        Assert.True(Shows(aliceResult, "RematchSent"));
        Assert.False(Shows(aliceResult, "AcceptRematch"));
        Assert.Equal(ResultScreen.RematchButtonState.HasInvite, brunoResult.State);
        Assert.True(Shows(brunoResult, "AcceptRematch"));

        // Bruno answers from his result screen.
        Bruno.Click(Clients.Find(brunoResult, "AcceptRematch"));
        Settle();
        var answer = Assert.IsType<RematchScreen>(Bruno.Navigation.TopScreen);
        Assert.Equal(rematch, answer.GameId);
        Bruno.Click(Clients.Find(answer, "Yes"));

        // Both land on the new game's board (the one to move with its start-your-turn prompt over it).
        Assert.True(Pump(() => OnBoard(Alice, rematch) && OnBoard(Bruno, rematch), 20),
            "alice: " + string.Join(",", Alice.Navigation.Stack.Select(s => s.GetType().Name)) + "; bruno: " + string.Join(",", Bruno.Navigation.Stack.Select(s => s.GetType().Name)));
        Assert.Equal(GameData.StatusActive, Alice.Client.Games.Games[rematch].gameData.Status);
        Assert.Equal(GameData.StatusActive, Bruno.Client.Games.Games[rematch].gameData.Status);
        Assert.DoesNotContain(Alice.Navigation.Stack, s => s is ResultScreen);
        Assert.DoesNotContain(Bruno.Navigation.Stack, s => s is ResultScreen);
    }
}

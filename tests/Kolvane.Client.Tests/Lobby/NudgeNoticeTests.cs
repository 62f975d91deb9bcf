/*
 * Raises nudge messages on the harness's connection and reads which screen ends up on top. One
 * message kind serves both directions, so the cases differ in what came before: a click on the
 * nudge button, no request at all, or a view in which the player is the one to act. Settle has to
 * run before the top screen is read, since popups open through the navigation.
 */
using Kolvane.Board;
using Kolvane.Engine;
using Kolvane.Network;
using Kolvane.UI;
using Ostrand.UI;

namespace Kolvane.Client.Tests.Lobby;

/// <summary>Nudges are told on both sides: the sender gets a confirmation, the nudged player with the game in front of them a notice.</summary>
public sealed class NudgeNoticeTests : IDisposable
{
    private readonly LobbyHarness h = new();

    public NudgeNoticeTests() => h.SignIn();

    public void Dispose() => h.Dispose();

    private void ServerSays(GameData view) => h.Host.Run(() => h.Connection.Raise(new ServerMessage
    {
        Message = MessageKinds.NudgeSent,
        NudgeSent = view,
    }));

    /// <summary>
    /// Both rows are games in which the opponent has to act: an active game without the turn, and
    /// an invitation the player sent.
    /// </summary>
    [Theory]
    [InlineData(GameData.StatusActive, false)]
    [InlineData(GameData.StatusInvite, true)]
    public void The_server_confirming_a_nudge_the_player_sent_shows_nudge_sent(string status, bool turn)
    {
        h.AddGames(LobbyHarness.Game("g1", status, turn, 5));
        var menu = h.OpenMenu();
        h.Click(LobbyHarness.Find(menu.containersController!.CellsStorage["g1"], "NudgeButton"));
        // The click only asks. Nothing may open until the server has answered.
        Assert.Same(menu, h.Top);

        ServerSays(LobbyHarness.Game("g1", status, turn, 5, nextNudgeIn: 3600));
        h.Settle();

        var popup = Assert.IsType<SimplePopup>(h.Top);
        Assert.Equal("Nudge sent", popup.Intent!.Title);
        Assert.Contains("Opp5", popup.Intent.Message);
    }

    [Fact]
    public void A_repeated_view_without_a_request_of_the_player_shows_nothing()
    {
        h.AddGames(LobbyHarness.Game("g1", GameData.StatusActive, false, 5));
        var menu = h.OpenMenu();

        // The view resembles the confirmation above, but no click came first, so it must not pass
        // for one.
        ServerSays(LobbyHarness.Game("g1", GameData.StatusActive, false, 5, nextNudgeIn: 3000));
        h.Settle();

        Assert.Same(menu, h.Top);
    }

    [Theory]
    [InlineData(GameData.StatusActive, true, "It is your turn")]
    [InlineData(GameData.StatusInvite, false, "invitation")]
    public void A_nudge_from_the_opponent_is_told_over_the_main_menu(string status, bool turn, string words)
    {
        h.AddGames(LobbyHarness.Game("g1", status, turn, 5));
        h.OpenMenu();

        ServerSays(LobbyHarness.Game("g1", status, turn, 5));
        h.Settle();

        var popup = Assert.IsType<SimplePopup>(h.Top);
        Assert.Equal("Opp5 nudged you", popup.Intent!.Title);
        Assert.Contains(words, popup.Intent.Message);
    }

    [Fact]
    public void A_nudge_from_the_opponent_is_told_on_that_games_board_and_not_on_another()
    {
        h.AddGames(LobbyHarness.Game("g1", GameData.StatusActive, true, 5), LobbyHarness.Game("g2", GameData.StatusActive, true, 6));
        h.OpenMenu();
        // The board takes the menu's place, as opening a game does.
        h.Host.Run(() => h.Navigation.Replace<InGameScreen, InGameScreenIntent>(new InGameScreenIntent("g2")));
        h.Settle();
        var top = h.Top;

        // It is the player's turn in g1 too, but the board on screen belongs to g2, so the notice
        // is withheld.
        ServerSays(LobbyHarness.Game("g1", GameData.StatusActive, true, 5));
        h.Settle();
        Assert.Same(top, h.Top);

        ServerSays(LobbyHarness.Game("g2", GameData.StatusActive, true, 6));
        h.Settle();
        Assert.Equal("Opp6 nudged you", Assert.IsType<SimplePopup>(h.Top).Intent!.Title);
    }
}

/*
 * Checks what a tap on a finished game in the main menu does: the row opens the replay screen and
 * sends one replay request, while a button inside the row keeps its own action. The constructor
 * signs in for every test, and each test adds its game before it opens the menu, then finds the
 * row in CellsStorage by the game's id.
 */
using Kolvane.Board.Replay;
using Kolvane.Client.Tests.Lobby;
using Kolvane.Engine;
using Kolvane.Network;
using Kolvane.Screens.Popups;
using Kolvane.UI;

namespace Kolvane.Client.Tests.Ratings;

/// <summary>The finished games of the main menu open their replays.</summary>
public sealed class FinishedGameReplayTests : IDisposable
{
    private readonly LobbyHarness h = new();

    public FinishedGameReplayTests() => h.SignIn();

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData(GameData.StatusCompleted)]
    [InlineData(GameData.StatusResigned)]
    [InlineData(GameData.StatusExpired)]
    public void Tapping_a_finished_games_row_opens_its_replay_and_asks_the_server_for_it(string status)
    {
        h.AddGames(LobbyHarness.Game("done", status, false, 5, win: true));
        var menu = h.OpenMenu();
        var cell = menu.containersController!.CellsStorage["done"];
        Assert.NotNull(cell.SceneObject.Find("UserImage/ReplayMark"));

        h.Click(cell.SceneObject);

        var replay = Assert.IsType<InGameScreenReplay>(h.Top);
        Assert.Equal("done", replay.GameId);
        Assert.Equal("done", Assert.Single(h.Sent<ReplayMessage>()).GameId);
    }

    [Fact]
    public void The_rows_own_buttons_keep_their_actions()
    {
        h.AddGames(LobbyHarness.Game("done", GameData.StatusCompleted, false, 5, win: true));
        var menu = h.OpenMenu();
        h.Click(LobbyHarness.Find(menu.containersController!.CellsStorage["done"], "RemoveButton"));
        Assert.IsType<RemoveCellScreen>(h.Top);
        // Shows that a tap on the button does not also count as a tap on the row.
        Assert.Empty(h.Sent<ReplayMessage>());
    }
}

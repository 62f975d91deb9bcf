/*
 * Covers the two texts on a finished game's row: the result line and the reason shown in place of
 * the Rematch label. The result line comes from the static GameCellCompleted.ResultText and needs
 * just a GameData. The reason depends on the player's other games, so that test fills the harness,
 * opens the menu and reads the real cell from CellsStorage.
 */
using Kolvane.Engine;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;

namespace Kolvane.Client.Tests.Lobby;

/// <summary>A finished game's row in the main menu: its result line, and why its Rematch is quiet.</summary>
public sealed class FinishedGameRowTests : IDisposable
{
    private readonly LobbyHarness h = new();

    public FinishedGameRowTests() => h.SignIn();

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData(GameData.StatusResigned, true, 30, 30, "Opponent resigned: 30:30")]
    [InlineData(GameData.StatusResigned, false, 30, 30, "You resigned: 30:30")]
    [InlineData(GameData.StatusCompleted, true, 812, 640, "You won: 812:640")]
    [InlineData(GameData.StatusCompleted, false, 0, 90, "You lost: 0:90")]
    [InlineData(GameData.StatusExpired, false, 10, 20, "Game expired")]
    [InlineData(GameData.StatusActive, false, 10, 20, null)]
    public void The_result_line_reads_like_the_other_rows(string status, bool win, int you, int them, string? line)
    {
        // The status is weighed before the win flag: a resigned game with Win set means the
        // opponent gave up, even at 30:30. An expired game shows no score, and a running one has
        // no result line, so null is expected.
        var game = new GameData
        {
            Status = status,
            Win = win,
            YourScore = new ScoreData { Total = you },
            OpponentScore = new ScoreData { Total = them },
        };

        Assert.Equal(line, GameCellCompleted.ResultText(game));
    }

    /// <summary>Other games with the same opponent ("active:turn", "invite:turn") and the reason under the quiet Rematch.</summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("active:true", "Game running")]
    [InlineData("active:false", "Game running")]
    [InlineData("invite:true", "Invite sent")]
    [InlineData("invite:false", "Invited you")]
    [InlineData("invite:true,active:false", "Game running")]
    [InlineData("completed:false", "")]
    public void A_quiet_rematch_says_why(string others, string reason)
    {
        var games = new List<GameData> { LobbyHarness.Game("done", GameData.StatusResigned, false, 5) };
        var n = 0;
        // An empty string yields no entries, which leaves the finished game as the sole one with
        // this opponent.
        foreach (var other in others.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // "invite:true" splits into the status and the turn flag; on an invitation, a true
            // turn marks the one the player sent.
            var (status, turn) = (other.Split(':')[0], bool.Parse(other.Split(':')[1]));
            // Same opponent 5 as the finished game, but a distinct id, since cells are stored by
            // game id. With both an invitation and a running game, the running game gives the
            // reason.
            games.Add(LobbyHarness.Game("other" + n++, status, turn, 5));
        }
        // A game with somebody else never counts.
        games.Add(LobbyHarness.Game("elsewhere", GameData.StatusActive, true, 9));
        h.AddGames(games.ToArray());

        var cell = (GameCellCompleted)h.OpenMenu().containersController!.CellsStorage["done"];

        Assert.Equal(reason, cell.rematchReason!.Value);
        // The label and the reason exclude each other: an empty reason is the one case where the
        // label shows.
        Assert.Equal(reason.Length == 0, cell.rematchLabel!.Active);
    }
}

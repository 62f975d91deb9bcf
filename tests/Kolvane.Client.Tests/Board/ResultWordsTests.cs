/*
 * Checks the wording of the result screen: header, winner line and experience gained. The first
 * two tests open a real screen through ResultTests.Open and read its labels, while the last calls
 * WinnerLine directly to reach names that are missing or blank.
 */
using Kolvane.Network;

namespace Kolvane.Client.Tests.Board;

/// <summary>The result screen says who won and what the game brought, however it ended.</summary>
public class ResultWordsTests
{
    /// <summary>
    /// The header depends on both outcome and status, whereas the winner line follows the outcome
    /// alone. An expired game reads like an ordinary loss.
    /// </summary>
    [Theory]
    [InlineData(true, GameData.StatusCompleted, "You won!", "You win the duel")]
    [InlineData(false, GameData.StatusCompleted, "You lost", "Bot Bea wins the duel")]
    [InlineData(false, GameData.StatusResigned, "You resigned", "Bot Bea wins the duel")]
    [InlineData(true, GameData.StatusResigned, "Your opponent resigned", "You win the duel")]
    [InlineData(false, GameData.StatusExpired, "You lost", "Bot Bea wins the duel")]
    public void The_result_names_the_winner(bool win, string status, string header, string winner)
    {
        using var f = new BoardFixture();
        f.Users.AddUser(new User { Id = BoardFixture.OpponentId, Username = "Bot Bea", Level = 2 }, false);
        var screen = ResultTests.Open(f, total: 30, xp: 300, level: 1, win: win, status: status);

        Assert.Equal(header, screen.header!.Value);
        Assert.Equal(winner, screen.winnerText!.Value);
    }

    /// <summary>
    /// The number is the game's total, not the player's overall 300 experience, and zero still gets
    /// a plus sign.
    /// </summary>
    [Theory]
    [InlineData(120, "+120 XP")]
    [InlineData(1, "+1 XP")]
    [InlineData(0, "+0 XP")]
    public void The_experience_gained_shows_even_when_it_is_nothing(int total, string line)
    {
        using var f = new BoardFixture();
        var screen = ResultTests.Open(f, total: total, xp: 300, level: 1, win: false);

        Assert.Equal(line, screen.xpGainText!.Value);
    }

    /// <summary>
    /// Null and whitespace both fall back to a generic opponent; when the player wins, the name is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(false, null, "Your opponent wins the duel")]
    [InlineData(false, "  ", "Your opponent wins the duel")]
    [InlineData(false, "Zed", "Zed wins the duel")]
    [InlineData(true, "Zed", "You win the duel")]
    public void An_opponent_without_a_name_is_still_named_as_the_winner(bool win, string? name, string line) =>
        Assert.Equal(line, Kolvane.Screens.ResultScreen.WinnerLine(win, name));
}

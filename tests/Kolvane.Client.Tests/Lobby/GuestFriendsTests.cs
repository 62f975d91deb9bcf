/*
 * Checks where "Play a friend" leads a guest, depending on past opponents. Games are described in
 * a short text, added to the harness and followed by the new-game screen, whose button is then
 * clicked. Human opponents lead to a list of them; with none, or with bots alone, the search
 * screen opens.
 */
using Kolvane.Engine;
using Kolvane.Network;
using Kolvane.Screens.Friends;
using Kolvane.UI;

namespace Kolvane.Client.Tests.Lobby;

/// <summary>A guest's "Play a friend" lists the people they played, as the new-game screen promises.</summary>
public sealed class GuestFriendsTests : IDisposable
{
    private readonly LobbyHarness h = new();

    public GuestFriendsTests() => h.SignIn();

    public void Dispose() => h.Dispose();

    /// <summary>Games the guest has ("active:bot", "completed:human", …) and where "Play a friend" leads.</summary>
    [Theory]
    [InlineData("", "FindFriendsScreen", 0)]
    [InlineData("active:bot", "FindFriendsScreen", 0)]
    [InlineData("completed:human", "SelectFriendScreen", 1)]
    [InlineData("active:human,completed:bot,resigned:human", "SelectFriendScreen", 2)]
    public void A_guest_with_past_human_opponents_gets_the_list_of_them(string games, string screen, int listed)
    {
        var n = 0;
        foreach (var g in games.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (status, kind) = (g.Split(':')[0], g.Split(':')[1]);
            // Opponent ids run 10, 11, 12, so no two games share one. In the last row 11 is the
            // bot, which leaves 10 and 12 and a list of two.
            h.AddGames(LobbyHarness.Game("g" + n, status, false, 10 + n, bot: kind == "bot"));
            n++;
        }
        h.OpenMenu();
        SelectOpponentScreen select = null!;
        h.Host.Run(() => select = h.Navigation.Push<SelectOpponentScreen>());
        h.Settle();

        h.Click(LobbyHarness.Find(select, "FriendBattleButton"));
        h.Settle();

        Assert.Equal(screen, h.Top!.GetType().Name);
        // The expected count is compared on the list screen alone; the search screen has no such
        // list, so its 0 is not read.
        if (h.Top is SelectFriendScreen list)
        {
            Assert.Equal(listed, list.recentFriendsList.Cells.Count);
        }
    }
}

/*
 * Drives the friend search screen in a signed-in lobby harness and checks which error it displays
 * and which SearchMessage goes out. Each test opens the menu, pushes the screen inside h.Host.Run,
 * settles, then clicks SearchButton and reads the error back through ErrorShown. xUnit builds a
 * new instance of the class for each case, so no case sees another's screen or sent messages.
 */
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens.Friends;
using Kolvane.UI;

namespace Kolvane.Client.Tests.Lobby;

/// <summary>The name search says what went wrong: no name typed is not "nobody has that name".</summary>
public sealed class SearchWordsTests : IDisposable
{
    private readonly LobbyHarness h = new();

    public SearchWordsTests() => h.SignIn();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// An inactive error object counts as no error, even when its Text still holds an old message.
    /// </summary>
    private string ErrorShown(SearchForFriendScreen s) =>
        s.errorMessage!.ActiveInHierarchy ? s.errorMessage.GetComponentInChildren<Text>(includeInactive: true)!.Value : "";

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("   \t")]
    public void Searching_without_a_name_asks_for_one_and_sends_nothing(string typed)
    {
        h.OpenMenu();
        SearchForFriendScreen search = null!;
        h.Host.Run(() => search = h.Navigation.Push<SearchForFriendScreen>());
        h.Settle();
        h.Host.Run(() => search.inputField!.Text = typed);

        h.Click(LobbyHarness.Find(search, "SearchButton"));

        Assert.Empty(h.Sent<SearchMessage>());
        Assert.Equal(SearchForFriendScreen.EmptyNameMessage, ErrorShown(search));
    }

    [Fact]
    public void A_name_nobody_has_still_says_so_after_an_empty_search()
    {
        h.OpenMenu();
        SearchForFriendScreen search = null!;
        h.Host.Run(() => search = h.Navigation.Push<SearchForFriendScreen>());
        h.Settle();
        h.Click(LobbyHarness.Find(search, "SearchButton"));
        Assert.Equal(SearchForFriendScreen.EmptyNameMessage, ErrorShown(search));

        // Changing the text must hide the earlier error by itself, before any second click.
        h.Host.Run(() => search.inputField!.Text = "Nobody Here");
        Assert.Equal("", ErrorShown(search));
        h.Click(LobbyHarness.Find(search, "SearchButton"));
        // Assert.Single also shows that the earlier empty click sent nothing.
        Assert.Equal("Nobody Here", Assert.Single(h.Sent<SearchMessage>()).Username);
        h.Host.Run(() => h.Client.Users.UserFound(false, null));

        Assert.StartsWith("No player has this name", ErrorShown(search));
    }
}

/*
 * Checks how the main menu sorts games and friend suggestions into sections, orders the cells,
 * keeps or rebuilds them, and drives the buttons and the header around them. The screen tests sign
 * in through the harness, load data into the client, open the menu and then read the controller
 * which that screen holds. CellsOf and VisibleSections flatten the live scene into lists of ids
 * and section types, so an assertion covers order as well as content. Data added after opening
 * must reach the list without the menu being opened again. The level theory at the end needs no
 * screen and calls the rule directly.
 */
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Profile;
using Kolvane.UI;

namespace Kolvane.Client.Tests.Lobby;

public sealed class MainMenuListTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the games or
    /// screens of another.
    /// </summary>
    private readonly LobbyHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Needs an open menu: the forgiving operator only silences the compiler, so an unset
    /// controller shows up as a null reference at its first use.
    /// </summary>
    private MainMenuContainersController List(MainMenuScreen menu) => menu.containersController!;

    /// <summary>The ids of the cells in a section, top to bottom.</summary>
    private static List<string> CellsOf(MainMenuContainersController list, MainMenuContainerType type)
    {
        var container = list.ContainerOf(type)!;
        // The first child of a section is not a game cell and is skipped. The children after it
        // must each carry a GameCell, or the read of GameId throws and the test fails.
        return container.Children.Skip(1).Select(c => c.GetComponent<GameCell>()!.GameId).ToList();
    }

    /// <summary>The sections shown, in their order on screen.</summary>
    private static List<MainMenuContainerType> VisibleSections(MainMenuContainersController list) =>
        list.containers.Where(c => c.container.Active).Select(c => c.type).ToList();

    /// <summary>
    /// The status alone does not pick the section. An active game goes to YourTurn on true and to
    /// TheirTurn on false, while an invitation with true counts as sent and with false as received.
    /// The completed, resigned and expired rows all end in one section with one cell type.
    /// </summary>
    [Theory]
    [InlineData(GameData.StatusActive, true, MainMenuContainerType.YourTurn, typeof(GameCellRegular))]
    [InlineData(GameData.StatusActive, false, MainMenuContainerType.TheirTurn, typeof(GameCellRegular))]
    [InlineData(GameData.StatusInvite, true, MainMenuContainerType.InviteSent, typeof(GameCellInvite))]
    [InlineData(GameData.StatusInvite, false, MainMenuContainerType.InviteReceived, typeof(GameCellInvite))]
    [InlineData(GameData.StatusCompleted, true, MainMenuContainerType.Completed, typeof(GameCellCompleted))]
    [InlineData(GameData.StatusResigned, false, MainMenuContainerType.Completed, typeof(GameCellCompleted))]
    [InlineData(GameData.StatusExpired, false, MainMenuContainerType.Completed, typeof(GameCellCompleted))]
    public void A_game_gets_the_cell_of_its_status_and_turn_in_its_section_and_only_that_section_shows(
        string status, bool turn, MainMenuContainerType section, Type cellType)
    {
        h.SignIn();
        h.AddGames(LobbyHarness.Game("g", status, turn));
        var list = List(h.OpenMenu());

        Assert.Equal([section], VisibleSections(list));
        Assert.Equal(["g"], CellsOf(list, section));
        // IsType accepts the exact class only, so a cell of a derived or a base type would fail
        // here.
        Assert.IsType(cellType, list.CellsStorage["g"]);
        // No opponent id is passed above, so the harness falls back to 7. Its opponents are named
        // after their id, as 5 gives Opp5 in the nudge tests.
        Assert.Equal("Opp7", list.CellsStorage["g"].userName!.Value);
    }

    [Fact]
    public void Games_of_every_kind_fill_the_sections_in_their_authored_order_and_unknown_statuses_get_no_cell()
    {
        h.SignIn();
        // The games are added in another order than the sections have on screen, so the order
        // asserted below cannot come from the order of insertion.
        h.AddGames(
            LobbyHarness.Game("done", GameData.StatusCompleted, false, 1),
            LobbyHarness.Game("their", GameData.StatusActive, false, 2),
            LobbyHarness.Game("sent", GameData.StatusInvite, true, 3),
            LobbyHarness.Game("yours", GameData.StatusActive, true, 4),
            LobbyHarness.Game("got", GameData.StatusInvite, false, 5),
            LobbyHarness.Game("odd", "paused", true, 6),
            LobbyHarness.Game("tut", GameData.StatusTutorial, true, 8));
        // The challenge arrives before the profile of its opponent 9. Both are known by the time
        // the menu opens, which is enough for the suggestion to get a cell.
        h.Host.Run(() => h.Client.Users.AddFriendChallenges([new FriendChallengeResponse { Id = 77, OpponentId = 9 }]));
        h.Host.Run(() => h.Client.Users.AddUser(new User { Id = 9, Username = "Friend" }, true));
        var list = List(h.OpenMenu());

        Assert.Equal(
            [
                MainMenuContainerType.YourTurn, MainMenuContainerType.InviteReceived, MainMenuContainerType.TheirTurn,
                MainMenuContainerType.InviteSent, MainMenuContainerType.FacebookFriends, MainMenuContainerType.Completed,
            ],
            VisibleSections(list));
        // The section exists even though nothing falls into it: ContainerOf still finds it, only
        // hidden.
        Assert.False(list.ContainerOf(MainMenuContainerType.ExpiringSoon)!.Active);
        // Walks the visible sections from top to bottom and joins their ids. The suggestion goes
        // by its challenge id 77, not by the opponent's id 9.
        Assert.Equal(["yours", "got", "their", "sent", "77", "done"], VisibleSections(list).SelectMany(s => CellsOf(list, s)));
        Assert.False(list.CellsStorage.ContainsKey("odd"));
        Assert.False(list.CellsStorage.ContainsKey("tut"));
        Assert.IsType<GameCellFacebookFriend>(list.CellsStorage["77"]);
        // Games exist (even without cells): the new-game button does not pulse.
        Assert.False(list.playButtonAnimation!.IsPlaying);
    }

    [Fact]
    public void Within_a_section_unseen_results_come_first_then_the_newest_and_the_first_cell_has_the_top_corners()
    {
        h.SignIn();
        h.AddGames(
            LobbyHarness.Game("old", GameData.StatusCompleted, false, 1, "2025-03-01T08:00:00Z"),
            LobbyHarness.Game("new", GameData.StatusCompleted, false, 2, "2025-03-02T08:00:00Z"),
            LobbyHarness.Game("unseen-old", GameData.StatusCompleted, false, 3, "2025-02-01T08:00:00Z"),
            LobbyHarness.Game("mid", GameData.StatusCompleted, false, 4, "01/03/2025"));
        // Set before the menu opens, so the first build already sorts by it. The game is dated
        // February, earlier than new and old, yet it leads, because the flag outranks the date.
        h.Client.Games.Games["unseen-old"].IsResultScreenShowed = false;
        var list = List(h.OpenMenu());

        Assert.Equal(["unseen-old", "new", "old", "mid"], CellsOf(list, MainMenuContainerType.Completed));
        Assert.Equal([GameCellCorners.TopCell, GameCellCorners.Regular, GameCellCorners.Regular, GameCellCorners.Regular],
            CellsOf(list, MainMenuContainerType.Completed).Select(id => list.CellsStorage[id].cornersUIState.CurrentKey));

        // The unseen result is seen now: the order and the corners follow.
        h.Client.Games.Games["unseen-old"].IsResultScreenShowed = true;
        // Adds nothing and cleans nothing up, but makes the list sort again. The test does not
        // count on the flag alone to trigger that.
        h.Host.Run(() => h.Client.Games.AddGames([], false));
        // With the flags equal, only the dates decide. The game mid lands between old (1 March,
        // 08:00) and unseen-old (1 February), which fits 01/03/2025 read day first as 1 March.
        // Read as 3 January it would come last.
        Assert.Equal(["new", "old", "mid", "unseen-old"], CellsOf(list, MainMenuContainerType.Completed));
        Assert.Equal(GameCellCorners.TopCell, list.CellsStorage["new"].cornersUIState.CurrentKey);
        Assert.Equal(GameCellCorners.Regular, list.CellsStorage["unseen-old"].cornersUIState.CurrentKey);
        Assert.Equal(CellState.Rematch, ((GameCellCompleted)list.CellsStorage["unseen-old"]).CompletedCellState);
    }

    [Fact]
    public void A_game_that_changes_section_gets_a_new_cell_and_one_that_stays_keeps_its_cell_and_model()
    {
        h.SignIn();
        // Kept in a variable so that the identity of the model can be checked after the second
        // AddGames.
        var stays = LobbyHarness.Game("stays", GameData.StatusActive, true, 1);
        h.AddGames(stays, LobbyHarness.Game("moves", GameData.StatusActive, false, 2));
        var list = List(h.OpenMenu());
        var keptCell = list.CellsStorage["stays"];
        var oldCell = list.CellsStorage["moves"];

        // Both games come in again as new objects with the same ids. Only the turn of moves
        // differs, false before and true now, which takes it from TheirTurn to YourTurn.
        h.AddGames(LobbyHarness.Game("stays", GameData.StatusActive, true, 1), LobbyHarness.Game("moves", GameData.StatusActive, true, 2));

        Assert.Same(keptCell, list.CellsStorage["stays"]);
        // The model is still the first object, although the update brought another one for the
        // same id. Code holding on to a model may therefore keep using it after such an update.
        Assert.Same(stays, keptCell.Model);
        Assert.False(oldCell.IsAlive);
        // Neither game was given a date, so their order inside the section is not part of the test
        // and both sides are sorted before the comparison.
        Assert.Equal(new[] { "moves", "stays" }.Order(), CellsOf(list, MainMenuContainerType.YourTurn).Order());
        Assert.False(list.ContainerOf(MainMenuContainerType.TheirTurn)!.Active);

        // A full list (with cleanup) makes every cell anew; a hidden game loses its cell.
        h.Host.Run(() => h.Client.Games.AddGames([LobbyHarness.Game("stays", GameData.StatusActive, true, 1)], withCleanup: true));
        Assert.NotSame(keptCell, list.CellsStorage["stays"]);
        Assert.Equal(["stays"], list.CellsStorage.Keys);
    }

    [Fact]
    public void A_list_covered_by_an_opaque_screen_catches_up_when_the_menu_shows_again()
    {
        h.SignIn();
        var list = List(h.OpenMenu());
        h.Host.Run(() => h.Navigation.Push<SettingsScreen>());
        h.Settle();
        // Guards the setup: if the settings screen did not deactivate the menu, the empty storage
        // asserted next would prove nothing about a covered list.
        Assert.False(list.SceneObject.ActiveInHierarchy);

        h.AddGames(LobbyHarness.Game("sent", GameData.StatusInvite, true, 3));
        // An inactive list builds no cells, so the change has to be caught up with when the menu
        // becomes active again.
        Assert.Empty(list.CellsStorage);

        h.Host.Run(() => h.Navigation.Pop());
        h.Settle();
        Assert.Equal(["sent"], CellsOf(list, MainMenuContainerType.InviteSent));
        Assert.Equal([MainMenuContainerType.InviteSent], VisibleSections(list));
    }

    [Fact]
    public void Without_games_every_section_is_hidden_the_button_pulses_and_suggestions_with_a_known_profile_still_show()
    {
        h.SignIn();
        h.Host.Run(() =>
        {
            h.Client.Users.AddUser(new User { Id = 9, Username = "Known" }, true);
            // Challenge 2 points to user 404, who was never added. Without a profile it gets no
            // cell, so only the id 1 is left below.
            h.Client.Users.AddFriendChallenges(
            [
                new FriendChallengeResponse { Id = 1, OpponentId = 9 },
                new FriendChallengeResponse { Id = 2, OpponentId = 404 },
            ]);
        });
        var list = List(h.OpenMenu());

        Assert.Equal([MainMenuContainerType.FacebookFriends], VisibleSections(list));
        Assert.Equal(["1"], CellsOf(list, MainMenuContainerType.FacebookFriends));
        // A suggestion is on screen, yet the button pulses: only games stop it, as the AddGames
        // below shows.
        Assert.True(list.playButtonAnimation!.IsPlayingClip(MainMenuContainersController.PulseClipName));

        h.AddGames(LobbyHarness.Game("g", GameData.StatusActive, true));
        Assert.False(list.playButtonAnimation.IsPlaying);
    }

    [Fact]
    public void The_back_to_top_button_shows_past_1000_units_of_scroll_and_brings_the_list_back_to_the_top()
    {
        h.SignIn();
        // Thirty games make the content long enough to scroll past 1000 units. The parity of i
        // splits them evenly, 15 with the turn and 15 without.
        h.AddGames(Enumerable.Range(0, 30).Select(i => LobbyHarness.Game("g" + i, GameData.StatusActive, i % 2 == 0, i + 1)).ToArray());
        var list = List(h.OpenMenu());
        var content = list.contentTransform!;

        h.Host.Run(() => content.AnchoredPosition = content.AnchoredPosition with { Y = 1000 });
        // A frame has to pass after the move before the button is read. The bound is exclusive:
        // 1000 leaves the button hidden and 1001 shows it.
        h.Host.Step();
        Assert.False(list.backToTopButton!.Active);
        h.Host.Run(() => content.AnchoredPosition = content.AnchoredPosition with { Y = 1001 });
        h.Host.Step();
        Assert.True(list.backToTopButton.Active);

        h.Click(list.backToTopButton);
        // A normalized position of 1 is the top. The scroll is already over when Click returns, as
        // the false IsScrollingToTop below confirms.
        Assert.Equal(1f, list.scroll!.VerticalNormalizedPosition, 3);
        Assert.False(list.backToTopButton.Active);
        Assert.False(list.IsScrollingToTop);
    }

    [Fact]
    public void The_header_shows_the_players_name_and_level_progress_and_follows_profile_updates()
    {
        // By the bounds of the level theory below, 750 lies between 500 and 1000. That is level 2,
        // with (750 - 500) / 500 = 0.5 on the slider.
        h.SignIn(xp: 750);
        var menu = h.OpenMenu();
        Assert.Equal("Ada", menu.playerNameText!.Value);
        Assert.Equal("2", menu.currentLevel!.Value);
        Assert.Equal("3", menu.nextLevel!.Value);
        Assert.Equal(0.5f, menu.xpSlider!.Value, 3);

        // The open header must follow an update that carries the player's own id. 1600 lies beyond
        // the last bound of 1500, so the level stays at 3 and the next one reads MAX.
        h.Host.Run(() => h.Client.Users.AddUser(new User { Id = LobbyHarness.PlayerId, Username = "Ada L", Xp = 1600 }, false));
        Assert.Equal("Ada L", menu.playerNameText.Value);
        Assert.Equal("3", menu.currentLevel.Value);
        Assert.Equal("MAX", menu.nextLevel.Value);
        Assert.Contains(AnalyticsEventKeys.MenuOpen, h.Events);
    }

    /// <summary>
    /// The upper bound of a range is exclusive: 499 is still level 1 at 499 / 500 = 0.998, and 500
    /// starts level 2 at 0. Beyond the last bound the level stays 3 and the fraction is held at 1,
    /// as 99999 shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, "1", "2", 0f)]
    [InlineData(499f, 1, "1", "2", 0.998f)]
    [InlineData(500f, 2, "2", "3", 0f)]
    [InlineData(1499f, 3, "3", "MAX", 0.998f)]
    [InlineData(99999f, 3, "3", "MAX", 1f)]
    public void The_level_is_one_past_the_first_bound_above_the_experience(float xp, int level, string current, string next, float fraction)
    {
        var result = LobbyRules.Level([[0, 500], [500, 1000], [1000, 1500]], xp);
        Assert.Equal(level, result.Level);
        Assert.Equal(current, result.CurrentText);
        Assert.Equal(next, result.NextText);
        Assert.Equal(fraction, result.Fraction, 3);
    }
}

/*
 * Exercises the leaderboard screen and the rating line of the result screens on a board fixture
 * whose rating commands end up in a list. Requests are read from RatingsFixture.Sent, and answers
 * are played in through Receive, which hands the message to the manager and steps a frame before
 * anything is asserted. Opening a screen can itself send requests, so tests clear Sent just before
 * the action they measure. An answer affects the leaderboard only while the screen is open and
 * waiting for that very page.
 */
using Kolvane.Client.Tests.Board;
using Kolvane.Domain.Ratings;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.Ratings;
using Ostrand.UI;

namespace Kolvane.Client.Tests.Ratings;

/// <summary>The board fixture with a ratings manager whose commands are recorded instead of sent.</summary>
public sealed class RatingsFixture : IDisposable
{
    public RatingsFixture()
    {
        // The board's own ratings manager, its commands recorded.
        Ratings = Board.Ratings;
        // Replaced before the first Step below, so commands sent during that step are recorded
        // too. The completed true tells the manager that the send succeeded.
        Ratings.Sender = m =>
        {
            Sent.Add(m);
            return Task.FromResult(true);
        };
        Board.Host.Step();
    }

    /// <summary>
    /// Initialisers run before the constructor body, so the fixture already exists when the
    /// constructor reads its ratings manager.
    /// </summary>
    public BoardFixture Board { get; } = new();

    public RatingsManager Ratings { get; private set; } = null!;

    public List<CommandMessage> Sent { get; } = new();

    public void Receive(ServerMessage message)
    {
        Board.Run(() => Ratings.Handle(message));
        Board.Host.Step();
    }

    public void Dispose() => Board.Dispose();
}

public sealed class LeaderboardScreenTests
{
    /// <summary>
    /// Rank is passed in instead of being derived from the order, which lets a test build ties.
    /// </summary>
    private static LeaderboardEntryData E(int rank, long id, int points, bool self = false) =>
        new() { Rank = rank, UserId = id, Username = "P" + id, Points = points, Games = 3, Self = self };

    /// <summary>
    /// Total is the size of the whole table, not of this page, and a null own entry stands for a
    /// player without a rank.
    /// </summary>
    private static ServerMessage Page(string board, string scope, int offset, int total, LeaderboardEntryData[] entries, LeaderboardEntryData? own) => new()
    {
        Message = RatingMessageKinds.Leaderboard,
        Leaderboard = new LeaderboardResponse { Board = board, Scope = scope, Offset = offset, Total = total, Entries = entries, Own = own },
    };

    private static LeaderboardScreen Open(RatingsFixture f)
    {
        LeaderboardScreen screen = null!;
        f.Board.Run(() => screen = f.Board.Navigation.Push<LeaderboardScreen>(animated: false));
        f.Board.Host.Step();
        return screen;
    }

    [Theory]
    [InlineData(0, "all_time", "everyone")]
    [InlineData(1, "week", "everyone")]
    [InlineData(2, "all_time", "friends")]
    [InlineData(3, "week", "friends")]
    public void Each_tab_asks_for_the_first_page_of_its_table(int tab, string board, string scope)
    {
        using var f = new RatingsFixture();
        var screen = Open(f);
        // Drops the request made on opening, so the single command left belongs to the tap. Tab 0
        // is already selected and must still ask again.
        f.Sent.Clear();
        // The clickable object is a sibling of the mark, so it is reached through the mark's
        // parent.
        f.Board.Host.Click(screen.tabMarks[tab].Parent!.FindChild("Hit")!);
        var asked = Assert.IsType<LeaderboardMessage>(Assert.Single(f.Sent));
        Assert.Equal((board, scope, 0, LeaderboardScreen.PageSize), (asked.Board, asked.Scope, asked.Offset, asked.Count));
        Assert.True(screen.tabMarks[tab].Active);
        Assert.Single(screen.tabMarks, m => m.Active);
    }

    [Fact]
    public void A_closed_leaderboard_no_longer_takes_pages()
    {
        using var f = new RatingsFixture();
        var screen = Open(f);
        var page = Page("all_time", "everyone", 0, 1, [E(1, 10, 1700)], null);
        f.Receive(page);
        Assert.Same(page.Leaderboard, screen.Shown);

        f.Board.Run(() => _ = f.Board.Navigation.Pop(animated: false));
        f.Board.Host.Step();
        Assert.DoesNotContain(screen, f.Board.Navigation.Stack);
        // Answers the same table and offset as before, so an open screen would have taken it; only
        // the closing explains why it is ignored.
        f.Receive(Page("all_time", "everyone", 0, 2, [E(1, 10, 1700), E(2, 11, 1600)], null));

        Assert.Same(page.Leaderboard, screen.Shown);
    }

    [Fact]
    public void A_page_with_ties_shows_its_ranks_and_the_players_own_rank_off_the_page()
    {
        using var f = new RatingsFixture();
        var screen = Open(f);
        // The two players with 1650 points share rank 2 and the next one has rank 4, so the rows
        // must show the ranks sent, not count them. The player's own rank 17 is in none of the
        // four rows.
        f.Receive(Page("all_time", "everyone", 0, 25,
            [E(1, 10, 1700), E(2, 11, 1650), E(2, 12, 1650), E(4, 13, 1600)], E(17, BoardFixture.PlayerId, 1480, self: true)));

        Assert.Equal(["1", "2", "2", "4"], screen.rows.Where(r => r.SceneObject.Active).Select(r => r.rank!.Value));
        Assert.Equal(["1700", "1650", "1650", "1600"], screen.rows.Where(r => r.SceneObject.Active).Select(r => r.points!.Value));
        Assert.Equal("Your rank: #17", screen.ownRank!.Value);
        // Runs from offset 0 + 1 to offset 0 + 4 entries; with 25 in the table there is more to
        // come, so only the next button is enabled.
        Assert.Equal("1–4 of 25", screen.pageText!.Value);
        Assert.False(screen.previousButton!.Interactable);
        Assert.True(screen.nextButton!.Interactable);
        Assert.False(screen.emptyText!.SceneObject.Active);
    }

    [Fact]
    public void Next_and_previous_ask_for_the_neighbouring_pages_and_a_late_answer_for_another_page_is_not_shown()
    {
        using var f = new RatingsFixture();
        var screen = Open(f);
        var first = Page("all_time", "everyone", 0, 25, Enumerable.Range(1, 10).Select(i => E(i, 100 + i, 2000 - i)).ToArray(), null);
        f.Receive(first);
        f.Sent.Clear();
        f.Board.Host.Click(screen.nextButton!.SceneObject);
        Assert.Equal(10, Assert.IsType<LeaderboardMessage>(Assert.Single(f.Sent)).Offset);

        // The first page again (a late answer) does not replace the page asked for.
        f.Receive(first);
        // Asking for offset 10 has cleared the shown page, and the answer for offset 0 does not
        // match it, so nothing is shown yet.
        Assert.Null(screen.Shown);
        f.Receive(Page("all_time", "everyone", 10, 25, [E(11, 111, 1500), E(11, 112, 1500)], null));
        Assert.Equal(10, screen.Shown!.Offset);
        Assert.Equal(["11", "11"], screen.rows.Where(r => r.SceneObject.Active).Select(r => r.rank!.Value));
        Assert.Equal("Not ranked yet", screen.ownRank!.Value);

        f.Sent.Clear();
        f.Board.Host.Click(screen.previousButton!.SceneObject);
        Assert.Equal(0, Assert.IsType<LeaderboardMessage>(Assert.Single(f.Sent)).Offset);
    }

    /// <summary>
    /// Position counts from 0 and pages hold ten rows, so the page starts at the position rounded
    /// down to a multiple of ten: 56 gives 50, 9 is the last row of the first page and 10 the first
    /// row of the second.
    /// </summary>
    [Theory]
    [InlineData(56, 50)]
    [InlineData(9, 0)]
    [InlineData(10, 10)]
    public void Tapping_the_own_rank_asks_for_the_page_that_holds_the_players_row(int position, int page)
    {
        using var f = new RatingsFixture();
        var screen = Open(f);
        // The rank stays 57 in every case, so a page worked out from the rank instead of the
        // position would fail for 9 and 10.
        var own = E(57, BoardFixture.PlayerId, 1480, self: true);
        own.Position = position;
        f.Receive(Page("all_time", "everyone", 0, 300, Enumerable.Range(1, 10).Select(i => E(i, 100 + i, 2000 - i)).ToArray(), own));
        f.Sent.Clear();
        f.Board.Host.Click(screen.ownRank!.SceneObject.Parent!);
        var asked = f.Sent.OfType<LeaderboardMessage>().ToList();
        // The first page is already on screen, so the tap must not ask for it again.
        if (page == 0)
        {
            Assert.Empty(asked);
        }
        else
        {
            Assert.Equal(page, Assert.Single(asked).Offset);
        }

        Assert.Equal(page, screen.Offset);
    }

    [Fact]
    public void An_empty_weekly_table_says_so()
    {
        using var f = new RatingsFixture();
        var screen = Open(f);
        // Switches the table first, because the weekly answer below is accepted only if that table
        // was asked for.
        f.Board.Run(() => screen.Select(LeaderboardScreen.Tab.Week));
        f.Receive(Page("week", "everyone", 0, 0, [], null));
        Assert.True(screen.emptyText!.SceneObject.Active);
        Assert.Equal("No rated duels this week yet.", screen.emptyText.Value);
        Assert.All(screen.rows, r => Assert.False(r.SceneObject.Active));
        Assert.False(screen.nextButton!.Interactable);
    }
}

public sealed class ResultRatingTests
{
    /// <summary>
    /// The game goes into the registry before the push, since the intent carries only its id. The
    /// win flag alone picks the screen; the totals are the same either way.
    /// </summary>
    private static ResultScreen OpenResult(RatingsFixture f, bool win)
    {
        var game = BoardFixture.Game(turn: false, status: GameData.StatusCompleted, playerTotal: 300, opponentTotal: 100, win: win);
        ResultScreen screen = null!;
        f.Board.Run(() =>
        {
            f.Board.Games.AddGames([game], false);
            screen = win
                ? f.Board.Navigation.Push<VictoryScreen, InGameScreenIntent>(new InGameScreenIntent(BoardFixture.GameId), animated: false)
                : f.Board.Navigation.Push<DefeatScreen, InGameScreenIntent>(new InGameScreenIntent(BoardFixture.GameId), animated: false);
        });
        f.Board.Host.Step();
        return screen;
    }

    /// <summary>
    /// The change carries a sign in each case: plus, the typographic minus (not a hyphen), and ±0
    /// when the rating stays the same, which is still shown.
    /// </summary>
    [Theory]
    [InlineData(true, 1500, 1662, 162, "+162")]
    [InlineData(false, 1500, 1338, -162, "−162")]
    [InlineData(true, 1600, 1600, 0, "±0")]
    public void The_result_shows_the_new_rating_and_its_change_once_the_server_tells_it(bool win, int previous, int rating, int change, string shown)
    {
        using var f = new RatingsFixture();
        var screen = OpenResult(f, win);
        var line = screen.GetComponentInChildren<ResultRatingLine>()!;
        Assert.False(line.panel!.Active);

        f.Receive(new ServerMessage
        {
            Message = RatingMessageKinds.RatingChanged,
            RatingChanged = new RatingChangeData { GameId = BoardFixture.GameId, UserId = BoardFixture.PlayerId, Previous = previous, Rating = rating, Change = change },
        });
        Assert.True(line.panel.Active);
        Assert.Equal("Rating " + rating, line.ratingText!.Value);
        Assert.Equal(shown, line.changeText!.Value);
    }

    [Fact]
    public void A_result_opened_before_its_change_is_known_asks_for_it_once_and_another_games_change_is_not_shown()
    {
        using var f = new RatingsFixture();
        // Cleared before opening here, because the request sent on opening is the one being
        // counted.
        f.Sent.Clear();
        var screen = OpenResult(f, win: true);
        // Several frames pass without an answer, which would expose a screen that asks again on
        // each frame.
        for (var i = 0; i < 5; i++)
        {
            f.Board.Host.Step();
        }

        // Rating requests without a game id are left out of the count; only the one for this game
        // matters.
        var asked = Assert.Single(f.Sent.OfType<RatingMessage>(), m => m.GameId is not null);
        Assert.Equal(BoardFixture.GameId, asked.GameId);

        // The player is the same and only the game differs, so the line has to filter by game id.
        f.Receive(new ServerMessage
        {
            Message = RatingMessageKinds.RatingChanged,
            RatingChanged = new RatingChangeData { GameId = "another-game", UserId = BoardFixture.PlayerId, Rating = 1700, Change = 20 },
        });
        Assert.False(screen.GetComponentInChildren<ResultRatingLine>()!.panel!.Active);
    }
}

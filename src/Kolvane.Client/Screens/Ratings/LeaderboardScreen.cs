/*
 * Shows ranked tables a page at a time and holds the wording shared by the rating screens. A tab
 * or page click changes Current or Offset and calls Ask, which shows a matching known page or a
 * loading state and then requests a fresh one from RatingsManager. The answer arrives through
 * OnLeaderboard, which passes it to Show if it still fits the selection. Show fills the fixed set
 * of LeaderboardRow objects and sets the page text, buttons and own rank from that one page.
 */
using System.Globalization;
using Kolvane.Domain.Ratings;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Ostrand.UI;

namespace Kolvane.Screens.Ratings;

/// <summary>One row of a leaderboard: rank, name, games and points; the player's own row is tinted.</summary>
public class LeaderboardRow : Component
{
    public Image? background;
    public Text? rank;
    public Text? name;
    public Text? detail;
    public Text? points;
    public Color idleColor = Color.White;
    public Color ownColor = Color.White;

    /// <summary>The entry shown, or null when the row is empty.</summary>
    public LeaderboardEntryData? Entry { get; private set; }

    /// <summary>
    /// Rows are reused from page to page, so each call overwrites every text that is present. A
    /// null entry hides the whole row and leaves its old texts in place, unseen.
    /// </summary>
    public void Fill(LeaderboardEntryData? entry, bool weekly)
    {
        Entry = entry;
        SceneObject.SetActive(entry is not null);
        if (entry is null)
        {
            return;
        }

        if (rank is not null)
        {
            rank.Value = entry.Rank.ToString(CultureInfo.InvariantCulture);
        }

        if (name is not null)
        {
            // The fallback applies to the name alone: another player without one and with id 42
            // shows as "Player 42", while the player's own row gets " (you)" after the name.
            name.Value = entry.Self ? (entry.Username ?? "You") + " (you)" : entry.Username ?? "Player " + entry.UserId.ToString(CultureInfo.InvariantCulture);
        }

        if (detail is not null)
        {
            detail.Value = RatingTexts.Games(entry.Games);
        }

        if (points is not null)
        {
            // Weekly points are a gain or loss and carry a sign, such as "+12"; all-time points
            // are a plain rating.
            points.Value = weekly ? RatingTexts.Signed(entry.Points) : entry.Points.ToString(CultureInfo.InvariantCulture);
        }

        if (background is not null)
        {
            background.Color = entry.Self ? ownColor : idleColor;
        }
    }
}

/// <summary>
/// The leaderboards: four tabs (all time and this week, among everyone and among friends), a page of rows with
/// the previous and next page, and the player's own rank, which shows even when the player is off the page.
/// </summary>
public class LeaderboardScreen : UIScreen<EmptyIntent>
{
    public const int PageSize = 10;

    /// <summary>
    /// The numbers are used as indexes into tabMarks and tabLabels and as the argument of
    /// OnClickTab, so a change in order must be made in all of those places.
    /// </summary>
    public enum Tab
    {
        AllTime = 0,
        Week = 1,
        Friends = 2,
        FriendsWeek = 3,
    }

    /// <summary>The selection marks of the four tabs, in <see cref="Tab"/> order.</summary>
    public SceneObject[] tabMarks = [];
    public Text[] tabLabels = [];
    public LeaderboardRow[] rows = [];
    public Text? ownRank;
    public Text? ownPoints;
    public Text? pageText;
    public Text? emptyText;
    public Button? previousButton;
    public Button? nextButton;

    public Tab Current { get; private set; } = Tab.AllTime;

    /// <summary>
    /// Zero-based index of the page's first row. It stays a multiple of PageSize: Select sets 0,
    /// and the page clicks move by whole pages.
    /// </summary>
    public int Offset { get; private set; }

    /// <summary>The page shown, or null while it is asked for.</summary>
    public LeaderboardResponse? Shown { get; private set; }

    public static (string Board, string Scope) TableOf(Tab tab) => tab switch
    {
        Tab.Week => (LeaderboardResponse.BoardWeek, LeaderboardResponse.ScopeEveryone),
        Tab.Friends => (LeaderboardResponse.BoardAllTime, LeaderboardResponse.ScopeFriends),
        Tab.FriendsWeek => (LeaderboardResponse.BoardWeek, LeaderboardResponse.ScopeFriends),
        _ => (LeaderboardResponse.BoardAllTime, LeaderboardResponse.ScopeEveryone),
    };

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        // Subscribed before Select sends the first request, so its answer has a listener.
        WhileOpen.On(RatingsManager.Require(Scene), r => r.OnLeaderboard += OnLeaderboard, r => r.OnLeaderboard -= OnLeaderboard);
        // A screen loaded again keeps its last tab but starts from the first page.
        Select(Current);
    }

    public void Select(Tab tab)
    {
        Current = tab;
        Offset = 0;
        for (var i = 0; i < tabMarks.Length; i++)
        {
            tabMarks[i].SetActive(i == (int)tab);
        }

        for (var i = 0; i < tabLabels.Length; i++)
        {
            tabLabels[i].Bold = i == (int)tab;
        }

        Ask();
    }

    public void OnClickTab(int tab) => Select((Tab)tab);

    public void OnClickNext()
    {
        // Ignored while a page is loading, because the total is unknown then. With 25 entries and
        // Offset 20, 20 + 10 reaches past the end, so there is no next page.
        if (Shown is null || Offset + PageSize >= Shown.Total)
        {
            return;
        }

        Offset += PageSize;
        Ask();
    }

    /// <summary>The page that holds the player's own row.</summary>
    public void OnClickOwnRank()
    {
        // Does nothing while loading, without an own entry, or when its position is negative.
        if (Shown?.Own is not { Position: >= 0 } own)
        {
            return;
        }

        // Integer division rounds down to the page start: position 27 gives 27 / 10 * 10 = 20, the
        // third page.
        var page = own.Position / PageSize * PageSize;
        if (page == Offset)
        {
            return;
        }

        Offset = page;
        Ask();
    }

    public void OnClickPrevious()
    {
        if (Offset == 0)
        {
            return;
        }

        Offset = Math.Max(0, Offset - PageSize);
        Ask();
    }

    /// <summary>
    /// Reads Current and Offset, so callers must update them first.
    /// </summary>
    private void Ask()
    {
        var (board, scope) = TableOf(Current);
        // What is known already shows at once; the fresh page replaces it.
        var known = RatingsManager.Require(Scene).Board(board, scope);
        // A known page for another offset would put the wrong rows under this selection, so null
        // is shown instead, which means loading.
        Show(known is not null && known.Offset == Offset ? known : null);
        // Sent even when a known page is on display, since its ranks may have changed.
        RatingsManager.Require(Scene).RequestLeaderboard(board, scope, Offset, PageSize);
    }

    private void OnLeaderboard(LeaderboardResponse page)
    {
        var (board, scope) = TableOf(Current);
        // Answers can arrive after the player has moved on. One for another table or page is
        // dropped, or its rows would appear under the wrong tab.
        if (page.Board == board && page.Scope == scope && page.Offset == Offset)
        {
            Show(page);
        }
    }

    /// <summary>
    /// Draws the whole screen from one page. Null means still loading, while a page without entries
    /// means an empty table; the two get different texts.
    /// </summary>
    private void Show(LeaderboardResponse? page)
    {
        Shown = page;
        var weekly = TableOf(Current).Board == LeaderboardResponse.BoardWeek;
        var entries = page?.Entries ?? [];
        for (var i = 0; i < rows.Length; i++)
        {
            // Rows beyond the entries are hidden: a last page of 5 entries fills five rows and
            // clears the rest.
            rows[i].Fill(i < entries.Length ? entries[i] : null, weekly);
        }

        if (emptyText is not null)
        {
            emptyText.SceneObject.SetActive(page is null || entries.Length == 0);
            emptyText.Value = page is null ? "Loading…" : RatingTexts.EmptyTable(Current);
        }

        if (pageText is not null)
        {
            // Counts from one for the reader: offset 20 with 5 entries of 25 gives "21–25 of 25".
            pageText.Value = page is null || page.Total == 0
                ? string.Empty
                : string.Format(CultureInfo.InvariantCulture, "{0}–{1} of {2}", page.Offset + 1, page.Offset + entries.Length, page.Total);
        }

        if (previousButton is not null)
        {
            previousButton.Interactable = page is not null && Offset > 0;
        }

        if (nextButton is not null)
        {
            // The same limit as in OnClickNext, so the button is enabled just when a click would
            // do something.
            nextButton.Interactable = page is not null && Offset + PageSize < page.Total;
        }

        var own = page?.Own;
        if (ownRank is not null)
        {
            ownRank.Value = own is null ? "Not ranked yet" : "Your rank: #" + own.Rank.ToString(CultureInfo.InvariantCulture);
        }

        if (ownPoints is not null)
        {
            // An own entry reads like "+15 this week" or "1520 rating", depending on the board;
            // without one, the text says how to get ranked.
            ownPoints.Value = own is null ? RatingTexts.NotRankedHint(Current) : weekly ? RatingTexts.Signed(own.Points) + " this week" : own.Points.ToString(CultureInfo.InvariantCulture) + " rating";
        }
    }
}

/// <summary>The texts of the rating screens.</summary>
public static class RatingTexts
{
    /// <summary>
    /// Negatives are widened to long before negation, because int.MinValue has no positive int
    /// counterpart. The sign is a true minus, not a hyphen: -7 gives "−7", and zero gives "±0".
    /// </summary>
    public static string Signed(int value) => value > 0 ? "+" + value.ToString(CultureInfo.InvariantCulture)
        : value < 0 ? "−" + (-(long)value).ToString(CultureInfo.InvariantCulture) : "±0";

    /// <summary>
    /// One is the sole singular; zero reads "0 rated games".
    /// </summary>
    public static string Games(int games) => games == 1 ? "1 rated game" : games.ToString(CultureInfo.InvariantCulture) + " rated games";

    public static string EmptyTable(LeaderboardScreen.Tab tab) => tab switch
    {
        LeaderboardScreen.Tab.Week => "No rated duels this week yet.",
        LeaderboardScreen.Tab.Friends => "None of your friends is rated yet.",
        LeaderboardScreen.Tab.FriendsWeek => "No rated duels among your friends this week.",
        _ => "No one is rated yet.",
    };

    public static string NotRankedHint(LeaderboardScreen.Tab tab) =>
        tab is LeaderboardScreen.Tab.Week or LeaderboardScreen.Tab.FriendsWeek ? "Finish a duel against a person this week" : "Finish a duel against a person to be rated";
}

/*
 * Drives the daily challenge calendar by setting an index of days, pushing the screen, clicking
 * its scene objects and reading the view's state. The current date comes from a field that the
 * calendar reads through a delegate, so a test can change it before calling Open. The last two
 * tests go past the calendar itself: they feed in the server's show answer and check which screens
 * remain on the navigation stack. Time moves only when a test steps or advances the host, so
 * results of a transition are read after that.
 */
using System.Globalization;
using Kolvane.Board.Daily;
using Kolvane.Client.Tests.Board;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.Daily;
using Ostrand;

namespace Kolvane.Client.Tests.Daily;

/// <summary>The calendar on its real template: the month grid, the days' states, paging, the play button.</summary>
public sealed class CalendarTests : IDisposable
{
    private readonly BoardFixture f = new();
    /// <summary>
    /// Expected values in the tests hang on this date: day 12 is ready, day 13 is locked, and May
    /// counts 12 days so far.
    /// </summary>
    private DateTime today = new(2026, 5, 12);

    /// <summary>
    /// The delegate captures the field, not its value, so a later assignment takes effect. With the
    /// preference at 0 the help screen does not open by itself over a board.
    /// </summary>
    public CalendarTests()
    {
        CalendarToday.Use(f.Scene, () => today);
        f.Prefs.SetInt(InGameScreenDailyChallenge.HowToPlayKey, 0);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The completion rate is a pair of filled and total cells: 81 of 81 makes a day passed, 27 of
    /// 81 leaves it in progress.
    /// </summary>
    private static DailyChallengeIndexResponse Entry(DateTime day, int filled) =>
        new() { Date = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), CompletionRate = [filled, 81] };

    /// <summary>
    /// The index is set before the push so that the screen finds it on opening, and one step runs
    /// before the view is read.
    /// </summary>
    private DailyChallengesCalendarView Open(params DailyChallengeIndexResponse[] index)
    {
        CalendarScreen? screen = null;
        f.Run(() =>
        {
            f.Daily.SetIndex(index);
            screen = f.Navigation.Push<CalendarScreen>(animated: false);
        });
        f.Host.Step();
        return screen!.calendarView!;
    }

    /// <summary>
    /// Matches on the day number alone, so it refers to the month on display. Single throws if no
    /// cell or more than one fits, which also guards against a day drawn twice.
    /// </summary>
    private static CalendarDayItem Item(DailyChallengesCalendarView v, int day) =>
        v.dayItems.Single(i => i.IsActiveAndEnabled && i.Date.Day == day && i.State != DailyChallengeState.None);

    /// <summary>
    /// The sixth week is needed when blank cells plus days exceed 35: August gives 6 + 31 = 37 and
    /// May 5 + 31 = 36, while June stops at 1 + 30 = 31 and February at 0 + 28 = 28.
    /// </summary>
    [Theory]
    [InlineData(2026, 2, 0, false)] // starts on a Sunday: day 1 is the first cell
    [InlineData(2026, 8, 6, true)] // starts on a Saturday: six blank cells, 31 days reach the sixth week
    [InlineData(2026, 5, 5, true)] // starts on a Friday with 31 days: the sixth week is used
    [InlineData(2026, 6, 1, false)]
    public void The_grid_puts_day_one_under_its_weekday_and_uses_the_sixth_week_only_when_needed(int year, int month, int firstCell, bool sixthWeek)
    {
        // Day 28 exists in all the listed months, February included.
        today = new DateTime(year, month, 28);
        var v = Open();

        // Six weeks of seven cells exist whatever the month; unused ones are inactive, not
        // removed.
        Assert.Equal(42, v.dayItems.Count);
        var shown = v.dayItems.Select((item, i) => (item, i)).Where(x => x.item.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(firstCell, shown[0].i);
        Assert.Equal(1, shown[0].item.Date.Day);
        Assert.Equal(DateTime.DaysInMonth(year, month), shown.Count);
        // Index 35 is the first cell of the sixth row.
        Assert.Equal(sixthWeek, shown.Any(x => x.i >= 35));
        Assert.All(v.dayItems.Take(firstCell), blank => Assert.False(blank.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void Paging_runs_from_the_current_month_back_two_months_and_no_further()
    {
        var v = Open();
        Assert.False(v.nextButton!.Interactable);
        Assert.True(v.prevButton!.Interactable);

        // Clicking the disabled button must leave May in place.
        f.Host.Click(v.nextButton.SceneObject);
        Assert.Equal(new DateTime(2026, 5, 1), v.FirstDayOfDisplayedMonth);

        f.Host.Click(v.prevButton.SceneObject);
        f.Host.Click(v.prevButton.SceneObject);
        Assert.Equal(new DateTime(2026, 3, 1), v.FirstDayOfDisplayedMonth);
        Assert.False(v.prevButton.Interactable);
        Assert.True(v.nextButton.Interactable);
        // Calling the handler directly goes round the disabled button, so the method itself has to
        // stop at March.
        v.OnClickPrevButton();
        Assert.Equal(new DateTime(2026, 3, 1), v.FirstDayOfDisplayedMonth);

        f.Host.Click(v.nextButton.SceneObject);
        f.Host.Click(v.nextButton.SceneObject);
        Assert.Equal(new DateTime(2026, 5, 1), v.FirstDayOfDisplayedMonth);
        Assert.False(v.nextButton.Interactable);
    }

    [Fact]
    public void Days_show_locked_ready_in_progress_and_passed_and_the_month_counts_its_passed_days_up_to_today()
    {
        // Days 2, 3 and 7 make the 3 of 3/12. Day 9 is only in progress, and 30 April counts for
        // April alone, where it becomes the 1 of 1/30.
        var v = Open(Entry(new(2026, 5, 2), 81), Entry(new(2026, 5, 3), 81), Entry(new(2026, 5, 7), 81), Entry(new(2026, 5, 9), 27),
            Entry(new(2026, 4, 30), 81));

        Assert.Equal(DailyChallengeState.Passed, Item(v, 2).State);
        Assert.Equal(DailyChallengeState.InProgress, Item(v, 9).State);
        Assert.Equal(27f / 81f, Item(v, 9).inProgressFillImage!.FillAmount, 4);
        Assert.Equal(DailyChallengeState.ReadyToStart, Item(v, 12).State);
        Assert.Equal(DailyChallengeState.Locked, Item(v, 13).State);
        // The text for another state stays empty, so a passed day shows no ready-to-start number.
        Assert.Equal("", Item(v, 2).readyToStartText!.Value);
        Assert.Equal("13", Item(v, 13).lockedText!.Value);
        Assert.Equal("3/12 Challenges Complete", v.progressLabel!.Value);

        // A past month counts all its days.
        f.Host.Click(v.prevButton!.SceneObject);
        Assert.Equal("1/30 Challenges Complete", v.progressLabel.Value);
    }

    [Fact]
    public void Today_is_chosen_on_opening_and_its_play_button_hides_once_today_is_passed()
    {
        var v = Open(Entry(today, 81));
        Assert.True(Item(v, 12).IsSelected);
        // Opening selects today even when it is passed, though a click could not choose a passed
        // day. Only the play button reacts, by hiding.
        Assert.Equal(today, v.selectedDate);
        Assert.False(v.playButton!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_started_day_continues_a_new_day_plays_and_passed_or_locked_days_cannot_be_chosen()
    {
        var v = Open(Entry(new(2026, 5, 9), 27), Entry(new(2026, 5, 2), 81));
        Assert.Equal("Play", v.playButtonLabel!.Value);

        f.Host.Click(Item(v, 9).SceneObject);
        Assert.Equal(new DateTime(2026, 5, 9), v.selectedDate);
        Assert.Equal("Continue", v.playButtonLabel.Value);
        Assert.True(v.playButton!.SceneObject.ActiveInHierarchy);

        // Day 2 is passed and day 20 lies ahead; both clicks must leave the selection on day 9.
        foreach (var day in new[] { 2, 20 })
        {
            f.Host.Click(Item(v, day).SceneObject);
            Assert.False(Item(v, day).IsSelected);
            Assert.Equal(new DateTime(2026, 5, 9), v.selectedDate);
        }

        // A past day without an index entry counts as new, so it can still be chosen and played.
        f.Host.Click(Item(v, 4).SceneObject);
        Assert.Equal("Play", v.playButtonLabel.Value);
        Assert.False(Item(v, 9).IsSelected);
    }

    [Fact]
    public void Paging_keeps_the_chosen_day_and_the_play_button_until_a_day_of_the_shown_month_is_picked()
    {
        var v = Open(Entry(new(2026, 5, 9), 27));
        f.Host.Click(Item(v, 9).SceneObject);

        f.Host.Click(v.prevButton!.SceneObject);
        Assert.Equal(new DateTime(2026, 5, 9), v.selectedDate);
        Assert.Equal("Continue", v.playButtonLabel!.Value);
        // The selection is a full date: 9 May stays chosen, but 9 April must not light up in its
        // place.
        Assert.DoesNotContain(v.dayItems, i => i.IsSelected);

        f.Host.Click(v.nextButton!.SceneObject);
        Assert.True(Item(v, 9).IsSelected);

        f.Host.Click(v.playButton!.SceneObject);
        var show = Assert.Single(f.Connection.Sent.OfType<DailyChallengeShowMessage>());
        // The message writes day/month/year, unlike the year-first dates of the index.
        Assert.Equal("09/05/2026", show.Date);
    }

    [Fact]
    public void The_servers_show_answer_replaces_the_calendar_by_the_board_of_that_day()
    {
        Open();
        f.Run(() => f.Daily.AddDailyChallengeGame(new DailyChallengeProgress
        {
            Date = "2026-05-12",
            Grid = [],
            Numbers = [1, 2, 3],
            CompletionRate = [30, 81],
        }, "2026-05-12"));
        f.Host.Advance(1);

        // A single entry on the stack shows that the board took the calendar's place instead of
        // covering it.
        var board = Assert.IsType<InGameScreenDailyChallenge>(Assert.Single(f.Navigation.Stack));
        Assert.Equal("2026-05-12", board.GameId);
    }

    [Fact]
    public void The_loss_screen_replays_the_same_day_on_a_fresh_board_or_goes_back_to_the_calendar()
    {
        var failed = new DailyChallengeProgress { Date = "2026-05-12", Grid = [], Numbers = [], CompletionRate = [30, 81], Mistakes = 3, Failed = true };
        f.Run(() =>
        {
            f.Daily.AddDailyChallengeGame(failed, failed.Date);
            f.Navigation.Push<InGameScreenDailyChallenge, InGameScreenIntent>(new InGameScreenIntent("2026-05-12"), animated: false);
            f.Navigation.Push<DailyChallengeLossScreen, InGameScreenIntent>(new InGameScreenIntent("2026-05-12"), animated: false);
        });
        f.Host.Advance(0.5);
        // The bottom of the stack is the failed board, kept to prove later that the replay built a
        // new one.
        var first = f.Navigation.Stack[0];

        f.Host.Click(f.Navigation.TopScreen!.SceneObject.Find("Card/Buttons/ReplayButton")!);
        var show = Assert.Single(f.Connection.Sent.OfType<DailyChallengeShowMessage>());
        Assert.Equal("12/05/2026", show.Date);
        f.Run(() => f.Daily.AddDailyChallengeGame(new DailyChallengeProgress
        {
            Date = "2026-05-12",
            Grid = [],
            Numbers = [4, 5, 6],
            CompletionRate = [30, 81],
        }, "2026-05-12"));
        f.Host.Advance(1);
        var board = Assert.IsType<InGameScreenDailyChallenge>(Assert.Single(f.Navigation.Stack));
        // Reusing the old board could carry over its three marked mistakes; the answer above has
        // none, so the new board must show zero.
        Assert.NotSame(first, board);
        Assert.Equal(0, board.GetComponent<InGameMistakeControllerDailyChallenge>()!.mistakeView!.MistakesShown);

        // The loss screen is pushed again by hand to reach its other button, which must clear the
        // board away as well.
        f.Run(() => f.Navigation.Push<DailyChallengeLossScreen, InGameScreenIntent>(new InGameScreenIntent("2026-05-12"), animated: false));
        f.Host.Advance(0.5);
        f.Host.Click(f.Navigation.TopScreen!.SceneObject.Find("Card/Buttons/BackToCalendarButton")!);
        f.Host.Advance(1);
        Assert.IsType<CalendarScreen>(Assert.Single(f.Navigation.Stack));
    }
}

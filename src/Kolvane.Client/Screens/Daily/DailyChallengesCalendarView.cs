using System.Globalization;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Ostrand;

namespace Kolvane.Screens.Daily;

/// <summary>
/// The month grid of the calendar: six weeks of seven days (Sunday first), the month's title, how many of its
/// days up to today are solved, paging between the current month and the months before it, and the button that
/// plays or continues the chosen day.
/// </summary>
public class DailyChallengesCalendarView : Component
{
    public const string ProgressFormat = "{0}/{1} Challenges Complete";
    public const string PlayText = "Play";
    public const string ContinueText = "Continue";
    public const int DayItemCount = 42;

    public Template<CalendarDayItem>? dayItemTemplate;
    public ToggleGroup? toggleGroup;

    /// <summary>One container per weekday, Sunday first.</summary>
    public SceneObject[] dayColumns = [];

    public Text? calendarHeaderLabel;
    public Text? calendarHeaderLabelBack;
    public Text? progressLabel;
    public Text? playButtonLabel;
    public Text[] weekDaysLabels = [];
    public Button? prevButton;
    public Button? nextButton;
    public Button? playButton;

    /// <summary>The progress of the month as a bar (passed ÷ playable days); optional.</summary>
    public Image? progressFill;

    /// <summary>A line about the chosen day ("49% done"); optional.</summary>
    public Text? selectedDayLabel;

    /// <summary>Months that can be shown: the current month and the ones before it.</summary>
    public int displayedMonthCount = 3;

    /// <summary>The height of one week row inside a column.</summary>
    public float rowHeight = 132;

    public readonly List<CalendarDayItem> dayItems = new();

    public DateTime selectedDate;

    private CalendarDayItem? selectedItem;

    public DateTime FirstDayOfDisplayedMonth { get; private set; }

    /// <summary>The state of the day the play button was last set for.</summary>
    public DailyChallengeState PlayButtonState { get; private set; }

    /// <summary>The day items that show a day of the displayed month, in date order.</summary>
    public IEnumerable<CalendarDayItem> MonthItems => dayItems.Where(i => i.State != DailyChallengeState.None);

    private DateTime Today => CalendarToday.For(Scene);

    /// <summary>The earliest month that may be shown.</summary>
    public DateTime EarliestMonth => Today.FirstDayOfMonth().AddMonths(-(Math.Max(1, displayedMonthCount) - 1));

    protected override void Awake() => BuildGrid();

    /// <summary>Creates the 42 items, week by week, each in its weekday's column; writes the weekday names.</summary>
    private void BuildGrid()
    {
        if (dayItems.Count > 0 || dayItemTemplate is null || dayColumns.Length < 7)
        {
            return;
        }

        for (var week = 0; week < 6; week++)
        {
            for (var column = 0; column < 7; column++)
            {
                var item = dayItemTemplate.Instantiate(dayColumns[column]);
                if (item.GetComponent<RectTransform>() is { } rt)
                {
                    rt.Place(new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0, -(week + 0.5f) * rowHeight),
                        rt.SizeDelta, new System.Numerics.Vector2(0.5f, 0.5f));
                }

                item.SceneObject.Name = "Day" + (week * 7 + column);
                item.Selected += DayItemSelected;
                dayItems.Add(item);
            }
        }

        var sunday = new DateTime(1995, 1, 1);
        for (var k = 0; k < weekDaysLabels.Length && k < 7; k++)
        {
            if (weekDaysLabels[k] is { } label)
            {
                label.Value = Localization.GetDateText(sunday.AddDays(k), "ddd");
            }
        }
    }

    /// <summary>Shows the month of <paramref name="displayedDate"/> with that day chosen.</summary>
    public void Initialize(DateTime displayedDate)
    {
        BuildGrid();
        selectedDate = displayedDate.Date;
        FirstDayOfDisplayedMonth = displayedDate.FirstDayOfMonth();
        UpdateView();
    }

    public void UpdateView()
    {
        UpdateDays();
        UpdateLabels();
        UpdateButtons();
    }

    private void UpdateDays()
    {
        var first = (int)CultureInfo.InvariantCulture.Calendar.GetDayOfWeek(FirstDayOfDisplayedMonth);
        var n = DateTime.DaysInMonth(FirstDayOfDisplayedMonth.Year, FirstDayOfDisplayedMonth.Month);
        var today = Today;
        for (var i = 0; i < dayItems.Count; i++)
        {
            var item = dayItems[i];
            item.Enable();
            item.Deselect();
            var day = i + 1 - first;
            if (i < first || day > n)
            {
                item.Initialize(DateTime.MinValue, DailyChallengeState.None, toggleGroup, 0);
                item.Disable();
                continue;
            }

            var date = FirstDayOfDisplayedMonth.AddDays(day - 1);
            var (state, percentage) = GetDayState(date);
            item.Initialize(date, state, toggleGroup, percentage, date == today);
            if (date == selectedDate)
            {
                item.Select();
                ChangePlayButtonState(item);
            }
        }
    }

    /// <summary>A day's state and completion: locked in the future, else from the registry's index.</summary>
    public (DailyChallengeState State, float Percentage) GetDayState(DateTime date)
    {
        if (date.Date > Today)
        {
            return (DailyChallengeState.Locked, 0f);
        }

        var index = DailyChallengesManager.Require(Scene).IndexDictionary;
        if (index is not null && index.TryGetValue(date.Date, out var data))
        {
            return (data.IsCompleted ? DailyChallengeState.Passed : DailyChallengeState.InProgress, data.CompletionPercentage);
        }

        return (DailyChallengeState.ReadyToStart, 0f);
    }

    private void DayItemSelected(CalendarDayItem item)
    {
        selectedDate = item.Date;
        ChangePlayButtonState(item);
    }

    /// <summary>"Continue" for a day in progress, "Play" for a new one; hidden for the others.</summary>
    public void ChangePlayButtonState(CalendarDayItem item)
    {
        selectedItem = item;
        PlayButtonState = item.State;
        var playable = item.State is DailyChallengeState.InProgress or DailyChallengeState.ReadyToStart;
        if (playButtonLabel is not null)
        {
            if (item.State == DailyChallengeState.InProgress)
            {
                playButtonLabel.Value = ContinueText;
            }
            else if (item.State == DailyChallengeState.ReadyToStart)
            {
                playButtonLabel.Value = PlayText;
            }
        }

        playButton?.SceneObject.SetActive(playable);
        if (selectedDayLabel is not null)
        {
            selectedDayLabel.Value = item.State switch
            {
                DailyChallengeState.InProgress => Localization.GetDateText(item.Date, "MMMM dd") + " · "
                    + Kolvane.Board.Daily.InGameMistakeControllerDailyChallenge.PercentText(item.CompletionPercentage) + " done",
                DailyChallengeState.ReadyToStart => Localization.GetDateText(item.Date, "MMMM dd") + " · not played yet",
                DailyChallengeState.Passed => Localization.GetDateText(item.Date, "MMMM dd") + " · solved",
                _ => string.Empty,
            };
        }
    }

    private void UpdateLabels()
    {
        var title = Localization.Text.GetCalendarMonthText(FirstDayOfDisplayedMonth);
        if (calendarHeaderLabel is not null)
        {
            calendarHeaderLabel.Value = title;
        }

        if (calendarHeaderLabelBack is not null)
        {
            calendarHeaderLabelBack.Value = title;
        }

        var passed = dayItems.Count(i => i.State == DailyChallengeState.Passed);
        var playable = dayItems.Count(i => i.State is not (DailyChallengeState.None or DailyChallengeState.Locked));
        if (progressLabel is not null)
        {
            progressLabel.Value = string.Format(CultureInfo.InvariantCulture, ProgressFormat, passed, playable);
        }

        if (progressFill is not null)
        {
            progressFill.FillAmount = playable == 0 ? 0f : (float)passed / playable;
        }
    }

    /// <summary>
    /// The arrows stay in place: the previous one is disabled on the earliest month, the next one on the current
    /// month (a hidden arrow would shift the month's title).
    /// </summary>
    private void UpdateButtons()
    {
        SetArrow(prevButton, !IsSameMonth(FirstDayOfDisplayedMonth, EarliestMonth));
        SetArrow(nextButton, !IsSameMonth(FirstDayOfDisplayedMonth, Today));
    }

    private static void SetArrow(Button? button, bool usable)
    {
        if (button is null)
        {
            return;
        }

        button.Interactable = usable;
        if (button.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = usable ? 1f : 0.3f;
        }
    }

    private static bool IsSameMonth(DateTime a, DateTime b) => a.Year == b.Year && a.Month == b.Month;

    public void OnClickPrevButton()
    {
        var candidate = FirstDayOfDisplayedMonth.AddMonths(-1);
        if (Math.Abs(Today.TotalMonth() - candidate.TotalMonth()) > displayedMonthCount - 1)
        {
            return;
        }

        FirstDayOfDisplayedMonth = candidate;
        UpdateView();
    }

    public void OnClickNextButton()
    {
        if (IsSameMonth(FirstDayOfDisplayedMonth, Today))
        {
            return;
        }

        FirstDayOfDisplayedMonth = FirstDayOfDisplayedMonth.AddMonths(1);
        UpdateView();
    }

    /// <summary>Asks the server to show the chosen day (the registry's answer opens the board).</summary>
    public void OnClickPlayButton()
    {
        if (selectedDate > Today)
        {
            return;
        }

        GameServerFacade.Require(Scene).ShowDailyChallenge(selectedDate);
    }
}

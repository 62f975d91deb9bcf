using Kolvane.Domain;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Profile;
using Kolvane.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Screens.Daily;

/// <summary>
/// The daily-challenge calendar. It opens on the current month with today chosen; Play asks the server for the
/// chosen day, and when the registry has loaded it the calendar gives way to the day's board.
/// </summary>
public class CalendarScreen : DayOpeningScreen<EmptyIntent>
{
    public DailyChallengesCalendarView? calendarView;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        calendarView?.Initialize(CalendarToday.For(Scene));
    }

    protected override void OnGameFound(DailyChallengesManager daily)
    {
        var id = daily.Game?.gameData.GameId;
        if (!string.IsNullOrEmpty(id))
        {
            OpenDayBoard(id, fromRoot: false);
        }
    }

    public void OnClickMainMenu() => Navigation.Replace<MainMenuScreen>();

    public override void OnAndroidBackPressed() => OnClickMainMenu();

    public void OnClickSettings() => Navigation.Push<SettingsScreen>(animated: true);
}

using Kolvane.InGame;
using Kolvane.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Screens;

/// <summary>
/// The daily-challenge calendar. It opens on the current month with today chosen; Play asks the server for the
/// chosen day, and when the registry has loaded it the calendar gives way to the day's board.
/// </summary>
public class CalendarScreen : UIScreen<EmptyIntent>
{
    public DailyChallengesCalendarView? calendarView;

    private DailyChallengesManager? daily;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        daily = DailyChallengesManager.Require(Scene);
        if (daily is not null) daily.OnGameFound += OnGameFound;
        calendarView?.Initialize(CalendarToday.For(Scene));
    }

    public override void OnClose()
    {
        base.OnClose();
        Unsubscribe();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    private void Unsubscribe()
    {
        if (daily is not null) daily.OnGameFound -= OnGameFound;
        daily = null;
    }

    private void OnGameFound()
    {
        var id = DailyChallengesManager.Require(Scene).Game?.gameData.GameId;
        if (string.IsNullOrEmpty(id)) return;
        Unsubscribe();
        Navigation.Replace<InGameScreenDailyChallenge, InGameScreenIntent>(new InGameScreenIntent(id));
    }

    public void OnClickMainMenu() => Navigation.Replace<MainMenuScreen>();

    public override void OnAndroidBackPressed() => OnClickMainMenu();

    public void OnClickSettings() => Navigation.Push<SettingsScreen>(animated: true);
}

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
        WhileOpen.On(daily, d => d.OnGameFound += OnGameFound, d => d.OnGameFound -= OnGameFound);
        calendarView?.Initialize(CalendarToday.For(Scene));
    }

    public override void OnClose()
    {
        base.OnClose();
        daily = null;
    }

    private void OnGameFound()
    {
        var id = DailyChallengesManager.Require(Scene).Game?.gameData.GameId;
        if (string.IsNullOrEmpty(id)) return;
        // Heard once: the board that opens takes over.
        WhileOpen.Clear();
        daily = null;
        Navigation.Replace<InGameScreenDailyChallenge, InGameScreenIntent>(new InGameScreenIntent(id));
    }

    public void OnClickMainMenu() => Navigation.Replace<MainMenuScreen>();

    public override void OnAndroidBackPressed() => OnClickMainMenu();

    public void OnClickSettings() => Navigation.Push<SettingsScreen>(animated: true);
}

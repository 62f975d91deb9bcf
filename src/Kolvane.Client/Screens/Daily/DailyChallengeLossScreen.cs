using Kolvane.Domain;
using Kolvane.Network;
using Kolvane.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Screens.Daily;

/// <summary>
/// The mistake limit was reached: the day starts over from its puzzle (replay) or the player goes back to the
/// calendar, where the day shows as not played.
/// </summary>
public class DailyChallengeLossScreen : DayOpeningScreen<InGameScreenIntent>
{
    public Game? game;

    private string gameId = string.Empty;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        game = Daily?.Game;
        gameId = game?.gameData.GameId ?? Intent?.GameId ?? string.Empty;
    }

    /// <summary>Asks the server to show the same day again (a failed day starts over).</summary>
    public void OnClickReplayChallenge()
    {
        if (DailyChallengesManager.TryParseDay(gameId, out var day))
        {
            GameServerFacade.Require(Scene).ShowDailyChallenge(day);
        }
    }

    public void OnClickBackToCalendar()
    {
        Navigation.PopToRoot();
        Navigation.Replace<CalendarScreen>();
    }

    public override void OnAndroidBackPressed() => OnClickBackToCalendar();

    protected override void OnGameFound(DailyChallengesManager daily) => OpenDayBoard(gameId, fromRoot: true);
}

using Kolvane.InGame;
using Kolvane.Network;
using Kolvane.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Screens;

/// <summary>
/// The mistake limit was reached: the day starts over from its puzzle (replay) or the player goes back to the
/// calendar, where the day shows as not played.
/// </summary>
public class DailyChallengeLossScreen : UIScreen<InGameScreenIntent>
{
    public Game? game;

    private DailyChallengesManager? daily;
    private string gameId = string.Empty;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        daily = DailyChallengesManager.Require(Scene);
        game = daily?.Game;
        gameId = game?.gameData.GameId ?? Intent?.GameId ?? string.Empty;
        WhileOpen.On(daily, d => d.OnGameFound += OnGameFound, d => d.OnGameFound -= OnGameFound);
    }

    public override void OnClose()
    {
        base.OnClose();
        daily = null;
    }

    /// <summary>Asks the server to show the same day again (a failed day starts over).</summary>
    public void OnClickReplayChallenge()
    {
        if (DailyChallengesManager.TryParseDay(gameId, out var day)) GameServerFacade.Require(Scene).ShowDailyChallenge(day);
    }

    public void OnClickBackToCalendar()
    {
        Navigation.PopToRoot();
        Navigation.Replace<CalendarScreen>();
    }

    public override void OnAndroidBackPressed() => OnClickBackToCalendar();

    private void OnGameFound()
    {
        // Heard once: the board that opens takes over.
        WhileOpen.Clear();
        daily = null;
        Navigation.PopToRoot();
        Navigation.Replace<InGameScreenDailyChallenge, InGameScreenIntent>(new InGameScreenIntent(gameId));
    }
}

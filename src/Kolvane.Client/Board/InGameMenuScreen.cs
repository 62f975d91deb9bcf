using Kolvane.Screens;
using Kolvane.UI;
using Ostrand.UI;

namespace Kolvane.InGame;

/// <summary>The pause menu of a duel: resume (close), resign, or back to the main menu.</summary>
public class InGameMenuScreen : UIScreen<InGameScreenIntent>
{
    public string GameId => Intent?.GameId ?? string.Empty;

    /// <summary>The resign confirmation takes the menu's place.</summary>
    public void OnClickShowConfirmResignScreen() =>
        Navigation.Replace<ConfirmResignScreen, InGameScreenIntent>(new InGameScreenIntent(GameId));

    /// <summary>Back to the main menu; a running turn of the player is reported as paused.</summary>
    public void OnClickMainMenu()
    {
        var games = GameManager.InstanceIn(Scene);
        var timerRuns = TimersManager.InstanceIn(Scene)?.Timers.ContainsKey(GameId) == true;
        Navigation.PopToRoot();
        Navigation.Replace<MainMenuScreen>();
        if (games is not null && games.Games.TryGetValue(GameId, out var game) && timerRuns && game.gameData.Turn)
        {
            Ostrand.Analytics.Analytics.InstanceIn(Scene)?.Report(AnalyticEvents.GeneralAppEvents.GamePause,
                KolvaneAnalytics.InstanceIn(Scene)?.GeneratePayload(game.gameData));
        }
    }
}

using Kolvane.App.Timers;
using Kolvane.Domain;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;
using Ostrand.UI;

namespace Kolvane.Board;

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
        var games = GameManager.Require(Scene);
        var timerRuns = TimersManager.Require(Scene).Timers.ContainsKey(GameId);
        Navigation.PopToRoot();
        Navigation.Replace<MainMenuScreen>();
        if (games.Games.TryGetValue(GameId, out var game) && timerRuns && game.gameData.Turn)
        {
            Ostrand.Analytics.Analytics.Optional(Scene)?.Report(AnalyticEvents.GeneralAppEvents.GamePause,
                KolvaneAnalytics.Optional(Scene)?.GeneratePayload(game.gameData));
        }
    }
}

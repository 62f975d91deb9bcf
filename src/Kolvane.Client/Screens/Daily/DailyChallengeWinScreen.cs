/*
 * Fills its labels once, while loading, from the game the daily registry holds at that moment. If
 * that game is missing or is not a daily one, the date falls back to the intent's game id and the
 * mistakes to 0. Calendar, the back key and main menu replace this screen, while settings is
 * pushed on top of it.
 */
using Kolvane.Board.Daily;
using Kolvane.Domain;
using Kolvane.Engine.UI;
using Kolvane.Models;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Profile;
using Kolvane.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Screens.Daily;

/// <summary>The day was solved: its date and the mistakes made on the way.</summary>
public class DailyChallengeWinScreen : UIScreen<InGameScreenIntent>
{
    public Text? dateLabel;
    public DailyChallengeMistakeView? mistakeView;

    /// <summary>"1 mistake" / "No mistakes"; optional.</summary>
    public Text? mistakesLabel;

    public Game? game;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        game = DailyChallengesManager.Require(Scene).Game;
        var data = game?.gameData as DailyChallengeGameData;
        if (dateLabel is not null)
        {
            dateLabel.Value = InGameDateControllerDailyChallenge.DayText(data?.GameId ?? Intent?.GameId);
        }

        // Reset comes first because the number passed next is the day's whole count, not an
        // increase.
        mistakeView?.ResetBoxes();
        mistakeView?.AddMistake(data?.Mistakes ?? 0);
        if (mistakesLabel is not null)
        {
            mistakesLabel.Value = MistakesText(data?.Mistakes ?? 0);
        }
    }

    /// <summary>
    /// Zero and below give "No mistakes", 1 the singular, and 3 gives "3 mistakes".
    /// </summary>
    public static string MistakesText(int mistakes) => mistakes switch
    {
        <= 0 => "No mistakes",
        1 => "1 mistake",
        _ => mistakes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " mistakes",
    };

    public void OnClickCalendar() => Navigation.Replace<CalendarScreen>();

    public override void OnAndroidBackPressed() => OnClickCalendar();

    public void OnClickMainMenu() => Navigation.Replace<MainMenuScreen>();

    public void OnClickSettings() => Navigation.Push<SettingsScreen>(animated: true);
}

using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Ostrand;

namespace Kolvane.Board.Daily;

/// <summary>The day of the daily board, written as the current language writes "MMMM dd" (e.g. "March 05").</summary>
public class InGameDateControllerDailyChallenge : Component
{
    public const string DateFormat = "MMMM dd";

    public Text? dateLabel;

    private InGameScreen? screen;
    private readonly Subscriptions whileEnabled = new();

    private InGameScreen? Screen => screen ??= GetComponent<InGameScreen>();

    protected override void OnEnable()
    {
        whileEnabled.Clear();
        whileEnabled.On(Screen, s => s.OnScreenOpen += Show, s => s.OnScreenOpen -= Show);
    }

    protected override void OnDisable() => whileEnabled.Clear();

    /// <summary>Writes the day of the screen's game id; nothing when the id is not a day.</summary>
    public void Show()
    {
        if (dateLabel is null || Screen is not { } s)
        {
            return;
        }

        dateLabel.Value = DayText(s.GameId);
    }

    /// <summary>The label's text for a daily game id (a date text of the server); empty when it is not one.</summary>
    public static string DayText(string? gameId) =>
        DailyChallengesManager.TryParseDay(gameId, out var day) ? Localization.GetDateText(day, DateFormat) : string.Empty;
}

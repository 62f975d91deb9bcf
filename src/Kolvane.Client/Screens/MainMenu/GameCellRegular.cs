/*
 * Shows a running game's score in the status line and handles its play and resign clicks, both
 * routed through GameScreenRoutes; the nudge button comes from the base class.
 */
using System.Globalization;
using Kolvane.App.Timers;
using Kolvane.Network;
using Kolvane.Screens.Common;

namespace Kolvane.Screens.MainMenu;

/// <summary>A running game: play it or resign it (and nudge on the opponent's turn).</summary>
public class GameCellRegular : GameCellWithNudge
{
    protected override void ModelUpdated()
    {
        base.ModelUpdated();
        if (statusText is not null && Model is { } m)
        {
            statusText.Value = "You " + Score(m);
        }
    }

    /// <summary>
    /// A missing score counts as 0, so 12 points against no score reads "12 : 0".
    /// </summary>
    internal static string Score(GameData m) =>
        (m.YourScore?.Total ?? 0).ToString(CultureInfo.InvariantCulture) + " : " + (m.OpponentScore?.Total ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>Opens the board from the root and reports a resumed turn.</summary>
    public void OnClickPlay()
    {
        if (Navigation is not { } nav || Model is not { } data)
        {
            return;
        }

        // GameId is computed from Model at each read, so this copy keeps one id across the
        // navigation below.
        var gameId = GameId;
        nav.PopToRoot();
        GameScreenRoutes.For(Scene).OpenGame(nav, gameId);
        // Reports only when a timer is held under this id and the model's Turn is set.
        if (TimersManager.Require(Scene).Timers.ContainsKey(gameId) && data.Turn)
        {
            Ostrand.Analytics.Analytics.Optional(Scene)?.Report(AnalyticEvents.GeneralAppEvents.GameResume,
                KolvaneAnalytics.Optional(Scene)?.GeneratePayload(data));
        }
    }

    public void OnClickResign()
    {
        if (Navigation is { } nav)
        {
            GameScreenRoutes.For(Scene).ConfirmResign(nav, GameId);
        }
    }
}

using Kolvane.Board.Daily;
using Kolvane.Domain;
using Ostrand.UI;

namespace Kolvane.Screens.Daily;

/// <summary>
/// A screen from which a daily challenge is asked for: while it is shown it listens for the daily registry to load a
/// day (<see cref="OnGameFound"/>) and then gives way to that day's board (<see cref="OpenDayBoard"/>).
/// </summary>
public abstract class DayOpeningScreen<TIntent> : UIScreen<TIntent>
    where TIntent : class
{
    /// <summary>The daily registry listened to while the screen is shown (null once it has closed).</summary>
    protected DailyChallengesManager? Daily { get; private set; }

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        Daily = DailyChallengesManager.Require(Scene);
        WhileOpen.On(Daily, d => d.OnGameFound += HandleGameFound, d => d.OnGameFound -= HandleGameFound);
    }

    public override void OnClose()
    {
        base.OnClose();
        Daily = null;
    }

    /// <summary>The registry has loaded a day.</summary>
    protected abstract void OnGameFound(DailyChallengesManager daily);

    /// <summary>Stops listening and replaces this screen (with everything above the root first, when asked) by the day's board.</summary>
    protected void OpenDayBoard(string gameId, bool fromRoot)
    {
        // Heard once: the board that opens takes over.
        WhileOpen.Clear();
        Daily = null;
        if (fromRoot)
        {
            Navigation.PopToRoot();
        }

        Navigation.Replace<InGameScreenDailyChallenge, InGameScreenIntent>(new InGameScreenIntent(gameId));
    }

    private void HandleGameFound()
    {
        if (Daily is { } daily)
        {
            OnGameFound(daily);
        }
    }
}

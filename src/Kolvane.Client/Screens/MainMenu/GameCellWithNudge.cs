using Kolvane.App.Timers;
using Kolvane.Engine.UI;

namespace Kolvane.Screens.MainMenu;

/// <summary>The nudge button: usable, cooling down (with its timer), or not offered.</summary>
public enum NudgeState
{
    None = 0,
    Active = 1,
    Cooldown = 2,
    Disabled = 3,
}

public sealed class NudgeUIState : UIState<NudgeState>
{
}

/// <summary>A cell that offers the nudge: its button state follows the game and the nudge cool-down.</summary>
public class GameCellWithNudge : GameCell
{
    public NudgeUIState nudgeUIState = new();
    public Text? nudgeTimer;

    private TimersManager? timers;
    private string? watched;

    protected override void OnEnable()
    {
        base.OnEnable();
        timers = TimersManager.Require(Scene);
        Rewatch();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (watched is not null)
        {
            timers?.UnwatchNudge(watched, OnNudgeTimerChanged);
        }

        watched = null;
        timers = null;
    }

    protected override void ModelUpdated()
    {
        base.ModelUpdated();
        Rewatch();
        UpdateNudge(GameId);
    }

    // Listens to the nudge timer of the cell's own game only (a cell may be given another game).
    private void Rewatch()
    {
        var id = Model?.GameId;
        if (id == watched)
        {
            return;
        }

        if (watched is not null)
        {
            timers?.UnwatchNudge(watched, OnNudgeTimerChanged);
        }

        watched = null;
        if (id is null || timers is null)
        {
            return;
        }

        timers.WatchNudge(id, OnNudgeTimerChanged);
        watched = id;
    }

    private void OnNudgeTimerChanged(string gameId, float timer) => UpdateNudge(gameId);

    /// <summary>The nudge look for the cell's own game (other games are ignored).</summary>
    private long nudgeShownSecond = -1;
    private string? nudgeShownText;

    public void UpdateNudge(string gameId)
    {
        if (Model is null || gameId != GameId)
        {
            return;
        }

        if (!LobbyRules.IsNudgeable(Model))
        {
            nudgeUIState.SetState(NudgeState.Disabled);
            return;
        }

        if (TimersManager.Require(Scene).NudgeTimers.TryGetValue(gameId, out var left))
        {
            nudgeUIState.SetState(NudgeState.Cooldown);
            // The countdown shows whole seconds: it is formatted again only when they change, not every frame.
            var shownSecond = TimeSpan.FromSeconds(Math.Max(0, left)).Ticks / TimeSpan.TicksPerSecond;
            if (nudgeTimer is not null && (shownSecond != nudgeShownSecond || !ReferenceEquals(nudgeTimer.Value, nudgeShownText)))
            {
                nudgeShownSecond = shownSecond;
                nudgeTimer.Value = LobbyRules.NudgeCountdown(left);
                nudgeShownText = nudgeTimer.Value;
            }
        }
        else
        {
            nudgeUIState.SetState(NudgeState.Active);
        }
    }

    public void OnClickNudge() => Facade?.NudgeOpponent(GameId);
}

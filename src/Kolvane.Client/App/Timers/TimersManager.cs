using Kolvane.Domain;
using Ostrand;

namespace Kolvane.App.Timers;

/// <summary>
/// Counts down every game's turn timer and nudge timer on the main thread. The game registry sets the
/// timers when games arrive; <see cref="Tick"/> runs once per frame with the registry's game ids.
/// </summary>
public class TimersManager : SceneSingleton<TimersManager>
{
    /// <summary>Time left in the current turn of each game whose timer runs.</summary>
    public Dictionary<string, float> Timers { get; } = new(StringComparer.Ordinal);

    /// <summary>Time until the player may nudge the opponent of each game.</summary>
    public Dictionary<string, float> NudgeTimers { get; } = new(StringComparer.Ordinal);

    /// <summary>A turn timer changed: game id and seconds left.</summary>
    public event Action<string, float>? OnTimerChanged;

    /// <summary>A nudge timer changed: game id and seconds left.</summary>
    public event Action<string, float>? OnNudgeTimerChanged;

    /// <summary>
    /// Clears the game's turn timer silently when <paramref name="active"/> is false; otherwise stores
    /// <paramref name="seconds"/> (or removes the entry when it is exactly 0) and raises <see cref="OnTimerChanged"/>.
    /// </summary>
    public void UpdateTimer(string gameId, float seconds, bool active) =>
        _ = Update(Timers, OnTimerChanged, gameId, seconds, active);

    /// <summary>The same as <see cref="UpdateTimer"/> for the nudge timers and <see cref="OnNudgeTimerChanged"/>.</summary>
    public void UpdateNudgeTimer(string gameId, float seconds, bool active)
    {
        if (Update(NudgeTimers, OnNudgeTimerChanged, gameId, seconds, active) && nudgeWatchers.TryGetValue(gameId, out var watchers))
        {
            watchers(gameId, seconds);
        }
    }

    // Handlers of one game's nudge timer: a change reaches the handlers of its game only, so a list of many games
    // costs one call per changed timer instead of one per timer and cell.
    private readonly Dictionary<string, Action<string, float>> nudgeWatchers = new(StringComparer.Ordinal);

    /// <summary>Calls <paramref name="handler"/> on every change of the nudge timer of <paramref name="gameId"/> (as <see cref="OnNudgeTimerChanged"/> would).</summary>
    public void WatchNudge(string gameId, Action<string, float> handler)
    {
        nudgeWatchers.TryGetValue(gameId, out var existing);
        nudgeWatchers[gameId] = existing + handler;
    }

    public void UnwatchNudge(string gameId, Action<string, float> handler)
    {
        if (!nudgeWatchers.TryGetValue(gameId, out var existing))
        {
            return;
        }

        var rest = existing - handler;
        if (rest is null)
        {
            nudgeWatchers.Remove(gameId);
        }
        else
        {
            nudgeWatchers[gameId] = rest;
        }
    }

    /// <summary>Every frame: counts down the timers of the games in the scene's game registry.</summary>
    protected override void Update()
    {
        Tick(Scene.Time.UnscaledDeltaTime, GameManager.Require(Scene, this).Games.Keys);
    }

    /// <summary>
    /// One frame: for each of <paramref name="registryGameIds"/> (taken as a snapshot, so handlers may change
    /// the registry meanwhile) subtract <paramref name="unscaledDeltaSeconds"/> from its turn timer and then
    /// its nudge timer, clamped at 0. A timer that reaches 0 raises a last change with 0 and is removed; the
    /// timer of a game that is not in the registry does not count.
    /// </summary>
    public void Tick(float unscaledDeltaSeconds, IEnumerable<string> registryGameIds)
    {
        ArgumentNullException.ThrowIfNull(registryGameIds);
        foreach (var gameId in registryGameIds.ToArray())
        {
            if (Timers.TryGetValue(gameId, out var timer))
            {
                UpdateTimer(gameId, Math.Max(0f, timer - unscaledDeltaSeconds), true);
            }

            if (NudgeTimers.TryGetValue(gameId, out var nudge))
            {
                UpdateNudgeTimer(gameId, Math.Max(0f, nudge - unscaledDeltaSeconds), true);
            }
        }
    }

    // True when the change was raised.
    private static bool Update(Dictionary<string, float> timers, Action<string, float>? changed, string gameId, float seconds, bool active)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        if (!active)
        {
            timers.Remove(gameId);
            return false;
        }

        if (seconds == 0f)
        {
            timers.Remove(gameId);
        }
        else
        {
            timers[gameId] = seconds;
        }

        changed?.Invoke(gameId, seconds);
        return true;
    }
}

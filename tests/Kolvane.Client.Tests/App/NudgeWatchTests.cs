/*
 * Checks that a per-game nudge watcher receives the same game and seconds pairs as the general
 * nudge event, filtered to its game. One manager feeds a recorder on the event and three watchers;
 * updates and ticks drive them, and the recorded lists are then compared. Unwatching comes last,
 * because the comparisons need both watchers of "a" to have heard the same history.
 */
using Kolvane.App.Timers;

namespace Kolvane.Client.Tests.App;

/// <summary>A game's nudge watchers hear exactly the changes the nudge event raises for that game, and no other game's.</summary>
public class NudgeWatchTests
{
    [Fact]
    public void Watchers_hear_their_own_game_as_the_event_does_and_stop_when_unwatched()
    {
        var timers = new TimersManager();
        var fromEvent = new List<(string, float)>();
        var a = new List<(string, float)>();
        var a2 = new List<(string, float)>();
        var b = new List<(string, float)>();
        timers.OnNudgeTimerChanged += (g, s) => fromEvent.Add((g, s));
        Action<string, float> onA = (g, s) => a.Add((g, s));
        Action<string, float> onA2 = (g, s) => a2.Add((g, s));
        timers.WatchNudge("a", onA);
        timers.WatchNudge("a", onA2);
        timers.WatchNudge("b", (g, s) => b.Add((g, s)));

        timers.UpdateNudgeTimer("a", 0.5f, true);
        timers.UpdateNudgeTimer("b", 0.25f, true);
        timers.UpdateNudgeTimer("c", 1f, true);
        // Four frames of 0.2 take "a" from 0.5 through about 0.3 and 0.1 to 0, and "b" from 0.25
        // through about 0.05 to 0.
        for (var frame = 0; frame < 4; frame++)
        {
            timers.Tick(0.2f, ["a", "b", "c"]);
        }

        timers.UpdateNudgeTimer("a", 3f, false);   // cleared silently: nobody hears it

        Assert.Equal(fromEvent.Where(e => e.Item1 == "a"), a);
        Assert.Equal(a, a2);
        Assert.Equal(fromEvent.Where(e => e.Item1 == "b"), b);
        Assert.Equal(0f, a[^1].Item2);
        Assert.Equal(0f, b[^1].Item2);

        timers.UnwatchNudge("a", onA);
        // Removing one watcher must leave the other on the same game working, so the count stands
        // still here while a2 hears 2.
        var heard = a.Count;
        timers.UpdateNudgeTimer("a", 2f, true);
        Assert.Equal(heard, a.Count);
        Assert.Equal(("a", 2f), a2[^1]);
        timers.UnwatchNudge("a", onA2);
        timers.UnwatchNudge("a", onA2);            // twice: no harm
        timers.UpdateNudgeTimer("a", 1f, true);
        Assert.Equal(("a", 2f), a2[^1]);
    }
}

/*
 * Pins the countdown rules for turn and nudge timers kept per game. The constructor records both
 * events in a single list, so the tests can check values as well as the order between the two
 * kinds. Starting a timer raises an event itself, so the tests clear the list after set-up and
 * before the step they measure.
 */
using Kolvane.App.Timers;

namespace Kolvane.Client.Tests.App;

public class TimersManagerTests
{
    private readonly TimersManager timers = new();
    private readonly List<(string Kind, string Game, float Seconds)> events = [];

    public TimersManagerTests()
    {
        timers.OnTimerChanged += (game, seconds) => events.Add(("turn", game, seconds));
        timers.OnNudgeTimerChanged += (game, seconds) => events.Add(("nudge", game, seconds));
    }

    [Fact]
    public void A_half_second_timer_counts_down_each_frame_ends_with_zero_and_then_stays_silent()
    {
        timers.UpdateTimer("g", 0.5f, true);
        events.Clear();

        // 0.5 falls to 0.3, then 0.1, and the third frame stops at 0 instead of -0.1 and removes
        // the timer. The other three frames must add no event.
        for (var frame = 0; frame < 6; frame++)
        {
            timers.Tick(0.2f, ["g"]);
        }

        Assert.Equal(3, events.Count);
        // Repeated float subtraction is inexact, so these compare to four decimals; the final zero
        // is exact.
        Assert.Equal(0.3f, events[0].Seconds, 4);
        Assert.Equal(0.1f, events[1].Seconds, 4);
        Assert.Equal(("turn", "g", 0f), events[2]);
        Assert.Empty(timers.Timers);
    }

    /// <summary>
    /// An active update to 0 removes the timer and announces the zero, while an inactive one
    /// removes it without an event, whatever its seconds.
    /// </summary>
    [Theory]
    [InlineData(12f, true, true, true)]
    [InlineData(0f, true, false, true)]
    [InlineData(12f, false, false, false)]
    [InlineData(0f, false, false, false)]
    public void Update_sets_removes_or_clears_silently(float seconds, bool active, bool stored, bool raised)
    {
        timers.UpdateTimer("g", 30f, true);
        timers.UpdateNudgeTimer("g", 30f, true);
        events.Clear();

        timers.UpdateTimer("g", seconds, active);
        timers.UpdateNudgeTimer("g", seconds, active);

        Assert.Equal(stored, timers.Timers.ContainsKey("g"));
        Assert.Equal(stored, timers.NudgeTimers.ContainsKey("g"));
        Assert.Equal(raised ? [("turn", "g", seconds), ("nudge", "g", seconds)] : [], events);
    }

    [Fact]
    public void Only_games_in_the_registry_count_down_turn_then_nudge()
    {
        timers.UpdateTimer("listed", 10f, true);
        timers.UpdateNudgeTimer("listed", 5f, true);
        timers.UpdateTimer("gone", 10f, true);
        events.Clear();

        timers.Tick(1f, ["listed", "no-timers"]);

        Assert.Equal([("turn", "listed", 9f), ("nudge", "listed", 4f)], events);
        // A timer whose game is not passed to Tick is paused at 10, not removed.
        Assert.Equal(10f, timers.Timers["gone"]);
    }

    [Fact]
    public void Handlers_may_change_the_registry_and_the_timers_during_a_tick()
    {
        var registry = new List<string> { "a", "b", "c" };
        foreach (var id in registry)
        {
            timers.UpdateTimer(id, 1f, true);
        }

        // The handler acts during "a", the first game. "b" still ticks although it was removed, so
        // the tick does not follow live changes to the list. "c" stays silent because its timer is
        // gone when its turn comes, so timers are looked up live.
        timers.OnTimerChanged += (game, _) =>
        {
            if (game == "a")
            {
                registry.Remove("b");
                registry.Add("d");
                timers.UpdateTimer("c", 0f, false);
            }
        };
        events.Clear();

        timers.Tick(0.5f, registry);

        Assert.Equal([("turn", "a", 0.5f), ("turn", "b", 0.5f)], events);
        Assert.False(timers.Timers.ContainsKey("c"));
    }
}

/*
 * Tests the time limits on turns, games and invitations against a running test server. Advance
 * moves the server's clock by a number of seconds, so 48 hours pass without waiting. A test sets
 * up a duel or an invitation, moves the clock close to a limit or beyond it, and reads what the
 * clients are sent. Advances within one test add up, so their order and sizes matter together.
 */
using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

/// <summary>Deadlines that run without anyone acting, driven by the server's clock.</summary>
public sealed class SchedulerTests
{
    [Fact]
    public async Task A_turn_not_sent_within_the_grace_ends_empty_and_passes()
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        await d.StartTurnAsync();
        h.Advance(69);
        // Together with the next advance this brackets the limit: the turn still runs at 69 s and
        // is over by 70.5 s. The 150 ms are real time, as silence can only be seen by waiting.
        await d.AC.ExpectNoMessageAsync("step", TimeSpan.FromMilliseconds(150));
        h.Advance(1.5);
        foreach (var c in new[] { d.AC, d.BC })
        {
            var g = (await c.ExpectMessageAsync("step"))["game"]!;
            Assert.Empty(g["last_move"]!["valid_moves"]!.AsArray());
            Assert.Empty(g["last_move"]!["invalid_moves"]!.AsArray());
            // Both clients get the same empty move, but the turn flag must be true for d.BC and
            // false for d.AC.
            Assert.Equal(c == d.BC, (bool)g["turn"]!);
        }
        // A turn sent after that is refused: the turn is over.
        await d.AC.SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = d.GameId, ["actions"] = new JsonArray() });
        Assert.Equal("not_your_turn", await d.AC.ExpectRefusalAsync("step"));
    }

    [Fact]
    public async Task A_late_turn_within_the_grace_is_accepted()
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        var started = await d.StartTurnAsync();
        h.Advance(65);
        var solution = Play.Solve(started);
        await d.AC.SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = d.GameId, ["actions"] = Play.Placements(started, solution, d.A.Id) });
        var g = (await d.AC.ExpectMessageAsync("step"))["game"]!;
        Assert.Equal(Play.Numbers(started).Count, g["last_move"]!["valid_moves"]!.AsArray().Count);
        // Which units close depends on the deal, so the bonuses are taken off the total first;
        // what is left must be 10 for each dealt number.
        Assert.Equal(Play.Numbers(started).Count * 10, (int)g["your_score"]!["total"]! - (int)g["your_score"]!["rows"]! - (int)g["your_score"]!["columns"]! - (int)g["your_score"]!["squares"]!);
    }

    [Fact]
    public async Task A_turn_sent_after_the_grace_but_before_the_scheduler_ran_ends_empty_too()
    {
        // A tick of 3600 s keeps the scheduler from acting within the 71 s, so handling the late
        // step has to end the turn. That is why the refusal is turn_over here, and not_your_turn
        // where the scheduler came first.
        await using var h = await ServerHarness.StartAsync(o => o with { SchedulerTickSeconds = 3600 });
        var d = await Duel.ActiveAsync(h);
        var started = await d.StartTurnAsync();
        h.Advance(71);
        var solution = Play.Solve(started);
        await d.AC.SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = d.GameId, ["actions"] = Play.Placements(started, solution, d.A.Id) });
        Assert.Equal("turn_over", await d.AC.ExpectRefusalAsync("step"));
        var b = (await d.BC.ExpectMessageAsync("step"))["game"]!;
        Assert.Empty(b["last_move"]!["valid_moves"]!.AsArray());
        Assert.True((bool)b["turn"]!);
        Assert.Equal(0, (int)b["opponent_score"]!["total"]!);
    }

    [Fact]
    public async Task Not_starting_a_turn_for_48_hours_expires_the_game_and_the_idle_player_loses()
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        h.Advance(47 * 3600);
        await d.AC.ExpectNoMessageAsync("game_completed", TimeSpan.FromMilliseconds(150));
        // 47 hours plus this one reach the 48-hour limit, with no turn started in between.
        h.Advance(3600);
        var a = await d.AC.ExpectMessageAsync("game_completed");
        var b = await d.BC.ExpectMessageAsync("game_completed");
        Assert.Equal("expired", (string)a["game"]!["status"]!);
        Assert.False((bool)a["game"]!["win"]!);
        Assert.True((bool)b["game"]!["win"]!);
        // An expired game still counts in the profiles, as a win for one player and a game played
        // for the other.
        Assert.Equal(1, (long)b["user_profile"]!["games_won"]!);
        Assert.Equal(1, (long)a["user_profile"]!["games_played"]!);
    }

    [Fact]
    public async Task Invitations_lapse_after_seven_days()
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.InviteAsync(h);
        h.Advance(7 * 24 * 3600 - 60);
        await d.BC.ExpectNoMessageAsync("rematch_declined", TimeSpan.FromMilliseconds(150));
        // 604,740 s have passed so far, 60 short of seven days; 61 more go one second beyond.
        h.Advance(61);
        foreach (var c in new[] { d.AC, d.BC })
        {
            await c.ExpectMessageAsync("rematch_declined");
            await c.ExpectMessageAsync("game_hid");
            Assert.Empty(await c.GamesAsync());
        }
        // The lapsed game id can't be revived by a late acceptance.
        await d.BC.SendAsync("rematch_accept", ("game_id", d.GameId));
        Assert.Equal("not_an_invite", await d.BC.ExpectRefusalAsync("rematch_accept"));
    }
}

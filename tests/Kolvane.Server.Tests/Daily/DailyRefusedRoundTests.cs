/*
 * Plays daily rounds over a live connection and checks what a client receives when one is refused.
 * If the day is in play, the stored progress comes back as dc_show along with the refusal; if it
 * was never started, is unreadable or is lost, only the refusal comes. Each test starts its own
 * server and player, so no progress carries over.
 */
using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Daily;

/// <summary>A refused round sends the day back as stored, so that a client can draw it again.</summary>
public sealed class DailyRefusedRoundTests
{
    [Fact]
    public async Task A_refused_round_is_answered_with_the_unchanged_day_before_the_refusal()
    {
        await using var h = await ServerHarness.StartAsync();
        var (p, c) = await h.NewPlayerAsync();
        // The day is opened as 01/03/2025 and played as 2025-03-01, so both spellings must lead to
        // the same stored progress.
        await c.SendAsync("dc_show", ("date", "01/03/2025"));
        var progress = (await c.ExpectMessageAsync("dc_show"))["progress"]!;
        var solution = Play.Solve(progress);

        // The same round twice: the second finds its cells taken.
        var round = Play.Placements(progress, solution, p.Id);
        await c.SendAsync("dc_make_moves", ("date", "2025-03-01"), ("actions", round));
        var after = (await c.ExpectMessageAsync("dc_make_moves"))["progress"]!;
        // A JsonNode can have only one parent, so the repeated message gets its own copy.
        await c.SendAsync("dc_make_moves", ("date", "2025-03-01"), ("actions", round.DeepClone()));

        var resent = (await c.ExpectMessageAsync("dc_show"))["progress"]!;
        Assert.Equal("cell_not_empty", await c.ExpectRefusalAsync("dc_make_moves"));
        Assert.Equal(after.ToJsonString(), resent.ToJsonString());
    }

    [Theory]
    [InlineData("01/03/2025", false)] // never started
    [InlineData("not a day", false)]
    [InlineData("2025-03-01", true)] // lost: it is shown again only by starting it over
    public async Task A_refused_round_of_a_day_without_progress_in_play_gets_only_the_refusal(string date, bool lose)
    {
        await using var h = await ServerHarness.StartAsync();
        var (p, c) = await h.NewPlayerAsync();
        if (lose)
        {
            await c.SendAsync("dc_show", ("date", date));
            var progress = (await c.ExpectMessageAsync("dc_show"))["progress"]!;
            // Positions 0, 1 and 2 name the numbers to misplace; three wrong placements in one
            // round lose the day.
            await c.SendAsync("dc_make_moves", ("date", date), ("actions", Play.Placements(progress, Play.Solve(progress), p.Id, 0, 1, 2)));
            Assert.True((bool)(await c.ExpectMessageAsync("dc_make_moves"))["progress"]!["failed"]!);
        }

        await c.SendAsync("dc_make_moves", ("date", date), ("actions", new JsonArray()));

        Assert.NotEmpty(await c.ExpectRefusalAsync("dc_make_moves"));
        await c.ExpectNoMessageAsync("dc_show", TimeSpan.FromMilliseconds(200));
    }
}

/*
 * Drives the daily challenge through a real client connection and checks the answers a player
 * sees. A typical test starts its own harness, gets a player with a client, and calls the small
 * helpers that send one message and wait for the matching answer or refusal. Showing a day is what
 * starts it, so ShowAsync comes before MovesAsync wherever moves should be accepted. The progress
 * node returned by one call feeds the next round of placements, and the sign-in answer is checked
 * against the same days as the index.
 */
using System.Text.Json.Nodes;
using Kolvane.Server.Game.Rules;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Daily;

/// <summary>The daily challenge over a real socket: index, show, rounds to the end, failure and a new start.</summary>
public sealed class DailyChallengeFlowTests
{
    // The harness clock stands at 2025-03-01 10:00 UTC: the 2nd of March has begun in UTC+14, the 3rd has not.

    private static async Task<JsonArray> IndexAsync(CableClient c, string date)
    {
        await c.SendAsync("dc_index", ("date", date));
        return (await c.ExpectMessageAsync("dc_index")).AsArray();
    }

    /// <summary>
    /// Has a side effect on the server: a day not yet started, or one that failed, begins here. A
    /// running or completed day comes back as it stands, so tests also use this to read the current
    /// state.
    /// </summary>
    private static async Task<JsonNode> ShowAsync(CableClient c, string date)
    {
        await c.SendAsync("dc_show", ("date", date));
        return (await c.ExpectMessageAsync("dc_show"))["progress"]!;
    }

    /// <summary>
    /// Returns the whole answer, not just the progress, because callers also check correct_moves
    /// and incorrect_moves.
    /// </summary>
    private static async Task<JsonNode> MovesAsync(CableClient c, string date, JsonArray actions)
    {
        await c.SendAsync("dc_make_moves", ("date", date), ("actions", actions));
        return await c.ExpectMessageAsync("dc_make_moves");
    }

    /// <summary>
    /// Finds the right answers from the givens alone, as the progress carries no solution the tests
    /// could use. That only works if the puzzle has exactly one solution, so uniqueness is asserted
    /// first; with two, the solver could return a board the server counts as wrong.
    /// </summary>
    private static byte[] SolveGivens(JsonNode progress)
    {
        var givens = Play.GivensOf(progress);
        Assert.Equal(1, SudokuSolver.CountSolutions(givens, 2));
        var solution = new byte[81];
        Assert.True(SudokuSolver.TrySolve(givens, solution));
        return solution;
    }

    /// <summary>
    /// The pair is filled cells and total cells, so a day with 30 givens starts at [30, 81] and
    /// ends at [81, 81].
    /// </summary>
    private static int[] Rate(JsonNode progress) => progress["completion_rate"]!.AsArray().Select(n => (int)n!).ToArray();

    [Fact]
    public async Task A_day_played_to_completion_shows_in_the_index_and_the_sign_in()
    {
        await using var h = await ServerHarness.StartAsync();
        var (p, c) = await h.NewPlayerAsync();

        // Both lists hold only started days, so they must be empty before the first show.
        Assert.Empty(await IndexAsync(c, "01/03/2025"));
        Assert.Empty(p.SignIn["daily_challenges"]!.AsArray());

        var progress = await ShowAsync(c, "01/03/2025");
        Assert.Equal("2025-03-01", (string)progress["date"]!);
        Assert.False((bool)progress["failed"]!);
        Assert.Equal(0, (int)progress["mistakes"]!);
        Assert.Equal(3, progress["numbers"]!.AsArray().Count);
        // The grid lists filled cells only, as index, number and owner. At the start those are the
        // givens, so its length is the given count and each owner is 0.
        var givenCount = progress["grid"]!.AsArray().Count;
        Assert.All(progress["grid"]!.AsArray(), e => Assert.Equal(0, (int)e![2]!));
        Assert.Equal([givenCount, 81], Rate(progress));
        var solution = SolveGivens(progress);

        // The index shows the day as started at once.
        var started = Assert.Single(await IndexAsync(c, "15/03/2025"));
        // The index was asked with 15 March, a day that cannot be played yet, and still lists 1
        // March: the date only picks the month.
        Assert.Equal("2025-03-01", (string)started!["date"]!);

        var date = (string)progress["date"]!;
        int rounds = 0, placed = 0;
        // Each pass plays the offered numbers in their right cells and takes the next offer from
        // the returned progress. Reusing an older progress would send numbers that are no longer
        // offered.
        while (Rate(progress)[0] < 81)
        {
            var actions = Play.Placements(progress, solution, p.Id);
            var step = await MovesAsync(c, date, actions);
            var correct = step["correct_moves"]!.AsArray();
            Assert.Equal(actions.Count, correct.Count);
            Assert.Empty(step["incorrect_moves"]!.AsArray());
            Assert.All(correct, m =>
            {
                Assert.Equal(p.Id, (long)m!["player"]!);
                Assert.Equal(10, (int)m["total"]!);
                // A right number is worth a flat 10. The last rounds complete rows, columns and
                // squares, and even then these three parts stay at 0.
                Assert.Equal(0, (int)m["rows"]! + (int)m["columns"]! + (int)m["squares"]!);
            });
            progress = step["progress"]!;
            placed += correct.Count;
            rounds++;
            Assert.Equal(givenCount + placed, Rate(progress)[0]);
            foreach (var m in correct)
            {
                // A placed number carries the player's id as owner, which sets it apart from the
                // givens with owner 0.
                Assert.Contains(progress["grid"]!.AsArray(), e => (int)e![0]! == (int)m!["index"]! && (int)e[2]! == p.Id);
            }

            // Stops the loop if the server ever ceases to offer numbers, since an empty round
            // would pass the checks above without progress. At three numbers a round even an empty
            // board takes only 27 rounds.
            Assert.True(rounds <= 30, "the board fills up");
        }

        Assert.Equal([81, 81], Rate(progress));
        Assert.Empty(progress["numbers"]!.AsArray());
        Assert.Equal(81 - givenCount, placed);
        Assert.Equal(solution, Play.BoardOf(progress));
        // The round sent here is empty, so the refusal comes from the state of the day and not
        // from a bad move.
        Assert.Equal("challenge_completed", await Refused(c, date));

        // Showing a completed day again returns it as it is.
        var shownAgain = await ShowAsync(c, "01/03/2025");
        Assert.Equal([81, 81], Rate(shownAgain));
        var entry = Assert.Single(await IndexAsync(c, "01/03/2025"));
        Assert.Equal(new[] { 81, 81 }, entry!["completion_rate"]!.AsArray().Select(n => (int)n!));
        // Signing in again with the same device finds the same player, and a completed day stays
        // in the list.
        var again = await h.SignInAsync(p.DeviceId);
        var listed = Assert.Single(again.SignIn["daily_challenges"]!.AsArray());
        Assert.Equal("2025-03-01", (string)listed!["date"]!);
    }

    /// <summary>
    /// Without actions an empty round is sent, which breaks no placement rule. What is refused is
    /// then the day itself.
    /// </summary>
    private static async Task<string> Refused(CableClient c, string date, JsonArray? actions = null)
    {
        await c.SendAsync("dc_make_moves", ("date", date), ("actions", actions ?? new JsonArray()));
        return await c.ExpectRefusalAsync("dc_make_moves");
    }

    [Fact]
    public async Task A_failed_day_leaves_the_index_and_can_be_started_again()
    {
        await using var h = await ServerHarness.StartAsync();
        var (p, c) = await h.NewPlayerAsync();
        var progress = await ShowAsync(c, "02/03/2025");
        var solution = SolveGivens(progress);
        var date = (string)progress["date"]!;
        // Kept from before the first move, to compare with the board after the new start.
        var givens = Play.GivensOf(progress);

        // One right and two wrong: the right one stays, the wrong ones only count.
        var actions = Play.Placements(progress, solution, p.Id, 1, 2);
        var step = await MovesAsync(c, date, actions);
        Assert.Single(step["correct_moves"]!.AsArray());
        Assert.Equal(2, step["incorrect_moves"]!.AsArray().Count);
        Assert.All(step["incorrect_moves"]!.AsArray(), m => Assert.Equal(0, (int)m!["total"]!));
        progress = step["progress"]!;
        Assert.Equal(2, (int)progress["mistakes"]!);
        Assert.False((bool)progress["failed"]!);
        // The grid has no entry for a cell that is still empty, so a missing index means the wrong
        // number was not stored.
        foreach (var wrong in step["incorrect_moves"]!.AsArray())
        {
            Assert.DoesNotContain(progress["grid"]!.AsArray(), e => (int)e![0]! == (int)wrong!["index"]!);
        }

        // Two mistakes do not fail the day, so it is still listed.
        Assert.Single(await IndexAsync(c, "02/03/2025"));

        // Only the number at position 0 is placed wrong now. The count carries over from the round
        // before, 2 + 1 = 3, and the day fails.
        step = await MovesAsync(c, date, Play.Placements(progress, solution, p.Id, 0));
        progress = step["progress"]!;
        Assert.True((bool)progress["failed"]!);
        Assert.Equal(3, (int)progress["mistakes"]!);
        Assert.Empty(progress["numbers"]!.AsArray());
        // This must come before the next show, which would start the day again. The reason is
        // challenge_failed and not not_started, so the server still knows the failed attempt
        // although the lists below leave it out.
        Assert.Equal("challenge_failed", await Refused(c, date));

        Assert.Empty(await IndexAsync(c, "02/03/2025"));
        Assert.Empty((await h.SignInAsync(p.DeviceId)).SignIn["daily_challenges"]!.AsArray());

        // Started again: the same puzzle, from the beginning.
        var fresh = await ShowAsync(c, "02/03/2025");
        Assert.False((bool)fresh["failed"]!);
        Assert.Equal(0, (int)fresh["mistakes"]!);
        Assert.Equal(3, fresh["numbers"]!.AsArray().Count);
        // Equal to the givens alone, so the right number placed in the failed attempt is gone as
        // well.
        Assert.Equal(givens, Play.BoardOf(fresh));
        Assert.Single(await IndexAsync(c, "02/03/2025"));
    }

    [Fact]
    public async Task Every_player_gets_the_same_puzzle_of_the_day()
    {
        await using var h = await ServerHarness.StartAsync();
        var (_, a) = await h.NewPlayerAsync();
        var (_, b) = await h.NewPlayerAsync();
        var pa = await ShowAsync(a, "01/03/2025");
        var pb = await ShowAsync(b, "01/03/2025");
        // A neighbouring day must differ, or the equality below would also hold for a server that
        // hands out one fixed puzzle.
        var other = await ShowAsync(a, "28/02/2025");
        Assert.Equal(Play.GivensOf(pa), Play.GivensOf(pb));
        Assert.NotEqual(Play.GivensOf(pa), Play.GivensOf(other));

        // The stored puzzle is what counts after a restart too.
        await h.RestartAsync();
        // A new sign-in and connection are made after the restart, while pa still holds the answer
        // from before it.
        var p = await h.SignInAsync();
        var c = await h.ConnectAsync(p);
        Assert.Equal(Play.GivensOf(pa), Play.GivensOf(await ShowAsync(c, "01/03/2025")));
    }

    /// <summary>
    /// With the harness clock, 2 March is the latest day, so 3 March is the first one refused as
    /// future_day. 31/12/1999 is a readable date and fails only for its age, whereas 1/3/2025 lacks
    /// the leading zeros. The not_started case names a playable day that was never shown.
    /// </summary>
    [Theory]
    [InlineData("dc_show", "03/03/2025", "future_day")]
    [InlineData("dc_show", "01/01/2026", "future_day")]
    [InlineData("dc_show", "2025/03/01", "bad_date")]
    [InlineData("dc_show", "1/3/2025", "bad_date")]
    [InlineData("dc_show", "31/12/1999", "too_early")]
    [InlineData("dc_index", "March 2025", "bad_date")]
    [InlineData("dc_make_moves", "01/03/2025", "not_started")]
    [InlineData("dc_make_moves", "2025-03-01T00:00:00Z", "bad_date")]
    public async Task Bad_and_future_days_are_refused(string action, string date, string reason)
    {
        await using var h = await ServerHarness.StartAsync();
        var (_, c) = await h.NewPlayerAsync();
        await c.SendAsync(action, ("date", date), ("actions", new JsonArray()));
        Assert.Equal(reason, await c.ExpectRefusalAsync(action));
    }

    [Fact]
    public async Task The_request_form_and_the_progress_form_name_the_same_day()
    {
        await using var h = await ServerHarness.StartAsync();
        var (p, c) = await h.NewPlayerAsync();
        var progress = await ShowAsync(c, "01/03/2025");
        var solution = SolveGivens(progress);
        // Sent back exactly as received, and in the request form: both play the same day.
        var one = await MovesAsync(c, "2025-03-01", Play.Placements(progress, solution, p.Id));
        var two = await MovesAsync(c, "01/03/2025", Play.Placements(one["progress"]!, solution, p.Id));
        // Two rounds of three right numbers give 6 more filled cells. Had the two forms meant
        // different days, the second round would have been refused as not_started.
        Assert.Equal(Rate(progress)[0] + 6, Rate(two["progress"]!)[0]);
        Assert.Equal("2025-03-01", (string)two["progress"]!["date"]!);

        // A round with numbers that were not offered changes nothing.
        var offered = Play.Numbers(two["progress"]!);
        var free = Array.IndexOf(Play.BoardOf(two["progress"]!), (byte)0);
        // Three offered numbers leave at least six digits to choose from. The target cell is free,
        // so the number is the only thing wrong with this move.
        var notOffered = Enumerable.Range(1, 9).First(n => !offered.Contains(n));
        Assert.Equal("number_not_dealt", await Refused(c, "2025-03-01", [Play.Move(free, notOffered, p.Id)]));
        var unchanged = await ShowAsync(c, "01/03/2025");
        Assert.Equal(Rate(two["progress"]!), Rate(unchanged));
    }

    [Fact]
    public async Task The_sign_in_lists_the_request_month_and_the_two_before()
    {
        await using var h = await ServerHarness.StartAsync();
        var (p, c) = await h.NewPlayerAsync();
        foreach (var day in new[] { "31/12/2024", "01/01/2025", "14/02/2025", "01/03/2025" })
        {
            await ShowAsync(c, day);
        }

        // Three mistakes in a single round are enough to fail 15 February, so it must be missing
        // from both lists below although its month is covered.
        var failing = await ShowAsync(c, "15/02/2025");
        var solution = SolveGivens(failing);
        await MovesAsync(c, "2025-02-15", Play.Placements(failing, solution, p.Id, 0, 1, 2));

        var body = ServerHarness.SignInBody(p.DeviceId);
        body["date"] = "01/03/2025";
        var (_, answer) = await h.PostAsync(Api.Endpoints.ByDevicePath, body);
        // For 1 March the window is January to March, which drops 31 December. The days come
        // oldest first, not in the order of play.
        Assert.Equal(["2025-01-01", "2025-02-14", "2025-03-01"],
            answer["daily_challenges"]!.AsArray().Select(e => (string)e!["date"]!));

        // A device date in February covers December to February.
        body["date"] = "20/02/2025";
        (_, answer) = await h.PostAsync(Api.Endpoints.ByDevicePath, body);
        // The window crosses the year: 31 December comes in and 1 March drops out.
        Assert.Equal(["2024-12-31", "2025-01-01", "2025-02-14"],
            answer["daily_challenges"]!.AsArray().Select(e => (string)e!["date"]!));

        // A missing or impossible date falls back to the latest day there is.
        body["date"] = null;
        (_, answer) = await h.PostAsync(Api.Endpoints.ByDevicePath, body);
        // The latest day is 2 March by the harness clock, so the window is January to March again,
        // with 1 January, 14 February and 1 March.
        Assert.Equal(3, answer["daily_challenges"]!.AsArray().Count);
    }
}

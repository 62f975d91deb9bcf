/*
 * Runs a test server with chosen ad settings and talks to it as players over the game channel.
 * StartAsync fixes the fill odds and the watch time, RequestAsync asks for an ad and yields its
 * ad_fill, and ClaimAsync turns the impression id from that fill into a reward claim. Time passes
 * through the harness's Advance, so the watch time is reached without waiting. The last test
 * leaves ads aside and checks who may send a screenshot notice to whom.
 */
using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Ads;

/// <summary>The house-ad inventory on the game channel, and the screenshot notice to the opponent.</summary>
public sealed class HouseAdTests
{
    /// <summary>
    /// With no load delay a fill does not depend on moving the clock, which matters because
    /// advancing it would also count towards the watch time.
    /// </summary>
    private static Task<ServerHarness> StartAsync(double noFill = 0, double failure = 0, double minWatch = 15) =>
        ServerHarness.StartAsync(o => o with
        {
            HouseAdLoadDelaySeconds = 0,
            HouseAdNoFillRate = noFill,
            HouseAdFailureRate = failure,
            HouseAdRewardedMinWatchSeconds = minWatch,
        });

    private static async Task<JsonNode> RequestAsync(CableClient c, string id, string format, bool personalised = false, string? adId = null)
    {
        var command = new JsonObject { ["action"] = "ad_request", ["request_id"] = id, ["format"] = format, ["personalised"] = personalised };
        // The ad_id key is left out altogether when there is none, rather than sent as null.
        if (adId is not null)
        {
            command["ad_id"] = adId;
        }

        await c.SendAsync(command);
        // Replies are matched by request_id, so a test with several requests on one connection
        // gets the fill that belongs to this one.
        return await c.ExpectMessageAsync("ad_fill", m => (string?)m["request_id"] == id);
    }

    private static async Task<JsonNode> ClaimAsync(CableClient c, string impression)
    {
        await c.SendAsync("ad_reward", ("impression_id", impression));
        // The reply has the same name as the request, ad_reward, and is told apart from replies to
        // other claims by its impression id.
        return await c.ExpectMessageAsync("ad_reward", m => (string?)m["impression_id"] == impression);
    }

    /// <summary>
    /// Rates of 0 and 1 take chance out of the outcome: each row can end in one status only.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, "interstitial", "filled")]
    [InlineData(0.0, 0.0, "rewarded", "filled")]
    [InlineData(0.0, 0.0, "banner", "filled")]
    [InlineData(1.0, 0.0, "interstitial", "no_fill")]
    [InlineData(0.0, 1.0, "rewarded", "error")]
    public async Task A_request_is_filled_or_not_as_the_settings_say(double noFill, double failure, string format, string status)
    {
        await using var h = await StartAsync(noFill, failure);
        var (_, c) = await h.NewPlayerAsync();

        var fill = await RequestAsync(c, "r1", format);

        Assert.Equal(status, (string?)fill["status"]);
        var creative = fill["creative"];
        // A creative must come with a filled answer and must be missing from a no_fill or error
        // answer; those rows end at the return below.
        Assert.Equal(status == "filled", creative is not null);
        if (creative is null)
        {
            return;
        }

        Assert.Equal(format, (string?)creative["format"]);
        Assert.Contains((string?)creative["feature"], new[] { "daily_challenge", "invite_friend", "tutorial" });
        Assert.False(string.IsNullOrEmpty((string?)creative["headline"]));
        Assert.StartsWith("imp_", (string?)fill["impression_id"]);
    }

    [Fact]
    public async Task A_rewarded_impression_grants_its_energy_once_to_its_own_player_after_its_watch_time()
    {
        await using var h = await StartAsync();
        var (a, ac) = await h.NewPlayerAsync();
        var (b, bc) = await h.NewPlayerAsync();
        // Past the newcomers' unlimited energy, a game against the bot costs one energy.
        h.Advance(h.Options.UnlimitedEnergyRewardSeconds + 1);
        await ac.SendAsync("new_game");
        var pending = await ac.ExpectMessageAsync("game_initiated");
        await ac.SendAsync("bot_request", ("game_id", (string)pending["game_id"]!));
        await ac.ExpectMessageAsync("game_active");
        // Signing in again with the same device reads the energy the server holds, independent of
        // the messages on the open channel.
        var energyBefore = (int)(await h.SignInAsync(a.DeviceId)).SignIn["user"]!["energy"]!;
        // The game has cost one energy, which also leaves room under the maximum for the reward to
        // show.
        Assert.Equal(h.Options.MaxEnergy - 1, energyBefore);
        var d = new { A = a, AC = ac, B = b, BC = bc };

        var rewarded = await RequestAsync(d.AC, "r1", "rewarded");
        var impression = (string)rewarded["impression_id"]!;
        // This impression is claimed further down to show that a format other than rewarded earns
        // nothing.
        var interstitial = (string)(await RequestAsync(d.AC, "r2", "interstitial"))["impression_id"]!;

        // The clock has not moved since the fill. The refusal must not use up the impression,
        // because the same id is granted below.
        Assert.Equal("too_early", (string?)(await ClaimAsync(d.AC, impression))["reason"]);
        // Exactly the minimum watch time, so the limit itself already counts as watched.
        h.Advance(15);
        // The time is now right and only the player is wrong. The other player is told the
        // impression is unknown, and its owner can still claim it afterwards.
        Assert.Equal("unknown_impression", (string?)(await ClaimAsync(d.BC, impression))["reason"]);
        Assert.Equal("not_rewarded", (string?)(await ClaimAsync(d.AC, interstitial))["reason"]);

        var granted = await ClaimAsync(d.AC, impression);
        Assert.True((bool)granted["granted"]!);
        Assert.Equal(1, (int)granted["amount"]!);
        Assert.Equal(energyBefore + 1, (int)granted["energy"]!);
        // Besides the claim's own reply, the player gets a user_profile message carrying the new
        // energy.
        var profile = await d.AC.ExpectMessageAsync("user_profile");
        Assert.Equal(energyBefore + 1, (int)profile["profile"]!["energy"]!);

        var again = await ClaimAsync(d.AC, impression);
        Assert.False((bool)again["granted"]!);
        // Read back through a fresh sign-in, the energy is up by one and not two, so the second
        // claim changed nothing on the server.
        Assert.Equal(energyBefore + 1, (int)(await h.SignInAsync(d.A.DeviceId)).SignIn["user"]!["energy"]!);
    }

    /// <summary>
    /// The first row has a well-formed id without consent, the second has consent but a malformed
    /// id, and the third has both, so its null refusal means a fill is expected.
    /// </summary>
    [Theory]
    [InlineData(false, "5b0c7c1e-2f7a-4e8b-9a51-3c2d1e0f9a8b", "ad_id_without_consent")]
    [InlineData(true, "not-an-id", "bad_ad_id")]
    [InlineData(true, "5b0c7c1e-2f7a-4e8b-9a51-3c2d1e0f9a8b", null)]
    public async Task An_advertising_id_is_taken_only_with_a_personalised_request(bool personalised, string adId, string? refusal)
    {
        await using var h = await StartAsync();
        var (_, c) = await h.NewPlayerAsync();
        // Built here because RequestAsync waits for an ad_fill, while two of the rows expect a
        // refusal.
        var command = new JsonObject { ["action"] = "ad_request", ["request_id"] = "r1", ["format"] = "interstitial", ["personalised"] = personalised, ["ad_id"] = adId };
        await c.SendAsync(command);
        if (refusal is not null)
        {
            Assert.Equal(refusal, await c.ExpectRefusalAsync("ad_request"));
            return;
        }

        var fill = await c.ExpectMessageAsync("ad_fill");
        Assert.True((bool)fill["personalised"]!);
        // Even an accepted advertising id must not appear in the server's log lines.
        Assert.DoesNotContain(h.Logs.Lines, l => l.Contains(adId, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_screenshot_notice_reaches_the_opponent_and_only_an_opponent()
    {
        await using var h = await StartAsync();
        var d = await Duel.ActiveAsync(h);
        // The stranger plays in no game with either side of the duel, so the server has no ground
        // to pass on their notice.
        var (stranger, sc) = await h.NewPlayerAsync();

        await d.AC.SendAsync("screenshot", ("opponent_id", d.B.Id.ToString()));
        var notice = await d.BC.ExpectMessageAsync("screenshot");
        Assert.Equal(d.A.Id, (long)notice["opponent_id"]!);
        Assert.False(string.IsNullOrEmpty((string?)notice["username"]));

        await sc.SendAsync("screenshot", ("opponent_id", d.B.Id.ToString()));
        Assert.Equal("not_your_opponent", await sc.ExpectRefusalAsync("screenshot"));
        // The refusal is the stranger's answer: by then the server has pushed all it ever will for that request.
        var pushed = Assert.Single(h.Pushes.OfKind("screenshot"));
        // The one recorded push went to B and stems from A's notice; the stranger's attempt added
        // none.
        Assert.Equal(d.B.Id, pushed.User);
        Assert.NotEqual(stranger.Id, d.A.Id);
    }
}

/*
 * Drives the server's WebSocket endpoint through real sockets: the refused and accepted upgrade,
 * pings, channel subscription, pushes to several sockets of one user, answer order and presence.
 * Each test starts its own harness and signs in its own players, so nothing carries over between
 * tests. Tests of the subscription itself connect with subscribe: false and send the frames by
 * hand; the others use clients that can send game commands at once. Presence delays follow the
 * harness clock, which moves when a test calls Advance, while waits for frames run in real time.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

public sealed class CableProtocolTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("access_token=not-a-token")]
    [InlineData("other=1")]
    public async Task Upgrade_without_a_valid_token_cookie_is_401(string? cookie)
    {
        await using var h = await ServerHarness.StartAsync();
        using var ws = new ClientWebSocket();
        // The null case sends no Cookie header at all, unlike "other=1", which sends one that
        // lacks the token.
        if (cookie is not null)
        {
            ws.Options.SetRequestHeader("Cookie", cookie);
        }

        // The refusal arrives as the HTTP answer to the upgrade, so ConnectAsync itself throws and
        // the status is read from the exception text.
        var ex = await Assert.ThrowsAnyAsync<WebSocketException>(() => ws.ConnectAsync(h.Server.CableAddress, CancellationToken.None));
        Assert.Contains("401", ex.Message);
    }

    [Fact]
    public async Task Welcome_then_pings_with_unix_seconds_of_the_server_clock()
    {
        await using var h = await ServerHarness.StartAsync();
        var p = await h.SignInAsync();
        await using var c = await h.ConnectAsync(p, subscribe: false);
        Assert.True(await Until.TrueAsync(() => c.Pings.Count >= 2, TimeSpan.FromSeconds(10)), "fewer than two pings");
        // The harness clock is not advanced here, so pings that arrive at different real moments
        // must still carry the same epoch second.
        Assert.All(c.Pings, ping => Assert.Equal(ServerHarness.Epoch.ToUnixTimeSeconds(), (long)ping["message"]!));
    }

    [Theory]
    [InlineData("{ \"channel\":\"GameChannel\"}")]
    [InlineData("{\"channel\":\"GameChannel\"}")]
    [InlineData("{\"channel\": \"GameChannel\", \"x\": 1}")]
    public async Task Subscription_is_confirmed_and_every_frame_echoes_the_identifier_text(string identifier)
    {
        await using var h = await ServerHarness.StartAsync();
        var p = await h.SignInAsync();
        await using var c = await h.ConnectAsync(p, subscribe: false);
        // The identifier goes out as exact text. The first two cases differ by a single space, so
        // a server that parsed and rewrote the JSON would fail the comparison.
        await c.SendRawAsync(CableClient.SubscribeFrame(identifier));
        var confirm = await c.ExpectTypeAsync("confirm_subscription");
        Assert.Equal(identifier, (string?)confirm["identifier"]);

        await c.SendRawAsync(CableClient.MessageFrame("{\"action\":\"games\"}", identifier));
        var frame = await c.ExpectAsync(f => f["message"] is JsonObject, "a data frame");
        Assert.Equal(identifier, (string?)frame["identifier"]);
        Assert.Equal("games", (string?)frame["message"]!["message"]);
        // The list sits two levels down: the outer "games" is the member for this kind of message,
        // and together with "message" it makes the two members counted below.
        Assert.IsType<JsonArray>(frame["message"]!["games"]!["games"]);
        // Only the member of the kind is filled.
        Assert.Equal(2, frame["message"]!.AsObject().Count);
    }

    /// <summary>
    /// The identifiers miss in different ways: another channel name, the right name in the wrong
    /// case, text that is not JSON, and an object without a channel.
    /// </summary>
    [Theory]
    [InlineData("{\"channel\":\"ChatChannel\"}")]
    [InlineData("{\"channel\":\"gamechannel\"}")]
    [InlineData("GameChannel")]
    [InlineData("{}")]
    public async Task Other_channels_are_rejected_and_cannot_carry_commands(string identifier)
    {
        await using var h = await ServerHarness.StartAsync();
        var p = await h.SignInAsync();
        await using var c = await h.ConnectAsync(p, subscribe: false);
        await c.SendRawAsync(CableClient.SubscribeFrame(identifier));
        var reject = await c.ExpectTypeAsync("reject_subscription");
        Assert.Equal(identifier, (string?)reject["identifier"]);
        // Sending under the rejected identifier shows that the refused subscription left nothing
        // behind that a command could use.
        await c.SendRawAsync(CableClient.MessageFrame("{\"action\":\"games\"}", identifier));
        Assert.Equal("not_subscribed", await c.ExpectRefusalAsync());
    }

    [Fact]
    public async Task Every_socket_of_a_user_gets_the_pushes()
    {
        await using var h = await ServerHarness.StartAsync();
        var (a, aPhone) = await h.NewPlayerAsync();
        var aDesk = await h.ConnectAsync(a);
        var (b, bClient) = await h.NewPlayerAsync();

        await bClient.SendAsync("invite", ("opponent_id", a.Id.ToString()), ("is_invite", true));
        var onPhone = await aPhone.ExpectMessageAsync("invite_sent");
        var onDesk = await aDesk.ExpectMessageAsync("invite_sent");
        Assert.Equal((string?)onPhone["game"]!["game_id"], (string?)onDesk["game"]!["game_id"]);
        // The pushed game is seen from a's side, and the invited player does not have the first
        // turn.
        Assert.False((bool)onPhone["game"]!["turn"]!);
    }

    [Fact]
    public async Task Frames_of_one_connection_are_answered_in_order()
    {
        await using var h = await ServerHarness.StartAsync();
        var (_, c) = await h.NewPlayerAsync();
        // Distinct numbered names, Orderly00 to Orderly19, tie each answer to its request. All
        // twenty are sent before any answer is read, so they can queue up on the server.
        var names = Enumerable.Range(0, 20).Select(i => $"Orderly{i:00}").ToList();
        foreach (var n in names)
        {
            await c.SendAsync("change_username", ("username", n));
        }

        foreach (var n in names)
        {
            // Takes the next data frame whatever it holds. Waiting for the expected name instead
            // could skip over an answer that came out of order.
            var answer = await c.ExpectAsync(f => f["message"] is JsonObject, "next answer");
            Assert.Equal(n, (string?)answer["message"]!["change_username"]!["user"]!["username"]);
        }
    }

    [Fact]
    public async Task Online_state_reaches_the_opponent_and_offline_is_debounced()
    {
        await using var h = await ServerHarness.StartAsync();
        var (a, aClient) = await h.NewPlayerAsync();
        var (b, bClient) = await h.NewPlayerAsync();
        // The invitation makes the two players opponents, which is why b hears about a's presence.
        await aClient.SendAsync("invite", ("opponent_id", b.Id.ToString()), ("is_invite", true));
        await bClient.ExpectMessageAsync("invite_sent");

        // A quick reconnect is not reported.
        await aClient.CloseAsync();
        // The reconnect comes 2 into the delay, and the further 10 go past its end, so an offline
        // report that the reconnect had not cancelled would show up here.
        h.Advance(2);
        var again = await h.ConnectAsync(a);
        h.Advance(10);
        await bClient.ExpectNoMessageAsync("state_change", TimeSpan.FromMilliseconds(300));

        // A real absence is, once the delay has passed.
        await again.CloseAsync();
        var registry = (Kolvane.Server.Cable.ConnectionRegistry)h.Server.Services.GetService(typeof(Kolvane.Server.Cable.ConnectionRegistry))!;
        // The server notices the close in its own time. Moving the clock before the socket is gone
        // from the registry could happen before the delay has begun, and the offline report would
        // then not come.
        Assert.True(await Until.TrueAsync(() => !registry.HasSocket(a.Id), TimeSpan.FromSeconds(5)), "the closed socket is still registered");
        Assert.True(registry.IsOnline(a.Id), "still shown online during the delay");
        await bClient.ExpectNoMessageAsync("state_change", TimeSpan.FromMilliseconds(200));
        // The real time waited above did not count towards the delay; this step on the harness
        // clock is what ends it.
        h.Advance(6);
        var off = await bClient.ExpectMessageAsync("state_change");
        Assert.Equal(a.Id, (long)off["user"]!["id"]!);
        Assert.False((bool)off["user"]!["online"]!);

        // Coming back after a reported absence is announced without moving the clock, so only
        // going offline is delayed.
        await h.ConnectAsync(a);
        var on = await bClient.ExpectMessageAsync("state_change");
        Assert.True((bool)on["user"]!["online"]!);
    }
}

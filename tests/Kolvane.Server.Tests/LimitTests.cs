/*
 * Starts a server with one limit set low for each case, spends the allowance exactly, and asserts
 * that the next request is refused while others are still served. The cases cover sign-ins,
 * frames, open sockets, and the time allowed for subscribing or finishing request headers. Where a
 * refusal must leave no trace, the user count in the database file or the game's update time is
 * compared before and after. The frame tests depend on exact counts, so an added request in the
 * set-up shifts which one is refused.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

/// <summary>
/// Each limit refuses the caller over it with the right answer, changes no state, and leaves the other clients served.
/// The rates are set so that nothing refills during a test (a burst is the whole allowance).
/// </summary>
public sealed class LimitTests
{
    [Theory]
    // Sign-ins of known devices run out first: the fourth is refused.
    [InlineData("sign_in", 3, 100)]
    // New devices run out on the account limit while sign-ins remain.
    [InlineData("new_account", 100, 3)]
    public async Task Sign_ins_over_the_address_limit_are_answered_429_and_make_no_account(string which, int signIns, int accounts)
    {
        // Setting both refill rates to 0 makes each burst a fixed number of requests, however
        // slowly the test runs.
        await using var h = await ServerHarness.StartAsync(o => o with
        {
            SignInBurstPerAddress = signIns,
            SignInsPerSecondPerAddress = 0,
            NewAccountBurstPerAddress = accounts,
            NewAccountsPerHourPerAddress = 0,
        });
        var known = await h.SignInAsync();
        var latest = known;
        // Together with the sign-in above, the loop spends three. In the sign_in case that is
        // three on one device and one account; in the other it is three devices, which uses up the
        // accounts and leaves 97 sign-ins.
        for (var i = 1; i < 3; i++)
        {
            var again = which == "sign_in" ? await h.SignInAsync(known.DeviceId) : await h.SignInAsync();
            if (again.DeviceId == known.DeviceId)
            {
                // Keeps the newest sign-in of the known device for the connection at the end. In
                // the new_account case no device repeats, so it stays the first.
                latest = again;
            }
        }
        var usersBefore = CountUsers(h);

        using var content = new StringContent(ServerHarness.SignInBody(which == "sign_in" ? known.DeviceId : "brand-new-device").ToJsonString(), Encoding.UTF8, "application/json");
        using var refused = await h.Http.PostAsync(Api.Endpoints.ByDevicePath, content);

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal("too_many_requests", (string?)JsonNode.Parse(await refused.Content.ReadAsStringAsync())!["error"]);
        // A missing Retry-After, or one given as a date, leaves Delta null; the comparison is then
        // false and the test fails.
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Equal(usersBefore, CountUsers(h));
        // A player already signed in keeps playing.
        var c = await h.ConnectAsync(latest);
        Assert.NotNull(await c.GamesAsync());
    }

    [Fact]
    public async Task Analytics_sessions_share_the_sign_in_allowance_of_the_address()
    {
        // The allowance of two is spent by one request on each route, so the third is refused only
        // if both draw on the same count.
        await using var h = await ServerHarness.StartAsync(o => o with { SignInBurstPerAddress = 2, SignInsPerSecondPerAddress = 0 });
        var body = JsonNode.Parse("{\"device_id\":\"limit-device\",\"app_version\":\"1.2.0\",\"platform\":\"Android\"}")!.AsObject();
        Assert.Equal(200, (await h.PostAsync("/api/sessions.json", body)).Status);
        Assert.Equal(200, (await h.PostAsync(Api.Endpoints.ByDevicePath, ServerHarness.SignInBody("limit-device"))).Status);

        var (status, refused) = await h.PostAsync("/api/sessions.json", body);

        Assert.Equal(429, status);
        Assert.Equal("too_many_requests", (string?)refused["error"]);
    }

    private static long CountUsers(ServerHarness h)
    {
        // Counts in the database file and not through the server, so an account made by a refused
        // sign-in would show. Pooling is off so that disposing really closes the file.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + h.DataFile + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM users WHERE is_bot = 0";
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public async Task A_socket_over_its_frame_rate_is_refused_and_its_refused_commands_change_nothing()
    {
        // Seven is A's exact use before the commands under test: one subscribe, one invitation and
        // five reads. Another frame sent by Duel.ActiveAsync on A's socket would make the reads
        // below fail.
        await using var h = await ServerHarness.StartAsync(o => o with { MessageBurstPerConnection = 7, MessagesPerSecondPerConnection = 0 });
        var d = await Duel.ActiveAsync(h);
        // A sent its subscribe and the invitation; spend the rest of A's allowance on harmless reads.
        for (var i = 0; i < 5; i++)
        {
            await d.AC.GamesAsync();
        }

        var before = h.Games.Find(d.GameId)!.UpdatedAt;

        await d.AC.SendAsync("move_start", ("game_id", d.GameId));
        await d.AC.SendAsync("resign", ("game_id", d.GameId));

        // Two refusals are awaited, one per command, before the game is looked at; checking
        // earlier could miss a change still on its way.
        Assert.Equal("rate_limited", await d.AC.ExpectRefusalAsync());
        Assert.Equal("rate_limited", await d.AC.ExpectRefusalAsync());
        Assert.Equal(before, h.Games.Find(d.GameId)!.UpdatedAt);
        Assert.Equal(GameData.StatusActive, h.Games.Find(d.GameId)!.Status);
        // B, on its own socket, is served.
        Assert.Single(await d.BC.GamesAsync());
        Assert.False(d.AC.Closed);
    }

    [Fact]
    public async Task Sockets_of_one_address_share_a_frame_allowance()
    {
        await using var h = await ServerHarness.StartAsync(o => o with { MessageBurstPerAddress = 8, MessagesPerSecondPerAddress = 0 });
        var (_, a) = await h.NewPlayerAsync();
        var (_, b) = await h.NewPlayerAsync();
        // Two subscribes spent; six reads left for both sockets together.
        for (var i = 0; i < 3; i++)
        {
            await a.GamesAsync();
            await b.GamesAsync();
        }
        // This is the ninth frame of the address but just the fifth of this socket, so the refusal
        // comes from the shared count.
        await b.SendAsync("games");
        Assert.Equal("rate_limited", await b.ExpectRefusalAsync());
    }

    [Theory]
    [InlineData("user")]
    [InlineData("address")]
    public async Task An_upgrade_over_the_socket_limit_is_answered_429_and_the_open_sockets_stay(string which)
    {
        // Both cases open two sockets for the same player. They differ in which limit is lowered,
        // and so in who else is shut out.
        await using var h = await ServerHarness.StartAsync(o => which == "user"
            ? o with { MaxSocketsPerUser = 2 }
            : o with { MaxSocketsPerAddress = 2 });
        var p = await h.SignInAsync();
        var first = await h.ConnectAsync(p);
        var other = which == "user" ? await h.SignInAsync() : p;
        var second = await h.ConnectAsync(which == "user" ? p : other);

        Assert.Equal(HttpStatusCode.TooManyRequests, await SignOutTests.UpgradeStatusAsync(h, p.Token));
        if (which == "user")
        {
            // Another player at the same address still gets in, which shows that this limit is
            // counted by user.
            Assert.Equal(HttpStatusCode.SwitchingProtocols, await SignOutTests.UpgradeStatusAsync(h, other.Token));
        }

        Assert.NotNull(await first.GamesAsync());
        Assert.NotNull(await second.GamesAsync());

        // A closed socket frees its place.
        await first.CloseAsync();
        // The server notices the close a little later than the client, so the upgrade is retried
        // until it is accepted.
        await WaitUntilAsync(async () => await SignOutTests.UpgradeStatusAsync(h, p.Token) == HttpStatusCode.SwitchingProtocols);
    }

    private static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        Assert.True(await Until.TrueAsync(condition, TimeSpan.FromSeconds(5)), "The condition did not become true.");
    }

    [Fact]
    public async Task A_socket_that_never_subscribes_is_closed_and_a_subscribed_one_stays()
    {
        await using var h = await ServerHarness.StartAsync(o => o with { SubscribeTimeoutSeconds = 0.3 });
        var (_, subscribed) = await h.NewPlayerAsync();
        var p = await h.SignInAsync();
        var silent = await h.ConnectAsync(p, subscribe: false);

        await WaitUntilAsync(() => Task.FromResult(silent.Closed));
        // The wait is longer than the 0.3 second limit, so the subscribed socket, which is also
        // the older one, has clearly outlived it.
        await Task.Delay(400);
        Assert.False(subscribed.Closed);
        Assert.NotNull(await subscribed.GamesAsync());
    }

    [Fact]
    public async Task A_client_that_never_finishes_its_headers_is_dropped_while_others_are_served()
    {
        await using var h = await ServerHarness.StartAsync(o => o with { RequestHeadersTimeoutSeconds = 0.5 });
        using var slow = new TcpClient();
        await slow.ConnectAsync(IPAddress.Loopback, h.Server.Port);
        var stream = slow.GetStream();
        // The last header has no line end and the blank line that closes the headers is missing,
        // so the server keeps waiting for more.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /api/v1/health HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: "));

        using (var ok = await h.Http.GetAsync(Api.Endpoints.HealthPath))
        {
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        }

        // Kestrel answers 408 or just closes; either way the read ends instead of waiting forever.
        var buffer = new byte[1024];
        // Far above the server's half second. If the connection stayed open, ReadAsync would throw
        // on cancellation and fail the test instead of hanging it.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var total = 0;
        int n;
        // A read of 0 bytes means that the server has closed its side, which is the end being
        // waited for.
        while ((n = await stream.ReadAsync(buffer, cts.Token)) > 0)
        {
            total += n;
        }

        Assert.False(cts.IsCancellationRequested);
        Assert.DoesNotContain("200 OK", Encoding.ASCII.GetString(buffer, 0, Math.Min(total, buffer.Length)));
    }
}

/*
 * Tests the operator's statistics over HTTP: who may read them, what they count and how the page
 * is rendered. Each test starts a server whose options point at a key file written by the
 * constructor, posts events through PostStats or plays a game, and reads the result back as JSON
 * or HTML with requests built by Get. The key file must exist before Start is called, because the
 * server checks the key while starting. Expected dates rest on the harness clock, which stands at
 * 2025-03-01.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Kolvane.Server.Analytics;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Analytics;

public sealed class OperatorStatsTests : IDisposable
{
    private const string Key = "the-operator-key-3c9e1f27";
    /// <summary>
    /// xUnit creates an instance of the class per test case, so the random name gives each case its
    /// own file and parallel runs do not collide.
    /// </summary>
    private readonly string keyFile = Path.Combine(Path.GetTempPath(), "kolvane-operator-" + Guid.NewGuid().ToString("N") + ".key");

    /// <summary>
    /// The line break at the end is not part of the key: the tests send Key without it and are
    /// accepted.
    /// </summary>
    public OperatorStatsTests() => File.WriteAllText(keyFile, Key + "\n");

    public void Dispose() => File.Delete(keyFile);

    private Task<ServerHarness> Start() => ServerHarness.StartAsync(o => o with { OperatorKeyFile = keyFile, OperatorStatsDays = 30 });

    /// <summary>
    /// Opens an analytics session for the device, then posts one record per event under that
    /// session's cookie. It asserts only that the post answered 200, so a record that was dropped
    /// shows up later, in the counts.
    /// </summary>
    private static async Task<string> PostStats(ServerHarness h, string device, params (string Name, string Day)[] events)
    {
        // Automatic cookies are off because the session cookie is copied by hand below; a new
        // client per call also keeps the sessions of two devices apart.
        using var http = new HttpClient(new HttpClientHandler { UseCookies = false }) { BaseAddress = h.Server.BaseAddress };
        var session = await http.PostAsync(AnalyticsEndpoints.SessionsPath,
            new StringContent("{\"session\":{\"device_id\":\"" + device + "\"}}", Encoding.UTF8, "application/json"));
        // Only the name=value pair before the first semicolon belongs in a Cookie request header;
        // the rest are attributes. Single fails the test if the server sets more or fewer than one
        // cookie.
        var cookie = session.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        var stats = new JsonArray();
        foreach (var (name, day) in events)
        {
            stats.Add(new JsonObject { ["message"] = name, ["type"] = "0", ["created_at"] = day + "T09:00:00.0000000Z", ["app_version"] = "1.0.0" });
        }

        using var request = new HttpRequestMessage(HttpMethod.Post, AnalyticsEndpoints.StatsPath)
        {
            Content = new StringContent(new JsonObject { ["stats"] = stats }.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Cookie", cookie);
        var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return cookie;
    }

    /// <summary>
    /// Leaving out the bearer gives a request with no Authorization header, which the tests use for
    /// anonymous and cookie-only access.
    /// </summary>
    private static HttpRequestMessage Get(string path, string? bearer = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }

        return request;
    }

    /// <summary>
    /// The cases are no key, a different key, the right key without its last character and the
    /// right key in capitals, so neither a prefix nor a match that ignores case may pass.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("wrong-key-of-good-length")]
    [InlineData("the-operator-key-3c9e1f2")]
    [InlineData("THE-OPERATOR-KEY-3C9E1F27")]
    public async Task Without_the_operator_key_the_counts_are_refused(string? bearer)
    {
        await using var h = await Start();
        var page = await h.Http.SendAsync(Get(OperatorEndpoints.PagePath, bearer));
        Assert.Equal(HttpStatusCode.Unauthorized, page.StatusCode);
        var html = await page.Content.ReadAsStringAsync();
        Assert.Contains("<form method=\"post\" action=\"/operator/login\">", html, StringComparison.Ordinal);
        // The refused page offers the sign-in form but must not already carry any chart.
        Assert.DoesNotContain("<svg", html, StringComparison.Ordinal);
        var json = await h.Http.SendAsync(Get(OperatorEndpoints.JsonPath, bearer));
        Assert.Equal(HttpStatusCode.Unauthorized, json.StatusCode);
    }

    [Fact]
    public async Task The_counts_are_per_day_and_per_name_and_names_are_html_encoded()
    {
        await using var h = await Start();
        // On 2025-03-01 there are three events, all from dev-a; on 2025-02-27 there are two, one
        // per device, of which only dev-b's is a Session_Start. Menu_Open is sent three times, but
        // the one of 2025-01-01 lies before the 30 day window, which begins on 2025-01-31, so its
        // count is 2.
        await PostStats(h, "dev-a", ("Session_Start", "2025-03-01"), ("Menu_Open", "2025-03-01"), ("Menu_Open", "2025-02-27"), ("<script>alert(1)</script>", "2025-03-01"));
        await PostStats(h, "dev-b", ("Session_Start", "2025-02-27"), ("Menu_Open", "2025-01-01"));

        var json = JsonNode.Parse(await (await h.Http.SendAsync(Get(OperatorEndpoints.JsonPath, Key))).Content.ReadAsStringAsync())!;
        Assert.Equal(3, (long)json["events_per_day"]!["2025-03-01"]!);
        Assert.Equal(2, (long)json["events_per_day"]!["2025-02-27"]!);
        Assert.Equal(1, (long)json["sessions_per_day"]!["2025-02-27"]!);
        Assert.Equal(2, (long)json["events_per_name"]!["Menu_Open"]!);
        Assert.Equal(2, (long)json["analytics_users"]!);
        Assert.Equal(30, json["days"]!.AsArray().Count);
        // Days run from oldest to newest, so the last of the 30 entries is today by the harness
        // clock.
        Assert.Equal("2025-03-01", (string)json["days"]![29]!);

        var page = await h.Http.SendAsync(Get(OperatorEndpoints.PagePath, Key));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        var html = await page.Content.ReadAsStringAsync();
        // Split returns one piece more than there are separators, so the length less one is the
        // number of charts.
        Assert.Equal(4, html.Split("<svg").Length - 1);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<script>", html, StringComparison.Ordinal);
        // The SVG namespace is an identifier that nothing loads, so it is taken out before
        // checking that the page names no plain http address.
        Assert.DoesNotContain("http://", html.Replace("http://www.w3.org/2000/svg", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_sign_in_form_sets_a_cookie_that_is_not_the_key()
    {
        await using var h = await Start();
        // With redirects followed, the client would return the next page and hide both the 302 and
        // its Set-Cookie header.
        using var http = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = h.Server.BaseAddress };
        var refused = await http.PostAsync(OperatorEndpoints.LoginPath, new FormUrlEncodedContent([new("key", "guess-guess-guess-guess")]));
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.False(refused.Headers.Contains("Set-Cookie"));

        var login = await http.PostAsync(OperatorEndpoints.LoginPath, new FormUrlEncodedContent([new("key", Key)]));
        Assert.Equal(HttpStatusCode.Redirect, login.StatusCode);
        var setCookie = login.Headers.GetValues("Set-Cookie").Single();
        Assert.Contains("httponly", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Key, setCookie, StringComparison.Ordinal);

        using var request = Get(OperatorEndpoints.PagePath);
        request.Headers.Add("Cookie", setCookie.Split(';')[0]);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(request)).StatusCode);
        using var forged = Get(OperatorEndpoints.PagePath);
        // A made-up value under the right cookie name must be refused, so the mere presence of the
        // cookie does not grant access.
        forged.Headers.Add("Cookie", OperatorAccess.CookieName + "=" + new string('A', 43));
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(forged)).StatusCode);
    }

    [Fact]
    public async Task Without_a_key_file_there_is_no_page()
    {
        await using var h = await ServerHarness.StartAsync();
        // The right key is sent on purpose: without a configured key file the answer is 404, not
        // 401.
        Assert.Equal(HttpStatusCode.NotFound, (await h.Http.SendAsync(Get(OperatorEndpoints.PagePath, Key))).StatusCode);
    }

    [Fact]
    public async Task A_short_key_stops_the_start_with_a_clear_error()
    {
        // Overwrites the key from the constructor before the server starts. Five characters are
        // below the minimum of 16, so StartAsync itself must throw.
        File.WriteAllText(keyFile, "short\n");
        var e = await Assert.ThrowsAnyAsync<InvalidOperationException>(() => Start());
        Assert.Contains("at least 16 characters", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Games_started_and_finished_are_counted_per_day()
    {
        await using var h = await Start();
        await Duel.InviteAsync(h);
        var active = await Duel.ActiveAsync(h);
        await active.AC.SendAsync("resign", ("game_id", active.GameId));
        JsonNode json = null!;
        // The finished count may not be there at the first request, so the JSON is fetched until
        // it is above zero or five seconds pass. The last answer stays in json for the assertions,
        // which is why it is declared outside the lambda.
        await Until.TrueAsync(async () =>
        {
            json = JsonNode.Parse(await (await h.Http.SendAsync(Get(OperatorEndpoints.JsonPath, Key))).Content.ReadAsStringAsync())!;
            return (long)json["games_finished_per_day"]!["2025-03-01"]! > 0;
        }, TimeSpan.FromSeconds(5));
        // The open invitation is not a started game.
        Assert.Equal(1, (long)json["games_started_per_day"]!["2025-03-01"]!);
        Assert.Equal(1, (long)json["games_finished_per_day"]!["2025-03-01"]!);
    }
}

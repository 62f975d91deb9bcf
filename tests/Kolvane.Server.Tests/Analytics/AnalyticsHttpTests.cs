/*
 * Drives the analytics endpoints of a running test server with raw HTTP bodies, so malformed JSON
 * and chunked sending can be tested as well as good input. Client sends the requests and carries
 * the session cookie: OpenSessionAsync must succeed before stats are accepted, and its cookie then
 * goes along with each later post. What was stored is read straight from the server's
 * AnalyticsService, by the user id that opening the session returned. The last two tests cover the
 * remote configuration and the file that overrides it.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Kolvane.Server.Analytics;
using Kolvane.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvane.Server.Tests.Analytics;

/// <summary>The analytics service over HTTP, as the desktop tracker uses it: its own client and cookie jar.</summary>
public sealed class AnalyticsHttpTests
{
    /// <summary>A body sent without a length, so it goes out with chunked transfer encoding.</summary>
    private sealed class ChunkedContent(string text) : HttpContent
    {
        private readonly byte[] bytes = Encoding.UTF8.GetBytes(text);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            // Two writes, so the body really arrives in more than one chunk.
            await stream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            await stream.FlushAsync();
            await stream.WriteAsync(bytes.AsMemory(bytes.Length / 2));
        }

        /// <summary>
        /// Returning false tells HttpContent that the length is unknown, so no Content-Length
        /// header is produced; the -1 is not used as a length.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = -1;
            return false;
        }
    }

    private sealed class Client(ServerHarness h) : IDisposable
    {
        /// <summary>
        /// The handler's own cookie handling is off, so a session is sent exactly when Cookie is
        /// set. That lets a test post without a cookie, with a made-up one or with an expired one.
        /// </summary>
        private readonly HttpClient http = new(new HttpClientHandler { UseCookies = false }) { BaseAddress = h.Server.BaseAddress };

        public string? Cookie { get; set; }

        /// <summary>
        /// Posts the body as JSON with the current cookie, if there is one. An empty answer gives a
        /// null Body, and an answer that is not JSON makes the parse throw, so a test fails there
        /// instead of on its status check.
        /// </summary>
        public async Task<(HttpStatusCode Status, JsonNode? Body, HttpResponseMessage Response)> PostAsync(string path, string body, bool chunked = false)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path);
            if (chunked)
            {
                request.Content = new ChunkedContent(body);
                request.Headers.TransferEncodingChunked = true;
            }
            else
            {
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            }
            // ChunkedContent has no content type of its own, and for StringContent this replaces
            // the one with a charset, so both ways of sending carry the same header.
            request.Content.Headers.ContentType = new("application/json");
            if (Cookie is not null)
            {
                request.Headers.Add("Cookie", Cookie);
            }

            var response = await http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text), response);
        }

        /// <summary>Opens a session and keeps its cookie the way the client's jar does (the part before the first ";").</summary>
        public async Task<string> OpenSessionAsync(string body = """{"session":{"app_id":"kolvane","device_id":"device-1"}}""", bool chunked = false)
        {
            var (status, answer, response) = await PostAsync(AnalyticsEndpoints.SessionsPath, body, chunked);
            Assert.Equal(HttpStatusCode.OK, status);
            var setCookie = Assert.Single(response.Headers.GetValues("Set-Cookie"));
            Assert.StartsWith(AnalyticsService.CookieName + "=", setCookie);
            Assert.Contains("httponly", setCookie, StringComparison.OrdinalIgnoreCase);
            // For a header such as "name=value; path=/; httponly" this keeps "name=value". A later
            // call overwrites it, so the client holds one session at a time.
            Cookie = setCookie.Split(';')[0];
            return (string)answer!["ost_user_id"]!;
        }

        public Task<HttpResponseMessage> GetAsync(string path) => http.GetAsync(path);

        public void Dispose() => http.Dispose();
    }

    /// <summary>
    /// Records are pasted in as raw text, without serializing, so a test can slip in entries that
    /// are not valid records, such as a bare 42.
    /// </summary>
    private static string Stats(params string[] records) => "{\"stats\":[" + string.Join(",", records) + "]}";

    /// <summary>
    /// A complete record that the server accepts, used wherever a test is not about the record
    /// itself.
    /// </summary>
    private const string Good = """{"message":"Game_Start","payload":{"mode":"bot"},"created_at":"2025-03-01T09:00:00.0000000Z","app_version":"1.2.0","type":"0"}""";

    [Fact]
    public async Task A_session_answers_the_analytics_user_and_one_device_keeps_its_user()
    {
        await using var h = await ServerHarness.StartAsync();
        using var client = new Client(h);
        var full = """
            {"session":{"app_id":"kolvane","app_version":"1.2.0","device_id":"device-7","ad_id":"00000000-0000-0000-0000-000000000000",
             "device":"Desktop","screen":{"width":1080,"height":1920,"dpi":96.5},"operating_system":"Linux 6.1","system_language":"English"}}
            """;
        var user = await client.OpenSessionAsync(full);
        Assert.Matches("^[0-9a-f]{32}$", user);
        // The device id alone decides the user: the other members are gone and the body is
        // chunked, yet the user is the same. The next request still carries this session's cookie
        // but names another device, and must get another user.
        Assert.Equal(user, await client.OpenSessionAsync("""{"session":{"device_id":"device-7"}}""", chunked: true));
        Assert.NotEqual(user, await client.OpenSessionAsync("""{"session":{"device_id":"device-8"}}"""));

        // Members null or left out, a null session and an empty body all open a session.
        foreach (var body in new[] { """{"session":{"device_id":null,"screen":null,"app_id":null}}""", """{"session":null}""", "{}", "" })
        {
            // Without a device id the session must not fall to the user of device-7, although the
            // cookie from the previous call is sent along.
            Assert.NotEqual(user, await client.OpenSessionAsync(body));
        }

        // JSON that breaks off is refused, unlike the empty body above, which opens a session.
        var (status, _, _) = await client.PostAsync(AnalyticsEndpoints.SessionsPath, "{\"session\":");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The device id must not show up in the server's log lines.
        Assert.DoesNotContain(h.Logs.Lines, l => l.Contains("device-7", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_batch_with_bad_records_stores_the_good_ones()
    {
        await using var h = await ServerHarness.StartAsync();
        using var client = new Client(h);
        var user = await client.OpenSessionAsync();

        // Six records, three of them good: Game_Start, the one with an empty message and
        // Ad_Impression_Banner. The number in a payload, the bare 42 and the unreadable time each
        // cost only their own record.
        var body = Stats(Good, """{"message":"Broken","payload":{"n":5}}""", "42",
            """{"message":"","type":"1","payload":{"level":"3"},"created_at":null,"app_version":null}""",
            """{"message":"Late","created_at":"not a time"}""",
            """{"message":"Ad_Impression_Banner","payload":null,"WarningEvent":null}""");
        foreach (var chunked in new[] { false, true })
        {
            var (status, answer, _) = await client.PostAsync(AnalyticsEndpoints.StatsPath, body, chunked);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(3, (int)answer!["accepted"]!);
            Assert.Equal(3, (int)answer["dropped"]!);
        }

        var stored = h.Server.Services.GetRequiredService<AnalyticsService>().StatsOf(user);
        // Both posts were stored, three records each, in the order they were sent; the chunked one
        // repeats the first.
        Assert.Equal(["Game_Start", "", "Ad_Impression_Banner", "Game_Start", "", "Ad_Impression_Banner"], stored.Select(s => s.Message));
        Assert.Equal("bot", stored[0].Payload!["mode"]);
        Assert.Equal(StatBatchReader.UserPropertyType, stored[1].Type);
        Assert.Equal("3", stored[1].Payload!["level"]);
        // A null created_at is filled with the server's clock. The exact comparison works because
        // this test never advances that clock.
        Assert.Equal(h.Clock.GetUtcNow(), stored[1].CreatedAt);

        // Too many records refuse the batch as a whole, even though each one is good. The count of
        // six at the end shows that none of the 51 was stored.
        var tooMany = Stats(Enumerable.Repeat(Good, 51).ToArray());
        var (refused, error, _) = await client.PostAsync(AnalyticsEndpoints.StatsPath, tooMany);
        Assert.Equal(HttpStatusCode.BadRequest, refused);
        Assert.Equal("too_many_stats", (string)error!["error"]!);
        Assert.Equal(6, h.Server.Services.GetRequiredService<AnalyticsService>().StatsOf(user).Count);
    }

    [Fact]
    public async Task A_full_batch_of_large_records_fits_and_a_huge_body_is_refused()
    {
        await using var h = await ServerHarness.StartAsync();
        using var client = new Client(h);
        await client.OpenSessionAsync();
        // Two values of the greatest allowed length per record, times the greatest number of
        // records, give a batch that is large but within the reader's own limits.
        var big = new string('v', StatBatchReader.MaxValueLength);
        var record = "{\"message\":\"Big\",\"payload\":{\"a\":\"" + big + "\",\"b\":\"" + big + "\"}}";
        var body = Stats(Enumerable.Repeat(record, StatBatchReader.MaxPerRequest).ToArray());
        Assert.True(body.Length > 150_000, "larger than the server's general body limit");
        foreach (var chunked in new[] { false, true })
        {
            var (status, answer, _) = await client.PostAsync(AnalyticsEndpoints.StatsPath, body, chunked);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(StatBatchReader.MaxPerRequest, (int)answer!["accepted"]!);
        }
        // Spaces between the brackets are still valid JSON for an empty list, so size is the one
        // reason to refuse this body.
        var huge = Stats(new string(' ', 1_100_000));
        foreach (var chunked in new[] { false, true })
        {
            // The server answers 413 as soon as the body passes its limit and then closes the connection, so a client
            // still sending the rest may see the close before it reads the answer. Either way the body is refused.
            HttpStatusCode? status = null;
            try
            {
                status = (await client.PostAsync(AnalyticsEndpoints.StatsPath, huge, chunked)).Status;
            }
            catch (HttpRequestException)
            {
            }
            if (status is not null)
            {
                Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
            }
        }
        // Refusing the huge bodies neither broke the session nor the server.
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsync(AnalyticsEndpoints.StatsPath, Stats(Good))).Status);
    }

    [Fact]
    public async Task Stats_need_a_valid_session_and_a_new_session_recovers_after_expiry()
    {
        await using var h = await ServerHarness.StartAsync(o => o with { AnalyticsSessionLifetimeSeconds = 600 });
        using var client = new Client(h);

        // Two ways to have no session: first no cookie at all, then the right cookie name with a
        // value the server never issued.
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.PostAsync(AnalyticsEndpoints.StatsPath, Stats(Good))).Status);
        client.Cookie = AnalyticsService.CookieName + "=made-up";
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.PostAsync(AnalyticsEndpoints.StatsPath, Stats(Good))).Status);

        var user = await client.OpenSessionAsync();
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsync(AnalyticsEndpoints.StatsPath, Stats(Good))).Status);

        // One second past the 600 second lifetime set above. The client still sends its old
        // cookie, which must now be answered with no_session.
        h.Advance(601);
        var (expired, body, _) = await client.PostAsync(AnalyticsEndpoints.StatsPath, Stats(Good));
        Assert.Equal(HttpStatusCode.Unauthorized, expired);
        Assert.Equal("no_session", (string)body!["error"]!);

        // The default body names the same device as before, so the new session leads back to the
        // same user and its stats continue there.
        Assert.Equal(user, await client.OpenSessionAsync());
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsync(AnalyticsEndpoints.StatsPath, Stats(Good), chunked: true)).Status);
        // One record from before the expiry and one from after it; the three refused posts left
        // nothing behind.
        Assert.Equal(2, h.Server.Services.GetRequiredService<AnalyticsService>().StatsOf(user).Count);
        // Takes the value after the "=" of the current cookie, which must not appear in the log
        // lines.
        Assert.DoesNotContain(h.Logs.Lines, l => l.Contains(client.Cookie!.Split('=')[1], StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_remote_configuration_needs_no_session_and_follows_the_override_file()
    {
        // A fresh name for each run keeps tests that run side by side from sharing or deleting
        // each other's file.
        var file = Path.Combine(Path.GetTempPath(), "kolvane-tests", Guid.NewGuid().ToString("N") + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        await File.WriteAllTextAsync(file, """{"ad_frequency":4,"analytics_batching_delay":500,"push_notifications_tags":"X;Y"}""");
        try
        {
            // Declared inside the try, so the server and client are disposed before the finally
            // block deletes the file.
            await using var h = await ServerHarness.StartAsync(o => o with { RemoteConfigFile = file });
            using var client = new Client(h);
            using var r = await client.GetAsync(AnalyticsEndpoints.RemoteConfigPath);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal("application/json", r.Content.Headers.ContentType!.MediaType);
            var body = JsonNode.Parse(await r.Content.ReadAsStringAsync())!.AsObject();
            // The answer must have a single top-level member, config, which holds the settings.
            var config = Assert.Single(body).Value!.AsObject();
            Assert.Equal("config", body.Single().Key);

            Assert.Equal(4, (int)config["ad_frequency"]!);
            Assert.Equal(500, (int)config["analytics_batching_delay"]!);
            Assert.Equal("X;Y", (string)config["push_notifications_tags"]!);
            // This key and the next are not in the override file, so they must come through from
            // the defaults.
            Assert.Equal("GROUP", (string)config["push_notifications_group_name"]!);
            Assert.True((bool)config["analytics_binary_queue_force_flush"]!);
            // The three overridden keys replace defaults and add none, so the number of settings
            // stays the same.
            Assert.Equal(RemoteConfigDefaults.Create().Count, config.Count);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task A_broken_override_file_stops_the_start()
    {
        var file = Path.Combine(Path.GetTempPath(), "kolvane-tests", Guid.NewGuid().ToString("N") + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        await File.WriteAllTextAsync(file, "{ not json");
        try
        {
            // The error must surface from the start itself and name the file, so that whoever runs
            // the server can find what to correct.
            var error = await Assert.ThrowsAsync<InvalidOperationException>(async () => await ServerHarness.StartAsync(o => o with { RemoteConfigFile = file }));
            Assert.Contains(file, error.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }
}

/*
 * Feeds seeded, mutated input to a running server over its game socket and over HTTP, then asserts
 * that it still answers and has logged no error. The frames come from a third player with no part
 * in the running duel, so the duel's update time must stay at the value noted before the first
 * frame. Mutated frames and the kept regression frames go through one shared check, which probes
 * the socket after sending. The HTTP test alternates posted bodies with raw GET targets and judges
 * the status codes. Inputs that failed before are replayed as theory rows, without raised limits.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Kolvane.Fuzzing;
using Kolvane.Server.Tests.Support;
using Xunit.Abstractions;

namespace Kolvane.Server.Tests.Fuzz;

/// <summary>
/// Seeded mutation fuzzing of everything the server reads from outside: game-channel frames and commands, HTTP
/// bodies, paths and query strings. The short run is part of the tests; <c>KOLVANE_FUZZ_ITERATIONS=200000</c> (and
/// <c>KOLVANE_FUZZ_SEED</c>) make a long one. A failure names the seed, the input number and the input, so it can be
/// added to the regression cases below.
/// </summary>
public sealed class ServerFuzzTests(ITestOutputHelper output)
{
    /// <summary>Raised limits: the fuzzer is one client sending as fast as it can.</summary>
    private static ServerOptions Unlimited(ServerOptions o) => o with
    {
        MessageBurstPerConnection = 10_000_000,
        MessageBurstPerAddress = 10_000_000,
        SignInBurstPerAddress = 10_000_000,
        NewAccountBurstPerAddress = 10_000_000,
        MaxQueuedFrames = 1_000_000,
    };

    /// <summary>
    /// The command is turned into text first and then wrapped, because a frame carries its command
    /// as a string and not as a nested object. Mutations can therefore hit either layer of JSON.
    /// </summary>
    private static string Message(JsonObject command) => CableClient.MessageFrame(command.ToJsonString());

    /// <summary>Frames a third player sends about a game that is not theirs, plus commands of their own.</summary>
    private static List<string> FrameCorpus(string gameId, long a, long c) =>
    [
        CableClient.SubscribeFrame(CableClient.Identifier),
        Message(new JsonObject { ["action"] = "games" }),
        Message(new JsonObject { ["action"] = "user_profile" }),
        Message(new JsonObject { ["action"] = "find_user", ["username"] = "Some Player" }),
        Message(new JsonObject { ["action"] = "move_start", ["game_id"] = gameId }),
        Message(new JsonObject { ["action"] = "resign", ["game_id"] = gameId }),
        Message(new JsonObject { ["action"] = "nudge", ["game_id"] = gameId }),
        Message(new JsonObject { ["action"] = "hide_game", ["game_id"] = gameId }),
        Message(new JsonObject { ["action"] = "rematch_accept", ["game_id"] = gameId }),
        Message(new JsonObject { ["action"] = "send_emoji", ["game_id"] = gameId, ["emoji"] = "smile" }),
        Message(new JsonObject
        {
            ["action"] = "step", ["game_id"] = gameId,
            ["actions"] = new JsonArray(Play.Move(0, 5, c), Play.Move(80, 9, a), Play.Move(40, 1, c)),
        }),
        Message(new JsonObject { ["action"] = "screenshot", ["opponent_id"] = a.ToString() }),
        Message(new JsonObject { ["action"] = "remove_challenge", ["id"] = 1 }),
        Message(new JsonObject { ["action"] = "dc_index", ["date"] = "01/03/2025" }),
        Message(new JsonObject { ["action"] = "dc_show", ["date"] = "01/03/2025" }),
        Message(new JsonObject { ["action"] = "dc_make_moves", ["date"] = "01/03/2025", ["actions"] = new JsonArray(Play.Move(3, 4, c)) }),
        Message(new JsonObject { ["action"] = "change_avatar", ["image_id"] = "avatar_01", ["background_color"] = "#112233" }),
        "{\"command\":\"message\",\"identifier\":\"{\\\"channel\\\":\\\"GameChannel\\\"}\",\"data\":\"{\\\"action\\\":\\\"games\\\",\\\"x\\\":[1,2,{\\\"y\\\":null}]}\"}",
    ];

    /// <summary>Inputs that once broke the server, kept so they never do again.</summary>
    public static TheoryData<string> FrameRegressions => new()
    {
        // A lone surrogate escape in the action and in the identifier.
        "{\"command\":\"message\",\"identifier\":\"{\\\"channel\\\":\\\"GameChannel\\\"}\",\"data\":\"{\\\"action\\\":\\\"\\\\ud800\\\"}\"}",
        "{\"command\":\"subscribe\",\"identifier\":\"{\\\"channel\\\":\\\"\\\\ud800\\\"}\"}",
        "{\"command\":\"subscribe\",\"identifier\":\"\\ud800\"}",
    };

    /// <summary>
    /// Sends the whole run over one socket, so state left behind by an earlier frame, such as a
    /// lost or an extra subscription, is still there for the later ones.
    /// </summary>
    [Fact]
    public async Task Mutated_frames_never_fail_the_server_close_the_socket_or_change_a_game()
    {
        var seed = Mutator.Seed(20);
        var count = Mutator.Iterations(400);
        // With ordinary limits a fast sender would soon be refused for its rate, and the mutated
        // commands would not reach the code that reads them.
        await using var h = await ServerHarness.StartAsync(Unlimited);
        var d = await Duel.ActiveAsync(h);
        var (c, cc) = await h.NewPlayerAsync();
        // Noted once, before the first frame. Every later check compares with this same value, so
        // a change made in an early batch cannot become the new normal.
        var before = h.Games.Find(d.GameId)!.UpdatedAt;
        var mutator = new Mutator(seed, FrameCorpus(d.GameId, d.A.Id, c.Id));

        for (var i = 0; i < count; i++)
        {
            // A text frame must be UTF-8 (the WebSocket layer fails the connection otherwise, as the protocol
            // requires; that case has its own test), so the bytes are made valid UTF-8 first.
            var input = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(mutator.Next()));
            await cc.SendTextBytesAsync(input);
            // Checking after each frame would slow a long run, so it is done once per 50 inputs
            // and after the last one. With 400 inputs the checks fall at i = 49, 99 and so on up
            // to 399; with 120 they fall at 49, 99 and 119.
            if (i % 50 == 49 || i == count - 1)
            {
                // The input passed along is the last one of its batch. When the check fails, the
                // cause can be any frame sent since the previous check, so replay the seed rather
                // than that input alone.
                await CheckFramesAsync(h, cc, d, before, seed, i, input);
            }
        }
        output.WriteLine($"seed {seed}: {count} frames, no failure");
    }

    [Theory]
    [MemberData(nameof(FrameRegressions))]
    public async Task Frames_that_once_broke_the_server_are_refused_quietly(string frame)
    {
        // Runs with the harness's usual limits, as a single frame and its probe need no raised
        // ones. The seed and input number given to the check are both 0, since no mutator is
        // involved; the frame itself identifies the case in a failure.
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        var (_, cc) = await h.NewPlayerAsync();
        var before = h.Games.Find(d.GameId)!.UpdatedAt;
        await cc.SendRawAsync(frame);
        await CheckFramesAsync(h, cc, d, before, 0, 0, Encoding.UTF8.GetBytes(frame));
    }

    [Fact]
    public async Task A_text_frame_that_is_not_utf8_ends_only_its_own_socket()
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        var (_, cc) = await h.NewPlayerAsync();
        var before = h.Games.Find(d.GameId)!.UpdatedAt;

        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte, so the text
        // is malformed between two otherwise ordinary braces.
        await cc.SendTextBytesAsync([(byte)'{', 0xC3, 0x28, (byte)'}']);

        // The close arrives some time after the send, so it is polled for, up to five seconds. The
        // assertions after it then look at a server that has already dealt with the frame.
        Assert.True(await Until.TrueAsync(() => cc.Closed, TimeSpan.FromSeconds(5)), "the socket with the broken frame stayed open");
        // Player A's socket still gets its list, holding the one duel, which shows that the
        // failure stayed with the socket that sent the bytes.
        Assert.Single(await d.AC.GamesAsync());
        Assert.Equal(before, h.Games.Find(d.GameId)!.UpdatedAt);
        Assert.DoesNotContain(h.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Asserts that the server is healthy after one or more odd frames: the socket answers, nothing
    /// was logged as an error, the duel is untouched and no command ended in server_error. It
    /// expects the sender to be outside the duel, and `before` to be the duel's update time from
    /// before the first frame.
    /// </summary>
    private static async Task CheckFramesAsync(ServerHarness h, CableClient cc, Duel d, DateTimeOffset before, int seed, int i, byte[] last)
    {
        // Base64 keeps the input exact in the test output, where control characters or broken
        // escapes would be hard to copy.
        string Where() => $"seed {seed}, input {i} (last: {Convert.ToBase64String(last)})";
        // The probe: subscribe again (a fuzzed unsubscribe may have ended the subscription), then ask for the games.
        // A fuzzed subscribe may have added a second identifier: the probe's answer is the one for ours.
        await cc.SendRawAsync(CableClient.SubscribeFrame(CableClient.Identifier));
        await cc.SendAsync("games");
        // Both conditions are needed: the identifier rules out answers to a fuzzed subscription,
        // and the message kind rules out other pushes on our own.
        await cc.ExpectAsync(f => (string?)f["identifier"] == CableClient.Identifier && f["message"] is JsonObject m
            && (string?)m["message"] == "games", "the probe's games at " + Where());
        Assert.False(cc.Closed, "the socket was closed at " + Where());
        // Lines are picked by the level word they start with, so an "Error" that merely occurs
        // inside a fuzzed value echoed in the log does not count.
        var errors = h.Logs.Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, "the server logged an error at " + Where() + ":\n" + string.Join("\n", errors));
        // The update time catches any change that touches the record, and the status names the
        // worst one, a duel that was ended.
        Assert.Equal(before, h.Games.Find(d.GameId)!.UpdatedAt);
        Assert.Equal(GameData.StatusActive, h.Games.Find(d.GameId)!.Status);
        // Collects the server_error refusals already received. The zero timeout makes ExpectAsync
        // throw as soon as none is left, so the exception caught here is the normal way out of the
        // loop and not a failure.
        var serverErrors = new List<JsonObject>();
        while (true)
        {
            try
            {
                serverErrors.Add(await cc.ExpectAsync(f => (string?)f["reason"] == "server_error", "server_error", TimeSpan.Zero));
            }
            catch (Xunit.Sdk.XunitException)
            {
                break;
            }
        }
        Assert.True(serverErrors.Count == 0, "a command failed with server_error at " + Where());
        cc.Forget();
    }

    /// <summary>HTTP routes with a body, each with a sound body to start from.</summary>
    private static readonly (string Path, string ContentType, string Body)[] BodyRoutes =
    [
        (Api.Endpoints.ByDevicePath, "application/json", ServerHarness.SignInBody("fuzz-device").ToJsonString()),
        (Api.Endpoints.FacebookPath, "application/json", ServerHarness.SignInBody("fuzz-device-2", socialToken: "tok").ToJsonString()),
        ("/api/sessions.json", "application/json", "{\"device_id\":\"fuzz-device\",\"app_version\":\"1.2.0\",\"platform\":\"Android\",\"details\":{\"os\":\"Linux\",\"lang\":\"en\"}}"),
        ("/api/stats.json", "application/json", "[{\"message\":\"game_start\",\"type\":\"0\",\"created_at\":\"2025-03-01T10:00:00Z\",\"app_version\":\"1.2.0\",\"payload\":{\"k\":\"v\"}}]"),
        ("/social/test/login", "application/json", "{\"name\":\"Alice Martin\"}"),
        ("/operator/login", "application/x-www-form-urlencoded", "key=some-operator-key-value"),
    ];

    /// <summary>GET routes with a query string (and path parts) to fuzz.</summary>
    private static readonly string[] QueryTargets =
    [
        "/api/remote_config?app_version=1.2.0&platform=Android",
        "/invite?from=12&name=Alice%20Martin",
        "/100001/picture?type=large",
        "/avatars/12.png",
        "/api/v1/health?x=1",
        "/operator/stats.json?names=10",
        "/cable?x=1",
    ];

    /// <summary>
    /// Even inputs are posted as bodies and odd ones sent as GET targets, so half of the count goes
    /// to each kind. Client errors are acceptable answers; a status of 500 or more, or no answer,
    /// is not.
    /// </summary>
    [Fact]
    public async Task Mutated_http_bodies_paths_and_queries_are_answered_without_a_server_failure()
    {
        var seed = Mutator.Seed(21);
        var count = Mutator.Iterations(300);
        await using var h = await ServerHarness.StartAsync(Unlimited);
        // Takes its body from the third row of BodyRoutes by index, so reordering that table
        // changes what is sent here.
        var session = await h.PostAsync("/api/sessions.json", JsonNode.Parse(BodyRoutes[2].Body)!.AsObject());
        // Bodies and queries have their own mutators with neighbouring seeds, so neither sequence
        // depends on how often the other is drawn from.
        var bodies = new Mutator(seed, BodyRoutes.Select(r => r.Body));
        var queries = new Mutator(seed + 1, QueryTargets);
        var statuses = new Dictionary<int, int>();

        for (var i = 0; i < count; i++)
        {
            int status;
            byte[] input;
            if (i % 2 == 0)
            {
                // Halving i makes the routes advance one at a time although only even inputs get
                // here: i = 0, 2, 4 give rows 0, 1, 2, and i = 12 starts again at row 0. The body
                // is drawn without regard to the route, so a route can also receive a body meant
                // for another.
                var route = BodyRoutes[(i / 2) % BodyRoutes.Length];
                input = bodies.Next();
                using var request = new HttpRequestMessage(HttpMethod.Post, route.Path) { Content = new ByteArrayContent(input) };
                request.Content.Headers.TryAddWithoutValidation("Content-Type", route.ContentType);
                request.Headers.Add("Cookie", "ost_session=fuzz");
                // One connection per request: what is fuzzed is the request, not the reuse of kept-alive connections.
                request.Headers.ConnectionClose = true;
                // A dropped connection shows up as an exception without a status. It is rethrown
                // with the seed, the input number and the bytes, because the bare exception would
                // not tell which input to replay.
                try
                {
                    using var r = await h.Http.SendAsync(request);
                    status = (int)r.StatusCode;
                }
                catch (HttpRequestException e)
                {
                    throw new Xunit.Sdk.XunitException($"No answer ({e.Message}) for {route.Path} at seed {seed}, input {i}: {Convert.ToBase64String(input)}");
                }
            }
            else
            {
                input = queries.Next();
                // HttpClient would pass the target through Uri, which can rewrite or reject it, so
                // the GET is written by hand.
                status = await RawGetAsync(h, input);
            }
            statuses[status] = statuses.GetValueOrDefault(status) + 1;
            // Zero stands for a reply without a readable status line, which RawGetAsync returns,
            // so silence fails here as well as a 5xx.
            Assert.True(status is > 0 and < 500, $"HTTP {status} for seed {seed}, input {i}: {Convert.ToBase64String(input)}");
        }

        // Every single answer may be fine while the server is left damaged, so an ordinary request
        // has to succeed after the run.
        using (var health = await h.Http.GetAsync(Api.Endpoints.HealthPath))
        {
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        }

        var errors = h.Logs.Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        output.WriteLine($"seed {seed}: {count} requests; statuses " + string.Join(", ", statuses.OrderBy(p => p.Key).Select(p => $"{p.Key}×{p.Value}")));
        _ = session;
    }

    /// <summary>Bodies that once made the server fail, kept so they never do again.</summary>
    [Theory]
    [InlineData("/api/v1/authentications/by_device.json", "eyJsb2NheVArbAMpIy29yTxeCyEpxM36MQHkbF0tKqifKaXeUlNnMFYfZVFdKfisTOMnMQRgCyZoJFCwQfxtFW33dIW3Oxk5CzKwmosjTU9qPFN6ZjY5adndTER4jHBrMyjinHntqTTipi2oNdJYtnAqn8xlNt52")]
    public async Task Bodies_that_once_failed_the_server_are_refused_as_bad_json(string path, string base64)
    {
        await using var h = await ServerHarness.StartAsync();
        // The fuzz run prints a failing body in base64, so it can be pasted as a new row with its
        // path, byte for byte.
        using var content = new ByteArrayContent(Convert.FromBase64String(base64));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        using var r = await h.Http.PostAsync(path, content);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal("bad_json", (string?)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["error"]);
        Assert.DoesNotContain(h.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>A GET whose target is the bytes as they are (control bytes and spaces escaped), over a raw socket.</summary>
    private static async Task<int> RawGetAsync(ServerHarness h, byte[] target)
    {
        var sb = new StringBuilder();
        foreach (var b in target)
        {
            // Visible ASCII passes as it is, so a mutated "%", "?" or "#" reaches the server
            // unescaped. The rest becomes an escape: a space gives %20, and a line feed gives %0A,
            // which keeps it from ending the request line early.
            sb.Append(b is > 0x20 and < 0x7F ? ((char)b).ToString() : "%" + b.ToString("X2"));
        }

        var path = sb.ToString();
        // A mutation may have removed the leading slash, or everything. "api" becomes "/api", and
        // an empty target becomes "/".
        if (!path.StartsWith('/'))
        {
            path = "/" + path;
        }

        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, h.Server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The token bounds the wait: a server that keeps silent for 30 seconds ends the test with
        // a cancellation. A connection closed without a byte gives null, treated as an empty line.
        var line = await reader.ReadLineAsync(cts.Token) ?? "";
        var parts = line.Split(' ');
        // "HTTP/1.1 404 Not Found" splits so that parts[1] is "404". Anything shorter or not
        // numeric gives 0, which the caller rejects.
        return parts.Length >= 2 && int.TryParse(parts[1], out var status) ? status : 0;
    }
}

/*
 * Exercises ServiceClient over real sockets against LoopbackHttpServer, covering addresses,
 * bodies, cookies, failures and logging. A typical test starts a server with a handler, points
 * BaseUri at it, calls Send, then compares the parsed response with the request the server
 * recorded. The client and the capturing log sink are created anew for each test, since xUnit
 * builds a new instance of the class every time. The outcome has two levels: StatusCode tells
 * whether an answer arrived, and HttpStatusCode what the answer said.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kolvane.Client.Tests.App;
using Kolvane.Engine.Platform;
using Ostrand;
using Ostrand.Network;

namespace Kolvane.Client.Tests.Services;

public sealed class ServiceClientTests : IDisposable
{
    private readonly LoggerTests.CapturingSink sink = new();
    private readonly ServiceClient client;

    public ServiceClientTests()
    {
        // The log writes to the capturing sink, so tests can search the exact lines the client
        // traces.
        var log = new LogService(() => new LoggerSettings(), () => new TypedPreferences(new InMemoryPreferences()), () => 1, sink);
        client = new ServiceClient(log: log);
    }

    public void Dispose() => client.Dispose();

    private static ScriptedResponse Ok(RecordedRequest _) => new(200, """{"message":"ok"}""");

    /// <summary>
    /// Supplies a default request named "n", so tests that do not care about the body need only a
    /// path.
    /// </summary>
    private Task<EchoResponse> Send(string path, RequestMethod method = RequestMethod.Post, EchoRequest? request = null) =>
        client.SendAsync<EchoRequest, EchoResponse>(path, method, request ?? new EchoRequest { Name = "n" });

    /// <summary>
    /// The slash joining base and path must appear exactly once: "/base/" with
    /// "/api/v1/status.json" gives "/base/api/v1/status.json". The query string passes through
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData("", "/api/v1/status.json", "/api/v1/status.json")]
    [InlineData("/", "/api/v1/status.json", "/api/v1/status.json")]
    [InlineData("/base/", "/api/v1/status.json", "/base/api/v1/status.json")]
    [InlineData("/base", "/x.json?a=1", "/base/x.json?a=1")]
    public async Task The_base_address_is_trimmed_of_slashes_before_the_path(string basePath, string path, string expected)
    {
        using var server = new LoopbackHttpServer(Ok);
        client.BaseUri = new Uri(server.BaseAddress + basePath);

        var response = await Send(path);

        Assert.Equal(StatusCode.Completed, response.StatusCode);
        Assert.Equal(expected, Assert.Single(server.Requests).Target);
    }

    [Fact]
    public async Task A_post_sends_the_codec_json_as_a_chunked_utf8_body()
    {
        using var server = new LoopbackHttpServer(Ok);
        client.BaseUri = new Uri(server.BaseAddress);

        var response = await Send("/echo.json", RequestMethod.Post, new EchoRequest { Name = "Zoë \"z\"" });

        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/json", request.Header("Content-Type"));
        // Chunked transfer is the default. HTTP does not allow Content-Length next to it, hence
        // the check that the header is absent.
        Assert.True(request.Chunked);
        Assert.False(request.HasHeader("Content-Length"));
        Assert.Equal("""{"name":"Zoë \"z\"","password":null,"device_id":null}""", request.Body);
        Assert.Equal("ok", response.Message);
        Assert.Equal(200, response.HttpStatusCode);
    }

    [Fact]
    public async Task Without_chunked_transfer_a_put_carries_its_length()
    {
        using var server = new LoopbackHttpServer(Ok);
        client.BaseUri = new Uri(server.BaseAddress);
        client.ChunkedTransfer = false;

        await Send("/echo.json", RequestMethod.Put);

        var request = Assert.Single(server.Requests);
        Assert.Equal("PUT", request.Method);
        Assert.False(request.Chunked);
        // Body.Length counts characters while the header counts bytes. They agree here because the
        // default request is pure ASCII.
        Assert.Equal(request.Body.Length.ToString(), request.Header("Content-Length"));
        Assert.Equal("application/json", request.Header("Content-Type"));
    }

    /// <summary>
    /// The request object is still passed in for these methods, but the client leaves it out
    /// together with the headers that would describe a body.
    /// </summary>
    [Theory]
    [InlineData(RequestMethod.Get, "GET")]
    [InlineData(RequestMethod.Delete, "DELETE")]
    public async Task Get_and_delete_carry_no_body_and_no_content_type(RequestMethod method, string verb)
    {
        using var server = new LoopbackHttpServer(Ok);
        client.BaseUri = new Uri(server.BaseAddress);

        var response = await Send("/status.json", method);

        var request = Assert.Single(server.Requests);
        Assert.Equal(verb, request.Method);
        Assert.Equal("", request.Body);
        Assert.False(request.HasHeader("Content-Type"));
        Assert.False(request.HasHeader("Transfer-Encoding"));
        Assert.False(request.HasHeader("Content-Length"));
        Assert.Equal(StatusCode.Completed, response.StatusCode);
    }

    /// <summary>
    /// The jar stores the name=value part of each Set-Cookie header, joined with "; ", and drops
    /// the attributes. The comma inside the Expires date must not split a cookie. The jar is keyed
    /// by the base address, so switching servers and back finds the old entry again.
    /// </summary>
    [Fact]
    public async Task The_cookie_jar_keeps_the_last_answers_cookies_per_base_address()
    {
        using var first = new LoopbackHttpServer(r => r.Target == "/login.json"
            ? new ScriptedResponse(200, "{}", ("Set-Cookie", "session=abc; Path=/; HttpOnly"), ("Set-Cookie", "lang=fi; Expires=Wed, 21 Oct 2037 07:28:00 GMT"))
            : new ScriptedResponse(200, "{}"));
        using var second = new LoopbackHttpServer(Ok);

        client.BaseUri = new Uri(first.BaseAddress);
        await Send("/login.json");
        await Send("/next.json");
        client.BaseUri = new Uri(second.BaseAddress);
        await Send("/other.json");
        // The added slash changes nothing, because both forms have the same AbsoluteUri, which is
        // the key.
        client.BaseUri = new Uri(first.BaseAddress + "/");
        await Send("/again.json");

        Assert.False(first.Requests[0].HasHeader("Cookie"));
        Assert.Equal("session=abc; lang=fi", first.Requests[1].Header("Cookie"));
        Assert.False(Assert.Single(second.Requests).HasHeader("Cookie"));
        Assert.Equal("session=abc; lang=fi", first.Requests[2].Header("Cookie"));
        Assert.Equal("session=abc; lang=fi", client.GetCookieHeader(new Uri(first.BaseAddress).AbsoluteUri));
        Assert.Null(client.GetCookieHeader(new Uri(second.BaseAddress).AbsoluteUri));
    }

    /// <summary>
    /// Request 1 has no cookie and its answer stores a=1. Answer 2 sets none, so request 3 still
    /// sends a=1. Answer 3 stores b=2, and request 4 sends b=2 alone, so the entry is replaced and
    /// not merged. The lower-case header name in round 3 shows that case is ignored.
    /// </summary>
    [Fact]
    public async Task A_new_set_cookie_replaces_the_entry_and_an_answer_without_one_keeps_it()
    {
        // Incremented on server threads without a lock, which works because the loop awaits each
        // answer before sending again.
        var round = 0;
        using var server = new LoopbackHttpServer(_ => ++round switch
        {
            1 => new ScriptedResponse(200, "{}", ("Set-Cookie", "a=1")),
            2 => new ScriptedResponse(200, "{}"),
            3 => new ScriptedResponse(200, "{}", ("set-cookie", "b=2; Secure")),
            _ => new ScriptedResponse(200, "{}"),
        });
        client.BaseUri = new Uri(server.BaseAddress);

        for (var i = 0; i < 4; i++)
        {
            await Send("/x.json");
        }

        Assert.Equal([null, "a=1", "a=1", "b=2"], server.Requests.Select(r => r.Header("Cookie")));
    }

    [Fact]
    public async Task With_cookies_disabled_nothing_is_sent_or_stored()
    {
        using var server = new LoopbackHttpServer(_ => new ScriptedResponse(200, "{}", ("Set-Cookie", "a=1")));
        client.BaseUri = new Uri(server.BaseAddress);
        // Stored beforehand so that the test covers both directions: pre=1 must not be sent, and
        // a=1 must not overwrite it.
        client.SetCookieHeader(client.BaseUri.AbsoluteUri, "pre=1");
        client.DisableCookies = true;

        await Send("/x.json");
        await Send("/x.json");

        Assert.All(server.Requests, r => Assert.False(r.HasHeader("Cookie")));
        Assert.Equal("pre=1", client.GetCookieHeader(client.BaseUri.AbsoluteUri));
    }

    /// <summary>
    /// Requests are counted from 1, and only the matching one fails. The server therefore sees /1,
    /// /3 and /4, while the caller gets Failed with HTTP status 0 for /2.
    /// </summary>
    [Fact]
    public async Task FailOnRequestNumber_two_fails_the_second_request_without_sending_it()
    {
        using var server = new LoopbackHttpServer(Ok);
        client.BaseUri = new Uri(server.BaseAddress);
        client.FailOnRequestNumber = 2;

        var first = await Send("/1.json");
        var second = await Send("/2.json");
        var third = await Send("/3.json");
        var fourth = await Send("/4.json");

        Assert.Equal(StatusCode.Completed, first.StatusCode);
        Assert.Equal(StatusCode.Failed, second.StatusCode);
        Assert.Equal(0, second.HttpStatusCode);
        Assert.Null(second.Message);
        Assert.Equal(StatusCode.Completed, third.StatusCode);
        Assert.Equal(StatusCode.Completed, fourth.StatusCode);
        Assert.Equal(["/1.json", "/3.json", "/4.json"], server.Requests.Select(r => r.Target));
    }

    /// <summary>
    /// An empty body is not handed to the JSON parser as an error. The caller gets a new response
    /// whose members keep their defaults.
    /// </summary>
    [Fact]
    public async Task A_204_with_an_empty_body_completes_with_a_new_record()
    {
        using var server = new LoopbackHttpServer(_ => new ScriptedResponse(204));
        client.BaseUri = new Uri(server.BaseAddress);

        var response = await Send("/x.json");

        Assert.Equal(StatusCode.Completed, response.StatusCode);
        Assert.Equal(204, response.HttpStatusCode);
        Assert.Null(response.Message);
    }

    /// <summary>
    /// An HTTP error still counts as Completed, because the server did answer. Callers must check
    /// HttpStatusCode to notice it. Parsing on a background thread must give the same result.
    /// </summary>
    [Theory]
    [InlineData(500, false)]
    [InlineData(409, false)]
    [InlineData(500, true)]
    public async Task An_error_status_with_a_json_body_completes_with_the_status_and_the_parsed_body(int status, bool background)
    {
        using var server = new LoopbackHttpServer(_ => new ScriptedResponse(status, """{"message":"boom","error":"internal"}"""));
        client.BaseUri = new Uri(server.BaseAddress);
        client.BackgroundJsonParsing = background;

        var response = await Send("/x.json");

        Assert.Equal(StatusCode.Completed, response.StatusCode);
        Assert.Equal(status, response.HttpStatusCode);
        Assert.Equal("boom", response.Message);
        Assert.Equal("internal", response.Error);
    }

    /// <summary>
    /// Unlike a network failure, which returns a response marked Failed, an unreadable body throws
    /// from the awaited task. Callers need to handle both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_body_that_is_not_json_of_the_response_type_fails_the_task(bool background)
    {
        using var server = new LoopbackHttpServer(_ => new ScriptedResponse(502, "<html>Bad gateway</html>"));
        client.BaseUri = new Uri(server.BaseAddress);
        client.BackgroundJsonParsing = background;

        await Assert.ThrowsAsync<JsonException>(() => Send("/x.json"));
    }

    /// <summary>
    /// BaseUri is left unset, so the client reports Failed without a connection being attempted.
    /// </summary>
    [Fact]
    public async Task Without_a_base_address_the_request_fails_at_once()
    {
        var response = await Send("/x.json");

        Assert.Equal(StatusCode.Failed, response.StatusCode);
        Assert.Equal(0, response.HttpStatusCode);
    }

    [Fact]
    public async Task A_network_error_fails_with_no_http_status()
    {
        // Binding and releasing a port yields one where nothing listens, so the connection is
        // refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        client.BaseUri = new Uri($"http://127.0.0.1:{port}");
        client.LogToConsole = true;

        var response = await Send("/x.json");

        Assert.Equal(StatusCode.Failed, response.StatusCode);
        Assert.Equal(0, response.HttpStatusCode);
        Assert.Contains(sink.Lines, l => l.Line.Contains("webRequest failed with error code: ConnectionError"));
    }

    /// <summary>
    /// The six values all contain the word SECRET, so a single search of the log covers them, and
    /// the number tells which source leaked if it fails. They cover the answer's body and cookie,
    /// the stored cookie, the query, the password and the device id.
    /// </summary>
    [Fact]
    public async Task Traces_never_show_tokens_cookies_passwords_or_device_ids()
    {
        using var server = new LoopbackHttpServer(_ => new ScriptedResponse(
            200,
            """{"access_token":"TOKEN-SECRET-1","message":"hi","error":null}""",
            ("Set-Cookie", "access_token=COOKIE-SECRET-2; Path=/; HttpOnly")));
        client.BaseUri = new Uri(server.BaseAddress);
        client.LogToConsole = true;
        client.SetCookieHeader(client.BaseUri.AbsoluteUri, "access_token=COOKIE-SECRET-3");

        await Send("/login.json?token=QUERY-SECRET-4", RequestMethod.Post, new EchoRequest { Name = "visible", Password = "PASSWORD-SECRET-5", DeviceId = "DEVICE-SECRET-6" });

        var log = string.Join("\n", sink.Lines.Select(l => l.Line));
        // The harmless parts are asserted too, since an empty log would also contain no secret.
        Assert.Contains("=== Request POST \"" + server.BaseAddress + "/login.json?token=***\"", log);
        Assert.Contains("\"name\":\"visible\"", log);
        Assert.Contains("=== Response POST", log);
        Assert.Contains(" 200 isDone: True isError: False", log);
        Assert.Contains("=== Cookies:", log);
        Assert.Contains("\"Set-Cookie\" -> \"access_token=***; Path=/; HttpOnly\"", log);
        Assert.Contains("\"message\":\"hi\"", log);
        Assert.DoesNotContain("SECRET", log);
        // Masking applies only to the log text: the real stored cookie goes out with the request,
        // and the unmasked new one then replaces it in the jar.
        Assert.Equal("access_token=COOKIE-SECRET-3", Assert.Single(server.Requests).Header("Cookie"));
        Assert.Equal("access_token=COOKIE-SECRET-2", client.GetCookieHeader(client.BaseUri.AbsoluteUri));
    }

    [Fact]
    public async Task Nothing_is_logged_unless_logging_is_on()
    {
        using var server = new LoopbackHttpServer(Ok);
        client.BaseUri = new Uri(server.BaseAddress);

        await Send("/x.json");

        // LogToConsole stays at its default, so this also pins that logging is off until it is
        // switched on.
        Assert.Empty(sink.Lines);
    }

    /// <summary>
    /// A value outside the enum, such as 17, maps to an empty verb instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(RequestMethod.Get, "GET")]
    [InlineData(RequestMethod.Post, "POST")]
    [InlineData(RequestMethod.Put, "PUT")]
    [InlineData(RequestMethod.Delete, "DELETE")]
    [InlineData((RequestMethod)17, "")]
    public void Verbs(RequestMethod method, string verb)
    {
        Assert.Equal(verb, ServiceClient.ToHttpVerb(method));
    }

    /// <summary>
    /// The unknown method comes back as an ordinary Failed response, and the empty request list
    /// proves that nothing reached the server.
    /// </summary>
    [Fact]
    public async Task An_unknown_method_fails_without_sending()
    {
        using var server = new LoopbackHttpServer(Ok);
        client.BaseUri = new Uri(server.BaseAddress);

        var response = await Send("/x.json", (RequestMethod)17);

        Assert.Equal(StatusCode.Failed, response.StatusCode);
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// The order of the fields matters: the body test compares the whole JSON text, which lists
    /// name, password and device_id in this order. The last two carry names that the log masks.
    /// </summary>
    public sealed class EchoRequest : RequestMessage
    {
        [JsonPropertyName("name")]
        public string? Name;

        [JsonPropertyName("password")]
        public string? Password;

        [JsonPropertyName("device_id")]
        public string? DeviceId;
    }

    /// <summary>
    /// access_token is a member the log must mask, while message and error stay readable. All are
    /// null when the answer has no body.
    /// </summary>
    public sealed class EchoResponse : ResponseMessage
    {
        [JsonPropertyName("access_token")]
        public string? AccessToken;

        [JsonPropertyName("message")]
        public string? Message;

        [JsonPropertyName("error")]
        public string? Error;
    }
}

/*
 * Runs one sign-out against a loopback HTTP server that answers with the given status, then checks
 * the result the client returns, the request the server recorded and the log lines the sink
 * captured.
 */
using Kolvane.Client.Tests.App;
using Kolvane.Engine.Platform;
using Kolvane.Services;
using Kolvane.Services.Authentication;
using Ostrand;
using Ostrand.Network;

namespace Kolvane.Client.Tests.Services;

/// <summary>The sign-out request: DELETE current with the token as a bearer credential, no body, nothing logged.</summary>
public sealed class SignOutRequestTests
{
    [Theory]
    [InlineData(204, StatusCode.Completed)]
    [InlineData(401, StatusCode.Completed)]
    public async Task Sign_out_sends_the_token_only_in_the_authorization_header(int status, StatusCode expected)
    {
        var sink = new LoggerTests.CapturingSink();
        var log = new LogService(() => new LoggerSettings(), () => new TypedPreferences(new InMemoryPreferences()), () => 1, sink);
        using var client = new ServiceClient(log: log) { LogToConsole = true };
        // Each request gets the same scripted status, whatever its path, so the path has to be
        // asserted below.
        using var server = new LoopbackHttpServer(_ => new ScriptedResponse(status));
        client.BaseUri = new Uri(server.BaseAddress);

        var response = await new AuthenticationsController(client).SignOutAsync("SIGN-OUT-SECRET-TOKEN");

        Assert.Equal(expected, response.StatusCode);
        // A 401 still yields Completed; the raw code stays readable beside it.
        Assert.Equal(status, response.HttpStatusCode);
        var request = Assert.Single(server.Requests);
        Assert.Equal("DELETE", request.Method);
        Assert.Equal("/api/v1/authentications/current", request.Target);
        Assert.Equal("Bearer SIGN-OUT-SECRET-TOKEN", request.Header("Authorization"));
        Assert.DoesNotContain("SIGN-OUT-SECRET-TOKEN", request.Body);
        // Searching for a prefix of the token also catches a log line that cuts its end off.
        Assert.DoesNotContain(sink.Lines, l => l.Line.Contains("SIGN-OUT-SECRET", StringComparison.Ordinal));
    }
}

/*
 * Checks when an access token stops working and that no credential is written to the log. Tests
 * sign devices in through ServerHarness, then use two probes: SignOutAsync sends the sign-out
 * request, and UpgradeStatusAsync tries a WebSocket upgrade to learn whether a token is still
 * accepted. NamedSocialTokens takes the place of the social verifier, so that a test can put two
 * devices on one account. Each revocation is checked from both sides: the token meant to stop is
 * refused, and the tokens of other devices and players still connect.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using Kolvane.Server.Auth;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

/// <summary>Tokens stop working at sign-out and when their device signs in again; no credential reaches the log.</summary>
public sealed class SignOutTests
{
    /// <summary>"social:NAME" tokens stand for the social identity NAME.</summary>
    internal sealed class NamedSocialTokens : ISocialTokenVerifier
    {
        /// <summary>
        /// "social:sam" becomes the facebook identity "sam" with the name "Social sam", so two
        /// devices sending it share an account. A token without the prefix gives null, which means
        /// not verified.
        /// </summary>
        public Task<SocialIdentity?> VerifyAsync(string token, CancellationToken cancellationToken) =>
            Task.FromResult(token.StartsWith("social:", StringComparison.Ordinal)
                ? new SocialIdentity("facebook", token["social:".Length..], "Social " + token["social:".Length..])
                : null);
    }

    /// <summary>
    /// Answers with the status of the upgrade request: 101 SwitchingProtocols for a working token,
    /// 401 Unauthorized for one that is refused. The socket is dropped on return, so the probe
    /// leaves no connection open.
    /// </summary>
    internal static async Task<HttpStatusCode> UpgradeStatusAsync(ServerHarness h, string token)
    {
        using var ws = new ClientWebSocket();
        // ClientWebSocket keeps the response status only when asked to; without this
        // HttpStatusCode would stay 0.
        ws.Options.CollectHttpResponseDetails = true;
        ws.Options.SetRequestHeader("Cookie", "access_token=" + token);
        // A refused upgrade throws, but the status has been recorded by then, and the status is
        // what callers want.
        try
        {
            await ws.ConnectAsync(h.Server.CableAddress, CancellationToken.None);
        }
        catch (WebSocketException)
        {
        }
        return ws.HttpStatusCode;
    }

    /// <summary>
    /// A null token sends no credential, while an empty one still adds the header, so the two are
    /// different cases. The token travels as a cookie or as a bearer header, never both.
    /// </summary>
    internal static async Task<HttpStatusCode> SignOutAsync(ServerHarness h, string? token, bool asCookie = false)
    {
        using var request = new HttpRequestMessage(HttpMethod.Delete, Api.SignOutEndpoint.Path);
        if (token is not null && asCookie)
        {
            request.Headers.Add("Cookie", "access_token=" + token);
        }
        else if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        using var r = await h.Http.SendAsync(request);
        return r.StatusCode;
    }

    /// <summary>
    /// Runs once with the token as a bearer header and once as a cookie, since both ways must
    /// revoke the same things.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Sign_out_revokes_the_token_and_closes_its_sockets_and_nothing_else(bool asCookie)
    {
        await using var h = await ServerHarness.StartAsync(verifier: new NamedSocialTokens());
        // One social account on two devices, and a stranger.
        var (s1, b1) = await h.PostAsync(Api.Endpoints.FacebookPath, ServerHarness.SignInBody("device-one", socialToken: "social:sam"));
        var (s2, b2) = await h.PostAsync(Api.Endpoints.FacebookPath, ServerHarness.SignInBody("device-two", socialToken: "social:sam"));
        Assert.Equal((200, 200), (s1, s2));
        // The players are put together by hand because these sign-ins went to the social path;
        // ConnectAsync needs a Player.
        var one = new Player((long)b1["user"]!["id"]!, (string)b1["access_token"]!, "device-one", b1);
        var two = new Player((long)b2["user"]!["id"]!, (string)b2["access_token"]!, "device-two", b2);
        // Both devices must be on one account, or the check that the second device keeps working
        // would prove nothing.
        Assert.Equal(one.Id, two.Id);
        var (stranger, strangerSocket) = await h.NewPlayerAsync();
        var oneSocket = await h.ConnectAsync(one);
        var twoSocket = await h.ConnectAsync(two);

        Assert.Equal(HttpStatusCode.NoContent, await SignOutAsync(h, one.Token, asCookie));

        // The server closes the socket on its own time, so this polls before the token is probed.
        await WaitClosedAsync(oneSocket);
        Assert.Equal(HttpStatusCode.Unauthorized, await UpgradeStatusAsync(h, one.Token));
        // A second sign-out with the same token is refused like any unknown token, instead of
        // being answered 204 again.
        Assert.Equal(HttpStatusCode.Unauthorized, await SignOutAsync(h, one.Token, asCookie));
        // The account's other device and other players keep working.
        Assert.NotNull(await twoSocket.GamesAsync());
        Assert.NotNull(await strangerSocket.GamesAsync());
        Assert.Equal(HttpStatusCode.SwitchingProtocols, await UpgradeStatusAsync(h, two.Token));
        Assert.Equal(HttpStatusCode.SwitchingProtocols, await UpgradeStatusAsync(h, stranger.Token));
        // Signing in again on the signed-out device gives a working token for the same account.
        var back = await h.PostAsync(Api.Endpoints.FacebookPath, ServerHarness.SignInBody("device-one", socialToken: "social:sam"));
        Assert.Equal(one.Id, (long)back.Body["user"]!["id"]!);
        Assert.Equal(HttpStatusCode.SwitchingProtocols, await UpgradeStatusAsync(h, (string)back.Body["access_token"]!));
    }

    private static async Task WaitClosedAsync(CableClient c)
    {
        Assert.True(await Until.TrueAsync(() => c.Closed, TimeSpan.FromSeconds(10)), "The socket of the revoked token stayed open.");
    }

    /// <summary>
    /// The device signs in twice with another device in between. Only its own first token is
    /// retired, while the account stays the same.
    /// </summary>
    [Fact]
    public async Task A_new_sign_in_of_a_device_retires_its_earlier_token_only()
    {
        await using var h = await ServerHarness.StartAsync();
        var first = await h.SignInAsync("device-retire");
        var other = await h.SignInAsync("device-other");
        var second = await h.SignInAsync("device-retire");

        Assert.Equal(first.Id, second.Id);
        Assert.NotEqual(first.Token, second.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, await UpgradeStatusAsync(h, first.Token));
        Assert.Equal(HttpStatusCode.SwitchingProtocols, await UpgradeStatusAsync(h, second.Token));
        Assert.Equal(HttpStatusCode.SwitchingProtocols, await UpgradeStatusAsync(h, other.Token));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("empty")]
    [InlineData("garbage")]
    [InlineData("too_long")]
    [InlineData("expired")]
    public async Task Sign_out_without_a_working_token_is_401_and_revokes_nothing(string kind)
    {
        // The short lifetime serves the "expired" case, where the clock is moved 61 seconds
        // against a limit of 60.
        await using var h = await ServerHarness.StartAsync(o => o with { TokenLifetimeSeconds = 60 });
        var p = await h.SignInAsync();
        // Moving the clock expires the tokens of all players, so in that case there is no working
        // bystander to compare with, and the last checks are skipped.
        var bystander = kind == "expired" ? null : await h.SignInAsync();
        // "garbage" keeps the length of a true token and changes its last two characters, so it is
        // refused for its value and not for its shape.
        var token = kind switch
        {
            "none" => null,
            "empty" => "",
            "garbage" => p.Token[..^2] + "xx",
            "too_long" => new string('a', 4000),
            _ => p.Token,
        };
        if (kind == "expired")
        {
            h.Advance(61);
        }

        Assert.Equal(HttpStatusCode.Unauthorized, await SignOutAsync(h, token));
        // The player's own token has to survive as well: a refused sign-out must not revoke by a
        // near match.
        if (bystander is not null)
        {
            Assert.Equal(HttpStatusCode.SwitchingProtocols, await UpgradeStatusAsync(h, p.Token));
            Assert.Equal(HttpStatusCode.SwitchingProtocols, await UpgradeStatusAsync(h, bystander.Token));
        }
    }

    /// <summary>
    /// Walks through play, a refused action, social sign-ins, a forged cookie, a sign-out and a
    /// restart, collecting each credential as it appears. The log is searched only at the end, so a
    /// line written at any of these steps counts.
    /// </summary>
    [Fact]
    public async Task A_scripted_session_writes_no_token_device_id_or_cookie_to_the_log()
    {
        await using var h = await ServerHarness.StartAsync(verifier: new NamedSocialTokens());
        var secrets = new List<string>();
        var d = await Duel.ActiveAsync(h);
        secrets.AddRange([d.A.Token, d.B.Token, d.A.DeviceId, d.B.DeviceId]);
        var started = await d.StartTurnAsync();
        await d.AC.SendAsync(new System.Text.Json.Nodes.JsonObject
        {
            ["action"] = "step",
            ["game_id"] = d.GameId,
            ["actions"] = Play.Placements(started, Play.Solve(started), d.A.Id, 0),
        });
        await d.AC.ExpectMessageAsync("step");
        // A refused action takes a different path from a played turn and may log the message that
        // caused it.
        await d.BC.SendAsync("resign", ("game_id", "not-a-game"));
        await d.BC.ExpectRefusalAsync("resign");
        var social = await h.PostAsync(Api.Endpoints.FacebookPath, ServerHarness.SignInBody("device-social-log", socialToken: "social:logan"));
        secrets.AddRange([(string)social.Body["access_token"]!, "device-social-log", "social:logan"]);
        // A social token that fails to verify still signs in the device's own account, so this
        // answer carries an access token that must stay out of the log too.
        var rejected = await h.PostAsync(Api.Endpoints.FacebookPath, ServerHarness.SignInBody("device-rejected-log", socialToken: "rejected-social-token-value"));
        secrets.AddRange([(string)rejected.Body["access_token"]!, "device-rejected-log", "rejected-social-token-value"]);
        Assert.Equal(HttpStatusCode.Unauthorized, await UpgradeStatusAsync(h, "forged-token-in-cookie-value"));
        secrets.Add("forged-token-in-cookie-value");
        Assert.Equal(HttpStatusCode.NoContent, await SignOutAsync(h, d.B.Token));
        var again = await h.SignInAsync(d.A.DeviceId);
        secrets.Add(again.Token);
        await h.RestartAsync();

        var lines = h.Logs.Lines;
        // An empty log would pass the searches below without proving anything.
        Assert.NotEmpty(lines);
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        }

        // Catches a logged cookie whose token is not in the list, whatever its case.
        Assert.DoesNotContain(lines, l => l.Contains("access_token=", StringComparison.OrdinalIgnoreCase));
    }
}

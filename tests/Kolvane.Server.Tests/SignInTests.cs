/*
 * Tests signing in over HTTP, by device or with a social token, and what the resulting access
 * token is good for. Each test starts its own server harness, posts a sign-in body and checks the
 * status and the JSON answer. Social sign-in runs against FakeVerifier, so no outside service is
 * called. Further tests cover JSON error bodies, the health answer, what reaches the logs and the
 * database, and the refusal of an expired token at the socket.
 */
using System.Text.Json.Nodes;
using Kolvane.Server.Api;
using Kolvane.Server.Auth;
using Kolvane.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Tests;

public sealed class SignInTests
{
    [Fact]
    public async Task New_device_gets_an_account_with_token_profile_settings_and_lists()
    {
        await using var h = await ServerHarness.StartAsync();
        var (status, body) = await h.PostAsync(Endpoints.ByDevicePath, ServerHarness.SignInBody("device-A"));

        Assert.Equal(200, status);
        var token = (string)body["access_token"]!;
        // At 6 bits a character, as in base64, 22 characters can carry 132 bits, while 21 would
        // carry just 126.
        Assert.True(token.Length >= 22, "at least 128 random bits");
        var user = body["user"]!.AsObject();
        Assert.True((long)user["id"]! > 0);
        Assert.False(string.IsNullOrWhiteSpace((string?)user["username"]));
        Assert.Equal(1, (long)user["level"]!);
        Assert.Equal(5, (int)user["energy"]!);
        var reward = Assert.Single(user["rewards"]!.AsArray());
        Assert.Equal("unlimited_energy_24h", (string)reward!["data"]!["type"]!);
        Assert.Equal(24 * 3600, (int)reward["expires_in"]!);
        Assert.IsType<JsonArray>(body["games"]);
        Assert.IsType<JsonArray>(body["daily_challenges"]);
        Assert.IsType<JsonArray>(body["challenges"]);
        var settings = body["settings"]!.AsObject();
        Assert.Equal(5, (int)settings["default_energy"]!);
        Assert.True((bool)settings["interstitials_enabled"]!);
        var bounds = settings["level_bounds"]!.AsArray().Select(p => ((long)p![0]!, (long)p[1]!)).ToList();
        Assert.Equal(0, bounds[0].Item1);
        // Each level must begin where the one before it ends, and the first at 0, so that no score
        // falls into a gap or into two levels.
        for (var i = 1; i < bounds.Count; i++)
        {
            Assert.Equal(bounds[i - 1].Item2, bounds[i].Item1);
        }
        // Every member of the profile is written, nulls included.
        Assert.True(user.ContainsKey("facebook_id") && user["facebook_id"] is null);
        // Indexing a JsonObject gives null both for a missing member and for a JSON null, so
        // ContainsKey is needed to tell them apart. The avatar may hold either a value or null.
        Assert.True(user.ContainsKey("avatar_url"));
    }

    [Fact]
    public async Task Same_device_signs_in_to_the_same_account_with_a_fresh_token()
    {
        await using var h = await ServerHarness.StartAsync();
        var first = await h.SignInAsync("device-B");
        var second = await h.SignInAsync("device-B");
        var other = await h.SignInAsync("device-C");

        Assert.Equal(first.Id, second.Id);
        Assert.NotEqual(first.Token, second.Token);
        Assert.NotEqual(first.Id, other.Id);
        Assert.NotEqual((string)first.SignIn["user"]!["username"]!, (string)other.SignIn["user"]!["username"]!);
    }

    /// <summary>
    /// The minimum is set to 1.5.0 below. A two-part version such as 2.0 is accepted, and
    /// 1.4.0-beta is still read as a version, so it is a conflict (409); banana can't be read as
    /// one and is a bad request (400).
    /// </summary>
    [Theory]
    [InlineData("0.9.9", 409, "app_version_conflict")]
    [InlineData("1.0.0", 409, "app_version_conflict")]
    [InlineData("1.5.0", 200, null)]
    [InlineData("2.0", 200, null)]
    [InlineData("1.4.0-beta", 409, "app_version_conflict")]
    [InlineData("banana", 400, "bad_app_version")]
    public async Task App_version_below_the_minimum_is_a_conflict(string version, int expected, string? error)
    {
        await using var h = await ServerHarness.StartAsync(o => o with { MinimumAppVersion = "1.5.0" });
        var body = ServerHarness.SignInBody("device-v", version);
        var (status, answer) = await h.PostAsync(Endpoints.ByDevicePath, body);

        Assert.Equal(expected, status);
        if (status != 200)
        {
            Assert.Equal(error, (string?)answer["error"]);
            // A refused sign-in must not hand out a token beside the error.
            Assert.False(answer.ContainsKey("access_token"));
        }
        else
        {
            Assert.NotNull((string?)answer["access_token"]);
            Assert.NotNull(answer["user"]);
        }
    }

    /// <summary>
    /// The cases go from the outside in: text that isn't JSON, JSON that isn't an object, a missing
    /// identity, then members that are empty or of the wrong type. A number is not converted to a
    /// string, so 42 is refused as a device id and 1 as a version.
    /// </summary>
    [Theory]
    [InlineData("not json", 400, "bad_json")]
    [InlineData("[1,2]", 400, "bad_request")]
    [InlineData("{\"app_version\":\"1.2.0\"}", 400, "bad_identity")]
    [InlineData("{\"app_version\":\"1.2.0\",\"identity\":{\"device_id\":\"\"}}", 400, "bad_device_id")]
    [InlineData("{\"app_version\":\"1.2.0\",\"identity\":{\"device_id\":42}}", 400, "bad_device_id")]
    [InlineData("{\"app_version\":1,\"identity\":{\"device_id\":\"x\"}}", 400, "bad_app_version")]
    public async Task Bad_sign_in_requests_get_a_json_error(string raw, int status, string error)
    {
        await using var h = await ServerHarness.StartAsync();
        // The text is posted as it stands, because a body such as "not json" can't be built as a
        // JSON object first.
        using var content = new StringContent(raw, System.Text.Encoding.UTF8, "application/json");
        using var r = await h.Http.PostAsync(Endpoints.ByDevicePath, content);
        Assert.Equal(status, (int)r.StatusCode);
        var body = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
        Assert.Equal(error, (string?)body["error"]);
    }

    [Fact]
    public async Task An_oversized_sign_in_body_is_refused_with_json()
    {
        await using var h = await ServerHarness.StartAsync();
        // The device id alone is 20,480 characters, which puts the body over the server's limit
        // although its JSON is well formed.
        var body = ServerHarness.SignInBody(new string('d', 20 * 1024));
        var (status, answer) = await h.PostAsync(Endpoints.ByDevicePath, body);
        Assert.Equal(413, status);
        Assert.Equal("body_too_large", (string?)answer["error"]);
    }

    /// <summary>
    /// Covers an unknown path, a known path with the wrong method, and the socket path without a
    /// token.
    /// </summary>
    [Theory]
    [InlineData("GET", "/no/such/path", 404)]
    [InlineData("GET", Endpoints.ByDevicePath, 405)]
    [InlineData("GET", "/cable", 401)]
    public async Task Other_errors_have_json_bodies_too(string method, string path, int status)
    {
        await using var h = await ServerHarness.StartAsync();
        using var r = await h.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        Assert.Equal(status, (int)r.StatusCode);
        // Compares just the start, since a charset may follow the media type.
        Assert.StartsWith("application/json", r.Content.Headers.ContentType?.ToString());
        Assert.NotNull(JsonNode.Parse(await r.Content.ReadAsStringAsync())!["error"]);
    }

    [Fact]
    public async Task Health_names_the_service()
    {
        await using var h = await ServerHarness.StartAsync();
        var body = JsonNode.Parse(await h.Http.GetStringAsync(Endpoints.HealthPath))!;
        Assert.Equal("kolvane", (string?)body["service"]);
        Assert.False(string.IsNullOrEmpty((string?)body["version"]));
    }

    private sealed class FakeVerifier : ISocialTokenVerifier
    {
        /// <summary>
        /// Accepts tokens that start with "good:" and uses the rest as the identity, so
        /// "good:alice" gives "alice". For other tokens it returns null, which stands for a
        /// rejected token.
        /// </summary>
        public Task<SocialIdentity?> VerifyAsync(string token, CancellationToken cancellationToken) =>
            Task.FromResult(token.StartsWith("good:", StringComparison.Ordinal) ? new SocialIdentity("test", token[5..], null) : null);
    }

    [Theory]
    [InlineData("whatever")]
    [InlineData("")]
    [InlineData(null)]
    public async Task Rejected_or_missing_social_token_signs_in_with_the_device_account(string? token)
    {
        await using var h = await ServerHarness.StartAsync(verifier: new FakeVerifier());
        var device = await h.SignInAsync("device-S");
        var body = ServerHarness.SignInBody("device-S", socialToken: token);
        // Writes the member as an explicit JSON null, so this case sends a null token whatever the
        // body helper does with a null argument.
        if (token is null)
        {
            body["identity"]!.AsObject()["facebook_access_token"] = null;
        }

        var (status, answer) = await h.PostAsync(Endpoints.FacebookPath, body);
        Assert.Equal(200, status);
        // The device signed in beforehand, so falling back to it must give that same account, not
        // a new one.
        Assert.Equal(device.Id, (long)answer["user"]!["id"]!);
        Assert.NotNull((string?)answer["access_token"]);
    }

    [Fact]
    public async Task Accepted_social_identity_is_linked_to_the_device_account_and_follows_the_player()
    {
        await using var h = await ServerHarness.StartAsync(verifier: new FakeVerifier());
        var device = await h.SignInAsync("phone-1");
        // The order matters. The first post links alice to the account of phone-1; the second
        // finds that account again from another device. The third uses the same tablet with bob
        // and must not land in alice's account, so the identity counts for more than the device.
        var (_, first) = await h.PostAsync(Endpoints.FacebookPath, ServerHarness.SignInBody("phone-1", socialToken: "good:alice"));
        var (_, elsewhere) = await h.PostAsync(Endpoints.FacebookPath, ServerHarness.SignInBody("tablet-2", socialToken: "good:alice"));
        var (_, bob) = await h.PostAsync(Endpoints.FacebookPath, ServerHarness.SignInBody("tablet-2", socialToken: "good:bob"));

        Assert.Equal(device.Id, (long)first["user"]!["id"]!);
        Assert.Equal(device.Id, (long)elsewhere["user"]!["id"]!);
        Assert.NotEqual(device.Id, (long)bob["user"]!["id"]!);
    }

    [Fact]
    public async Task Tokens_and_device_ids_are_stored_hashed_and_never_logged()
    {
        var player = default(Player);
        await using (var h = await ServerHarness.StartAsync())
        {
            player = await h.SignInAsync("secret-device-id-123");
            // Connecting and asking for the games puts the token to use on the socket as well,
            // before the logs are read.
            await using var c = await h.ConnectAsync(player);
            await c.SendAsync("games");
            await c.ExpectMessageAsync("games");
            Assert.All(h.Logs.Lines, l =>
            {
                Assert.DoesNotContain(player.Token, l);
                Assert.DoesNotContain("secret-device-id-123", l);
            });
            // Assert.All passes on an empty list, so this line ensures that there were log lines
            // to check.
            Assert.NotEmpty(h.Logs.Lines);

            // Reads the server's own database file while the server is still running. Without
            // pooling, disposing the connection really closes it instead of keeping the file open.
            await using var db = new SqliteConnection("Data Source=" + h.DataFile + ";Mode=ReadOnly;Pooling=False");
            db.Open();
            foreach (var table in new[] { "tokens", "devices", "users" })
            {
                using var cmd = db.CreateCommand();
                // Selecting all columns means that a column added later is checked too. A table
                // name can't be an SQL parameter, so it is joined in from the fixed list above.
                cmd.CommandText = "SELECT * FROM " + table;
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    for (var i = 0; i < r.FieldCount; i++)
                    {
                        var v = r.GetValue(i)?.ToString() ?? "";
                        Assert.DoesNotContain(player.Token, v);
                        Assert.DoesNotContain("secret-device-id-123", v);
                    }
                }
            }
        }
    }

    [Fact]
    public async Task Expired_token_is_refused_at_the_socket()
    {
        await using var h = await ServerHarness.StartAsync(o => o with { TokenLifetimeSeconds = 3600 });
        var p = await h.SignInAsync();
        // One second past the lifetime set above.
        h.Advance(3601);
        // The refusal comes during the WebSocket handshake, so connecting itself throws, and the
        // HTTP status can be read only from the exception's message.
        var ex = await Assert.ThrowsAnyAsync<System.Net.WebSockets.WebSocketException>(() => CableClient.ConnectAsync(h.Server.CableAddress, p.Token, p.Id));
        Assert.Contains("401", ex.Message);
    }
}

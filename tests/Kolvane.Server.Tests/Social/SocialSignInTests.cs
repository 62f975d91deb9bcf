/*
 * Plays the social sign-in from end to end with the server's test accounts. A test login trades an
 * identity's name or id for a social token; SocialSignInAsync then sends that token with a device
 * id to the sign-in path and gets the player. Friend lists are read from user_profile messages on
 * a socket, while friend suggestions are read from the challenges in a sign-in answer, so a test
 * signs a player in again to see new ones. The remaining tests cover refused logins, forged and
 * expired tokens, the option that turns test accounts on, and a fixture file with other
 * identities.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kolvane.Server.Api;
using Kolvane.Server.Social;
using Kolvane.Server.Tests.Pictures;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Social;

/// <summary>Test accounts end to end: the desktop login, the social sign-in, friends and friend suggestions.</summary>
public sealed class SocialSignInTests
{
    private static async Task<JsonObject> TestLoginAsync(ServerHarness h, string name)
    {
        var (status, body) = await h.PostAsync(SocialEndpoints.TestLoginPath, new JsonObject { ["name"] = name });
        Assert.Equal(200, status);
        return body;
    }

    /// <summary>
    /// Leaving out deviceId makes a fresh device. Passing a player's earlier one signs the same
    /// device in again, which is how tests fetch an up-to-date list of suggestions.
    /// </summary>
    private static async Task<Player> SocialSignInAsync(ServerHarness h, string name, string? deviceId = null)
    {
        var login = await TestLoginAsync(h, name);
        deviceId ??= "device-" + Guid.NewGuid().ToString("N");
        var (status, body) = await h.PostAsync(Endpoints.FacebookPath, ServerHarness.SignInBody(deviceId, socialToken: (string)login["access_token"]!));
        Assert.Equal(200, status);
        return new Player((long)body["user"]!["id"]!, (string)body["access_token"]!, deviceId, body);
    }

    private static IEnumerable<long> FriendIds(JsonNode profile) => profile["friends"]!.AsArray().Select(f => (long)f!["id"]!);

    /// <summary>
    /// Reads the answer stored at sign-in, so the list is as old as that Player value and does not
    /// follow later changes on the server.
    /// </summary>
    private static IEnumerable<long> Suggestions(Player p) => p.SignIn["challenges"]!.AsArray().Select(c => (long)c!["opponent_id"]!);

    [Fact]
    public async Task The_test_login_hands_out_a_token_and_a_picture_of_the_identity()
    {
        await using var h = await ServerHarness.StartAsync();
        // The lower-case name has to find "Alice Martin", and the answer gives the name as the
        // fixture spells it.
        var login = await TestLoginAsync(h, "alice martin");

        var token = (string)login["access_token"]!;
        Assert.StartsWith(TestSocialTokens.Prefix, token);
        // 256 bits at 6 bits a character need 43 characters when unpadded.
        Assert.True(token.Length >= TestSocialTokens.Prefix.Length + 43, "256 random bits");
        Assert.Equal("100001", (string)login["user_id"]!);
        Assert.Equal("Alice Martin", (string)login["name"]!);
        Assert.Equal(["public_profile", "email", "user_friends"], login["permissions"]!.AsArray().Select(p => (string)p!));
        // Compared with the harness clock, which tests can move, and not with the time of the
        // machine.
        Assert.True(DateTimeOffset.Parse((string)login["expires_at"]!, System.Globalization.CultureInfo.InvariantCulture) > h.Clock.GetUtcNow());
        // A second login of the same identity gets a token of its own.
        Assert.NotEqual(token, (string)(await TestLoginAsync(h, "Alice Martin"))["access_token"]!);

        var pictureUrl = new Uri((string)login["picture_url"]!);
        // The picture must come from this server, whose address differs between runs, so the
        // authority is compared with the harness.
        Assert.Equal(h.Server.BaseAddress.Authority, pictureUrl.Authority);
        Assert.Equal("/100001/picture", pictureUrl.AbsolutePath);
        var png = await h.Http.GetByteArrayAsync(pictureUrl);
        Assert.Equal(256, PngReader.Read(png).Width);
        // Fetching it again gives the same bytes, so the picture does not change from one request
        // to the next.
        Assert.Equal(png, await h.Http.GetByteArrayAsync(pictureUrl));
        Assert.Equal(128, PngReader.Read(await h.Http.GetByteArrayAsync("/100001/picture?type=normal")).Width);
        Assert.Equal(HttpStatusCode.NotFound, (await h.Http.GetAsync("/999999/picture?type=large")).StatusCode);

        // The token is never kept in clear.
        Assert.DoesNotContain(h.Logs.Lines, l => l.Contains(token, StringComparison.Ordinal));
        // With write-ahead logging, fresh commits may be only in the "-wal" file, so both are
        // searched. That file need not exist, hence the filter.
        foreach (var file in new[] { h.DataFile, h.DataFile + "-wal" }.Where(File.Exists))
        {
            // The server still has these files open, so the reader has to share reading, writing
            // and deleting, or opening could fail.
            await using var read = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var bytes = new MemoryStream();
            await read.CopyToAsync(bytes);
            // Latin-1 turns each byte into one character, so an ASCII token would be found
            // anywhere in the binary file.
            Assert.DoesNotContain(token, System.Text.Encoding.Latin1.GetString(bytes.ToArray()), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// A well-formed request for an unknown identity is a 404, and a body that cannot be used is a
    /// 400. The error code tells a missing name, a body that is not an object and broken JSON
    /// apart.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"Nobody Here"}""", 404, "unknown_identity")]
    [InlineData("""{"id":"100999"}""", 404, "unknown_identity")]
    [InlineData("""{"name":null}""", 400, "missing_name")]
    [InlineData("""{}""", 400, "missing_name")]
    [InlineData("""[]""", 400, "bad_request")]
    [InlineData("""{"name":""", 400, "bad_json")]
    public async Task A_test_login_for_nobody_is_refused(string body, int status, string error)
    {
        await using var h = await ServerHarness.StartAsync();
        // Sent as raw text because an array or a cut-off object could not go through the
        // JsonObject that PostAsync takes.
        using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        using var r = await h.Http.PostAsync(SocialEndpoints.TestLoginPath, content);
        Assert.Equal(status, (int)r.StatusCode);
        Assert.Equal(error, (string)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["error"]!);
    }

    /// <summary>
    /// The steps build on each other: Alice plays first, then Bruno and Daniel join. A suggestion
    /// goes to the friend who was there earlier, and only shows at that friend's next sign-in.
    /// </summary>
    [Fact]
    public async Task Friends_who_play_are_linked_and_the_friend_who_was_there_first_gets_a_suggestion()
    {
        await using var h = await ServerHarness.StartAsync();
        var alice = await SocialSignInAsync(h, "Alice Martin");
        Assert.Equal("100001", (string)alice.SignIn["user"]!["facebook_id"]!);
        Assert.Equal("Alice Martin", (string)alice.SignIn["user"]!["username"]!);
        Assert.Empty(Suggestions(alice));
        // The player's generated picture is the identity's social picture.
        Assert.Equal(await h.Http.GetByteArrayAsync("/100001/picture?type=large"), await h.Http.GetByteArrayAsync($"/avatars/{alice.Id}.png"));
        var ac = await h.ConnectAsync(alice);
        await ac.SendAsync("user_profile");
        // Taking this answer off the socket matters: the next user_profile that arrives must be
        // the one the server pushes when Bruno joins.
        Assert.Empty(FriendIds(await ac.ExpectMessageAsync("user_profile")));

        // Bruno joins: he sees Alice among his friends, and Alice (online) is sent her new list at once.
        var bruno = await SocialSignInAsync(h, "Bruno Costa");
        var pushed = await ac.ExpectMessageAsync("user_profile");
        Assert.Equal([bruno.Id], FriendIds(pushed));
        Assert.Equal("Bruno Costa", (string)pushed["friends"]![0]!["username"]!);
        // Bruno came second, so the friendship is suggested to Alice and not to him.
        Assert.Empty(Suggestions(bruno));
        var bc = await h.ConnectAsync(bruno);
        await bc.SendAsync("user_profile");
        Assert.Equal([alice.Id], FriendIds(await bc.ExpectMessageAsync("user_profile")));

        // Daniel is Alice's friend but not Bruno's.
        var daniel = await SocialSignInAsync(h, "Daniel Okafor");
        Assert.Empty(Suggestions(daniel));

        // Alice signs in on the same device to read her suggestions. Her socket from the first
        // sign-in stays in use below, although that sign-in's token has been replaced.
        alice = await SocialSignInAsync(h, "Alice Martin", alice.DeviceId);
        // Sorted, because the order of the suggestions is not what is being checked.
        Assert.Equal([bruno.Id, daniel.Id], Suggestions(alice).Order());
        bruno = await SocialSignInAsync(h, "Bruno Costa", bruno.DeviceId);
        // Daniel joined after Bruno too, but the two are not friends, so Bruno still has nothing.
        Assert.Empty(Suggestions(bruno));
        await ac.SendAsync("user_profile");
        Assert.Equal([bruno.Id, daniel.Id], FriendIds(await ac.ExpectMessageAsync("user_profile")).Order());

        // A suggestion goes away when it is removed, or when one of the two invites the other.
        var bySuggested = alice.SignIn["challenges"]!.AsArray().ToDictionary(c => (long)c!["opponent_id"]!, c => (int)c!["id"]!);
        // The message takes the id of the challenge, not of the opponent, so it is looked up by
        // Bruno's player id. Daniel's suggestion is left to the invite that follows.
        await ac.SendAsync("remove_challenge", ("id", bySuggested[bruno.Id]));
        var dc = await h.ConnectAsync(daniel);
        await dc.SendAsync("invite", ("opponent_id", alice.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("is_invite", true));
        // Waiting for the confirmation makes sure the invite has been handled before Alice signs
        // in again.
        await dc.ExpectMessageAsync("invite_sent");
        alice = await SocialSignInAsync(h, "Alice Martin", alice.DeviceId);
        Assert.Empty(Suggestions(alice));

        // Signing in again does not make new suggestions for friendships that exist.
        await SocialSignInAsync(h, "Bruno Costa", bruno.DeviceId);
        alice = await SocialSignInAsync(h, "Alice Martin", alice.DeviceId);
        // Alice removed one suggestion and was invited by the other friend; if sign-in made
        // suggestions from the friend list each time, both would be back.
        Assert.Empty(Suggestions(alice));
    }

    [Fact]
    public async Task Tokens_that_the_server_did_not_issue_or_that_expired_sign_in_the_device_account()
    {
        await using var h = await ServerHarness.StartAsync(o => o with { SocialTestTokenLifetimeSeconds = 60 });
        // Gives the device an account first, so that each later answer can be compared with a
        // known id.
        var device = await h.SignInAsync("device-shared");
        // Taken while the clock has not moved and used only after it has run past the 60-second
        // lifetime.
        var login = await TestLoginAsync(h, "Emma Larsen");

        // Something that merely looks like a test token, or names an identity, proves nothing.
        foreach (var forged in new[] { TestSocialTokens.Prefix + "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", "100005", "Emma Larsen" })
        {
            // The forged values are the right prefix with 43 made-up characters, Emma's id and her
            // name. None is an error: the sign-in falls back to the device's account and leaves
            // facebook_id empty.
            var (_, body) = await h.PostAsync(Endpoints.FacebookPath, ServerHarness.SignInBody("device-shared", socialToken: forged));
            Assert.Equal(device.Id, (long)body["user"]!["id"]!);
            Assert.Null(body["user"]!["facebook_id"]);
        }

        // One second past the lifetime. The token was issued by this server, so only its age can
        // make it fail.
        h.Advance(61);
        var (_, late) = await h.PostAsync(Endpoints.FacebookPath, ServerHarness.SignInBody("device-shared", socialToken: (string)login["access_token"]!));
        Assert.Null(late["user"]!["facebook_id"]);

        // A fresh token links the identity to this device's account.
        login = await TestLoginAsync(h, "Emma Larsen");
        var (_, linked) = await h.PostAsync(Endpoints.FacebookPath, ServerHarness.SignInBody("device-shared", socialToken: (string)login["access_token"]!));
        // Linking keeps the account the device already had, instead of making a second one for the
        // identity.
        Assert.Equal(device.Id, (long)linked["user"]!["id"]!);
        Assert.Equal("100005", (string)linked["user"]!["facebook_id"]!);

        // From another device the identity finds the same account.
        login = await TestLoginAsync(h, "Emma Larsen");
        var (_, elsewhere) = await h.PostAsync(Endpoints.FacebookPath, ServerHarness.SignInBody("device-other", socialToken: (string)login["access_token"]!));
        // This device has not signed in before; the identity decides the account, so it lands on
        // the one made by "device-shared".
        Assert.Equal(device.Id, (long)elsewhere["user"]!["id"]!);
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--social-test-accounts", "true" }, true)]
    public async Task The_test_login_is_served_only_when_the_option_turns_it_on(string[] args, bool served)
    {
        // The option comes from the loader, given only these arguments and an empty dictionary, so
        // the first case checks the default and not what the harness would choose.
        var loaded = ServerOptionsLoader.Load(args, new Dictionary<string, string?>());
        await using var h = await ServerHarness.StartAsync(o => o with { SocialTestAccounts = loaded.SocialTestAccounts });
        var (status, answer) = await h.PostAsync(SocialEndpoints.TestLoginPath, new JsonObject { ["name"] = "Alice Martin" });
        Assert.Equal(served ? 200 : 404, status);
        if (served)
        {
            // The token it hands out signs in only where the option is on.
            var (signed, _) = await h.PostAsync(Endpoints.FacebookPath, ServerHarness.SignInBody("device-1", socialToken: (string)answer["access_token"]!));
            Assert.Equal(200, signed);
        }
    }

    [Fact]
    public async Task Without_test_accounts_there_is_no_test_login()
    {
        await using var h = await ServerHarness.StartAsync(o => o with { SocialTestAccounts = false });
        var (status, _) = await h.PostAsync(SocialEndpoints.TestLoginPath, new JsonObject { ["name"] = "Alice Martin" });
        Assert.Equal(404, status);
        // The list of accounts has to disappear together with the login, or it would still name
        // the identities.
        Assert.Equal(HttpStatusCode.NotFound, (await h.Http.GetAsync(SocialEndpoints.TestAccountsPath)).StatusCode);
    }

    [Fact]
    public async Task The_account_list_names_every_identity_in_fixture_order_with_its_picture_and_no_friends()
    {
        await using var h = await ServerHarness.StartAsync();
        using var r = await h.Http.GetAsync(SocialEndpoints.TestAccountsPath);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var body = JsonNode.Parse(await r.Content.ReadAsStringAsync())!.AsObject();
        var accounts = body["accounts"]!.AsArray().Select(a => a!.AsObject()).ToList();

        // Sequences are compared position by position, so this checks the order as well as the
        // contents.
        Assert.Equal(TestIdentityFixture.Default().Identities.Select(i => (i.Id, i.Name)),
            accounts.Select(a => ((string)a["id"]!, (string)a["name"]!)));
        // Comparing the exact keys makes any added property fail, among them a list of friends.
        Assert.All(accounts, a => Assert.Equal(["id", "name", "picture_url"], a.Select(p => p.Key)));
        var picture = new Uri((string)accounts[0]["picture_url"]!);
        Assert.Equal("/100001/picture", picture.AbsolutePath);
        Assert.Equal(h.Server.BaseAddress.Authority, picture.Authority);

        // Every listed identity can log in by its id.
        var (status, login) = await h.PostAsync(SocialEndpoints.TestLoginPath, new JsonObject { ["id"] = (string)accounts[^1]["id"]! });
        Assert.Equal(200, status);
        Assert.Equal((string)accounts[^1]["name"]!, (string)login["name"]!);
    }

    /// <summary>
    /// Only Yara's entry names the friendship, yet Xavier gets the suggestion: a link written on
    /// one side counts for both. He signs in first because the suggestion goes to the earlier
    /// player.
    /// </summary>
    [Fact]
    public async Task A_fixture_file_replaces_the_built_in_identities()
    {
        var file = Path.Combine(Path.GetTempPath(), "kolvane-tests", Guid.NewGuid().ToString("N") + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The file has to exist before the server starts, as the option only gives its path.
        await File.WriteAllTextAsync(file, """{"identities":[{"id":"x1","name":"Xavier"},{"id":"y2","name":"Yara","friends":["x1"]}]}""");
        try
        {
            await using var h = await ServerHarness.StartAsync(o => o with { SocialFixtureFile = file });
            // The file replaces the built-in identities and does not add to them, so Alice is
            // unknown here.
            var (status, _) = await h.PostAsync(SocialEndpoints.TestLoginPath, new JsonObject { ["name"] = "Alice Martin" });
            Assert.Equal(404, status);
            var xavier = await SocialSignInAsync(h, "Xavier");
            var yara = await SocialSignInAsync(h, "Yara");
            Assert.Equal([yara.Id], Suggestions(await SocialSignInAsync(h, "Xavier", xavier.DeviceId)));
        }
        finally
        {
            // The harness is disposed when the try block ends, so the server has stopped before
            // its fixture is deleted.
            File.Delete(file);
        }
    }
}

/*
 * Checks push registration, the notifications that turns, invitations, joining friends and the
 * daily reminder make, and the app ratings players send. Each test starts its own server, acts
 * through connected clients, and then looks at the messages the clients receive or at the store
 * behind the server's PushService. A player has to register before the event under test, since a
 * notification is made only for someone who has allowed it by then. Checks that someone gets
 * nothing read the store's pending list instead of waiting for silence.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kolvane.Server.Push;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Push;

public sealed class PushTests
{
    private static PushService Push(ServerHarness h) => (PushService)h.Server.Services.GetService(typeof(PushService))!;

    /// <summary>
    /// Leaving id and token null asks for a new registration; passing the pair from an earlier
    /// answer changes that one. The answer carries push_user_id and push_token, which callers keep
    /// for later changes.
    /// </summary>
    internal static async Task<JsonNode> RegisterAsync(CableClient c, string permission = "authorized", string? id = null, string? token = null)
    {
        await c.SendAsync(new JsonObject
        {
            ["action"] = "push_register",
            ["permission"] = permission,
            ["push_user_id"] = id,
            ["push_token"] = token,
            ["tags"] = new JsonObject { ["GROUP"] = "C" },
        });
        return await c.ExpectMessageAsync("push_registered");
    }

    /// <summary>
    /// Ends the turn with a step that holds no actions. Only the mover's step message is read here;
    /// a test that needs to know the move has reached B waits for B's step itself.
    /// </summary>
    private static async Task EmptyTurnAsync(Duel d)
    {
        await d.StartTurnAsync();
        await d.AC.SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = d.GameId, ["actions"] = new JsonArray() });
        await d.AC.ExpectMessageAsync("step");
    }

    [Fact]
    public async Task A_registration_gets_ids_and_only_the_holder_of_its_token_may_change_it()
    {
        await using var h = await ServerHarness.StartAsync();
        var (a, ac) = await h.NewPlayerAsync();
        var (_, bc) = await h.NewPlayerAsync();

        var first = await RegisterAsync(ac);
        var id = (string)first["push_user_id"]!;
        var token = (string)first["push_token"]!;
        // The id is exactly 32 lowercase hex digits; for the token only a minimum length of 30 is
        // fixed.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.True(token.Length >= 30);

        // The same device again keeps its ids; a wrong token is refused and changes nothing.
        var again = await RegisterAsync(ac, "denied", id, token);
        Assert.Equal((id, token), ((string)again["push_user_id"]!, (string)again["push_token"]!));
        await bc.SendAsync(new JsonObject { ["action"] = "push_register", ["permission"] = "authorized", ["push_user_id"] = id, ["push_token"] = "guess" });
        Assert.Equal("bad_push_token", await bc.ExpectRefusalAsync("push_register"));
        // A's second registration left "denied" and B's attempt asked for "authorized", so a
        // refused command that still wrote something would show here. The single device also
        // proves that registering again with the same ids updated the entry and added no second
        // one.
        var devices = Push(h).Store.LoadPushDevices(a.Id);
        Assert.Equal("denied", Assert.Single(devices).Permission);
        Assert.Equal("C", devices[0].Tags["GROUP"]);
    }

    /// <summary>
    /// The rows cover an unknown permission, no permission at all, tags sent as an array, and a tag
    /// whose value is a number instead of a string. A missing permission has its own reason, apart
    /// from a bad one.
    /// </summary>
    [Theory]
    [InlineData("{\"permission\":\"maybe\"}", "bad_permission")]
    [InlineData("{}", "missing_permission")]
    [InlineData("{\"permission\":\"authorized\",\"tags\":[\"A\"]}", "bad_tags")]
    [InlineData("{\"permission\":\"authorized\",\"tags\":{\"GROUP\":7}}", "bad_tags")]
    public async Task A_malformed_registration_is_refused(string body, string reason)
    {
        await using var h = await ServerHarness.StartAsync();
        var (_, c) = await h.NewPlayerAsync();
        var command = JsonNode.Parse(body)!.AsObject();
        // The action is added after parsing, so the rows hold nothing but the fields under test.
        command["action"] = "push_register";
        await c.SendAsync(command);
        Assert.Equal(reason, await c.ExpectRefusalAsync("push_register"));
    }

    [Fact]
    public async Task The_opponents_move_makes_a_your_turn_notification_for_the_other_player_only()
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        // A registers as well, so that A's empty list at the end shows the mover is left out and
        // not merely that A had no device.
        await RegisterAsync(d.AC);
        await RegisterAsync(d.BC);

        await EmptyTurnAsync(d);
        var note = await d.BC.ExpectMessageAsync("push_notification");

        Assert.Equal("your_turn", (string)note["kind"]!);
        Assert.Equal(d.GameId, (string)note["data"]!["game_id"]!);
        Assert.Equal("Your turn", (string)note["title"]!);
        Assert.EndsWith("has played. It's your move!", (string)note["body"]!);
        // The notification above proves the turn has been handled, so this list is not empty just
        // because it was read too early.
        Assert.Empty(Push(h).Store.LoadPendingNotifications(d.A.Id, DateTimeOffset.MinValue, 50));
    }

    [Fact]
    public async Task An_invitation_notifies_the_invited_player_with_the_inviters_name()
    {
        await using var h = await ServerHarness.StartAsync();
        var (a, ac) = await h.NewPlayerAsync();
        var (b, bc) = await h.NewPlayerAsync();
        await RegisterAsync(ac);
        await RegisterAsync(bc);

        await ac.SendAsync("invite", ("opponent_id", b.Id.ToString()), ("is_invite", true));
        var game = await bc.ExpectMessageAsync("invite_sent");
        var note = await bc.ExpectMessageAsync("push_notification");

        Assert.Equal("invitation", (string)note["kind"]!);
        Assert.Equal((string)game["game"]!["game_id"]!, (string)note["data"]!["game_id"]!);
        // B's view of the game names the inviter as the opponent, so the expected text is built
        // from the name the server itself sent and does not depend on how new players are named.
        Assert.Equal((string)game["game"]!["opponent"]!["username"]! + " has challenged you to a duel.", (string)note["body"]!);
        Assert.Empty(Push(h).Store.LoadPendingNotifications(a.Id, DateTimeOffset.MinValue, 50));
    }

    /// <summary>
    /// The null row is a player who never registers and so has no device at all; the other two have
    /// a device whose permission is something other than authorized.
    /// </summary>
    [Theory]
    [InlineData("denied")]
    [InlineData("not_determined")]
    [InlineData(null)]
    public async Task A_player_who_did_not_allow_notifications_gets_none(string? permission)
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        if (permission is not null)
        {
            await RegisterAsync(d.BC, permission);
        }

        await EmptyTurnAsync(d);
        // Waiting for B's step makes sure the move was handled before the store is read; an empty
        // list read earlier would prove nothing.
        await d.BC.ExpectMessageAsync("step");

        Assert.Empty(Push(h).Store.LoadPendingNotifications(d.B.Id, DateTimeOffset.MinValue, 50));
    }

    [Fact]
    public async Task Notifications_made_while_the_client_was_away_wait_until_acknowledged_even_across_a_restart()
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        await RegisterAsync(d.BC);
        // B is disconnected before the turn, so the notification has no client to go to and must
        // be kept.
        await d.BC.CloseAsync();

        await EmptyTurnAsync(d);
        // After the restart nothing is left in the server's memory, so the notification asked for
        // below can only come from the store.
        await h.RestartAsync();
        var bc = await h.ConnectAsync(d.B);
        await bc.SendAsync("push_pending");
        var pending = (await bc.ExpectMessageAsync("push_notifications"))["notifications"]!.AsArray();
        var note = Assert.Single(pending)!;
        Assert.Equal("your_turn", (string)note["kind"]!);
        Assert.Equal(d.GameId, (string)note["data"]!["game_id"]!);

        // Another player's acknowledgement changes nothing; the owner's empties the list.
        var other = await h.ConnectAsync(d.A);
        await other.SendAsync(new JsonObject { ["action"] = "push_ack", ["ids"] = new JsonArray((long)note["id"]!) });
        await bc.SendAsync(new JsonObject { ["action"] = "push_ack", ["ids"] = new JsonArray((long)note["id"]!) });
        await bc.SendAsync("push_pending");
        // The filter accepts only an answer with an empty list, so an answer that still held the
        // notification would not satisfy the wait.
        Assert.Empty((await bc.ExpectMessageAsync("push_notifications", n => n["notifications"]!.AsArray().Count == 0))["notifications"]!.AsArray());
    }

    [Fact]
    public async Task The_daily_reminder_goes_out_once_a_day_from_its_hour_to_players_who_allowed_it_and_have_not_played()
    {
        // Each player stands for one case: A allowed notifications and has not played, B denied
        // them, and C allowed them but has opened the day's challenge. With the hour at 12, a
        // harness that starts at 10:00 begins before the reminder is due.
        await using var h = await ServerHarness.StartAsync(o => o with { PushDailyReminderHourUtc = 12 });
        var (a, ac) = await h.NewPlayerAsync();
        var (b, bc) = await h.NewPlayerAsync();
        var (c, cc) = await h.NewPlayerAsync();
        await RegisterAsync(ac);
        await RegisterAsync(bc, "denied");
        await RegisterAsync(cc);
        // C has opened today's challenge already.
        await cc.SendAsync("dc_show", ("date", "01/03/2025"));
        await cc.ExpectMessageAsync("dc_show");
        var push = Push(h);

        // The harness's clock starts at 10:00 UTC.
        Assert.Equal(0, await push.SendDailyRemindersAsync(h.Clock.GetUtcNow()));
        // 2.5 hours take the clock from 10:00 to 12:30, past the reminder hour. Only A qualifies,
        // which gives 1; the second call at the same time gives 0 because A has had the day's
        // reminder.
        h.Advance(2.5 * 3600);
        Assert.Equal(1, await push.SendDailyRemindersAsync(h.Clock.GetUtcNow()));
        Assert.Equal(0, await push.SendDailyRemindersAsync(h.Clock.GetUtcNow()));
        var note = await ac.ExpectMessageAsync("push_notification");
        Assert.Equal(("daily_challenge", "Daily Challenge"), ((string)note["kind"]!, (string)note["title"]!));
        Assert.Equal("01/03/2025", (string)note["data"]!["daily_challenge"]!);
        Assert.Empty(push.Store.LoadPendingNotifications(c.Id, DateTimeOffset.MinValue, 50));
        // The next day C has not played yet: both hear of it.
        h.Advance(24 * 3600);
        // One day later it is 12:30 again. A's reminder and C's opened challenge both belonged to
        // the day before, so the count is 2, while B's denial still holds.
        Assert.Equal(2, await push.SendDailyRemindersAsync(h.Clock.GetUtcNow()));
        Assert.Empty(push.Store.LoadPendingNotifications(b.Id, DateTimeOffset.MinValue, 50));
    }

    [Fact]
    public async Task A_friend_who_joins_through_the_social_sign_in_is_announced_to_the_friend_already_here()
    {
        await using var h = await ServerHarness.StartAsync();
        // Signs in twice: the test login turns a name into a social token, and the app's sign-in
        // exchanges that token, with a fresh device id, for an account. The returned Player holds
        // what ConnectAsync needs later.
        async Task<Player> Social(string name)
        {
            var (_, login) = await h.PostAsync(Kolvane.Server.Social.SocialEndpoints.TestLoginPath, new JsonObject { ["name"] = name });
            var device = "device-" + Guid.NewGuid().ToString("N");
            var (status, body) = await h.PostAsync(Kolvane.Server.Api.Endpoints.FacebookPath, ServerHarness.SignInBody(device, socialToken: (string)login["access_token"]!));
            Assert.Equal(200, status);
            return new Player((long)body["user"]!["id"]!, (string)body["access_token"]!, device, body);
        }

        var alice = await Social("Alice Martin");
        var ac = await h.ConnectAsync(alice);
        // Alice has to be registered before Bruno signs in, because it is his first sign-in that
        // makes the announcement.
        await RegisterAsync(ac);

        var bruno = await Social("Bruno Costa");
        var note = await ac.ExpectMessageAsync("push_notification");
        Assert.Equal("friend_joined", (string)note["kind"]!);
        Assert.Equal("Bruno Costa joined Kolvane. Challenge them to a duel!", (string)note["body"]!);
        Assert.Equal(bruno.Id.ToString(), (string)note["data"]!["opponent_id"]!);
        // Bruno, who just came, hears nothing of it.
        Assert.Empty(Push(h).Store.LoadPendingNotifications(bruno.Id, DateTimeOffset.MinValue, 50));
    }

    /// <summary>
    /// 5 and 1 are the two ends of the accepted range. An empty comment is accepted and comes back
    /// from the store as an empty string, not as null.
    /// </summary>
    [Theory]
    [InlineData(5, "Lovely game", 5)]
    [InlineData(1, "", 1)]
    public async Task A_rating_is_stored_with_its_comment(int stars, string comment, int expected)
    {
        await using var h = await ServerHarness.StartAsync();
        var (a, ac) = await h.NewPlayerAsync();
        await ac.SendAsync(new JsonObject { ["action"] = "review", ["stars"] = stars, ["comment"] = comment, ["app_version"] = "1.0.0" });
        var saved = await ac.ExpectMessageAsync("review_saved");
        Assert.Equal(expected, (int)saved["stars"]!);
        var review = Assert.Single(Push(h).Store.LoadReviews(a.Id));
        Assert.Equal((stars, comment, "1.0.0"), (review.Stars, review.Comment, review.AppVersion));
    }

    /// <summary>
    /// 0 and 6 lie just outside the range of 1 to 5. The string "5" is refused too, so stars must
    /// be a JSON number and is not converted from text; leaving it out has a reason of its own.
    /// </summary>
    [Theory]
    [InlineData("{\"stars\":0}", "bad_stars")]
    [InlineData("{\"stars\":6}", "bad_stars")]
    [InlineData("{\"stars\":\"5\"}", "bad_stars")]
    [InlineData("{}", "missing_stars")]
    public async Task A_rating_out_of_range_is_refused_and_nothing_is_stored(string body, string reason)
    {
        await using var h = await ServerHarness.StartAsync();
        var (a, ac) = await h.NewPlayerAsync();
        var command = JsonNode.Parse(body)!.AsObject();
        command["action"] = "review";
        await ac.SendAsync(command);
        Assert.Equal(reason, await ac.ExpectRefusalAsync("review"));
        Assert.Empty(Push(h).Store.LoadReviews(a.Id));
    }

    [Fact]
    public async Task A_long_comment_is_refused()
    {
        await using var h = await ServerHarness.StartAsync();
        var (_, ac) = await h.NewPlayerAsync();
        // One character over the limit is the shortest comment that must be refused; taking the
        // length from the constant keeps the test right if the limit changes.
        await ac.SendAsync(new JsonObject { ["action"] = "review", ["stars"] = 4, ["comment"] = new string('x', PushService.MaxCommentLength + 1) });
        Assert.Equal("bad_comment", await ac.ExpectRefusalAsync("review"));
    }
}

/*
 * Drives the server's commands through real client connections and checks the answers, the
 * refusals and what the opponent is sent. Each test starts its own ServerHarness, signs players in
 * with NewPlayerAsync or sets up a pair with Duel, then sends a command and awaits the named
 * message. Time moves through the harness clock by h.Advance, so hour-long limits are tested
 * without waiting. Where a command has no answer of its own, a later command that does have one
 * shows that it was handled.
 */
using System.Text.Json.Nodes;
using Kolvane.Server.Game;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

public sealed class CommandTests
{
    [Fact]
    public async Task User_profile_answers_the_own_profile_with_energy()
    {
        await using var h = await ServerHarness.StartAsync();
        var (p, c) = await h.NewPlayerAsync();
        await c.SendAsync("user_profile");
        var answer = await c.ExpectMessageAsync("user_profile");
        Assert.Equal(p.Id, (long)answer["profile"]!["id"]!);
        Assert.Equal(5, (int)answer["profile"]!["energy"]!);
        Assert.Empty(answer["friends"]!.AsArray());
    }

    [Fact]
    public async Task Find_user_finds_others_by_name_ignoring_case_but_not_oneself()
    {
        await using var h = await ServerHarness.StartAsync();
        var (a, ac) = await h.NewPlayerAsync();
        var (b, _) = await h.NewPlayerAsync();
        var bName = (string)b.SignIn["user"]!["username"]!;

        await ac.SendAsync("find_user", ("username", bName.ToUpperInvariant()));
        var found = await ac.ExpectMessageAsync("find_user");
        Assert.True((bool)found["user_found"]!);
        Assert.Equal(b.Id, (long)found["user"]!["id"]!);
        // Someone else's profile shows energy 0 and no rewards, although a new player sees 5 in
        // their own; the private values are blanked.
        Assert.Equal(0, (int)found["user"]!["energy"]!);
        Assert.Empty(found["user"]!["rewards"]!.AsArray());

        // Three names that must find nobody: an unknown one, the caller's own, and one full of
        // quotes and SQL that must be treated as plain text.
        foreach (var name in new[] { "nobody-has-this-name", (string)a.SignIn["user"]!["username"]!, "x\"\\'; DROP TABLE users;--" })
        {
            await ac.SendAsync("find_user", ("username", name));
            var none = await ac.ExpectMessageAsync("find_user");
            Assert.False((bool)none["user_found"]!);
        }
    }

    /// <summary>
    /// Code 0 means the change succeeds. The failing names have 2 and 21 characters, a forbidden
    /// sign, and "taken", which clashes with "Taken" because case is ignored.
    /// </summary>
    [Theory]
    [InlineData("Zed_The-Great.1", 0)]
    [InlineData("  Padded Name  ", 0)]
    [InlineData("ab", GameService.NameTooShort)]
    [InlineData("abcdefghijklmnopqrstu", GameService.NameTooLong)]
    [InlineData("bad<name>", GameService.NameInvalid)]
    [InlineData("taken", GameService.NameTaken)]
    public async Task Change_username_answers_the_profile_and_the_errors(string requested, int code)
    {
        await using var h = await ServerHarness.StartAsync();
        var (_, other) = await h.NewPlayerAsync();
        await other.SendAsync("change_username", ("username", "Taken"));
        await other.ExpectMessageAsync("change_username");
        var (p, c) = await h.NewPlayerAsync();
        // Kept because a refused change must still answer with a profile, and that profile has to
        // show the old name.
        var before = (string)p.SignIn["user"]!["username"]!;

        await c.SendAsync("change_username", ("username", requested));
        var answer = await c.ExpectMessageAsync("change_username");
        var errors = answer["errors"]!.AsArray();
        if (code == 0)
        {
            Assert.Empty(errors);
            // Surrounding blanks are removed before the name is stored, so the padded name passes
            // without them.
            Assert.Equal(requested.Trim(), (string)answer["user"]!["username"]!);
        }
        else
        {
            Assert.Equal(code, (int)Assert.Single(errors)!["code"]!);
            Assert.False(string.IsNullOrEmpty((string?)errors[0]!["message"]));
            Assert.Equal(before, (string)answer["user"]!["username"]!);
        }
    }

    [Fact]
    public async Task Custom_avatar_is_answered_and_pushed_to_the_opponent()
    {
        await using var h = await ServerHarness.StartAsync();
        // An open invitation is enough for B to be told of A's change; the game need not have
        // started.
        var d = await Duel.InviteAsync(h);
        await d.AC.SendAsync(new JsonObject
        {
            ["action"] = "set_custom_avatar",
            ["custom_avatar"] = new JsonObject
            {
                ["image_id"] = "avatar_03",
                ["background_color"] = "#112233FF",
                ["gradient_color"] = "#445566ff",
                ["use_facebook_photo"] = false,
            },
        });
        var mine = await d.AC.ExpectMessageAsync("custom_avatar_set");
        Assert.Equal("avatar_03", (string)mine["user"]!["custom_avatar"]!["image_id"]!);
        // Sent with a lower-case ff and answered with FF: colours are stored in upper case.
        Assert.Equal("#445566FF", (string)mine["user"]!["custom_avatar"]!["gradient_color"]!);
        var pushed = await d.BC.ExpectMessageAsync("state_change");
        Assert.Equal(d.A.Id, (long)pushed["user"]!["id"]!);
        Assert.Equal("#112233FF", (string)pushed["user"]!["custom_avatar"]!["background_color"]!);
    }

    [Fact]
    public async Task Emoji_reaches_both_players()
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        await d.AC.SendAsync("send_emoji", ("game_id", d.GameId), ("emoji", "clap"));
        // The sender gets the same message as the receiver, with the same sender and receiver ids,
        // so one set of checks serves both.
        foreach (var c in new[] { d.AC, d.BC })
        {
            var e = await c.ExpectMessageAsync("emoji_sent");
            Assert.Equal("clap", (string)e["emoji"]!);
            Assert.Equal(d.GameId, (string)e["game_id"]!);
            Assert.Equal(d.A.Id, (long)e["sender_id"]!);
            Assert.Equal(d.B.Id, (long)e["receiver_id"]!);
        }
    }

    [Fact]
    public async Task Nudge_once_an_hour_per_game()
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        // B sends the nudge because the inviter A moves first and B is the one waiting.
        await d.BC.SendAsync("nudge", ("game_id", d.GameId));
        var first = await d.BC.ExpectMessageAsync("nudge_sent");
        Assert.Equal(d.GameId, (string)first["game_id"]!);
        Assert.Equal(3600, (int)first["next_nudge_in"]!);
        // The nudged player gets the game as they see it: their turn, their own nudge free.
        var heard = await d.AC.ExpectMessageAsync("nudge_sent");
        Assert.Equal(d.GameId, (string)heard["game_id"]!);
        Assert.True((bool)heard["turn"]!);
        Assert.Equal(0, (int)heard["next_nudge_in"]!);

        h.Advance(600);
        await d.BC.SendAsync("nudge", ("game_id", d.GameId));
        // A refused nudge gets two messages: the refusal, then nudge_sent with the time left, 3600
        // - 600 = 3000 seconds.
        Assert.Equal("nudge_too_soon", await d.BC.ExpectRefusalAsync("nudge"));
        Assert.Equal(3000, (int)(await d.BC.ExpectMessageAsync("nudge_sent"))["next_nudge_in"]!);
        var list = await d.BC.GamesAsync();
        Assert.Equal(3000, (int)list.Single(g => (string)g!["game_id"]! == d.GameId)!["next_nudge_in"]!);

        // 600 + 3000 is exactly 3600 seconds since the first nudge, so the limit ends at the full
        // hour and not after it.
        h.Advance(3000);
        await d.BC.SendAsync("nudge", ("game_id", d.GameId));
        Assert.Equal(3600, (int)(await d.BC.ExpectMessageAsync("nudge_sent"))["next_nudge_in"]!);
    }

    [Fact]
    public async Task Invite_then_accept_starts_the_game_with_the_inviter_to_move()
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.InviteAsync(h);
        var aList = await d.AC.GamesAsync();
        var bList = await d.BC.GamesAsync();
        Assert.Equal("invite", (string)aList.Single()!["status"]!);
        // The turn flag already points at the inviter while the game is only an invitation, before
        // anyone can move.
        Assert.True((bool)aList.Single()!["turn"]!);
        Assert.False((bool)bList.Single()!["turn"]!);

        await d.BC.SendAsync("rematch_accept", ("game_id", d.GameId));
        var a = (await d.AC.ExpectMessageAsync("game_active"))["game"]!;
        var b = (await d.BC.ExpectMessageAsync("game_active"))["game"]!;
        Assert.Equal("active", (string)a["status"]!);
        Assert.True((bool)a["turn"]!);
        Assert.False((bool)b["turn"]!);
    }

    [Fact]
    public async Task Self_invite_is_an_invitation_from_the_link_owner_that_the_caller_accepts()
    {
        await using var h = await ServerHarness.StartAsync();
        var (owner, oc) = await h.NewPlayerAsync();
        var (guest, gc) = await h.NewPlayerAsync();
        // The guest sends the command, yet the game reads as if the owner had invited them: the
        // owner has the turn and the guest is the one who accepts.
        await gc.SendAsync("self_invite", ("opponent_id", owner.Id.ToString()));
        var forGuest = (await gc.ExpectMessageAsync("invite_sent"))["game"]!;
        var forOwner = (await oc.ExpectMessageAsync("invite_sent"))["game"]!;
        Assert.False((bool)forGuest["turn"]!);
        Assert.True((bool)forOwner["turn"]!);

        await gc.SendAsync("rematch_accept", ("game_id", (string)forGuest["game_id"]!));
        Assert.True((bool)(await oc.ExpectMessageAsync("game_active"))["game"]!["turn"]!);
        await gc.ExpectMessageAsync("game_active");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Declined_or_withdrawn_invitation_leaves_both_lists(bool byInvitee)
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.InviteAsync(h);
        // One command serves both sides: from the invitee it declines the invitation, from the
        // inviter it withdraws it. Both players get the same two messages either way.
        await (byInvitee ? d.BC : d.AC).SendAsync("rematch_decline", ("game_id", d.GameId));
        foreach (var c in new[] { d.AC, d.BC })
        {
            var declined = (await c.ExpectMessageAsync("rematch_declined"))["game"]!;
            Assert.Equal(d.GameId, (string)declined["game_id"]!);
            Assert.Equal(d.GameId, (string)(await c.ExpectMessageAsync("game_hid"))["game_id"]!);
            Assert.Empty(await c.GamesAsync());
        }
        // The pair may play again.
        await d.AC.SendAsync("invite", ("opponent_id", d.B.Id.ToString()), ("is_invite", false));
        await d.BC.ExpectMessageAsync("invite_sent");
    }

    [Fact]
    public async Task Resigning_loses_and_both_get_the_result()
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        // B resigns while A is on turn, so resigning does not depend on whose move it is.
        await d.BC.SendAsync("resign", ("game_id", d.GameId));
        var a = await d.AC.ExpectMessageAsync("game_completed");
        var b = await d.BC.ExpectMessageAsync("game_completed");
        Assert.Equal("resigned", (string)a["game"]!["status"]!);
        Assert.True((bool)a["game"]!["win"]!);
        Assert.False((bool)b["game"]!["win"]!);
        // Each completion message carries the receiver's own profile: A's shows one win and a
        // streak of one, B's shows B's id and no win.
        Assert.Equal(1, (long)a["user_profile"]!["games_won"]!);
        Assert.Equal(1, (long)a["user_profile"]!["current_winning_streak"]!);
        Assert.Equal(d.B.Id, (long)b["user_profile"]!["id"]!);
        Assert.Equal(0, (long)b["user_profile"]!["games_won"]!);
    }

    [Fact]
    public async Task Hiding_a_finished_game_removes_it_for_the_caller_only()
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        await d.AC.SendAsync("resign", ("game_id", d.GameId));
        await d.AC.ExpectMessageAsync("game_completed");
        await d.AC.SendAsync("hide_game", ("game_id", d.GameId));
        Assert.Equal(d.GameId, (string)(await d.AC.ExpectMessageAsync("game_hid"))["game_id"]!);
        Assert.Empty(await d.AC.GamesAsync());
        Assert.Single(await d.BC.GamesAsync());
        // The recorded pushes show that game_hid went to A alone, which B's unchanged list would
        // not prove.
        Assert.Equal([d.A.Id], h.Pushes.OfKind("game_hid").Select(p => p.User));
    }

    [Fact]
    public async Task Matchmaking_ticket_is_dropped_by_abort_and_by_the_last_socket_closing()
    {
        await using var h = await ServerHarness.StartAsync();
        var (p, c) = await h.NewPlayerAsync();
        await c.SendAsync("new_game");
        var ticket = (string)(await c.ExpectMessageAsync("game_initiated"))["game_id"]!;
        // Searching again while a ticket is open answers the same ticket id and does not open a
        // second search.
        await c.SendAsync("new_game");
        Assert.Equal(ticket, (string)(await c.ExpectMessageAsync("game_initiated"))["game_id"]!);
        await c.SendAsync("abort", ("game_id", ticket));
        // The test awaits no answer to abort, so this request with the dropped ticket serves as
        // the check: its refusal shows the abort has taken effect.
        await c.SendAsync("bot_request", ("game_id", ticket));
        Assert.Equal("no_such_request", await c.ExpectRefusalAsync("bot_request"));
        Assert.False(h.Games.HasTicket(p.Id));

        await c.SendAsync("new_game");
        await c.ExpectMessageAsync("game_initiated");
        var registry = (Kolvane.Server.Cable.ConnectionRegistry)h.Server.Services.GetService(typeof(Kolvane.Server.Cable.ConnectionRegistry))!;
        // A second socket for the same player, so the test can tell the closing of one socket from
        // the closing of the last.
        var second = await h.ConnectAsync(p);
        Assert.Equal(2, registry.SocketCount);
        await second.CloseAsync();
        // The server has taken the second socket's close (only the first is left) and kept the ticket for it.
        Assert.True(await Until.TrueAsync(() => registry.SocketCount == 1, TimeSpan.FromSeconds(5)), "the second socket's close was not taken");
        Assert.True(h.Games.HasTicket(p.Id), "another socket is still open");
        await c.CloseAsync();
        // Closing is handled by the server in its own time, hence the bounded wait and not a
        // direct check.
        Assert.True(await Until.TrueAsync(() => !h.Games.HasTicket(p.Id), TimeSpan.FromSeconds(5)), "the ticket outlived the last socket");
    }

    [Fact]
    public async Task Bots_never_hold_two_open_games_with_one_player_and_accept_invitations()
    {
        await using var h = await ServerHarness.StartAsync();
        var (p, c) = await h.NewPlayerAsync();
        var bots = new HashSet<long>();
        for (var i = 0; i < 3; i++)
        {
            await c.SendAsync("new_game");
            var ticket = (string)(await c.ExpectMessageAsync("game_initiated"))["game_id"]!;
            await c.SendAsync("bot_request", ("game_id", ticket));
            // HashSet.Add returns false for an id already present, so a bot that turns up in a
            // second open game fails here. The three games are left open during the loop for this
            // reason.
            Assert.True(bots.Add((long)(await c.ExpectMessageAsync("game_active"))["game"]!["opponent_id"]!));
        }

        Assert.All(h.Users.Bots(), b => Assert.InRange(b.BotAccuracy, 0.75, 0.90));

        // A finished bot game allows a rematch invitation, which the bot accepts after thinking.
        var first = bots.First();
        var gameId = (string)(await c.GamesAsync()).Single(g => (long)g!["opponent_id"]! == first)!["game_id"]!;
        // The open game has to end first, since a bot may hold only one open game with the player.
        await c.SendAsync("resign", ("game_id", gameId));
        await c.ExpectMessageAsync("game_completed");
        await c.SendAsync("invite", ("opponent_id", first.ToString()), ("is_invite", false));
        var invite = (await c.ExpectMessageAsync("invite_sent"))["game"]!;
        Assert.Equal("invite", (string)invite["status"]!);
        // Moves the clock 10.5 seconds ahead, within which the bot's delayed acceptance must fall
        // due.
        h.Advance(10.5);
        var active = (await c.ExpectMessageAsync("game_active"))["game"]!;
        Assert.Equal((string)invite["game_id"]!, (string)active["game_id"]!);
        Assert.True((bool)active["turn"]!);
    }

    [Fact]
    public async Task Energy_is_spent_on_games_against_strangers_and_refills_every_half_hour()
    {
        await using var h = await ServerHarness.StartAsync();
        var (p, c) = await h.NewPlayerAsync();
        h.Advance(24 * 3600 + 1); // the new-player reward has run out
        // A new player has 5 energy, and each of the five games costs one, which leaves none.
        for (var i = 0; i < 5; i++)
        {
            await c.SendAsync("new_game");
            var ticket = (string)(await c.ExpectMessageAsync("game_initiated"))["game_id"]!;
            await c.SendAsync("bot_request", ("game_id", ticket));
            await c.ExpectMessageAsync("game_active");
        }
        await c.SendAsync("user_profile");
        var empty = (await c.ExpectMessageAsync("user_profile"))["profile"]!;
        Assert.Equal(0, (int)empty["energy"]!);
        // The clock stands still during the loop, so the whole half hour to the next point is
        // still ahead.
        Assert.Equal(1800, (long)empty["energy_cooldown"]!);
        Assert.Empty(empty["rewards"]!.AsArray());

        await c.SendAsync("new_game");
        Assert.Equal("no_energy", await c.ExpectRefusalAsync("new_game"));
        // The refusal comes with the profile, so the client's energy meter shows why.
        Assert.Equal(0, (int)(await c.ExpectMessageAsync("user_profile"))["profile"]!["energy"]!);
        // The refused search must leave no ticket, or the player could be matched without having
        // paid.
        Assert.False(h.Games.HasTicket(p.Id));

        h.Advance(1800);
        await c.SendAsync("user_profile");
        var one = (await c.ExpectMessageAsync("user_profile"))["profile"]!;
        Assert.Equal(1, (int)one["energy"]!);
        // After one refill the count is 1 and the next half hour starts in full, because the clock
        // moved by exactly 1800 seconds.
        Assert.Equal(1800, (long)one["energy_cooldown"]!);
        // Four more half hours take energy from 1 to 5, the full amount, and at full the cooldown
        // reads 0.
        h.Advance(4 * 1800);
        await c.SendAsync("user_profile");
        var full = (await c.ExpectMessageAsync("user_profile"))["profile"]!;
        Assert.Equal(5, (int)full["energy"]!);
        Assert.Equal(0, (long)full["energy_cooldown"]!);
    }

    [Fact]
    public async Task Move_start_asked_again_answers_the_same_numbers_and_the_time_left()
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        var first = await d.StartTurnAsync();
        h.Advance(20);
        var again = await d.StartTurnAsync();
        // Compared as JSON text, so the order of the numbers must match too; asking again cannot
        // be used to draw new ones.
        Assert.Equal(first["numbers"]!.ToJsonString(), again["numbers"]!.ToJsonString());
        // 40 seconds left after 20 have passed: the turn runs on from the first move_start, and a
        // repeat does not restart it.
        Assert.Equal(40, (long)again["timer"]!);
    }

    [Fact]
    public async Task Remove_challenge_deletes_only_the_callers_own()
    {
        await using var h = await ServerHarness.StartAsync();
        var (a, ac) = await h.NewPlayerAsync();
        var (b, bc) = await h.NewPlayerAsync();
        var store = (Store.IKolvaneStore)h.Server.Services.GetService(typeof(Store.IKolvaneStore))!;
        // The challenge is put straight into the store, so the test depends only on reading and
        // removing it.
        var id = await store.InsertFriendChallengeAsync(new FriendChallengeRecord { UserId = a.Id, OpponentId = b.Id, CreatedAt = h.Clock.GetUtcNow() });
        // Signing in again with the same device id gives the same player, and the sign-in answer
        // is where challenges are listed.
        var signIn = await h.SignInAsync(a.DeviceId);
        Assert.Equal(id, (int)Assert.Single(signIn.SignIn["challenges"]!.AsArray())!["id"]!);

        // B is the opponent named in the challenge, yet is told it is unknown: only the user it
        // belongs to may remove it.
        await bc.SendAsync("remove_challenge", ("id", id));
        Assert.Equal("unknown_challenge", await bc.ExpectRefusalAsync("remove_challenge"));
        await ac.SendAsync("remove_challenge", ("id", id));
        // The test reads no answer to remove_challenge, so a games request on the same socket is
        // awaited before signing in again to look.
        await ac.SendAsync("games");
        await ac.ExpectMessageAsync("games");
        Assert.Empty((await h.SignInAsync(a.DeviceId)).SignIn["challenges"]!.AsArray());
    }

    /// <summary>
    /// The expected winner is a player id, 1 for PlayerA and 2 for PlayerB, and null stands for a
    /// draw.
    /// </summary>
    [Theory]
    [InlineData(300, 280, 1L)]
    [InlineData(280, 300, 2L)]
    [InlineData(290, 290, null)]
    public void More_points_wins_and_equal_points_is_a_draw(int a, int b, long? winner)
    {
        // The rule needs only the two totals, so it is called on a bare record without a server.
        var g = new GameRecord { PlayerA = 1, PlayerB = 2, ScoreA = new ScoreRecord { Total = a }, ScoreB = new ScoreRecord { Total = b } };
        Assert.Equal(winner, GameService.WinnerByPoints(g));
    }

    [Fact]
    public async Task Screenshot_notice_needs_a_real_other_user()
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        await d.AC.SendAsync("screenshot", ("opponent_id", d.B.Id.ToString()));
        // An id that no user has must be refused, while the notice about the real opponent before
        // it leaves a line in the log.
        await d.AC.SendAsync("screenshot", ("opponent_id", "999999"));
        Assert.Equal("unknown_user", await d.AC.ExpectRefusalAsync("screenshot"));
        Assert.Contains(h.Logs.Lines, l => l.Contains("screenshot", StringComparison.Ordinal));
    }
}

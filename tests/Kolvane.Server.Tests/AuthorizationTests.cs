/*
 * Checks that game commands and HTTP routes refuse callers who have no right to them. For
 * commands, BuildAsync sets up one world of three players with a game, an invitation, a waiting
 * ticket and a tutorial; each row sends one command over a player's cable connection, expects a
 * given reason and compares snapshots taken before and after. For routes, each row turns a kind of
 * credential into a token, sends it in every form the routes could read and compares the status
 * code. Each row starts a server of its own, so no state passes between rows.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

/// <summary>Every game command tried on someone else's game, by the wrong player or in the wrong state.</summary>
public sealed class AuthorizationTests
{
    /// <summary>
    /// G is the duel between A and B, and C is the outsider with the connection CC. The three
    /// strings are ids that exist only once BuildAsync has run.
    /// </summary>
    private sealed record World(ServerHarness H, Duel G, Player C, CableClient CC, string InviteId, string Ticket, string TutorialId)
    {
        public Dictionary<string, CableClient> Clients => new() { ["A"] = G.AC, ["B"] = G.BC, ["C"] = CC };
        public Dictionary<string, Player> Players => new() { ["A"] = G.A, ["B"] = G.B, ["C"] = C };

        /// <summary>
        /// Joins the game lists as A, B and C each see them with whether A still holds a ticket.
        /// Two equal strings mean that no player's view has changed, so the text is only ever
        /// compared, not parsed.
        /// </summary>
        public async Task<string> SnapshotAsync()
        {
            var parts = new List<string>();
            foreach (var c in new[] { G.AC, G.BC, CC })
            {
                parts.Add((await c.GamesAsync()).ToJsonString());
            }

            parts.Add(H.Games.HasTicket(G.A.Id).ToString());
            return string.Join("\n", parts);
        }
    }

    /// <summary>Game G: A vs B, active, A to move (not started). Invitation I: from C to A. A waits for a match. TUT: A's tutorial.</summary>
    private static async Task<World> BuildAsync(ServerHarness h)
    {
        // Each command is followed by a wait for its answer. That supplies the id needed later and
        // makes sure the step has taken effect before the next one begins.
        var g = await Duel.ActiveAsync(h);
        var (c, cc) = await h.NewPlayerAsync();
        await cc.SendAsync("invite", ("opponent_id", g.A.Id.ToString()), ("is_invite", true));
        var invite = (string)(await cc.ExpectMessageAsync("invite_sent"))["game"]!["game_id"]!;
        await g.AC.ExpectMessageAsync("invite_sent");
        await g.AC.SendAsync("new_game");
        var ticket = (string)(await g.AC.ExpectMessageAsync("game_initiated"))["game_id"]!;
        await g.AC.SendAsync("tutorial");
        var tutorial = (string)(await g.AC.ExpectMessageAsync("tutorial_active"))["game"]!["game_id"]!;
        return new World(h, g, c, cc, invite, ticket, tutorial);
    }

    /// <summary>
    /// The columns are the player who sends, the action, the target and the expected reason.
    /// Targets are symbols that Id resolves at run time, because the real ids are not known when
    /// the attributes are written.
    /// </summary>
    [Theory]
    // Someone else's game.
    [InlineData("C", "move_start", "G", "not_your_game")]
    [InlineData("C", "step", "G", "not_your_game")]
    [InlineData("C", "resign", "G", "not_your_game")]
    [InlineData("C", "nudge", "G", "not_your_game")]
    [InlineData("C", "send_emoji", "G", "not_your_game")]
    [InlineData("C", "hide_game", "G", "not_your_game")]
    [InlineData("C", "rematch_accept", "G", "not_your_game")]
    [InlineData("C", "rematch_decline", "G", "not_your_game")]
    [InlineData("B", "rematch_accept", "I", "not_your_game")]
    [InlineData("B", "rematch_decline", "I", "not_your_game")]
    [InlineData("B", "bot_request", "T", "no_such_request")]
    [InlineData("B", "abort", "T", "no_such_request")]
    [InlineData("A", "move_start", "unknown", "unknown_game")]
    [InlineData("C", "move_start", "TUT", "not_your_game")]
    [InlineData("C", "step", "TUT", "not_your_game")]
    [InlineData("B", "remove_challenge", "1", "unknown_challenge")]
    // The wrong player.
    [InlineData("B", "move_start", "G", "not_your_turn")]
    [InlineData("B", "step", "G", "not_your_turn")]
    [InlineData("C", "rematch_accept", "I", "not_the_invitee")]
    [InlineData("A", "nudge", "G", "not_nudgeable")]
    [InlineData("A", "nudge", "I", "not_nudgeable")]
    // The wrong state.
    [InlineData("A", "step", "G", "turn_not_started")]
    [InlineData("A", "rematch_accept", "G", "not_an_invite")]
    [InlineData("A", "rematch_decline", "G", "not_an_invite")]
    [InlineData("A", "hide_game", "G", "not_finished")]
    [InlineData("A", "hide_game", "I", "not_finished")]
    [InlineData("A", "resign", "I", "not_active")]
    [InlineData("A", "move_start", "I", "not_active")]
    [InlineData("A", "step", "I", "not_active")]
    [InlineData("A", "send_emoji_unknown", "G", "unknown_emoji")]
    // Opponents that must exist and not be the caller; one open game per pair.
    [InlineData("A", "invite", "self", "cannot_invite_self")]
    [InlineData("A", "self_invite", "self", "cannot_invite_self")]
    [InlineData("A", "invite", "99999", "unknown_user")]
    [InlineData("A", "self_invite", "99999", "unknown_user")]
    [InlineData("A", "invite", "B", "already_playing")]
    [InlineData("B", "self_invite", "A", "already_playing")]
    [InlineData("A", "invite", "12x", "bad_opponent_id")]
    [InlineData("A", "invite", "-5", "bad_opponent_id")]
    [InlineData("A", "screenshot", "self", "unknown_user")]
    public async Task Refused_and_nothing_changes(string who, string action, string target, string reason)
    {
        await using var h = await ServerHarness.StartAsync();
        var w = await BuildAsync(h);
        var client = w.Clients[who];
        var before = await w.SnapshotAsync();
        // Kept besides the snapshot to catch a refused command that writes the game again without
        // changing what the players see.
        var stored = h.Games.Find(w.G.GameId)!.UpdatedAt;

        // Turns a target symbol into the real id. Anything else passes through unchanged, which is
        // how "99999", "12x" and "-5" reach the server as written; "self" is the id of whoever
        // sends the command.
        string Id(string t) => t switch
        {
            "G" => w.G.GameId,
            "I" => w.InviteId,
            "T" => w.Ticket,
            "TUT" => w.TutorialId,
            "self" => w.Players[who].Id.ToString(),
            "A" or "B" or "C" => w.Players[t].Id.ToString(),
            "unknown" => "gnosuchgameatall",
            _ => t,
        };
        // Builds the JSON that fits the action, since the commands name their target differently:
        // game_id, opponent_id or a numeric id. The send_emoji_unknown action exists only in this
        // test and sends a normal send_emoji with an emoji the server does not know. The empty
        // list in step is enough, because these refusals do not depend on the moves.
        var command = action switch
        {
            "step" => new JsonObject { ["action"] = "step", ["game_id"] = Id(target), ["actions"] = new JsonArray() },
            "send_emoji" => new JsonObject { ["action"] = "send_emoji", ["game_id"] = Id(target), ["emoji"] = "smile" },
            "send_emoji_unknown" => new JsonObject { ["action"] = "send_emoji", ["game_id"] = Id(target), ["emoji"] = "bomb" },
            "invite" => new JsonObject { ["action"] = "invite", ["opponent_id"] = Id(target), ["is_invite"] = true },
            "self_invite" or "screenshot" => new JsonObject { ["action"] = action, ["opponent_id"] = Id(target) },
            "remove_challenge" => new JsonObject { ["action"] = action, ["id"] = int.Parse(target, System.Globalization.CultureInfo.InvariantCulture) },
            _ => new JsonObject { ["action"] = action, ["game_id"] = Id(target) },
        };
        await client.SendAsync(command);

        // The refusal is looked up by the action actually sent, which for send_emoji_unknown
        // differs from the row's action.
        Assert.Equal(reason, await client.ExpectRefusalAsync(command["action"]!.GetValue<string>()));
        // A refused move_start or step is followed by a games list. The test requires it and takes
        // it off here, before the snapshot asks for lists of its own.
        if (action is "move_start" or "step")
        {
            await client.ExpectMessageAsync("games");
        }

        Assert.Equal(before, await w.SnapshotAsync());
        Assert.Equal(stored, h.Games.Find(w.G.GameId)!.UpdatedAt);
    }

    /// <summary>
    /// Every HTTP route with each kind of credential: a route that needs one answers 401 to anything but its own
    /// (a player's token never opens the operator's pages or another service's session); public routes need none.
    /// </summary>
    [Theory]
    [InlineData("GET", "/cable", "none", 401)]
    [InlineData("GET", "/cable", "garbage", 401)]
    [InlineData("GET", "/cable", "revoked", 401)]
    [InlineData("GET", "/cable", "replaced", 401)]
    [InlineData("GET", "/cable", "player", 101)]
    [InlineData("DELETE", "/api/v1/authentications/current", "none", 401)]
    [InlineData("DELETE", "/api/v1/authentications/current", "garbage", 401)]
    [InlineData("DELETE", "/api/v1/authentications/current", "revoked", 401)]
    [InlineData("DELETE", "/api/v1/authentications/current", "replaced", 401)]
    [InlineData("DELETE", "/api/v1/authentications/current", "player", 204)]
    [InlineData("POST", "/api/stats.json", "none", 401)]
    [InlineData("POST", "/api/stats.json", "player", 401)]
    [InlineData("GET", "/operator/stats.json", "none", 401)]
    [InlineData("GET", "/operator/stats.json", "player", 401)]
    [InlineData("GET", "/operator/stats.json", "operator", 200)]
    [InlineData("GET", "/operator/stats", "player", 401)]
    [InlineData("GET", "/api/v1/health", "none", 200)]
    [InlineData("GET", "/api/remote_config", "none", 200)]
    [InlineData("GET", "/social/test/accounts", "none", 200)]
    public async Task Every_route_answers_each_credential_as_it_should(string method, string path, string credential, int status)
    {
        const string operatorKey = "operator-key-for-the-route-matrix";
        var keyFile = Path.Combine(Path.GetTempPath(), "kolvane-tests", "operator-" + Guid.NewGuid().ToString("N") + ".key");
        // The folder may not exist yet on a new machine; creating one that is already there does
        // nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(keyFile)!);
        await File.WriteAllTextAsync(keyFile, operatorKey + "\n");
        try
        {
            await using var h = await ServerHarness.StartAsync(o => o with { OperatorKeyFile = keyFile });
            // Two separate sign-ins, so that the revoked case can sign one out while the other
            // stays as it was.
            var player = await h.SignInAsync();
            var old = await h.SignInAsync();
            // Picks the token before any sign-out or second sign-in below, so "revoked" and
            // "replaced" hold tokens that were valid when issued. For "garbage" only the first
            // character changes: "abc" becomes "xbc" and "xbc" becomes "ybc", so the length stays
            // right and the result always differs. An unknown name throws, so a typing error in a
            // row cannot pass unnoticed.
            string? token = credential switch
            {
                "none" => null,
                // A token one character off (never the real one: a token that starts with "x" gets a "y").
                "garbage" => (player.Token[0] == 'x' ? "y" : "x") + player.Token[1..],
                "revoked" => old.Token,
                "replaced" => player.Token,
                "player" => player.Token,
                "operator" => operatorKey,
                _ => throw new ArgumentException(credential),
            };
            if (credential == "revoked")
            {
                // The sign-out must itself succeed; otherwise the 401 expected afterwards would be
                // tested on a token that is still valid.
                Assert.Equal(HttpStatusCode.NoContent, await SignOutTests.SignOutAsync(h, old.Token));
            }

            if (credential == "replaced")
            {
                // Signing in again with the same device id makes the earlier token invalid. The
                // new token is ignored, because the row goes on to use the old one.
                await h.SignInAsync(player.DeviceId);
            }

            int got;
            // This route is tested by a WebSocket upgrade, where 101 means accepted, so it needs
            // its own helper. No token is passed as an empty string.
            if (path == "/cable")
            {
                got = (int)await SignOutTests.UpgradeStatusAsync(h, token ?? "");
            }
            else
            {
                using var request = new HttpRequestMessage(new HttpMethod(method), path);
                if (token is not null)
                {
                    // The same token goes into the bearer header and into three cookies at once. A
                    // player's token is thus offered wherever the operator or analytics routes
                    // might look, and must still be refused there.
                    request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                    request.Headers.Add("Cookie", "access_token=" + token + "; ost_session=" + token + "; kolvane_operator=" + token);
                }
                if (method == "POST")
                {
                    // The POST rows expect 401 although an array is also the wrong shape for a
                    // stats body, so the credential has to be judged before the content.
                    request.Content = new StringContent("[]", System.Text.Encoding.UTF8, "application/json");
                }

                using var response = await h.Http.SendAsync(request);
                got = (int)response.StatusCode;
            }
            Assert.Equal(status, got);
        }
        finally
        {
            // The harness is declared inside the try block, so it has already been disposed when
            // the key file is deleted, also when an assertion fails.
            File.Delete(keyFile);
        }
    }
}

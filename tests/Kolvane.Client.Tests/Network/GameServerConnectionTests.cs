/*
 * Runs the game socket client against an in-process LoopbackWebSocketServer and checks connecting,
 * subscribing, frame handling, queueing, the bot timer and reconnecting. ClientHarness ties client
 * and server together: Pump waits for a condition, while RunFor lets a given number of seconds
 * pass. Tests that send or read through server.Latest first wait for a connection, since there is
 * no accepted socket before that. Outcomes are read from the frames the server received, the
 * connection's own state and the recorded analytics events. IsPing and BuildSocketUri are checked
 * directly, without a server.
 */
using Kolvane.Client.Tests.Support;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;
using Ostrand.Network;

namespace Kolvane.Client.Tests.Network;

public class GameServerConnectionTests
{
    /// <summary>
    /// Built by the client's own frame builder, so the tests check where the frame stands in the
    /// sequence, not how it is spelled.
    /// </summary>
    private static string Subscribe => WebSocketCommand.SubscribeFrame();

    /// <summary>
    /// Its game_id has to match the id sent in game_initiated by the early-answer test, which
    /// expects this payload to clear that pending request.
    /// </summary>
    private const string GamePayload =
        "{\"game\":{\"game_id\":\"g-1\",\"grid\":[],\"player_id\":42,\"opponent_id\":7,\"turn\":true,\"status\":\"active\",\"opponent\":{\"id\":7,\"username\":\"Bot\",\"bot\":true}}}";

    [Fact]
    public void Every_connect_subscribes_first_with_the_token_cookie_and_then_asks_for_profile_and_games()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server);

        // Waits for three frames because Received[0] to Received[2] are read below; IsConnected
        // alone could be true before the server has them.
        Assert.True(h.Pump(() => h.Connection.IsConnected && server.ConnectionCount == 1 && server.Latest.Received.Count >= 3));
        var first = server.Latest;
        Assert.Equal("/cable", first.Path);
        Assert.Equal("access_token=" + ClientHarness.Token, first.Headers["Cookie"]);
        Assert.Equal(Subscribe, first.Received[0]);
        Assert.Equal(WebSocketCommand.MessageFrame(new UserProfileMessage()), first.Received[1]);
        Assert.Equal(WebSocketCommand.MessageFrame(new GamesMessage()), first.Received[2]);

        // A dropped connection is reopened by the client and subscribed again.
        first.Abort();
        Assert.True(h.Pump(() => server.ConnectionCount == 2 && server.Latest.Received.Count >= 3));
        Assert.Equal(Subscribe, server.Latest.Received[0]);
        Assert.Equal(WebSocketCommand.MessageFrame(new GamesMessage()), server.Latest.Received[2]);
        // Still one sign-in after two connections: a dropped socket is reopened without
        // authenticating again.
        Assert.Equal(1, h.Auth.Calls);
        Assert.Contains(AnalyticsEventKeys.ConnectionEstablished, h.EventNames);
    }

    [Fact]
    public void Ping_frames_are_dropped_before_parsing_and_bad_frames_are_reported()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server);
        var responses = new List<string?>();
        h.Connection.OnServerResponse += m => responses.Add(m.Message);
        Assert.True(h.Pump(() => h.Connection.IsConnected && server.ConnectionCount == 1));

        // The valid frame goes last. Frames arrive in order, so once its response is seen the ping
        // and the cut-off frame have been dealt with and the counts below are final.
        server.Latest.Send("{\"type\":\"ping\",\"message\":1717000000}");
        server.Latest.Send("{\"identifier\":\"x\",\"message\":");
        server.Latest.SendMessage("game_hid", "{\"game_id\":\"zz\"}");
        Assert.True(h.Pump(() => responses.Count == 1));

        Assert.Equal(["game_hid"], responses);
        // A single report means the ping caused none. The raw text of the broken frame travels
        // with it, beside the exception.
        var bad = Assert.Single(h.Analytics.Named(AnalyticsEventKeys.WebSockerDeserializationError));
        Assert.Equal("{\"identifier\":\"x\",\"message\":", bad.Parameters!["message"]);
        Assert.StartsWith("System.Text.Json", bad.Parameters["exception"]);
    }

    /// <summary>
    /// Only a top-level "type" of "ping" counts, wherever it stands in the object. The same words
    /// inside the escaped identifier string or a nested message do not, and an array or text that
    /// is not JSON gives false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"ping\",\"message\":1}", true)]
    [InlineData("{\"message\":1,\"type\":\"ping\"}", true)]
    [InlineData("{\"type\":\"welcome\"}", false)]
    [InlineData("{\"identifier\":\"{\\\"type\\\":\\\"ping\\\"}\",\"message\":{\"message\":\"games\"}}", false)]
    [InlineData("{\"message\":{\"type\":\"ping\"}}", false)]
    [InlineData("[\"ping\"]", false)]
    [InlineData("not json", false)]
    public void Keep_alive_recognition(string frame, bool isPing) => Assert.Equal(isPing, GameServerConnection.IsPing(frame));

    [Fact]
    public void Messages_that_arrive_while_an_interstitial_shows_are_processed_in_order_afterwards()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server);
        var seen = new List<string>();
        h.Connection.OnServerResponse += m => seen.Add(m.GameHidden?.GameId ?? "?");
        Assert.True(h.Pump(() => h.Connection.IsConnected && server.ConnectionCount == 1));
        h.RunFor(0.2);

        h.Connection.IsInterstitialShowed = true;
        foreach (var id in new[] { "a", "b", "c" })
        {
            server.Latest.SendMessage("game_hid", "{\"game_id\":\"" + id + "\"}");
        }

        // Waiting for three queued actions proves that the messages have arrived, so the empty
        // list below means they were held back, not that they were late.
        Assert.True(h.Pump(() => h.Connection.QueuedActionCount == 3));
        h.RunFor(0.1);
        Assert.Empty(seen);

        h.Connection.IsInterstitialShowed = false;
        // One frame must drain the whole queue, in order of arrival.
        h.Host.Step();
        Assert.Equal(["a", "b", "c"], seen);
    }

    [Fact]
    public void A_second_disconnect_reports_the_loss_again_but_retires_nothing()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server);
        Assert.True(h.Pump(() => h.Connection.IsConnected));
        var reports = new List<(bool, bool)>();
        h.Connection.OnConnectionEstablished += (c, s) => reports.Add((c, s));

        // The first call retires the socket: one disposal and one ConnectionLost event. The second
        // finds none left and only raises OnConnectionEstablished again. The argument comes
        // through as the second value, giving (false, true) and then (false, false).
        h.Host.Run(() => h.Connection.Disconnect(true));
        h.Host.Run(() => h.Connection.Disconnect(false));

        Assert.Equal([(false, true), (false, false)], reports);
        Assert.Single(h.Analytics.Named(AnalyticsEventKeys.ConnectionLost));
        Assert.Equal(1, h.Connection.DisposedSocketCount);
        Assert.Null(h.Connection.ws);
        Assert.False(h.Connection.IsConnected);
    }

    [Fact]
    public void A_version_conflict_leaves_no_socket_and_shows_the_update_screen()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server);
        // A sign-in that completes with false, rather than throwing, is the version conflict. The
        // sign-in itself did finish, so AuthenticationSuccess is still reported although no socket
        // is opened.
        h.Auth.Behaviour = () => Task.FromResult(false);
        var conflicts = 0;
        h.Connection.OnAppVersionConflict += () => conflicts++;

        // Runs a fixed time instead of pumping for the conflict, so that a repeated conflict or a
        // late connection would also show up in the counts.
        h.RunFor(1.5);

        Assert.Equal(1, conflicts);
        Assert.Null(h.Connection.ws);
        Assert.False(h.Connection.IsConnected);
        Assert.Equal(0, server.ConnectionCount);
        Assert.IsType<UpdateScreen>(h.Client.Navigation.TopScreen);
        Assert.Contains(AnalyticsEventKeys.AuthenticationSuccess, h.EventNames);
    }

    [Fact]
    public void An_early_game_active_cancels_the_bot_request()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server);
        Assert.True(h.Pump(() => h.Connection.IsConnected && server.ConnectionCount == 1));
        server.Latest.SendMessage("game_initiated", "{\"game_id\":\"g-1\"}");
        // gameInitId holds the game still waiting for an opponent; the bot timer runs alongside
        // it, and both must be cleared when the game becomes active.
        Assert.True(h.Pump(() => h.Connection.gameInitId == "g-1"));
        Assert.True(h.Connection.IsBotTimerRunning);

        h.RunFor(2);
        server.Latest.SendMessage("game_active", GamePayload);
        Assert.True(h.Pump(() => h.Client.Games.Games.ContainsKey("g-1")));
        Assert.Null(h.Connection.gameInitId);
        Assert.False(h.Connection.IsBotTimerRunning);

        // With the 2 seconds above this makes about 6 seconds since game_initiated, longer than
        // the 4.8 seconds for which the next test expects no request, so a timer that was not
        // cancelled has time to show itself.
        h.RunFor(4);
        Assert.DoesNotContain(server.Latest.Received, f => f.Contains("bot_request", StringComparison.Ordinal));
        Assert.Contains(AnalyticsEventKeys.RandomGameStarted, h.EventNames);
        Assert.Contains(AnalyticEvents.GeneralAppEvents.NewGameStartAll, h.EventNames);
        Assert.Equal("1", Assert.Single(h.Analytics.Named(AnalyticsEventKeys.ActiveBoardsCount)).Parameters!["Boards"]);
    }

    [Fact]
    public void Without_an_answer_the_bot_is_asked_for_after_the_bot_timeout()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server);
        Assert.True(h.Pump(() => h.Connection.IsConnected && server.ConnectionCount == 1));
        server.Latest.SendMessage("game_initiated", "{\"game_id\":\"g-9\"}");
        Assert.True(h.Pump(() => h.Connection.gameInitId == "g-9"));

        // Checks the time just before the timeout, then waits for the exact frame that names g-9.
        // The pending id must be cleared afterwards too, or the game would still count as waiting.
        h.RunFor(4.8);
        Assert.DoesNotContain(server.Latest.Received, f => f.Contains("bot_request", StringComparison.Ordinal));
        Assert.True(h.Pump(() => server.Latest.Received.Contains(WebSocketCommand.MessageFrame(new BotRequestMessage { GameId = "g-9" }))));
        Assert.True(h.Pump(() => h.Connection.gameInitId is null));
    }

    [Fact]
    public void An_empty_turn_sends_an_empty_action_list_and_reports_it()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server);
        Assert.True(h.Pump(() => h.Connection.IsConnected && server.ConnectionCount == 1));

        h.Host.Run(() => h.Client.Games.PlayerMoved("g-5", []));

        // The command is JSON carried as a string inside the frame, so its quotes arrive escaped
        // and the search text needs the backslashes.
        Assert.True(h.Pump(() => server.Latest.Received.Any(f => f.Contains("\\\"step\\\"", StringComparison.Ordinal))));
        Assert.Contains(server.Latest.Received, f => f == WebSocketCommand.MessageFrame(new StepMessage { GameId = "g-5", Actions = [] }));
        // An empty turn must still carry the list as [], not leave the property out.
        Assert.Contains("\\\"actions\\\":[]", server.Latest.Received.Single(f => f.Contains("\\\"step\\\"", StringComparison.Ordinal)));
        Assert.True(h.Pump(() => h.EventNames.Contains(AnalyticsEventKeys.EmptyTurn)));
    }

    [Fact]
    public void Aborting_without_a_pending_request_sends_nothing()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server);
        // All three start-up frames must be in before the count is taken; a late one would
        // otherwise look like a message sent by the abort.
        Assert.True(h.Pump(() => h.Connection.IsConnected && server.ConnectionCount == 1 && server.Latest.Received.Count >= 3));
        var before = server.Latest.Received.Count;

        h.Host.Run(() => h.Connection.AbortGameSearching());
        h.RunFor(0.3);

        Assert.Equal(before, server.Latest.Received.Count);
    }

    /// <summary>
    /// Only the value 1 selects staging. A missing preference, 0 and the unlisted value 2 all lead
    /// to production.
    /// </summary>
    [Theory]
    [InlineData(null, "wss://kolvane.example.com:8080/cable")]
    [InlineData(0, "wss://kolvane.example.com:8080/cable")]
    [InlineData(2, "wss://kolvane.example.com:8080/cable")]
    [InlineData(1, "wss://staging.kolvane.example.com:8080/cable")]
    public void The_socket_address_follows_the_environment_preference(int? overrideValue, string expected)
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server, b =>
        {
            b.ProductionUrl = "https://kolvane.example.com";
            b.StagingUrl = "https://staging.kolvane.example.com";
            b.SocketPort = 8080;
            // Null leaves the key out of the preferences altogether, which is a different case
            // from a stored 0.
            if (overrideValue is { } v)
            {
                b.Preferences[ServiceClientHost.ServerEnvironmentOverrideKey] = v;
            }
        });

        Assert.Equal(expected, h.Connection.ServerUri.AbsoluteUri);
    }

    [Theory]
    [InlineData("https://kolvane.example.com", 8080, "wss://kolvane.example.com:8080/cable")]
    [InlineData("https://kolvane.example.com/", 8080, "wss://kolvane.example.com:8080/cable")]
    [InlineData("https://kolvane.example.com:8443/api/", 8080, "wss://kolvane.example.com:8080/cable")]
    [InlineData("http://127.0.0.1:41234/", 41234, "ws://127.0.0.1:41234/cable")]
    public void Socket_addresses_keep_only_the_host(string baseAddress, int port, string expected) =>
        Assert.Equal(expected, GameServerConnection.BuildSocketUri(baseAddress, port).AbsoluteUri);

    /// <summary>
    /// The social login reports its state after start-up and after every log-in or log-out, also a cancelled one.
    /// The connection signs in again only when the state changed since it connected: a report of the same state
    /// would drop a working connection, show the no-connection banner and sign in the same way again.
    /// </summary>
    [Fact]
    public void Only_a_social_login_report_that_changes_the_state_reconnects()
    {
        using var server = new LoopbackWebSocketServer();
        var social = new Kolvane.Client.Tests.Lobby.SwitchableSocialLogin();
        using var h = new ClientHarness(server, b => b.MinTitleScreenTime = 0.2f, social: social);
        var facebook = Kolvane.Social.FacebookConnection.Require(h.Scene);
        var reports = new List<(bool, bool)>();
        h.Connection.OnConnectionEstablished += (c, s) => reports.Add((c, s));
        Assert.True(h.Pump(() => h.Connection.IsConnected && h.Client.Navigation.TopScreen is MainMenuScreen));
        // The socket object identifies the connection: the same reference later means it was left
        // alone, a different one means it was replaced.
        var first = h.Connection.ws;
        // Drops the reports from connecting at start-up, so that the Assert.Empty below covers
        // only the cancelled log-in.
        reports.Clear();

        // Filters by reason, so a reconnect with another cause does not change the count.
        int Reconnects() => h.Analytics.Named(AnalyticsEventKeys.Reconnect).Count(e => e.Parameters?["reason"] == "FacebookLogin");

        // A cancelled log-in reports "still logged out": nothing happens to the connection.
        social.NextLogInSucceeds = false;
        h.Host.Run(facebook.LogIn);
        h.RunFor(0.2);
        Assert.Equal(0, Reconnects());
        Assert.Same(first, h.Connection.ws);
        Assert.Empty(reports);

        // A log-in that succeeds changes the state: the connection signs in again.
        social.NextLogInSucceeds = true;
        h.Host.Run(facebook.LogIn);
        // IsConnected may still be true for the old socket, so the wait also requires a different
        // ws.
        Assert.True(h.Pump(() => h.Connection.IsConnected && !ReferenceEquals(first, h.Connection.ws)));
        Assert.Equal(1, Reconnects());

        // Logged in already: another report of the same state leaves the new connection alone; a log-out does not.
        var second = h.Connection.ws;
        h.Host.Run(facebook.LogIn);
        h.RunFor(0.2);
        Assert.Equal(1, Reconnects());
        Assert.Same(second, h.Connection.ws);
        h.Host.Run(facebook.LogOut);
        Assert.True(h.Pump(() => h.Connection.IsConnected && !ReferenceEquals(second, h.Connection.ws)));
        Assert.Equal(2, Reconnects());
    }
}

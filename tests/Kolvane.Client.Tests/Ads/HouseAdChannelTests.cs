/*
 * Runs the client against a local socket server and checks how house ad requests, their answers
 * and the message queue behave together. Each test starts a server and a harness, pumps until the
 * expected ad_request frames have arrived, and answers by hand with a fill that repeats the
 * request's id. The later tests show the loaded interstitial from a board object and check that
 * game messages are held while it is up and released when it closes or the board is destroyed.
 * Frames cross a real socket, so a test has to pump for a condition before it asserts on anything
 * the other side sent.
 */
using System.Text.Json;
using Kolvane.Ads;
using Kolvane.Board;
using Kolvane.Client.Tests.Support;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Ostrand;
using Ostrand.Ads;

namespace Kolvane.Client.Tests.Ads;

/// <summary>House ads over the real game connection, against a loopback socket server that plays the game server.</summary>
public sealed class HouseAdChannelTests
{
    /// <summary>
    /// The default rewarded delay of 1000 is far longer than the time these tests advance, so no
    /// rewarded request is sent and a count of one ad_request means the interstitial's. A null
    /// consent leaves the preference key unset, which differs from storing 0, an answer that still
    /// allows requests but without an advertising id.
    /// </summary>
    private static ClientHarness Harness(LoopbackWebSocketServer server, int? consent, float rewardedPrefetch = 1000) =>
        new(server, b =>
        {
            b.Ads = new AdsSetup { RewardedPrefetchDelay = rewardedPrefetch };
            if (consent is { } answer)
            {
                b.Preferences[AdManager.GDPRConsentStatusKey] = answer;
            }
        });

    /// <summary>
    /// The commands of the "ad_request" frames the server has received on its latest connection, in order (none
    /// before the first connection is accepted).
    /// </summary>
    private static List<JsonElement> AdRequests(LoopbackWebSocketServer server) => server.ConnectionCount == 0 ? [] :
        server.Latest.Received
            .Select(f => JsonDocument.Parse(f).RootElement)
            .Where(f => f.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.String)
            .Select(f => JsonDocument.Parse(f.GetProperty("data").GetString()!).RootElement)
            .Where(d => d.GetProperty("action").GetString() == AdRequestMessage.ActionName)
            .ToList();

    /// <summary>
    /// Builds the ad_fill payload by hand. The request id must repeat the one in the request, or
    /// the client ignores the answer. The duration is written with the invariant culture because a
    /// decimal comma, as in 4,5, would break the JSON.
    /// </summary>
    private static string Fill(string requestId, string format, double duration = 5) =>
        "{\"request_id\":\"" + requestId + "\",\"status\":\"filled\",\"error_code\":0,\"impression_id\":\"imp_1\",\"personalised\":false,"
        + "\"creative\":{\"ad_id\":\"house_daily_1\",\"format\":\"" + format + "\",\"feature\":\"daily_challenge\",\"headline\":\"A new puzzle every day\","
        + "\"body\":\"Solve it.\",\"call_to_action\":\"Play\",\"accent\":\"#F2AE2E\",\"duration_seconds\":" + duration.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}}";

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_request_frame_carries_an_advertising_id_only_with_consent(int consent, bool withId)
    {
        using var server = new LoopbackWebSocketServer();
        using var h = Harness(server, consent);
        Assert.True(h.Pump(() => h.Connection.IsConnected && AdRequests(server).Count == 1));

        var request = AdRequests(server)[0];
        Assert.Equal("interstitial", request.GetProperty("format").GetString());
        Assert.Equal(withId, request.GetProperty("personalised").GetBoolean());
        // The field must be missing altogether without consent; a null or blank ad_id would still
        // fail here.
        Assert.Equal(withId, request.TryGetProperty("ad_id", out var id));
        if (withId)
        {
            Assert.Equal(h.Client.Ads!.AdvertisingId.Current, id.GetString());
        }

        // Searches the raw text as well, so the id's field name may not turn up in the outer
        // envelope either. Single also fails if a second ad_request frame was sent.
        var frame = server.Latest.Received.Single(f => f.Contains("ad_request", StringComparison.Ordinal));
        Assert.Equal(withId, frame.Contains("ad_id", StringComparison.Ordinal));
        // The prefetch starts before the socket is up; its request waits for the connection instead of failing.
        Assert.Equal(1, h.Client.Ads!.Manager.InterstitialRequestCount);
        Assert.Empty(h.Analytics.Named("Ad_Request_FailedToLoad_Interstitial"));
    }

    [Fact]
    public void Without_a_consent_answer_nothing_is_requested_even_when_connected()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = Harness(server, consent: null, rewardedPrefetch: 0);
        // Waiting for three received frames proves that the connection carries traffic, so the
        // empty list below is down to the missing consent and not to a silent socket. The rewarded
        // delay is 0 in this test, so neither kind of ad has a long delay to hide behind.
        Assert.True(h.Pump(() => h.Connection.IsConnected && server.Latest.Received.Count >= 3));
        h.RunFor(3);
        Assert.Empty(AdRequests(server));
    }

    [Fact]
    public void An_unanswered_request_fails_after_its_timeout_and_is_asked_for_again()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = Harness(server, consent: 0);
        Assert.True(h.Pump(() => h.Connection.IsConnected && AdRequests(server).Count == 1));
        // Half a second past the timeout, with no answer from the server, the request must have
        // failed exactly once and been logged with the timeout code.
        h.Host.Advance(HouseAdChannel.TimeoutSeconds + 0.5);
        var failed = Assert.Single(h.Analytics.Named("Ad_Request_FailedToLoad_Interstitial"));
        Assert.Equal("code: " + HouseAdChannel.TimeoutCode, failed.Parameters!["error"]);
        // This covers the wait before the retry. The second frame still has to cross the socket,
        // hence the pump that follows.
        h.Host.Advance(20.5);
        Assert.True(h.Pump(() => AdRequests(server).Count == 2));
        // A late answer to the first request is ignored; the answer to the second loads the ad.
        server.Latest.SendMessage("ad_fill", Fill(AdRequests(server)[0].GetProperty("request_id").GetString()!, "interstitial"));
        h.RunFor(0.3);
        Assert.False(h.Client.Ads!.Manager.HasCachedInterstitial);
        // Uses the id of the second request, the one still outstanding, so this fill is accepted
        // where the previous one was dropped.
        server.Latest.SendMessage("ad_fill", Fill(AdRequests(server)[1].GetProperty("request_id").GetString()!, "interstitial"));
        Assert.True(h.Pump(() => h.Client.Ads!.Manager.HasCachedInterstitial));
    }

    [Fact]
    public void Messages_that_arrive_during_an_interstitial_wait_and_then_come_in_order()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = Harness(server, consent: 0);
        // The interstitial switch on the users object must be on before the ad is shown; with it
        // off, ShowInterstitial neither shows an ad nor holds the queue, as the test below checks.
        Assert.True(h.Pump(() => h.Connection.IsConnected && AdRequests(server).Count == 1 && h.Client.Users.IsInterstitialsEnabled));
        server.Latest.SendMessage("ad_fill", Fill(AdRequests(server)[0].GetProperty("request_id").GetString()!, "interstitial"));
        Assert.True(h.Pump(() => h.Client.Ads!.Manager.HasCachedInterstitial));

        InGameAdsController ads;
        using (h.Scene.Enter())
        {
            ads = h.Scene.CreateObject("Board").AddComponent<InGameAdsController>();
        }

        var seen = new List<string?>();
        // Any other message is recorded as null, so a stray one delivered during or after the ad
        // would break the exact comparison at the end.
        h.Connection.OnServerResponse += m => seen.Add(m.Message == "game_hid" ? m.GameHidden?.GameId : null);

        ads.ShowInterstitial(InGameAdsController.PlacementInGame);
        Assert.True(h.Connection.IsInterstitialShowed);
        Assert.True(h.Client.Ads!.Presenter.IsShowing);
        foreach (var id in new[] { "a", "b", "c" })
        {
            server.Latest.SendMessage("game_hid", "{\"game_id\":\"" + id + "\"}");
        }

        // A queue of three shows that the messages have reached the client. Only then does an
        // empty list prove that they are being held and not merely late.
        Assert.True(h.Pump(() => h.Connection.QueuedActionCount == 3));
        h.RunFor(1);
        Assert.Empty(seen);

        // The 1 second run above plus 4.5 makes 5.5, past the 5-second duration that Fill gives
        // the creative, so the ad can be closed.
        h.Host.Advance(4.5);
        h.Host.Click(h.Client.Ads.Presenter.closeButton!.Button.SceneObject);
        Assert.False(h.Connection.IsInterstitialShowed);
        // The click drops the hold at once; the queued messages are checked after one more step of
        // the host, in the order they were sent.
        h.Host.Step();
        Assert.Equal(["a", "b", "c"], seen);
        Assert.Equal(0, h.Connection.QueuedActionCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_queue_is_never_left_held(bool interstitialsEnabled)
    {
        using var server = new LoopbackWebSocketServer();
        using var h = Harness(server, consent: 0);
        Assert.True(h.Pump(() => h.Connection.IsConnected && AdRequests(server).Count == 1));
        server.Latest.SendMessage("ad_fill", Fill(AdRequests(server)[0].GetProperty("request_id").GetString()!, "interstitial"));
        Assert.True(h.Pump(() => h.Client.Ads!.Manager.HasCachedInterstitial));
        // Set only after the ad is cached, so both cases have an ad ready and differ in nothing
        // but this switch.
        h.Client.Users.IsInterstitialsEnabled = interstitialsEnabled;
        SceneObject board;
        InGameAdsController ads;
        using (h.Scene.Enter())
        {
            board = h.Scene.CreateObject("Board");
            ads = board.AddComponent<InGameAdsController>();
        }

        ads.ShowInterstitial(InGameAdsController.PlacementInGame);
        // The hold and the overlay must agree: a hold without a visible ad would have no close
        // button to end it.
        Assert.Equal(interstitialsEnabled, h.Connection.IsInterstitialShowed);
        Assert.Equal(interstitialsEnabled, h.Client.Ads!.Presenter.IsShowing);

        // The board goes away while the ad is still up: its hold ends with it.
        using (h.Scene.Enter())
        {
            EngineObject.DestroyImmediate(board);
        }

        Assert.False(h.Connection.IsInterstitialShowed);
        server.Latest.SendMessage("game_hid", "{\"game_id\":\"z\"}");
        Assert.True(h.Pump(() => h.Connection.QueuedActionCount == 0 && !h.Client.Games.Games.ContainsKey("z")));
    }
}

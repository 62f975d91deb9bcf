/*
 * Plays faults from a loopback WebSocket server against a running client and checks two outcomes:
 * unreadable messages cost nothing but themselves, while a lost connection raises the banner and
 * ends in a new, subscribed connection. Both tests pump frames until the client is connected and
 * shows the main menu, and only then take server.Latest, the connection the faults are played on.
 * In the second test, Refuse is set before the fault and cleared only once the lost state has been
 * checked, so no reconnect can succeed too early.
 */
using System.Net.WebSockets;
using System.Text;
using Kolvane.Client.Tests.Support;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;

namespace Kolvane.Client.Tests.Network;

/// <summary>
/// A game server that sends garbage, drops the connection in the middle of a frame, goes silent or floods one huge
/// message: the window keeps running its frames, the no-connection banner shows while the connection is down, and
/// the client is back (subscribed, banner gone) as soon as the server behaves again.
/// </summary>
public sealed class MisbehavingServerTests
{
    private static void Sends(LoopbackWebSocketServer.Connection c, params string[] frames)
    {
        foreach (var f in frames)
        {
            c.Send(f);
        }
    }

    [Fact]
    public void Garbage_frames_are_dropped_and_the_connection_and_the_next_message_are_kept()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server, b => b.MinTitleScreenTime = 0.2f);
        var banner = h.Scene.FindComponent<NoConnectionBanner>()!;
        var responses = new List<string?>();
        h.Connection.OnServerResponse += m => responses.Add(m.Message);
        Assert.True(h.Pump(() => h.Connection.IsConnected && h.Client.Navigation.TopScreen is MainMenuScreen));
        var c = server.Latest;

        // The texts break at different depths: no JSON at all, JSON that is cut off, a lone
        // surrogate escape, a games message whose grid is a plain string, an unknown kind, an
        // array at the top level, 5000 opening braces and an empty message.
        Sends(c,
            "not json at all",
            "{\"identifier\":",
            "{\"type\":\"\\ud800\"}",
            "{\"identifier\":\"x\",\"message\":{\"message\":\"games\",\"games\":{\"games\":[{\"game_id\":5,\"grid\":\"oops\"}]}}}",
            "{\"identifier\":\"x\",\"message\":{\"message\":\"no_such_kind\"}}",
            "[1,2,3]",
            new string('{', 5000),
            "");
        // A complete binary message that is not valid UTF-8 either: 0xFF cannot occur in it, and
        // 0xC3 lacks its second byte.
        c.SendFrame([0xFF, 0x00, 0xC3], WebSocketMessageType.Binary, true);
        // Goes last on the same connection, so its arrival shows that the client has read past
        // everything before it.
        c.SendMessage("game_hid", "{\"game_id\":\"zz\"}");

        Assert.True(h.Pump(() => responses.Contains("game_hid")));
        // Half a second more gives a delayed disconnect time to show up; a count still at 1 then
        // means that no reconnect took place.
        h.RunFor(0.5);
        Assert.Equal(1, server.ConnectionCount);
        Assert.True(c.IsOpen);
        Assert.False(banner.IsShown);
        Assert.IsType<MainMenuScreen>(h.Client.Navigation.TopScreen);
    }

    [Theory]
    [InlineData("closed_mid_frame")]
    [InlineData("silent")]
    [InlineData("huge_message")]
    [InlineData("aborted")]
    public async Task A_lost_connection_shows_the_banner_and_the_client_recovers_when_the_server_is_back(string fault)
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server, b => b.MinTitleScreenTime = 0.2f, o =>
        {
            // Only the silent case watches for silence, so in the others the loss comes from the
            // fault itself.
            o.SilenceTimeout = fault == "silent" ? TimeSpan.FromSeconds(0.5) : TimeSpan.Zero;
            o.MaxMessageBytes = 64 * 1024;
            // Short intervals and a high limit keep the client retrying while it is refused, so it
            // has not given up when the server returns.
            o.ReconnectInterval = TimeSpan.FromMilliseconds(100);
            o.MaxReconnectInterval = TimeSpan.FromMilliseconds(200);
            o.MaxReconnectAttempts = 1000;
        });
        var banner = h.Scene.FindComponent<NoConnectionBanner>()!;
        Assert.True(h.Pump(() => h.Connection.IsConnected && h.Client.Navigation.TopScreen is MainMenuScreen));
        Assert.False(banner.IsShown);
        var first = server.Latest;

        server.Refuse = true;
        switch (fault)
        {
            case "closed_mid_frame":
                // The text stops inside a JSON string and the last argument leaves the message
                // open, so the abort hits a half-received message.
                first.SendFrame(Encoding.UTF8.GetBytes("{\"identifier\":\"{\\\"chan"), WebSocketMessageType.Text, false);
                first.Abort();
                break;
            case "silent":
                // Nothing is sent: no pings, no answers, the connection stays open on the server's side.
                break;
            case "huge_message":
                var chunk = Encoding.ASCII.GetBytes(new string('x', 16 * 1024));
                // Four chunks of 16 KiB make exactly the 64 KiB limit and the fifth passes it; the
                // message is never ended, so the client must act on the size alone.
                for (var i = 0; i < 6 && first.IsOpen; i++)
                {
                    try
                    {
                        // The client may close while chunks are still being written, so a failed
                        // send is expected here and IsOpen ends the loop.
                        first.SendFrame(chunk, WebSocketMessageType.Text, false);
                    }
                    catch (WebSocketException)
                    {
                    }
                }
                break;
            case "aborted":
                first.Abort();
                break;
        }

        // The window keeps stepping while the connection is down, with the banner over it.
        Assert.True(h.Pump(() => banner.IsShown));
        var frames = h.Scene.Time.FrameCount;
        h.RunFor(0.5);
        Assert.True(h.Scene.Time.FrameCount > frames);
        Assert.True(banner.IsShown);
        Assert.IsType<MainMenuScreen>(h.Client.Navigation.TopScreen);

        // The server is back (and pings, so a silent watch has something to see).
        server.Refuse = false;
        using var pinging = new CancellationTokenSource();
        var pinger = Task.Run(async () =>
        {
            while (!pinging.IsCancellationRequested)
            {
                // A count above 1 keeps pings off the first connection, which in the silent case
                // may still look open to the server.
                if (server.ConnectionCount > 1 && server.Latest.IsOpen)
                {
                    try
                    {
                        // The connection can go away between the IsOpen check and this send, so
                        // both resulting exceptions are swallowed and the loop tries again.
                        await server.Latest.SendAsync("{\"type\":\"ping\",\"message\":1}");
                    }
                    catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
                    {
                    }
                }
                await Task.Delay(100);
            }
        });
        // Received.Count is part of the condition because the next line reads index 0.
        Assert.True(h.Pump(() => server.ConnectionCount >= 2 && server.Latest.IsOpen && server.Latest.Received.Count >= 1 && !banner.IsShown));
        Assert.Equal(Kolvane.Network.WebSocketCommand.SubscribeFrame(), server.Latest.Received[0]);
        // The pinger uses the server, so it is stopped and awaited before the server is disposed
        // at the end of the method.
        await pinging.CancelAsync();
        await pinger.WaitAsync(TimeSpan.FromSeconds(5));
    }
}

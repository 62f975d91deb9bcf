/*
 * Holds the sign-in open to check when the title screen's hint about a silent server appears and
 * when it goes, and checks the hint's wording for several socket addresses.
 */
using Kolvane.Client.Tests.Support;
using Kolvane.UI;

namespace Kolvane.Client.Tests.AppShell;

/// <summary>A server that does not answer is named on the title screen after a while, instead of "Connecting" forever.</summary>
public class NoAnswerHintTests
{
    [Fact]
    public void The_title_names_the_address_once_the_wait_is_long_and_drops_it_when_the_connection_comes()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server);
        // Sign-in waits on this task, so the client stays unconnected until the test completes it.
        var release = new TaskCompletionSource<bool>();
        h.Auth.Behaviour = () => release.Task;
        // Stops one second short of the limit; the 1.5 seconds run later cross it by about half a
        // second.
        h.RunFor(KolvaneApplication.NoAnswerHintSeconds - 1);
        var title = h.Client.Application.titleScreen!;
        Assert.Equal("", title.ConnectionHint);
        h.RunFor(1.5);
        Assert.Equal($"No answer from 127.0.0.1:{server.Port}. Is the game server running there?", title.ConnectionHint);

        release.SetResult(true);
        Assert.True(h.Pump(() => h.Client.Application.isConnectionEstablished));
        h.RunFor(0.1);
        Assert.Equal("", title.ConnectionHint);
    }

    /// <summary>
    /// A port is named when the address gives one, as with 9999; without one the host stands alone,
    /// and a null address yields the general text.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:9999/cable", "No answer from 127.0.0.1:9999. Is the game server running there?")]
    [InlineData("wss://kolvane.example/cable", "No answer from kolvane.example. Is the game server running there?")]
    [InlineData(null, "The game server does not answer. Is it running?")]
    public void The_hint_says_where_the_client_knocks(string? socket, string hint) =>
        Assert.Equal(hint, KolvaneApplication.NoAnswerHint(socket is null ? null : new Uri(socket)));
}

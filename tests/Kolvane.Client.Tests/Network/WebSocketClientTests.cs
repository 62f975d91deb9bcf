/*
 * Checks how WebSocketClient retries, times out and paces its sends, against closed ports, a mute
 * TCP listener and a loopback server. Where a ManualClock is passed in, the client's own waits end
 * only when a test advances it, while sockets and the WaitAsync limits run in real time. A test
 * can therefore prove that something happened without a wait by never touching the clock. Client
 * events may arrive on other threads, which is why the handlers count with Interlocked and fill
 * their lists under a lock.
 */
using System.Net;
using System.Net.Sockets;
using Kolvane.Client.Tests.Support;
using Ostrand.Network;

namespace Kolvane.Client.Tests.Network;

public class WebSocketClientTests
{
    /// <summary>
    /// Sets nothing but the clock, so the limits asserted in the tests are the client's defaults
    /// unless a test changes an option.
    /// </summary>
    private static WebSocketClientOptions Options(ManualClock clock) => new() { Clock = clock };

    [Fact]
    public async Task Errors_wait_2s_then_4s_and_give_up_after_20()
    {
        var clock = new ManualClock();
        // Nothing listens on this port, so a try fails with an error instead of running into the
        // timeout.
        var closedPort = LoopbackPort.Free();
        using var client = new WebSocketClient(new Uri("ws://127.0.0.1:" + closedPort + "/cable"), Options(clock));
        var waits = new List<TimeSpan>();
        var errors = 0;
        client.Error += _ => Interlocked.Increment(ref errors);
        client.RetryWaitStarted += d =>
        {
            lock (waits)
            {
                waits.Add(d);
            }

            // Moving the clock by exactly the announced wait ends that wait at once, so the whole
            // series takes no real waiting time.
            clock.Advance(d);
        };

        // The task completes only when the client has opened or given up; the 60 real seconds turn
        // a hang into a failure.
        var opened = await client.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.False(opened);
        Assert.True(client.GaveUp);
        Assert.Equal(20, client.Attempts);
        Assert.Equal(20, errors);
        // Twenty tries have 19 waits between them: one of 2000 ms and 18 of 4000 ms. No wait
        // follows the last failure.
        var expected = new[] { 2000.0 }.Concat(Enumerable.Repeat(4000.0, 18)).ToArray();
        Assert.Equal(expected, waits.Select(w => w.TotalMilliseconds).ToArray());
        Assert.Equal(SocketState.Closed, client.State);
    }

    [Fact]
    public async Task With_jitter_the_waits_spread_around_the_doubling_intervals()
    {
        var clock = new ManualClock();
        var closedPort = LoopbackPort.Free();
        var options = Options(clock);
        // A jitter of 0.5 moves a wait by up to half either way: 2000 ms becomes 1000 to 3000, and
        // 4000 ms becomes 2000 to 6000.
        options.ReconnectJitter = 0.5;
        options.MaxReconnectAttempts = 12;
        using var client = new WebSocketClient(new Uri("ws://127.0.0.1:" + closedPort + "/cable"), options);
        var waits = new List<double>();
        client.RetryWaitStarted += d =>
        {
            lock (waits)
            {
                waits.Add(d.TotalMilliseconds);
            }

            clock.Advance(d);
        };

        Assert.False(await client.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(60)));

        // Twelve tries leave eleven waits between them.
        Assert.Equal(11, waits.Count);
        Assert.InRange(waits[0], 1000, 3000);
        Assert.All(waits.Skip(1), w => Assert.InRange(w, 2000, 6000));
        // The ranges alone would also accept constant waits, so more than five different values
        // are required.
        Assert.True(waits.Distinct().Count() > 5, "the waits do not vary: " + string.Join(", ", waits));
    }

    [Fact]
    public async Task A_drop_of_an_open_connection_is_retried_at_once_and_reopens()
    {
        var clock = new ManualClock();
        using var server = new LoopbackWebSocketServer();
        using var client = new WebSocketClient(server.CableUri, Options(clock));
        var opened = 0;
        var waited = false;
        client.Opened += () => Interlocked.Increment(ref opened);
        client.RetryWaitStarted += _ => waited = true;
        var states = new List<(SocketState, SocketState)>();
        client.StateChanged += (n, p) =>
        {
            lock (states)
            {
                states.Add((n, p));
            }
        };

        Assert.True(await client.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        // The client can see the connection open before the server has listed it, and
        // server.Latest is needed next.
        Assert.True(LoopbackWebSocketServer.Eventually(() => server.ConnectionCount == 1));
        server.Latest.Abort();

        // No clock step: a reconnect that waited would never happen.
        var reopened = LoopbackWebSocketServer.Eventually(() => server.ConnectionCount == 2 && Volatile.Read(ref opened) == 2);
        // The client may still be adding states while the failure text is built, so the list is
        // read under the same lock.
        lock (states)
        {
            Assert.True(reopened, string.Join(", ", states) + " conns=" + server.ConnectionCount + " opened=" + opened);
        }
        Assert.False(waited);
        lock (states)
        {
            // Item1 is the new state and Item2 the previous one. The pattern after "is" covers
            // both Closed and Aborted, so either counts only when the state before it was Open.
            Assert.Contains(states, s => s.Item2 == SocketState.Open && s.Item1 is SocketState.Closed or SocketState.Aborted);
        }
    }

    [Fact]
    public async Task A_try_that_times_out_is_repeated_at_once_without_an_error()
    {
        var clock = new ManualClock();
        // The listener takes TCP connections but never answers the WebSocket handshake, so a try
        // neither opens nor fails by itself.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            var port = ((IPEndPoint)silent.LocalEndpoint).Port;
            using var client = new WebSocketClient(new Uri("ws://127.0.0.1:" + port + "/cable"), Options(clock));
            var errors = 0;
            var waited = false;
            client.Error += _ => Interlocked.Increment(ref errors);
            client.RetryWaitStarted += _ => waited = true;
            _ = client.ConnectAsync();

            using var first = await silent.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(10));
            // The timeout must be registered on the clock before it is advanced; time that passes
            // earlier would not count towards it.
            Assert.True(LoopbackWebSocketServer.Eventually(() => clock.PendingTimers > 0));
            // Tests both sides of the limit: at 14.9 s there is still one attempt, and the further
            // 0.1 s completes 15 s and triggers the second.
            clock.Advance(TimeSpan.FromSeconds(14.9));
            Assert.Equal(1, client.Attempts);
            clock.Advance(TimeSpan.FromSeconds(0.1));

            // A second TCP connection arrives with no further clock step, so the retry did not
            // wait.
            using var second = await silent.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(2, client.Attempts);
            Assert.Equal(0, errors);
            Assert.False(waited);
        }
        finally
        {
            silent.Stop();
        }
    }

    [Fact]
    public async Task Queued_sends_go_out_in_order_at_least_100ms_apart_with_the_request_headers()
    {
        var clock = new ManualClock();
        using var server = new LoopbackWebSocketServer();
        var options = Options(clock);
        // Set before connecting, because the headers travel with the handshake request.
        options.Headers["Cookie"] = "access_token=abc";
        using var client = new WebSocketClient(server.CableUri, options);
        Assert.True(await client.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.True(LoopbackWebSocketServer.Eventually(() => server.ConnectionCount == 1));

        // Both sends are queued before either is awaited; the first leaves without a clock step,
        // the second has to wait for one.
        var first = client.SendAsync("one");
        var second = client.SendAsync("two");
        Assert.True(await first.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.True(LoopbackWebSocketServer.Eventually(() => server.Latest.Received.Count == 1));
        // This is real time, in which the manual clock stands still; it gives a second send that
        // ignored the pacing a chance to show itself.
        Thread.Sleep(100);
        Assert.False(second.IsCompleted);
        Assert.Single(server.Latest.Received);

        clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.True(await second.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.True(LoopbackWebSocketServer.Eventually(() => server.Latest.Received.Count == 2));
        Assert.Equal(["one", "two"], server.Latest.Received);
        Assert.Equal("access_token=abc", server.Latest.Headers["Cookie"]);
    }

    [Fact]
    public async Task A_send_while_not_open_completes_with_false()
    {
        // ConnectAsync is never called, so the send must complete with false instead of throwing
        // or waiting for a connection.
        using var client = new WebSocketClient(new Uri("ws://127.0.0.1:1/cable"), new WebSocketClientOptions());
        Assert.False(await client.SendAsync("x").WaitAsync(TimeSpan.FromSeconds(10)));
    }
}

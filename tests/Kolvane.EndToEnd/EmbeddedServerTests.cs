/*
 * Checks how EmbeddedServer settles on an address and when it begins to answer, using real
 * loopback sockets. One test occupies a port, expects the server on another, and then expects a
 * second call on that server's port to find it. The other reserves an address, queues a request on
 * it and only then starts the server. xUnit makes a new instance for each test, so each has its
 * own temporary folder, which Dispose deletes.
 */
using System.Net;
using System.Net.Sockets;
using Kolvane.Desktop;

namespace Kolvane.EndToEnd;

public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kolvane-embedded-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created or is still in use raises an IOException, which must not
        // fail a test that has passed.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_port_taken_by_something_else_gives_a_free_port_and_a_running_server_is_reused()
    {
        var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var taken = ((IPEndPoint)squatter.LocalEndpoint).Port;
        try
        {
            var first = await EmbeddedServer.StartOrFindAsync(Path.Combine(dir, "a", EmbeddedServer.DataFileName), taken);
            // Declared inside the try, so the server is disposed before the finally block frees
            // the occupied port.
            await using var started = first.Started!;
            Assert.NotNull(first.Started);
            Assert.NotEqual(taken, first.BaseAddress.Port);
            Assert.True(await EmbeddedServer.IsKolvaneServerAsync(first.BaseAddress));
            Assert.True(File.Exists(Path.Combine(dir, "a", EmbeddedServer.DataFileName)));

            // A second client on the port the first server got uses that server instead of starting its own.
            var second = await EmbeddedServer.StartOrFindAsync(Path.Combine(dir, "b", EmbeddedServer.DataFileName), first.BaseAddress.Port);
            Assert.Null(second.Started);
            Assert.Equal(first.BaseAddress.Port, second.BaseAddress.Port);
            // The listener never accepts or answers, so the probe has to give up by itself and
            // report false.
            Assert.False(await EmbeddedServer.IsKolvaneServerAsync(new Uri("http://127.0.0.1:" + taken + "/")));
        }
        finally
        {
            squatter.Stop();
        }
    }

    [Fact]
    public async Task A_request_sent_to_the_reserved_address_before_the_server_is_up_is_answered_once_it_is()
    {
        var reservation = await EmbeddedServer.ReserveAsync(Path.Combine(dir, "c", EmbeddedServer.DataFileName), LoopbackPort.Free());
        Assert.NotNull(reservation.Socket);
        // Connected and asked before the server starts: the port's queue holds the request instead of refusing it.
        using var early = new TcpClient();
        await early.ConnectAsync(IPAddress.Loopback, reservation.BaseAddress.Port);
        var stream = early.GetStream();
        await stream.WriteAsync("GET /api/v1/health HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"u8.ToArray());

        var choice = await EmbeddedServer.StartAsync(reservation);
        await using var started = choice.Started!;
        Assert.Equal(reservation.BaseAddress, choice.BaseAddress);
        // The request asked for Connection: close, so the stream ends after the answer; on a
        // connection kept open this read would go on waiting.
        var answer = await new StreamReader(stream).ReadToEndAsync();
        Assert.StartsWith("HTTP/1.1 200", answer, StringComparison.Ordinal);
        Assert.True(await EmbeddedServer.IsKolvaneServerAsync(choice.BaseAddress));
    }
}

using System.Net;
using System.Net.Sockets;
using Kolvane.Desktop;

namespace Kolvane.EndToEnd;

public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kolvane-embedded-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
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
            await using var started = first.Started!;
            Assert.NotNull(first.Started);
            Assert.NotEqual(taken, first.BaseAddress.Port);
            Assert.True(await EmbeddedServer.IsKolvaneServerAsync(first.BaseAddress));
            Assert.True(File.Exists(Path.Combine(dir, "a", EmbeddedServer.DataFileName)));

            // A second client on the port the first server got uses that server instead of starting its own.
            var second = await EmbeddedServer.StartOrFindAsync(Path.Combine(dir, "b", EmbeddedServer.DataFileName), first.BaseAddress.Port);
            Assert.Null(second.Started);
            Assert.Equal(first.BaseAddress.Port, second.BaseAddress.Port);
            Assert.False(await EmbeddedServer.IsKolvaneServerAsync(new Uri("http://127.0.0.1:" + taken + "/")));
        }
        finally
        {
            squatter.Stop();
        }
    }
}

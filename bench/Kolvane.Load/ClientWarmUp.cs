using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kolvane.Load;

/// <summary>
/// Warms the tool's own sign-in client before anything is timed: a wave of sign-ins against a stand-in HTTP
/// listener of the tool's own (it answers every request with a fixed sign-in answer), so the first timed wave does
/// not include this process's first-run compilation of its HTTP and JSON code, nor its thread pool growing. The
/// server under test sees none of it.
/// </summary>
public static class ClientWarmUp
{
    private const string AnswerBody = "{\"access_token\":\"warm-up\",\"user\":{\"id\":1}}";

    private static readonly byte[] Answer = Encoding.ASCII.GetBytes(
        $"HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {AnswerBody.Length}\r\n\r\n{AnswerBody}");

    public static async Task RunAsync(LoadOptions o, CancellationToken ct)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(4096);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var serving = ServeAsync(listener, stop.Token);
        var stub = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        var recorder = new LoadRecorder();
        // Two waves: the second runs the code the first compiled, at the next tier for the hottest parts.
        await SignInWaves.RunAsync(o with { SignInWaves = 2, Players = Math.Min(o.Players, o.SignInConcurrency) },
            stub, recorder, "warm-up", ct, quiet: true);
        await stop.CancelAsync();
        listener.Stop();
        try
        {
            await serving;
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private static async Task ServeAsync(TcpListener listener, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            var client = await listener.AcceptTcpClientAsync(ct);
            _ = Task.Run(() => AnswerAsync(client, ct), ct);
        }
    }

    /// <summary>Reads requests (headers, then the body of the length they give) and answers each with the fixed answer.</summary>
    private static async Task AnswerAsync(TcpClient client, CancellationToken ct)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var held = 0;
            while (true)
            {
                var end = -1;
                while ((end = IndexOfHeaderEnd(buffer, held)) < 0)
                {
                    var n = await stream.ReadAsync(buffer.AsMemory(held), ct);
                    if (n == 0 || held + n == buffer.Length)
                    {
                        return;
                    }

                    held += n;
                }
                var need = end + ContentLength(buffer, end);
                while (held < need)
                {
                    var n = await stream.ReadAsync(buffer.AsMemory(held), ct);
                    if (n == 0)
                    {
                        return;
                    }

                    held += n;
                }
                await stream.WriteAsync(Answer, ct);
                Buffer.BlockCopy(buffer, need, buffer, 0, held - need);
                held -= need;
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private static int IndexOfHeaderEnd(byte[] buffer, int held)
    {
        var at = buffer.AsSpan(0, held).IndexOf("\r\n\r\n"u8);
        return at < 0 ? -1 : at + 4;
    }

    private static int ContentLength(byte[] buffer, int headerEnd)
    {
        var headers = Encoding.ASCII.GetString(buffer, 0, headerEnd);
        foreach (var line in headers.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)
                && int.TryParse(line.AsSpan(15).Trim(), System.Globalization.CultureInfo.InvariantCulture, out var length))
            {
                return length;
            }
        }
        return 0;
    }
}

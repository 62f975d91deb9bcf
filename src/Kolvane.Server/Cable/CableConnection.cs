using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Cable;

/// <summary>
/// One accepted socket of one user. Reads frames one at a time and hands each to the handler, awaiting it before the
/// next is read, so the frames of a connection are processed strictly in order. Writes go through a queue with a
/// single writer, so any thread may push to it.
/// </summary>
public sealed class CableConnection
{
    private readonly WebSocket socket;
    private readonly Channel<string> outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ServerOptions options;
    private readonly TimeProvider clock;
    private readonly ILogger log;
    private int queued;
    private readonly CancellationTokenSource closing = new();

    public long UserId { get; }
    public string Id { get; } = Guid.NewGuid().ToString("N")[..12];

    /// <summary>Identifiers this socket subscribed with; guarded by the registry's lock.</summary>
    internal List<string> Identifiers { get; } = new();

    public CableConnection(WebSocket socket, long userId, ServerOptions options, TimeProvider clock, ILogger log)
    {
        this.socket = socket;
        UserId = userId;
        this.options = options;
        this.clock = clock;
        this.log = log;
    }

    /// <summary>Ends the socket (sign-out, a missed subscribe deadline).</summary>
    public void Close() => closing.Cancel();

    /// <summary>Queues a text frame. A socket that falls too far behind is closed rather than buffered without end.</summary>
    public void Enqueue(string frame)
    {
        if (Interlocked.Increment(ref queued) > options.MaxQueuedFrames)
        {
            log.LogWarning("Connection {Connection} of user {User} is too slow; closing it", Id, UserId);
            closing.Cancel();
            return;
        }
        outgoing.Writer.TryWrite(frame);
    }

    public async Task RunAsync(Func<CableConnection, string, Task> onText, Func<CableConnection, string, Task> onRefused, CancellationToken stopping)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, closing.Token);
        var token = linked.Token;
        Enqueue(Frames.Welcome);
        var writer = WriteLoopAsync(token);
        var pinger = PingLoopAsync(token);
        try
        {
            await ReadLoopAsync(onText, onRefused, token);
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException ex)
        {
            log.LogDebug("Connection {Connection} ended: {Error}", Id, ex.WebSocketErrorCode);
        }
        finally
        {
            outgoing.Writer.TryComplete();
            await linked.CancelAsync();
            await Task.WhenAll(SafeAwait(writer), SafeAwait(pinger));
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                try
                {
                    using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
                }
                catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
                {
                }
            }
            socket.Abort();
        }
    }

    private static async Task SafeAwait(Task t)
    {
        try
        {
            await t;
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
        }
    }

    private async Task ReadLoopAsync(Func<CableConnection, string, Task> onText, Func<CableConnection, string, Task> onRefused, CancellationToken token)
    {
        var limit = options.MaxFrameBytes;
        var buffer = new byte[limit + 1];
        var chunk = new byte[4096];
        while (!token.IsCancellationRequested)
        {
            var length = 0;
            var tooLarge = false;
            WebSocketReceiveResult result;
            do
            {
                result = await socket.ReceiveAsync(chunk, token);
                if (result.MessageType == WebSocketMessageType.Close)
                    return;
                if (!tooLarge)
                {
                    if (length + result.Count > limit)
                        tooLarge = true;
                    else
                    {
                        Buffer.BlockCopy(chunk, 0, buffer, length, result.Count);
                        length += result.Count;
                    }
                }
            }
            while (!result.EndOfMessage);

            if (tooLarge)
            {
                await onRefused(this, "frame_too_large");
                continue;
            }
            if (result.MessageType != WebSocketMessageType.Text)
            {
                await onRefused(this, "binary_frame");
                continue;
            }
            string text;
            try
            {
                text = new UTF8Encoding(false, true).GetString(buffer, 0, length);
            }
            catch (DecoderFallbackException)
            {
                await onRefused(this, "not_utf8");
                continue;
            }
            await onText(this, text);
        }
    }

    private async Task WriteLoopAsync(CancellationToken token)
    {
        await foreach (var frame in outgoing.Reader.ReadAllAsync(token))
        {
            Interlocked.Decrement(ref queued);
            var bytes = Encoding.UTF8.GetBytes(frame);
            await socket.SendAsync(bytes, WebSocketMessageType.Text, true, token);
        }
    }

    private async Task PingLoopAsync(CancellationToken token)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(options.PingIntervalSeconds));
        while (await timer.WaitForNextTickAsync(token))
            Enqueue(Frames.Ping(clock.GetUtcNow()));
    }
}

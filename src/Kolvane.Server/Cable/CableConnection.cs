using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Cable;

/// <summary>
/// One accepted socket of one user. Reads frames one at a time and hands each to the handler, awaiting it before the
/// next is read, so the frames of a connection are processed strictly in order. Writes go through a queue with a
/// single writer, so any thread may push to it. Frames are queued as UTF-8 bytes (a push to many sockets shares
/// one array), and reads hold a pooled buffer only while a frame is arriving, so an idle socket costs little.
/// Pings come from the registry's one timer.
/// </summary>
public sealed class CableConnection
{
    private readonly WebSocket socket;
    // A frame to send: its bytes, and whether the array goes back to the shared pool once it is sent.
    private readonly Channel<(byte[] Bytes, int Length, bool Pooled)> outgoing =
        Channel.CreateUnbounded<(byte[] Bytes, int Length, bool Pooled)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ServerOptions options;
    private readonly ILogger log;
    private int queued;
    private readonly CancellationTokenSource closing = new();

    public long UserId { get; }
    public string Id { get; } = Guid.NewGuid().ToString("N")[..12];

    /// <summary>The registry's ping slice of this socket.</summary>
    internal int PingSlice { get; set; }

    /// <summary>Identifiers this socket subscribed with; guarded by the registry's lock.</summary>
    internal List<string> Identifiers { get; } = new();

    public CableConnection(WebSocket socket, long userId, ServerOptions options, TimeProvider clock, ILogger log)
    {
        this.socket = socket;
        UserId = userId;
        this.options = options;
        this.log = log;
    }

    /// <summary>Ends the socket (sign-out, a missed subscribe deadline).</summary>
    public void Close() => closing.Cancel();
    internal static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Queues a text frame. A socket that falls too far behind is closed rather than buffered without end.</summary>
    public void Enqueue(string frame) => Enqueue(Utf8(frame));

    /// <summary>Queues a text frame already in UTF-8; the array must not change afterwards (it may be shared).</summary>
    public void Enqueue(byte[] frame) => Enqueue((frame, frame.Length, false));

    /// <summary>Queues a frame in a pooled array that this socket alone holds; the array goes back to the pool once sent.</summary>
    public void Enqueue(PooledFrame frame) => Enqueue((frame.Array, frame.Length, true));

    private void Enqueue((byte[] Bytes, int Length, bool Pooled) frame)
    {
        if (Interlocked.Increment(ref queued) > options.MaxQueuedFrames)
        {
            log.LogWarning("Connection {Connection} of user {User} is too slow; closing it", Id, UserId);
            closing.Cancel();
            return;
        }
        // A frame not taken (the socket is closing) is left to the collector, never returned while queued.
        outgoing.Writer.TryWrite(frame);
    }

    /// <summary>
    /// Runs the socket until it closes. Each text frame goes to <paramref name="onText"/> as its UTF-8 bytes (checked
    /// to be UTF-8), which are valid only until the returned task completes: the buffer goes back to the pool then.
    /// </summary>
    public async Task RunAsync(Func<CableConnection, ReadOnlyMemory<byte>, Task> onText, Func<CableConnection, string, Task> onRefused, CancellationToken stopping)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, closing.Token);
        var token = linked.Token;
        Enqueue(Frames.Welcome);
        var writer = WriteLoopAsync(token);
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
            await SafeAwait(writer);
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

    private async Task ReadLoopAsync(Func<CableConnection, ReadOnlyMemory<byte>, Task> onText, Func<CableConnection, string, Task> onRefused, CancellationToken token)
    {
        var limit = options.MaxFrameBytes;
        var pool = ArrayPool<byte>.Shared;
        while (!token.IsCancellationRequested)
        {
            // Wait for the next frame without a buffer: most sockets are idle most of the time.
            var first = await socket.ReceiveAsync(Memory<byte>.Empty, token);
            if (first.MessageType == WebSocketMessageType.Close)
            {
                return;
            }

            var buffer = pool.Rent(Math.Min(limit + 1, 4096));
            try
            {
                var length = 0;
                var tooLarge = false;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length)
                    {
                        if (buffer.Length > limit)
                        {
                            // Over the limit: the rest of the frame is read and dropped.
                            tooLarge = true;
                            length = 0;
                        }
                        else
                        {
                            var bigger = pool.Rent(Math.Min(limit + 1, buffer.Length * 2));
                            buffer.AsSpan(0, length).CopyTo(bigger);
                            pool.Return(buffer);
                            buffer = bigger;
                        }
                    }
                    result = await socket.ReceiveAsync(buffer.AsMemory(length), token);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        return;
                    }

                    length += result.Count;
                    if (length > limit)
                    {
                        tooLarge = true;
                    }

                    if (tooLarge)
                    {
                        length = 0;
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
                if (!System.Text.Unicode.Utf8.IsValid(buffer.AsSpan(0, length)))
                {
                    await onRefused(this, "not_utf8");
                    continue;
                }
                // The frame is parsed from the bytes it came in; the buffer is held until the handler is done.
                await onText(this, buffer.AsMemory(0, length));
            }
            finally
            {
                if (buffer is not null)
                {
                    pool.Return(buffer);
                }
            }
        }
    }

    private async Task WriteLoopAsync(CancellationToken token)
    {
        await foreach (var (bytes, length, pooled) in outgoing.Reader.ReadAllAsync(token))
        {
            Interlocked.Decrement(ref queued);
            await socket.SendAsync(bytes.AsMemory(0, length), WebSocketMessageType.Text, true, token);
            if (pooled)
            {
                ArrayPool<byte>.Shared.Return(bytes);
            }
        }
    }
}

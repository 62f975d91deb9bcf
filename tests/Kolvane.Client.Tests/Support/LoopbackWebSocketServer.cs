/*
 * Runs a loopback server for socket tests. The accept loop hands each HTTP context to its own
 * task, which either answers 503 or upgrades it, queues a Connection and then stays in that
 * connection's receive loop until the socket ends. Tests work from their own thread: they wait for
 * a connection to appear, read what it received and send through it. Accepting, receiving and test
 * code run concurrently, so they share concurrent queues, a volatile flag and one cancellation
 * token that ends the loops on disposal.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Kolvane.Client.Tests.Support;

/// <summary>
/// A tiny WebSocket server on 127.0.0.1 over <see cref="HttpListener"/>: it accepts upgrades (or refuses them with
/// 503), records each connection's request headers and received text frames, and can send, close or abort.
/// </summary>
public sealed class LoopbackWebSocketServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public LoopbackWebSocketServer()
    {
        // The listener must be running before the accept loop starts, because GetContextAsync
        // throws on a listener that has not been started.
        Port = LoopbackPort.StartHttpListener(listener);
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The web base address, as the client's environment settings hold it.</summary>
    public string BaseAddress => "http://127.0.0.1:" + Port + "/";

    public Uri CableUri => new("ws://127.0.0.1:" + Port + "/cable");

    /// <summary>Answer upgrades with 503 instead of accepting them.</summary>
    public volatile bool Refuse;

    /// <summary>
    /// Holds accepted sockets in order of arrival and keeps them after they close, so the count is
    /// of connections made, not of those still open.
    /// </summary>
    public ConcurrentQueue<Connection> Connections { get; } = new();

    public int ConnectionCount => Connections.Count;

    /// <summary>
    /// Throws while nothing has connected, so wait for ConnectionCount to rise first.
    /// </summary>
    public Connection Latest => Connections.Last();

    /// <summary>Waits (in real time) until <paramref name="predicate"/> holds.</summary>
    public static bool Eventually(Func<bool> predicate, double seconds = 10) => Until.True(predicate, seconds);

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Once stop is cancelled, any exception counts as the normal end of the loop; before
            // that, only a failed or disposed listener ends it quietly.
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            // Not awaited: Handle lasts as long as its socket, and awaiting it would keep a second
            // client from connecting.
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        // Plain HTTP requests get the 503 too, even when Refuse is off.
        if (Refuse || !context.Request.IsWebSocketRequest)
        {
            context.Response.StatusCode = 503;
            context.Response.Close();
            return;
        }

        // Copies the headers into a dictionary that ignores case, so a test can look up a name in
        // any casing; a header without a value becomes an empty string.
        var headers = context.Request.Headers.AllKeys.Where(k => k is not null).ToDictionary(k => k!, k => context.Request.Headers[k!] ?? string.Empty, StringComparer.OrdinalIgnoreCase);
        HttpListenerWebSocketContext ws;
        try
        {
            ws = await context.AcceptWebSocketAsync(null);
        }
        catch (WebSocketException)
        {
            return;
        }

        var connection = new Connection(ws.WebSocket, headers, context.Request.Url?.AbsolutePath ?? string.Empty, context);
        // Queued before receiving starts, so a test can find the connection while it is open and
        // before any message arrives.
        Connections.Enqueue(connection);
        await connection.ReceiveLoop(stop.Token);
    }

    public void Dispose()
    {
        // Cancelling comes first so that the exception caused by stopping the listener meets the
        // stop filter in the accept loop.
        stop.Cancel();
        foreach (var c in Connections)
        {
            c.Abort();
        }

        try
        {
            listener.Stop();
            listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>One accepted WebSocket.</summary>
    public sealed class Connection(WebSocket socket, IReadOnlyDictionary<string, string> headers, string path, HttpListenerContext context)
    {
        private readonly ConcurrentQueue<string> received = new();
        /// <summary>
        /// A WebSocket allows only one outstanding send, so both send methods take this lock and
        /// concurrent callers queue up.
        /// </summary>
        private readonly SemaphoreSlim sendLock = new(1, 1);

        public IReadOnlyDictionary<string, string> Headers { get; } = headers;

        public string Path { get; } = path;

        /// <summary>
        /// A snapshot: messages that arrive later do not show in a list already taken.
        /// </summary>
        public IReadOnlyList<string> Received => received.ToArray();

        public bool IsOpen => socket.State == WebSocketState.Open;

        public async Task SendAsync(string text)
        {
            await sendLock.WaitAsync();
            try
            {
                await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
            }
            finally
            {
                sendLock.Release();
            }
        }

        public void Send(string text) => SendAsync(text).GetAwaiter().GetResult();

        public void SendFrame(byte[] bytes, WebSocketMessageType type, bool endOfMessage) =>
            SendFrameAsync(bytes, type, endOfMessage).GetAwaiter().GetResult();

        /// <summary>Sends raw bytes as one frame, which may be binary or leave the message unfinished.</summary>
        public async Task SendFrameAsync(byte[] bytes, WebSocketMessageType type, bool endOfMessage)
        {
            await sendLock.WaitAsync();
            try
            {
                await socket.SendAsync(bytes, type, endOfMessage, CancellationToken.None);
            }
            finally
            {
                sendLock.Release();
            }
        }

        /// <summary>Sends a game message frame of the given kind with its payload JSON.</summary>
        public void SendMessage(string kind, string payloadJson) =>
            Send("{\"identifier\":\"{ \\\"channel\\\":\\\"GameChannel\\\"}\",\"message\":{\"message\":\"" + kind + "\",\"" + kind + "\":" + payloadJson + "}}");

        public async Task CloseAsync()
        {
            try
            {
                // Sends the close frame without waiting for the reply. The receive loop already
                // has a read pending and picks up the client's answering close frame.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
            }
            catch (WebSocketException)
            {
            }
        }

        /// <summary>Drops the connection hard (the TCP connection goes too), as a crashed server would.</summary>
        public void Abort()
        {
            socket.Abort();
            try
            {
                context.Response.Abort();
            }
            catch (ObjectDisposedException)
            {
            }
        }

        internal async Task ReceiveLoop(CancellationToken stop)
        {
            var buffer = new byte[16384];
            var message = new MemoryStream();
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var result = await socket.ReceiveAsync(buffer, stop);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        // CloseReceived means the client closed first and still needs a reply.
                        // After CloseAsync the state is already past that, so no second close
                        // frame goes out.
                        if (socket.State == WebSocketState.CloseReceived)
                        {
                            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                        }

                        return;
                    }

                    // A message can span several reads: 40,000 bytes need at least three with this
                    // 16,384-byte buffer. Decoding waits for the end of the message, so a UTF-8
                    // character split between two reads survives.
                    message.Write(buffer, 0, result.Count);
                    if (result.EndOfMessage)
                    {
                        received.Enqueue(Encoding.UTF8.GetString(message.ToArray()));
                        // Also moves the write position back to zero, so the next message starts
                        // in an empty stream.
                        message.SetLength(0);
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or HttpListenerException)
            {
            }
        }
    }
}

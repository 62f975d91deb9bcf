using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Ostrand.Network;

/// <summary>The states of a <see cref="WebSocketClient"/>.</summary>
public enum SocketState
{
    Connecting,
    Open,
    Closing,
    Closed,
    Aborted,
}

/// <summary>The settings of a <see cref="WebSocketClient"/>; the defaults are the game connection's policy.</summary>
public sealed class WebSocketClientOptions
{
    /// <summary>Extra request headers of the upgrade request (the game connection sends its "Cookie" here).</summary>
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Reconnect by itself after a drop or a failed try.</summary>
    public bool AutoReconnect { get; set; } = true;

    /// <summary>The wait after the first failed try; each later failure doubles it up to <see cref="MaxReconnectInterval"/>.</summary>
    public TimeSpan ReconnectInterval { get; set; } = TimeSpan.FromMilliseconds(2000);

    public TimeSpan MaxReconnectInterval { get; set; } = TimeSpan.FromMilliseconds(4000);

    /// <summary>Failed tries in a row after which the client gives up and stays closed.</summary>
    public int MaxReconnectAttempts { get; set; } = 20;

    /// <summary>How long one try may wait for the connection; a try that times out is repeated at once.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Least time between the starts of two queued sends.</summary>
    public TimeSpan MinSendInterval { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>The clock of every wait, timeout and spacing (tests step it by hand).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// An open connection on which nothing at all arrives for this long (the server pings every few seconds) is taken
    /// for lost: a stalled server or a half-open connection is dropped and tried again. Zero turns it off.
    /// </summary>
    public TimeSpan SilenceTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Spreads the reconnects of many clients (a server restart drops them all at once): each wait after a failed
    /// try is the interval times a random factor in [1 − j, 1 + j), and the retry after a drop waits a random part of
    /// j × <see cref="ReconnectInterval"/> instead of none. 0 keeps the exact intervals.
    /// </summary>
    public double ReconnectJitter { get; set; }

    /// <summary>A message longer than this drops the connection instead of filling the memory.</summary>
    public int MaxMessageBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Writes the client's own traces (never headers) to <see cref="Debug"/>.</summary>
    public bool DebugOutput { get; set; }

    public Action<string>? Debug { get; set; }

    /// <summary>Creates the socket of each try; standard TLS validation is kept unless the factory changes it.</summary>
    public Func<ClientWebSocket>? SocketFactory { get; set; }
}

/// <summary>
/// A text WebSocket client over <see cref="ClientWebSocket"/> with automatic reconnect:
/// <list type="bullet">
/// <item>after an unexpected drop of an open connection it tries again at once;</item>
/// <item>each try waits at most <see cref="WebSocketClientOptions.ConnectTimeout"/>; a try that times out is repeated at once;</item>
/// <item>a try that ends in an error raises <see cref="Error"/> and is followed by a wait of the current interval, which then
/// doubles up to the maximum (2000 ms, 4000 ms, 4000 ms … by default);</item>
/// <item>after <see cref="WebSocketClientOptions.MaxReconnectAttempts"/> errors in a row it gives up and stays closed; a successful
/// connection starts the count and the interval afresh;</item>
/// <item>every successful connection raises <see cref="Opened"/>.</item>
/// </list>
/// Sends are queued and go out one at a time, at least <see cref="WebSocketClientOptions.MinSendInterval"/> apart. Events are raised on
/// the client's worker threads.
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    private readonly WebSocketClientOptions options;
    // Each queued frame names the connection it was queued for: a frame left over when that connection closed is
    // not sent on the next one (it would arrive before the next connection's own first frames).
    private readonly Channel<(string Text, TaskCompletionSource<bool> Done, ClientWebSocket Target)> sends =
        Channel.CreateUnbounded<(string, TaskCompletionSource<bool>, ClientWebSocket)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource lifetime = new();
    private readonly TaskCompletionSource<bool> firstOpen = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Lock gate = new();
    private ClientWebSocket? socket;
    private SocketState state = SocketState.Closed;
    private Task? runner;
    private Task? sender;
    private int disposeStarted;
    private long lastSendTicks = long.MinValue;

    public WebSocketClient(Uri uri, WebSocketClientOptions? options = null, string name = "ws")
    {
        Uri = uri ?? throw new ArgumentNullException(nameof(uri));
        this.options = options ?? new WebSocketClientOptions();
        Name = name;
    }

    public Uri Uri { get; }

    /// <summary>A short name used in log lines.</summary>
    public string Name { get; }

    public SocketState State
    {
        get
        {
            lock (gate)
            {
                return state;
            }
        }
    }

    /// <summary>The connection opened (first time and after every reconnect).</summary>
    public event Action? Opened;

    /// <summary>An open connection closed; the close status the peer sent, null when it dropped without one.</summary>
    public event Action<WebSocketCloseStatus?>? Closed;

    /// <summary>One whole text frame.</summary>
    public event Action<string>? Message;

    /// <summary>The state changed: new state, previous state.</summary>
    public event Action<SocketState, SocketState>? StateChanged;

    /// <summary>A try failed, or the connection failed while open.</summary>
    public event Action<Exception>? Error;

    /// <summary>Raised just before each wait between failed tries, with its length (diagnostics and tests).</summary>
    internal event Action<TimeSpan>? RetryWaitStarted;

    /// <summary>Number of connection tries started so far.</summary>
    public int Attempts { get; private set; }

    /// <summary>True once the client stopped trying after too many errors.</summary>
    public bool GaveUp { get; private set; }

    /// <summary>
    /// Starts connecting (and reconnecting, by the policy). Completes with true once the first connection is open,
    /// with false when the client gave up or was disposed first. A second call returns the same task.
    /// </summary>
    public Task<bool> ConnectAsync()
    {
        lock (gate)
        {
            if (disposeStarted == 0 && runner is null)
            {
                runner = Task.Run(RunAsync);
                sender = Task.Run(SendLoopAsync);
            }
        }

        return firstOpen.Task;
    }

    /// <summary>Queues a text frame. Completes with true once sent; false when the connection is not open then, or the send failed.</summary>
    public Task<bool> SendAsync(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        ClientWebSocket? target;
        lock (gate)
        {
            target = state == SocketState.Open ? socket : null;
        }

        if (target is null || !sends.Writer.TryWrite((text, done, target)))
        {
            done.TrySetResult(false);
        }

        return done.Task;
    }

    /// <summary>
    /// Stops reconnecting, lets the queued sends go out, then closes the connection normally. Returns at once;
    /// the returned task completes when the socket is closed.
    /// </summary>
    public Task DisposeAsync(bool waitForPendingSends = true)
    {
        if (Interlocked.Exchange(ref disposeStarted, 1) == 1)
        {
            return closing ?? Task.CompletedTask;
        }

        closing = Task.Run(async () =>
        {
            sends.Writer.TryComplete();
            if (waitForPendingSends && sender is not null)
            {
                await sender.ConfigureAwait(false);
            }

            ClientWebSocket? current;
            lock (gate)
            {
                current = socket;
            }

            if (current is { State: WebSocketState.Open })
            {
                SetState(SocketState.Closing);
                try
                {
                    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await current.CloseAsync(WebSocketCloseStatus.NormalClosure, string.Empty, timeout.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
                {
                }
            }

            lifetime.Cancel();
            current?.Dispose();
            if (runner is not null)
            {
                await runner.ConfigureAwait(false);
            }

            SetState(SocketState.Closed);
            firstOpen.TrySetResult(false);
            DrainSendsAsFailed();
        });
        return closing;
    }

    private Task? closing;

    public void Dispose() => _ = DisposeAsync(waitForPendingSends: false);

    private async Task RunAsync()
    {
        var interval = options.ReconnectInterval;
        var errors = 0;
        while (!lifetime.IsCancellationRequested)
        {
            Attempts++;
            SetState(SocketState.Connecting);
            var ws = options.SocketFactory?.Invoke() ?? new ClientWebSocket();
            foreach (var (key, value) in options.Headers)
            {
                ws.Options.SetRequestHeader(key, value);
            }

            using (var timeout = new CancellationTokenSource(options.ConnectTimeout, options.Clock))
            using (var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, lifetime.Token))
            {
                try
                {
                    await ws.ConnectAsync(Uri, linked.Token).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    ws.Dispose();
                    SetState(SocketState.Closed);
                    if (lifetime.IsCancellationRequested)
                    {
                        break;
                    }

                    if (timeout.IsCancellationRequested)
                    {
                        Trace("connect timed out; trying again");
                        if (!options.AutoReconnect)
                        {
                            break;
                        }

                        continue;
                    }

                    errors++;
                    Trace("connect failed (" + errors + "): " + e.GetType().Name);
                    RaiseError(e);
                    if (!options.AutoReconnect || errors >= options.MaxReconnectAttempts)
                    {
                        GaveUp = true;
                        break;
                    }

                    try
                    {
                        var pause = Jittered(interval);
                        var wait = Task.Delay(pause, options.Clock, lifetime.Token);
                        RetryWaitStarted?.Invoke(pause);
                        await wait.ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        break;
                    }

                    var next = interval + interval;
                    interval = next > options.MaxReconnectInterval ? options.MaxReconnectInterval : next;
                    continue;
                }
            }

            errors = 0;
            interval = options.ReconnectInterval;
            lock (gate)
            {
                socket = ws;
            }

            if (lifetime.IsCancellationRequested)
            {
                break;
            }

            SetState(SocketState.Open);
            firstOpen.TrySetResult(true);
            Raise(Opened);
            var (status, aborted) = await ReceiveAsync(ws).ConfigureAwait(false);
            if (lifetime.IsCancellationRequested || Volatile.Read(ref disposeStarted) == 1)
            {
                break;
            }

            SetState(aborted ? SocketState.Aborted : SocketState.Closed);
            try
            {
                Closed?.Invoke(status);
            }
            catch (Exception e)
            {
                Trace("closed handler failed: " + e.Message);
            }

            lock (gate)
            {
                socket = null;
            }

            ws.Dispose();
            if (!options.AutoReconnect)
            {
                break;
            }

            if (options.ReconnectJitter > 0)
            {
                var spread = TimeSpan.FromTicks((long)(options.ReconnectInterval.Ticks * Math.Min(1, options.ReconnectJitter) * Random.Shared.NextDouble()));
                Trace("connection dropped; reconnecting in " + spread.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
                try
                {
                    await Task.Delay(spread, options.Clock, lifetime.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
            else
            {
                Trace("connection dropped; reconnecting at once");
            }
        }

        firstOpen.TrySetResult(false);
    }

    private TimeSpan Jittered(TimeSpan interval)
    {
        var j = Math.Clamp(options.ReconnectJitter, 0, 1);
        return j == 0 ? interval : TimeSpan.FromTicks((long)(interval.Ticks * (1 - j + 2 * j * Random.Shared.NextDouble())));
    }

    private async Task<(WebSocketCloseStatus? Status, bool Aborted)> ReceiveAsync(ClientWebSocket ws)
    {
        var buffer = new byte[8192];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                WebSocketReceiveResult result;
                using (var silence = options.SilenceTimeout > TimeSpan.Zero ? new CancellationTokenSource(options.SilenceTimeout, options.Clock) : new CancellationTokenSource())
                using (var wait = CancellationTokenSource.CreateLinkedTokenSource(lifetime.Token, silence.Token))
                {
                    try
                    {
                        result = await ws.ReceiveAsync(buffer, wait.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (silence.IsCancellationRequested && !lifetime.IsCancellationRequested)
                    {
                        ws.Abort();
                        RaiseError(new TimeoutException($"Nothing arrived for {options.SilenceTimeout.TotalSeconds:0.#} s; the connection is taken for lost."));
                        return (null, true);
                    }
                }

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (ws.State == WebSocketState.CloseReceived)
                    {
                        try
                        {
                            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, timeout.Token).ConfigureAwait(false);
                        }
                        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
                        {
                        }
                    }

                    return (result.CloseStatus, false);
                }

                message.Write(buffer, 0, result.Count);
                if (message.Length > options.MaxMessageBytes)
                {
                    ws.Abort();
                    RaiseError(new InvalidDataException($"A message longer than {options.MaxMessageBytes} bytes arrived; the connection is dropped."));
                    return (null, true);
                }

                if (!result.EndOfMessage)
                {
                    continue;
                }

                if (result.MessageType == WebSocketMessageType.Text)
                {
                    var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                    try
                    {
                        Message?.Invoke(text);
                    }
                    catch (Exception e)
                    {
                        Trace("message handler failed: " + e.Message);
                    }
                }

                message.SetLength(0);
            }
        }
        catch (OperationCanceledException)
        {
            return (null, false);
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
        {
            if (!lifetime.IsCancellationRequested)
            {
                RaiseError(e);
            }

            return (null, true);
        }
    }

    private async Task SendLoopAsync()
    {
        var reader = sends.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var item))
            {
                ClientWebSocket? ws;
                lock (gate)
                {
                    ws = state == SocketState.Open ? socket : null;
                }

                if (ws is null || !ReferenceEquals(ws, item.Target))
                {
                    item.Done.TrySetResult(false);
                    continue;
                }

                var spacing = options.MinSendInterval;
                if (spacing > TimeSpan.Zero && lastSendTicks != long.MinValue)
                {
                    var elapsed = options.Clock.GetElapsedTime(lastSendTicks);
                    if (elapsed < spacing)
                    {
                        try
                        {
                            await Task.Delay(spacing - elapsed, options.Clock).ConfigureAwait(false);
                        }
                        catch (OperationCanceledException)
                        {
                        }
                    }
                }

                lastSendTicks = options.Clock.GetTimestamp();
                try
                {
                    var bytes = Encoding.UTF8.GetBytes(item.Text);
                    await ws.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None).ConfigureAwait(false);
                    item.Done.TrySetResult(true);
                }
                catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
                {
                    Trace("send failed: " + e.GetType().Name);
                    item.Done.TrySetResult(false);
                }
            }
        }
    }

    private void DrainSendsAsFailed()
    {
        while (sends.Reader.TryRead(out var item))
        {
            item.Done.TrySetResult(false);
        }
    }

    private void SetState(SocketState next)
    {
        SocketState previous;
        lock (gate)
        {
            previous = state;
            if (previous == next)
            {
                return;
            }

            state = next;
        }

        try
        {
            StateChanged?.Invoke(next, previous);
        }
        catch (Exception e)
        {
            Trace("state handler failed: " + e.Message);
        }
    }

    private void Raise(Action? handler)
    {
        try
        {
            handler?.Invoke();
        }
        catch (Exception e)
        {
            Trace("handler failed: " + e.Message);
        }
    }

    private void RaiseError(Exception e)
    {
        try
        {
            Error?.Invoke(e);
        }
        catch (Exception inner)
        {
            Trace("error handler failed: " + inner.Message);
        }
    }

    private void Trace(string text)
    {
        if (options.DebugOutput)
        {
            options.Debug?.Invoke("[" + Name + "] " + text);
        }
    }
}

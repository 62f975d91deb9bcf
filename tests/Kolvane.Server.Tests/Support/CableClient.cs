/*
 * Plays one user's end of the game channel over a real WebSocket, so tests can send commands and
 * wait for particular answers. ConnectAsync authenticates, starts a single background read loop
 * and, unless told otherwise, subscribes before handing the client out. The loop sorts incoming
 * frames into two lists, both guarded by the lock on frames, and signals arrived. The Expect
 * methods that wait for a frame go through ExpectAsync, which removes the match from the list, so
 * each frame satisfies one expectation.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kolvane.Server.Tests.Support;

/// <summary>
/// A real WebSocket client of the game channel. Frames are collected as they arrive; <see cref="ExpectAsync"/>
/// takes the first collected frame that matches (others stay for later expectations).
/// </summary>
public sealed class CableClient : IAsyncDisposable
{
    /// <summary>
    /// Compared character for character with the identifier on incoming data frames, so the spacing
    /// inside the string matters.
    /// </summary>
    public const string Identifier = "{ \"channel\":\"GameChannel\"}";
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly ClientWebSocket socket = new();
    private readonly List<JsonObject> frames = new();
    private readonly List<JsonObject> pings = new();
    /// <summary>
    /// A wake-up signal, not a count of waiting frames: pings and the end of the loop release it
    /// too, and a frame found without waiting leaves its permit behind. Waiters must therefore
    /// search the list again after each wake.
    /// </summary>
    private readonly SemaphoreSlim arrived = new(0);
    private readonly CancellationTokenSource stop = new();
    private Task? reader;

    public long UserId { get; }
    /// <summary>
    /// Set when the read loop ends for whatever reason: a close frame, cancellation or an error.
    /// </summary>
    public bool Closed { get; private set; }

    private CableClient(long userId) => UserId = userId;

    public static async Task<CableClient> ConnectAsync(Uri cable, string token, long userId, bool subscribe = true)
    {
        var c = new CableClient(userId);
        // Request headers can only be set before the connection is started.
        c.socket.Options.SetRequestHeader("Cookie", "access_token=" + token);
        await c.socket.ConnectAsync(cable, CancellationToken.None);
        // The loop must be running before the first expectation, since nothing else reads from the
        // socket.
        c.reader = c.ReadLoopAsync();
        await c.ExpectTypeAsync("welcome");
        if (subscribe)
        {
            await c.SendRawAsync(SubscribeFrame(Identifier));
            await c.ExpectTypeAsync("confirm_subscription");
        }
        return c;
    }

    public static string SubscribeFrame(string identifier) =>
        new JsonObject { ["command"] = "subscribe", ["identifier"] = identifier, ["data"] = null }.ToJsonString();

    /// <summary>
    /// The data member is a string holding JSON, not a nested object, so a command is serialised
    /// twice: {"action":"games"} travels as "{\"action\":\"games\"}".
    /// </summary>
    public static string MessageFrame(string data, string identifier = Identifier) =>
        new JsonObject { ["command"] = "message", ["identifier"] = identifier, ["data"] = data }.ToJsonString();

    public Task SendRawAsync(string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Sends bytes as a text frame as they are (they need not be UTF-8).</summary>
    public Task SendTextBytesAsync(byte[] bytes) =>
        socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendBinaryAsync(byte[] bytes) =>
        socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>Sends one command the way the client does: serialised, then carried as a string in <c>data</c>.</summary>
    public Task SendAsync(JsonObject command) => SendRawAsync(MessageFrame(command.ToJsonString()));

    public Task SendAsync(string action, params (string Name, JsonNode? Value)[] members)
    {
        var o = new JsonObject { ["action"] = action };
        foreach (var (n, v) in members)
        {
            // A JsonNode can have only one parent, so a value already attached to another object
            // makes this throw.
            o[n] = v;
        }

        return SendAsync(o);
    }

    private async Task ReadLoopAsync()
    {
        // A receive returns at most 64 KiB, so a message of 100,000 bytes takes at least two
        // rounds of the inner loop before it is parsed as a whole.
        var buffer = new byte[1 << 16];
        try
        {
            while (true)
            {
                using var ms = new MemoryStream();
                WebSocketReceiveResult r;
                do
                {
                    r = await socket.ReceiveAsync(buffer, stop.Token);
                    if (r.MessageType == WebSocketMessageType.Close)
                    {
                        return;
                    }

                    ms.Write(buffer, 0, r.Count);
                }
                while (!r.EndOfMessage);
                var node = JsonNode.Parse(ms.ToArray())!.AsObject();
                lock (frames)
                {
                    // Data frames carry no "ping" type and go to frames. Keeping pings apart keeps
                    // them out of the expectations and of the failure text.
                    if ((string?)node["type"] == "ping")
                    {
                        pings.Add(node);
                    }
                    else
                    {
                        frames.Add(node);
                    }
                }
                // Released only after the frame is in its list, so a woken waiter can find it.
                arrived.Release();
            }
        }
        catch (Exception) when (stop.IsCancellationRequested || socket.State != WebSocketState.Open)
        {
        }
        finally
        {
            // Set before the release, so a waiter woken by it already sees the closed state.
            Closed = true;
            arrived.Release();
        }
    }

    public IReadOnlyList<JsonObject> Pings
    {
        get
        {
            lock (frames)
            {
                // A copy, because the read loop may add to the list while the caller goes through
                // it.
                return pings.ToList();
            }
        }
    }

    public async Task<JsonObject> ExpectAsync(Func<JsonObject, bool> match, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Patience);
        while (true)
        {
            lock (frames)
            {
                // The search runs in arrival order, and the predicate is called while the lock is
                // held.
                var i = frames.FindIndex(f => match(f));
                if (i >= 0)
                {
                    var f = frames[i];
                    frames.RemoveAt(i);
                    return f;
                }
            }
            var left = deadline - DateTime.UtcNow;
            // After closing, a leftover permit may stand for a frame added since the search above,
            // so the list is searched again. The wait fails early only when the client is closed
            // and no permit is left.
            if (left <= TimeSpan.Zero || (Closed && !await arrived.WaitAsync(0)))
            {
                string seen;
                lock (frames)
                {
                    seen = string.Join("\n", frames.Select(f => f.ToJsonString()));
                }

                throw new Xunit.Sdk.XunitException($"User {UserId}: expected {what}; closed={Closed}; frames waiting:\n{seen}");
            }
            // Waits at most 200 ms at a time, or less near the deadline: with 50 ms left it waits
            // 50 ms, then searches one last time.
            await arrived.WaitAsync(left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
        }
    }

    public Task<JsonObject> ExpectTypeAsync(string type) =>
        ExpectAsync(f => (string?)f["type"] == type, "a frame of type " + type);

    /// <summary>Waits for a data frame of <paramref name="kind"/> and returns its payload.</summary>
    public async Task<JsonNode> ExpectMessageAsync(string kind, Func<JsonNode, bool>? match = null, TimeSpan? timeout = null)
    {
        // The payload sits under a key equal to the kind: for
        // {"message":{"message":"move_started","move_started":{"game":…}}} both the extra
        // predicate and the caller get the object holding "game".
        var f = await ExpectAsync(f => f["message"] is JsonObject m && (string?)m["message"] == kind
            && (match is null || match(m[kind]!)), "message " + kind, timeout);
        Assert.Equal(Identifier, (string?)f["identifier"]);
        return f["message"]![kind]!;
    }

    /// <summary>Waits for the refusal of <paramref name="action"/> and returns its reason.</summary>
    public async Task<string> ExpectRefusalAsync(string? action = null)
    {
        // With a null action, the first waiting error frame is accepted, whatever it refuses.
        var f = await ExpectAsync(f => (string?)f["type"] == "error" && (action is null || (string?)f["action"] == action),
            "a refusal of " + (action ?? "a frame"));
        return (string)f["reason"]!;
    }

    /// <summary>Asserts that no data frame of <paramref name="kind"/> is waiting or arrives within <paramref name="wait"/>.</summary>
    public async Task ExpectNoMessageAsync(string kind, TimeSpan wait)
    {
        // The full time is always spent, and the check then covers frames that were waiting before
        // the call as well. Nothing is removed from the list.
        await Task.Delay(wait);
        lock (frames)
        {
            Assert.DoesNotContain(frames, f => f["message"] is JsonObject m && (string?)m["message"] == kind);
        }
    }

    public void Forget()
    {
        lock (frames)
        {
            // Lets a later ExpectNoMessageAsync judge only what arrives from here on. Pings stay,
            // and leftover permits merely cause an extra search.
            frames.Clear();
        }
    }

    /// <summary>The current game list, asked for and awaited.</summary>
    public async Task<JsonArray> GamesAsync()
    {
        await SendAsync("games");
        return (await ExpectMessageAsync("games"))["games"]!.AsArray();
    }

    public async Task CloseAsync()
    {
        if (socket.State == WebSocketState.Open)
        {
            try
            {
                // Sends the close frame without waiting for the reply; the read loop, which owns
                // receiving, picks that up.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
            }
            // A server killed meanwhile breaks the pipe under the close frame (reported as a cancelled send).
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
            }
        }
        if (reader is not null)
        {
            // Gives the loop up to five seconds to see the server's close. WhenAny does not
            // rethrow an error from the reader.
            await Task.WhenAny(reader, Task.Delay(5000));
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The orderly close comes first; cancelling then ends a loop that is still receiving,
        // before the socket is disposed.
        await CloseAsync();
        await stop.CancelAsync();
        socket.Dispose();
    }
}

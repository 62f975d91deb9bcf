/*
 * Carries one client connection from HTTP upgrade to socket close, and turns the text frames it
 * receives into registry changes or game commands. HandleAsync makes the checks, registers the
 * connection and then stays in RunAsync, which is given OnTextAsync for incoming text. OnTextAsync
 * parses the outer frame and passes it to Subscribe, the registry or MessageAsync; the last parses
 * the inner command and awaits the router. Failures found in a frame are answered with error
 * frames queued on the same connection, so the socket outlives them. A message is accepted only
 * after a subscribe with the same identifier text.
 */
using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Json;
using Kolvane.Server.Auth;
using Kolvane.Server.Game;
using Kolvane.Server.Protocol;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Cable;

/// <summary>
/// <c>/cable</c>: checks the access-token cookie at the upgrade (401 otherwise), then speaks the ActionCable
/// framing: welcome, pings, subscribe/confirm for "GameChannel" only, and "message" commands whose <c>data</c> is
/// a JSON command. Every answer of a subscription echoes its identifier text exactly as the subscriber sent it.
/// </summary>
public sealed class CableEndpoint(
    TokenService tokens,
    ConnectionRegistry registry,
    GameService games,
    CommandRouter router,
    ServerOptions options,
    TimeProvider clock,
    IHostApplicationLifetime lifetime,
    Limits.CableLimits limits,
    ILogger<CableEndpoint> log)
{
    public const string ChannelName = "GameChannel";
    public const string Path = "/cable";

    /// <summary>
    /// Refusals come before the accept, while an HTTP status can still be sent; after the upgrade
    /// only frames can carry an error.
    /// </summary>
    public async Task HandleAsync(HttpContext http)
    {
        var userId = tokens.Validate(http.Request.Cookies["access_token"]);
        if (userId is null)
        {
            http.Response.StatusCode = StatusCodes.Status401Unauthorized;
            await http.Response.WriteAsJsonAsync(new Api.ErrorBody("unauthorized", "A valid access_token cookie is required."));
            return;
        }
        if (!http.WebSockets.IsWebSocketRequest)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            await http.Response.WriteAsJsonAsync(new Api.ErrorBody("websocket_required", "This address only accepts WebSocket upgrades."));
            return;
        }
        // Held until this method ends, so for the whole life of the socket. Null means refused,
        // and disposing a null lease does nothing.
        using var lease = limits.Admit(userId.Value, http);
        if (lease is null)
        {
            await Limits.CableLimits.RefuseAsync(http);
            return;
        }
        // Null when the client did not offer this subprotocol; the socket is then accepted without
        // one.
        var protocol = http.WebSockets.WebSocketRequestedProtocols.FirstOrDefault(p => p == "actioncable-v1-json");
        using var socket = await http.WebSockets.AcceptWebSocketAsync(protocol);
        var conn = new CableConnection(socket, userId.Value, options, clock, log);
        lease.Attach(conn);
        // Must precede RunAsync: the registry records a subscription only for a user who already
        // has an entry.
        registry.AddSocket(conn);
        log.LogInformation("User {User} connected (connection {Connection})", userId.Value, conn.Id);
        try
        {
            await conn.RunAsync(OnTextAsync, OnRefusedAsync, lifetime.ApplicationStopping);
        }
        finally
        {
            // True only for the user's last socket on this server: with two tabs open, closing the
            // first keeps the tickets and closing the second drops them.
            var last = registry.RemoveSocket(conn);
            if (last)
            {
                games.DropTickets(conn.UserId);
            }

            log.LogInformation("User {User} disconnected (connection {Connection})", userId.Value, conn.Id);
        }
    }

    private Task OnRefusedAsync(CableConnection conn, string reason)
    {
        conn.Enqueue(Frames.Error(null, null, reason));
        return Task.CompletedTask;
    }

    private async Task OnTextAsync(CableConnection conn, ReadOnlyMemory<byte> text)
    {
        // Checked before parsing, so a frame over the limit costs no JSON work.
        if (!limits.AllowFrame(conn))
        {
            conn.Enqueue(Frames.Error(null, null, "rate_limited"));
            return;
        }
        JsonDocument doc;
        try
        {
            // Nesting deeper than 16 also throws JsonException and is answered "not_json". The
            // data member is a string here, so its inner nesting does not count; it gets its own
            // limit in MessageAsync.
            doc = StrictJson.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            conn.Enqueue(Frames.Error(null, null, "not_json"));
            return;
        }
        // The elements read below point into this document, so MessageAsync is awaited inside the
        // block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("command", out var cmd) || cmd.ValueKind != JsonValueKind.String)
            {
                conn.Enqueue(Frames.Error(null, null, "bad_frame"));
                return;
            }
            if (!root.TryGetProperty("identifier", out var idEl) || idEl.ValueKind != JsonValueKind.String)
            {
                conn.Enqueue(Frames.Error(null, null, "bad_identifier"));
                return;
            }
            var identifier = idEl.GetString()!;
            switch (cmd.GetString())
            {
                case "subscribe":
                    Subscribe(conn, identifier);
                    break;
                case "unsubscribe":
                    // Sends no answer; an identifier that was not subscribed changes nothing.
                    registry.Unsubscribe(conn, identifier);
                    break;
                case "message":
                    await MessageAsync(conn, identifier, root);
                    break;
                default:
                    conn.Enqueue(Frames.Error(identifier, null, "unknown_command"));
                    break;
            }
        }
    }

    private void Subscribe(CableConnection conn, string identifier)
    {
        if (ChannelOf(identifier) != ChannelName)
        {
            conn.Enqueue(Frames.RejectSubscription(identifier));
            return;
        }
        // Subscribing again with the same text stores nothing new and returns false, but is
        // confirmed again. The confirmation is queued before the state broadcast.
        var cameOnline = registry.Subscribe(conn, identifier);
        limits.Subscribed(conn);
        conn.Enqueue(Frames.ConfirmSubscription(identifier));
        if (cameOnline)
        {
            games.BroadcastState(conn.UserId);
        }
    }

    /// <summary>The channel named by an identifier text (itself JSON), or null when it names none.</summary>
    internal static string? ChannelOf(string identifier)
    {
        // {"channel":"GameChannel"} gives GameChannel; [1], {"channel":5} and broken JSON give
        // null, which Subscribe rejects.
        try
        {
            using var doc = StrictJson.Parse(identifier);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("channel", out var ch) && ch.ValueKind == JsonValueKind.String
                ? ch.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private async Task MessageAsync(CableConnection conn, string identifier, JsonElement root)
    {
        // Compared as exact text: the same JSON with different spacing counts as another
        // subscription.
        if (!registry.IsSubscribed(conn, identifier))
        {
            conn.Enqueue(Frames.Error(identifier, null, "not_subscribed"));
            return;
        }
        if (!root.TryGetProperty("data", out var dataEl) || dataEl.ValueKind != JsonValueKind.String)
        {
            conn.Enqueue(Frames.Error(identifier, null, "bad_data"));
            return;
        }
        // The command is parsed from the unescaped UTF-8 of the data string, in a pooled buffer, with no text between.
        var raw = JsonMarshal.GetRawUtf8Value(dataEl);
        // The raw length is always enough, since unescaping never lengthens text and raw still has
        // its outer quotes. For {"action":"x"} raw is 20 bytes and the unescaped text 14.
        var unescaped = ArrayPool<byte>.Shared.Rent(raw.Length);
        JsonDocument data;
        try
        {
            var reader = new Utf8JsonReader(raw);
            // Moves onto the string token, which CopyString requires.
            reader.Read();
            var length = reader.CopyString(unescaped);
            // A rented array can be longer than requested and hold old bytes, so only the written
            // part is parsed.
            data = StrictJson.Parse(unescaped.AsMemory(0, length), new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            // Returned by hand, because the disposable that does it is declared only after a
            // successful parse.
            ArrayPool<byte>.Shared.Return(unescaped);
            conn.Enqueue(Frames.Error(identifier, null, "data_not_json"));
            return;
        }
        // Declared before the block below so that it is disposed after the document; returned
        // earlier, the array could be rented and overwritten while the command is still being
        // read.
        using var returned = new ReturnToPool(unescaped);
        using (data)
        {
            var command = data.RootElement;
            if (command.ValueKind != JsonValueKind.Object
                || !command.TryGetProperty("action", out var actionEl) || actionEl.ValueKind != JsonValueKind.String)
            {
                conn.Enqueue(Frames.Error(identifier, null, "missing_action"));
                return;
            }
            var action = actionEl.GetString()!;
            // Replies through this context go to this connection alone, under the identifier the
            // command came with.
            var ctx = new CommandContext(conn.UserId, (kind, payload) =>
                conn.Enqueue(Frames.DataUtf8(identifier, kind, payload)));
            try
            {
                await router.HandleAsync(ctx, action, command);
            }
            catch (Refusal r)
            {
                conn.Enqueue(Frames.Error(identifier, action, r.Reason));
                // After a refused turn action the games list goes to all the user's subscriptions,
                // not just this one.
                if (CommandRouter.TurnActions.Contains(action))
                {
                    registry.Send(conn.UserId, MessageKinds.Games, games.GamesListFor(conn.UserId));
                }
            }
            catch (Exception ex)
            {
                // The details go to the log, and the client sees only "server_error". Catching
                // here keeps a failed command from ending the connection.
                log.LogError(ex, "Command {Action} of user {User} failed", action, conn.UserId);
                conn.Enqueue(Frames.Error(identifier, action, "server_error"));
            }
        }
    }

    // Gives a rented array back when disposed, after the document parsed from it.
    private readonly struct ReturnToPool(byte[] array) : IDisposable
    {
        /// <summary>
        /// Dispose must run once per array: a second return could give the same array to two
        /// renters.
        /// </summary>
        public void Dispose() => ArrayPool<byte>.Shared.Return(array);
    }
}

/*
 * Simulates one player of a load run over a WebSocket, and pairs two such players for duels. A
 * player is created by SignInAsync and must then go through ConnectAsync, which starts a
 * background reader, before PlayAsync can run. The reader checks and times turn results as they
 * arrive and then queues the frames in an inbox; the play code sends commands and waits on that
 * inbox for the answers. ReconnectAsync swaps in a new socket, inbox and reader after a server
 * loss. CheckEnd settles the result counts once play is over, and DisposeAsync closes the socket.
 */
using System.Buffers;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Kolvane.Server.Game.Rules;

namespace Kolvane.Load;

/// <summary>Two players who play each other by invitation; the step times of each reach the other through it.</summary>
public sealed class DuelPair
{
    public LoadPlayer Inviter { get; }
    public LoadPlayer Invitee { get; }
    /// <summary>
    /// Raised by the play loops of both players, which run concurrently, so it is touched only
    /// through Interlocked.
    /// </summary>
    private long stepsSent;

    /// <summary>
    /// Sets Pair on both players, which is what makes their PlayAsync take the duel branches, so
    /// the pair must exist before either starts to play.
    /// </summary>
    public DuelPair(LoadPlayer inviter, LoadPlayer invitee)
    {
        Inviter = inviter;
        Invitee = invitee;
        inviter.Pair = invitee.Pair = this;
    }

    /// <summary>
    /// Steps sent by the two players together. Each player receives the results of both, so
    /// CheckEnd holds either player's results against this one total: 7 steps by the inviter and 6
    /// by the invitee mean 13 results for each.
    /// </summary>
    public long StepsSent => Interlocked.Read(ref stepsSent);

    public void CountStep() => Interlocked.Increment(ref stepsSent);
}

/// <summary>
/// One simulated player with its socket. The reader checks every turn result the player receives: per game, the
/// results must come once each, in order, and alternate between the two players (a result that repeats or
/// goes backwards is doubled; two in a row from the same player mean one between them was lost).
/// </summary>
public sealed class LoadPlayer : IAsyncDisposable
{
    /// <summary>
    /// The subscription and each later message carry this same string, itself JSON inside a JSON
    /// field.
    /// </summary>
    public const string Identifier = "{\"channel\":\"GameChannel\"}";

    /// <summary>
    /// Replaced, together with the inbox, on each reconnect attempt; a reader that is still running
    /// would pick up the new ones through these fields.
    /// </summary>
    private ClientWebSocket ws = new();
    private Channel<Push> inbox = NewInbox();
    /// <summary>
    /// Admits one sender at a time, because a WebSocket allows only one outstanding send.
    /// </summary>
    private readonly SemaphoreSlim sendLock = new(1, 1);
    /// <summary>
    /// Random is not thread-safe: think times and reconnect pauses both draw from it, so PlayAsync
    /// and ReconnectAsync of one player must not overlap.
    /// </summary>
    private readonly Random rng;
    /// <summary>
    /// Null until the first ConnectAsync; afterwards the most recent read loop, which may have
    /// ended already.
    /// </summary>
    private Task? reader;

    public long Id { get; private set; }
    /// <summary>
    /// Set by SignInAsync once the server has given the player its id, since the sequence is built
    /// with that id.
    /// </summary>
    private ResultSequence results = null!;
    /// <summary>
    /// Null for a player who plays bots.
    /// </summary>
    public DuelPair? Pair { get; set; }
    public LoadRecorder Recorder { get; }

    /// <summary>Stopwatch time of this player's last step, per game: the start of the step-to-step time.</summary>
    /// <summary>Also this process's collector pause total at that time, to tell which steps one of its own pauses delayed.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long At, TimeSpan Paused)> stepSentAt = new(StringComparer.Ordinal);

    /// <summary>The board of each unfinished game as the last turn result this player received showed it.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> confirmedBoards = new(StringComparer.Ordinal);

    /// <summary>
    /// Unbounded, so the reader never waits for the play code. The single-reader and single-writer
    /// settings are promises to the channel: only the read loop may write, and only one WaitAsync
    /// may be running at a time.
    /// </summary>
    private static Channel<Push> NewInbox() =>
        Channel.CreateUnbounded<Push>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });


    /// <summary>
    /// Leaves the player without an id or result sequence; SignInAsync fills both in, which is why
    /// the constructor is private.
    /// </summary>
    private LoadPlayer(LoadRecorder recorder, int seed)
    {
        Recorder = recorder;
        rng = new Random(seed);
    }

    /// <summary>Signs a new device in over HTTP; returns the player and the sign-in's time in milliseconds.</summary>
    public static async Task<(LoadPlayer Player, string Token, double Ms)> SignInAsync(HttpClient http, string device, LoadRecorder recorder, int seed, CancellationToken ct)
    {
        var body = new JsonObject
        {
            ["localtime"] = null,
            ["app_version"] = "1.0.0",
            ["date"] = "01/03/2025",
            ["identity"] = new JsonObject { ["device_id"] = device, ["platform"] = "Android" },
        };
        // The clock starts after the body object is built and stops once the answer has been read
        // and parsed, so the time includes the client's own JSON work on the answer.
        var sw = Stopwatch.StartNew();
        using var r = await http.PostAsync("/api/v1/authentications/by_device.json",
            new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"), ct);
        // A refused sign-in surfaces here as HttpRequestException and is left to the caller; no
        // player is created.
        r.EnsureSuccessStatusCode();
        var answer = (await r.Content.ReadFromJsonAsync<JsonObject>(ct))!;
        sw.Stop();
        var p = new LoadPlayer(recorder, seed) { Id = (long)answer["user"]!["id"]! };
        p.results = new ResultSequence(p.Id);
        return (p, (string)answer["access_token"]!, sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// Opens the socket and returns once the server has confirmed the subscription. Throws
    /// TimeoutException if the confirmation does not come within the timeout, which covers that
    /// wait only and not the opening of the socket.
    /// </summary>
    public async Task ConnectAsync(Uri cable, string token, TimeSpan timeout, CancellationToken ct)
    {
        ws.Options.SetRequestHeader("Cookie", "access_token=" + token);
        // Zero turns off the client's own keep-alive frames, so an idle player sends nothing by
        // itself.
        ws.Options.KeepAliveInterval = TimeSpan.Zero;
        await ws.ConnectAsync(cable, ct);
        // The reader has to run before the wait below, because the confirmation reaches WaitAsync
        // only through the inbox that the reader fills.
        reader = Task.Run(ReadAsync);
        await SendRawAsync(new JsonObject { ["command"] = "subscribe", ["identifier"] = Identifier, ["data"] = null }.ToJsonString(), ct);
        await WaitAsync(f => f.Type == "confirm_subscription", timeout, ct);
    }

    /// <summary>
    /// After the server went away: reconnects with the client's jittered back-off until it is subscribed again,
    /// then asks for its games and checks that every result it had received is still there. Returns the time from
    /// <paramref name="killedAt"/> (a stopwatch timestamp) until then, or null when <paramref name="ct"/> ends first.
    /// </summary>
    public async Task<double?> ReconnectAsync(Uri cable, string token, long killedAt, StormTally tally, CancellationToken ct)
    {
        // Has no limit on attempts: the loop ends on success or when the token is cancelled, and
        // the attempt number feeds the back-off.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await Task.Delay(ReconnectBackoff.Pause(attempt, rng), ct);
                if (reader is not null)
                {
                    // The old read loop must have ended before the socket and inbox are swapped,
                    // or it would go on with the new ones beside its successor. On a later attempt
                    // this may be a task that has already completed, which returns at once.
                    await reader;
                }

                ws.Dispose();
                // A ClientWebSocket can connect only once, so each attempt needs a new one.
                ws = new ClientWebSocket();
                // Without this setting HttpStatusCode stays unset, and the 429 filter below could
                // not recognise a refusal.
                ws.Options.CollectHttpResponseDetails = true;
                // The old inbox was completed when its reader ended, so it can take no more
                // frames.
                inbox = NewInbox();
                await ConnectAsync(cable, token, TimeSpan.FromSeconds(15), ct);
                await SendAsync(new JsonObject { ["action"] = "games" }, ct);
                var games = await WaitAsync(f => f.Kind == "games", TimeSpan.FromSeconds(15), ct);
                // Taken before the comparison, so that checking the boards does not add to the
                // return time.
                var ms = Stopwatch.GetElapsedTime(killedAt).TotalMilliseconds;
                CompareWith(games);
                tally.MarkBack(Id, ms);
                return ms;
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return null;
            }
            catch (WebSocketException) when (ws.HttpStatusCode == System.Net.HttpStatusCode.TooManyRequests)
            {
                // The catch clauses run from specific to general: an HTTP 429 and a refused TCP
                // connection are tallied separately, and the last clause takes the other socket
                // failures, timeouts and closed inboxes. After each of them the loop tries again.
                tally.RefusedByHttp();
            }
            catch (WebSocketException ex) when (ex.InnerException?.InnerException is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.ConnectionRefused })
            {
                tally.RefusedBySocket();
            }
            catch (Exception ex) when (ex is WebSocketException or TimeoutException or ChannelClosedException or IOException)
            {
                tally.AttemptFailed();
            }
        }
    }

    /// <summary>Every cell of every unfinished game this player had been shown must be in the server's list.</summary>
    private void CompareWith(Push games)
    {
        var server = games.Games.ToDictionary(g => g.GameId, g => g.Board, StringComparer.Ordinal);
        foreach (var (id, mine) in confirmedBoards)
        {
            // A finished game is not expected here, because the reader drops its board when the
            // completing result arrives.
            if (!server.TryGetValue(id, out var theirs))
            {
                Recorder.LostOrDoubled($"player {Id}: game {id} is missing from the server's list after the restart");
                continue;
            }
            for (var c = 0; c < 81; c++)
            {
                // Only cells this player has seen filled are compared, so the server may be ahead.
                // With 5 here and 0 there a step was lost; with 0 here and 7 there nothing is
                // wrong.
                if (mine[c] != 0 && theirs[c] != mine[c])
                {
                    Recorder.LostOrDoubled($"player {Id}: game {id} lost a confirmed step over the restart (cell {c})");
                    // One report per game is enough, however many cells differ.
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Runs as a background task for the life of one socket and is the sole writer of the inbox. A
    /// close frame, a socket error or a disposed socket ends it without an exception to whoever
    /// awaits it.
    /// </summary>
    private async Task ReadAsync()
    {
        var pool = ArrayPool<byte>.Shared;
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                // Wait for data without holding a buffer, so idle sockets cost little on this side too.
                var peek = await ws.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None);
                if (peek.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }

                var buffer = pool.Rent(16 * 1024);
                var length = 0;
                try
                {
                    ValueWebSocketReceiveResult r;
                    do
                    {
                        // The buffer is full but the message has not ended, so its contents move
                        // to one of at least twice the size: a full 16,384-byte buffer gives way
                        // to one of 32,768 bytes or more. The variable then points at the new one,
                        // so the finally block returns each rented array just once.
                        if (length == buffer.Length)
                        {
                            var bigger = pool.Rent(buffer.Length * 2);
                            buffer.AsSpan(0, length).CopyTo(bigger);
                            pool.Return(buffer);
                            buffer = bigger;
                        }
                        r = await ws.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                        if (r.MessageType == WebSocketMessageType.Close)
                        {
                            return;
                        }

                        length += r.Count;
                    }
                    while (!r.EndOfMessage);
                    var frame = buffer.AsMemory(0, length);
                    if (length == 0 || Push.IsPing(frame.Span))
                    {
                        // Pings and empty messages never reach the inbox; the finally block still
                        // returns the buffer.
                        continue;
                    }

                    // The clock and the pause total are read before Parse runs, so parsing time
                    // does not count towards the step time.
                    var push = Push.Parse(frame, Stopwatch.GetTimestamp(), GC.GetTotalPauseDuration());
                    if (push.IsTurnResult)
                    {
                        // Must come before the push is queued: once the play code sees the result
                        // it may send the next step and overwrite the send time that Check still
                        // has to read.
                        Check(push);
                        if (push.Kind == "game_completed")
                        {
                            confirmedBoards.TryRemove(push.GameId ?? "", out _);
                        }
                        else if (push.GameId is { } g && push.Board is { } b)
                        {
                            confirmedBoards[g] = b;
                        }
                    }
                    inbox.Writer.TryWrite(push);
                }
                finally
                {
                    pool.Return(buffer);
                }
            }
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            // Completing the inbox makes a pending WaitAsync fail with ChannelClosedException once
            // the queued frames are used up, instead of sitting out its timeout.
            inbox.Writer.TryComplete();
        }
    }

    /// <summary>Checks one turn result against the ones before it and records its step-to-step time.</summary>
    private void Check(Push push)
    {
        var id = push.GameId ?? "";
        // Decided for each push, as a paired player's result can still name a bot as the opponent.
        var duel = Pair is not null && !push.OpponentIsBot;
        var verdict = results.Observe(id, push.UpdatedAt, push.LastMover, push.Kind == "game_completed", push.Turn, duel);
        if (verdict.Problem is not null)
        {
            Recorder.LostOrDoubled(verdict.Problem);
        }

        // A result the sequence does not count is left out of the timings and the bot turn count
        // too.
        if (!verdict.Counted)
        {
            return;
        }

        if (push.LastMover == Id)
        {
            // In a duel the opponent's copy of this result is the one timed.
            if (!duel && stepSentAt.TryRemove(id, out var sent))
            {
                // Removing the entry lets one send be timed only once. The pause difference is the
                // time this process's collector stopped it between send and arrival.
                Recorder.Step(push.ArrivedAt - sent.At, push.PausedAt - sent.Paused, duel: false);
            }
        }
        else if (duel && Pair is { } pair)
        {
            // Reads the other player's send time from this player's reader thread, hence the
            // concurrent dictionary. Both players live in one process, so their stopwatch values
            // can be subtracted directly.
            var other = pair.Inviter == this ? pair.Invitee : pair.Inviter;
            if (other.stepSentAt.TryGetValue(id, out var sent))
            {
                Recorder.Step(push.ArrivedAt - sent.At, push.PausedAt - sent.Paused, duel: true);
            }
        }
        else if (!duel)
        {
            Recorder.BotTurn();
        }
    }

    private async Task SendRawAsync(string text, CancellationToken ct)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        await sendLock.WaitAsync(ct);
        try
        {
            await ws.SendAsync(bytes, WebSocketMessageType.Text, true, ct);
        }
        finally
        {
            sendLock.Release();
        }
    }

    /// <summary>
    /// The command is serialized twice: the data field holds a string that itself contains JSON,
    /// not a nested object.
    /// </summary>
    private Task SendAsync(JsonObject command, CancellationToken ct) =>
        SendRawAsync(new JsonObject { ["command"] = "message", ["identifier"] = Identifier, ["data"] = command.ToJsonString() }.ToJsonString(), ct);

    /// <summary>The next frame that matches; a timeout is a <see cref="TimeoutException"/>, the end of the run a cancellation.</summary>
    private async Task<Push> WaitAsync(Func<Push, bool> match, TimeSpan timeout, CancellationToken ct)
    {
        // Linking the tokens lets either the timeout or the caller end the wait; the filter below
        // tells them apart by asking whether the caller's token was cancelled.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(timeout);
        try
        {
            while (true)
            {
                // Frames that do not match are taken out and dropped, so waits must follow the
                // order in which answers come. A frame passed over by one wait cannot be found by
                // a later one.
                var f = await inbox.Reader.ReadAsync(limit.Token);
                if (match(f))
                {
                    return f;
                }
            }
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new TimeoutException();
        }
    }

    /// <summary>
    /// Plays until <paramref name="stop"/>: bot games, or duels with the pair's other player. Waits end at
    /// <paramref name="drain"/> at the latest.
    /// </summary>
    public async Task PlayAsync(LoadOptions o, CancellationToken stop, CancellationToken drain)
    {
        var timeout = TimeSpan.FromSeconds(o.PushTimeoutSeconds);
        // Names what the player is waiting for, so that the handlers at the end can say where it
        // stopped; PlayGameAsync updates it through a callback.
        var step = "";
        try
        {
            // The stop token is checked only between games and before a move, while sends and
            // waits take the drain token, so a move under way can still get its result.
            while (!stop.IsCancellationRequested)
            {
                Push game;
                if (Pair is null)
                {
                    step = "new_game";
                    await SendAsync(new JsonObject { ["action"] = "new_game" }, drain);
                    var ticket = await WaitAsync(f => f.Kind == "game_initiated" || f.Refuses("new_game"), timeout, drain);
                    if (ticket.Type == "error")
                    {
                        Recorder.Error($"new_game refused: {ticket.Reason}");
                        return;
                    }
                    step = "bot_request";
                    await SendAsync(new JsonObject { ["action"] = "bot_request", ["game_id"] = ticket.GameId }, drain);
                    game = await WaitAsync(f => f.Kind == "game_active" || f.Refuses("bot_request"), timeout, drain);
                    if (game.Type == "error")
                    {
                        Recorder.Error($"bot_request refused: {game.Reason}");
                        return;
                    }
                }
                else if (Pair.Inviter == this)
                {
                    step = "invite";
                    await SendAsync(new JsonObject { ["action"] = "invite", ["opponent_id"] = Pair.Invitee.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, drain);
                    var invite = await WaitAsync(f => f.Kind == "invite_sent" || f.Refuses("invite"), timeout, drain);
                    if (invite.Type == "error")
                    {
                        Recorder.Error($"invite refused: {invite.Reason}");
                        return;
                    }
                    step = "game_active (inviter)";
                    var id = invite.GameId;
                    // Matches on the id from the invitation's answer, so the start of a different
                    // game is not taken for this one.
                    game = await WaitAsync(f => f.Kind == "game_active" && f.GameId == id, timeout, drain);
                }
                else
                {
                    // The invitee waits for the next invitation as long as the run lasts.
                    step = "invite_sent (invitee)";
                    Push invite;
                    try
                    {
                        // Longer than the whole run, 30 + 5 + 30 = 65 s with the default options,
                        // so running out means that no further invitation came. The player then
                        // leaves quietly, with no error recorded.
                        invite = await WaitAsync(f => f.Kind == "invite_sent", TimeSpan.FromSeconds(o.Seconds + o.DrainSeconds + o.PushTimeoutSeconds), drain);
                    }
                    catch (TimeoutException)
                    {
                        return;
                    }
                    step = "rematch_accept";
                    var id = invite.GameId;
                    await SendAsync(new JsonObject { ["action"] = "rematch_accept", ["game_id"] = id }, drain);
                    game = await WaitAsync(f => (f.Kind == "game_active" && f.GameId == id) || f.Refuses("rematch_accept"), timeout, drain);
                    if (game.Type == "error")
                    {
                        Recorder.Error($"rematch_accept refused: {game.Reason}");
                        return;
                    }
                }
                await PlayGameAsync(game, o, timeout, stop, drain, s => step = s);
                Recorder.GameDone();
            }
        }
        catch (OperationCanceledException) when (drain.IsCancellationRequested)
        {
        }
        catch (TimeoutException)
        {
            // Only a missing result of the player's own step counts as a lost push; silence at
            // another point is recorded as an error.
            if (step == "step")
            {
                Recorder.LostOrDoubled($"player {Id}: the result of its step never came");
            }
            else
            {
                Recorder.Error($"player {Id}: no answer to {step} within {o.PushTimeoutSeconds} s");
            }
        }
        catch (Exception ex) when (ex is WebSocketException or ChannelClosedException or HttpRequestException)
        {
            Recorder.Error($"player {Id} at {step}: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>
    /// Plays one game to its end, starting from the push that announced it. Each turn is
    /// move_start, a pause, then step, and the answer to the step becomes the state for the next
    /// round.
    /// </summary>
    private async Task PlayGameAsync(Push game, LoadOptions o, TimeSpan timeout, CancellationToken stop, CancellationToken drain, Action<string> at)
    {
        var gameId = game.GameId!;
        var solution = new byte[81];
        // Solved once from the opening board; the placements of later turns are looked up in this
        // solution.
        if (!SudokuSolver.TrySolve(game.Board!, solution))
        {
            Recorder.Error($"game {gameId}: its puzzle has no solution");
            return;
        }
        while (true)
        {
            if (!game.Turn)
            {
                at("opponent's turn");
                Push next;
                try
                {
                    // Takes results by the other player only. The loop then checks Turn again, so
                    // a result that does not hand over the turn leads to another wait.
                    next = await WaitAsync(f => f.IsTurnResult && f.GameId == gameId && f.LastMover != Id, TimeSpan.FromSeconds(o.Seconds + o.DrainSeconds + o.PushTimeoutSeconds), drain);
                }
                catch (OperationCanceledException)
                {
                    return; // the run ended while the opponent still had the turn
                }
                if (next.Kind == "game_completed")
                {
                    return;
                }

                game = next;
                continue;
            }
            if (stop.IsCancellationRequested)
            {
                return;
            }

            at("move_start");
            await SendAsync(new JsonObject { ["action"] = "move_start", ["game_id"] = gameId }, drain);
            var started = await WaitAsync(f => (f.Kind == "move_started" && f.GameId == gameId) || f.Refuses("move_start"), timeout, drain);
            if (started.Type == "error")
            {
                Recorder.Error($"move_start refused: {started.Reason}");
                return;
            }
            if (o.ThinkMs > 0)
            {
                // NextDouble lies in [0, 1), so a mean of 1000 ms gives pauses from 500 ms to just
                // under 1500 ms.
                await Task.Delay(TimeSpan.FromMilliseconds(o.ThinkMs * (0.5 + rng.NextDouble())), drain);
            }

            var actions = Placements(started.Board!, started.Numbers, solution);
            at("step");
            // Stamped before the send, because the reader may handle the result before SendAsync
            // has returned.
            stepSentAt[gameId] = (Stopwatch.GetTimestamp(), GC.GetTotalPauseDuration());
            Pair?.CountStep();
            await SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = gameId, ["actions"] = actions }, drain);
            // Reached only if the send went through.
            Recorder.PlayerStep();
            var answer = await WaitAsync(f => (f.IsTurnResult && f.GameId == gameId && f.LastMover == Id) || f.Refuses("step"), timeout, drain);
            if (answer.Type == "error")
            {
                Recorder.Error($"step refused: {answer.Reason}");
                return;
            }
            if (answer.Kind == "game_completed")
            {
                return;
            }

            game = answer;
        }
    }

    /// <summary>
    /// Builds the actions of a step by giving each dealt number the first empty cell where the
    /// solution has that number. A number with no such cell is skipped, so the list can be shorter
    /// than the hand, or empty.
    /// </summary>
    private JsonArray Placements(byte[] board, int[] numbers, byte[] solution)
    {
        // Works on a copy, so that filled cells are remembered without changing the push's board.
        // With two 5s dealt, the first takes the lowest empty cell that solves to 5 and the second
        // the next one.
        var b = (byte[])board.Clone();
        var list = new JsonArray();
        foreach (var v in numbers)
        {
            var cell = -1;
            for (var c = 0; c < 81; c++)
            {
                if (b[c] == 0 && solution[c] == v)
                {
                    cell = c;
                    break;
                }
            }
            if (cell < 0)
            {
                continue;
            }

            b[cell] = (byte)v;
            list.Add(new JsonObject { ["index"] = cell, ["value"] = v, ["player"] = Id, ["columns"] = 0, ["rows"] = 0, ["squares"] = 0, ["total"] = 0 });
        }
        return list;
    }

    /// <summary>
    /// After the run: every result this player's duels produced must have come (one per step of either player),
    /// and a bot game must not be left waiting for a bot turn that never came.
    /// </summary>
    public void CheckEnd(bool botTurnsHadTime)
    {
        // Call this after both players of a pair have stopped, since the shared count grows with
        // the steps of either. A player without a pair passes null instead of a count.
        foreach (var problem in results.AtEnd(Pair?.StepsSent, botTurnsHadTime))
        {
            Recorder.LostOrDoubled(problem);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (ws.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                // Sends the close frame without waiting for the reply, as receiving belongs to the
                // reader; the server's own close frame then ends the read loop.
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
            if (reader is not null)
            {
                // Gives the reader at most two seconds; if it is still waiting after that,
                // disposing the socket ends its receive.
                await Task.WhenAny(reader, Task.Delay(2000));
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
        }
        ws.Dispose();
    }
}

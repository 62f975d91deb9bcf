/*
 * Turns one JSON text frame from the server into a flat object with just the fields the load
 * players need. Parse hands the root to Read, which tells frames apart by shape: no message object
 * means a control frame, otherwise the message names its own payload, holding a list of games or a
 * single game. Absent parts mostly leave a property at its default, so readers have to check for
 * null. Strings and arrays are copied out, so a Push outlives the buffer it came from.
 */
using System.Text.Json;

namespace Kolvane.Load;

/// <summary>What the load run needs of one frame the server sent.</summary>
public sealed class Push
{
    /// <summary>The frame's <c>type</c> (welcome, confirm_subscription, error, ...) or null for a data frame.</summary>
    public string? Type { get; private init; }
    /// <summary>The message kind of a data frame (step, game_active, ...).</summary>
    public string? Kind { get; private init; }
    /// <summary>For a refusal: the action refused, and why.</summary>
    public string? Action { get; private init; }
    public string? Reason { get; private init; }
    public string? GameId { get; private init; }
    public bool Turn { get; private init; }
    /// <summary>
    /// Kept as the server's text, because ResultSequence orders results by ordinal comparison of
    /// these strings.
    /// </summary>
    public string? UpdatedAt { get; private init; }
    /// <summary>The player of the last turn's moves, when the game shows one.</summary>
    public long? LastMover { get; private init; }
    public bool OpponentIsBot { get; private init; }
    /// <summary>The board: 0 for an empty cell.</summary>
    public byte[]? Board { get; private init; }
    public int[] Numbers { get; private init; } = [];
    /// <summary>
    /// Has a private setter, unlike the init-only properties, because Parse stamps it after Read
    /// has built the object.
    /// </summary>
    public long ArrivedAt { get; private set; }
    /// <summary>This process's collector pause total when the frame arrived.</summary>
    public TimeSpan PausedAt { get; private set; }
    /// <summary>For a "games" list: each game's id and board.</summary>
    public IReadOnlyList<(string GameId, byte[] Board)> Games { get; private init; } = [];

    public bool IsTurnResult => Kind is "step" or "game_completed";

    /// <summary>
    /// Action is filled only for frames without a message object, so a data frame never matches.
    /// </summary>
    public bool Refuses(string action) => Type == "error" && Action == action;

    /// <summary>
    /// Compared byte for byte, so pings are recognised without parsing JSON. It matches only while
    /// type is the first property and no spaces are written: {"type": "ping"} would not count.
    /// </summary>
    private static readonly byte[] PingStart = "{\"type\":\"ping\""u8.ToArray();

    public static bool IsPing(ReadOnlySpan<byte> frame) => frame.StartsWith(PingStart);

    /// <summary>Reads a frame in place: the document is done with before this returns, so the buffer is not copied.</summary>
    public static Push Parse(ReadOnlyMemory<byte> utf8, long arrivedAt, TimeSpan pausedAt)
    {
        using var doc = JsonDocument.Parse(utf8);
        var push = Read(doc.RootElement);
        push.ArrivedAt = arrivedAt;
        push.PausedAt = pausedAt;
        return push;
    }

    private static Push Read(JsonElement root)
    {
        // A message that is not an object, such as a bare number, also makes this a control frame.
        if (!root.TryGetProperty("message", out var m) || m.ValueKind != JsonValueKind.Object)
        {
            return new Push
            {
                Type = Str(root, "type"),
                Action = Str(root, "action"),
                Reason = Str(root, "reason"),
            };
        }
        // The kind is also the name of the property that holds the payload: in
        // {"message":"step","step":{"game":{}}} the kind is step and the payload is the object
        // under step.
        var kind = Str(m, "message");
        if (kind is null || !m.TryGetProperty(kind, out var payload) || payload.ValueKind != JsonValueKind.Object)
        {
            return new Push { Kind = kind };
        }

        // Entries without a string game_id or a grid array are left out, so Games can be shorter
        // than the list sent.
        if (payload.TryGetProperty("games", out var games) && games.ValueKind == JsonValueKind.Array)
        {
            return new Push
            {
                Kind = kind,
                Games = games.EnumerateArray()
                    .Where(g => g.ValueKind == JsonValueKind.Object && Str(g, "game_id") is not null && g.TryGetProperty("grid", out var gr) && gr.ValueKind == JsonValueKind.Array)
                    .Select(g => (Str(g, "game_id")!, ReadBoard(g.GetProperty("grid")))).ToList(),
            };
        }
        if (!payload.TryGetProperty("game", out var game) || game.ValueKind != JsonValueKind.Object)
        {
            return new Push { Kind = kind, GameId = Str(payload, "game_id") };
        }

        // Without a grid only the kind and id are kept; Turn then reads false and Board null,
        // whatever else the game says.
        if (!game.TryGetProperty("grid", out var grid) || grid.ValueKind != JsonValueKind.Array)
        {
            return new Push { Kind = kind, GameId = Str(game, "game_id") };
        }

        var board = ReadBoard(grid);
        long? mover = null;
        if (game.TryGetProperty("last_move", out var lm) && lm.ValueKind == JsonValueKind.Object)
        {
            // The first valid move names the mover; invalid moves are consulted only when there is
            // no valid one. A turn with neither leaves the mover null, which ResultSequence does
            // not take for a repeat.
            foreach (var list in new[] { "valid_moves", "invalid_moves" })
            {
                if (mover is null && lm.TryGetProperty(list, out var moves) && moves.GetArrayLength() > 0)
                {
                    mover = moves[0].GetProperty("player").GetInt64();
                }
            }
        }
        var numbers = game.TryGetProperty("numbers", out var n) && n.ValueKind == JsonValueKind.Array
            ? n.EnumerateArray().Select(x => x.GetInt32()).ToArray()
            : [];
        return new Push
        {
            Kind = kind,
            GameId = Str(game, "game_id"),
            Turn = game.TryGetProperty("turn", out var t) && t.ValueKind == JsonValueKind.True,
            UpdatedAt = Str(game, "updated_at"),
            LastMover = mover,
            OpponentIsBot = game.TryGetProperty("opponent", out var op) && op.ValueKind == JsonValueKind.Object
                && op.TryGetProperty("bot", out var bot) && bot.ValueKind == JsonValueKind.True,
            Board = board,
            Numbers = numbers,
        };
    }

    /// <summary>
    /// The grid lists [cell, value] pairs, and cells not listed stay 0. [[0,5],[80,9]] sets the
    /// first and last of the 81 cells; an index outside 0 to 80 throws, and a repeated one keeps
    /// its later value.
    /// </summary>
    private static byte[] ReadBoard(JsonElement grid)
    {
        var board = new byte[81];
        foreach (var e in grid.EnumerateArray())
        {
            board[e[0].GetInt32()] = (byte)e[1].GetInt32();
        }

        return board;
    }

    /// <summary>
    /// Gives null for a missing property and for one that is not a string, so a numeric game_id
    /// counts as absent. The element itself must be an object, or TryGetProperty throws.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}

using Kolvane.Server.Protocol;
using Kolvane.Server.Store;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Game.Ratings;

/// <summary>One stored turn of a duel: the player's placements as validated and both scores after it.</summary>
public sealed class StoredTurn
{
    public long PlayerId { get; set; }
    public List<MoveRecord> Valid { get; set; } = new();
    public List<MoveRecord> Invalid { get; set; } = new();
    public ScoreRecord ScoreA { get; set; } = new();
    public ScoreRecord ScoreB { get; set; } = new();
}

/// <summary>
/// Keeps every turn of every duel as it is played and builds a finished duel's replay from them. A replay only
/// reads: it is checked against the stored game (the turns must lead to its final board and scores) and is refused
/// rather than shown wrong when they do not.
/// </summary>
public sealed class ReplayService(IKolvaneStore store, GameService games, ILogger<ReplayService> log)
{
    /// <summary>Stores the turn the change added, if it added one.</summary>
    public Task RecordAsync(GameRecord before, GameRecord after)
    {
        if (after.TurnCount <= before.TurnCount || after.LastTurn is not { } t)
        {
            return Task.CompletedTask;
        }

        var turn = new StoredTurn
        {
            PlayerId = t.PlayerId,
            Valid = t.Valid,
            Invalid = t.Invalid,
            ScoreA = after.ScoreA,
            ScoreB = after.ScoreB,
        };
        return store.SaveGameTurnAsync(after.Id, after.TurnCount, RecordJson.Serialize(turn), after.UpdatedAt);
    }

    /// <summary>The replay of a finished game of <paramref name="viewer"/>.</summary>
    public ReplayResponse Replay(long viewer, string gameId)
    {
        var g = games.Find(gameId) ?? throw new Refusal("unknown_game");
        if (!g.Has(viewer))
        {
            throw new Refusal("not_your_game");
        }

        if (!g.IsFinished)
        {
            throw new Refusal("game_not_finished");
        }
        // A finished game without a replay (an invitation never accepted, turns from before turns were kept) is
        // answered as such, so that the viewer can say so.
        if (g.ActivatedAt is null || Turns(g) is not { } turns)
        {
            return new ReplayResponse { GameId = g.Id, Unavailable = "no_replay", Givens = [], Turns = [] };
        }

        var other = g.Other(viewer);
        var response = new ReplayResponse { GameId = g.Id, Game = games.View(g, viewer, games.Now) };
        var givens = new List<int[]>(81);
        for (var i = 0; i < 81; i++)
        {
            if (g.Givens[i] != 0)
            {
                givens.Add([i, g.Givens[i], 0]);
            }
        }
        response.Givens = givens.ToArray();
        var replayTurns = new List<ReplayTurnData>(turns.Count);
        foreach (var t in turns)
        {
            replayTurns.Add(new ReplayTurnData
            {
                PlayerId = t.PlayerId,
                ValidMoves = t.Valid.Select(Wire).ToArray(),
                InvalidMoves = t.Invalid.Select(Wire).ToArray(),
                YourScore = Wire(viewer == g.PlayerA ? t.ScoreA : t.ScoreB),
                OpponentScore = Wire(other == g.PlayerA ? t.ScoreA : t.ScoreB),
            });
        }
        response.Turns = replayTurns.ToArray();
        return response;
    }

    /// <summary>The game's stored turns when they lead exactly to its final board, owners and scores; otherwise null.</summary>
    public IReadOnlyList<StoredTurn>? Turns(GameRecord g)
    {
        var rows = store.LoadGameTurns(g.Id);
        if (rows.Count != g.TurnCount)
        {
            return Incomplete(g, $"{rows.Count} of {g.TurnCount} turns stored");
        }

        var board = (byte[])g.Givens.Clone();
        var owners = new long[81];
        var turns = new List<StoredTurn>(rows.Count);
        var last = new StoredTurn();
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i].Number != i + 1)
            {
                return Incomplete(g, $"turn {i + 1} missing");
            }

            var t = RecordJson.Deserialize<StoredTurn>(rows[i].Turn);
            if (!g.Has(t.PlayerId))
            {
                return Incomplete(g, $"turn {i + 1} names another player");
            }

            foreach (var m in t.Valid)
            {
                if (m.Index is < 0 or > 80 || board[m.Index] != 0)
                {
                    return Incomplete(g, $"turn {i + 1} places on a filled cell");
                }

                board[m.Index] = (byte)m.Value;
                owners[m.Index] = t.PlayerId;
            }
            turns.Add(t);
            last = t;
        }
        if (!board.AsSpan().SequenceEqual(g.Board) || !owners.AsSpan().SequenceEqual(g.Owners))
        {
            return Incomplete(g, "the turns do not lead to the final board");
        }

        if (!Same(last.ScoreA, g.ScoreA) || !Same(last.ScoreB, g.ScoreB))
        {
            return Incomplete(g, "the turns do not lead to the final scores");
        }

        return turns;
    }

    private IReadOnlyList<StoredTurn>? Incomplete(GameRecord g, string why)
    {
        log.LogWarning("No replay of game {Game}: {Why}", g.Id, why);
        return null;
    }

    private static bool Same(ScoreRecord a, ScoreRecord b) =>
        a.Total == b.Total && a.Rows == b.Rows && a.Columns == b.Columns && a.Squares == b.Squares;

    private static ScoreData Wire(ScoreRecord s) => new() { Total = s.Total, Rows = s.Rows, Columns = s.Columns, Squares = s.Squares };

    private static MoveData Wire(MoveRecord m) => new()
    {
        Index = m.Index,
        Value = m.Value,
        Player = m.Player,
        Rows = m.Rows,
        Columns = m.Columns,
        Squares = m.Squares,
        Total = m.Total,
    };
}

/// <summary>Records each duel's turns and rates it when it finishes.</summary>
public sealed class DuelHistoryObserver(ReplayService replays, RatingService ratings, ILogger<DuelHistoryObserver> log) : IGameCommitObserver
{
    // The turn is written beside the game's own write (one commit for both, as a rule), not after it.
    public async Task StoringAsync(GameRecord before, GameRecord after)
    {
        try
        {
            await replays.RecordAsync(before, after);
        }
        catch (Exception ex)
        {
            log.LogError(ex, "Could not store a turn of game {Game}", after.Id);
        }
    }

    public async Task CommittedAsync(GameRecord before, GameRecord after)
    {
        if (before.IsFinished || !after.IsFinished)
        {
            return;
        }

        try
        {
            await ratings.RateAsync(after);
        }
        catch (Exception ex)
        {
            log.LogError(ex, "Could not rate game {Game}", after.Id);
        }
    }
}

namespace Kolvane.Load;

/// <summary>
/// The turn results one player receives, game by game. Each result must come once and in order (its
/// <c>updated_at</c> later than the one before, else it is doubled or stale), and results alternate between the two
/// players (two in a row by the same player mean the one between them was lost). At the end, a duel must have
/// brought one result per step either player sent, and a bot game must not wait for a bot turn that never came.
/// </summary>
public sealed class ResultSequence
{
    private readonly long player;
    private readonly Dictionary<string, Track> games = new(StringComparer.Ordinal);

    private sealed class Track
    {
        public string? LastUpdatedAt;
        public long? LastMover;
        public long Results;
        public bool Duel;
        public bool WaitingForBot;
    }

    public ResultSequence(long player) => this.player = player;

    /// <summary>Whether the game is a duel between two load players (known from its first result).</summary>
    public bool IsDuel(string gameId) => games.TryGetValue(gameId, out var t) && t.Duel;

    /// <summary>What one result showed: what is wrong with it (or null), and whether it counted as a new result.</summary>
    public readonly record struct Verdict(string? Problem, bool Counted);

    /// <summary>Takes one result. A doubled or stale result is not counted.</summary>
    public Verdict Observe(string gameId, string? updatedAt, long? lastMover, bool completed, bool myTurn, bool duel)
    {
        if (!games.TryGetValue(gameId, out var t))
        {
            games[gameId] = t = new Track { Duel = duel };
        }

        if (t.LastUpdatedAt is { } last && string.CompareOrdinal(updatedAt, last) <= 0)
        {
            return new Verdict($"player {player} got the result of game {gameId} at {updatedAt} again or out of order", false);
        }

        string? problem = null;
        if (lastMover is { } mover && t.LastMover == mover)
        {
            problem = $"player {player}: two results of game {gameId} in a row by player {mover}; one between them is missing";
        }

        t.LastUpdatedAt = updatedAt;
        t.LastMover = lastMover;
        t.Results++;
        t.WaitingForBot = !t.Duel && !myTurn && !completed;
        return new Verdict(problem, true);
    }

    /// <summary>What is missing at the end of the run: duel results short of the steps sent, bot turns that never came.</summary>
    public IEnumerable<string> AtEnd(long? duelStepsSent, bool botTurnsHadTime)
    {
        if (duelStepsSent is { } sent)
        {
            var results = games.Values.Where(t => t.Duel).Sum(t => t.Results);
            if (results != sent)
            {
                yield return $"player {player} got {results} duel results for {sent} steps";
            }
        }
        if (!botTurnsHadTime)
        {
            yield break;
        }

        foreach (var (id, t) in games)
        {
            if (t.WaitingForBot)
            {
                yield return $"player {player}: the bot's turn in game {id} never came";
            }
        }
    }
}

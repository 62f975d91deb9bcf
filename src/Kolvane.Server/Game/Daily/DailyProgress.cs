using Kolvane.Server.Game.Rules;
using Kolvane.Server.Protocol;

namespace Kolvane.Server.Game.Daily;

/// <summary>How a daily challenge is played.</summary>
public sealed record DailyRules
{
    /// <summary>Numbers offered in each round.</summary>
    public int NumbersPerRound { get; init; } = 3;
    /// <summary>The challenge fails when the mistakes reach this count.</summary>
    public int MistakeLimit { get; init; } = 3;
    /// <summary>Points of one correct number (there are no row, column or square bonuses in the daily challenge).</summary>
    public int PointsPerNumber { get; init; } = 10;
}

/// <summary>One player's progress on one day: the board, the numbers offered now, the mistakes.</summary>
public sealed class DailyProgressRecord
{
    /// <summary>The day, "yyyy-MM-dd".</summary>
    public string Day { get; set; } = "";
    /// <summary>How many times the player started this day (a failed day may be started again).</summary>
    public int Attempt { get; set; }
    public byte[] Givens { get; set; } = new byte[81];
    /// <summary>Givens plus the player's correct numbers.</summary>
    public byte[] Board { get; set; } = new byte[81];
    public int Mistakes { get; set; }
    public bool Failed { get; set; }
    public int[] Offered { get; set; } = [];
    public int Points { get; set; }
    public DateTimeOffset StartedAt { get; set; }
    public DateTimeOffset UpdatedAt { get; set; }

    public int Filled => Board.Count(c => c != 0);

    public bool Completed => Filled == Geometry.CellCount;

    public DailyProgressRecord Clone()
    {
        var c = (DailyProgressRecord)MemberwiseClone();
        c.Givens = (byte[])Givens.Clone();
        c.Board = (byte[])Board.Clone();
        c.Offered = (int[])Offered.Clone();
        return c;
    }
}

/// <summary>The outcome of one confirmed round.</summary>
public sealed record DailyRound(DailyProgressRecord After, IReadOnlyList<MoveData> Correct, IReadOnlyList<MoveData> Incorrect);

/// <summary>
/// The daily challenge's rules, without storage or clocks: starting a day, playing a round, and the wire view.
/// A round is checked like a duel turn (cells 0–80 and empty, numbers 1–9, no cell twice, only numbers offered);
/// a refused round changes nothing. A correct number stays with the player as its owner and earns the base
/// points; a wrong one is not placed and counts as a mistake; reaching the mistake limit fails the day; a full
/// board completes it; otherwise the next numbers are offered.
/// </summary>
public static class DailyChallengeRules
{
    public static DailyProgressRecord Start(string day, Puzzle puzzle, int attempt, DailyRules rules, long dealSeed, DateTimeOffset now)
    {
        var p = new DailyProgressRecord
        {
            Day = day,
            Attempt = attempt,
            Givens = (byte[])puzzle.Givens.Clone(),
            Board = (byte[])puzzle.Givens.Clone(),
            StartedAt = now,
            UpdatedAt = now,
        };
        p.Offered = Dealer.Deal(p.Board, puzzle.Solution, rules.NumbersPerRound, dealSeed);
        return p;
    }

    /// <summary>Plays one round; throws <see cref="Refusal"/> (and changes nothing) when it cannot be played.</summary>
    public static DailyRound Play(DailyProgressRecord before, byte[] solution, IReadOnlyList<CellPlacement> placements,
        DailyRules rules, long player, long dealSeed, DateTimeOffset now)
    {
        if (before.Failed)
        {
            throw new Refusal("challenge_failed");
        }

        if (before.Completed)
        {
            throw new Refusal("challenge_completed");
        }

        var scoring = new ScoringRules { PointsPerNumber = rules.PointsPerNumber, PointsPerRow = 0, PointsPerColumn = 0, PointsPerSquare = 0 };
        var result = TurnScorer.Score(before.Board, solution,
            placements.Select(p => new Placement(p.Index, p.Value)).ToArray(), before.Offered, scoring);
        if (!result.Accepted)
        {
            throw new Refusal(RefusalText(result.Refusal));
        }

        var after = before.Clone();
        after.Board = result.BoardAfter;
        after.Mistakes += result.Incorrect.Count;
        after.Points += result.TotalPoints;
        after.UpdatedAt = now;
        if (after.Mistakes >= rules.MistakeLimit)
        {
            after.Failed = true;
            after.Offered = [];
        }
        else
        {
            // Empty when the board is full: the day is completed.
            after.Offered = Dealer.Deal(after.Board, solution, rules.NumbersPerRound, dealSeed);
        }
        var correct = result.Correct.Select(m => Move(m.Index, m.Value, player, m.Base)).ToList();
        var incorrect = result.Incorrect.Select(m => Move(m.Index, m.Value, player, 0)).ToList();
        return new DailyRound(after, correct, incorrect);
    }

    /// <summary>The progress as <paramref name="player"/> receives it: givens owned by 0, the player's numbers by the player.</summary>
    public static DailyChallengeProgress ToWire(DailyProgressRecord p, long player)
    {
        var w = new DailyChallengeProgress
        {
            Failed = p.Failed,
            Mistakes = p.Mistakes,
            Numbers = p.Offered.ToArray(),
            CompletionRate = [p.Filled, Geometry.CellCount],
            Date = p.Day,
        };
        var grid = new List<int[]>(Geometry.CellCount);
        for (int i = 0; i < Geometry.CellCount; i++)
        {
            if (p.Board[i] != 0)
            {
                grid.Add([i, p.Board[i], p.Givens[i] != 0 ? 0 : (int)player]);
            }
        }
        w.Grid = grid.ToArray();
        return w;
    }

    private static MoveData Move(int index, int value, long player, int points) => new()
    {
        Index = index,
        Value = value,
        Player = player,
        Total = points,
    };

    public static string RefusalText(TurnRefusal refusal) => refusal switch
    {
        TurnRefusal.IndexOutOfRange => "cell_out_of_range",
        TurnRefusal.ValueOutOfRange => "value_out_of_range",
        TurnRefusal.CellOccupied => "cell_not_empty",
        TurnRefusal.DuplicateCell => "duplicate_cell",
        TurnRefusal.NotDealt => "number_not_dealt",
        _ => "turn_refused",
    };
}

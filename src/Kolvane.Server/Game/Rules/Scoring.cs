namespace Kolvane.Server.Game.Rules;

/// <summary>One number a player puts into one cell.</summary>
public readonly record struct Placement(int Index, int Value);

/// <summary>
/// Points of a turn: every correct number earns <see cref="PointsPerNumber"/>, and the number that fills the
/// last empty cell of a row, column or square earns that unit's bonus on top (all three at once if it completes
/// all three).
/// </summary>
public sealed record ScoringRules
{
    public int PointsPerNumber { get; init; } = 10;
    public int PointsPerRow { get; init; } = 20;
    public int PointsPerColumn { get; init; } = 20;
    public int PointsPerSquare { get; init; } = 20;

    /// <summary>The standard points.</summary>
    public static ScoringRules Default { get; } = new();
}

/// <summary>Settings of a game's rules in one place: how many numbers a turn deals and how turns score.</summary>
public sealed record RulesSettings
{
    public int NumbersPerTurn { get; init; } = Dealer.DefaultCount;
    public ScoringRules Scoring { get; init; } = ScoringRules.Default;
    public Difficulty Difficulty { get; init; } = Difficulty.Medium;

    public static RulesSettings Default { get; } = new();
}

/// <summary>
/// One scored number of a turn. <see cref="Rows"/>, <see cref="Columns"/> and <see cref="Squares"/> are the bonus
/// points it earned for completing a row, column or square (0 if none); <see cref="Total"/> is its base points
/// (the per-number points when correct, 0 when wrong) plus those bonuses.
/// </summary>
public readonly record struct ScoredMove(int Index, int Value, int Rows, int Columns, int Squares, int Total)
{
    /// <summary>The points of the number itself, without bonuses.</summary>
    public int Base => Total - Rows - Columns - Squares;
}

/// <summary>Why a turn was refused.</summary>
public enum TurnRefusal
{
    None = 0,
    /// <summary>The board or solution is not 81 cells of 0–9 / 1–9 (a fault on the server's side).</summary>
    InvalidBoard,
    /// <summary>A placement's cell is outside 0–80.</summary>
    IndexOutOfRange,
    /// <summary>A placement's number is outside 1–9.</summary>
    ValueOutOfRange,
    /// <summary>A placement targets a cell that already holds a number.</summary>
    CellOccupied,
    /// <summary>Two placements target the same cell.</summary>
    DuplicateCell,
    /// <summary>The placed numbers are not among the numbers dealt (counting repeats).</summary>
    NotDealt,
}

namespace Kolvane.Server.Game.Rules;

/// <summary>
/// The outcome of one turn. A refused turn changes nothing: it carries a copy of the board as it was, no moves
/// and no points. An accepted turn carries the correct and the wrong numbers in the order they were placed, the
/// board with the correct numbers added, and the units the turn completed in the order they were completed.
/// </summary>
public sealed class TurnResult
{
    private static readonly IReadOnlyList<ScoredMove> noMoves = Array.Empty<ScoredMove>();
    private static readonly IReadOnlyList<int> noUnits = Array.Empty<int>();

    internal TurnResult(
        TurnRefusal refusal,
        int refusedPlacement,
        IReadOnlyList<ScoredMove> correct,
        IReadOnlyList<ScoredMove> incorrect,
        byte[] boardAfter,
        int rowsPoints,
        int columnsPoints,
        int squaresPoints,
        int totalPoints,
        IReadOnlyList<int> completedRows,
        IReadOnlyList<int> completedColumns,
        IReadOnlyList<int> completedSquares)
    {
        Refusal = refusal;
        RefusedPlacement = refusedPlacement;
        Correct = correct;
        Incorrect = incorrect;
        BoardAfter = boardAfter;
        RowsPoints = rowsPoints;
        ColumnsPoints = columnsPoints;
        SquaresPoints = squaresPoints;
        TotalPoints = totalPoints;
        CompletedRows = completedRows;
        CompletedColumns = completedColumns;
        CompletedSquares = completedSquares;
        BoardFull = Board.IsFull(boardAfter);
    }

    /// <summary>True when the turn passed validation and was scored.</summary>
    public bool Accepted => Refusal == TurnRefusal.None;

    /// <summary>Why the turn was refused; <see cref="TurnRefusal.None"/> when accepted.</summary>
    public TurnRefusal Refusal { get; }

    /// <summary>Position in the placement list of the first offending placement; -1 when none (or not one placement's fault).</summary>
    public int RefusedPlacement { get; }

    /// <summary>A sentence saying why the turn was refused; empty when accepted.</summary>
    public string Reason => Describe(Refusal);

    public IReadOnlyList<ScoredMove> Correct { get; }
    public IReadOnlyList<ScoredMove> Incorrect { get; }

    /// <summary>The board after the turn (a new array the caller may keep).</summary>
    public byte[] BoardAfter { get; }

    public int TotalPoints { get; }
    public int RowsPoints { get; }
    public int ColumnsPoints { get; }
    public int SquaresPoints { get; }

    /// <summary>True when no cell of <see cref="BoardAfter"/> is empty.</summary>
    public bool BoardFull { get; }

    public IReadOnlyList<int> CompletedRows { get; }
    public IReadOnlyList<int> CompletedColumns { get; }
    public IReadOnlyList<int> CompletedSquares { get; }

    /// <summary>A refused turn: nothing placed, nothing scored, the board as it was.</summary>
    public static TurnResult Refused(TurnRefusal reason, byte[] board, int placement = -1)
    {
        if (reason == TurnRefusal.None)
        {
            throw new ArgumentException("A refused turn needs a reason.", nameof(reason));
        }

        ArgumentNullException.ThrowIfNull(board);
        return new TurnResult(reason, placement, noMoves, noMoves, board, 0, 0, 0, 0, noUnits, noUnits, noUnits);
    }

    public static string Describe(TurnRefusal refusal) => refusal switch
    {
        TurnRefusal.None => "",
        TurnRefusal.InvalidBoard => "The game's board is not a valid 81-cell grid.",
        TurnRefusal.IndexOutOfRange => "A number was placed outside the board.",
        TurnRefusal.ValueOutOfRange => "Only the numbers 1 to 9 can be placed.",
        TurnRefusal.CellOccupied => "A number was placed on a cell that is already filled.",
        TurnRefusal.DuplicateCell => "Two numbers were placed on the same cell.",
        TurnRefusal.NotDealt => "A number was placed that was not dealt for this turn.",
        _ => "The turn was refused.",
    };
}

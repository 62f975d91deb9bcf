namespace Kolvane.Server.Game.Rules;

/// <summary>
/// Validates and scores one turn against the server's board and the puzzle's solution.
/// </summary>
/// <remarks>
/// Validation comes first and is all or nothing: every cell 0–80, every number 1–9, every cell empty on the board,
/// no cell twice, and the numbers a sub-multiset of the numbers dealt. A turn that fails any of these is refused
/// whole and changes nothing. An accepted turn is then played in the order given: a number equal to the solution's
/// is correct, stays on the board, earns the per-number points, and earns a row, column and square bonus for each
/// of those units whose last empty cell it fills. A wrong number earns nothing, is not placed, and so never
/// completes a unit. Nothing here throws for bad placements; only missing arguments throw.
/// </remarks>
public static class TurnScorer
{
    public static TurnResult Score(
        ReadOnlySpan<byte> board,
        ReadOnlySpan<byte> solution,
        IReadOnlyList<Placement> placements,
        IReadOnlyList<int> dealt,
        ScoringRules rules)
    {
        ArgumentNullException.ThrowIfNull(placements);
        ArgumentNullException.ThrowIfNull(dealt);
        ArgumentNullException.ThrowIfNull(rules);

        if (!IsBoard(board, solution))
        {
            return TurnResult.Refused(TurnRefusal.InvalidBoard, Copy(board));
        }

        byte[] after = board.ToArray();
        var (refusal, offender) = Validate(board, placements, dealt);
        if (refusal != TurnRefusal.None)
        {
            return TurnResult.Refused(refusal, after, offender);
        }

        int correctCount = 0;
        for (int i = 0; i < placements.Count; i++)
        {
            if (solution[placements[i].Index] == placements[i].Value)
            {
                correctCount++;
            }
        }

        var correct = correctCount == 0 ? [] : new ScoredMove[correctCount];
        var incorrect = correctCount == placements.Count ? [] : new ScoredMove[placements.Count - correctCount];

        // A turn closes at most nine units of each kind.
        Span<int> rows = stackalloc int[Geometry.Size], columns = stackalloc int[Geometry.Size];
        Span<int> squares = stackalloc int[Geometry.Size];
        int rowCount = 0, columnCount = 0, squareCount = 0, nextCorrect = 0, nextIncorrect = 0;
        int rowsPoints = 0, columnsPoints = 0, squaresPoints = 0, total = 0;
        for (int i = 0; i < placements.Count; i++)
        {
            var (index, value) = placements[i];
            if (solution[index] != value)
            {
                incorrect[nextIncorrect++] = new ScoredMove(index, value, 0, 0, 0, 0);
                continue;
            }

            after[index] = (byte)value;
            int row = index / Geometry.Size, column = index % Geometry.Size;
            int square = column / 3 + 3 * (row / 3);
            int rowBonus = 0, columnBonus = 0, squareBonus = 0;
            if (IsComplete(after, Geometry.Unit(row)))
            {
                rowBonus = rules.PointsPerRow;
                rows[rowCount++] = row;
            }
            if (IsComplete(after, Geometry.Unit(Geometry.Size + column)))
            {
                columnBonus = rules.PointsPerColumn;
                columns[columnCount++] = column;
            }
            if (IsComplete(after, Geometry.Unit(2 * Geometry.Size + square)))
            {
                squareBonus = rules.PointsPerSquare;
                squares[squareCount++] = square;
            }
            int points = rules.PointsPerNumber + rowBonus + columnBonus + squareBonus;
            correct[nextCorrect++] = new ScoredMove(index, value, rowBonus, columnBonus, squareBonus, points);
            rowsPoints += rowBonus;
            columnsPoints += columnBonus;
            squaresPoints += squareBonus;
            total += points;
        }

        return new TurnResult(
            TurnRefusal.None, -1, correct, incorrect, after,
            rowsPoints, columnsPoints, squaresPoints, total,
            rows[..rowCount].ToArray(), columns[..columnCount].ToArray(), squares[..squareCount].ToArray());
    }

    /// <summary>Scores with the standard points.</summary>
    public static TurnResult Score(
        ReadOnlySpan<byte> board,
        ReadOnlySpan<byte> solution,
        IReadOnlyList<Placement> placements,
        IReadOnlyList<int> dealt)
        => Score(board, solution, placements, dealt, ScoringRules.Default);

    /// <summary>
    /// The reason <paramref name="placements"/> cannot be played on <paramref name="board"/> with
    /// <paramref name="dealt"/>, and the position of the first placement at fault; (None, -1) when they can.
    /// </summary>
    public static (TurnRefusal Refusal, int Placement) Validate(
        ReadOnlySpan<byte> board, IReadOnlyList<Placement> placements, IReadOnlyList<int> dealt)
    {
        ArgumentNullException.ThrowIfNull(placements);
        ArgumentNullException.ThrowIfNull(dealt);
        if (board.Length != Geometry.CellCount)
        {
            return (TurnRefusal.InvalidBoard, -1);
        }

        Span<int> available = stackalloc int[10];
        for (int i = 0; i < dealt.Count; i++)
        {
            if (dealt[i] is >= 1 and <= 9)
            {
                available[dealt[i]]++;
            }
        }

        // Cells used so far in this turn, one bit per cell.
        UInt128 used = 0;
        for (int i = 0; i < placements.Count; i++)
        {
            var (index, value) = placements[i];
            if ((uint)index >= Geometry.CellCount)
            {
                return (TurnRefusal.IndexOutOfRange, i);
            }

            if (value is < 1 or > 9)
            {
                return (TurnRefusal.ValueOutOfRange, i);
            }

            UInt128 bit = UInt128.One << index;
            if ((used & bit) != 0)
            {
                return (TurnRefusal.DuplicateCell, i);
            }

            if (board[index] != 0)
            {
                return (TurnRefusal.CellOccupied, i);
            }

            if (--available[value] < 0)
            {
                return (TurnRefusal.NotDealt, i);
            }

            used |= bit;
        }
        return (TurnRefusal.None, -1);
    }

    private static bool IsBoard(ReadOnlySpan<byte> board, ReadOnlySpan<byte> solution)
    {
        if (board.Length != Geometry.CellCount || solution.Length != Geometry.CellCount)
        {
            return false;
        }

        for (int i = 0; i < Geometry.CellCount; i++)
        {
            if (board[i] > 9 || solution[i] is < 1 or > 9)
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsComplete(byte[] board, ReadOnlySpan<byte> unit)
    {
        foreach (byte cell in unit)
        {
            if (board[cell] == 0)
            {
                return false;
            }
        }

        return true;
    }

    private static byte[] Copy(ReadOnlySpan<byte> board) => board.ToArray();
}

namespace Kolvane.Board;

/// <summary>
/// Positions on the 9×9 board. A cell's index is row × 9 + column (row 0 at the top); the 3×3 square of a cell is
/// column / 3 + 3 × (row / 3) and its place inside that square is column % 3 + 3 × (row % 3).
/// </summary>
public static class BoardGeometry
{
    public const int Size = 9;
    public const int CellCount = Size * Size;

    public static int Index(int row, int column) => row * Size + column;

    public static int Row(int index) => index / Size;

    public static int Column(int index) => index % Size;

    /// <summary>The 3×3 square (0..8, row-major over the board) holding the cell.</summary>
    public static int Square(int row, int column) => column / 3 + 3 * (row / 3);

    public static int SquareOf(int index) => Square(Row(index), Column(index));

    /// <summary>The cell's place (0..8, row-major) inside its square.</summary>
    public static int SquareChild(int row, int column) => column % 3 + 3 * (row % 3);

    /// <summary>Steps along rows and columns between two cells (|Δcolumn| + |Δrow|).</summary>
    public static int Distance(int a, int b) => Math.Abs(Column(a) - Column(b)) + Math.Abs(Row(a) - Row(b));

    /// <summary>True when the two cells share a row, a column or a 3×3 square.</summary>
    public static bool SharesUnit(int a, int b) =>
        Row(a) == Row(b) || Column(a) == Column(b) || SquareOf(a) == SquareOf(b);

    /// <summary>The 9 cells of the row of <paramref name="index"/>, in index order.</summary>
    public static int[] RowCells(int index)
    {
        var row = Row(index);
        var cells = new int[Size];
        for (var c = 0; c < Size; c++)
        {
            cells[c] = Index(row, c);
        }

        return cells;
    }

    /// <summary>The 9 cells of the column of <paramref name="index"/>, in index order.</summary>
    public static int[] ColumnCells(int index)
    {
        var column = Column(index);
        var cells = new int[Size];
        for (var r = 0; r < Size; r++)
        {
            cells[r] = Index(r, column);
        }

        return cells;
    }

    /// <summary>The 9 cells of the 3×3 square of <paramref name="index"/>, in index order.</summary>
    public static int[] SquareCells(int index)
    {
        var top = Row(index) / 3 * 3;
        var left = Column(index) / 3 * 3;
        var cells = new int[Size];
        var i = 0;
        for (var r = top; r < top + 3; r++)
        {
            for (var c = left; c < left + 3; c++)
            {
                cells[i++] = Index(r, c);
            }
        }

        return cells;
    }
}

namespace Kolvane.Server.Game.Rules;

/// <summary>
/// Geometry of the 9×9 board. A cell index is row × 9 + column (0–80); a 3×3 square index is
/// column / 3 + 3 × (row / 3), so squares are numbered left to right, top to bottom. The cell lists are
/// precomputed once and handed out as read-only spans, so callers walk them without allocating.
/// </summary>
public static class Geometry
{
    /// <summary>Cells on the board.</summary>
    public const int CellCount = 81;

    /// <summary>Rows, columns, squares and the length of each of them.</summary>
    public const int Size = 9;

    /// <summary>Every cell shares a row, column or square with exactly this many other cells.</summary>
    public const int PeerCount = 20;

    /// <summary>Rows, columns and squares together.</summary>
    public const int UnitCount = 27;

    // Units 0–8 are rows, 9–17 columns, 18–26 squares; nine cells each, in increasing cell order.
    private static readonly byte[] units = BuildUnits();
    private static readonly byte[] peers = BuildPeers();

    /// <summary>The row (0–8) of a cell.</summary>
    public static int RowOf(int cell) => CheckCell(cell) / Size;

    /// <summary>The column (0–8) of a cell.</summary>
    public static int ColumnOf(int cell) => CheckCell(cell) % Size;

    /// <summary>The 3×3 square (0–8) of a cell: column / 3 + 3 × (row / 3).</summary>
    public static int SquareOf(int cell)
    {
        CheckCell(cell);
        return SquareOf(cell / Size, cell % Size);
    }

    /// <summary>The 3×3 square (0–8) holding the cell at <paramref name="row"/>, <paramref name="column"/>.</summary>
    public static int SquareOf(int row, int column)
    {
        CheckLine(row, nameof(row));
        CheckLine(column, nameof(column));
        return column / 3 + 3 * (row / 3);
    }

    /// <summary>The cell index of <paramref name="row"/>, <paramref name="column"/>.</summary>
    public static int IndexOf(int row, int column)
    {
        CheckLine(row, nameof(row));
        CheckLine(column, nameof(column));
        return row * Size + column;
    }

    /// <summary>The nine cells of a row, left to right.</summary>
    public static ReadOnlySpan<byte> CellsOfRow(int row) => Unit(CheckLine(row, nameof(row)));

    /// <summary>The nine cells of a column, top to bottom.</summary>
    public static ReadOnlySpan<byte> CellsOfColumn(int column) => Unit(Size + CheckLine(column, nameof(column)));

    /// <summary>The nine cells of a 3×3 square, in reading order.</summary>
    public static ReadOnlySpan<byte> CellsOfSquare(int square) => Unit(2 * Size + CheckLine(square, nameof(square)));

    /// <summary>The 20 other cells that share a row, column or square with <paramref name="cell"/>, in increasing order.</summary>
    public static ReadOnlySpan<byte> PeersOf(int cell) => new(peers, CheckCell(cell) * PeerCount, PeerCount);

    /// <summary>True when <paramref name="a"/> and <paramref name="b"/> are different cells sharing a row, column or square.</summary>
    public static bool ArePeers(int a, int b)
    {
        CheckCell(a);
        CheckCell(b);
        return a != b && (a / Size == b / Size || a % Size == b % Size || SquareOf(a) == SquareOf(b));
    }

    /// <summary>True when <paramref name="cell"/> is a cell index 0–80.</summary>
    public static bool IsCell(int cell) => (uint)cell < CellCount;

    // Unchecked access for the solver and scorer: unit 0–26 as above.
    internal static ReadOnlySpan<byte> Unit(int unit) => new(units, unit * Size, Size);

    internal static ReadOnlySpan<byte> AllUnits => units;

    internal static ReadOnlySpan<byte> AllPeers => peers;

    private static int CheckCell(int cell)
    {
        if ((uint)cell >= CellCount)
        {
            throw new ArgumentOutOfRangeException(nameof(cell), cell, "A cell index is 0–80.");
        }

        return cell;
    }

    private static int CheckLine(int value, string name)
    {
        if ((uint)value >= Size)
        {
            throw new ArgumentOutOfRangeException(name, value, "Rows, columns and squares are numbered 0–8.");
        }

        return value;
    }

    private static byte[] BuildUnits()
    {
        var result = new byte[UnitCount * Size];
        for (int i = 0; i < Size; i++)
        {
            for (int k = 0; k < Size; k++)
            {
                result[i * Size + k] = (byte)(i * Size + k);                     // row i
                result[(Size + i) * Size + k] = (byte)(k * Size + i);            // column i
                int row = 3 * (i / 3) + k / 3, column = 3 * (i % 3) + k % 3;
                result[(2 * Size + i) * Size + k] = (byte)(row * Size + column); // square i
            }
        }
        return result;
    }

    private static byte[] BuildPeers()
    {
        var result = new byte[CellCount * PeerCount];
        for (int cell = 0; cell < CellCount; cell++)
        {
            int n = 0;
            for (int other = 0; other < CellCount; other++)
            {
                if (other != cell && (other / Size == cell / Size || other % Size == cell % Size
                    || (other % Size) / 3 + 3 * (other / Size / 3) == (cell % Size) / 3 + 3 * (cell / Size / 3)))
                {
                    result[cell * PeerCount + n++] = (byte)other;
                }
            }
        }
        return result;
    }
}

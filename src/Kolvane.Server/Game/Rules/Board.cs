using System.Text;

namespace Kolvane.Server.Game.Rules;

/// <summary>
/// Helpers on plain grids: a grid is 81 bytes in cell order, 0 for an empty cell and 1–9 for a number.
/// </summary>
public static class Board
{
    /// <summary>
    /// Reads a grid written as 81 characters in cell order: '1'–'9' for a number, '0' or '.' for an empty cell.
    /// Whitespace is skipped, so a grid may be written over several lines.
    /// </summary>
    public static byte[] Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var grid = new byte[Geometry.CellCount];
        int n = 0;
        foreach (char ch in text)
        {
            if (char.IsWhiteSpace(ch))
            {
                continue;
            }

            if (n == Geometry.CellCount)
            {
                throw new FormatException("A grid has 81 cells; the text holds more.");
            }

            grid[n++] = ch switch
            {
                '.' or '0' => 0,
                >= '1' and <= '9' => (byte)(ch - '0'),
                _ => throw new FormatException($"'{ch}' is not a cell; use 1–9, or 0 or '.' for an empty cell."),
            };
        }
        if (n != Geometry.CellCount)
        {
            throw new FormatException($"A grid has 81 cells; the text holds {n}.");
        }

        return grid;
    }

    /// <summary>Writes a grid as 81 characters, '0' for an empty cell (the form <see cref="Parse"/> reads).</summary>
    public static string Format(ReadOnlySpan<byte> grid)
    {
        var sb = new StringBuilder(grid.Length);
        foreach (byte value in grid)
        {
            sb.Append(value <= 9 ? (char)('0' + value) : '?');
        }

        return sb.ToString();
    }

    /// <summary>Number of empty cells.</summary>
    public static int CountEmpty(ReadOnlySpan<byte> grid)
    {
        int empty = 0;
        foreach (byte value in grid)
        {
            if (value == 0)
            {
                empty++;
            }
        }

        return empty;
    }

    /// <summary>True when the grid has 81 cells and none is empty.</summary>
    public static bool IsFull(ReadOnlySpan<byte> grid) => grid.Length == Geometry.CellCount && !grid.Contains((byte)0);

    /// <summary>
    /// True when the grid has 81 cells holding 0–9 and no row, column or square holds a number twice.
    /// Says nothing about whether the empty cells can be filled.
    /// </summary>
    public static bool IsWellFormed(ReadOnlySpan<byte> grid)
    {
        if (grid.Length != Geometry.CellCount)
        {
            return false;
        }

        foreach (byte value in grid)
        {
            if (value > 9)
            {
                return false;
            }
        }

        ReadOnlySpan<byte> units = Geometry.AllUnits;
        for (int u = 0; u < Geometry.UnitCount; u++)
        {
            int seen = 0;
            foreach (byte cell in units.Slice(u * Geometry.Size, Geometry.Size))
            {
                int value = grid[cell];
                if (value == 0)
                {
                    continue;
                }

                int bit = 1 << value;
                if ((seen & bit) != 0)
                {
                    return false;
                }

                seen |= bit;
            }
        }
        return true;
    }

    /// <summary>True when the grid is a completed Sudoku: full, and every row, column and square holds 1–9 once.</summary>
    public static bool IsSolved(ReadOnlySpan<byte> grid) => IsFull(grid) && IsWellFormed(grid);

    /// <summary>True when every filled cell of <paramref name="grid"/> holds the same number as <paramref name="solution"/>.</summary>
    public static bool Agrees(ReadOnlySpan<byte> grid, ReadOnlySpan<byte> solution)
    {
        if (grid.Length != Geometry.CellCount || solution.Length != Geometry.CellCount)
        {
            return false;
        }

        for (int i = 0; i < Geometry.CellCount; i++)
        {
            if (grid[i] != 0 && grid[i] != solution[i])
            {
                return false;
            }
        }

        return true;
    }
}

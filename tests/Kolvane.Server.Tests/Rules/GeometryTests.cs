/*
 * Checks the numbering of the 81 board cells, row by row from 0, and the rows, columns, squares
 * and peers derived from it. Expected values are written out or recomputed with plain division and
 * remainder, so Geometry is not compared with itself. The last two tests hold it to throwing on
 * indexes just outside 0–80 and 0–8.
 */
using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Tests.Rules;

public class GeometryTests
{
    /// <summary>
    /// Cell 35 shows the arithmetic: 35 / 9 is row 3, 35 % 9 is column 8, and the square is 8 / 3 +
    /// 3 * (35 / 27) = 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(8, 0, 8, 2)]
    [InlineData(40, 4, 4, 4)]
    [InlineData(27, 3, 0, 3)]
    [InlineData(35, 3, 8, 5)]
    [InlineData(72, 8, 0, 6)]
    [InlineData(80, 8, 8, 8)]
    public void Cell_maps_to_row_column_and_square(int cell, int row, int column, int square)
    {
        Assert.Equal(row, Geometry.RowOf(cell));
        Assert.Equal(column, Geometry.ColumnOf(cell));
        Assert.Equal(square, Geometry.SquareOf(cell));
        Assert.Equal(cell, Geometry.IndexOf(row, column));
    }

    [Fact]
    public void Every_unit_lists_its_own_nine_cells()
    {
        for (int i = 0; i < 9; i++)
        {
            var row = Geometry.CellsOfRow(i).ToArray();
            var column = Geometry.CellsOfColumn(i).ToArray();
            var square = Geometry.CellsOfSquare(i).ToArray();
            // Sequences are compared in order, so each unit must list its cells ascending, not
            // merely contain them.
            Assert.Equal(Enumerable.Range(0, 81).Where(c => c / 9 == i).Select(c => (byte)c), row);
            Assert.Equal(Enumerable.Range(0, 81).Where(c => c % 9 == i).Select(c => (byte)c), column);
            Assert.Equal(Enumerable.Range(0, 81).Where(c => c % 9 / 3 + 3 * (c / 27) == i).Select(c => (byte)c), square);
        }
        Assert.Equal(new byte[] { 30, 31, 32, 39, 40, 41, 48, 49, 50 }, Geometry.CellsOfSquare(4).ToArray());
    }

    [Fact]
    public void Peers_are_the_twenty_cells_sharing_a_unit()
    {
        for (int cell = 0; cell < 81; cell++)
        {
            var peers = Geometry.PeersOf(cell).ToArray().Select(p => (int)p).ToArray();
            // Eight others in the row, eight in the column and four more in the square make
            // twenty. The cell itself is left out, so ArePeers(cell, cell) must be false.
            var expected = Enumerable.Range(0, 81).Where(o => o != cell &&
                (o / 9 == cell / 9 || o % 9 == cell % 9 || (o / 27 == cell / 27 && o % 9 / 3 == cell % 9 / 3))).ToArray();
            Assert.Equal(expected, peers);
            Assert.All(Enumerable.Range(0, 81), o => Assert.Equal(expected.Contains(o), Geometry.ArePeers(cell, o)));
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(81)]
    public void Out_of_range_cells_throw(int cell)
    {
        Assert.False(Geometry.IsCell(cell));
        Assert.Throws<ArgumentOutOfRangeException>(() => Geometry.RowOf(cell));
        Assert.Throws<ArgumentOutOfRangeException>(() => Geometry.SquareOf(cell));
        Assert.Throws<ArgumentOutOfRangeException>(() => Geometry.PeersOf(cell).Length);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    public void Out_of_range_units_throw(int unit)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Geometry.CellsOfRow(unit).Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => Geometry.CellsOfColumn(unit).Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => Geometry.CellsOfSquare(unit).Length);
        // Only the row is out of range here; column 0 is valid.
        Assert.Throws<ArgumentOutOfRangeException>(() => Geometry.IndexOf(unit, 0));
    }
}

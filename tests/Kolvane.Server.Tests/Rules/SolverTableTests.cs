using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Tests.Rules;

/// <summary>
/// The solver against answers it cannot have shaped: a table of grids with no, one or several solutions and with
/// clashing givens, counted by a plain backtracking count; known solutions of puzzles seen in other orientations
/// (the bit boards treat bands, rows and columns differently, so a fault tied to one place shows in another); and
/// generated puzzles of every difficulty, counted by the plain count.
/// </summary>
public class SolverTableTests
{
    // Plain backtracking: first empty cell, every number that fits, no deductions. Clashing givens count 0.
    private static int PlainCount(byte[] grid, int limit)
    {
        for (int cell = 0; cell < 81; cell++)
        {
            byte v = grid[cell];
            if (v == 0)
            {
                continue;
            }

            grid[cell] = 0;
            bool fits = v <= 9 && Fits(grid, cell, v);
            grid[cell] = v;
            if (!fits)
            {
                return 0;
            }
        }
        return Search(grid, limit);
    }

    private static int Search(byte[] grid, int limit)
    {
        int cell = Array.IndexOf(grid, (byte)0);
        if (cell < 0)
        {
            return 1;
        }

        int count = 0;
        for (byte v = 1; v <= 9 && count < limit; v++)
        {
            if (!Fits(grid, cell, v))
            {
                continue;
            }

            grid[cell] = v;
            count += Search(grid, limit - count);
            grid[cell] = 0;
        }
        return count;
    }

    private static bool Fits(byte[] grid, int cell, byte v)
    {
        int row = cell / 9, column = cell % 9, top = row / 3 * 3, left = column / 3 * 3;
        for (int k = 0; k < 9; k++)
        {
            if (grid[row * 9 + k] == v || grid[k * 9 + column] == v || grid[(top + k / 3) * 9 + left + k % 3] == v)
            {
                return false;
            }
        }
        return true;
    }

    private static string With(string grid, int cell, char value) => grid[..cell] + value + grid[(cell + 1)..];

    public static TheoryData<string, int, string> Table()
    {
        var hard = SudokuGenerator.Generate(7, Difficulty.Hard);
        var hardText = Board.Format(hard.Givens);
        int firstGiven = Array.FindIndex(hard.Givens, v => v != 0);
        int firstEmpty = Array.IndexOf(hard.Givens, (byte)0);
        char wrong = (char)('0' + (hard.Solution[firstEmpty] % 9 + 1));
        var data = new TheoryData<string, int, string>
        {
            { "unique, generated hard", 1, hardText },
            { "unique, classic", 1, Grids.ClassicPuzzle },
            { "one given less", 2, With(hardText, firstGiven, '0') },
            { "several givens less", 2, Board.Format(hard.Givens.Select((v, i) => i < 27 ? (byte)0 : v).ToArray()) },
            { "a wrong extra given", 0, With(hardText, firstEmpty, wrong) },
            { "the classic with a wrong extra given", 0, With(Grids.ClassicPuzzle, Grids.ClassicPuzzle.IndexOf('0'),
                (char)('0' + (Grids.ClassicSolution[Grids.ClassicPuzzle.IndexOf('0')] - '0') % 9 + 1)) },
            { "two equal givens in a row", 0, "11" + new string('0', 79) },
            { "two equal givens in a column", 0, "1" + new string('0', 8) + "1" + new string('0', 71) },
            { "two equal givens in a square", 0, "1" + new string('0', 9) + "1" + new string('0', 70) },
            // A cell whose row holds 1–4, its column 5–8 and its square 9: no number is left for it, though no
            // givens clash.
            { "a cell with no number left", 0, "012340000" + "009000000" + "000000000" + "500000000" + "600000000"
                + "700000000" + "800000000" + "000000000" + "000000000" },
            // Number 1 has no place left in the first row: columns 1–8 hold it lower down, the first cell is taken.
            { "a number with no place in a row", 0, "200000000" + "000100000" + "000000100" + "010000000" + "000010000"
                + "000000010" + "001000000" + "000001000" + "000000001" },
            { "a full valid grid", 1, Grids.ClassicSolution },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Counts_and_answers_match_a_plain_backtracking_count(string name, int kind, string text)
    {
        var grid = Board.Parse(text);
        int expected = PlainCount((byte[])grid.Clone(), 3);
        Assert.Equal(kind, Math.Min(expected, 2));       // the table says what it holds
        Assert.Equal(expected, SudokuSolver.CountSolutions(grid, 3));
        Assert.Equal(Math.Min(expected, 2), SudokuSolver.CountSolutions(grid));
        var solution = new byte[81];
        Assert.Equal(expected > 0, SudokuSolver.TrySolve(grid, solution));
        if (expected > 0)
        {
            Assert.True(Grids.IsCompletedGrid(solution), name);
            Assert.True(Grids.KeepsGivens(grid, solution), name);
        }
    }

    // Relabels numbers, permutes rows inside bands, bands, columns inside stacks and stacks, and may transpose.
    private static byte[] Transform(byte[] grid, int seed)
    {
        var rng = new Random(seed);
        var digits = Enumerable.Range(1, 9).OrderBy(_ => rng.Next()).ToArray();
        int[] Order() => Enumerable.Range(0, 3).OrderBy(_ => rng.Next())
            .SelectMany(band => Enumerable.Range(0, 3).OrderBy(_ => rng.Next()).Select(i => 3 * band + i)).ToArray();
        var rows = Order();
        var columns = Order();
        bool transpose = rng.Next(2) == 0;
        var result = new byte[81];
        for (int r = 0; r < 9; r++)
        {
            for (int c = 0; c < 9; c++)
            {
                int from = transpose ? columns[c] * 9 + rows[r] : rows[r] * 9 + columns[c];
                result[r * 9 + c] = grid[from] == 0 ? (byte)0 : (byte)digits[grid[from] - 1];
            }
        }

        return result;
    }

    [Theory]
    [InlineData(Grids.ClassicPuzzle, Grids.ClassicSolution)]
    [InlineData(Grids.InkalaPuzzle, Grids.InkalaSolution)]
    public void Known_solutions_are_found_in_every_orientation(string puzzle, string expected)
    {
        for (int seed = 0; seed < 40; seed++)
        {
            var p = Transform(Grids.Parse(puzzle), seed);
            var want = Transform(Grids.Parse(expected), seed);
            var found = new byte[81];
            Assert.True(SudokuSolver.TrySolve(p, found), $"seed {seed}");
            Assert.Equal(Grids.Text(want), Grids.Text(found));
            Assert.Equal(1, SudokuSolver.CountSolutions(p));
        }
    }

    [Theory]
    [InlineData(Difficulty.Easy)]
    [InlineData(Difficulty.Medium)]
    [InlineData(Difficulty.Hard)]
    public void Generated_puzzles_have_exactly_one_solution_by_the_plain_count(Difficulty difficulty)
    {
        for (int seed = 100; seed < 106; seed++)
        {
            var puzzle = SudokuGenerator.Generate(seed, difficulty);
            Assert.Equal(1, PlainCount((byte[])puzzle.Givens.Clone(), 2));
        }
    }
}

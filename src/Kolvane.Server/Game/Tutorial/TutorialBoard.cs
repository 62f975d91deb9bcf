using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Game.Tutorial;

/// <summary>
/// The board of a tutorial game: the cells on display (all given), the solution, and three target cells. The
/// numbers dealt are the solution's numbers of the targets, in target order (number k belongs on target k), and
/// the targets are the only empty cells of one row and of one square, so placing the three completes both and the
/// combo is shown. The board has exactly one solution.
/// </summary>
public sealed record TutorialBoard(byte[] Board, byte[] Solution, int[] Targets, int[] Numbers);

public static class TutorialBoards
{
    /// <summary>The board for <paramref name="seed"/> (the same seed gives the same board).</summary>
    public static TutorialBoard Build(int seed)
    {
        var puzzle = SudokuGenerator.Generate(seed, Difficulty.Easy);
        var rng = new SplitMix(unchecked(seed * 0x5851F42D4C957F2DL + 1));
        var board = (byte[])puzzle.Givens.Clone();

        // Three cells side by side: one row of one square.
        int square = rng.NextInt(Geometry.Size);
        int row = 3 * (square / 3) + rng.NextInt(3);
        int firstColumn = 3 * (square % 3);
        var targets = new[] { Geometry.IndexOf(row, firstColumn), Geometry.IndexOf(row, firstColumn + 1), Geometry.IndexOf(row, firstColumn + 2) };

        // Fill the rest of that row and that square from the solution; the targets stay empty.
        foreach (var cell in Geometry.CellsOfRow(row))
        {
            board[cell] = puzzle.Solution[cell];
        }

        foreach (var cell in Geometry.CellsOfSquare(square))
        {
            board[cell] = puzzle.Solution[cell];
        }

        foreach (var cell in targets)
        {
            board[cell] = 0;
        }
        // Emptying the targets may have taken givens away and opened a second solution; more cells of the
        // solution close it again (with every other cell shown, the targets are decided by their row).
        while (SudokuSolver.CountSolutions(board, 2) != 1)
        {
            var open = Enumerable.Range(0, Geometry.CellCount).Where(c => board[c] == 0 && !targets.Contains(c)).ToArray();
            var cell = open[rng.NextInt(open.Length)];
            board[cell] = puzzle.Solution[cell];
        }

        var numbers = targets.Select(c => (int)puzzle.Solution[c]).ToArray();
        return new TutorialBoard(board, (byte[])puzzle.Solution.Clone(), targets, numbers);
    }
}

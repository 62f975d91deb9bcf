using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Tests.Rules;

/// <summary>Known puzzles and an independent check of completed grids (written without the code under test).</summary>
internal static class Grids
{
    // A classic newspaper puzzle and its solution.
    public const string ClassicPuzzle =
        "530070000600195000098000060800060003400803001700020006060000280000419005000080079";
    public const string ClassicSolution =
        "534678912672195348198342567859761423426853791713924856961537284287419635345286179";

    // The 2012 "world's hardest" puzzle and its solution.
    public const string InkalaPuzzle =
        "800000000003600000070090200050007000000045700000100030001000068008500010090000400";
    public const string InkalaSolution =
        "812753649943682175675491283154237896369845721287169534521974368438526917796318452";

    /// <summary>Puzzles with a unique solution, from easy to the hardest known for human and simple solvers.</summary>
    public static readonly string[] Hard =
    [
        InkalaPuzzle,
        "100007090030020008009600500005300900010080002600004000300000010040000007007000300", // AI Escargot
        "100000002090400050006000700050903000000070000000850040700000600030009080002000001", // Easter Monster
        "000000039000001005003050800008090006070002000100400000009080050020000600400700000", // Golden Nugget
        "850002400720000009004000000000107002305000900040000000000080070017000000000036040",
    ];

    /// <summary>17-clue puzzles (the fewest givens a unique puzzle can have).</summary>
    public static readonly string[] Minimal =
    [
        "000000010400000000020000000000050407008000300001090000300400200050100000000806000",
        "000000010400000000020000000000050604008000300001090000300400200050100000000807000",
        "000000012000035000000600070700000300000400800100000000000120000080000040050000600",
    ];

    public static byte[] Parse(string text)
    {
        Assert.Equal(81, text.Length);
        return text.Select(ch => (byte)(ch - '0')).ToArray();
    }

    public static string Text(IEnumerable<byte> grid) => string.Concat(grid.Select(b => (char)('0' + b)));

    public static int Givens(byte[] grid) => grid.Count(v => v != 0);

    /// <summary>True when every row, column and box of the grid holds exactly the numbers 1–9.</summary>
    public static bool IsCompletedGrid(byte[] grid)
    {
        if (grid.Length != 81)
        {
            return false;
        }

        var expected = Enumerable.Range(1, 9).ToHashSet();
        for (int i = 0; i < 9; i++)
        {
            var row = Enumerable.Range(0, 9).Select(k => (int)grid[i * 9 + k]);
            var column = Enumerable.Range(0, 9).Select(k => (int)grid[k * 9 + i]);
            var box = Enumerable.Range(0, 9).Select(k => (int)grid[(3 * (i / 3) + k / 3) * 9 + 3 * (i % 3) + k % 3]);
            if (!row.ToHashSet().SetEquals(expected) || !column.ToHashSet().SetEquals(expected)
                || !box.ToHashSet().SetEquals(expected))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when every given of <paramref name="puzzle"/> is kept in <paramref name="solution"/>.</summary>
    public static bool KeepsGivens(byte[] puzzle, byte[] solution)
        => puzzle.Zip(solution).All(p => p.First == 0 || p.First == p.Second);

    /// <summary>A board part-way through a game: the givens plus a random share of the missing cells filled.</summary>
    public static byte[] PartlyFilled(Puzzle puzzle, double share, ref SplitMix rng)
    {
        var board = (byte[])puzzle.Givens.Clone();
        for (int i = 0; i < 81; i++)
        {
            if (board[i] == 0 && rng.NextDouble() < share)
            {
                board[i] = puzzle.Solution[i];
            }
        }

        return board;
    }
}

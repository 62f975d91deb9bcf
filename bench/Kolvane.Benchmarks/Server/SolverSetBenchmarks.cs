using BenchmarkDotNet.Attributes;
using Kolvane.Server.Game.Rules;

namespace Kolvane.Benchmarks.Server;

// The server's board, not the client's namespace of the same name.
using Board = Kolvane.Server.Game.Rules.Board;

/// <summary>
/// The solver on whole sets of puzzles, single-threaded: one operation is one puzzle (the set is walked in each
/// invocation), so the mean is the time per puzzle and its inverse the puzzles per second.
/// </summary>
/// <remarks>
/// Sets: 17-clue puzzles (the fewest givens a unique puzzle can have), famous very hard puzzles, and minimal
/// puzzles of our own generator (givens taken away until none more can be, 20-odd left), 32 of them from fixed
/// seeds; and the larger files of bench/puzzles (1 100 17-clue, 512 very hard, 2 000 mixed puzzles), which the
/// comparison with other solvers runs on. "Solve" finds the solution; "CountToTwo" proves it unique, as the generator's check does.
/// </remarks>
[MemoryDiagnoser]
public class SolverSetBenchmarks
{
    public const string Seventeen = "17-clue";
    public const string VeryHard = "very hard";
    public const string GeneratedMinimal = "generated minimal";
    public const string SeventeenFile = "17-clue x1100";
    public const string VeryHardFile = "very hard x512";
    public const string MixedFile = "mixed x2000";

    internal static readonly string[] SeventeenClue =
    [
        "000000010400000000020000000000050407008000300001090000300400200050100000000806000",
        "000000010400000000020000000000050604008000300001090000300400200050100000000807000",
        "000000012000035000000600070700000300000400800100000000000120000080000040050000600",
    ];

    internal static readonly string[] Hard =
    [
        "800000000003600000070090200050007000000045700000100030001000068008500010090000400", // Inkala 2012
        "100007090030020008009600500005300900010080002600004000300000010040000007007000300", // AI Escargot
        "100000002090400050006000700050903000000070000000850040700000600030009080002000001", // Easter Monster
        "000000039000001005003050800008090006070002000100400000009080050020000600400700000", // Golden Nugget
        "850002400720000009004000000000107002305000900040000000000080070017000000000036040",
    ];

    private byte[][] grids = [];
    private readonly byte[] solution = new byte[81];

    private int next;

    [Params(Seventeen, VeryHard, GeneratedMinimal, SeventeenFile, VeryHardFile, MixedFile)]
    public string Set { get; set; } = Seventeen;

    [GlobalSetup]
    public void Setup() => grids = Set switch
    {
        Seventeen => SeventeenClue.Select(Board.Parse).ToArray(),
        VeryHard => Hard.Select(Board.Parse).ToArray(),
        SeventeenFile => FromFile("seventeen.txt"),
        VeryHardFile => FromFile("very-hard.txt"),
        MixedFile => FromFile("mixed.txt"),
        _ => Enumerable.Range(0, 32).Select(Minimal).ToArray(),
    };

    /// <summary>A set of bench/puzzles (the files the comparison with other solvers uses).</summary>
    internal static byte[][] FromFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "bench", "puzzles", name);
            if (File.Exists(path))
            {
                return SolverComparison.Load(path).ToArray();
            }
        }
        throw new FileNotFoundException($"bench/puzzles/{name} not found above {AppContext.BaseDirectory}.");
    }

    /// <summary>A puzzle from which no given can be taken away without losing uniqueness.</summary>
    internal static byte[] Minimal(int seed)
    {
        var rng = new Random(seed);
        var grid = (byte[])SudokuGenerator.Generate(seed, Difficulty.Hard).Givens.Clone();
        foreach (var cell in Enumerable.Range(0, 81).OrderBy(_ => rng.Next()))
        {
            var v = grid[cell];
            if (v == 0)
            {
                continue;
            }

            grid[cell] = 0;
            if (SudokuSolver.CountSolutions(grid, 2) != 1)
            {
                grid[cell] = v;
            }
        }
        return grid;
    }

    [Benchmark(OperationsPerInvoke = 32)]
    public int Solve()
    {
        var solved = 0;
        for (var i = 0; i < 32; i++)
        {
            solved += SudokuSolver.TrySolve(Next(), solution) ? 1 : 0;
        }

        return solved;
    }

    [Benchmark(OperationsPerInvoke = 32)]
    public int CountToTwo()
    {
        var total = 0;
        for (var i = 0; i < 32; i++)
        {
            total += SudokuSolver.CountSolutions(Next(), 2);
        }

        return total;
    }

    // The set is walked in turn across invocations, so every puzzle of a large file is measured.
    private byte[] Next()
    {
        var g = grids[next];
        next = next + 1 == grids.Length ? 0 : next + 1;
        return g;
    }
}

using BenchmarkDotNet.Attributes;
using Kolvane.Server.Game.Rules;

namespace Kolvane.Benchmarks.Server;

// The server's board, not the client's namespace of the same name.
using Board = Kolvane.Server.Game.Rules.Board;

/// <summary>Puzzle generation, including the uniqueness check after every removed given.</summary>
[MemoryDiagnoser]
public class RulesGeneratorBenchmarks
{
    private const int Seeds = 64;
    private int seed;

    [Params(Difficulty.Easy, Difficulty.Medium, Difficulty.Hard)]
    public Difficulty Difficulty { get; set; }

    // One puzzle per call, walking through a fixed set of seeds so every run measures the same puzzles.
    [Benchmark]
    public Puzzle Generate() => SudokuGenerator.Generate(seed++ % Seeds, Difficulty);
}

/// <summary>Solving and uniqueness counting on well-known hard puzzles.</summary>
[MemoryDiagnoser]
public class RulesSolverBenchmarks
{
    private static readonly Dictionary<string, string> puzzles = new()
    {
        ["Inkala"] = "800000000003600000070090200050007000000045700000100030001000068008500010090000400",
        ["AI Escargot"] = "100007090030020008009600500005300900010080002600004000300000010040000007007000300",
        ["Easter Monster"] = "100000002090400050006000700050903000000070000000850040700000600030009080002000001",
        ["Golden Nugget"] = "000000039000001005003050800008090006070002000100400000009080050020000600400700000",
        ["17 givens"] = "000000010400000000020000000000050407008000300001090000300400200050100000000806000",
        ["Generated medium"] = "",
    };

    private byte[] grid = [];
    private readonly byte[] solution = new byte[81];

    [ParamsSource(nameof(Names))]
    public string Puzzle { get; set; } = "";

    public static IEnumerable<string> Names => puzzles.Keys;

    [GlobalSetup]
    public void Setup()
        => grid = puzzles[Puzzle] is { Length: > 0 } text ? Board.Parse(text) : SudokuGenerator.Generate(2024).Givens;

    [Benchmark]
    public bool Solve() => SudokuSolver.TrySolve(grid, solution);

    [Benchmark]
    public int CountSolutions() => SudokuSolver.CountSolutions(grid, 2);
}

/// <summary>Turn handling: validating and scoring a turn, dealing, and planning a bot's turn.</summary>
[MemoryDiagnoser]
public class RulesTurnBenchmarks
{
    private const int Turns = 256;

    private readonly byte[][] boards = new byte[Turns][];
    private readonly byte[][] solutions = new byte[Turns][];
    private readonly Placement[][] placements = new Placement[Turns][];
    private readonly int[][] dealt = new int[Turns][];
    private readonly ScoringRules rules = new();
    private SplitMix rng = new(1L);

    // Boards part-way through games, each with a dealt hand of three and a bot's plan for it (about 80 % right).
    [GlobalSetup]
    public void Setup()
    {
        var setupRng = new SplitMix(42L);
        for (int i = 0; i < Turns; i++)
        {
            var puzzle = SudokuGenerator.Generate(i % 16);
            var board = (byte[])puzzle.Givens.Clone();
            double share = setupRng.NextDouble();
            for (int cell = 0; cell < 81; cell++)
            {
                if (board[cell] == 0 && setupRng.NextDouble() < share)
                {
                    board[cell] = puzzle.Solution[cell];
                }
            }

            boards[i] = board;
            solutions[i] = puzzle.Solution;
            dealt[i] = Dealer.Deal(board, puzzle.Solution, 3, ref setupRng);
            placements[i] = BotPlanner.Plan(board, puzzle.Solution, dealt[i], 0.8, ref setupRng);
        }
    }

    [Benchmark(OperationsPerInvoke = Turns)]
    public int ScoreTurn()
    {
        int points = 0;
        for (int i = 0; i < Turns; i++)
        {
            points += TurnScorer.Score(boards[i], solutions[i], placements[i], dealt[i], rules).TotalPoints;
        }

        return points;
    }

    [Benchmark(OperationsPerInvoke = Turns)]
    public int ValidateTurn()
    {
        int refused = 0;
        for (int i = 0; i < Turns; i++)
        {
            refused += (int)TurnScorer.Validate(boards[i], placements[i], dealt[i]).Refusal;
        }

        return refused;
    }

    [Benchmark(OperationsPerInvoke = Turns)]
    public int Deal()
    {
        int sum = 0;
        for (int i = 0; i < Turns; i++)
        {
            sum += Dealer.Deal(boards[i], solutions[i], 3, ref rng).Length;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Turns)]
    public int PlanBotTurn()
    {
        int sum = 0;
        for (int i = 0; i < Turns; i++)
        {
            sum += BotPlanner.Plan(boards[i], solutions[i], dealt[i], 0.8, ref rng).Length;
        }

        return sum;
    }
}

using System.Diagnostics;
using System.Globalization;
using Kolvane.Server.Game.Rules;

namespace Kolvane.Benchmarks.Server;

// The server's board, not the client's namespace of the same name.
using Board = Kolvane.Server.Game.Rules.Board;

/// <summary>
/// <c>--solver-files FILE...</c>: our solver on puzzle files (one puzzle a line, 81 characters, '0' or '.' for an
/// empty cell; other lines are skipped), single-threaded, so its figures sit beside those of other solvers run on
/// the same files on the same machine (bench/compare-solvers.sh). For each file: the best of five timed rounds of
/// solving every puzzle, and of counting every puzzle's solutions up to two, as microseconds per puzzle and
/// puzzles per second; and how many puzzles have 0, 1 or 2+ solutions, so a wrong file shows.
/// </summary>
public static class SolverComparison
{
    public static int Run(IReadOnlyList<string> files)
    {
        Console.WriteLine($"{"file",-28} {"puzzles",8} {"0/1/2+",12} {"solve µs",10} {"solve /s",10} {"count2 µs",10} {"count2 /s",10}");
        foreach (var file in files)
        {
            var grids = Load(file);
            if (grids.Count == 0)
            {
                Console.Error.WriteLine($"{file}: no puzzles");
                return 1;
            }
            var counts = new int[3];
            var solution = new byte[81];
            foreach (var g in grids)
            {
                int n = SudokuSolver.CountSolutions(g, 2);
                counts[n]++;
                if (n >= 1 && (!SudokuSolver.TrySolve(g, solution) || !IsSolutionOf(g, solution)))
                {
                    Console.Error.WriteLine($"{file}: a wrong solution");
                    return 1;
                }
            }
            double solve = Best(grids, g => SudokuSolver.TrySolve(g, solution) ? 1 : 0);
            double count = Best(grids, g => SudokuSolver.CountSolutions(g, 2));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(file),-28} {grids.Count,8} {$"{counts[0]}/{counts[1]}/{counts[2]}",12} {solve,10:F2} {1e6 / solve,10:F0} {count,10:F2} {1e6 / count,10:F0}"));
        }
        return 0;
    }

    /// <summary>
    /// <c>--solver-stats FILE...</c>: branch points per puzzle (cells the search had to guess in) when solving and when
    /// counting to two, for each file; the figure a faster branch point is weighed against.
    /// </summary>
    public static int Stats(IReadOnlyList<string> files)
    {
        Console.WriteLine($"{"file",-28} {"puzzles",8} {"solve bp",10} {"count2 bp",10}");
        foreach (var file in files)
        {
            var grids = Load(file);
            long solve = 0, count = 0;
            foreach (var g in grids)
            {
                BandSolver.CountSolutions(g, 1, out int a);
                BandSolver.CountSolutions(g, 2, out int b);
                solve += a;
                count += b;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(file),-28} {grids.Count,8} {(double)solve / grids.Count,10:F1} {(double)count / grids.Count,10:F1}"));
        }
        return 0;
    }

    /// <summary>
    /// <c>--solver-answers OUT FILE...</c>: every answer the solver gives on the files, one puzzle a line (the count up
    /// to two, the solution found, and for up to nine givens of a unique puzzle whether the grid without that given
    /// admits another number there), so two builds can be compared with <c>cmp</c>.
    /// </summary>
    public static int Answers(string output, IReadOnlyList<string> files)
    {
        using var w = new StreamWriter(output);
        var solution = new byte[81];
        foreach (var file in files)
        {
            foreach (var g in Load(file))
            {
                int n = SudokuSolver.CountSolutions(g, 2);
                var solved = SudokuSolver.TrySolve(g, solution);
                w.Write(string.Create(CultureInfo.InvariantCulture, $"{n} {(solved ? Board.Format(solution) : "-")}"));
                for (int cell = 0, asked = 0; cell < 81 && n == 1 && asked < 9; cell++)
                {
                    if (g[cell] == 0)
                    {
                        continue;
                    }

                    var value = g[cell];
                    g[cell] = 0;
                    w.Write(SudokuSolver.HasSolutionWithout(g, cell, value) ? " y" : " n");
                    g[cell] = value;
                    asked++;
                }
                w.WriteLine();
            }
        }
        return 0;
    }

    /// <summary>
    /// <c>--write-generated FILE N</c>: N puzzles of our generator (seeds 0 to N−1, the difficulties in turn) and
    /// N minimal puzzles made from its hard ones, one a line, for the comparison files.
    /// </summary>
    public static int WriteGenerated(string file, int n)
    {
        using var w = new StreamWriter(file);
        Difficulty[] kinds = [Difficulty.Easy, Difficulty.Medium, Difficulty.Hard];
        for (int seed = 0; seed < n; seed++)
        {
            w.WriteLine(Board.Format(SudokuGenerator.Generate(seed, kinds[seed % 3]).Givens));
        }

        for (int seed = 0; seed < n; seed++)
        {
            w.WriteLine(Board.Format(SolverSetBenchmarks.Minimal(seed)));
        }

        return 0;
    }

    internal static List<byte[]> Load(string file)
    {
        var grids = new List<byte[]>();
        foreach (var raw in File.ReadLines(file))
        {
            var line = raw.Trim();
            if (line.Length < 81)
            {
                continue;
            }

            var g = new byte[81];
            var ok = true;
            for (int i = 0; i < 81 && ok; i++)
            {
                char c = line[i];
                if (c is '.' or '0')
                {
                    g[i] = 0;
                }
                else if (c is >= '1' and <= '9')
                {
                    g[i] = (byte)(c - '0');
                }
                else
                {
                    ok = false;
                }
            }
            if (ok)
            {
                grids.Add(g);
            }
        }
        return grids;
    }

    private static bool IsSolutionOf(byte[] grid, byte[] solution)
    {
        for (int i = 0; i < 81; i++)
        {
            if (grid[i] != 0 && grid[i] != solution[i])
            {
                return false;
            }
        }

        return Board.IsSolved(solution);
    }

    // Microseconds per puzzle: the best of five timed rounds, each walking the file as many times as fill 0.2 s,
    // after 0.5 s of warm-up (so the optimized code is what is timed, not the first tier of the compiler).
    private static double Best(List<byte[]> grids, Func<byte[], int> work)
    {
        long sink = 0;
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500)
        {
            foreach (var g in grids)
            {
                sink += work(g);
            }
        }

        double best = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            long solved = 0;
            var clock = Stopwatch.StartNew();
            while (clock.ElapsedMilliseconds < 200)
            {
                foreach (var g in grids)
                {
                    sink += work(g);
                }

                solved += grids.Count;
            }
            best = Math.Min(best, clock.Elapsed.TotalMicroseconds / solved);
        }
        GC.KeepAlive(sink);
        return best;
    }
}

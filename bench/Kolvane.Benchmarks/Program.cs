/*
 * Chooses by the first argument: each solver switch runs one SolverComparison routine and returns
 * its result as the exit code, and everything else goes to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

// The server's socket load run is its own program: bench/Kolvane.Load.
if (args is ["--solver-files", .. var files])
{
    return Kolvane.Benchmarks.Server.SolverComparison.Run(files);
}

if (args is ["--solver-stats", .. var statFiles])
{
    return Kolvane.Benchmarks.Server.SolverComparison.Stats(statFiles);
}

if (args is ["--solver-answers", var answers, .. var answerFiles])
{
    return Kolvane.Benchmarks.Server.SolverComparison.Answers(answers, answerFiles);
}

// Matches exactly three arguments; with more or fewer, the command line falls through to
// BenchmarkDotNet.
if (args is ["--write-generated", var file, var count])
{
    return Kolvane.Benchmarks.Server.SolverComparison.WriteGenerated(file, int.Parse(count, System.Globalization.CultureInfo.InvariantCulture));
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

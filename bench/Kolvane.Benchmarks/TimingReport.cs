using System.Globalization;

namespace Kolvane.Benchmarks;

/// <summary>
/// The percentiles of timings a benchmark keeps beside BenchmarkDotNet's means (a frame's or a query's tail is
/// what the goals name), written to the console and appended to a text file when the benchmark ends.
/// </summary>
internal static class TimingReport
{
    /// <summary>"N <paramref name="what"/>, p50 … ms, p99 … ms, max … ms" over <paramref name="milliseconds"/> (not empty).</summary>
    public static string Describe(IEnumerable<double> milliseconds, string what)
    {
        var sorted = milliseconds.Order().ToArray();
        double At(double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(p * (sorted.Length - 1)))];
        return string.Format(CultureInfo.InvariantCulture, "{0} {1}, p50 {2:0.000} ms, p99 {3:0.000} ms, max {4:0.000} ms",
            sorted.Length, what, At(0.5), At(0.99), sorted[^1]);
    }

    /// <summary>Prints <paramref name="line"/> and appends it to <paramref name="file"/>.</summary>
    public static void Write(string line, string file)
    {
        Console.WriteLine(line);
        File.AppendAllText(file, line + Environment.NewLine);
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kolvane.Engine.Hosting;

/// <summary>
/// A breakdown of the start-up for whoever tunes it: with the environment variable KOLVANE_STARTUP_MARKS=1 the
/// start-up records named points (any thread) and <see cref="Print"/> writes each as milliseconds after the
/// process started, with its thread. Otherwise every call returns at once.
/// </summary>
public static class StartupMarks
{
    /// <summary>The environment variable that turns the marks on ("1").</summary>
    public const string Variable = "KOLVANE_STARTUP_MARKS";

    private static readonly List<(long Ticks, int Thread, string Name)> Marks = [];

    /// <summary>True when the marks are recorded in this process.</summary>
    public static bool Enabled { get; } = Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>Records a point of the start-up now.</summary>
    public static void Mark(string name)
    {
        if (!Enabled)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        lock (Marks)
        {
            Marks.Add((now, Environment.CurrentManagedThreadId, name));
        }
    }

    /// <summary>Writes the marks recorded so far, in time order, as milliseconds after the process started.</summary>
    public static void Print(TextWriter to)
    {
        if (!Enabled)
        {
            return;
        }

        (long Ticks, int Thread, string Name)[] marks;
        lock (Marks)
        {
            marks = [.. Marks];
        }

        Array.Sort(marks, (a, b) => a.Ticks.CompareTo(b.Ticks));
        var sinceStart = ProcessStart.Age;
        var nowTicks = Stopwatch.GetTimestamp();
        var text = new StringBuilder();
        foreach (var (ticks, thread, name) in marks)
        {
            var ms = sinceStart.TotalMilliseconds - Stopwatch.GetElapsedTime(ticks, nowTicks).TotalMilliseconds;
            text.Append(CultureInfo.InvariantCulture, $"mark {ms,7:F1} ms  thread {thread,3}  {name}\n");
        }

        to.Write(text.ToString());
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Kolvane.Engine.Hosting;

namespace Kolvane.Engine.Tests.Window;

/// <summary>
/// One run of a window scenario in its own process (Kolvane.Engine.WindowHost, copied next to this assembly at
/// build time). Raylib's window, GL context and audio device are process-wide and a second window in the same
/// process is not reliable, so every scenario that opens one gets a fresh process. The child reports
/// <c>key=value</c> lines on stdout; other lines (native logs) are kept only for failure messages.
/// </summary>
internal sealed partial class WindowHostRun
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public int ExitCode { get; }
    public string Stdout { get; }
    public string Stderr { get; }
    private readonly Dictionary<string, List<string>> facts = new();

    private WindowHostRun(int exitCode, string stdout, string stderr)
    {
        ExitCode = exitCode;
        Stdout = stdout;
        Stderr = stderr;
        foreach (var line in stdout.Split('\n'))
        {
            var m = FactLine().Match(line.TrimEnd('\r'));
            if (!m.Success)
            {
                continue;
            }

            if (!facts.TryGetValue(m.Groups[1].Value, out var values))
            {
                facts[m.Groups[1].Value] = values = new List<string>();
            }

            values.Add(m.Groups[2].Value);
        }
    }

    [GeneratedRegex("^([a-z][a-z0-9.-]*)=(.*)$")]
    private static partial Regex FactLine();

    public static string HostPath =>
        Path.Combine(AppContext.BaseDirectory, "window-host", "Kolvane.Engine.WindowHost.dll");

    /// <summary>
    /// Runs the scenario, writing into <paramref name="outDir"/>; the environment changes apply to the child only
    /// (null removes a variable). When the X server refuses GLFW's connection (seen now and then on a loaded Xvfb,
    /// right after the display probe succeeded) Raylib carries on without GL and the child dies with SIGSEGV before
    /// the scenario starts; that run says nothing about the code under test, so it is started again, at most twice.
    /// </summary>
    public static WindowHostRun Start(string scenario, string outDir, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var refused = new List<string>();
        for (var attempt = 1; ; attempt++)
        {
            var run = StartOnce(scenario, outDir, environment);
            if (!run.WindowSystemRefused || attempt == 3)
            {
                run.earlierAttempts = refused;
                return run;
            }
            refused.Add(run.Output);
        }
    }

    private List<string> earlierAttempts = new();

    /// <summary>The child died before any scenario code ran because GLFW could not open the display.</summary>
    private bool WindowSystemRefused =>
        ExitCode != 0 && facts.Count == 0 && Stdout.Contains("GLFW: Failed to initialize GLFW", StringComparison.Ordinal);

    private static WindowHostRun StartOnce(string scenario, string outDir, IReadOnlyDictionary<string, string?>? environment)
    {
        Assert.True(File.Exists(HostPath), $"The window host is missing at {HostPath}; building the test project copies it there.");
        var info = new ProcessStartInfo(DotnetPath())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        info.ArgumentList.Add(HostPath);
        info.ArgumentList.Add(scenario);
        info.ArgumentList.Add(outDir);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("The window host did not start.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It ended just now.
            }
            process.WaitForExit();
            Assert.Fail($"Scenario {scenario} did not end within {Timeout.TotalSeconds} s.\n{Describe(Collect(stdout), Collect(stderr))}");
        }
        process.WaitForExit(); // lets the output readers finish
        return new WindowHostRun(process.ExitCode, Collect(stdout), Collect(stderr));
    }

    private static string Collect(Task<string> output) =>
        output.Wait(TimeSpan.FromSeconds(10)) ? output.Result : "(output not closed)";

    private static string DotnetPath()
    {
        // The SDK sets DOTNET_HOST_PATH for the processes it starts; else this process may itself be dotnet.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }

        return "dotnet";
    }

    private static string Describe(string stdout, string stderr) => $"--- stdout ---\n{stdout}\n--- stderr ---\n{stderr}";

    /// <summary>The child's output, for assertion messages.</summary>
    public string Output =>
        string.Concat(earlierAttempts.Select(a => $"(earlier attempt, display refused) {a}\n")) + $"exit code {ExitCode}\n{Describe(Stdout, Stderr)}";

    /// <summary>Fails unless the child exited with this code (a crash shows its output).</summary>
    public void AssertExit(int expected) => Assert.True(ExitCode == expected, $"expected exit code {expected}; {Output}");

    /// <summary>Every value reported under this key, in order.</summary>
    public IReadOnlyList<string> All(string key) => facts.TryGetValue(key, out var v) ? v.Select(Unescape).ToList() : [];

    public string One(string key)
    {
        var values = All(key);
        Assert.True(values.Count == 1, $"expected one '{key}' line, got {values.Count}; {Output}");
        return values[0];
    }

    private static string Unescape(string value)
    {
        var s = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 == value.Length)
            {
                s.Append(value[i]);
                continue;
            }
            s.Append(value[++i] switch { 'n' => '\n', 'r' => '\r', var c => c });
        }
        return s.ToString();
    }

    public int Int(string key) => int.Parse(One(key), CultureInfo.InvariantCulture);

    public bool Bool(string key) => bool.Parse(One(key));

    public float Float(string key) => float.Parse(One(key), CultureInfo.InvariantCulture);

    private float[] Floats(string key) =>
        One(key).Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    public bool[] Bools(string key) => One(key) is "" ? [] : One(key).Split(',').Select(bool.Parse).ToArray();

    public Viewport Viewport(string key)
    {
        var f = Floats(key);
        Assert.True(f.Length == 7, $"bad viewport line; {Output}");
        return new Viewport((int)f[0], (int)f[1], f[2], f[3], f[4], f[5], f[6]);
    }

    public Color Colour(string key)
    {
        var f = Floats(key);
        Assert.True(f.Length == 4, $"bad colour line; {Output}");
        return new Color(f[0], f[1], f[2], f[3]);
    }
}

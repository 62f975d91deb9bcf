/*
 * Runs the desktop program as a child process and judges it from outside: by its exit code, its
 * two output streams and the preferences file it leaves behind. StartInfo builds the command line
 * and points the child at a data folder from TempFolder, so runs share no state and the test knows
 * where to look. The signal test must see a sign-in attempt in the output before it calls Kill,
 * because only then is the window known to be running. DisplayTheoryAttribute decides in its
 * constructor whether that test runs or is skipped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kolvane.EndToEnd.Desktop;

/// <summary>The desktop program as a process: how it ends on signals and how it reports a missing display.</summary>
public class DesktopProcessTests
{
    /// <summary>
    /// Bounds each wait by itself: in the signal test, coming up and ending may take up to 60
    /// seconds each.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "Kolvane.Desktop.dll");

    private static ProcessStartInfo StartInfo(string dataHome, params string[] args)
    {
        // The dotnet command sets this variable to its own executable, so the child runs on the
        // same host as the tests. When it is unset or empty, "dotnet" is looked up on the PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        // The host takes its first argument as the program to run and hands it the rest, so the
        // dll has to come before the arguments.
        info.ArgumentList.Add(DesktopDll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["XDG_DATA_HOME"] = dataHome;
        return info;
    }

    private static string TempFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "kolvane-desktop-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    [Fact]
    public async Task Without_a_display_it_says_so_before_starting_any_server()
    {
        var data = TempFolder();
        var info = StartInfo(data, "--profile", "nodisplay");
        // The child's environment starts as a copy of the test's own, so both variables must be
        // taken out even on a machine with a desktop.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");

        using var p = Process.Start(info)!;
        // Both reads start before the wait for the exit: a child that fills a redirected pipe
        // nobody reads would block and never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(Patience);
        await p.WaitForExitAsync(limit.Token);

        Assert.Equal(3, p.ExitCode);
        Assert.Contains("no display", await stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("server", await stdout, StringComparison.OrdinalIgnoreCase);
    }

    [DisplayTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_termination_signal_ends_it_cleanly_with_its_state_saved(string signal)
    {
        var data = TempFolder();
        // A server address where nothing listens: the client keeps trying to sign in on its title screen, a steady
        // state to end in; its first sign-in attempt shows the window runs.
        for (var attempt = 1; ; attempt++)
        {
            using var p = Process.Start(StartInfo(data, "--profile", "signals", "--server", "http://127.0.0.1:9/"))!;
            var output = new StringBuilder();
            // Completed by the output handler, which turns a line of text into something the test
            // can await.
            var running = new TaskCompletionSource();
            p.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream, not an empty line.
                if (e.Data is null)
                {
                    return;
                }

                // The handlers for the two streams can run at the same time on different threads,
                // and StringBuilder is not thread-safe.
                lock (output)
                {
                    output.AppendLine(e.Data);
                }

                if (e.Data.Contains("Authentication_Attempt", StringComparison.Ordinal))
                {
                    // The line can come again as the client keeps trying; TrySetResult ignores
                    // repeats where SetResult would throw.
                    running.TrySetResult();
                }
            };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    lock (output)
                    {
                        output.AppendLine(e.Data);
                    }
                }
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // Whichever comes first decides: the sign-in line, an early exit or the time limit.
            // Just the first counts as started.
            var first = await Task.WhenAny(running.Task, p.WaitForExitAsync(), Task.Delay(Patience));
            var started = first == running.Task;
            // Retries follow attempts 1 to 5, with pauses of 1 to 5 seconds; a sixth failure falls
            // through to the assertion, which prints the output.
            if (!started && p.HasExited && attempt < 6 && output.ToString().Contains("Failed to initialize GLFW", StringComparison.Ordinal))
            {
                // The virtual display refused the window now and then (while other tests' windows come and go); that
                // says nothing about the signals. Give it a moment and start again.
                await Task.Delay(TimeSpan.FromSeconds(attempt));
                continue;
            }
            Assert.True(started, $"the desktop did not come up:\n{output}");

            Assert.Equal(0, Kill(p.Id, signal));
            using var limit = new CancellationTokenSource(Patience);
            await p.WaitForExitAsync(limit.Token);

            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{output}");
            // The profile name given on the command line is also the folder name here. The key in
            // the file shows that state was written by the time the process ended.
            var preferences = File.ReadAllText(Path.Combine(data, "Kolvane", "profiles", "signals", "preferences.json"));
            Assert.Contains("\"desktop.window\"", preferences, StringComparison.Ordinal);
            return;
        }
    }

    /// <summary>Sends the signal with kill(1); its exit code.</summary>
    private static int Kill(int pid, string signal)
    {
        var info = new ProcessStartInfo("kill") { UseShellExecute = false };
        info.ArgumentList.Add("-" + signal);
        info.ArgumentList.Add(pid.ToString(CultureInfo.InvariantCulture));
        using var kill = Process.Start(info)!;
        kill.WaitForExit();
        return kill.ExitCode;
    }
}

/// <summary>A theory that opens the desktop's window; skipped, with the reason, where there is no display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: $DISPLAY is unset. Run the tests under xvfb-run to include the desktop window.";
        }
    }
}

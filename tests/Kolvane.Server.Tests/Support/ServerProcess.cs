using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kolvane.Server.Tests.Support;

/// <summary>
/// The real server program in a process of its own (<c>dotnet Kolvane.Server.dll</c>) on a free loopback port, for
/// tests that kill it. Output is collected; <see cref="Kill"/> sends SIGKILL.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly TaskCompletionSource listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Uri BaseAddress { get; }
    public Uri CableAddress => new UriBuilder(BaseAddress) { Scheme = "ws", Path = "/cable" }.Uri;

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    private ServerProcess(string dataFile, IEnumerable<string> extraArgs)
    {
        var port = LoopbackPort.Free();
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ServerDll());
        foreach (var a in new[] { "--urls", $"http://127.0.0.1:{port}", "--data", dataFile }.Concat(extraArgs))
        {
            start.ArgumentList.Add(a);
        }

        process = new Process { StartInfo = start, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) => Collect(e.Data);
        process.ErrorDataReceived += (_, e) => Collect(e.Data);
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The server exited:\n" + Output));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private void Collect(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }

        if (line.Contains("listening on", StringComparison.Ordinal))
        {
            listening.TrySetResult();
        }
    }

    /// <summary>
    /// Starts the program and waits (at most a minute) until it listens. The free port is picked before the program
    /// binds it, so another socket may take it in between: then the program is started again on another port.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(string dataFile, params string[] extraArgs)
    {
        for (var attempt = 0; ; attempt++)
        {
            var p = new ServerProcess(dataFile, extraArgs);
            try
            {
                await p.listening.Task.WaitAsync(TimeSpan.FromMinutes(1));
                return p;
            }
            catch (InvalidOperationException) when (attempt < 3 && p.Output.Contains("address already in use", StringComparison.Ordinal))
            {
                p.Dispose();
            }
            catch
            {
                p.Dispose();
                throw;
            }
        }
    }

    /// <summary>Runs the program to its end (at most a minute): the exit code and everything it wrote.</summary>
    public static async Task<(int ExitCode, string Output)> RunToExitAsync(string dataFile, params string[] extraArgs)
    {
        using var p = new ServerProcess(dataFile, extraArgs);
        using var cts = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await p.process.WaitForExitAsync(cts.Token);
        p.process.WaitForExit();
        return (p.process.ExitCode, p.Output);
    }

    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: false);
        }

        process.WaitForExit(30_000);
    }

    public void Dispose()
    {
        try
        {
            Kill();
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    /// <summary>The server's own build output (same configuration as the tests), else the copy beside the tests.</summary>
    private static string ServerDll()
    {
        var here = AppContext.BaseDirectory;
        var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(here)).Parent?.Name ?? "Release";
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kolvane.slnx")))
            {
                var built = Path.Combine(dir.FullName, "src", "Kolvane.Server", "bin", configuration, "net10.0", "Kolvane.Server.dll");
                if (File.Exists(built))
                {
                    return built;
                }

                break;
            }
        }
        return Path.Combine(here, "Kolvane.Server.dll");
    }
}

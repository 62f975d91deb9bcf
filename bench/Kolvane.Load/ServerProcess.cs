using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Kolvane.Load;

/// <summary>
/// The server under load: either one this tool started (the server's own program, in a child process on a free
/// loopback port, with a data file in a fresh temporary folder) or one already running. Reads the process's CPU time
/// and resident memory from /proc when its id is known.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private Process? child;
    private readonly string? folder;
    private readonly LoadOptions? options;

    public Uri BaseAddress { get; }
    public int? Pid { get; private set; }

    private ServerProcess(Uri baseAddress, int? pid, Process? child, string? folder, LoadOptions? options)
    {
        BaseAddress = baseAddress;
        Pid = pid;
        this.child = child;
        this.folder = folder;
        this.options = options;
    }

    public static ServerProcess Attach(Uri baseAddress, int? pid) => new(baseAddress, pid, null, null, null);

    /// <summary>Starts the server next to this program; bots think about as long as the players.</summary>
    public static async Task<ServerProcess> StartAsync(LoadOptions o)
    {
        var dll = ServerProgram(o);
        if (!File.Exists(dll))
        {
            throw new FileNotFoundException("The server program is not next to the load tool.", dll);
        }

        var port = FreePort();
        var folder = Path.Combine(Path.GetTempPath(), "kolvane-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var p = await LaunchAsync(o, dll, port, folder);
        return new ServerProcess(new Uri($"http://127.0.0.1:{port}/"), p.Id, p, folder, o);
    }

    /// <summary>
    /// Kills the server outright (SIGKILL: no clean stop, the data file as the crash left it) and starts it again
    /// on the same port and data file, with the same raised per-address limits. Returns once it listens again.
    /// </summary>
    public async Task CrashAndRestartAsync()
    {
        if (child is null || options is null)
        {
            throw new InvalidOperationException("Only a server this tool started can be restarted.");
        }

        child.Kill(entireProcessTree: true);
        await child.WaitForExitAsync();
        child.Dispose();
        child = null;
        Pid = null;
        var p = await LaunchAsync(options, ServerProgram(options), BaseAddress.Port, folder!);
        child = p;
        Pid = p.Id;
    }

    private static string ServerProgram(LoadOptions o) => o.ServerProgram ?? Path.Combine(AppContext.BaseDirectory, "Kolvane.Server.dll");

    private static async Task<Process> LaunchAsync(LoadOptions o, string dll, int port, string folder)
    {
        var think = o.ThinkMs / 1000.0;
        var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            dll, "--urls", $"http://127.0.0.1:{port}", "--data-file", Path.Combine(folder, "load.db"),
            "--log-level", "Warning",
            "--bot-think-min-seconds", F(think * 0.5), "--bot-think-max-seconds", F(think * 1.5),
            "--scheduler-tick-seconds", "0.01",
            // Pairs meet by invitation; players who ask for a game always get a bot.
            "--matchmaking-enabled", "false",
            // Every load player comes from 127.0.0.1: the per-address limits would refuse all but the first few.
            "--sign-in-burst-per-address", "1000000", "--sign-ins-per-second-per-address", "1000000",
            "--new-account-burst-per-address", "1000000", "--new-accounts-per-hour-per-address", "1000000000",
            "--message-burst-per-address", "1000000", "--messages-per-second-per-address", "1000000",
            "--max-sockets-per-address", "1000000",
        })
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (name, value) in o.ServerEnv)
        {
            psi.Environment[name] = value;
        }

        var p = Process.Start(psi) ?? throw new InvalidOperationException("The server did not start.");
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("listening on", StringComparison.Ordinal) == true)
            {
                ready.TrySetResult();
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
            {
                Console.Error.WriteLine("server: " + e.Data);
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var done = await Task.WhenAny(ready.Task, p.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        if (done != ready.Task)
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }

            throw new InvalidOperationException("The server did not come up within a minute.");
        }
        return p;
    }

    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : "dotnet";

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>User plus system CPU time of the server so far, or null when it cannot be read.</summary>
    public TimeSpan? CpuTime()
    {
        if (Pid is not { } pid)
        {
            return null;
        }

        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // Fields after the command name, which is in parentheses and may hold spaces.
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds(ticks / 100.0); // USER_HZ is 100 on Linux
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>Resident memory of the server in KiB, or null.</summary>
    public long? ResidentKiB()
    {
        if (Pid is not { } pid)
        {
            return null;
        }

        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return line is null ? null : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (child is not null)
        {
            if (!child.HasExited)
            {
                // SIGTERM: the server stops cleanly and closes its data file.
                Process.Start("kill", ["-TERM", child.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
                var exited = child.WaitForExitAsync();
                if (await Task.WhenAny(exited, Task.Delay(TimeSpan.FromSeconds(20))) != exited)
                {
                    child.Kill(entireProcessTree: true);
                }
            }
            child.Dispose();
        }
        if (folder is not null)
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}

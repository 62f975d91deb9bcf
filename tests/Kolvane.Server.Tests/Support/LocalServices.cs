using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kolvane.Server.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL cluster and Redis server for this test run, on free loopback ports, started on first use
/// and stopped (the cluster's folder deleted) when the test process ends. When the binaries are missing and the run has root rights, the Debian
/// packages are installed first; where that is not possible the tests that need them are skipped with the reason.
/// </summary>
public static class LocalServices
{
    private static readonly Lazy<string?> Missing = new(FindOrInstall);
    private static readonly Lazy<LocalPostgres> Pg = new(() => LocalPostgres.Start(Binaries!));
    private static readonly Lazy<LocalRedis> RedisServer = new(LocalRedis.Start);
    private static string? Binaries;

    /// <summary>Why PostgreSQL and Redis cannot run here, or null when they can.</summary>
    public static string? WhyMissing => Missing.Value;

    public static LocalPostgres Postgres => Pg.Value;

    public static LocalRedis Redis => RedisServer.Value;

    private static string? FindBin() =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
                .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
                .OrderByDescending(b => b, StringComparer.Ordinal).FirstOrDefault()
            : null;

    private static bool HasRedis => File.Exists("/usr/bin/redis-server");

    private static string? FindOrInstall()
    {
        Binaries = FindBin();
        if (Binaries is null || !HasRedis)
        {
            if (Environment.UserName == "root" && File.Exists("/usr/bin/apt-get"))
            {
                var env = new Dictionary<string, string> { ["DEBIAN_FRONTEND"] = "noninteractive" };
                Shell.Run("/usr/bin/apt-get", ["install", "-y", "-qq", "--no-install-recommends", "postgresql", "redis-server"], env, TimeSpan.FromMinutes(5));
                Binaries = FindBin();
            }
        }
        if (Binaries is null)
        {
            return "PostgreSQL server binaries (initdb, pg_ctl under /usr/lib/postgresql/*/bin) were not found and could not be installed (apt-get install postgresql)";
        }

        if (!HasRedis)
        {
            return "redis-server was not found and could not be installed (apt-get install redis-server)";
        }

        return null;
    }

    /// <summary>
    /// Runs <paramref name="cleanup"/> (a shell command) once this test process has ended, however it ended: the test
    /// runner may end it without running its exit handlers.
    /// </summary>
    internal static void AfterExit(string cleanup)
    {
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 0.5; done; {cleanup}");
        Process.Start(psi);
    }
}

/// <summary>Runs a program to its end and gives its output; throws when it fails.</summary>
internal static class Shell
{
    public static string Run(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null, TimeSpan? timeout = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env ?? new Dictionary<string, string>())
        {
            psi.Environment[k] = v;
        }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromMinutes(1)))
        {
            p.Kill(true);
            throw new InvalidOperationException($"{file} did not finish in time");
        }
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', psi.ArgumentList)} failed ({p.ExitCode}): {stderr.Result}{stdout.Result}");
        }

        return stdout.Result;
    }
}

/// <summary>A PostgreSQL cluster in a temporary folder, trusting local connections; one database per test.</summary>
public sealed class LocalPostgres
{
    private readonly string bin;
    private readonly string dir;
    // initdb refuses to run as root; the cluster then belongs to the "postgres" account of the package (or nobody).
    private readonly string? runAs;

    public int Port { get; }

    private LocalPostgres(string bin, string dir, string? runAs, int port)
    {
        this.bin = bin;
        this.dir = dir;
        this.runAs = runAs;
        Port = port;
    }

    public static LocalPostgres Start(string bin)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kolvane-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        string? runAs = null;
        if (Environment.UserName == "root")
        {
            runAs = File.ReadAllLines("/etc/passwd").Any(l => l.StartsWith("postgres:", StringComparison.Ordinal)) ? "postgres" : "nobody";
            Shell.Run("/bin/chown", [runAs, dir]);
        }
        var pg = new LocalPostgres(bin, dir, runAs, 0);
        pg.Pg("initdb", "-D", Path.Combine(dir, "data"), "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync");
        // A port taken by someone else between the probe and the start: try another.
        for (var attempt = 0; ; attempt++)
        {
            var port = LoopbackPort.Free();
            try
            {
                pg.Pg("pg_ctl", "-D", Path.Combine(dir, "data"), "-l", Path.Combine(dir, "log"), "-w", "-t", "60", "-o",
                    $"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300", "start");
                var started = new LocalPostgres(bin, dir, runAs, port);
                var ctl = Path.Combine(bin, "pg_ctl") + " -D " + Path.Combine(dir, "data") + " -m immediate -w stop";
                LocalServices.AfterExit((runAs is null ? ctl : $"/usr/sbin/runuser -u {runAs} -- {ctl}") + " >/dev/null 2>&1; rm -rf " + dir);
                return started;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
            }
        }
    }

    private void Pg(string tool, params string[] args)
    {
        var exe = Path.Combine(bin, tool);
        if (runAs is null)
        {
            Shell.Run(exe, args);
        }
        else
        {
            Shell.Run("/usr/sbin/runuser", ["-u", runAs, "--", exe, .. args]);
        }
    }

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true;Timeout=30;Command Timeout=60";

    /// <summary>Creates an empty database and gives its connection string.</summary>
    public string NewDatabase()
    {
        var name = "k" + Guid.NewGuid().ToString("N")[..16];
        using var c = new Npgsql.NpgsqlConnection(ConnectionString("postgres"));
        c.Open();
        // The name is made here of hex digits; CREATE DATABASE takes no parameters.
        using var cmd = new Npgsql.NpgsqlCommand("CREATE DATABASE " + name, c);
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }
}

/// <summary>A Redis server without persistence on a free loopback port.</summary>
public sealed class LocalRedis
{
    public int Port { get; }

    public string Address => "127.0.0.1:" + Port;

    private LocalRedis(int port) => Port = port;

    public static LocalRedis Start()
    {
        var port = LoopbackPort.Free();
        var psi = new ProcessStartInfo("/usr/bin/redis-server") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "yes" })
        {
            psi.ArgumentList.Add(a);
        }

        var p = Process.Start(psi)!;
        var ready = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("Ready to accept connections", StringComparison.Ordinal) == true)
            {
                ready.TrySetResult();
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            throw new InvalidOperationException("redis-server did not start");
        }
        LocalServices.AfterExit("kill " + p.Id);
        return new LocalRedis(port);
    }
}

/// <summary>A fact that needs the local PostgreSQL and Redis; skipped, with the reason, where they cannot run.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (LocalServices.WhyMissing is { } why)
        {
            Skip = why;
        }
    }
}

/// <summary>The theory form of <see cref="ClusterFactAttribute"/>.</summary>
public sealed class ClusterTheoryAttribute : TheoryAttribute
{
    public ClusterTheoryAttribute()
    {
        if (LocalServices.WhyMissing is { } why)
        {
            Skip = why;
        }
    }
}

using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Kolvane.Load;

/// <summary>One wave of sign-ins: its times in milliseconds (sorted) and how long the whole wave took.</summary>
/// <param name="ServerCpuMs">The server's CPU time over the wave (null when unknown), in milliseconds.</param>
/// <param name="ClientCpuMs">This tool's own CPU time over the wave, in milliseconds.</param>
public sealed record SignInWave(double[] SortedMs, double Seconds, double? ServerCpuMs = null, double? ClientCpuMs = null)
{
    public double P50 => LoadRecorder.Quantile(SortedMs, 0.50);
    public double P99 => LoadRecorder.Quantile(SortedMs, 0.99);
    public double Max => LoadRecorder.Quantile(SortedMs, 1.0);

    public JsonObject ToJson() => new()
    {
        ["p50_ms"] = Math.Round(P50, 2),
        ["p99_ms"] = Math.Round(P99, 2),
        ["max_ms"] = Math.Round(Max, 2),
        ["seconds"] = Math.Round(Seconds, 3),
        ["per_second"] = Math.Round(SortedMs.Length / Seconds),
        ["server_cpu_ms_per_signin"] = ServerCpuMs is { } s ? Math.Round(s / SortedMs.Length, 3) : null,
        ["client_cpu_ms_per_signin"] = ClientCpuMs is { } c ? Math.Round(c / SortedMs.Length, 3) : null,
    };
}

/// <summary>
/// The sign-in phase: waves of new devices, each device on a connection of its own (a new device has no connection
/// to reuse), up to <see cref="LoadOptions.SignInConcurrency"/> in flight at once. The first wave's players go on to
/// play; later waves meet a warm server and are only timed.
/// </summary>
public static class SignInWaves
{
    public static async Task<((LoadPlayer Player, string Token)[] First, List<SignInWave> Waves)> RunAsync(
        LoadOptions o, Uri server, LoadRecorder recorder, string runTag, CancellationToken ct, bool quiet = false,
        Func<TimeSpan?>? serverCpu = null)
    {
        var waves = new List<SignInWave>();
        (LoadPlayer Player, string Token)[] first = [];
        for (var w = 0; w < o.SignInWaves; w++)
        {
            if (w > 0)
            {
                // The server's work for the last wave (its continuations, the store's writes) is over by then.
                await Task.Delay(1000, ct);
            }

            var serverBefore = serverCpu?.Invoke();
            var clientBefore = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            var (players, wave) = await OneAsync(o, server, recorder, w == 0 ? $"load-{runTag}" : $"load-{runTag}-w{w}", ct);
            var serverAfter = serverCpu?.Invoke();
            wave = wave with
            {
                ServerCpuMs = serverBefore is { } b && serverAfter is { } a ? (a - b).TotalMilliseconds : null,
                ClientCpuMs = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - clientBefore).TotalMilliseconds,
            };
            if (w == 0)
            {
                first = players;
            }
            else
            {
                foreach (var (p, _) in players)
                {
                    await p.DisposeAsync();
                }
            }
            waves.Add(wave);
            if (!quiet)
            {
                Console.WriteLine($"sign-in wave {w + 1}: {o.Players} in {wave.Seconds:F2} s, p50 {wave.P50:F1} ms, p99 {wave.P99:F1} ms, max {wave.Max:F1} ms; CPU per sign-in: server {wave.ServerCpuMs / o.Players:F2} ms, this tool {wave.ClientCpuMs / o.Players:F2} ms");
            }
        }
        return (first, waves);
    }

    private static async Task<((LoadPlayer Player, string Token)[], SignInWave)> OneAsync(
        LoadOptions o, Uri server, LoadRecorder recorder, string prefix, CancellationToken ct)
    {
        // A client of its own per wave: no connection of an earlier wave is reused.
        using var http = NewClient(o, server);
        var ms = new double[o.Players];
        var signedIn = new (LoadPlayer Player, string Token)[o.Players];
        using var gate = new SemaphoreSlim(o.SignInConcurrency);
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, o.Players).Select(async i =>
        {
            await gate.WaitAsync(ct);
            try
            {
                var (p, token, t) = await LoadPlayer.SignInAsync(http, $"{prefix}-{i}", recorder, i, ct);
                ms[i] = t;
                signedIn[i] = (p, token);
            }
            finally
            {
                gate.Release();
            }
        }));
        clock.Stop();
        Array.Sort(ms);
        return (signedIn, new SignInWave(ms, clock.Elapsed.TotalSeconds));
    }

    /// <summary>The report of a run that stops after its sign-ins (<c>--signin-only</c>): the table, the JSON file, the exit code.</summary>
    public static async Task<int> ReportAsync(LoadOptions o, List<SignInWave> waves, LoadRecorder recorder, string conditions)
    {
        var first = waves[0];
        var report = new JsonObject
        {
            ["players"] = o.Players,
            ["signin_p50_ms"] = Math.Round(first.P50, 2),
            ["signin_p99_ms"] = Math.Round(first.P99, 2),
            ["signin_max_ms"] = Math.Round(first.Max, 2),
            ["signin_concurrency"] = o.SignInConcurrency,
            ["signin_waves"] = new JsonArray(waves.Select(w => (JsonNode)w.ToJson()).ToArray()),
            ["errors"] = recorder.Errors,
            ["machine_cores"] = Environment.ProcessorCount,
            ["conditions"] = conditions,
        };
        Console.WriteLine();
        Console.WriteLine("| wave | p50 ms | p99 ms | max ms | seconds | per second | server CPU ms per sign-in | tool CPU ms per sign-in |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        for (var i = 0; i < waves.Count; i++)
        {
            var w = waves[i];
            Console.WriteLine($"| {i + 1} | {w.P50:F1} | {w.P99:F1} | {w.Max:F1} | {w.Seconds:F2} | {w.SortedMs.Length / w.Seconds:F0} | {w.ServerCpuMs / w.SortedMs.Length:F2} | {w.ClientCpuMs / w.SortedMs.Length:F2} |");
        }
        Console.WriteLine();
        await ReportFile.WriteAsync(o.Json, report);
        if (recorder.Errors > 0)
        {
            Console.Error.WriteLine($"FAILED: {recorder.Errors} error(s)");
        }

        return recorder.Errors == 0 ? 0 : 1;
    }

    private static HttpClient NewClient(LoadOptions o, Uri server) =>
        new(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = o.SignInConcurrency,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(5),
        })
        {
            BaseAddress = server,
            Timeout = TimeSpan.FromSeconds(60),
        };
}

/*
 * Runs a load test of the game server from the command line and turns its outcome into an exit
 * code: 0 for a run without errors or for help, 1 for a failed run, 2 for bad arguments.
 * LoadRun.RunAsync goes through fixed phases: sign-in, sockets, play, drain, end checks or storm,
 * then the report. A single LoadRecorder collects the counts and times that the report is built
 * from. Server CPU and memory are read between phases, so moving a reading changes what its figure
 * means.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kolvane.Load;

// Load run of the game server; see LoadOptions.Usage (or --help).
if (args.Contains("--help") || args.Contains("-h"))
{
    // Comes before parsing, so help is shown even beside arguments that Parse would refuse.
    Console.WriteLine(LoadOptions.Usage);
    return 0;
}
LoadOptions o;
try
{
    o = LoadOptions.Parse(args);
}
catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}
try
{
    return await LoadRun.RunAsync(o);
}
catch (Exception ex) when (ex is HttpRequestException or System.Net.WebSockets.WebSocketException or TimeoutException
    or InvalidOperationException or OperationCanceledException or IOException)
{
    // The server refused or stopped answering before the run could start: that is a failed run too.
    Console.Error.WriteLine("FAILED: " + ex.GetType().Name + ": " + ex.Message);
    // A run that finishes but counted errors returns this code as well.
    return 1;
}

namespace Kolvane.Load
{
    public static class LoadRun
    {
        public static async Task<int> RunAsync(LoadOptions o)
        {
            var active = o.ActivePlayers;
            // Duels need an even number of players, so an odd one left over goes to the bots. With
            // 101 active and a bot share of 0.5, Math.Round(50.5) gives 50, the remaining 51 make
            // 50 duel players, and the bots end up with 51.
            var botPlayers = (int)Math.Round(active * o.BotShare);
            var duelPlayers = (active - botPlayers) / 2 * 2;
            botPlayers = active - duelPlayers;
            // Read before the warm-up and the server start, so the load average is not raised by
            // this run's own work.
            var conditions = Conditions();
            Console.WriteLine($"load run: {o.Players} players ({duelPlayers} in duels, {botPlayers} against bots, {o.Players - active} idle), "
                + $"{o.Seconds:0.#} s, think {o.ThinkMs:0} ms; {conditions}");

            // The warm-up is over before the server is started or attached and before the recorder
            // exists, so none of its time enters the figures. It is given at most 120 s.
            if (!o.ColdClient)
            {
                using var warmUp = new CancellationTokenSource(TimeSpan.FromSeconds(120));
                await ClientWarmUp.RunAsync(o, warmUp.Token);
            }

            // Disposal happens on every way out, including the sign-in-only return and exceptions.
            // It stops a server started here and deletes its folder; an attached one has no child
            // process and keeps running.
            await using var server = o.Server is null ? await ServerProcess.StartAsync(o) : ServerProcess.Attach(o.Server, o.ServerPid);
            Console.WriteLine($"server at {server.BaseAddress}{(server.Pid is { } pid ? $" (process {pid})" : "")}");
            var cable = new UriBuilder(server.BaseAddress) { Scheme = "ws", Path = "/cable" }.Uri;
            var recorder = new LoadRecorder();
            // Deadline for the run as a whole, counted from here: play and drain time plus 600 s
            // for sign-ins, connecting and the storm. With 60 s of play and 10 s of drain it fires
            // after 670 s.
            using var abort = new CancellationTokenSource(TimeSpan.FromSeconds(o.Seconds + o.DrainSeconds + 600));
            var runTag = Guid.NewGuid().ToString("N")[..8];

            // 1. Sign-ins, many at once, in one wave or more.
            var (signedIn, waves) = await SignInWaves.RunAsync(o, server.BaseAddress, recorder, runTag, abort.Token,
                serverCpu: server.CpuTime);
            // The signin_p50, p99 and max figures describe the first wave only; signin_waves in
            // the report holds an entry for each wave.
            var signIns = waves[0].SortedMs;
            if (o.SignInOnly)
            {
                return await SignInWaves.ReportAsync(o, waves, recorder, conditions);
            }

            // 2. Sockets, opened and subscribed; memory before and after, once things have settled.
            await Task.Delay(2000);
            // Baseline for the memory per socket: players are signed in, but no socket of theirs
            // is open yet.
            var rssBefore = server.ResidentKiB();
            var connectGate = new SemaphoreSlim(o.ConnectConcurrency);
            var connectClock = Stopwatch.StartNew();
            var players = signedIn.Select(s => s.Player).ToArray();
            await Task.WhenAll(signedIn.Select(async s =>
            {
                // Waiting stays outside the try: a cancelled wait has taken no slot, so it must
                // not release one. The finally below gives the slot back even when connecting
                // fails, or the players still queued would wait until the abort.
                await connectGate.WaitAsync(abort.Token);
                try
                {
                    await s.Player.ConnectAsync(cable, s.Token, TimeSpan.FromSeconds(o.PushTimeoutSeconds), abort.Token);
                }
                finally
                {
                    connectGate.Release();
                }
            }));
            connectClock.Stop();
            await Task.Delay(3000);
            var rssIdle = server.ResidentKiB();
            // Growth in KiB spread over all players, idle ones included: from 200000 to 300000 KiB
            // with 1000 players is 100 KiB each. Null when either reading is missing.
            double? kibPerSocket = rssBefore is { } b && rssIdle is { } a ? (a - b) / (double)o.Players : null;
            Console.WriteLine($"{o.Players} sockets open and subscribed in {connectClock.Elapsed.TotalSeconds:F1} s; "
                + $"server resident {Mib(rssBefore)} → {Mib(rssIdle)} MiB");

            // 3. Play: duel pairs first, then bot players; the rest stay idle.
            for (var i = 0; i + 1 < duelPlayers; i += 2)
            {
                // The pair is not kept here, so linking the two players is up to the constructor,
                // and it has to happen before PlayAsync starts. With 4 duel players the pairs are
                // (0,1) and (2,3); bot players follow from index 4.
                _ = new DuelPair(players[i], players[i + 1]);
            }

            var playing = players.Take(active).ToArray();
            // Both timers start counting when constructed, so they are made only now, right before
            // play. Drain fires DrainSeconds after stop.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(o.Seconds));
            using var drain = new CancellationTokenSource(TimeSpan.FromSeconds(o.Seconds + o.DrainSeconds));
            var cpuBefore = server.CpuTime();
            var toolRuntime = new ToolRuntime();
            var play = Stopwatch.StartNew();
            var tasks = playing.Select(p => Task.Run(() => p.PlayAsync(o, stop.Token, drain.Token))).ToArray();
            // The measured window ends after o.Seconds, or sooner if every player finishes. CPU,
            // memory and tool figures are taken right after it, so the quieter drain does not
            // dilute them.
            await Task.WhenAny(Task.WhenAll(tasks), Task.Delay(TimeSpan.FromSeconds(o.Seconds)));
            var cpuAfter = server.CpuTime();
            var playSeconds = play.Elapsed.TotalSeconds;
            var rssPlay = server.ResidentKiB();
            // ToList takes the figures now, before toolRuntime is disposed.
            var toolFigures = toolRuntime.Figures().ToList();
            toolRuntime.Dispose();
            // Waits out the drain. A player task's exception surfaces here, since the WhenAny
            // above does not throw it.
            await Task.WhenAll(tasks);
            // A bot may think for up to 1.5 times ThinkMs, as ServerProcess sets it, and one
            // second is added as margin. For 2000 ms the drain must last at least 4 s; with less,
            // a bot turn still missing at the end proves nothing.
            var botTurnsHadTime = o.DrainSeconds >= o.ThinkMs * 1.5 / 1000 + 1;
            JsonObject? storm = null;
            if (o.Storm)
            {
                // A run with a storm skips the end checks of the other branch.
                storm = await StormRun.RunAsync(server, cable, signedIn, recorder, abort.Token);
            }
            else
            {
                foreach (var p in playing)
                {
                    p.CheckEnd(botTurnsHadTime);
                }
            }
            // Players are disposed only after the storm or the checks, idle ones too.
            foreach (var p in players)
            {
                await p.DisposeAsync();
            }

            var steps = recorder.StepMs();
            var duel = recorder.DuelStepMs();
            var bot = recorder.BotStepMs();
            var toolPaused = recorder.ToolPausedStepMs();
            // CPU seconds per second of play: 45 s of CPU time over a 30 s window is 1.5 cores.
            double? cores = cpuBefore is { } c0 && cpuAfter is { } c1 ? (c1 - c0).TotalSeconds / playSeconds : null;
            // JsonObject keeps insertion order, so the order here is also that of the printed
            // table and the JSON file. Keys with the tool prefix or tool_gc describe this process,
            // not the server.
            var report = new JsonObject
            {
                ["players"] = o.Players,
                ["active_players"] = active,
                ["duel_players"] = duelPlayers,
                ["bot_players"] = botPlayers,
                ["seconds"] = Math.Round(playSeconds, 2),
                ["think_ms"] = o.ThinkMs,
                ["signin_p50_ms"] = R(LoadRecorder.Quantile(signIns, 0.50)),
                ["signin_p99_ms"] = R(LoadRecorder.Quantile(signIns, 0.99)),
                ["signin_max_ms"] = R(LoadRecorder.Quantile(signIns, 1.0)),
                ["signin_concurrency"] = o.SignInConcurrency,
                ["signin_waves"] = new JsonArray(waves.Select(w => (JsonNode)w.ToJson()).ToArray()),
                ["steps_timed"] = steps.Length,
                ["step_p50_ms"] = R(LoadRecorder.Quantile(steps, 0.50)),
                ["step_p99_ms"] = R(LoadRecorder.Quantile(steps, 0.99)),
                ["step_p999_ms"] = R(LoadRecorder.Quantile(steps, 0.999)),
                ["step_max_ms"] = R(LoadRecorder.Quantile(steps, 1.0)),
                ["steps_with_tool_gc"] = toolPaused.Length,
                ["steps_over_10ms"] = steps.Count(v => v > 10),
                ["steps_over_10ms_with_tool_gc"] = toolPaused.Count(v => v > 10),
                ["step_p99_ms_without_tool_gc"] = R(LoadRecorder.QuantileWithout(steps, toolPaused, 0.99)),
                ["step_p999_ms_without_tool_gc"] = R(LoadRecorder.QuantileWithout(steps, toolPaused, 0.999)),
                ["duel_step_p99_ms"] = R(LoadRecorder.Quantile(duel, 0.99)),
                ["bot_step_p99_ms"] = R(LoadRecorder.Quantile(bot, 0.99)),
                ["player_steps"] = recorder.PlayerSteps,
                ["bot_turns"] = recorder.BotTurns,
                ["games"] = recorder.Games,
                ["steps_per_second"] = R(recorder.PlayerSteps / playSeconds),
                ["turns_per_second"] = R((recorder.PlayerSteps + recorder.BotTurns) / playSeconds),
                ["server_cpu_cores"] = cores is { } cc ? R(cc) : null,
                ["server_rss_mib_idle"] = rssIdle is { } ri ? R(ri / 1024.0) : null,
                ["server_rss_mib_play"] = rssPlay is { } rp ? R(rp / 1024.0) : null,
                ["kib_per_idle_socket"] = kibPerSocket is { } k ? R(k) : null,
                ["storm"] = storm,
                ["tool"] = new JsonObject(toolFigures.Select(f => KeyValuePair.Create(f.Name, (JsonNode?)JsonValue.Create(R(f.Value))))),
                ["errors"] = recorder.Errors,
                ["lost_or_doubled"] = recorder.LostOrDoubledCount,
                ["problems"] = new JsonArray(recorder.Problems.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray()),
                ["machine_cores"] = Environment.ProcessorCount,
                ["conditions"] = conditions,
            };
            // Table and file come before the verdict, so a failed run leaves its figures as well.
            PrintTable(report);
            await ReportFile.WriteAsync(o.Json, report);
            if (recorder.LostOrDoubledCount > 0)
            {
                Console.Error.WriteLine($"FAILED: {recorder.LostOrDoubledCount} lost or doubled push(es)");
            }

            if (recorder.Errors > 0)
            {
                Console.Error.WriteLine($"FAILED: {recorder.Errors} error(s)");
            }

            // The recorder keeps only the first problems, so this list can be shorter than the
            // counts above.
            foreach (var p in recorder.Problems)
            {
                Console.Error.WriteLine("  " + p);
            }

            // Only errors and lost or doubled pushes fail a run; slow steps do not.
            return recorder.LostOrDoubledCount == 0 && recorder.Errors == 0 ? 0 : 1;
        }

        /// <summary>
        /// JSON has no NaN, which Quantile returns for an empty set. A run without bot steps
        /// therefore reports a null bot_step_p99_ms, and the table shows a dash.
        /// </summary>
        private static double? R(double v) => double.IsNaN(v) ? null : Math.Round(v, 2);

        private static string Mib(long? kib) => kib is { } k ? (k / 1024.0).ToString("F0", CultureInfo.InvariantCulture) : "?";

        private static void PrintTable(JsonObject r)
        {
            Console.WriteLine();
            Console.WriteLine("| measure | value |");
            Console.WriteLine("|---|---|");
            foreach (var (name, value) in r)
            {
                // RunAsync prints the problems itself, and storm is null unless one was run.
                if (name is "problems" || value is null && name is "storm")
                {
                    continue;
                }

                // Nested objects (tool, storm) are flattened to one row per entry, named
                // outer_inner. Arrays such as signin_waves stay raw JSON in a single row.
                if (value is JsonObject inner)
                {
                    foreach (var (n, v) in inner)
                    {
                        Console.WriteLine($"| {name}_{n} | {v?.ToJsonString().Trim('"') ?? "–"} |");
                    }

                    continue;
                }
                Console.WriteLine($"| {name} | {value?.ToJsonString().Trim('"') ?? "–"} |");
            }
            Console.WriteLine();
        }

        /// <summary>Cores, the machine's load and the open-file limit, for the record.</summary>
        private static string Conditions()
        {
            // A missing file is an IOException too, so a system without /proc gives "?" instead of
            // ending the run.
            string Read(string path, Func<string, string> pick)
            {
                try
                {
                    return pick(File.ReadAllText(path));
                }
                catch (IOException)
                {
                    return "?";
                }
            }
            var load = Read("/proc/loadavg", s => string.Join(' ', s.Split(' ').Take(3)));
            // Splitting "Max open files 1024 4096 files" on spaces puts the soft limit, 1024, at
            // index 3.
            var files = Read("/proc/self/limits", s => s.Split('\n').FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal)) is { } l
                ? l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3] : "?");
            return $"{Environment.ProcessorCount} cores, load average {load} at start, open-file limit {files}";
        }
    }
}

using System.Globalization;

namespace Kolvane.Load;

/// <summary>The load run's command line.</summary>
public sealed record LoadOptions
{
    /// <summary>Base address of a running server (loopback only); null starts one on a free port.</summary>
    public Uri? Server { get; init; }
    /// <summary>Process id of the server at <see cref="Server"/>, for its CPU and memory figures.</summary>
    public int? ServerPid { get; init; }
    public int Players { get; init; } = 1000;
    /// <summary>Players who play; the rest stay connected and idle. Default: half.</summary>
    public int? Active { get; init; }
    /// <summary>Share of the active players who play bots; the others play each other in pairs.</summary>
    public double BotShare { get; init; } = 0.5;
    public double Seconds { get; init; } = 30;
    /// <summary>Mean think time before a player sends its turn, in milliseconds (each turn draws 0.5× to 1.5× of it).</summary>
    public double ThinkMs { get; init; } = 1000;
    public int SignInConcurrency { get; init; } = 1000;
    /// <summary>Waves of <see cref="Players"/> new devices signed in one after the other (the first wave's players play).</summary>
    public int SignInWaves { get; init; } = 1;
    /// <summary>The server program (Kolvane.Server.dll) the tool starts; default: the one next to the tool.</summary>
    public string? ServerProgram { get; init; }
    /// <summary>Time the first wave with the tool's own sign-in client cold (no warm-up against its stand-in listener).</summary>
    public bool ColdClient { get; init; }
    /// <summary>Stop after the sign-in waves: no sockets, no play.</summary>
    public bool SignInOnly { get; init; }
    public int ConnectConcurrency { get; init; } = 256;
    /// <summary>Time after the play phase for pushes still on their way.</summary>
    public double DrainSeconds { get; init; } = 5;
    /// <summary>A push that has not come this long after it was due counts as lost.</summary>
    public double PushTimeoutSeconds { get; init; } = 30;
    public string? Json { get; init; }
    /// <summary>Reconnect storm: play for --seconds, kill the server, restart it and time the players' return.</summary>
    public bool Storm { get; init; }
    /// <summary>Environment variables for a server this tool starts (runtime settings such as DOTNET_GCHeapCount).</summary>
    public IReadOnlyList<(string Name, string Value)> ServerEnv { get; init; } = [];

    public int ActivePlayers => Math.Clamp(Active ?? Players / 2, 0, Players);

    public static string Usage =>
        """
        Kolvane load run: signs in N devices, opens N sockets, subscribes them and plays duels (pairs of players and
        players against bots) at a set pace on a loopback server, then reports a table and, with --json, a JSON file.

          --server URL          a running server on 127.0.0.1 (default: start one on a free port)
          --server-pid PID      that server's process, for its CPU and memory figures
          --players N           connected players (default 1000)
          --active N            of them, players who play (default N/2); the rest stay idle
          --bot-share F         share of the active players who play bots, the rest in pairs (default 0.5)
          --seconds S           length of the play phase (default 30)
          --think-ms MS         mean think time before each turn (default 1000; each turn 0.5x to 1.5x of it)
          --signin-concurrency  sign-ins in flight at once (default 1000)
          --signin-waves N      sign in N waves of --players new devices one after the other, each wave on new
                                connections; the first wave's players go on to play (default 1)
          --signin-only         stop after the sign-in waves (no sockets, no play)
          --cold-client         skip the warm-up of the tool's own sign-in client (against a stand-in listener of
                                its own, before the server is asked anything)
          --connect-concurrency socket openings in flight at once (default 256)
          --drain-seconds S     wait for pushes still on their way after the play phase (default 5)
          --push-timeout S      a push missing this long after it was due is lost (default 30)
          --json FILE           write the results as JSON
          --server-program DLL  the server program to start (default: Kolvane.Server.dll next to the tool), e.g.
                                another build of it to compare with
          --server-env N=V      an environment variable for the server this tool starts (repeatable)
          --storm               reconnect storm: after the play phase kill the server (SIGKILL), start it again on
                                the same port and data file, and report how the players come back (own server only)

        Exit code 0 when there were no errors and no lost or doubled pushes, 1 otherwise, 2 on a bad command line.
        Each socket is a file descriptor on both ends: raise the limit first (e.g. `ulimit -n 20000`).
        """;

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            double Num() => double.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture);
            int Int() => int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            o = args[i] switch
            {
                "--server" => o with { Server = Loopback(Next()) },
                "--server-pid" => o with { ServerPid = Int() },
                "--players" => o with { Players = Positive(Int(), "--players") },
                "--active" => o with { Active = Int() },
                "--bot-share" => o with { BotShare = Math.Clamp(Num(), 0, 1) },
                "--seconds" => o with { Seconds = Num() },
                "--think-ms" => o with { ThinkMs = Math.Max(0, Num()) },
                "--signin-concurrency" => o with { SignInConcurrency = Positive(Int(), "--signin-concurrency") },
                "--signin-waves" => o with { SignInWaves = Positive(Int(), "--signin-waves") },
                "--signin-only" => o with { SignInOnly = true },
                "--cold-client" => o with { ColdClient = true },
                "--server-program" => o with { ServerProgram = Path.GetFullPath(Next()) },
                "--connect-concurrency" => o with { ConnectConcurrency = Positive(Int(), "--connect-concurrency") },
                "--drain-seconds" => o with { DrainSeconds = Math.Max(0, Num()) },
                "--push-timeout" => o with { PushTimeoutSeconds = Math.Max(1, Num()) },
                "--json" => o with { Json = Next() },
                "--storm" => o with { Storm = true },
                "--server-env" => o with { ServerEnv = [.. o.ServerEnv, NameValue(Next())] },
                _ => throw new ArgumentException($"Unknown option {args[i]}."),
            };
        }
        if (o.Storm && o.Server is not null)
        {
            throw new ArgumentException("--storm restarts the server, so it needs the tool's own server (no --server).");
        }

        if (o.Seconds is <= 0 or > 3600)
        {
            throw new ArgumentException("--seconds must be between 0 and 3600.");
        }

        return o;
    }

    private static (string, string) NameValue(string text)
    {
        var eq = text.IndexOf('=');
        return eq > 0 ? (text[..eq], text[(eq + 1)..]) : throw new ArgumentException($"--server-env needs NAME=VALUE, not '{text}'.");
    }

    private static int Positive(int n, string name) => n > 0 ? n : throw new ArgumentException($"{name} must be positive.");

    /// <summary>Load runs go to this machine only.</summary>
    private static Uri Loopback(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            throw new ArgumentException($"--server needs an http address, not '{text}'.");
        }

        if (!uri.IsLoopback)
        {
            throw new ArgumentException("--server must be a loopback address (127.0.0.1 or localhost).");
        }

        return uri;
    }
}

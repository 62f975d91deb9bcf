using System.Diagnostics;
using Kolvane.Server.Game;

namespace Kolvane.Server.Tests.Support;

/// <summary>
/// Server nodes sharing one fresh PostgreSQL database and one Redis under a cluster name of their own, so tests
/// running side by side never hear each other. Nodes run in this process (each with its own stepped clock, moved
/// together by <see cref="Advance"/>) or as separate server processes that a test can kill.
/// </summary>
public sealed class ClusterNodes : IAsyncDisposable
{
    private readonly List<Process> processes = new();
    private readonly IGameRules? rules;
    private readonly Func<ServerOptions, ServerOptions>? more;

    public string Database { get; }
    public string Name { get; } = "kt" + Guid.NewGuid().ToString("N")[..10];
    public List<ServerHarness> Nodes { get; } = new();

    private ClusterNodes(IGameRules? rules, Func<ServerOptions, ServerOptions>? more)
    {
        this.rules = rules;
        this.more = more;
        Database = LocalServices.Postgres.NewDatabase();
        _ = LocalServices.Redis;
    }

    public static async Task<ClusterNodes> StartAsync(int inProcess, IGameRules? rules = null, Func<ServerOptions, ServerOptions>? more = null)
    {
        var c = new ClusterNodes(rules, more);
        for (var i = 0; i < inProcess; i++)
        {
            await c.AddNodeAsync();
        }

        return c;
    }

    public ServerOptions Configure(ServerOptions o, string node)
    {
        var linked = o with
        {
            Store = "postgres",
            Postgres = Database,
            Redis = LocalServices.Redis.Address,
            ClusterName = Name,
            NodeName = node,
            LeaderLeaseSeconds = 1,
        };
        return more?.Invoke(linked) ?? linked;
    }

    public async Task<ServerHarness> AddNodeAsync()
    {
        var node = "n" + (Nodes.Count + 1);
        var h = rules is null
            ? await ServerHarness.StartAsync(o => Configure(o, node))
            : await ServerHarness.StartAsync(o => Configure(o, node), rules);
        // A node started later takes the others' clock time.
        if (Nodes.Count > 0)
        {
            h.Advance((Nodes[0].Clock.GetUtcNow() - h.Clock.GetUtcNow()).TotalSeconds);
        }

        Nodes.Add(h);
        return h;
    }

    /// <summary>Moves every in-process node's clock forward by the same amount.</summary>
    public void Advance(double seconds)
    {
        foreach (var n in Nodes)
        {
            n.Advance(seconds);
        }
    }

    /// <summary>Starts the standalone server program as a node of this cluster; gives the process and its address.</summary>
    public async Task<(Process Process, Uri Base)> LaunchAsync(string node)
    {
        var port = LoopbackPort.Free();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(KolvaneServer).Assembly.Location);
        foreach (var a in new[]
        {
            "--urls", $"http://127.0.0.1:{port}", "--store", "postgres", "--postgres", Database, "--redis", LocalServices.Redis.Address,
            "--cluster-name", Name, "--node-name", node, "--leader-lease-seconds", "1", "--log-level", "Warning",
            "--ping-interval-seconds", "0.3", "--scheduler-tick-seconds", "0.02",
        })
        {
            psi.ArgumentList.Add(a);
        }

        var p = Process.Start(psi)!;
        lock (processes)
        {
            processes.Add(p);
        }

        var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        if (line?.Contains("listening on", StringComparison.Ordinal) != true)
        {
            p.Kill();
            throw new Xunit.Sdk.XunitException("the node did not start: " + line + await p.StandardError.ReadToEndAsync());
        }
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return (p, new Uri($"http://127.0.0.1:{port}/"));
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var n in Nodes)
        {
            await n.DisposeAsync();
        }

        foreach (var p in processes)
        {
            try
            {
                if (!p.HasExited)
                {
                    p.Kill(true);
                    await p.WaitForExitAsync();
                }
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
    }
}

/// <summary>
/// The server's rules with one fixed puzzle and deals that depend only on the board, so the same script plays the
/// same game on any server.
/// </summary>
public sealed class FixedPuzzleRules(IGameRules inner, int seed) : IGameRules
{
    public (byte[] Givens, byte[] Solution) NewPuzzle(int _) => inner.NewPuzzle(seed);

    public int[] Deal(byte[] board, byte[] solution, int count, Random _)
    {
        var h = (int)System.IO.Hashing.XxHash32.HashToUInt32(board, seed);
        return inner.Deal(board, solution, count, new Random(h));
    }

    public Kolvane.Server.Game.ScoredTurn Score(byte[] board, byte[] solution, IReadOnlyList<CellPlacement> placements, IReadOnlyList<int> dealt, long player) =>
        inner.Score(board, solution, placements, dealt, player);

    public IReadOnlyList<CellPlacement> PlanBot(byte[] board, byte[] solution, IReadOnlyList<int> dealt, double accuracy, Random rng) =>
        inner.PlanBot(board, solution, dealt, accuracy, rng);
}

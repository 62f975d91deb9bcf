using Kolvane.Server.Store;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Game;

/// <summary>
/// Runs what is due without a player acting: turn deadlines, bot moves, expiry of idle games, lapse of invitations,
/// delayed offline notices and token clean-up. Due times come from the injectable clock; the scheduler looks at
/// them every <see cref="ServerOptions.SchedulerTickSeconds"/> of real time, so a test can move its clock forward
/// and see the effect at the next tick.
/// </summary>
public sealed class GameScheduler : BackgroundService
{
    private readonly TimeProvider clock;
    private readonly ServerOptions options;
    private readonly GameService gamesService;
    private readonly IPlayerPush conns;
    private readonly IAuthStore auth;
    private readonly ILogger log;
    private readonly object gate = new();
    private readonly PriorityQueue<string, DateTimeOffset> queue = new();
    private readonly Dictionary<string, DateTimeOffset> planned = new(StringComparer.Ordinal);
    private DateTimeOffset nextTokenSweep;

    internal Cluster.ClusterNode? Cluster { get; set; }

    public GameScheduler(TimeProvider clock, ServerOptions options, GameService gamesService, IPlayerPush conns,
        IAuthStore auth, ILogger<GameScheduler> log)
    {
        this.clock = clock;
        this.options = options;
        this.gamesService = gamesService;
        this.conns = conns;
        this.auth = auth;
        this.log = log;
        gamesService.Scheduler = this;
        gamesService.ScheduleAll();
    }

    /// <summary>Plans the next due time of a game, replacing the earlier plan; null clears it.</summary>
    public void Schedule(string gameId, DateTimeOffset? due)
    {
        lock (gate)
        {
            if (due is null)
            {
                planned.Remove(gameId);
                return;
            }
            if (planned.TryGetValue(gameId, out var existing) && existing == due.Value)
            {
                return;
            }

            planned[gameId] = due.Value;
            queue.Enqueue(gameId, due.Value);
            // Replaced plans stay in the queue until their time; drop them when they outnumber the live ones.
            if (queue.Count > 1024 && queue.Count > 4 * planned.Count)
            {
                queue.Clear();
                foreach (var (id, at) in planned)
                {
                    queue.Enqueue(id, at);
                }
            }
        }
    }

    public int PlannedCount
    {
        get
        {
            lock (gate)
            {
                return planned.Count;
            }
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Max(0.001, options.SchedulerTickSeconds)));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    Tick();
                }
                catch (Exception ex)
                {
                    log.LogError(ex, "Scheduler tick failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task SweepTokensAsync(DateTimeOffset now)
    {
        try
        {
            await auth.DeleteExpiredTokensAsync(now);
        }
        catch (Exception ex)
        {
            log.LogWarning(ex, "Expired tokens could not be deleted");
        }
    }

    /// <summary>Starts everything due now (each game on its own gate) and reports delayed offline states.</summary>
    internal void Tick()
    {
        var now = clock.GetUtcNow();
        foreach (var user in conns.TakeDueOffline(now))
        {
            gamesService.BroadcastState(user);
        }
        // With several nodes only the leader runs deadlines and clean-up; the others keep their plans for when
        // the lead passes to them.
        if (Cluster is { IsLeader: false })
        {
            return;
        }

        var due = new List<string>();
        lock (gate)
        {
            while (queue.TryPeek(out var id, out var at) && at <= now)
            {
                queue.Dequeue();
                if (planned.TryGetValue(id, out var current) && current == at)
                {
                    planned.Remove(id);
                    due.Add(id);
                }
            }
        }
        foreach (var id in due)
        {
            _ = gamesService.RunDueAsync(id);
        }

        if (now >= nextTokenSweep)
        {
            nextTokenSweep = now + TimeSpan.FromHours(1);
            _ = SweepTokensAsync(now);
        }
    }
}

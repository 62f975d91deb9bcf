using Kolvane.Server.Store;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Modules;

/// <summary>Deletes expired social test tokens and analytics sessions now and then (their checks refuse them anyway).</summary>
public sealed class Housekeeping(IKolvaneStore store, TimeProvider clock, ILogger<Housekeeping> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(10);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        try
        {
            do
            {
                await SweepAsync();
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>False on a node that is not the cluster's leader: the leader sweeps for everyone.</summary>
    internal Func<bool> Leads { get; set; } = () => true;

    internal async Task SweepAsync()
    {
        if (!Leads())
        {
            return;
        }

        try
        {
            var now = clock.GetUtcNow();
            await store.DeleteExpiredSocialTestTokensAsync(now);
            await store.DeleteExpiredAnalyticsSessionsAsync(now);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            log.LogWarning(ex, "Expired social test tokens and analytics sessions could not be deleted");
        }
    }
}

/*
 * Adds an optional cluster node and joins it to the local services in two steps. AddServices
 * registers a factory only when a Redis setting is present, and Attach later resolves that node
 * and hands references both ways. Without the registration, Attach returns early and the services
 * keep their own defaults.
 */
using Kolvane.Server.Cable;
using Kolvane.Server.Game;
using Kolvane.Server.Store;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Cluster;

/// <summary>Registers the link to the other nodes when Redis is configured, and connects it to the services.</summary>
internal static class ClusterWiring
{
    public static void AddServices(IServiceCollection s, ServerOptions o)
    {
        if (string.IsNullOrWhiteSpace(o.Redis))
        {
            return;
        }

        // The factory runs on first resolution, not here. Its cast needs the registered store to
        // be a PostgresStore, otherwise it throws InvalidCastException.
        s.AddSingleton(sp => ClusterNode.Connect(o, (PostgresStore)sp.GetRequiredService<IKolvaneStore>(),
            sp.GetRequiredService<ILogger<ClusterNode>>()));
    }

    /// <summary>Called once the services exist and before the port opens.</summary>
    public static void Attach(IServiceProvider sp)
    {
        if (sp.GetService<ClusterNode>() is not { } node)
        {
            return;
        }

        var conns = sp.GetRequiredService<ConnectionRegistry>();
        var games = sp.GetRequiredService<GameService>();
        var users = sp.GetRequiredService<UserService>();
        conns.Cluster = node;
        games.Cluster = node;
        games.Queue = new RedisMatchQueue(node);
        users.Cluster = node;
        sp.GetRequiredService<GameScheduler>().Cluster = node;
        if (sp.GetService<Modules.Housekeeping>() is { } housekeeping)
        {
            // A delegate rather than a copied value, so each call reads the node's current
            // IsLeader.
            housekeeping.Leads = () => node.IsLeader;
        }

        if (sp.GetService<Push.PushReminders>() is { } reminders)
        {
            reminders.Leads = () => node.IsLeader;
        }

        node.LocalPresence = conns.LocalPresence;
        node.DeliverLocal = conns.DeliverLocal;
        node.GameChanged = games.ReloadAsync;
        node.UserChanged = users.ReloadAsync;
    }
}

/*
 * Wires the push service into the server in two steps. AddServices registers the store view, the
 * service, its commands and the reminder loop; Map then works on the built provider, where it
 * first copies a node file's old rows into a shared database and afterwards subscribes the service
 * to outgoing messages and new friendships.
 */
using Kolvane.Server.Game;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Push;

/// <summary>Registration of the push service, its commands and its reminders.</summary>
public static class PushModule
{
    public static void AddServices(IServiceCollection s, ServerOptions options)
    {
        // Hands out the same object as IKolvaneStore, so push data and game data go through one
        // store.
        s.AddSingleton<Store.IPushStore>(sp => sp.GetRequiredService<Store.IKolvaneStore>());
        s.AddSingleton<PushService>();
        s.AddSingleton<IChannelCommand, PushRegisterCommand>();
        s.AddSingleton<IChannelCommand, PushPendingCommand>();
        s.AddSingleton<IChannelCommand, PushAckCommand>();
        s.AddSingleton<IChannelCommand, ReviewCommand>();
        s.AddSingleton<PushReminders>();
        // Resolves the singleton registered above instead of creating a second one, so a Leads set
        // on PushReminders reaches the loop that runs.
        s.AddHostedService(sp => sp.GetRequiredService<PushReminders>());
    }

    /// <summary>Hooks the service to the sockets and the social links.</summary>
    public static void Map(IServiceProvider sp)
    {
        var push = sp.GetRequiredService<PushService>();
        var options = sp.GetRequiredService<ServerOptions>();
        if (sp.GetRequiredService<Store.IKolvaneStore>() is Store.PostgresStore shared)
        {
            var log = sp.GetRequiredService<ILogger<PushService>>();
            try
            {
                // Blocks until the copy ends. A total of zero, as with a missing file or one
                // already moved, logs nothing.
                var moved = NodeFilePushImport.Run(options.DataFile, shared);
                if (moved.Total > 0)
                {
                    log.LogInformation("Copied {Devices} push registrations, {Notifications} notifications and {Reviews} reviews from {File} into the database",
                        moved.Devices, moved.Notifications, moved.Reviews, options.DataFile);
                }
            }
            catch (Exception ex) when (ex is Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException or IOException or FormatException)
            {
                // The node still starts: the rows stay in the file and are copied at a later start.
                log.LogWarning(ex, "The push rows of {File} could not be copied into the database", options.DataFile);
            }
        }
        // Attach and the line below add handlers, so a second call of Map would make each
        // notification twice.
        push.Attach();
        sp.GetRequiredService<Social.SocialLinker>().FriendAdded += push.FriendJoined;
    }
}

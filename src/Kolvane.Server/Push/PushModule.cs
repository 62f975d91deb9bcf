using Kolvane.Server.Game;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvane.Server.Push;

/// <summary>Registration of the push service, its commands and its reminders.</summary>
public static class PushModule
{
    public static void AddServices(IServiceCollection s, ServerOptions options)
    {
        s.AddSingleton<Store.IPushStore>(sp => sp.GetRequiredService<Store.IKolvaneStore>());
        s.AddSingleton<PushService>();
        s.AddSingleton<IChannelCommand, PushRegisterCommand>();
        s.AddSingleton<IChannelCommand, PushPendingCommand>();
        s.AddSingleton<IChannelCommand, PushAckCommand>();
        s.AddSingleton<IChannelCommand, ReviewCommand>();
        s.AddSingleton<PushReminders>();
        s.AddHostedService(sp => sp.GetRequiredService<PushReminders>());
    }

    /// <summary>Hooks the service to the sockets and the social links.</summary>
    public static void Map(IServiceProvider sp)
    {
        var push = sp.GetRequiredService<PushService>();
        push.Attach();
        sp.GetRequiredService<Social.SocialLinker>().FriendAdded += push.FriendJoined;
    }
}

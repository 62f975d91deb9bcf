using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Cluster;

/// <summary>Who is online, seen the same from every node.</summary>
public sealed class SharedPresenceTests
{
    private static async Task<bool?> OpponentOnline(CableClient c) =>
        (bool?)(await c.GamesAsync()).Single()!["opponent"]!["online"];

    [ClusterFact]
    public async Task A_player_on_another_node_is_shown_online_and_their_leaving_reaches_the_opponent_once()
    {
        await using var cluster = await ClusterNodes.StartAsync(2);
        var (n1, n2) = (cluster.Nodes[0], cluster.Nodes[1]);
        var a = await n1.SignInAsync();
        var b = await n2.SignInAsync();
        var aClient = await n1.ConnectAsync(a);
        var bClient = await n2.ConnectAsync(b);
        await aClient.SendAsync("invite", ("opponent_id", b.Id.ToString()), ("is_invite", true));
        await bClient.ExpectMessageAsync("invite_sent");

        // Each node reports its players within a moment: wait for it in bounded rounds.
        var shown = await Until.TrueAsync(async () => await OpponentOnline(aClient) == true && await OpponentOnline(bClient) == true, TimeSpan.FromSeconds(5));
        Assert.True(shown, "each player sees the other, connected to the other node, online");

        // B leaves node 2; once the offline delay has passed, A (on node 1) hears it, once.
        await bClient.CloseAsync();
        var n2Registry = (Kolvane.Server.Cable.ConnectionRegistry)n2.Server.Services.GetService(typeof(Kolvane.Server.Cable.ConnectionRegistry))!;
        Assert.True(await Until.TrueAsync(() => !n2Registry.HasSocket(b.Id), TimeSpan.FromSeconds(5)), "node 2 still holds B's socket");
        cluster.Advance(6);
        var off = await aClient.ExpectMessageAsync("state_change");
        Assert.Equal(b.Id, (long)off["user"]!["id"]!);
        Assert.False((bool)off["user"]!["online"]!);
        var gone = await Until.TrueAsync(async () => await OpponentOnline(aClient) == false, TimeSpan.FromSeconds(5));
        Assert.True(gone, "node 1 no longer shows B online");
        await aClient.ExpectNoMessageAsync("state_change", TimeSpan.FromMilliseconds(300));

        // B comes back on node 1 this time: A hears it.
        await n1.ConnectAsync(b);
        var on = await aClient.ExpectMessageAsync("state_change");
        Assert.True((bool)on["user"]!["online"]!);
    }
}

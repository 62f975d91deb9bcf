using System.Collections.Concurrent;
using Kolvane.Server.Tests.Support;
using StackExchange.Redis;

namespace Kolvane.Server.Tests.Cluster;

/// <summary>Which pushes go through Redis: only those another node must hand to a socket.</summary>
public sealed class PushRoutingTests
{
    [ClusterFact]
    public async Task A_push_for_a_player_on_the_same_node_stays_there_and_one_for_a_player_on_another_node_is_forwarded()
    {
        await using var cluster = await ClusterNodes.StartAsync(2);
        var (n1, n2) = (cluster.Nodes[0], cluster.Nodes[1]);
        // Listens to the nodes' event channel and notes the user of every forwarded push, in the order sent.
        using var redis = await ConnectionMultiplexer.ConnectAsync(LocalServices.Redis.Address);
        var forwarded = new ConcurrentQueue<long>();
        var channel = await redis.GetSubscriber().SubscribeAsync(RedisChannel.Literal(cluster.Name + ":events"));
        channel.OnMessage(m =>
        {
            byte[] msg = m.Message!;
            if (msg.Length > 10 && msg[0] == (byte)'p')
            {
                forwarded.Enqueue(BitConverter.ToInt64(msg, 2 + msg[1]));
            }
        });

        var (a, ac) = await n1.NewPlayerAsync();
        var (b, bc) = await n1.NewPlayerAsync();
        await ac.SendAsync("invite", ("opponent_id", b.Id.ToString()), ("is_invite", true));
        await bc.ExpectMessageAsync("invite_sent");
        await ac.ExpectMessageAsync("invite_sent");

        // C has just connected to node 2: node 1 forwards what it pushes to C from now on.
        var (c, cc) = await n2.NewPlayerAsync();
        await ac.SendAsync("invite", ("opponent_id", c.Id.ToString()), ("is_invite", true));
        var game = (await cc.ExpectMessageAsync("invite_sent"))["game"]!;
        Assert.Equal(a.Id, (long)game["opponent_id"]!);

        // Forwarded pushes are heard in the order node 1 sent them: once C's is heard, any earlier one would be too.
        for (var round = 0; round < 200 && !forwarded.Contains(c.Id); round++)
        {
            await Task.Delay(10);
        }

        Assert.Contains(c.Id, forwarded);
        Assert.DoesNotContain(a.Id, forwarded);
        Assert.DoesNotContain(b.Id, forwarded);
    }
}

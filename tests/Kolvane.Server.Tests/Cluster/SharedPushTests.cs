/*
 * Follows push notifications across two nodes that share one database. A player registers on node
 * 2, an invitation sent on node 1 creates the notification, and push_pending and push_ack then
 * read and clear it from either node. The last test lets both nodes send the daily reminders
 * together and counts the result. Registration has to come before the invitation or reminder that
 * should produce a notification.
 */
using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Push;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Cluster;

/// <summary>Push registrations and stored notifications, the same from every node.</summary>
public sealed class SharedPushTests
{
    [ClusterFact]
    public async Task A_notification_made_on_one_node_is_handed_out_and_acknowledged_through_another()
    {
        await using var cluster = await ClusterNodes.StartAsync(2);
        var (n1, n2) = (cluster.Nodes[0], cluster.Nodes[1]);
        var (_, ac) = await n1.NewPlayerAsync();
        var b = await n2.SignInAsync();
        // B allows notifications through node 2.
        var back = await n2.ConnectAsync(b);
        await PushTests.RegisterAsync(back);

        // Node 1 makes the invitation's notification: it knows of B's registration made on node 2.
        await ac.SendAsync("invite", ("opponent_id", b.Id.ToString()), ("is_invite", true));
        var game = (string)(await ac.ExpectMessageAsync("invite_sent"))["game"]!["game_id"]!;
        // The live push arrives on node 2's socket and names the game made on node 1, so the event
        // has crossed between the nodes.
        Assert.Equal(game, (string)(await back.ExpectMessageAsync("push_notification"))["data"]!["game_id"]!);

        // Node 2 hands it out again from the shared store until B acknowledges it.
        await back.SendAsync("push_pending");
        var note = Assert.Single((await back.ExpectMessageAsync("push_notifications"))["notifications"]!.AsArray())!;
        Assert.Equal("invitation", (string)note["kind"]!);
        Assert.Equal(game, (string)note["data"]!["game_id"]!);

        // Acknowledged on node 2, it is gone on node 1 too.
        await back.SendAsync(new JsonObject { ["action"] = "push_ack", ["ids"] = new JsonArray((long)note["id"]!) });
        await back.SendAsync("push_pending");
        // The predicate accepts only an empty list, so the acknowledgement is known to have taken
        // effect before node 1 is asked.
        await back.ExpectMessageAsync("push_notifications", n => n["notifications"]!.AsArray().Count == 0);
        var onFirst = await n1.ConnectAsync(b);
        await onFirst.SendAsync("push_pending");
        Assert.Empty((await onFirst.ExpectMessageAsync("push_notifications"))["notifications"]!.AsArray());
    }

    [ClusterFact]
    public async Task A_player_with_no_socket_anywhere_still_gets_the_notification_made_on_another_node()
    {
        await using var cluster = await ClusterNodes.StartAsync(2);
        var (n1, n2) = (cluster.Nodes[0], cluster.Nodes[1]);
        var (_, ac) = await n1.NewPlayerAsync();
        var b = await n2.SignInAsync();
        var bc = await n2.ConnectAsync(b);
        await PushTests.RegisterAsync(bc);
        await bc.CloseAsync();
        // The invitation must go out only after node 2 has dropped B's socket, or B would still
        // count as connected. The wait is bounded at 250 rounds of 20 ms, about 5 seconds, and
        // also ends if the registry cannot be resolved.
        for (var round = 0; round < 250 && n2.Server.Services.GetService(typeof(Kolvane.Server.Cable.ConnectionRegistry)) is Kolvane.Server.Cable.ConnectionRegistry r && r.HasSocket(b.Id); round++)
        {
            await Task.Delay(20);
        }

        await ac.SendAsync("invite", ("opponent_id", b.Id.ToString()), ("is_invite", true));
        var game = (string)(await ac.ExpectMessageAsync("invite_sent"))["game"]!["game_id"]!;
        // The inviter hears of the game before B's notification is stored: wait for it in bounded rounds.
        using var store = new Kolvane.Server.Store.PostgresStore(cluster.Database);
        for (var round = 0; round < 250 && store.LoadPendingNotifications(b.Id, DateTimeOffset.MinValue, 50).Count == 0; round++)
        {
            await Task.Delay(20);
        }

        // B had no socket when the notification was made, so what push_pending returns here can
        // only come from the store.
        var back = await n2.ConnectAsync(b);
        await back.SendAsync("push_pending");
        var note = Assert.Single((await back.ExpectMessageAsync("push_notifications"))["notifications"]!.AsArray())!;
        Assert.Equal(("invitation", game), ((string)note["kind"]!, (string)note["data"]!["game_id"]!));
    }

    [ClusterFact]
    public async Task Two_nodes_sending_the_daily_reminders_at_once_send_each_player_one()
    {
        // No UTC hour comes before 0, so the configured hour has been reached whatever time the
        // test clock shows.
        await using var cluster = await ClusterNodes.StartAsync(2, more: o => o with { PushDailyReminderHourUtc = 0 });
        var (n1, n2) = (cluster.Nodes[0], cluster.Nodes[1]);
        var players = new List<Player>();
        for (var i = 0; i < 4; i++)
        {
            // Two players register on each node, so each node has to deal with players connected
            // to the other.
            var (p, c) = await cluster.Nodes[i % 2].NewPlayerAsync();
            await PushTests.RegisterAsync(c);
            players.Add(p);
        }
        static Kolvane.Server.Push.PushService Push(ServerHarness h) =>
            (Kolvane.Server.Push.PushService)h.Server.Services.GetService(typeof(Kolvane.Server.Push.PushService))!;

        // Both calls are started before either is awaited, which lets the two nodes compete for
        // the same four players.
        var sent = await Task.WhenAll(Push(n1).SendDailyRemindersAsync(n1.Clock.GetUtcNow()), Push(n2).SendDailyRemindersAsync(n2.Clock.GetUtcNow()));
        // The split between the nodes is left open: 4 and 0 or 2 and 2 both pass, while each node
        // reminding everyone would give 8.
        Assert.Equal(4, sent.Sum());
        foreach (var p in players)
        {
            // The sum alone could hide one player reminded twice and another missed, so each
            // player's stored rows are checked as well.
            Assert.Equal("daily_challenge", Assert.Single(Push(n1).Store.LoadPendingNotifications(p.Id, DateTimeOffset.MinValue, 50)).Kind);
        }
    }
}

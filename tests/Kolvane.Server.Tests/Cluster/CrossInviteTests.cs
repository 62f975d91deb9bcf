/*
 * Races two opposite invitations through two nodes on one database and checks that the pair ends
 * up in one shared game. Each round signs in two new players, so games from earlier rounds cannot
 * affect it. Both clients must first report the same game id; then the stored games, the refusal
 * and both players' lists are checked against it.
 */
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Cluster;

/// <summary>Two players inviting each other through two nodes at the same moment.</summary>
public sealed class CrossInviteTests
{
    [ClusterFact]
    public async Task Invitations_sent_to_each_other_at_once_through_two_nodes_open_one_game()
    {
        await using var cluster = await ClusterNodes.StartAsync(2);
        var (n1, n2) = (cluster.Nodes[0], cluster.Nodes[1]);
        using var store = new Kolvane.Server.Store.PostgresStore(cluster.Database);
        // A few pairs, each racing: one round alone rarely hits the same instant.
        for (var round = 0; round < 5; round++)
        {
            var (a, ac) = await n1.NewPlayerAsync();
            var (b, bc) = await n2.NewPlayerAsync();
            await Task.WhenAll(
                ac.SendAsync("invite", ("opponent_id", b.Id.ToString()), ("is_invite", true)),
                bc.SendAsync("invite", ("opponent_id", a.Id.ToString()), ("is_invite", true)));

            var seenByA = (string)(await ac.ExpectMessageAsync("invite_sent"))["game"]!["game_id"]!;
            var seenByB = (string)(await bc.ExpectMessageAsync("invite_sent"))["game"]!["game_id"]!;
            Assert.Equal(seenByA, seenByB);
            var open = store.LoadAllGames().Where(g => g.Has(a.Id) && g.Has(b.Id)).ToList();
            Assert.Equal(seenByA, Assert.Single(open).Id);
            // The other invitation was refused.
            var loser = open[0].PlayerA == a.Id ? bc : ac;
            // PlayerA of the kept game is its inviter, so the refusal belongs to the other client.
            // Either side may win a round.
            Assert.Equal("already_playing", await loser.ExpectRefusalAsync("invite"));
            Assert.Single(await ac.GamesAsync());
            Assert.Single(await bc.GamesAsync());
        }
    }
}

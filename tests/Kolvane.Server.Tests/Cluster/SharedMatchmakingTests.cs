/*
 * Runs two nodes and checks that a search started on one can be matched with a search on the
 * other. Each player sends new_game, gets a ticket id in game_initiated, and then either a
 * game_active with a human opponent or, after bot_request with that ticket, one with a bot. The
 * tests compare both players' messages and ask HasTicket on the nodes to see that a matched search
 * leaves no ticket behind.
 */
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Cluster;

/// <summary>Players waiting for a random opponent on different nodes find each other.</summary>
public sealed class SharedMatchmakingTests
{
    [ClusterFact]
    public async Task Two_players_searching_on_two_nodes_get_one_game_together_and_the_first_ones_bot_offer_is_spent()
    {
        await using var cluster = await ClusterNodes.StartAsync(2);
        var (n1, n2) = (cluster.Nodes[0], cluster.Nodes[1]);
        var (a, ac) = await n1.NewPlayerAsync();
        var (b, bc) = await n2.NewPlayerAsync();

        await ac.SendAsync("new_game");
        var ticketA = (string)(await ac.ExpectMessageAsync("game_initiated"))["game_id"]!;
        Assert.True(n2.Games.HasTicket(a.Id), "the other node sees A waiting");
        await bc.SendAsync("new_game");
        await bc.ExpectMessageAsync("game_initiated");

        var aGame = (await ac.ExpectMessageAsync("game_active"))["game"]!;
        var bGame = (await bc.ExpectMessageAsync("game_active"))["game"]!;
        Assert.Equal((string)aGame["game_id"]!, (string)bGame["game_id"]!);
        Assert.Equal(b.Id, (long)aGame["opponent_id"]!);
        // Exactly one of the two must be on turn; which one is left open.
        Assert.NotEqual((bool)aGame["turn"]!, (bool)bGame["turn"]!);
        // A's ticket was made on node 1 but the match came with B's search on node 2, so node 1
        // has to see it gone as well.
        Assert.False(n1.Games.HasTicket(a.Id) || n1.Games.HasTicket(b.Id));

        // A's client, not yet told, asks for the bot game its search offered: the ticket was spent on B.
        await ac.SendAsync("bot_request", ("game_id", ticketA));
        Assert.Equal("no_such_request", await ac.ExpectRefusalAsync("bot_request"));
        Assert.Single(await ac.GamesAsync());
        Assert.Single(await bc.GamesAsync());
    }

    [ClusterFact]
    public async Task Players_searching_at_once_on_two_nodes_each_get_exactly_one_game_and_a_lone_one_still_gets_a_bot()
    {
        await using var cluster = await ClusterNodes.StartAsync(2);
        var players = new List<(Player P, CableClient C)>();
        for (var i = 0; i < 6; i++)
        {
            // Players 0, 2 and 4 land on the first node, 1, 3 and 5 on the second.
            players.Add(await cluster.Nodes[i % 2].NewPlayerAsync());
        }

        await Task.WhenAll(players.Select(p => p.C.SendAsync("new_game")));
        // Task.WhenAll returns results in input order, so games[i] belongs to players[i]; the
        // grouping below relies on that.
        var games = await Task.WhenAll(players.Select(async p => (await p.C.ExpectMessageAsync("game_active"))["game"]!));

        var byGame = games.Select((g, i) => (Id: (string)g["game_id"]!, Player: players[i].P.Id, Opponent: (long)g["opponent_id"]!))
            .GroupBy(x => x.Id).ToList();
        // Six players in pairs make three games; a player matched twice or left over would break
        // the count or the pair check.
        Assert.Equal(3, byGame.Count);
        Assert.All(byGame, g =>
        {
            Assert.Equal(2, g.Count());
            Assert.Equal(g.First().Opponent, g.Last().Player);
        });
        foreach (var (_, c) in players)
        {
            Assert.Single(await c.GamesAsync());
        }

        // Alone in the queue, a player still gets the bot game the search offers.
        var (lone, lc) = await cluster.Nodes[1].NewPlayerAsync();
        await lc.SendAsync("new_game");
        var ticket = (string)(await lc.ExpectMessageAsync("game_initiated"))["game_id"]!;
        await lc.SendAsync("bot_request", ("game_id", ticket));
        var botGame = (await lc.ExpectMessageAsync("game_active"))["game"]!;
        Assert.DoesNotContain((long)botGame["opponent_id"]!, players.Select(p => p.P.Id));
        // Asked of the node the player is not connected to, so the spent ticket must be gone there
        // too.
        Assert.False(cluster.Nodes[0].Games.HasTicket(lone.Id));
    }
}

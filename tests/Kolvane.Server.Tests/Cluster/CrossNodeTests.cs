/*
 * Checks that players on two linked nodes get the same results as on a single one. The duel test
 * plays one script twice, first on a lone server and then across a cluster, and compares the
 * outcomes before reading the stored totals. The name test changes a username through one node,
 * then tries to take it and looks it up through the other.
 */
using System.Text.Json.Nodes;
using Kolvane.Server.Game;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Cluster;

/// <summary>Several server nodes on one PostgreSQL database, linked through Redis.</summary>
public sealed class CrossNodeTests
{
    /// <summary>
    /// The two runs can only be compared if they are dealt the same puzzle. Each call builds a new
    /// rules object from the same constant, so the second run takes no state from the first.
    /// </summary>
    private static IGameRules Fixed() => new FixedPuzzleRules(new SudokuRules(new ServerOptions()), 20250301);

    private static async Task<CableClient> ConnectAsync(ServerHarness node, Player p) =>
        await CableClient.ConnectAsync(node.Server.CableAddress, p.Token, p.Id);

    [ClusterFact]
    public async Task A_duel_between_players_on_two_nodes_ends_with_the_scores_of_the_same_game_on_one_node()
    {
        DuelOutcome alone;
        await using (var single = await ServerHarness.StartAsync(null, Fixed()))
        {
            var (a, ac) = await single.NewPlayerAsync();
            var (b, bc) = await single.NewPlayerAsync();
            var duel = new ScriptedDuel(a, ac, b, bc);
            await duel.StartAsync();
            // Only the outcome outlives this block; the lone server is shut down before the
            // cluster starts.
            alone = await duel.PlayToEndAsync();
        }

        await using var cluster = await ClusterNodes.StartAsync(2, Fixed());
        var (n1, n2) = (cluster.Nodes[0], cluster.Nodes[1]);
        var inviter = await n1.SignInAsync();
        var invitee = await n2.SignInAsync();
        await using var inviterClient = await ConnectAsync(n1, inviter);
        await using var inviteeClient = await ConnectAsync(n2, invitee);
        var linked = new ScriptedDuel(inviter, inviterClient, invitee, inviteeClient);
        await linked.StartAsync();
        var across = await linked.PlayToEndAsync();

        Assert.Equal(alone, across);
        // Guards against two duels that match only because both ended almost at once.
        Assert.True(across.Steps > 4);
        // The result was counted once for each player.
        using (var store = new Kolvane.Server.Store.PostgresStore(cluster.Database))
        {
            Assert.Equal(1, store.LoadUser(inviter.Id)!.GamesPlayed);
            Assert.Equal(1, store.LoadUser(invitee.Id)!.GamesPlayed);
            // This is the player's first game, so the stored experience equals this duel's total;
            // a result counted twice would give more.
            Assert.Equal(across.InviterTotal, store.LoadUser(inviter.Id)!.Xp);
        }
        await inviterClient.SendAsync("games");
        var games = (await inviterClient.ExpectMessageAsync("games"))["games"]!.AsArray();
        // Single fails if the game is missing from the list and also if it is listed twice.
        Assert.Equal("completed", (string)games.Single(g => (string?)g!["game_id"] == linked.GameId)!["status"]!);
    }

    [ClusterFact]
    public async Task A_name_taken_on_one_node_is_taken_on_the_other_and_found_there()
    {
        await using var cluster = await ClusterNodes.StartAsync(2);
        var (n1, n2) = (cluster.Nodes[0], cluster.Nodes[1]);
        var (a, ac) = await n1.NewPlayerAsync();
        var (_, bc) = await n2.NewPlayerAsync();
        await ac.SendAsync("change_username", ("username", "Taken Name"));
        Assert.Empty((await ac.ExpectMessageAsync("change_username"))["errors"]!.AsArray());

        // Differs from the taken name only in case and outer spaces, so the refusal shows that
        // neither makes a name new.
        await bc.SendAsync("change_username", ("username", " taken NAME "));
        var refused = await bc.ExpectMessageAsync("change_username");
        Assert.Equal(4, (int)refused["errors"]!.AsArray().Single()!["code"]!);
        // With the outer spaces trimmed, an accepted change would have read "taken NAME"; the
        // refused answer must not carry it.
        Assert.NotEqual("taken NAME", (string)refused["user"]!["username"]!);

        await bc.SendAsync("find_user", ("username", "TAKEN name"));
        var found = await bc.ExpectMessageAsync("find_user");
        Assert.True((bool)found["user_found"]!);
        Assert.Equal(a.Id, (long)found["user"]!["id"]!);
        // The lookup ignores case but returns the spelling its owner chose.
        Assert.Equal("Taken Name", (string)found["user"]!["username"]!);
    }
}

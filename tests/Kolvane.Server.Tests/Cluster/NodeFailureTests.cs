using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;
using Node = Kolvane.Server.Cluster.ClusterNode;

namespace Kolvane.Server.Tests.Cluster;

/// <summary>Nodes that die or stop while games go on: the players move to another node and nothing is lost.</summary>
public sealed class NodeFailureTests
{
    private static async Task<Player> SignInAsync(Uri node)
    {
        using var http = new HttpClient { BaseAddress = node };
        var device = "device-" + Guid.NewGuid().ToString("N");
        using var content = new StringContent(ServerHarness.SignInBody(device).ToJsonString(), System.Text.Encoding.UTF8, "application/json");
        using var r = await http.PostAsync(Api.Endpoints.ByDevicePath, content);
        Assert.True(r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
        var body = JsonNode.Parse(await r.Content.ReadAsStringAsync())!.AsObject();
        return new Player((long)body["user"]!["id"]!, (string)body["access_token"]!, device, body);
    }

    private static Uri Cable(Uri node) => new UriBuilder(node) { Scheme = "ws", Path = "/cable" }.Uri;

    /// <summary>Waits, in bounded rounds, until the cluster's leader lease names <paramref name="node"/>.</summary>
    private static async Task<string?> WaitForLeaderAsync(ClusterNodes cluster, string node)
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(LocalServices.Redis.Address);
        string? holder = null;
        await Until.TrueAsync(async () => (holder = await redis.GetDatabase().StringGetAsync(cluster.Name + ":leader")) == node, TimeSpan.FromSeconds(15));
        return holder;
    }

    [ClusterFact]
    public async Task A_node_killed_mid_turn_loses_no_step_and_its_players_finish_on_the_other_node()
    {
        await using var cluster = await ClusterNodes.StartAsync(0);
        var (first, firstBase) = await cluster.LaunchAsync("p1");
        // The first node leads; the second joins after it.
        Assert.Equal("p1", await WaitForLeaderAsync(cluster, "p1"));
        var (_, secondBase) = await cluster.LaunchAsync("p2");

        var inviter = await SignInAsync(firstBase);
        var invitee = await SignInAsync(secondBase);
        var inviterClient = await CableClient.ConnectAsync(Cable(firstBase), inviter.Token, inviter.Id);
        await using var inviteeClient = await CableClient.ConnectAsync(Cable(secondBase), invitee.Token, invitee.Id);
        var duel = new ScriptedDuel(inviter, inviterClient, invitee, inviteeClient);
        await duel.StartAsync();
        Assert.False(await duel.StepAsync(await duel.StartTurnAsync()));
        Assert.False(await duel.StepAsync(await duel.StartTurnAsync()));

        // The inviter starts a turn on the first node, which dies before the step is sent.
        var started = await duel.StartTurnAsync();
        first.Kill();
        await first.WaitForExitAsync();
        await inviterClient.DisposeAsync();

        await using var moved = await CableClient.ConnectAsync(Cable(secondBase), inviter.Token, inviter.Id);
        duel.InviterClient = moved;
        // The started turn, with its dealt numbers, is still the inviter's on the other node.
        var games = await moved.GamesAsync();
        var game = games.Single(g => (string?)g!["game_id"] == duel.GameId)!;
        Assert.True((bool)game["turn"]!);
        Assert.Equal(Play.Numbers(started), Play.Numbers(game));
        Assert.False(await duel.StepAsync(started));
        var outcome = await duel.PlayToEndAsync();
        Assert.True(outcome.Steps > 3);

        // The lead passed to the surviving node, and the result was counted once.
        Assert.Equal("p2", await WaitForLeaderAsync(cluster, "p2"));
        using var store = new Kolvane.Server.Store.PostgresStore(cluster.Database);
        Assert.Equal(1, store.LoadUser(inviter.Id)!.GamesPlayed);
        Assert.Equal(1, store.LoadUser(invitee.Id)!.GamesPlayed);
        Assert.Equal(outcome.InviteeTotal, store.LoadUser(invitee.Id)!.Xp);
    }

    private static Node Link(ServerHarness h) => h.Server.Services.GetRequiredService<Node>();

    private static byte[] Apply(byte[] board, JsonNode game)
    {
        foreach (var m in game["last_move"]!["valid_moves"]!.AsArray())
        {
            Assert.Equal(0, board[(int)m!["index"]!]);
            board[(int)m["index"]!] = (byte)(int)m["value"]!;
        }
        Assert.Equal(board, Play.BoardOf(game));
        return board;
    }

    [ClusterFact]
    public async Task Deadlines_and_bots_fire_once_with_two_nodes_and_go_on_when_the_leader_stops()
    {
        await using var cluster = await ClusterNodes.StartAsync(2, more: o => o with { BotThinkMinSeconds = 5, BotThinkMaxSeconds = 5 });
        // Exactly one node leads.
        await Until.TrueAsync(() => cluster.Nodes.Any(n => Link(n).IsLeader), TimeSpan.FromSeconds(15));
        Assert.Single(cluster.Nodes, n => Link(n).IsLeader);
        var leader = cluster.Nodes.Single(n => Link(n).IsLeader);
        var follower = cluster.Nodes.Single(n => n != leader);

        // The player is on the node that does not lead: deadlines and bots are run for it by the other one.
        var (me, client) = await follower.NewPlayerAsync();
        await client.SendAsync("new_game");
        var ticket = (string)(await client.ExpectMessageAsync("game_initiated"))["game_id"]!;
        await client.SendAsync("bot_request", ("game_id", ticket));
        var game = (await client.ExpectMessageAsync("game_active"))["game"]!;
        var gameId = (string)game["game_id"]!;
        var board = Play.BoardOf(game);
        Assert.True((bool)game["turn"]!);

        // A started turn left to run out ends once, and the bot's answer comes once.
        await client.SendAsync("move_start", ("game_id", gameId));
        await client.ExpectMessageAsync("move_started");
        cluster.Advance(60 + 10 + 1);
        var timedOut = (await client.ExpectMessageAsync("step"))["game"]!;
        Assert.Empty(timedOut["last_move"]!["valid_moves"]!.AsArray());
        Assert.False((bool)timedOut["turn"]!);
        cluster.Advance(6);
        var botTurn = (await client.ExpectMessageAsync("step"))["game"]!;
        Assert.True((bool)botTurn["turn"]!);
        board = Apply(board, botTurn);
        await client.ExpectNoMessageAsync("step", TimeSpan.FromMilliseconds(300));

        // The leader stops; the other node takes the lead and the bot still answers, once.
        await leader.DisposeAsync();
        cluster.Nodes.Remove(leader);
        await Until.TrueAsync(() => Link(follower).IsLeader, TimeSpan.FromSeconds(15));
        Assert.True(Link(follower).IsLeader);
        await client.SendAsync("move_start", ("game_id", gameId));
        var started = (await client.ExpectMessageAsync("move_started"))["game"]!;
        var solution = Play.Solve(started);
        await client.SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = gameId, ["actions"] = Play.Placements(started, solution, me.Id) });
        board = Apply(board, (await client.ExpectMessageAsync("step"))["game"]!);
        cluster.Advance(6);
        board = Apply(board, (await client.ExpectMessageAsync("step"))["game"]!);
        await client.ExpectNoMessageAsync("step", TimeSpan.FromMilliseconds(300));
    }
}

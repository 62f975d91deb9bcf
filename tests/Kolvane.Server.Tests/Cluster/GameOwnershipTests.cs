/*
 * Checks that a game is changed by one holder at a time, first on the PostgreSQL advisory locks
 * alone and then through whole servers. The lock test holds one key, lets unrelated keys through,
 * and reads the database's own lock table to see a second request for the held key waiting. The
 * step test sends one identical move through two nodes for several rounds, expecting one push to
 * the opponent and one refusal to the sender.
 */
using System.Text.Json.Nodes;
using Kolvane.Server.Cluster;
using Kolvane.Server.Tests.Support;
using Npgsql;

namespace Kolvane.Server.Tests.Cluster;

/// <summary>One game changed by one node at a time.</summary>
public sealed class GameOwnershipTests
{
    /// <summary>
    /// Counts the requests still waiting for an advisory lock. Locks already granted are left out,
    /// so a holder does not count itself, and each call opens its own connection to look from
    /// outside the sessions involved.
    /// </summary>
    private static async Task<long> WaitingLocks(string database)
    {
        await using var c = new NpgsqlConnection(database);
        await c.OpenAsync();
        // Only this test's database: other tests on the same server wait on advisory locks of their own.
        await using var cmd = new NpgsqlCommand(
            "SELECT count(*) FROM pg_locks WHERE locktype = 'advisory' AND NOT granted " +
            "AND database = (SELECT oid FROM pg_database WHERE datname = current_database())", c);
        // PostgreSQL's count(*) is a bigint, which arrives as a boxed long; unboxing it straight
        // to int would throw.
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    [ClusterFact]
    public async Task A_game_lock_waits_for_its_holder_while_other_games_and_users_go_on()
    {
        var database = LocalServices.Postgres.NewDatabase();
        using var store = new Kolvane.Server.Store.PostgresStore(database);
        var locks = new PostgresLocks(store.DataSource);
        // Held until it is disposed further down, so the requests in between all meet a taken
        // lock.
        var first = await locks.LockAsync([PostgresLocks.GameKey("gone")]);
        // Another game, and a user whose id has the same low bits as a game key, are not held up.
        await (await locks.LockAsync([PostgresLocks.GameKey("gtwo")])).DisposeAsync();
        // The mask clears the top four bits of the game's key and keeps the lower 60 as a user id.
        // If the two kinds of key could collide, this request would be held up by the first lock.
        await (await locks.LockAsync([PostgresLocks.UserKey(PostgresLocks.GameKey("gone") & 0x0FFF_FFFF_FFFF_FFFF)])).DisposeAsync();

        // Left un-awaited on purpose: its holder is released further down, so awaiting here would
        // block the test.
        var second = locks.LockAsync([PostgresLocks.GameKey("gone")]);
        // The request reaches the database some time after the call, so the count is polled before
        // it is asserted.
        await Until.TrueAsync(async () => await WaitingLocks(database) > 0, TimeSpan.FromSeconds(5));
        Assert.Equal(1, await WaitingLocks(database));
        Assert.False(second.IsCompleted);
        await first.DisposeAsync();
        // Completes only because the first holder let go; disposing it in turn leaves no waiter
        // for the last check.
        await (await second).DisposeAsync();
        Assert.Equal(0, await WaitingLocks(database));
    }

    [ClusterFact]
    public async Task The_same_step_sent_to_two_nodes_at_once_is_applied_once()
    {
        await using var cluster = await ClusterNodes.StartAsync(2);
        var (n1, n2) = (cluster.Nodes[0], cluster.Nodes[1]);
        var a = await n1.SignInAsync();
        var b = await n2.SignInAsync();
        await using var a1 = await CableClient.ConnectAsync(n1.Server.CableAddress, a.Token, a.Id);
        // The same player and token as a1 but on the other node, which gives one user two routes
        // to the same game.
        await using var a2 = await CableClient.ConnectAsync(n2.Server.CableAddress, a.Token, a.Id);
        await using var bc = await CableClient.ConnectAsync(n2.Server.CableAddress, b.Token, b.Id);
        var duel = new ScriptedDuel(a, a1, b, bc);
        await duel.StartAsync();
        await a2.ExpectMessageAsync("game_active");

        for (var round = 0; round < 3; round++)
        {
            // A's turn: started through one node, then the same step sent through both at once.
            await a1.SendAsync("move_start", ("game_id", duel.GameId));
            var started = (await a1.ExpectMessageAsync("move_started"))["game"]!;
            // Cleared before the race so that a refusal from an earlier round is not taken for
            // this one.
            a1.Forget();
            a2.Forget();
            var solution = Play.Solve(started);
            var step = new JsonObject { ["action"] = "step", ["game_id"] = duel.GameId, ["actions"] = Play.Placements(started, solution, a.Id) };
            // The clone gives each send its own JSON tree, so the two concurrent sends share no
            // mutable object.
            await Task.WhenAll(a1.SendAsync(step), a2.SendAsync((JsonObject)step.DeepClone()));
            var pushed = (await bc.ExpectMessageAsync("step"))["game"]!;
            Assert.True((bool)pushed["turn"]!);
            // One of the two was refused (the turn had been played), the other not.
            static bool Refused(JsonObject f) => (string?)f["type"] == "error" && (string?)f["action"] == "step";
            CableClient? refusedOn = null;
            // Which node refuses is not known in advance, so both clients are polled in turn, 50
            // ms each, for up to 150 rounds: about 15 seconds in all.
            for (var wait = 0; wait < 150 && refusedOn is null; wait++)
            {
                foreach (var c in new[] { a1, a2 })
                {
                    try
                    {
                        // A wait that runs out surfaces as an assertion exception, which is
                        // swallowed below so that the other client gets its try.
                        await c.ExpectAsync(Refused, "a refused step", TimeSpan.FromMilliseconds(50));
                        refusedOn = c;
                        break;
                    }
                    catch (Xunit.Sdk.XunitException)
                    {
                    }
                }
            }
            Assert.NotNull(refusedOn);
            var other = refusedOn == a1 ? a2 : a1;
            // Answers on one connection keep their order, so once the games list is back, a
            // refusal of the earlier step would have arrived too. That makes the zero wait on the
            // next line conclusive.
            await other.GamesAsync();
            await Assert.ThrowsAsync<Xunit.Sdk.XunitException>(() => other.ExpectAsync(Refused, "no refusal", TimeSpan.Zero));
            await bc.ExpectNoMessageAsync("step", TimeSpan.FromMilliseconds(300));

            // B answers with an empty turn, so it is A's turn again.
            await bc.SendAsync("move_start", ("game_id", duel.GameId));
            await bc.ExpectMessageAsync("move_started");
            // An empty list of actions is a valid step: it places nothing and passes the turn.
            await bc.SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = duel.GameId, ["actions"] = new JsonArray() });
            await bc.ExpectMessageAsync("step");
            // Filters on the turn flag because a1 may also hold the push of its own step, where
            // the turn is no longer its own. The next round must not start before A can move.
            await a1.ExpectMessageAsync("step", g => (bool)g["game"]!["turn"]!);
        }
    }
}

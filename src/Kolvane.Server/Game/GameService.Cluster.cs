using Kolvane.Server.Cluster;

namespace Kolvane.Server.Game;

// The games' side of several nodes sharing one database: a game is changed only while this node holds its lock,
// starting from the state stored last; games changed or created elsewhere are reloaded when that node says so,
// or on first use.
public sealed partial class GameService
{
    /// <summary>The link to the other nodes, or null when this server runs alone.</summary>
    internal ClusterNode? Cluster { get; set; }

    /// <summary>A game another node created, loaded on first use; null when there is none (or no other node).</summary>
    private GameActor? LoadActor(string id)
    {
        if (Cluster is null || store.LoadGame(id) is not { } stored)
        {
            return null;
        }

        lock (indexLock)
        {
            if (games.TryGetValue(id, out var known))
            {
                return known;
            }

            var actor = new GameActor(stored);
            Index(actor);
            Scheduler?.Schedule(id, NextDue(stored));
            return actor;
        }
    }

    /// <summary>
    /// With other nodes: waits for the game's lock and takes the stored state (another node may have moved on).
    /// Called with the game's gate held; the lock is held until the result is disposed.
    /// </summary>
    private async Task<IAsyncDisposable?> OwnAsync(GameActor actor)
    {
        if (Cluster is not { } cluster)
        {
            return null;
        }

        var held = await cluster.LockGameAsync(actor.Current.Id);
        try
        {
            if (store.LoadGame(actor.Current.Id) is { } stored)
            {
                Adopt(actor, stored);
            }

            return held;
        }
        catch
        {
            await held.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// With other nodes: holds the pair's lock until the result is disposed, refused when a game between the two is
    /// open in the database (another node may have opened it a moment ago). Alone, the index below decides.
    /// </summary>
    private async Task<IAsyncDisposable?> ClaimPairAsync(GameRecord g)
    {
        if (Cluster is not { } cluster)
        {
            return null;
        }

        var held = await cluster.LockPairAsync(g.PlayerA, g.PlayerB);
        try
        {
            if (store.FindOpenGameBetween(g.PlayerA, g.PlayerB) is { } open)
            {
                // Known here from now on, so the two players' lists show it at once.
                _ = FindActor(open);
                throw new Refusal("already_playing");
            }
            return held;
        }
        catch
        {
            await held.DisposeAsync();
            throw;
        }
    }

    /// <summary>Takes a stored state that is not older than the one held; called with the gate held.</summary>
    private void Adopt(GameActor actor, GameRecord stored)
    {
        var before = actor.Current;
        if (stored.UpdatedAt < before.UpdatedAt)
        {
            return;
        }

        actor.Current = stored;
        if (before.IsOpen && !stored.IsOpen)
        {
            lock (indexLock)
            {
                var pair = Pair(stored.PlayerA, stored.PlayerB);
                if (openPairs.TryGetValue(pair, out var id) && id == stored.Id)
                {
                    openPairs.Remove(pair);
                }
            }
        }
        Scheduler?.Schedule(stored.Id, NextDue(stored));
    }

    /// <summary>Another node changed or created the game: take the stored state.</summary>
    internal async Task ReloadAsync(string gameId)
    {
        if (!games.TryGetValue(gameId, out var actor))
        {
            LoadActor(gameId);
            return;
        }
        await actor.Gate.WaitAsync();
        try
        {
            if (store.LoadGame(gameId) is { } stored)
            {
                Adopt(actor, stored);
            }
        }
        finally
        {
            actor.Gate.Release();
        }
    }
}

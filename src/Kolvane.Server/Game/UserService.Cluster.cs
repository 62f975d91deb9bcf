using Kolvane.Server.Cluster;
using Kolvane.Server.Store;

namespace Kolvane.Server.Game;

// The accounts' side of several nodes sharing one database: a user is changed only while this node holds the
// user's lock, starting from the stored record; users created or changed elsewhere are loaded on first use or
// when that node says so.
public sealed partial class UserService
{
    /// <summary>The link to the other nodes, or null when this server runs alone.</summary>
    internal ClusterNode? Cluster { get; set; }

    private Entry EntryOf(long id) =>
        users.TryGetValue(id, out var e) ? e : LoadEntry(id) ?? throw new KeyNotFoundException($"No user {id}.");

    /// <summary>A user another node created, loaded on first use; null when there is none (or no other node).</summary>
    private Entry? LoadEntry(long id)
    {
        if (Cluster is null || store.LoadUser(id) is not { } stored)
        {
            return null;
        }

        lock (indexLock)
        {
            if (users.TryGetValue(id, out var known))
            {
                return known;
            }

            var entry = new Entry(stored);
            users[id] = entry;
            names[SqliteStore.NameKey(stored.Username)] = id;
            if (stored.IsBot)
            {
                Volatile.Write(ref bots, [.. bots, entry]);
            }

            return entry;
        }
    }

    /// <summary>A name taken on another node (called with the index lock held); never asked when running alone.</summary>
    private long? StoredName(string name) => Cluster is null ? null : store.FindUserIdByName(name);

    /// <summary>With other nodes: locks the users (gates held by the caller) and takes their stored records.</summary>
    private async Task<IAsyncDisposable?> OwnAsync(IReadOnlyList<Entry> entries)
    {
        if (Cluster is not { } cluster)
        {
            return null;
        }

        var held = await cluster.LockUsersAsync(entries.Select(e => e.Current.Id));
        try
        {
            foreach (var e in entries)
            {
                if (store.LoadUser(e.Current.Id) is { } stored)
                {
                    Adopt(e, stored);
                }
            }
            return held;
        }
        catch
        {
            await held.DisposeAsync();
            throw;
        }
    }

    private void Adopt(Entry e, UserRecord stored)
    {
        var before = e.Current;
        if (!string.Equals(SqliteStore.NameKey(before.Username), SqliteStore.NameKey(stored.Username), StringComparison.Ordinal))
        {
            lock (indexLock)
            {
                names.Remove(SqliteStore.NameKey(before.Username));
                names[SqliteStore.NameKey(stored.Username)] = stored.Id;
            }
        }
        e.Current = stored;
    }

    /// <summary>Another node changed the user: take the stored record (users never seen here are loaded when needed).</summary>
    internal async Task ReloadAsync(long id)
    {
        if (!users.TryGetValue(id, out var e))
        {
            return;
        }

        await e.Gate.WaitAsync();
        try
        {
            if (store.LoadUser(id) is { } stored)
            {
                Adopt(e, stored);
            }
        }
        finally
        {
            e.Gate.Release();
        }
    }
}

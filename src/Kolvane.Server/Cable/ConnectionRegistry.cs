using Kolvane.Server.Protocol;

namespace Kolvane.Server.Cable;

/// <summary>
/// Every open socket by user and the identifiers each subscribed with. Pushes to a user go to every subscription of
/// every socket of that user. Online means: at least one subscription, or the last one ended less than the
/// offline delay ago (so a quick reconnect is never reported).
/// </summary>
public sealed class ConnectionRegistry
{
    private readonly object gate = new();
    private readonly Dictionary<long, List<CableConnection>> sockets = new();
    private readonly Dictionary<long, DateTimeOffset> pendingOffline = new();
    private readonly TimeProvider clock;
    private readonly TimeSpan offlineDelay;

    public ConnectionRegistry(TimeProvider clock, ServerOptions options)
    {
        this.clock = clock;
        offlineDelay = TimeSpan.FromSeconds(options.OfflineDebounceSeconds);
    }

    public int SocketCount
    {
        get
        {
            lock (gate)
                return sockets.Values.Sum(l => l.Count);
        }
    }

    public void AddSocket(CableConnection c)
    {
        lock (gate)
        {
            if (!sockets.TryGetValue(c.UserId, out var list))
                sockets[c.UserId] = list = new List<CableConnection>();
            list.Add(c);
        }
    }

    /// <summary>Adds a subscription; true when the user has just come online (nobody saw them online before).</summary>
    public bool Subscribe(CableConnection c, string identifier)
    {
        lock (gate)
        {
            var wasOnline = OnlineLocked(c.UserId);
            if (!c.Identifiers.Contains(identifier))
                c.Identifiers.Add(identifier);
            pendingOffline.Remove(c.UserId);
            return !wasOnline;
        }
    }

    public bool IsSubscribed(CableConnection c, string identifier)
    {
        lock (gate)
            return c.Identifiers.Contains(identifier);
    }

    public void Unsubscribe(CableConnection c, string identifier)
    {
        lock (gate)
        {
            if (c.Identifiers.Remove(identifier))
                MarkOfflineIfIdle(c.UserId);
        }
    }

    /// <summary>Removes a closed socket; true when it was the user's last socket.</summary>
    public bool RemoveSocket(CableConnection c)
    {
        lock (gate)
        {
            var hadSubscription = c.Identifiers.Count > 0;
            c.Identifiers.Clear();
            if (!sockets.TryGetValue(c.UserId, out var list))
                return false;
            list.Remove(c);
            if (hadSubscription)
                MarkOfflineIfIdle(c.UserId);
            if (list.Count > 0)
                return false;
            sockets.Remove(c.UserId);
            return true;
        }
    }

    private void MarkOfflineIfIdle(long userId)
    {
        // Called only after a subscription went away: the user was online, and is now offline unless another
        // subscription remains or one comes back before the delay ends.
        if (!HasSubscriptionLocked(userId) && !pendingOffline.ContainsKey(userId))
            pendingOffline[userId] = clock.GetUtcNow() + offlineDelay;
    }

    private bool HasSubscriptionLocked(long userId) =>
        sockets.TryGetValue(userId, out var list) && list.Any(s => s.Identifiers.Count > 0);

    private bool OnlineLocked(long userId) => HasSubscriptionLocked(userId) || pendingOffline.ContainsKey(userId);

    public bool IsOnline(long userId)
    {
        lock (gate)
            return OnlineLocked(userId);
    }

    public bool HasSocket(long userId)
    {
        lock (gate)
            return sockets.ContainsKey(userId);
    }

    /// <summary>Users whose offline delay has run out; each is reported once.</summary>
    public List<long> TakeDueOffline(DateTimeOffset now)
    {
        var due = new List<long>();
        lock (gate)
        {
            foreach (var (user, at) in pendingOffline)
            {
                if (at <= now && !HasSubscriptionLocked(user))
                    due.Add(user);
            }
            foreach (var u in due)
                pendingOffline.Remove(u);
        }
        return due;
    }

    /// <summary>Told of every message sent to a user, connected or not (the push service reads it).</summary>
    public event Action<long, string, object>? Observer;

    /// <summary>Sends one message kind to every subscription of the user.</summary>
    public void Send(long userId, string kind, object payload)
    {
        Observer?.Invoke(userId, kind, payload);
        List<(CableConnection, string)> targets;
        lock (gate)
        {
            if (!sockets.TryGetValue(userId, out var list))
                return;
            targets = list.SelectMany(c => c.Identifiers.Select(i => (c, i))).ToList();
        }
        if (targets.Count == 0)
            return;
        var json = WireJson.Serialize(payload);
        foreach (var (c, identifier) in targets)
            c.Enqueue(Frames.Data(identifier, kind, json));
    }
}

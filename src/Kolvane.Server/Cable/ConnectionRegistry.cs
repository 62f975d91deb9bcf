using System.Collections.Concurrent;
using Kolvane.Server.Game;
using Kolvane.Server.Protocol;

namespace Kolvane.Server.Cable;

/// <summary>
/// Every open socket by user and the identifiers each subscribed with. Pushes to a user go to every subscription of
/// every socket of that user. Online means: at least one subscription, or the last one ended less than the
/// offline delay ago (so a quick reconnect is never reported).
/// </summary>
/// <remarks>
/// Each user's sockets have a lock of their own, so pushes and online checks of different users never wait for
/// each other. One timer pings every socket (one frame text shared by all), instead of a timer per socket.
/// </remarks>
public sealed partial class ConnectionRegistry : IPlayerPush, IDisposable
{
    private readonly ConcurrentDictionary<long, UserSockets> sockets = new();
    private readonly ConcurrentDictionary<long, DateTimeOffset> pendingOffline = new();
    private readonly TimeProvider clock;
    private readonly TimeSpan offlineDelay;
    private readonly TimeSpan pingInterval;
    private readonly object pingGate = new();
    // Sockets in ping slices: each tick of the one timer pings one slice, so every socket is pinged once per
    // interval without all of them being written to in the same instant.
    private const int PingSlices = 30;
    private readonly ConcurrentDictionary<CableConnection, byte>[] pingSlices =
        Enumerable.Range(0, PingSlices).Select(_ => new ConcurrentDictionary<CableConnection, byte>()).ToArray();
    private int nextSlice;
    private int pingTick;
    // Changes of online state (subscribe, unsubscribe, a socket gone, the offline report) happen one at a time, so
    // "came online" and "went offline" are never both missed or both reported; pushes do not take this lock.
    private readonly object stateGate = new();
    private ITimer? pinger;

    /// <summary>The sockets of one user; the object is its own lock. A removed entry is dead and never reused.</summary>
    private sealed class UserSockets
    {
        public readonly List<CableConnection> List = new(1);
        public bool Dead;
    }

    public ConnectionRegistry(TimeProvider clock, ServerOptions options)
    {
        this.clock = clock;
        offlineDelay = TimeSpan.FromSeconds(options.OfflineDebounceSeconds);
        pingInterval = TimeSpan.FromSeconds(options.PingIntervalSeconds);
    }

    public int SocketCount => sockets.Values.Sum(e =>
    {
        lock (e)
        {
            return e.List.Count;
        }
    });

    public void AddSocket(CableConnection c)
    {
        while (true)
        {
            var e = sockets.GetOrAdd(c.UserId, _ => new UserSockets());
            lock (e)
            {
                if (e.Dead)
                {
                    continue; // removed meanwhile: take the new entry
                }

                e.List.Add(c);
                break;
            }
        }
        c.PingSlice = (int)((uint)Interlocked.Increment(ref nextSlice) % PingSlices);
        pingSlices[c.PingSlice].TryAdd(c, 0);
        StartPinger();
    }

    // Pings run on the real clock (like a socket's own timer would); the message carries the server clock's time.
    private void StartPinger()
    {
        if (pinger is not null)
        {
            return;
        }

        var tick = pingInterval / PingSlices;
        lock (pingGate)
        {
            pinger ??= TimeProvider.System.CreateTimer(_ => PingSlice(), null, tick, tick);
        }
    }

    private void PingSlice()
    {
        var slice = pingSlices[(int)((uint)Interlocked.Increment(ref pingTick) % PingSlices)];
        if (slice.IsEmpty)
        {
            return;
        }

        var frame = CableConnection.Utf8(Frames.Ping(clock.GetUtcNow()));
        foreach (var (c, _) in slice)
        {
            c.Enqueue(frame);
        }
    }

    /// <summary>Adds a subscription; true when the user has just come online (nobody saw them online before).</summary>
    public bool Subscribe(CableConnection c, string identifier)
    {
        bool firstHere, cameOnline;
        lock (stateGate)
        {
            var e = Entry(c.UserId);
            if (e is null)
            {
                return false;
            }

            lock (e)
            {
                firstHere = !HasSubscriptionLocked(e);
                var wasOnline = !firstHere || pendingOffline.ContainsKey(c.UserId);
                if (!c.Identifiers.Contains(identifier))
                {
                    c.Identifiers.Add(identifier);
                }

                pendingOffline.TryRemove(c.UserId, out _);
                cameOnline = !wasOnline;
            }
        }
        if (firstHere)
        {
            AnnounceSubscription(c.UserId);
        }

        return cameOnline;
    }

    private UserSockets? Entry(long userId) => sockets.TryGetValue(userId, out var e) ? e : null;

    public bool IsSubscribed(CableConnection c, string identifier)
    {
        var e = Entry(c.UserId);
        if (e is null)
        {
            return false;
        }

        lock (e)
        {
            return c.Identifiers.Contains(identifier);
        }
    }

    public void Unsubscribe(CableConnection c, string identifier)
    {
        lock (stateGate)
        {
            var e = Entry(c.UserId);
            if (e is null)
            {
                return;
            }

            lock (e)
            {
                if (c.Identifiers.Remove(identifier))
                {
                    MarkOfflineIfIdle(c.UserId, e);
                }
            }
        }
    }

    /// <summary>Removes a closed socket; true when it was the user's last socket.</summary>
    public bool RemoveSocket(CableConnection c)
    {
        pingSlices[c.PingSlice].TryRemove(c, out _);
        lock (stateGate)
        {
            var e = Entry(c.UserId);
            if (e is null)
            {
                return false;
            }

            lock (e)
            {
                var hadSubscription = c.Identifiers.Count > 0;
                c.Identifiers.Clear();
                if (!e.List.Remove(c))
                {
                    return false;
                }

                if (hadSubscription)
                {
                    MarkOfflineIfIdle(c.UserId, e);
                }

                if (e.List.Count > 0)
                {
                    return false;
                }

                e.Dead = true;
                sockets.TryRemove(new KeyValuePair<long, UserSockets>(c.UserId, e));
                return true;
            }
        }
    }

    private void MarkOfflineIfIdle(long userId, UserSockets e)
    {
        // Called only after a subscription went away: the user was online, and is now offline unless another
        // subscription remains or one comes back before the delay ends.
        if (!HasSubscriptionLocked(e))
        {
            pendingOffline.TryAdd(userId, clock.GetUtcNow() + offlineDelay);
        }
    }

    private static bool HasSubscriptionLocked(UserSockets e)
    {
        foreach (var s in e.List)
        {
            if (s.Identifiers.Count > 0)
            {
                return true;
            }
        }
        return false;
    }

    private bool HasSubscription(long userId)
    {
        var e = Entry(userId);
        if (e is null)
        {
            return false;
        }

        lock (e)
        {
            return HasSubscriptionLocked(e);
        }
    }

    public bool IsOnline(long userId) => HasSubscription(userId) || pendingOffline.ContainsKey(userId) || Cluster?.RemoteOnline(userId) == true;

    public bool HasSocket(long userId) => sockets.ContainsKey(userId);

    /// <summary>
    /// True when a push to the user may reach a subscription (so it is worth building). With several nodes a user
    /// without a subscription here may have one elsewhere that this node has not heard of yet (a subscription's
    /// announcement travels through Redis), so the push is built and forwarded.
    /// </summary>
    public bool HasSubscriber(long userId) => HasSubscription(userId) || Cluster is not null;

    /// <summary>
    /// Whether a push must also go through Redis: unless the user is subscribed here and no other node reports
    /// them, another node may hold their socket (one that subscribed a moment ago is not known here yet).
    /// </summary>
    private bool ForwardsThroughCluster(Kolvane.Server.Cluster.ClusterNode cluster, long userId) =>
        !HasSubscription(userId) || cluster.RemoteHasSubscriber(userId);

    /// <summary>Users whose offline delay has run out; each is reported once.</summary>
    public List<long> TakeDueOffline(DateTimeOffset now)
    {
        lock (stateGate)
        {
            var due = new List<long>();
            foreach (var (user, at) in pendingOffline)
            {
                if (at > now)
                {
                    continue;
                }

                var e = Entry(user);
                if (e is null)
                {
                    if (pendingOffline.TryRemove(new KeyValuePair<long, DateTimeOffset>(user, at)))
                    {
                        due.Add(user);
                    }

                    continue;
                }
                lock (e)
                {
                    if (!HasSubscriptionLocked(e) && pendingOffline.TryRemove(new KeyValuePair<long, DateTimeOffset>(user, at)))
                    {
                        due.Add(user);
                    }
                }
            }
            return due;
        }
    }

    /// <summary>Told of every message sent to a user, connected or not (the push service reads it).</summary>
    public event Action<long, string, object>? Observer;

    /// <summary>Someone reads messages for users with no socket (so a push for them is still worth building).</summary>
    public bool HasObserver => Observer is not null;

    /// <summary>Sends one message kind to every subscription of the user; the payload is written once.</summary>
    public void Send(long userId, string kind, object payload)
    {
        Observer?.Invoke(userId, kind, payload);
        // A push for a user subscribed only on this node does not go through Redis.
        if (Cluster is { } cluster && ForwardsThroughCluster(cluster, userId))
        {
            cluster.PublishPush(userId, kind, Frames.Payload(payload));
        }

        var e = Entry(userId);
        if (e is null)
        {
            return;
        }

        CableConnection? only = null;
        string? onlyIdentifier = null;
        List<(CableConnection, string)>? more = null;
        lock (e)
        {
            foreach (var c in e.List)
            {
                foreach (var i in c.Identifiers)
                {
                    if (only is null)
                    {
                        only = c;
                        onlyIdentifier = i;
                    }
                    else
                    {
                        (more ??= new()).Add((c, i));
                    }
                }
            }
        }
        if (only is null)
        {
            return;
        }

        if (more is null)
        {
            only.Enqueue(Frames.DataPooled(onlyIdentifier!, kind, payload));
            return;
        }
        var payloadJson = Frames.Payload(payload);
        var frame = Frames.DataUtf8(onlyIdentifier!, kind, payloadJson);
        only.Enqueue(frame);
        foreach (var (c, identifier) in more)
        {
            c.Enqueue(identifier == onlyIdentifier ? frame : Frames.DataUtf8(identifier, kind, payloadJson));
        }
    }

    public void Dispose()
    {
        lock (pingGate)
        {
            pinger?.Dispose();
            pinger = null;
        }
    }
}

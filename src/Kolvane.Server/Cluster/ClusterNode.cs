using System.Collections.Concurrent;
using System.Text;
using Kolvane.Server.Store;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Kolvane.Server.Cluster;

/// <summary>
/// This server's link to the other nodes sharing its PostgreSQL database. Through Redis pub/sub it forwards pushes
/// for players connected elsewhere, tells the others which games and users it changed (they reload them from the
/// database) and shares who is online. One node at a time holds the leader lease in Redis and runs the work no
/// player asks for (deadlines, bots, clean-up); when it stops renewing, another node takes the lease over.
/// Steps of a game are applied under a PostgreSQL advisory lock of that game, so two nodes never change one game at
/// once, whatever the balancer does.
/// </summary>
public sealed class ClusterNode : IDisposable
{
    private readonly ConnectionMultiplexer redis;
    private readonly ISubscriber bus;
    private readonly PostgresLocks locks;
    private readonly ILogger log;
    private readonly RedisChannel eventChannel, presenceChannel;
    private readonly RedisKey leaderKey, aliveKey;
    private readonly TimeSpan lease;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, RemoteNode> remotes = new(StringComparer.Ordinal);
    private readonly Task leaseLoop, presenceLoop;
    private long leaseValidUntil; // Environment.TickCount64 until which this node is sure to hold the lease

    public string Name { get; }

    /// <summary>What every key and channel of this cluster starts with.</summary>
    internal string Prefix { get; }

    internal IDatabase Database => redis.GetDatabase();

    /// <summary>The key that exists while the named node is alive (it renews it with its lease).</summary>
    internal static string AliveKey(string prefix, string node) => prefix + ":alive:" + node;

    /// <summary>Where pushes from other nodes are handed to local sockets: user, kind, UTF-8 payload JSON.</summary>
    internal Action<long, string, byte[]>? DeliverLocal { get; set; }
    /// <summary>Reloads a game another node changed.</summary>
    internal Func<string, Task>? GameChanged { get; set; }
    /// <summary>Reloads a user another node changed.</summary>
    internal Func<long, Task>? UserChanged { get; set; }
    /// <summary>This node's users with a subscription, and those only waiting out their offline delay.</summary>
    internal Func<(IReadOnlyCollection<long> Subscribed, IReadOnlyCollection<long> Pending)>? LocalPresence { get; set; }

    private sealed class RemoteNode
    {
        public HashSet<long> Subscribed = [];
        public HashSet<long> Online = [];
        /// <summary>Users who subscribed there since its last presence reports, with when that was told.</summary>
        public readonly ConcurrentDictionary<long, long> Announced = new();
        public long HeardAt;
    }

    private ClusterNode(string name, ConnectionMultiplexer redis, PostgresLocks locks, string prefix, TimeSpan lease, ILogger log)
    {
        Name = name;
        this.redis = redis;
        this.locks = locks;
        this.lease = lease;
        this.log = log;
        bus = redis.GetSubscriber();
        eventChannel = RedisChannel.Literal(prefix + ":events");
        presenceChannel = RedisChannel.Literal(prefix + ":presence");
        leaderKey = prefix + ":leader";
        Prefix = prefix;
        aliveKey = AliveKey(prefix, name);
        // Pushes and change notices share one channel, handled one after another in the order each node sent
        // them: a node stores a change and says so before it pushes it, so by the time a player here gets the
        // push, this node has the change too.
        redis.GetDatabase().StringSet(aliveKey, "1", TimeSpan.FromMilliseconds(Math.Max(3000, lease.TotalMilliseconds * 3)));
        bus.Subscribe(eventChannel).OnMessage(m => OnEventAsync(m.Message));
        bus.Subscribe(presenceChannel).OnMessage(m => OnPresence(m.Message));
        leaseLoop = Task.Run(LeaseLoopAsync);
        presenceLoop = Task.Run(PresenceLoopAsync);
    }

    public static ClusterNode Connect(ServerOptions o, PostgresStore store, ILogger<ClusterNode> log)
    {
        var name = string.IsNullOrWhiteSpace(o.NodeName) ? Environment.MachineName + "-" + Environment.ProcessId : o.NodeName.Trim();
        ConnectionMultiplexer redis;
        // The configuration may hold a password: only its addresses are ever shown.
        var where = "(unreadable address)";
        try
        {
            var config = ConfigurationOptions.Parse(o.Redis!);
            where = string.Join(",", config.EndPoints.Select(e => e.ToString()));
            config.AbortOnConnectFail = false;
            config.ClientName = "kolvane-" + name;
            config.ConnectTimeout = 5000;
            redis = ConnectionMultiplexer.Connect(config);
        }
        catch (Exception ex) when (ex is RedisException or ArgumentException)
        {
            throw new InvalidOperationException("Redis at " + where + " could not be used: " + ex.Message, ex);
        }
        if (!redis.IsConnected && !redis.GetServers().Any(s => s.IsConnected))
        {
            // Wait once for the first connection, so a wrong address fails the start instead of every push.
            try
            {
                redis.GetDatabase().Ping();
            }
            catch (RedisException ex)
            {
                redis.Dispose();
                throw new InvalidOperationException("Redis at " + where + " could not be reached: " + ex.Message, ex);
            }
        }
        var node = new ClusterNode(name, redis, new PostgresLocks(store.DataSource), o.ClusterName, TimeSpan.FromSeconds(o.LeaderLeaseSeconds), log);
        store.GameWritten += node.PublishGameChanged;
        store.UserWritten += node.PublishUserChanged;
        log.LogInformation("Node {Node} joined cluster {Cluster} through Redis {Redis}", name, o.ClusterName, where);
        return node;
    }

    // ----- leader lease -----

    /// <summary>True while this node holds the leader lease (with a safety margin before it runs out).</summary>
    public bool IsLeader => Environment.TickCount64 < Volatile.Read(ref leaseValidUntil);

    private static readonly LuaScript Renew = LuaScript.Prepare(
        "if redis.call('GET', @key) == @me then redis.call('PEXPIRE', @key, @ms) return 1 " +
        "elseif redis.call('SET', @key, @me, 'NX', 'PX', @ms) then return 1 else return 0 end");

    private async Task LeaseLoopAsync()
    {
        var db = redis.GetDatabase();
        var ms = (long)lease.TotalMilliseconds;
        var every = TimeSpan.FromMilliseconds(Math.Max(20, ms / 4));
        while (!stop.IsCancellationRequested)
        {
            var asked = Environment.TickCount64;
            try
            {
                // Alive for three lease times (at least three seconds) past each renewal: what this node left in
                // shared lists (a player waiting for an opponent) counts while the key is there.
                await db.StringSetAsync(aliveKey, "1", TimeSpan.FromMilliseconds(Math.Max(3000, ms * 3)));
                var held = (long)await db.ScriptEvaluateAsync(Renew, new { key = leaderKey, me = Name, ms }) == 1;
                var wasLeader = IsLeader;
                // Counted from before the request: the lease may have been set any time after it was sent.
                Volatile.Write(ref leaseValidUntil, held ? asked + ms * 3 / 4 : 0);
                if (held && !wasLeader)
                {
                    log.LogInformation("Node {Node} leads the cluster", Name);
                }
                else if (!held && wasLeader)
                {
                    log.LogWarning("Node {Node} lost the lead", Name);
                }
            }
            catch (Exception ex) when (ex is RedisException or TimeoutException)
            {
                log.LogWarning("Leader lease could not be renewed: {Reason}", ex.Message);
            }
            try
            {
                await Task.Delay(every, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    // ----- pushes -----

    /// <summary>Sends a push to the nodes where the user may have a socket.</summary>
    internal void PublishPush(long userId, string kind, ReadOnlySpan<byte> payloadJson)
    {
        var name = Encoding.UTF8.GetBytes(Name);
        var k = Encoding.UTF8.GetBytes(kind);
        var msg = new byte[2 + name.Length + 8 + 1 + k.Length + payloadJson.Length];
        msg[0] = (byte)'p';
        var w = msg.AsSpan(1);
        w[0] = (byte)name.Length;
        name.CopyTo(w[1..]);
        w = w[(1 + name.Length)..];
        BitConverter.TryWriteBytes(w, userId);
        w[8] = (byte)k.Length;
        k.CopyTo(w[9..]);
        payloadJson.CopyTo(w[(9 + k.Length)..]);
        bus.Publish(eventChannel, msg, CommandFlags.FireAndForget);
    }

    private Task OnEventAsync(RedisValue value)
    {
        byte[] msg = value!;
        if (msg.Length == 0)
        {
            return Task.CompletedTask;
        }

        if (msg[0] == (byte)'c')
        {
            return OnChangeAsync(Encoding.UTF8.GetString(msg, 1, msg.Length - 1));
        }

        if (msg[0] == (byte)'p')
        {
            OnPush(msg.AsSpan(1));
        }
        else if (msg[0] == (byte)'s')
        {
            OnSubscribed(Encoding.UTF8.GetString(msg, 1, msg.Length - 1));
        }

        return Task.CompletedTask;
    }

    private void OnPush(ReadOnlySpan<byte> r)
    {
        try
        {
            var nameLength = r[0];
            var from = Encoding.UTF8.GetString(r.Slice(1, nameLength));
            if (from == Name)
            {
                return;
            }

            r = r[(1 + nameLength)..];
            var user = BitConverter.ToInt64(r);
            var kind = Encoding.UTF8.GetString(r.Slice(9, r[8]));
            DeliverLocal?.Invoke(user, kind, r[(9 + r[8])..].ToArray());
        }
        catch (Exception ex)
        {
            log.LogWarning(ex, "A push from another node could not be delivered");
        }
    }

    // ----- changes -----

    private void PublishGameChanged(string gameId) =>
        bus.Publish(eventChannel, Encoding.UTF8.GetBytes("c" + Name + "\ng\n" + gameId), CommandFlags.FireAndForget);

    private void PublishUserChanged(long userId) =>
        bus.Publish(eventChannel, Encoding.UTF8.GetBytes("c" + Name + "\nu\n" + userId.ToString(System.Globalization.CultureInfo.InvariantCulture)), CommandFlags.FireAndForget);

    private async Task OnChangeAsync(string text)
    {
        var parts = text.Split('\n', 3);
        if (parts.Length != 3 || parts[0] == Name)
        {
            return;
        }

        try
        {
            if (parts[1] == "g" && GameChanged is { } g)
            {
                await g(parts[2]);
            }
            else if (parts[1] == "u" && UserChanged is { } u && long.TryParse(parts[2], System.Globalization.CultureInfo.InvariantCulture, out var id))
            {
                // Off the ordered path: pushes never wait for a profile to be read again, and a user's own
                // changes are made from the stored record anyway.
                _ = Task.Run(async () =>
                {
                    try
                    {
                        await u(id);
                    }
                    catch (Exception ex)
                    {
                        log.LogWarning(ex, "User {User} changed on node {Node} could not be loaded", id, parts[0]);
                    }
                });
            }
        }
        catch (Exception ex)
        {
            log.LogWarning(ex, "A change made on node {Node} could not be loaded", parts[0]);
        }
    }

    // ----- presence -----

    // An announced subscription counts until the presence reports sent after it have surely arrived.
    private const long AnnouncedFor = 3000;

    /// <summary>
    /// True when another live node reports a subscription of the user, or announced one a moment ago: only then is
    /// a push for the user sent through Redis.
    /// </summary>
    internal bool RemoteHasSubscriber(long userId)
    {
        if (remotes.IsEmpty)
        {
            return false;
        }

        var now = Environment.TickCount64;
        foreach (var n in Live())
        {
            if (n.Subscribed.Contains(userId) || (n.Announced.TryGetValue(userId, out var at) && now - at < AnnouncedFor))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Tells the other nodes at once that the user has just subscribed here.</summary>
    internal void PublishSubscribed(long userId) =>
        bus.Publish(eventChannel, Encoding.UTF8.GetBytes("s" + Name + "\n" + userId.ToString(System.Globalization.CultureInfo.InvariantCulture)), CommandFlags.FireAndForget);

    private void OnSubscribed(string text)
    {
        var parts = text.Split('\n', 2);
        if (parts.Length != 2 || parts[0] == Name || !long.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var user))
        {
            return;
        }

        var node = remotes.GetOrAdd(parts[0], _ => new RemoteNode());
        var now = Environment.TickCount64;
        node.Announced[user] = now;
        Volatile.Write(ref node.HeardAt, now);
    }

    /// <summary>True when another live node reports the user online (subscribed, or within the offline delay).</summary>
    internal bool RemoteOnline(long userId) => Live().Any(n => n.Online.Contains(userId));

    private IEnumerable<RemoteNode> Live()
    {
        var oldest = Environment.TickCount64 - 3000;
        foreach (var n in remotes.Values)
        {
            if (Volatile.Read(ref n.HeardAt) >= oldest)
            {
                yield return n;
            }
        }
    }

    private async Task PresenceLoopAsync()
    {
        var last = 0L;
        string? sent = null;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // Looked at every 50 ms and sent when it changed, and every second anyway so a node that joins
                // hears everyone and a node that stops talking is known to be gone.
                var (subscribed, pending) = LocalPresence?.Invoke() ?? ([], []);
                var sb = new StringBuilder(Name).Append('\n');
                sb.AppendJoin(',', subscribed).Append('\n').AppendJoin(',', pending);
                var text = sb.ToString();
                if (text != sent || Environment.TickCount64 - last >= 1000)
                {
                    await bus.PublishAsync(presenceChannel, text);
                    sent = text;
                    last = Environment.TickCount64;
                }
            }
            catch (Exception ex) when (ex is RedisException or TimeoutException)
            {
                log.LogDebug("Presence could not be sent: {Reason}", ex.Message);
            }
            try
            {
                await Task.Delay(50, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    private void OnPresence(RedisValue value)
    {
        var parts = ((string)value!).Split('\n');
        if (parts.Length != 3 || parts[0] == Name)
        {
            return;
        }

        static HashSet<long> Ids(string text) =>
            text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => long.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();
        var subscribed = Ids(parts[1]);
        var online = new HashSet<long>(subscribed);
        online.UnionWith(Ids(parts[2]));
        var node = remotes.GetOrAdd(parts[0], _ => new RemoteNode());
        // Replaced whole, so readers never see a set being filled.
        node.Subscribed = subscribed;
        node.Online = online;
        var now = Environment.TickCount64;
        foreach (var (user, at) in node.Announced)
        {
            if (now - at >= AnnouncedFor)
            {
                node.Announced.TryRemove(new KeyValuePair<long, long>(user, at));
            }
        }
        Volatile.Write(ref node.HeardAt, now);
    }

    // ----- ownership -----

    /// <summary>Waits until no other node changes the game, and holds that until disposed.</summary>
    internal Task<IAsyncDisposable> LockGameAsync(string gameId) => locks.LockAsync([PostgresLocks.GameKey(gameId)]);

    /// <summary>Waits until no other node opens a game between the two players, and holds that until disposed.</summary>
    internal Task<IAsyncDisposable> LockPairAsync(long a, long b) => locks.LockAsync([PostgresLocks.PairKey(a, b)]);

    /// <summary>As <see cref="LockGameAsync"/>, for users (in id order, so two nodes never wait for each other).</summary>
    internal Task<IAsyncDisposable> LockUsersAsync(IEnumerable<long> ids) => locks.LockAsync(ids.Distinct().Order().Select(PostgresLocks.UserKey).ToArray());

    public void Dispose()
    {
        if (stop.IsCancellationRequested)
        {
            return;
        }

        stop.Cancel();
        try
        {
            Task.WaitAll([leaseLoop, presenceLoop], TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        try
        {
            redis.GetDatabase().KeyDelete(aliveKey);
            // Hand the lead over at once instead of letting the lease run out.
            if (Volatile.Read(ref leaseValidUntil) != 0)
            {
                redis.GetDatabase().ScriptEvaluate(LuaScript.Prepare("if redis.call('GET', @key) == @me then return redis.call('DEL', @key) else return 0 end"),
                    new { key = leaderKey, me = Name });
            }
        }
        catch (RedisException)
        {
        }
        redis.Dispose();
        stop.Dispose();
    }
}

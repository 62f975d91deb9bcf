using System.Globalization;
using Kolvane.Server.Game;
using StackExchange.Redis;

namespace Kolvane.Server.Cluster;

/// <summary>
/// The players waiting for a random opponent, shared by every node in Redis: a list of ticket ids in the order they
/// came, each ticket's player and node, and each player's ticket. Every change is one Lua script, which Redis runs
/// alone, so two nodes never hand the same ticket to two partners, nor to a partner and a bot game. A ticket made
/// on a node that has died (its alive key ran out) is dropped instead of being paired.
/// </summary>
internal sealed class RedisMatchQueue(ClusterNode node) : IMatchQueue
{
    private readonly RedisKey queue = node.Prefix + ":mm:queue";
    private readonly RedisKey tickets = node.Prefix + ":mm:tickets"; // ticket id -> "user,node"
    private readonly RedisKey users = node.Prefix + ":mm:users";     // user id -> ticket id

    private static string Id(long user) => user.ToString(CultureInfo.InvariantCulture);

    // KEYS: queue, tickets, users. ARGV: user, new ticket, this node, "1" to pair, ",busy,users,", alive key prefix.
    private static readonly string JoinScript = """
        local existing = redis.call('HGET', KEYS[3], ARGV[1])
        if existing then return {'waiting', existing} end
        if ARGV[4] == '1' then
          for _, t in ipairs(redis.call('LRANGE', KEYS[1], 0, -1)) do
            local v = redis.call('HGET', KEYS[2], t)
            if not v then
              redis.call('LREM', KEYS[1], 0, t)
            else
              local comma = string.find(v, ',', 1, true)
              local user = string.sub(v, 1, comma - 1)
              local owner = string.sub(v, comma + 1)
              if redis.call('EXISTS', ARGV[6] .. owner) == 0 then
                redis.call('LREM', KEYS[1], 0, t)
                redis.call('HDEL', KEYS[2], t)
                if redis.call('HGET', KEYS[3], user) == t then redis.call('HDEL', KEYS[3], user) end
              elseif user ~= ARGV[1] and not string.find(ARGV[5], ',' .. user .. ',', 1, true) then
                redis.call('LREM', KEYS[1], 0, t)
                redis.call('HDEL', KEYS[2], t)
                redis.call('HDEL', KEYS[3], user)
                return {'paired', t, user}
              end
            end
          end
        end
        redis.call('RPUSH', KEYS[1], ARGV[2])
        redis.call('HSET', KEYS[2], ARGV[2], ARGV[1] .. ',' .. ARGV[3])
        redis.call('HSET', KEYS[3], ARGV[1], ARGV[2])
        return {'queued', ARGV[2]}
        """;

    // KEYS: queue, tickets, users. ARGV: user, ticket ("" for whichever ticket the user has), node ("" for any).
    private static readonly string TakeScript = """
        local t = redis.call('HGET', KEYS[3], ARGV[1])
        if not t or (ARGV[2] ~= '' and t ~= ARGV[2]) then return 0 end
        if ARGV[3] ~= '' then
          local v = redis.call('HGET', KEYS[2], t)
          if v and string.sub(v, string.find(v, ',', 1, true) + 1) ~= ARGV[3] then return 0 end
        end
        redis.call('HDEL', KEYS[3], ARGV[1])
        redis.call('HDEL', KEYS[2], t)
        redis.call('LREM', KEYS[1], 0, t)
        return 1
        """;

    // KEYS: queue, tickets, users. ARGV: user, ticket, node.
    private static readonly string RequeueScript = """
        if redis.call('HEXISTS', KEYS[3], ARGV[1]) == 1 then return 0 end
        redis.call('LPUSH', KEYS[1], ARGV[2])
        redis.call('HSET', KEYS[2], ARGV[2], ARGV[1] .. ',' .. ARGV[3])
        redis.call('HSET', KEYS[3], ARGV[1], ARGV[2])
        return 1
        """;

    private RedisKey[] Keys => [queue, tickets, users];

    // Asynchronous throughout: a request waiting for Redis holds no thread.
    public async Task<MatchJoin> JoinAsync(MatchTicket mine, bool pair, IReadOnlyCollection<long> busyWith)
    {
        var busy = "," + string.Join(',', busyWith.Select(Id)) + ",";
        var r = (RedisResult[])(await node.Database.ScriptEvaluateAsync(JoinScript, Keys,
            [Id(mine.UserId), mine.Id, node.Name, pair ? "1" : "0", busy, ClusterNode.AliveKey(node.Prefix, "")]))!;
        return (string)r[0]! switch
        {
            "waiting" => new MatchJoin((string)r[1]!, null),
            "paired" => new MatchJoin(null, new MatchTicket((string)r[1]!, long.Parse((string)r[2]!, CultureInfo.InvariantCulture))),
            _ => new MatchJoin(null, null),
        };
    }

    public async Task<bool> TakeAsync(long userId, string ticketId) =>
        (long)await node.Database.ScriptEvaluateAsync(TakeScript, Keys, [Id(userId), ticketId, ""]) == 1;

    public async Task RequeueAsync(params MatchTicket[] list)
    {
        // In reverse, so the first one given ends up first in line.
        foreach (var t in list.Reverse())
        {
            await node.Database.ScriptEvaluateAsync(RequeueScript, Keys, [Id(t.UserId), t.Id, node.Name]);
        }
    }

    public Task DropAsync(long userId) => node.Database.ScriptEvaluateAsync(TakeScript, Keys, [Id(userId), "", node.Name]);

    public bool Has(long userId) => node.Database.HashExists(users, Id(userId));
}

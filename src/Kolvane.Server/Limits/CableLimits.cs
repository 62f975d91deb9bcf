using System.Collections.Concurrent;
using Kolvane.Server.Auth;
using Kolvane.Server.Cable;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Limits;

/// <summary>
/// Limits of the game channel: open sockets per user and per address, frames per socket and per address, the time a
/// socket may stay without a subscription; and the sockets opened with each token, so a sign-out closes them.
/// </summary>
public sealed class CableLimits
{
    private readonly ServerOptions options;
    private readonly ILogger<CableLimits> log;
    private readonly object gate = new();
    private readonly Dictionary<long, int> perUser = new();
    private readonly Dictionary<string, int> perAddress = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<CableConnection, Lease> leases = new();
    private readonly RateBuckets connectionRate;
    private readonly RateBuckets addressRate;

    public CableLimits(ServerOptions options, ILogger<CableLimits> log)
    {
        this.options = options;
        this.log = log;
        connectionRate = new RateBuckets(options.MessageBurstPerConnection, options.MessagesPerSecondPerConnection);
        addressRate = new RateBuckets(options.MessageBurstPerAddress, options.MessagesPerSecondPerAddress);
    }

    /// <summary>Counts a socket about to be accepted; null (and nothing counted) when the user or address is at its limit.</summary>
    public Lease? Admit(long userId, HttpContext http)
    {
        var address = AddressOf(http);
        lock (gate)
        {
            var u = perUser.GetValueOrDefault(userId);
            var a = perAddress.GetValueOrDefault(address);
            if (u >= options.MaxSocketsPerUser || a >= options.MaxSocketsPerAddress)
            {
                log.LogWarning("Socket of user {User} refused: {Reason}", userId,
                    u >= options.MaxSocketsPerUser ? "too many sockets of the user" : "too many sockets of the address");
                return null;
            }
            perUser[userId] = u + 1;
            perAddress[address] = a + 1;
        }
        var token = http.Request.Cookies["access_token"];
        return new Lease(this, userId, address, string.IsNullOrEmpty(token) ? "" : CredentialHash.Of("token", token));
    }

    /// <summary>The refusal of a socket over the limit: 429 before the upgrade, so the client backs off.</summary>
    public static Task RefuseAsync(HttpContext http)
    {
        http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        http.Response.Headers.RetryAfter = "10";
        return http.Response.WriteAsJsonAsync(new Api.ErrorBody("too_many_sockets", "Too many open connections; close one and retry."));
    }

    /// <summary>Whether a frame of this socket may be handled now (false: refuse it and change nothing).</summary>
    public bool AllowFrame(CableConnection conn)
    {
        if (!leases.TryGetValue(conn, out var lease))
        {
            return true;
        }
        // Both buckets are asked, so a socket over its own rate does not spend its address's tokens.
        return connectionRate.TryTake(conn.Id) && addressRate.TryTake(lease.Address);
    }

    /// <summary>Marks the socket subscribed, so the subscribe timeout leaves it open.</summary>
    public void Subscribed(CableConnection conn)
    {
        if (leases.TryGetValue(conn, out var lease))
        {
            lease.Subscribed = true;
        }
    }

    /// <summary>Closes every open socket that was opened with the token (at sign-out).</summary>
    public int CloseSocketsOf(string tokenHash)
    {
        var closed = 0;
        foreach (var (conn, lease) in leases)
        {
            if (lease.TokenHash.Length > 0 && string.Equals(lease.TokenHash, tokenHash, StringComparison.Ordinal))
            {
                conn.Close();
                closed++;
            }
        }
        return closed;
    }

    internal static string AddressOf(HttpContext http)
    {
        var ip = http.Connection.RemoteIpAddress;
        if (ip is null)
        {
            return "unknown";
        }

        return (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
    }

    private void Release(Lease lease)
    {
        lock (gate)
        {
            Decrement(perUser, lease.UserId);
            Decrement(perAddress, lease.Address);
        }
        if (lease.Connection is { } c)
        {
            leases.TryRemove(c, out _);
            connectionRate.Forget(c.Id);
        }
    }

    private static void Decrement<TKey>(Dictionary<TKey, int> counts, TKey key) where TKey : notnull
    {
        if (counts.TryGetValue(key, out var n))
        {
            if (n <= 1)
            {
                counts.Remove(key);
            }
            else
            {
                counts[key] = n - 1;
            }
        }
    }

    /// <summary>One counted socket. Dispose when it closes.</summary>
    public sealed class Lease(CableLimits owner, long userId, string address, string tokenHash) : IDisposable
    {
        private int disposed;
        private CancellationTokenSource? timer;

        public long UserId { get; } = userId;
        public string Address { get; } = address;
        internal string TokenHash { get; } = tokenHash;
        internal CableConnection? Connection { get; private set; }
        internal volatile bool Subscribed;

        /// <summary>Ties the accepted socket to the lease and starts its subscribe timeout.</summary>
        public void Attach(CableConnection conn)
        {
            Connection = conn;
            owner.leases[conn] = this;
            timer = new CancellationTokenSource();
            _ = CloseUnlessSubscribedAsync(conn, TimeSpan.FromSeconds(owner.options.SubscribeTimeoutSeconds), timer.Token);
        }

        private async Task CloseUnlessSubscribedAsync(CableConnection conn, TimeSpan after, CancellationToken ct)
        {
            try
            {
                await Task.Delay(after, ct);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (!Subscribed)
            {
                owner.log.LogInformation("Connection {Connection} of user {User} did not subscribe in time; closing it", conn.Id, UserId);
                conn.Close();
            }
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 1)
            {
                return;
            }

            timer?.Cancel();
            timer?.Dispose();
            owner.Release(this);
        }
    }
}

using System.IO.Hashing;
using System.Text;
using Npgsql;

namespace Kolvane.Server.Cluster;

/// <summary>
/// PostgreSQL advisory locks held by one transaction on a connection of their own: released at its end, and by the
/// database itself when the node holding them dies (its connection closes).
/// </summary>
internal sealed class PostgresLocks(NpgsqlDataSource db)
{
    // Games, users and pairs of players are told apart by the top bits of the key.
    private const long GameSpace = 0x2000_0000_0000_0000;
    private const long UserSpace = 0x1000_0000_0000_0000;
    private const long PairSpace = 0x3000_0000_0000_0000;

    public static long GameKey(string gameId) =>
        GameSpace | (long)(XxHash64.HashToUInt64(Encoding.UTF8.GetBytes(gameId)) & 0x0FFF_FFFF_FFFF_FFFF);

    public static long UserKey(long userId) => UserSpace | (userId & 0x0FFF_FFFF_FFFF_FFFF);

    /// <summary>The same key whichever of the two players is given first.</summary>
    public static long PairKey(long a, long b)
    {
        Span<byte> ids = stackalloc byte[16];
        BitConverter.TryWriteBytes(ids, Math.Min(a, b));
        BitConverter.TryWriteBytes(ids[8..], Math.Max(a, b));
        return PairSpace | (long)(XxHash64.HashToUInt64(ids) & 0x0FFF_FFFF_FFFF_FFFF);
    }

    public async Task<IAsyncDisposable> LockAsync(long[] keys)
    {
        var c = await db.OpenConnectionAsync();
        try
        {
            var tx = await c.BeginTransactionAsync();
            foreach (var key in keys)
            {
                await using var cmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1)", c, tx);
                cmd.Parameters.Add(new NpgsqlParameter { Value = key });
                await cmd.ExecuteNonQueryAsync();
            }
            return new Held(c, tx);
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    private sealed class Held(NpgsqlConnection c, NpgsqlTransaction tx) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            try
            {
                await tx.CommitAsync();
            }
            finally
            {
                await tx.DisposeAsync();
                await c.DisposeAsync();
            }
        }
    }
}

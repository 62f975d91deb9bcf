namespace Kolvane.Server.Store;

/// <summary>Token retirement: one working token per device, and sign-out.</summary>
public interface ITokenRevocationStore
{
    /// <summary>Stores a token of a device and deletes the device's earlier tokens, in one transaction.</summary>
    Task ReplaceDeviceTokenAsync(string tokenHash, long userId, string deviceHash, DateTimeOffset createdAt, DateTimeOffset expiresAt);

    /// <summary>Deletes one token; the count deleted (0 when it was unknown).</summary>
    Task<int> RevokeTokenAsync(string tokenHash);
}

public sealed partial class SqliteStore : ITokenRevocationStore
{
    public Task ReplaceDeviceTokenAsync(string tokenHash, long userId, string deviceHash, DateTimeOffset createdAt, DateTimeOffset expiresAt) =>
        Write((c, tx) =>
        {
            Run(c, tx, "DELETE FROM tokens WHERE device_hash = $d", ("$d", deviceHash));
            return Run(c, tx,
                "INSERT INTO tokens(token_hash, user_id, created_at, expires_at, device_hash) VALUES($h, $u, $c, $e, $d)",
                ("$h", tokenHash), ("$u", userId), ("$c", T(createdAt)), ("$e", T(expiresAt)), ("$d", deviceHash));
        });

    public Task<int> RevokeTokenAsync(string tokenHash) =>
        Write((c, tx) => Run(c, tx, "DELETE FROM tokens WHERE token_hash = $h", ("$h", tokenHash)));
}

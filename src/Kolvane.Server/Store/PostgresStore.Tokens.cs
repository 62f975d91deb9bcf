/*
 * Deletes and replaces rows of the tokens table through Write and Exec, so each call commits whole
 * or leaves the table as it was.
 */
namespace Kolvane.Server.Store;

// Token retirement: one working token per device, and sign-out.
public sealed partial class PostgresStore : ITokenRevocationStore
{
    public Task ReplaceDeviceTokenAsync(string tokenHash, long userId, string deviceHash, DateTimeOffset createdAt, DateTimeOffset expiresAt) =>
        Write(async (c, tx) =>
        {
            // Shares a transaction with the insert: if that fails, the device keeps its old token.
            await Run(c, tx, "DELETE FROM tokens WHERE device_hash = $1", deviceHash);
            return await Run(c, tx,
                "INSERT INTO tokens(token_hash, user_id, created_at, expires_at, device_hash) VALUES($1, $2, $3, $4, $5)",
                tokenHash, userId, createdAt, expiresAt, deviceHash);
        });

    public Task<int> RevokeTokenAsync(string tokenHash) => Exec("DELETE FROM tokens WHERE token_hash = $1", tokenHash);
}

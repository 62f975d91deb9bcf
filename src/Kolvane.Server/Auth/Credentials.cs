using System.Security.Cryptography;
using System.Text;
using Kolvane.Server.Store;

namespace Kolvane.Server.Auth;

/// <summary>Hashing of credentials before they reach the store. Device ids and tokens are never kept in clear.</summary>
public static class CredentialHash
{
    public static string Of(string purpose, string secret)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(purpose + "\n" + secret));
        return Convert.ToHexString(bytes);
    }
}

/// <summary>Issues and checks access tokens: 256 random bits, base64url text, stored as a hash with an expiry.</summary>
public sealed class TokenService
{
    private readonly IAuthStore store;
    private readonly ITokenRevocationStore? revocations;
    private readonly TimeProvider clock;
    private readonly TimeSpan lifetime;

    public TokenService(IAuthStore store, TimeProvider clock, ServerOptions options)
    {
        this.store = store;
        revocations = store as ITokenRevocationStore;
        this.clock = clock;
        lifetime = TimeSpan.FromSeconds(options.TokenLifetimeSeconds);
    }

    public async Task<string> IssueAsync(long userId)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow();
        await store.SaveTokenAsync(CredentialHash.Of("token", token), userId, now, now + lifetime);
        return token;
    }

    /// <summary>
    /// A token for a sign-in of <paramref name="deviceId"/>: every earlier token issued to the same device is revoked in
    /// the same write, so a device holds one working token (other devices of the same account keep theirs).
    /// </summary>
    public async Task<string> IssueAsync(long userId, string deviceId)
    {
        if (revocations is null)
        {
            return await IssueAsync(userId);
        }

        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow();
        await revocations.ReplaceDeviceTokenAsync(CredentialHash.Of("token", token), userId, DeviceHash(deviceId), now, now + lifetime);
        return token;
    }

    /// <summary>A new token for a sign-in of <paramref name="deviceId"/>, not stored yet: the caller stores it (with
    /// the device's earlier tokens retired) and hands it out only after that write committed.</summary>
    public (string Token, string TokenHash, string DeviceHash, DateTimeOffset CreatedAt, DateTimeOffset ExpiresAt) NewDeviceToken(string deviceId)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow();
        return (token, CredentialHash.Of("token", token), DeviceHash(deviceId), now, now + lifetime);
    }

    /// <summary>Revokes the token (sign-out); true when it was a valid one. The hash is given back to close its sockets.</summary>
    public async Task<(bool Revoked, string TokenHash)> RevokeAsync(string? token)
    {
        if (Validate(token) is null || revocations is null)
        {
            return (false, "");
        }

        var hash = CredentialHash.Of("token", token!);
        return (await revocations.RevokeTokenAsync(hash) > 0, hash);
    }

    /// <summary>The stored form of a device id for token bookkeeping (never the id itself).</summary>
    public static string DeviceHash(string deviceId) => CredentialHash.Of("token-device", deviceId);

    /// <summary>The user of a valid, unexpired token; null for anything else (absent, malformed, unknown, expired).</summary>
    public long? Validate(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128)
        {
            return null;
        }

        return store.FindTokenUser(CredentialHash.Of("token", token), clock.GetUtcNow());
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>An identity that a social sign-in verifier vouched for, with the subjects of its friends when known.</summary>
public sealed record SocialIdentity(string Provider, string Subject, string? DisplayName, IReadOnlyList<string>? FriendSubjects = null);

/// <summary>
/// Checks a social-login token on the server side. The default rejects every token; a rejected token makes the
/// social sign-in fall back to the device account, so the client's sign-in loop always ends.
/// </summary>
public interface ISocialTokenVerifier
{
    Task<SocialIdentity?> VerifyAsync(string token, CancellationToken cancellationToken);
}

public sealed class RejectAllSocialTokens : ISocialTokenVerifier
{
    public Task<SocialIdentity?> VerifyAsync(string token, CancellationToken cancellationToken) =>
        Task.FromResult<SocialIdentity?>(null);
}

/// <summary>Compares dotted version texts ("1.2.3", "1.2.3-beta") by their numeric parts.</summary>
public static class AppVersion
{
    public static bool TryParse(string? text, out Version version)
    {
        version = new Version(0, 0);
        if (string.IsNullOrWhiteSpace(text) || text.Length > 64)
        {
            return false;
        }

        var core = text.Trim();
        var cut = core.IndexOfAny(['-', '+', ' ']);
        if (cut >= 0)
        {
            core = core[..cut];
        }

        var parts = core.Split('.');
        if (parts.Length is < 1 or > 4)
        {
            return false;
        }

        var nums = new int[4];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out nums[i]))
            {
                return false;
            }
        }
        version = new Version(nums[0], nums[1], nums[2], nums[3]);
        return true;
    }
}

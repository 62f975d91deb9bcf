using System.Security.Cryptography;
using Kolvane.Server.Auth;
using Kolvane.Server.Store;

namespace Kolvane.Server.Social;

/// <summary>
/// Tokens of the desktop social-login layer: 256 random bits as base64url text behind a "kts_" mark, kept only
/// as a hash with an expiry. A token names a test identity of the fixture and nothing else.
/// </summary>
public sealed class TestSocialTokens(IKolvaneStore store, TimeProvider clock, ServerOptions options)
{
    public const string Prefix = "kts_";
    private const string Purpose = "social-test-token";

    public async Task<(string Token, DateTimeOffset ExpiresAt)> IssueAsync(TestIdentity identity)
    {
        var token = Prefix + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = clock.GetUtcNow();
        var expires = now + TimeSpan.FromSeconds(options.SocialTestTokenLifetimeSeconds);
        await store.SaveSocialTestTokenAsync(CredentialHash.Of(Purpose, token), identity.Id, now, expires);
        return (token, expires);
    }

    /// <summary>The identity id of a valid, unexpired token; null for anything else.</summary>
    public string? IdentityOf(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128 || !token.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }

        return store.FindSocialTestToken(CredentialHash.Of(Purpose, token), clock.GetUtcNow());
    }
}

/// <summary>
/// The social sign-in verifier for test accounts. It trusts nothing the client says about who it is: the token
/// is looked up on the server, and the identity, its name and its friends come from the fixture. A real network
/// verifier can take its place behind <see cref="ISocialTokenVerifier"/>.
/// </summary>
public sealed class TestAccountVerifier(TestSocialTokens tokens, TestIdentityFixture fixture) : ISocialTokenVerifier
{
    public Task<SocialIdentity?> VerifyAsync(string token, CancellationToken cancellationToken)
    {
        var id = tokens.IdentityOf(token);
        var identity = id is null ? null : fixture.FindById(id);
        return Task.FromResult(identity is null
            ? null
            : new SocialIdentity(TestIdentityFixture.Provider, identity.Id, identity.Name, identity.Friends));
    }
}

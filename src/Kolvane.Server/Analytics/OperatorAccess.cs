using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Kolvane.Server.Analytics;

/// <summary>
/// The operator key of the stats page, read from <see cref="ServerOptions.OperatorKeyFile"/>. A request is the
/// operator's when it carries <c>Authorization: Bearer &lt;key&gt;</c> or the cookie that the page's sign-in form
/// sets (a value derived from the key, not the key). Comparisons take constant time.
/// </summary>
public sealed class OperatorAccess
{
    public const string CookieName = "kolvane_operator";
    public const int MinimumKeyLength = 16;

    private readonly byte[]? keyHash;
    private readonly string? cookieValue;

    public OperatorAccess(ServerOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.OperatorKeyFile))
        {
            return;
        }

        string key;
        try
        {
            key = File.ReadLines(options.OperatorKeyFile).FirstOrDefault()?.Trim() ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The operator key file {options.OperatorKeyFile} cannot be read: {e.Message}", e);
        }
        if (key.Length < MinimumKeyLength)
        {
            throw new InvalidOperationException($"The operator key in {options.OperatorKeyFile} must be at least {MinimumKeyLength} characters.");
        }

        keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        cookieValue = Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), "kolvane-operator-page"u8))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>False when no key is set: the page does not exist.</summary>
    public bool Enabled => keyHash is not null;

    public bool IsKey(string? candidate) =>
        keyHash is not null && candidate is { Length: > 0 and <= 1024 }
        && CryptographicOperations.FixedTimeEquals(keyHash, SHA256.HashData(Encoding.UTF8.GetBytes(candidate)));

    public bool IsOperator(HttpRequest request)
    {
        if (keyHash is null)
        {
            return false;
        }

        var auth = request.Headers.Authorization.ToString();
        if (auth.StartsWith("Bearer ", StringComparison.Ordinal) && IsKey(auth["Bearer ".Length..].Trim()))
        {
            return true;
        }

        var cookie = request.Cookies[CookieName];
        return cookie is not null && cookieValue is not null
            && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(cookie), Encoding.ASCII.GetBytes(cookieValue));
    }

    /// <summary>The cookie that marks the operator's browser after signing in.</summary>
    public string CookieValue => cookieValue ?? throw new InvalidOperationException("No operator key is set.");
}

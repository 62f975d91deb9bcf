/*
 * Screens a link through a chain of tests, from plain string checks to a full Uri parse, and stops
 * at the first that fails. IsAllowed merely asks whether Check found no reason. The order matters,
 * because later steps cut up the string and rely on earlier ones having ruled out null, empty and
 * schemeless input.
 */
namespace Kolvane.Engine.Platform;

/// <summary>Which links may be handed to the desktop, and why others are refused.</summary>
public static class UrlPolicy
{
    public const int MaxLength = 8192;

    private static readonly string[] AllowedSchemes = ["http", "https", "mailto", "sms"];

    public static bool IsAllowed(string? url) => Check(url) is null;

    /// <summary>Null when the link is allowed, else the reason it is refused (never containing the link itself).</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return "empty link";
        }

        if (url.Length > MaxLength)
        {
            return "link too long";
        }

        foreach (var c in url)
        {
            // Printable ASCII only: no whitespace, control characters or anything a handler might re-interpret.
            if (c <= ' ' || c >= '\u007f')
            {
                return "whitespace, control or non-ASCII character";
            }

            if (c is '"' or '\'' or '`' or '\\')
            {
                return "quote or backslash";
            }
        }
        var colon = url.IndexOf(':');
        // Zero is refused along with -1, so the scheme has at least one character and
        // IsSchemeSyntax can read scheme[0].
        if (colon <= 0)
        {
            return "no scheme";
        }

        var scheme = url[..colon];
        if (!IsSchemeSyntax(scheme))
        {
            return "malformed scheme";
        }

        // AllowedSchemes is matched exactly, so lowercasing is what lets "HTTPS:" pass as "https".
        var lower = scheme.ToLowerInvariant();
        if (Array.IndexOf(AllowedSchemes, lower) < 0)
        {
            return $"scheme '{lower}' not allowed";
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return "malformed link";
        }

        // Uri reports its scheme in lower case; the parser must agree with the split at the first
        // colon.
        if (!string.Equals(uri.Scheme, lower, StringComparison.Ordinal))
        {
            return "malformed link";
        }

        if (lower is "http" or "https")
        {
            if (!url.AsSpan(colon + 1).StartsWith("//"))
            {
                return "web link without host";
            }

            if (string.IsNullOrEmpty(uri.Host))
            {
                return "web link without host";
            }

            if (!string.IsNullOrEmpty(uri.UserInfo))
            {
                return "web link with user name";
            }
        }
        else if (url.Length == colon + 1)
        {
            // Reached for mailto and sms: "sms:" has length 4 and its colon at 3, so 4 == 3 + 1
            // and it is refused.
            return "nothing after the scheme";
        }
        return null;
    }

    private static bool IsSchemeSyntax(string scheme)
    {
        if (!char.IsAsciiLetter(scheme[0]))
        {
            return false;
        }

        foreach (var c in scheme)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.'))
            {
                return false;
            }
        }
        return true;
    }
}

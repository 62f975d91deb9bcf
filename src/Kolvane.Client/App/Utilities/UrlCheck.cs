namespace Ostrand;

/// <summary>Whether the desktop can open an address.</summary>
public static class UrlCheck
{
    /// <summary>The schemes the desktop opener handles itself.</summary>
    public static readonly IReadOnlyCollection<string> OpenableSchemes = ["http", "https", "mailto", "sms"];

    /// <summary>
    /// Asked for any other scheme (lower-case, without ":"): true when a handler for it is registered on this
    /// machine. None is known unless the platform layer provides a probe.
    /// </summary>
    public static Func<string, bool>? RegisteredHandlerProbe { get; set; }

    /// <summary>True only for an absolute address whose scheme the desktop can open.</summary>
    public static bool CanOpenUrl(string? url) => CanOpenUrl(url, RegisteredHandlerProbe);

    public static bool CanOpenUrl(string? url, Func<string, bool>? registeredHandlerProbe)
    {
        var scheme = SchemeOf(url);
        if (scheme == null)
        {
            return false;
        }

        return OpenableSchemes.Contains(scheme) || (registeredHandlerProbe?.Invoke(scheme) ?? false);
    }

    /// <summary>The lower-cased scheme of <paramref name="url"/>, or null when it has no valid scheme.</summary>
    public static string? SchemeOf(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return null;
        }

        var colon = url.IndexOf(':');
        if (colon <= 0)
        {
            return null;
        }

        var scheme = url[..colon];
        if (!char.IsAsciiLetter(scheme[0]))
        {
            return null;
        }

        foreach (var c in scheme)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.')
            {
                return null;
            }
        }

        return scheme.ToLowerInvariant();
    }
}

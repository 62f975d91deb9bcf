using System.Text.RegularExpressions;

namespace Ostrand.Network;

/// <summary>
/// Keeps secrets out of traces: values of JSON members, query parameters and headers whose names mark
/// them as credentials (tokens, cookies, passwords, secrets, device identifiers) are replaced by "***".
/// </summary>
public static partial class LogMasking
{
    public const string Mask = "***";

    /// <summary>True for a member, parameter or header name that carries a credential.</summary>
    public static bool IsSecretName(string name)
    {
        var n = name.ToLowerInvariant().Replace("-", "_");
        return n.Contains("token") || n.Contains("password") || n.Contains("passwd") || n.Contains("secret")
            || n.Contains("cookie") || n.Contains("authorization") || n.Contains("api_key") || n.Contains("apikey")
            || n is "device_id" or "deviceid" or "idfv" or "session_id" or "sessionid";
    }

    /// <summary>JSON (or JSON-like) text with the string, number and literal values of secret members masked.</summary>
    public static string MaskJson(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        return JsonMember().Replace(text, m => IsSecretName(Unescape(m.Groups["name"].Value))
            ? m.Groups["head"].Value + "\"" + Mask + "\""
            : m.Value);
    }

    /// <summary>An address with the values of secret query parameters masked.</summary>
    public static string MaskUrl(string url)
    {
        var query = url.IndexOf('?');
        if (query < 0)
        {
            return url;
        }

        var parts = url[(query + 1)..].Split('&');
        for (var i = 0; i < parts.Length; i++)
        {
            var eq = parts[i].IndexOf('=');
            if (eq > 0 && IsSecretName(Uri.UnescapeDataString(parts[i][..eq])))
            {
                parts[i] = parts[i][..(eq + 1)] + Mask;
            }
        }

        return url[..(query + 1)] + string.Join('&', parts);
    }

    /// <summary>
    /// A header value fit for a trace: cookie headers keep each cookie's name but not its value; other
    /// credential headers are masked whole.
    /// </summary>
    public static string MaskHeader(string name, string value)
    {
        var n = name.ToLowerInvariant();
        if (n is "cookie" or "set-cookie")
        {
            return MaskCookies(value);
        }

        return IsSecretName(name) ? Mask : value;
    }

    /// <summary>"a=1; Path=/" → "a=***; Path=/"; every name=value pair before an attribute is masked.</summary>
    public static string MaskCookies(string value)
    {
        var pairs = value.Split(';');
        for (var i = 0; i < pairs.Length; i++)
        {
            var pair = pairs[i];
            var eq = pair.IndexOf('=');
            var name = (eq >= 0 ? pair[..eq] : pair).Trim();
            if (eq >= 0 && !IsCookieAttribute(name))
            {
                pairs[i] = pair[..(eq + 1)] + Mask;
            }
        }

        return string.Join(';', pairs);
    }

    private static bool IsCookieAttribute(string name) =>
        name.ToLowerInvariant() is "path" or "domain" or "expires" or "max-age" or "samesite" or "secure" or "httponly" or "priority" or "partitioned";

    private static string Unescape(string jsonName) => jsonName.Replace("\\\"", "\"").Replace("\\\\", "\\");

    [GeneratedRegex(@"(?<head>""(?<name>(?:[^""\\]|\\.)*)""\s*:\s*)(?:""(?:[^""\\]|\\.)*""|-?\d[\d.eE+-]*|true|false)", RegexOptions.CultureInvariant)]
    private static partial Regex JsonMember();
}

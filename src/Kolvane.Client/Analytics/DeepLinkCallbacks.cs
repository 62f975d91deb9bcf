using System.Text.Json;
using Kolvane;
using Kolvane.Engine;
using Kolvane.Network;

namespace Ostrand.Analytics;

/// <summary>
/// Turns invitation links into a challenge: the desktop's receiver of what the phone's attribution service
/// reported (deferred deep links after install, direct deep links on open). A link names the inviting player by
/// "opponent_id", which is accepted only as a decimal 64-bit integer; the challenge goes through the protocol
/// facade's <c>SendSelfChallenge</c>.
/// </summary>
public sealed class DeepLinkCallbacks : Component
{
    public const string AppScheme = "ost-kolvanemates";

    private int callCounter;

    /// <summary>Where the challenge goes; the scene's facade when null.</summary>
    public Action<string>? SendSelfChallenge;

    /// <summary>A link opened with the app (for example "ost-kolvanemates://invite?opponent_id=42").</summary>
    public void OpenLink(string link) => OnAppOpenAttribution(JsonSerializer.Serialize(new Dictionary<string, string> { ["link"] = link }));

    /// <summary>Deferred deep link after install: a JSON object with "is_first_launch" and "opponent_id".</summary>
    public void OnConversionDataSuccess(string json)
    {
        callCounter++;
        Logger.Log("AppsFlyerTrackerCallbacks::[" + callCounter + "] got conversion data = \"" + json + "\"");
        var data = Parse(json);
        if (data is null)
        {
            return;
        }

        var firstLaunch = data.TryGetValue("is_first_launch", out var first)
            && (first.ValueKind == JsonValueKind.True || (first.ValueKind == JsonValueKind.String && bool.TryParse(first.GetString(), out var b) && b));
        if (firstLaunch && data.TryGetValue("opponent_id", out var id) && AsId(id) is { } opponent)
        {
            Report(AnalyticEvents.Catalogue.DeepLinkDeferred, null);
            Challenge(opponent);
        }
    }

    /// <summary>Direct deep link: a JSON object with "link", or "scheme" with "opponent_id" or "target_url".</summary>
    public void OnAppOpenAttribution(string json)
    {
        callCounter++;
        Logger.Log("AppsFlyerTrackerCallbacks:: got onAppOpenAttribution  = " + json);
        var data = Parse(json);
        if (data is null)
        {
            return;
        }

        string? opponent = null;
        var hasScheme = data.TryGetValue("scheme", out var scheme);
        if (!hasScheme && data.TryGetValue("link", out var link) && link.ValueKind == JsonValueKind.String)
        {
            opponent = IdFromLink(link.GetString());
        }
        else if (hasScheme && scheme.ValueKind == JsonValueKind.String && scheme.GetString() == AppScheme)
        {
            opponent = data.TryGetValue("opponent_id", out var id)
                ? AsId(id)
                : data.TryGetValue("target_url", out var target) && target.ValueKind == JsonValueKind.String
                    ? IdFromLink(target.GetString()!.Replace("\\/", "/", StringComparison.Ordinal))
                    : null;
        }

        if (opponent is not null)
        {
            Report(AnalyticEvents.Catalogue.DeepLinkDirect, null);
            Challenge(opponent);
            return;
        }

        var members = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in data)
        {
            members[key] = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
        }

        Report(AnalyticEvents.Catalogue.DeepLinkDirectFailed, members);
    }

    /// <summary>The "opponent_id" query parameter of a link, when it is a decimal 64-bit integer.</summary>
    public static string? IdFromLink(string? link)
    {
        if (string.IsNullOrEmpty(link) || !Uri.TryCreate(link, UriKind.Absolute, out var uri))
        {
            return null;
        }

        foreach (var part in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            if (eq > 0 && Uri.UnescapeDataString(part[..eq]) == "opponent_id")
            {
                return Decimal(Uri.UnescapeDataString(part[(eq + 1)..]));
            }
        }

        return null;
    }

    private static string? AsId(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => Decimal(value.GetString()),
        JsonValueKind.Number when value.TryGetInt64(out var n) => Decimal(n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        _ => null,
    };

    private static string? Decimal(string? text) =>
        text is { Length: > 0 and <= 20 } && text.All(char.IsAsciiDigit) && long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) && id > 0
            ? id.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : null;

    private static Dictionary<string, JsonElement>? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            CheckText(doc.RootElement);
            return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a name or text with a lone surrogate escape; such a link names no one.
            return null;
        }
    }

    /// <summary>Reads every name and text once, so one that is no valid text refuses the whole link here.</summary>
    private static void CheckText(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    _ = p.Name;
                    CheckText(p.Value);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    CheckText(item);
                }

                break;
            case JsonValueKind.String:
                _ = e.GetString();
                break;
        }
    }

    private void Challenge(string opponentId)
    {
        if (SendSelfChallenge is { } send)
        {
            send(opponentId);
            return;
        }

        GameServerFacade.Require(Scene).SendSelfChallenge(opponentId);
    }

    private void Report(string name, Dictionary<string, string>? parameters) =>
        Analytics.Optional(Scene)?.Report(name, parameters);
}

using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kolvane.Server.Auth;
using Kolvane.Server.Store;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Analytics;

/// <summary>A session that was opened: the analytics user and the cookie value that proves it.</summary>
public sealed record AnalyticsSession(string OstUserId, string Cookie, DateTimeOffset ExpiresAt);

/// <summary>
/// The analytics service: sessions (one analytics user per device, a session cookie of 256 random bits kept as a
/// hash with an expiry) and stats stored per analytics user.
/// </summary>
public sealed class AnalyticsService(IKolvaneStore store, TimeProvider clock, ServerOptions options, ILogger<AnalyticsService> log)
{
    public const string CookieName = "ost_session";
    private const string CookiePurpose = "analytics-session";
    private const string DevicePurpose = "analytics-device";

    /// <summary>Session details that are kept (texts cut to a sane length); the device id is never kept in clear.</summary>
    private static readonly string[] KeptTexts = ["app_id", "app_version", "device", "operating_system", "system_language"];

    /// <summary>
    /// Opens a session for the body's <c>session</c> member (which may be null or missing, as may each of its
    /// members). The same device id always gets the same analytics user; without one, a new user is made.
    /// </summary>
    public async Task<AnalyticsSession> OpenAsync(JsonElement root)
    {
        var now = clock.GetUtcNow();
        JsonElement session = default;
        bool hasSession = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("session", out session)
            && session.ValueKind == JsonValueKind.Object;

        var candidate = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        string userId = candidate;
        if (hasSession && Text(session, "device_id", 256) is { Length: > 0 } deviceId)
        {
            userId = await store.AnalyticsUserForAsync(CredentialHash.Of(DevicePurpose, deviceId), candidate, now);
        }

        var details = new JsonObject();
        if (hasSession)
        {
            foreach (var name in KeptTexts)
            {
                details[name] = Text(session, name, 128);
            }

            if (session.TryGetProperty("screen", out var screen) && screen.ValueKind == JsonValueKind.Object)
            {
                details["screen"] = new JsonObject
                {
                    ["width"] = Number(screen, "width"),
                    ["height"] = Number(screen, "height"),
                    ["dpi"] = Number(screen, "dpi"),
                };
            }
            details["has_ad_id"] = Text(session, "ad_id", 256) is { Length: > 0 };
        }

        var cookie = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var expires = now + TimeSpan.FromSeconds(options.AnalyticsSessionLifetimeSeconds);
        await store.SaveAnalyticsSessionAsync(CredentialHash.Of(CookiePurpose, cookie), userId, now, expires, details.ToJsonString());
        log.LogInformation("Analytics session opened for analytics user {User}", userId);
        return new AnalyticsSession(userId, cookie, expires);
    }

    /// <summary>The analytics user of a valid, unexpired session cookie; null for anything else.</summary>
    public string? UserOf(string? cookie)
    {
        if (string.IsNullOrEmpty(cookie) || cookie.Length > 128)
        {
            return null;
        }

        return store.FindAnalyticsSession(CredentialHash.Of(CookiePurpose, cookie), clock.GetUtcNow());
    }

    public async Task StoreAsync(string ostUserId, StatBatch batch)
    {
        if (batch.Accepted.Count > 0)
        {
            await store.InsertStatsAsync(ostUserId, batch.Accepted, clock.GetUtcNow());
        }

        if (batch.Dropped > 0)
        {
            log.LogInformation("Dropped {Count} malformed stats of analytics user {User}", batch.Dropped, ostUserId);
        }
    }

    public IReadOnlyList<StatRecord> StatsOf(string ostUserId) => store.LoadStats(ostUserId);

    public DateTimeOffset Now => clock.GetUtcNow();

    private static string? Text(JsonElement obj, string name, int max) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? (v.GetString()! is var s && s.Length > max ? s[..max] : s)
            : null;

    private static double? Number(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;
}

/*
 * Exposes the analytics service over HTTP: opening a session, posting stats and reading the remote
 * configuration. A client opens a session first and receives a cookie, which the stats endpoint
 * resolves to an analytics user before it stores anything. Handlers take their services from the
 * request and turn refusals into error answers, while AnalyticsService and StatBatchReader do the
 * actual work. Map registers these routes and the operator endpoints with them.
 */
using System.Text.Json.Serialization;
using Kolvane.Server.Api;
using Kolvane.Server.Modules;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvane.Server.Analytics;

public sealed class SessionCreatedBody
{
    [JsonPropertyName("ost_user_id")] public string? OstUserId { get; set; }
}

public sealed class StatsAcceptedBody
{
    [JsonPropertyName("accepted")] public int Accepted { get; set; }
    [JsonPropertyName("dropped")] public int Dropped { get; set; }
}

/// <summary>The analytics service's endpoints: sessions, stats and the remote configuration.</summary>
public static class AnalyticsEndpoints
{
    public const string SessionsPath = "/api/sessions.json";
    public const string StatsPath = "/api/stats.json";
    public const string RemoteConfigPath = "/api/remote_config";

    /// <summary>
    /// Body limits handed to HttpBodies.ReadJsonAsync: 16 KiB for a session's few device details, 1
    /// MiB for a batch of stats.
    /// </summary>
    private const int SessionBodyBytes = 16 * 1024;
    private const int StatsBodyBytes = 1024 * 1024;

    public static void Map(WebApplication app)
    {
        // The cast selects the Delegate overload. Without it the method would also fit
        // RequestDelegate, whose returned value is ignored, and the IResult would never be written
        // to the response.
        app.MapPost(SessionsPath, (Delegate)CreateSessionAsync);
        app.MapPost(StatsPath, (Delegate)PostStatsAsync);
        app.MapGet(RemoteConfigPath, (HttpContext http) =>
        {
            var source = http.RequestServices.GetRequiredService<RemoteConfigSource>();
            http.Response.Headers.CacheControl = "no-store";
            return Results.Text(source.AnswerJson(), "application/json; charset=utf-8", null, 200);
        });
        OperatorEndpoints.Map(app);
    }

    private static async Task<IResult> CreateSessionAsync(HttpContext http)
    {
        // A session opens an analytics user per new device, so sessions share the sign-in allowance of the address.
        if (!http.RequestServices.GetRequiredService<Limits.SignInLimits>().TrySignIn(http, out var retryAfter))
        {
            http.Response.Headers.RetryAfter = retryAfter.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Endpoints.Error(429, "too_many_requests", "Too many sessions from this address; retry later.");
        }
        var (doc, error) = await HttpBodies.ReadJsonAsync(http, SessionBodyBytes);
        if (error is not null)
        {
            return error;
        }

        using (doc)
        {
            var service = http.RequestServices.GetRequiredService<AnalyticsService>();
            var session = await service.OpenAsync(doc!.RootElement);
            // The cookie expires together with the stored session. HttpOnly hides it from page
            // scripts, and IsEssential has it sent even where a cookie consent policy withholds
            // others.
            http.Response.Cookies.Append(AnalyticsService.CookieName, session.Cookie, new CookieOptions
            {
                HttpOnly = true,
                Path = "/",
                SameSite = SameSiteMode.Lax,
                Expires = session.ExpiresAt,
                IsEssential = true,
            });
            return Endpoints.Json(new SessionCreatedBody { OstUserId = session.OstUserId }, 200);
        }
    }

    private static async Task<IResult> PostStatsAsync(HttpContext http)
    {
        var service = http.RequestServices.GetRequiredService<AnalyticsService>();
        // The session is resolved before the body is read, so a request without a valid cookie is
        // turned away without parsing up to 1 MiB of JSON.
        var user = service.UserOf(http.Request.Cookies[AnalyticsService.CookieName]);
        if (user is null)
        {
            return Endpoints.Error(401, "no_session", "A valid analytics session cookie is required; open a session first.");
        }

        var (doc, error) = await HttpBodies.ReadJsonAsync(http, StatsBodyBytes);
        if (error is not null)
        {
            return error;
        }

        using (doc)
        {
            // A null batch refuses the whole request with 400. Dropped stats do not: if 8 are
            // accepted and 2 dropped, the 8 are stored and the answer is 200 with both counts.
            var batch = StatBatchReader.Read(doc!.RootElement, service.Now, out var refusal);
            if (batch is null)
            {
                return refusal == "too_many_stats"
                    ? Endpoints.Error(400, refusal, $"At most {StatBatchReader.MaxPerRequest} stats per request.")
                    : Endpoints.Error(400, refusal ?? "bad_request", "The body must be an object with a \"stats\" array.");
            }
            await service.StoreAsync(user, batch);
            return Endpoints.Json(new StatsAcceptedBody { Accepted = batch.Accepted.Count, Dropped = batch.Dropped }, 200);
        }
    }
}

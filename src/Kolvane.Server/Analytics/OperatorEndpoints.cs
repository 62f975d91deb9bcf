/*
 * Serves the operator's statistics as an HTML page and as JSON, behind a key check. Map builds one
 * OperatorAccess at start, and the three route handlers share it together with the clamped day
 * count. Each handler calls Harden first and then checks the key; only then do the two GET routes
 * call Load, which queries the store and returns the counts with the UTC day and time they belong
 * to. A successful login sets the cookie and redirects to the page.
 */
using System.Text.Json;
using Kolvane.Server.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvane.Server.Analytics;

/// <summary>
/// The operator's read-only stats page, on only when an operator key is set (<see cref="ServerOptions.OperatorKeyFile"/>):
/// GET <c>/operator/stats</c> (HTML with plots; a sign-in form without the key), POST <c>/operator/login</c> (the
/// form), GET <c>/operator/stats.json[?names=N]</c> (the same counts as JSON, with up to N event names).
/// </summary>
public static class OperatorEndpoints
{
    public const string PagePath = "/operator/stats";
    public const string JsonPath = "/operator/stats.json";
    public const string LoginPath = "/operator/login";
    public const int TopNames = 30;

    /// <summary>
    /// The page styles itself with a style element and style attributes, hence 'unsafe-inline'.
    /// Scripts and external files fall under default-src 'none', so adding one to the page also
    /// needs a change here.
    /// </summary>
    private const string PagePolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src data:; form-action 'self'; frame-ancestors 'none'";

    public static void Map(WebApplication app)
    {
        var options = app.Services.GetRequiredService<ServerOptions>();
        var access = new OperatorAccess(options);
        // Without an operator key no route is registered, so these paths are not handled here at
        // all.
        if (!access.Enabled)
        {
            return;
        }

        // At least one day is needed: Render indexes the first and last day, and DayBars takes a
        // maximum over the days. A setting of 0 becomes 1, and 1000 becomes 366.
        var days = Math.Clamp(options.OperatorStatsDays, 1, 366);

        app.MapGet(PagePath, (HttpContext http) =>
        {
            Harden(http);
            if (!access.IsOperator(http.Request))
            {
                return Results.Content(OperatorStatsPage.SignIn(failed: false), "text/html; charset=utf-8", null, 401);
            }

            var (data, today, now) = Load(http, days, TopNames);
            return Results.Content(OperatorStatsPage.Render(data, today, days, now), "text/html; charset=utf-8", null, 200);
        });

        app.MapGet(JsonPath, (HttpContext http) =>
        {
            Harden(http);
            if (!access.IsOperator(http.Request))
            {
                return Results.Json(new { error = "operator_key", message = "The operator key is required." }, statusCode: 401);
            }

            // Missing or non-numeric text gives 30 names; names=0 gives 1 and names=5000 gives
            // 1000.
            var top = int.TryParse(http.Request.Query["names"], out var asked) ? Math.Clamp(asked, 1, 1000) : TopNames;
            var (data, today, _) = Load(http, days, top);
            var shown = OperatorStatsPage.Days(today, days);
            // Gives each shown day an entry, 0 where the store returned none, so the four series
            // share the same keys.
            Dictionary<string, long> Fill(Dictionary<string, long> perDay) => shown.ToDictionary(d => d, d => perDay.GetValueOrDefault(d));
            return Results.Json(new
            {
                days = shown,
                events_per_day = Fill(data.EventsPerDay),
                sessions_per_day = Fill(data.SessionsPerDay),
                games_started_per_day = Fill(data.GamesStartedPerDay),
                games_finished_per_day = Fill(data.GamesFinishedPerDay),
                events_per_name = data.EventsPerName.ToDictionary(p => p.Key, p => p.Value),
                analytics_users = data.AnalyticsUsers,
                analytics_sessions = data.AnalyticsSessionsKept,
            }, new JsonSerializerOptions { PropertyNamingPolicy = null });
        });

        app.MapPost(LoginPath, async (HttpContext http) =>
        {
            Harden(http);
            string? key = null;
            // A body that is not a form, or declares more than 4096 bytes, is not read; key stays
            // null and goes through the same IsKey check.
            if (http.Request.HasFormContentType && (http.Request.ContentLength ?? 0) <= 4096)
            {
                var form = await http.Request.ReadFormAsync();
                key = form["key"].ToString();
            }
            if (!access.IsKey(key))
            {
                return Results.Content(OperatorStatsPage.SignIn(failed: true), "text/html; charset=utf-8", null, 401);
            }

            // The path covers both the page and the JSON route. Secure follows the request's
            // scheme, so signing in over plain HTTP still yields a cookie the browser sends back.
            // With no expiry set, it lasts for the browser session.
            http.Response.Cookies.Append(OperatorAccess.CookieName, access.CookieValue, new CookieOptions
            {
                HttpOnly = true,
                SameSite = SameSiteMode.Strict,
                Path = "/operator",
                Secure = http.Request.IsHttps,
                IsEssential = true,
            });
            // This makes a 302, which browsers follow with a GET, so reloading the page does not
            // post the key again.
            return Results.Redirect(PagePath, permanent: false, preserveMethod: false);
        });
    }

    private static (OperatorStatsData Data, DateOnly Today, DateTimeOffset Now) Load(HttpContext http, int days, int topNames)
    {
        var now = http.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow();
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        // Midnight UTC of the oldest shown day. Today counts as one of the days, hence 1 - days:
        // on the 30th with days = 30, the period starts on the 1st. It has to match the range of
        // OperatorStatsPage.Days.
        var since = new DateTimeOffset(today.AddDays(1 - days).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        var store = http.RequestServices.GetRequiredService<IKolvaneStore>();
        return (store.LoadOperatorStats(since, topNames), today, now);
    }

    /// <summary>
    /// Runs before the key check so that the 401 answers carry these headers too.
    /// </summary>
    private static void Harden(HttpContext http)
    {
        http.Response.Headers.CacheControl = "no-store";
        http.Response.Headers["Content-Security-Policy"] = PagePolicy;
        http.Response.Headers["X-Content-Type-Options"] = "nosniff";
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
    }
}

/*
 * Maps the health check and two sign-in routes that share SignInAsync and differ only in whether a
 * social token is considered. A sign-in passes the per-address limit, then the body size cap, JSON
 * parsing, the app version check and the identity checks, and the first failure decides the
 * answer. The limit on new accounts comes last, either inside the sign-in's own write or through a
 * store lookup before it. Answers are written through Json, with Error and TooMany building the
 * refusals on top of it.
 */
using System.Reflection;
using System.Text.Json;
using Kolvane.Server.Auth;
using Kolvane.Server.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvane.Server.Api;

/// <summary>The HTTP endpoints: sign-in (both ways) and health.</summary>
public static class Endpoints
{
    public const string ByDevicePath = "/api/v1/authentications/by_device.json";
    public const string FacebookPath = "/api/v1/authentications/facebook.json";
    public const string HealthPath = "/api/v1/health";
    public const string ServiceName = "kolvane";
    private const int MaxBodyBytes = 16 * 1024;

    /// <summary>
    /// Drops build metadata after a plus sign: "1.4.0+abc" is reported as "1.4.0". An assembly
    /// without the attribute reports "0.0.0".
    /// </summary>
    public static string Version { get; } =
        (typeof(Endpoints).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0")
        .Split('+')[0];

    public static void Map(WebApplication app)
    {
        app.MapGet(HealthPath, () => Json(new HealthBody(ServiceName, Version), 200));
        // The cast selects the Delegate overload. Without it the lambda also fits RequestDelegate,
        // which ignores the returned IResult and would send an empty answer.
        app.MapPost(ByDevicePath, (Delegate)((HttpContext http) => SignInAsync(http, social: false)));
        app.MapPost(FacebookPath, (Delegate)((HttpContext http) => SignInAsync(http, social: true)));
    }

    internal static IResult Json<T>(T body, int status) =>
        Results.Text(WireJson.Serialize(body), "application/json; charset=utf-8", null, status);

    internal static IResult Error(int status, string code, string message) => Json(new ErrorBody(code, message), status);

    private static async Task<IResult> SignInAsync(HttpContext http, bool social)
    {
        // Checked before the body is read, so a refused request costs no reading or parsing.
        var limits = http.RequestServices.GetRequiredService<Limits.SignInLimits>();
        if (!limits.TrySignIn(http, out var retryAfter))
        {
            return TooMany(http, retryAfter, "Too many sign-ins from this address; retry later.");
        }

        var feature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The cap must be set before the first read; once the feature is read-only, setting it
        // throws. Reading past the cap raises the BadHttpRequestException that is answered with
        // 413 below.
        if (feature is { IsReadOnly: false })
        {
            feature.MaxRequestBodySize = MaxBodyBytes;
        }

        byte[] body;
        try
        {
            using var ms = new MemoryStream();
            await http.Request.Body.CopyToAsync(ms, http.RequestAborted);
            body = ms.ToArray();
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException)
        {
            return Error(413, "body_too_large", "The request body is too large.");
        }

        JsonDocument doc;
        try
        {
            doc = StrictJson.Parse(body);
        }
        catch (JsonException)
        {
            return Error(400, "bad_json", "The request body is not JSON.");
        }
        // root and identity point into doc and become unusable once it is disposed, so the rest of
        // the sign-in, awaits included, stays inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return Error(400, "bad_request", "The request body must be a JSON object.");
            }

            if (!TryString(root, "app_version", out var appVersion) || !AppVersion.TryParse(appVersion, out var version))
            {
                return Error(400, "bad_app_version", "app_version must be a version text such as 1.2.3.");
            }

            var options = http.RequestServices.GetRequiredService<ServerOptions>();
            AppVersion.TryParse(options.MinimumAppVersion, out var minimum);
            // Only a lower version is refused; one equal to the minimum passes. The 409 answer
            // names the minimum so the client can show it.
            if (version < minimum)
            {
                return Json(new VersionConflictBody("app_version_conflict", "This app version is no longer supported; please update.", options.MinimumAppVersion), 409);
            }

            if (!root.TryGetProperty("identity", out var identity) || identity.ValueKind != JsonValueKind.Object)
            {
                return Error(400, "bad_identity", "identity must be an object.");
            }

            if (!TryString(identity, "device_id", out var deviceId) || deviceId!.Length is 0 or > 256)
            {
                return Error(400, "bad_device_id", "identity.device_id must be a non-empty text.");
            }

            // The result is ignored on purpose, as platform is optional: missing, non-text or
            // empty becomes "unknown" further down. The date below is optional too and stays null
            // when absent.
            TryString(identity, "platform", out var platform);
            // A social token that is missing or unusable is treated like one the verifier rejects: the device
            // account signs in, so the client's sign-in loop always ends.
            string? socialToken = null;
            if (social && TryString(identity, "facebook_access_token", out var given) && given!.Length is > 0 and <= 4096)
            {
                socialToken = given;
            }

            TryString(root, "date", out var date);

            // A device the server has never seen makes a new account: those are limited per address on their own.
            var signIn = http.RequestServices.GetRequiredService<SignInService>();
            platform = string.IsNullOrEmpty(platform) ? "unknown" : platform!;
            // Only sign-ins without a social token can take this path; with one, the lookup
            // further down applies the limit.
            if (socialToken is null && signIn.ChecksNewAccountsInItsWrite)
            {
                // Asked inside the sign-in's own write, only when it makes the account (no read here first).
                var address = Limits.CableLimits.AddressOf(http);
                // Declared outside the try because the callback fills it in during the sign-in and
                // the catch block reads it for the Retry-After header.
                var retry = 0;
                try
                {
                    return Json(await signIn.SignInAsync(deviceId, platform, null, date, http.RequestAborted,
                        () => limits.TryNewAccount(address, out retry)), 200);
                }
                catch (NewAccountRefusedException)
                {
                    return TooMany(http, retry, "Too many new accounts from this address; retry later.");
                }
            }
            var store = http.RequestServices.GetRequiredService<Store.IKolvaneStore>();
            // The order matters: the && asks the new-account limit only when the device is
            // unknown, so returning devices do not use it up. A social sign-in from an unknown
            // device is counted as well.
            if (store.FindDeviceUser(CredentialHash.Of("device", deviceId)) is null && !limits.TryNewAccount(http, out var wait))
            {
                return TooMany(http, wait, "Too many new accounts from this address; retry later.");
            }

            var answer = await signIn.SignInAsync(deviceId, platform, socialToken, date, http.RequestAborted);
            return Json(answer, 200);
        }
    }

    private static IResult TooMany(HttpContext http, int retryAfterSeconds, string message)
    {
        http.Response.Headers.RetryAfter = retryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Error(429, "too_many_requests", message);
    }

    /// <summary>
    /// True only for a JSON string, which may be empty, so callers check the length themselves. On
    /// false the value is null.
    /// </summary>
    private static bool TryString(JsonElement obj, string name, out string? value)
    {
        value = null;
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        value = v.GetString();
        return true;
    }
}

using Kolvane.Server.Auth;
using Kolvane.Server.Limits;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Api;

/// <summary>
/// <c>DELETE /api/v1/authentications/current</c>: signs out. The token comes as <c>Authorization: Bearer …</c> or as
/// the <c>access_token</c> cookie; it stops working at once and every socket opened with it is closed. 204 when it
/// was revoked, 401 when it was not a working token.
/// </summary>
public static class SignOutEndpoint
{
    public const string Path = "/api/v1/authentications/current";

    public static void Map(WebApplication app) =>
        app.MapDelete(Path, (Delegate)SignOutAsync);

    internal static string? TokenOf(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            return header["Bearer ".Length..].Trim();
        }

        return request.Cookies["access_token"];
    }

    private static async Task<IResult> SignOutAsync(HttpContext http)
    {
        var tokens = http.RequestServices.GetRequiredService<TokenService>();
        var (revoked, hash) = await tokens.RevokeAsync(TokenOf(http.Request));
        if (!revoked)
        {
            return Endpoints.Error(401, "unauthorized", "A valid access token is required to sign out.");
        }

        var closed = http.RequestServices.GetRequiredService<CableLimits>().CloseSocketsOf(hash);
        http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(SignOutEndpoint))
            .LogInformation("Signed out; {Sockets} socket(s) closed", closed);
        return Results.NoContent();
    }
}

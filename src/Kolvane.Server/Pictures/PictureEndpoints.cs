/*
 * Serves generated PNG pictures over HTTP at two addresses. Map registers both handlers; each
 * fetches PictureService from the request's services, checks the id taken from the path and then
 * asks for the picture. A malformed id and a null picture both answer 404, while found bytes go
 * through Png, which puts the cache and sniffing headers on that success answer alone.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvane.Server.Pictures;

/// <summary><c>GET /avatars/{id}.png</c> and the social picture address <c>GET /{socialId}/picture?type=…</c>.</summary>
public static class PictureEndpoints
{
    private static readonly Regex SocialId = new("^[0-9A-Za-z_-]{1,64}$", RegexOptions.CultureInvariant);

    public static void Map(WebApplication app)
    {
        app.MapGet("/avatars/{file}", (HttpContext http, string file) =>
        {
            var pictures = http.RequestServices.GetRequiredService<PictureService>();
            if (!TryUserId(file, out var id))
            {
                return Results.NotFound();
            }

            var png = pictures.Avatar(id);
            return png is null ? Results.NotFound() : Png(http, png);
        });
        app.MapGet("/{socialId}/picture", (HttpContext http, string socialId, string? type) =>
        {
            var pictures = http.RequestServices.GetRequiredService<PictureService>();
            if (!SocialId.IsMatch(socialId))
            {
                return Results.NotFound();
            }

            var png = pictures.SocialPicture(socialId, type);
            return png is null ? Results.NotFound() : Png(http, png);
        });
    }

    /// <summary>"123.png" → 123: a positive decimal 64-bit id, nothing else.</summary>
    public static bool TryUserId(string file, out long id)
    {
        id = 0;
        if (!file.EndsWith(".png", StringComparison.Ordinal))
        {
            return false;
        }

        var digits = file.AsSpan(0, file.Length - 4);
        // The limit of 19 is the digit count of long.MaxValue (9223372036854775807), but
        // 9999999999999999999 also has 19 digits, so TryParse must still catch the overflow.
        // ".png" leaves no digits and "0.png" gives 0, so both fail; "007.png" passes as 7.
        return digits.Length is > 0 and <= 19 && !digits.ContainsAnyExcept("0123456789")
            && long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;
    }

    private static IResult Png(HttpContext http, byte[] png)
    {
        // Pictures depend only on their id: clients may keep them for a day.
        http.Response.Headers.CacheControl = "public, max-age=86400";
        http.Response.Headers["X-Content-Type-Options"] = "nosniff";
        return Results.Bytes(png, "image/png");
    }
}

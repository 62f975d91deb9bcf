/*
 * Serves the web side of social play: a login and an account list for test identities, and a
 * public page that opens a duel invitation in the app. Map registers the routes at startup, and
 * the handlers fetch their services from the request, so this class keeps no state between calls.
 * A test login reads the JSON body, finds the identity in the fixture, has TestSocialTokens issue
 * a token and returns it with the profile. The invitation page checks the player id, looks the
 * player up and sends every outcome through Page, which sets the headers and the layout. Text that
 * goes into the page must pass through Html exactly once.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kolvane.Server.Api;
using Kolvane.Server.Game;
using Kolvane.Server.Modules;
using Kolvane.Server.Pictures;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvane.Server.Social;

/// <summary>The answer of <c>POST /social/test/login</c>: what the desktop social-login layer keeps.</summary>
public sealed class TestLoginBody
{
    [JsonPropertyName("access_token")] public string? AccessToken { get; set; }
    [JsonPropertyName("user_id")] public string? UserId { get; set; }
    [JsonPropertyName("name")] public string? Name { get; set; }
    /// <summary>
    /// Null when the server has no public address, because an absolute picture address cannot be
    /// built then.
    /// </summary>
    [JsonPropertyName("picture_url")] public string? PictureUrl { get; set; }
    [JsonPropertyName("expires_at")] public string? ExpiresAt { get; set; }
    [JsonPropertyName("permissions")] public List<string> Permissions { get; set; } = new();
}

/// <summary>One entry of <c>GET /social/test/accounts</c>: a test identity the desktop account picker offers.</summary>
public sealed class TestAccountBody
{
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("picture_url")] public string? PictureUrl { get; set; }
}

/// <summary>The answer of <c>GET /social/test/accounts</c>.</summary>
public sealed class TestAccountsBody
{
    [JsonPropertyName("accounts")] public List<TestAccountBody> Accounts { get; set; } = new();
}

/// <summary>The test social login, its list of identities, and the invitation page.</summary>
public static class SocialEndpoints
{
    public const string TestLoginPath = "/social/test/login";
    public const string TestAccountsPath = "/social/test/accounts";
    public const string InvitePath = "/invite";

    /// <summary>The read permissions the client asks for; every test login grants them.</summary>
    public static readonly IReadOnlyList<string> Permissions = ["public_profile", "email", "user_friends"];

    /// <summary>
    /// Call once while the application is being set up, before it starts to serve requests.
    /// </summary>
    public static void Map(WebApplication app, ServerOptions options)
    {
        // With the option off, the two test routes are not registered at all, so the handlers need
        // no check of their own. The invitation page does not depend on it.
        if (options.SocialTestAccounts)
        {
            // The cast selects the overload that handles return values. Task of IResult also fits
            // RequestDelegate, and with that overload the returned result would be dropped and the
            // answer left empty.
            app.MapPost(TestLoginPath, (Delegate)TestLoginAsync);
            app.MapGet(TestAccountsPath, (Delegate)TestAccounts);
        }
        app.MapGet(InvitePath, (Delegate)Invite);
    }

    /// <summary>Body <c>{"name":"Alice Martin"}</c> (or <c>{"id":"100001"}</c>): a token for that test identity.</summary>
    private static async Task<IResult> TestLoginAsync(HttpContext http)
    {
        // Either error holds the answer to send back or doc holds the parsed body; the doc! below
        // relies on that.
        var (doc, error) = await HttpBodies.ReadJsonAsync(http, 4 * 1024);
        if (error is not null)
        {
            return error;
        }

        // The root element reads from the document's memory, so it must not be used outside this
        // block.
        using (doc)
        {
            var root = doc!.RootElement;
            // Must come before the calls to Text, since TryGetProperty throws on an element that
            // is not an object. A body such as [1] ends here with 400.
            if (root.ValueKind != JsonValueKind.Object)
            {
                return Endpoints.Error(400, "bad_request", "The body must be a JSON object.");
            }

            var fixture = http.RequestServices.GetRequiredService<TestIdentityFixture>();
            TestIdentity? identity = null;
            // The name takes precedence: an unknown name gives 404 even when a valid id stands
            // beside it. A name that is not a string counts as absent, so {"name":5,"id":"100001"}
            // is looked up by id.
            if (Text(root, "name") is { } name)
            {
                identity = fixture.FindByName(name);
            }
            else if (Text(root, "id") is { } id)
            {
                identity = fixture.FindById(id);
            }
            else
            {
                return Endpoints.Error(400, "missing_name", "Give the test identity's \"name\" (or \"id\").");
            }

            if (identity is null)
            {
                return Endpoints.Error(404, "unknown_identity", "No test identity has that name.");
            }

            // The store receives a hash of the token, so this answer is the one place where the
            // client can get its text. The token is saved before the answer goes out.
            var (token, expires) = await http.RequestServices.GetRequiredService<TestSocialTokens>().IssueAsync(identity);
            // The picture path, such as 100001/picture?type=large, is resolved relative to this
            // base.
            var address = http.RequestServices.GetRequiredService<PublicAddress>().Base;
            return Endpoints.Json(new TestLoginBody
            {
                AccessToken = token,
                UserId = identity.Id,
                Name = identity.Name,
                PictureUrl = address is null ? null : new Uri(address, identity.Id + "/picture?type=large").ToString(),
                ExpiresAt = Protocol.WireJson.Time(expires),
                Permissions = Permissions.ToList(),
            }, 200);
        }
    }

    /// <summary>
    /// The identities of the fixture in its order: id, name and picture address only (friend lists stay on the
    /// server). They are test identities, public by design, and a login still has to go through the token.
    /// </summary>
    private static IResult TestAccounts(HttpContext http)
    {
        var fixture = http.RequestServices.GetRequiredService<TestIdentityFixture>();
        var address = http.RequestServices.GetRequiredService<PublicAddress>().Base;
        // Keeps browsers and proxies from storing the list, so the account picker sees the
        // identities of the running server.
        http.Response.Headers.CacheControl = "no-store";
        return Endpoints.Json(new TestAccountsBody
        {
            Accounts = fixture.Identities.Select(i => new TestAccountBody
            {
                Id = i.Id,
                Name = i.Name,
                PictureUrl = address is null ? null : new Uri(address, i.Id + "/picture?type=large").ToString(),
            }).ToList(),
        }, 200);
    }

    /// <summary>
    /// Gives null for a missing member and for one that is not a string, so callers treat both as
    /// not given. The element must be an object.
    /// </summary>
    private static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A positive decimal 64-bit id: digits only, no sign, no blanks.</summary>
    public static bool TryOpponentId(string? text, out long id)
    {
        // Needed because the checks below can stop before TryParse assigns the value. The id is 0
        // whenever the method returns false.
        id = 0;
        // Nineteen digits is the length of the largest long, 9223372036854775807. A text of that
        // length can still be too big: 9999999999999999999 passes the first two checks and fails
        // in TryParse. Leading zeros are accepted, so 007 gives 7, while 0 fails the last check.
        return text is { Length: > 0 and <= 19 } && !text.AsSpan().ContainsAnyExcept("0123456789")
            && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;
    }

    private static IResult Invite(HttpContext http)
    {
        // Exactly one value is required. A missing parameter has a count of 0 and a repeated one a
        // count of 2 or more, and both get the 400 page.
        var values = http.Request.Query["opponent_id"];
        if (values.Count != 1 || !TryOpponentId(values[0], out var id))
        {
            return Page(http, 400, "This invitation link is not valid", "<p>The link does not name a player.</p>");
        }

        var user = http.RequestServices.GetRequiredService<UserService>().Find(id);
        // A bot gets the same answer as an id nobody has, so the page does not reveal which ids
        // are bots.
        if (user is null || user.IsBot)
        {
            return Page(http, 404, "This invitation link is not valid", "<p>No player has this invitation link.</p>");
        }

        var options = http.RequestServices.GetRequiredService<ServerOptions>();
        // Written from the parsed number and not from the query text, so the link carries plain
        // digits: 007 becomes 7.
        var idText = id.ToString(CultureInfo.InvariantCulture);
        var appLink = options.AppLinkScheme + "://invite?opponent_id=" + idText;
        // Escaped once here because the name goes into the markup below in two places. Using
        // user.Username there directly would let a name act as markup.
        var name = Html(user.Username);
        var body =
            $"<p class=\"lead\"><strong>{name}</strong> challenges you to a duel of Sudoku.</p>" +
            $"<p><a class=\"button\" href=\"{Html(appLink)}\">Open in Kolvane</a></p>" +
            "<p class=\"small\">The button opens the Kolvane app, which starts the duel. " +
            $"If nothing happens, start Kolvane and search for <strong>{name}</strong>.</p>";
        return Page(http, 200, "A Sudoku duel is waiting", body);
    }

    // Escapes markup characters and leaves letters of every script as they are.
    private static readonly System.Text.Encodings.Web.HtmlEncoder HtmlText =
        System.Text.Encodings.Web.HtmlEncoder.Create(System.Text.Unicode.UnicodeRanges.All);

    /// <summary>
    /// Fits element text and quoted attribute values, since quotes are escaped too. Applying it to
    /// text that is already escaped would show the escape codes to the reader.
    /// </summary>
    private static string Html(string text) => HtmlText.Encode(text);

    /// <summary>
    /// The title is plain text and is escaped here; bodyHtml is inserted as it stands, so the
    /// caller must have escaped any variable part of it.
    /// </summary>
    private static IResult Page(HttpContext http, int status, string title, string bodyHtml)
    {
        var h = http.Response.Headers;
        // Blocks everything the page might load except inline styles, and forbids showing it in a
        // frame. A script, image or external style sheet added to the page will not work until
        // this policy allows it.
        h["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
        h["X-Content-Type-Options"] = "nosniff";
        // The page's own address contains the player's id; this keeps the browser from passing it
        // on to other sites.
        h["Referrer-Policy"] = "no-referrer";
        // The outcome for the same link can change, for example when the player's name does, so no
        // copy may be kept.
        h.CacheControl = "no-store";
        var html = "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">" +
            "<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">" +
            $"<title>Kolvane — {Html(title)}</title><style>" +
            "body{margin:0;font-family:system-ui,sans-serif;background:linear-gradient(160deg,#6c8ef5,#b48ef0);min-height:100vh;display:flex;align-items:center;justify-content:center;color:#2b2a35}" +
            "main{background:#fff;border-radius:20px;padding:32px 28px;max-width:420px;margin:16px;box-shadow:0 12px 40px rgba(0,0,0,.2);text-align:center}" +
            "h1{font-size:1.5em;margin:0 0 12px}.lead{font-size:1.15em}.small{font-size:.9em;color:#666}" +
            ".button{display:inline-block;background:#f59e6c;color:#fff;text-decoration:none;font-weight:600;padding:14px 28px;border-radius:999px;margin:12px 0}" +
            $"</style></head><body><main><h1>{Html(title)}</h1>{bodyHtml}</main></body></html>";
        // The declared charset and the encoding used must agree, because Html leaves letters such
        // as é unescaped in the page.
        return Results.Content(html, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);
    }
}

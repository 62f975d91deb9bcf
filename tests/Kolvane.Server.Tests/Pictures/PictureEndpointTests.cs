/*
 * Follows a picture address from the game message that announces it to the PNG the server
 * delivers. The first test plays a client up to a game against a bot, downloads the bot's avatar
 * twice and shows that a human player has none. The others cover addresses that must give 404, the
 * size chosen for each picture type, and the base address that PublicAddress reports.
 */
using System.Net;
using Kolvane.Server.Pictures;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Pictures;

public sealed class PictureEndpointTests
{
    [Fact]
    public async Task Bots_come_with_a_picture_address_that_serves_a_stable_png()
    {
        await using var h = await ServerHarness.StartAsync();
        var (p, c) = await h.NewPlayerAsync();
        await c.SendAsync("new_game");
        // The id from game_initiated is needed for the bot request, so this message has to be
        // awaited before asking for a bot.
        var ticket = (string)(await c.ExpectMessageAsync("game_initiated"))["game_id"]!;
        await c.SendAsync("bot_request", ("game_id", ticket));
        var bot = (await c.ExpectMessageAsync("game_active"))["game"]!["opponent"]!;
        Assert.True((bool)bot["bot"]!);

        var address = new Uri((string)bot["avatar_url"]!);
        // Host and port must be those of the running server, otherwise a client could not fetch
        // the address it was given.
        Assert.Equal(h.Server.BaseAddress.Authority, address.Authority);
        Assert.Equal($"/avatars/{(long)bot["id"]!}.png", address.AbsolutePath);
        using var first = await h.Http.GetAsync(address);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("image/png", first.Content.Headers.ContentType!.MediaType);
        var png = await first.Content.ReadAsByteArrayAsync();
        var image = PngReader.Read(png);
        Assert.Equal((256, 256), (image.Width, image.Height));
        // A second download must match byte for byte, not merely show the same pixels.
        Assert.Equal(png, await h.Http.GetByteArrayAsync(address));

        // A human player keeps the picture chosen in the app: no address, nothing served.
        Assert.Null(p.SignIn["user"]!["avatar_url"]);
        Assert.Equal(HttpStatusCode.NotFound, (await h.Http.GetAsync($"/avatars/{p.Id}.png")).StatusCode);
    }

    /// <summary>
    /// Among the refused numbers are zero, a negative, one with 20 digits that overflows 64 bits,
    /// and 123456, which is well formed but names no bot on a fresh server.
    /// </summary>
    [Theory]
    [InlineData("/avatars/abc.png")]
    [InlineData("/avatars/-1.png")]
    [InlineData("/avatars/0.png")]
    [InlineData("/avatars/1.jpg")]
    [InlineData("/avatars/1x.png")]
    [InlineData("/avatars/99999999999999999999.png")]
    [InlineData("/avatars/123456.png")]
    [InlineData("/avatars/%2e%2e%2fx.png")]
    [InlineData("/no-such-id/picture")]
    [InlineData("/a.b/picture")]
    public async Task Other_picture_addresses_are_not_found(string path)
    {
        await using var h = await ServerHarness.StartAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await h.Http.GetAsync(path)).StatusCode);
    }

    /// <summary>
    /// Null and unknown types fall back to 256, the same size as "large".
    /// </summary>
    [Theory]
    [InlineData(null, 256)]
    [InlineData("large", 256)]
    [InlineData("normal", 128)]
    [InlineData("small", 64)]
    [InlineData("square", 64)]
    [InlineData("anything", 256)]
    public void Social_picture_sizes(string? type, int size) => Assert.Equal(size, PictureService.SizeOfType(type));

    [Fact]
    public void A_public_address_setting_is_used_for_picture_addresses()
    {
        var a = new PublicAddress(new ServerOptions { PublicBaseUrl = "https://play.example.org/kolvane" });
        // The configured address wins even though the server reports its own afterwards. The added
        // final slash matters when relative addresses are resolved, since without it "kolvane"
        // would be replaced.
        a.ServerStarted(new Uri("http://127.0.0.1:5000/"));
        Assert.Equal("https://play.example.org/kolvane/", a.Base!.ToString());

        var b = new PublicAddress(new ServerOptions());
        // Without a setting there is no base until ServerStarted has been called.
        Assert.Null(b.Base);
        b.ServerStarted(new Uri("http://127.0.0.1:5000"));
        Assert.Equal("http://127.0.0.1:5000/", b.Base!.ToString());
    }
}

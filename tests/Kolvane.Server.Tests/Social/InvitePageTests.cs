/*
 * Requests the /invite page over HTTP and checks what it shows for a player, and which opponent_id
 * values it turns away. Text that is not a plain positive decimal id gets 400, while a well-formed
 * id without a player gets 404. The last test calls the id parser directly to pin its limits.
 */
using System.Net;
using Kolvane.Server.Social;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Social;

public sealed class InvitePageTests
{
    [Fact]
    public async Task The_page_carries_the_app_link_for_the_player()
    {
        await using var h = await ServerHarness.StartAsync();
        var p = await h.SignInAsync();
        // The name holds each character that HTML needs escaped here, plus a letter outside ASCII
        // that must come through unchanged.
        await h.Users.UpdateAsync(p.Id, u => u.Username = "Zoë<b>&\"x\"");

        using var r = await h.Http.GetAsync($"/invite?opponent_id={p.Id}");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("text/html", r.Content.Headers.ContentType!.MediaType);
        Assert.Contains("default-src 'none'", r.Headers.GetValues("Content-Security-Policy").Single());
        var html = await r.Content.ReadAsStringAsync();
        Assert.Contains($"href=\"ost-kolvanemates://invite?opponent_id={p.Id}\"", html);
        Assert.Contains("Zoë&lt;b&gt;&amp;&quot;x&quot;", html);
        Assert.DoesNotContain("<b>&", html);
    }

    /// <summary>
    /// Several of these would pass a lenient number parser: "%2B5" is "+5", "%205" and "5%20" carry
    /// a space, and "%D9%A5" is the Arabic-Indic digit five. A repeated parameter is refused too,
    /// rather than one value being picked.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("?opponent_id=")]
    [InlineData("?opponent_id=abc")]
    [InlineData("?opponent_id=-5")]
    [InlineData("?opponent_id=%2B5")]
    [InlineData("?opponent_id=%205")]
    [InlineData("?opponent_id=5%20")]
    [InlineData("?opponent_id=1e3")]
    [InlineData("?opponent_id=0x10")]
    [InlineData("?opponent_id=0")]
    [InlineData("?opponent_id=99999999999999999999")]
    [InlineData("?opponent_id=%D9%A5")]
    [InlineData("?opponent_id=1&opponent_id=2")]
    [InlineData("?opponent_id=%3Cscript%3E")]
    public async Task Anything_but_a_decimal_id_is_refused(string query)
    {
        await using var h = await ServerHarness.StartAsync();
        using var r = await h.Http.GetAsync("/invite" + query);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.DoesNotContain("<script>", await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_id_of_nobody_is_not_found()
    {
        await using var h = await ServerHarness.StartAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await h.Http.GetAsync("/invite?opponent_id=424242")).StatusCode);
    }

    /// <summary>
    /// 9223372036854775807 is the largest long, and one more has to fail instead of wrapping round.
    /// Leading zeros are allowed, but only the ASCII digits count.
    /// </summary>
    [Theory]
    [InlineData("42", true)]
    [InlineData("9223372036854775807", true)]
    [InlineData("9223372036854775808", false)]
    [InlineData("042", true)]
    [InlineData("4 2", false)]
    [InlineData("٤٢", false)]
    public void Opponent_ids(string text, bool ok) => Assert.Equal(ok, SocialEndpoints.TryOpponentId(text, out _));
}

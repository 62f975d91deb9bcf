/*
 * Sends JSON that spells half of a surrogate pair to a freshly started server, as socket frames in
 * one theory and as HTTP POST bodies in the other, and checks how it is refused. The socket theory
 * compares a snapshot of a running duel before and after the bad frame, then plays a real step on
 * the same connection. The POST theory expects status 400 with the error bad_json. Both also
 * search the server's log for the word Exception, so a failure that is logged but hidden from the
 * client still fails the test.
 */
using System.Text.Json.Nodes;
using Kolvane.Server.Analytics;
using Kolvane.Server.Api;
using Kolvane.Server.Social;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

/// <summary>
/// A JSON string escape that spells a lone UTF-16 surrogate ("\ud800") parses but cannot be read as text; anywhere in
/// outside input it is refused as malformed, like any other bad JSON, without a server error or a closed socket.
/// </summary>
public sealed class LoneSurrogateTests
{
    /// <summary>
    /// The doubled backslash keeps the escape as six plain characters, so it reaches the server as
    /// JSON text. A real lone surrogate in the C# string would be replaced when encoded as UTF-8,
    /// and the server would receive valid text.
    /// </summary>
    private const string Lone = "\\ud800";

    /// <summary>
    /// The expected reason tells the level at which reading failed: not_json for the frame itself,
    /// data_not_json for the message carried inside it.
    /// </summary>
    [Theory]
    [InlineData("identifier", "not_json")]
    [InlineData("command", "not_json")]
    [InlineData("action", "data_not_json")]
    [InlineData("member", "data_not_json")]
    [InlineData("member_name", "data_not_json")]
    [InlineData("low_half", "data_not_json")]
    public async Task A_lone_surrogate_in_a_frame_is_refused_and_the_connection_and_state_stay(string where, string reason)
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        var started = await d.StartTurnAsync();
        // Taken after the turn has started, so that only the bad frame lies between the two
        // snapshots.
        var before = await d.SnapshotAsync();

        var text = where switch
        {
            "identifier" => "{\"command\":\"subscribe\",\"identifier\":\"" + Lone + "\"}",
            "command" => "{\"command\":\"" + Lone + "\",\"identifier\":\"x\"}",
            "action" => CableClient.MessageFrame("{\"action\":\"" + Lone + "\"}"),
            "member" => CableClient.MessageFrame("{\"action\":\"find_user\",\"username\":\"Ada" + Lone + "\"}"),
            "member_name" => CableClient.MessageFrame("{\"action\":\"games\",\"" + Lone + "\":1}"),
            "low_half" => CableClient.MessageFrame("{\"action\":\"move_start\",\"game_id\":\"\\udc00" + d.GameId + "\"}"),
            _ => throw new ArgumentException(where),
        };
        await d.AC.SendRawAsync(text);

        // Waiting for the refusal first makes sure the frame has been handled before the state and
        // the log are examined.
        Assert.Equal(reason, await d.AC.ExpectRefusalAsync());
        Assert.False(d.AC.Closed);
        Assert.Equal(before, await d.SnapshotAsync());
        Assert.DoesNotContain(h.Logs.Lines, l => l.Contains("Exception", StringComparison.Ordinal));

        // The same connection still plays the turn.
        var solution = Play.Solve(started);
        await d.AC.SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = d.GameId, ["actions"] = Play.Placements(started, solution, d.A.Id) });
        Assert.NotEmpty((await d.AC.ExpectMessageAsync("step"))["game"]!["last_move"]!["valid_moves"]!.AsArray());
    }

    [Theory]
    [InlineData(Endpoints.ByDevicePath, "{\"app_version\":\"1.2.0\",\"identity\":{\"device_id\":\"dev" + Lone + "\"}}")]
    [InlineData(Endpoints.FacebookPath, "{\"app_version\":\"1.2.0\",\"identity\":{\"device_id\":\"d\"},\"access_token\":\"" + Lone + "\"}")]
    [InlineData(AnalyticsEndpoints.SessionsPath, "{\"device_id\":\"" + Lone + "\"}")]
    [InlineData(AnalyticsEndpoints.StatsPath, "{\"stats\":[{\"name\":\"" + Lone + "\"}]}")]
    [InlineData(SocialEndpoints.TestLoginPath, "{\"" + Lone + "\":\"x\"}")]
    public async Task A_lone_surrogate_in_a_post_body_is_a_bad_request_not_a_server_error(string path, string raw)
    {
        await using var h = await ServerHarness.StartAsync();
        string? cookie = null;
        if (path == AnalyticsEndpoints.StatsPath)
        {
            // Stats are read only within an analytics session.
            using var session = new StringContent("{\"session\":{\"app_id\":\"kolvane\",\"device_id\":\"device-1\"}}", System.Text.Encoding.UTF8, "application/json");
            using var opened = await h.Http.PostAsync(AnalyticsEndpoints.SessionsPath, session);
            Assert.Equal(200, (int)opened.StatusCode);
            // A Cookie header takes only the name and value, so the attributes after the first
            // semicolon are cut off: "s=1; path=/" becomes "s=1".
            cookie = opened.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        }

        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(raw, System.Text.Encoding.UTF8, "application/json") };
        if (cookie is not null)
        {
            request.Headers.Add("Cookie", cookie);
        }

        using var r = await h.Http.SendAsync(request);

        Assert.Equal(400, (int)r.StatusCode);
        var body = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
        Assert.Equal("bad_json", (string?)body["error"]);
        Assert.DoesNotContain(h.Logs.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}

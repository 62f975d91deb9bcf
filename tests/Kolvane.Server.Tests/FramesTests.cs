/*
 * Pins the exact text of outgoing frames and records by comparing it with literal strings. Frames
 * are built by Frames around payloads that WireJson has already written as text. A change of
 * member order, escaping or time format therefore fails here first, since the comparison is by
 * character and not by parsed JSON.
 */
using Kolvane.Server.Cable;
using Kolvane.Server.Protocol;

namespace Kolvane.Server.Tests;

public sealed class FramesTests
{
    [Fact]
    public void Data_frame_has_the_shape_the_client_reads()
    {
        // The identifier is itself JSON text, so it comes back as one escaped string, with the
        // space after its brace kept. The payload is embedded as an object under its kind, which
        // is why "games" appears three times in the expected text.
        var frame = Frames.Data("{ \"channel\":\"GameChannel\"}", MessageKinds.Games, WireJson.Serialize(new GamesResponse { Games = [] }));
        Assert.Equal("{\"identifier\":\"{ \\\"channel\\\":\\\"GameChannel\\\"}\",\"message\":{\"message\":\"games\",\"games\":{\"games\":[]}}}", frame);
    }

    [Fact]
    public void Refusals_and_subscription_answers_escape_the_identifier_the_same_way()
    {
        Assert.Equal("{\"type\":\"error\",\"identifier\":\"{\\\"channel\\\":\\\"GameChannel\\\"}\",\"action\":\"step\",\"reason\":\"x\"}",
            Frames.Error("{\"channel\":\"GameChannel\"}", "step", "x"));
        Assert.Equal("{\"identifier\":\"{\\\"channel\\\":\\\"GameChannel\\\"}\",\"type\":\"confirm_subscription\"}",
            Frames.ConfirmSubscription("{\"channel\":\"GameChannel\"}"));
        Assert.Equal("{\"type\":\"ping\",\"message\":1700000000}", Frames.Ping(DateTimeOffset.FromUnixTimeSeconds(1700000000)));
    }

    [Fact]
    public void Records_write_every_member_with_declared_names_and_utc_times()
    {
        // The server fills every list it sends (the shared records leave them null until set).
        var json = WireJson.Serialize(new GameData { GameId = "gabc", Grid = [], Numbers = [], UpdatedAt = WireJson.Time(new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.FromHours(2))) });
        // Matching from the opening brace pins the member order and shows that unset members are
        // still written, as 0, false or null.
        Assert.StartsWith("{\"game_id\":\"gabc\",\"grid\":[],\"player_id\":0,\"opponent_id\":0,\"numbers\":[],\"turn\":false,\"opponent_score\":null,", json);
        // Noon at an offset of two hours becomes 10:00 UTC, with seven fraction digits and a Z.
        Assert.Contains("\"updated_at\":\"2025-03-01T10:00:00.0000000Z\"", json);
        Assert.Contains("\"last_move\":null,\"seconds_since_started\":0}", json);
        // Non-ASCII is written as it is; quotes and backslashes are escaped with a backslash.
        Assert.Contains("\"username\":\"Zoë \\\"Q\\\" \\\\\"", WireJson.Serialize(new User { Username = "Zoë \"Q\" \\" }));
    }
}

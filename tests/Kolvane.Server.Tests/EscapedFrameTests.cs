using System.Text;
using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

/// <summary>
/// A frame may spell any character of its strings as an escape; the command inside the data string is read from
/// what the escapes stand for, exactly as if it had been sent plainly.
/// </summary>
public sealed class EscapedFrameTests
{
    // Every character of the text written as a \uXXXX escape.
    private static string Escaped(string text)
    {
        var sb = new StringBuilder("\"");
        foreach (var ch in text)
        {
            sb.Append(@"\u").Append(((int)ch).ToString("x4"));
        }

        return sb.Append('"').ToString();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_turn_sent_with_every_character_escaped_is_played_like_a_plain_one(bool escapeIdentifier)
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        var started = await d.StartTurnAsync();
        var numbers = Play.Numbers(started);
        var solution = Play.Solve(started);
        var command = new JsonObject { ["action"] = "step", ["game_id"] = d.GameId, ["actions"] = Play.Placements(started, solution, d.A.Id) };

        var identifier = escapeIdentifier ? Escaped(CableClient.Identifier) : JsonValue.Create(CableClient.Identifier).ToJsonString();
        await d.AC.SendRawAsync("{\"command\":\"message\",\"identifier\":" + identifier + ",\"data\":" + Escaped(command.ToJsonString()) + "}");

        var step = await d.AC.ExpectMessageAsync("step");
        Assert.Equal(numbers.Count, step["game"]!["last_move"]!["valid_moves"]!.AsArray().Count);
        Assert.Empty(step["game"]!["last_move"]!["invalid_moves"]!.AsArray());
    }
}

/*
 * Sends one bad frame per case over a live cable connection and checks that it is refused with the
 * right reason, that the connection stays open and that no state changes. Each case first sets up
 * an active duel with A's turn already started, since otherwise move errors would be hidden behind
 * a refusal of the turn itself. The board and the dealt numbers of that turn supply valid parts,
 * so that a move frame is wrong in one respect only. At the end the same turn is played to show
 * that the connection and the game still work.
 */
using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

/// <summary>Bad input of every kind is refused without closing the connection or changing any state.</summary>
public sealed class BadFrameTests
{
    private const string Id = CableClient.Identifier;

    /// <summary>
    /// The data member of a frame is itself JSON written as a string, so the command is serialised
    /// once here and again by MessageFrame. The data_object case breaks just this rule by sending a
    /// plain object.
    /// </summary>
    private static string Command(JsonObject data) => CableClient.MessageFrame(data.ToJsonString());

    /// <summary>
    /// The first column names the frame to build in the switch below, the second the reason
    /// expected. Several kinds may share a reason, as when missing and numeric actions both give
    /// missing_action.
    /// </summary>
    [Theory]
    [InlineData("not_json", "not_json")]
    [InlineData("array", "bad_frame")]
    [InlineData("no_command", "bad_frame")]
    [InlineData("command_number", "bad_frame")]
    [InlineData("no_identifier", "bad_identifier")]
    [InlineData("unknown_command", "unknown_command")]
    [InlineData("other_identifier", "not_subscribed")]
    [InlineData("data_object", "bad_data")]
    [InlineData("data_not_json", "data_not_json")]
    [InlineData("data_array", "missing_action")]
    [InlineData("no_action", "missing_action")]
    [InlineData("action_number", "missing_action")]
    [InlineData("unknown_action", "unknown_action")]
    [InlineData("game_id_number", "bad_game_id")]
    [InlineData("game_id_missing", "missing_game_id")]
    [InlineData("actions_string", "bad_actions")]
    [InlineData("action_not_object", "bad_actions")]
    [InlineData("index_string", "bad_index")]
    [InlineData("index_fraction", "bad_index")]
    [InlineData("index_81", "cell_out_of_range")]
    [InlineData("index_negative", "cell_out_of_range")]
    [InlineData("value_0", "value_out_of_range")]
    [InlineData("value_10", "value_out_of_range")]
    [InlineData("not_dealt", "number_not_dealt")]
    [InlineData("duplicate_cell", "duplicate_cell")]
    [InlineData("filled_cell", "cell_not_empty")]
    [InlineData("too_many", "too_many_numbers")]
    [InlineData("is_invite_string", "bad_is_invite")]
    [InlineData("avatar_colour", "bad_colour")]
    [InlineData("challenge_id_string", "bad_id")]
    [InlineData("over_16k", "frame_too_large")]
    [InlineData("binary", "binary_frame")]
    public async Task Bad_frame_is_refused_and_the_connection_and_state_stay(string kind, string reason)
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        // The answer holds the board and the dealt numbers, from which the cases below are built
        // and, at the end, the turn is solved.
        var started = await d.StartTurnAsync();
        var board = Play.BoardOf(started);
        var numbers = Play.Numbers(started);
        // A board value of 0 marks an empty cell; cells are numbered 0 to 80, so index 81 is the
        // first one out of range.
        var empty = Enumerable.Range(0, 81).Where(c => board[c] == 0).ToList();
        var filled = Enumerable.Range(0, 81).First(c => board[c] != 0);
        // The smallest number from 1 to 9 that was not dealt: within range, so only the rule on
        // dealt numbers can refuse it. First would throw if all nine had been dealt.
        var notDealt = Enumerable.Range(1, 9).First(v => !numbers.Contains(v));
        // Taken after the turn has started, so that the start itself does not count as a change.
        var before = await d.SnapshotAsync();

        JsonObject Step(params JsonNode[] moves) => new()
        {
            ["action"] = "step",
            ["game_id"] = d.GameId,
            ["actions"] = new JsonArray(moves),
        };
        // Index and value are JSON nodes, not integers, so that a case can pass text, 1.5 or a
        // number out of range where a cell index belongs.
        JsonObject M(JsonNode? index, JsonNode? value) => new() { ["index"] = index, ["value"] = value, ["player"] = d.A.Id };

        // These kinds end up as move_start or step, whose refusal is followed by a games list. A
        // new kind that sends either of them must be added here, or its list is left unread and
        // unchecked.
        var turnCommand = kind is "game_id_number" or "game_id_missing" or "actions_string" or "action_not_object" or "index_string"
            or "index_fraction" or "index_81" or "index_negative" or "value_0" or "value_10" or "not_dealt" or "duplicate_cell"
            or "filled_cell" or "too_many";
        switch (kind)
        {
            // Handled apart from the rest because it goes out as a binary frame, while the other
            // kinds produce text for SendRawAsync.
            case "binary":
                await d.AC.SendBinaryAsync([1, 2, 3]);
                break;
            default:
                // Frames that must be broken as JSON or in their outer shape are written by hand;
                // the rest go through Command. In "too_many" the four cells are different and
                // empty and the values were all dealt, with the first used twice, so the surplus
                // fourth move is what is wrong. In "over_16k" the name alone has 17 * 1024 = 17408
                // characters, above 16384.
                var text = kind switch
                {
                    "not_json" => "{\"command\":",
                    "array" => "[1,2,3]",
                    "no_command" => "{\"identifier\":\"x\"}",
                    "command_number" => "{\"command\":7,\"identifier\":\"x\"}",
                    "no_identifier" => "{\"command\":\"message\",\"data\":\"{}\"}",
                    "unknown_command" => new JsonObject { ["command"] = "dance", ["identifier"] = Id }.ToJsonString(),
                    "other_identifier" => CableClient.MessageFrame("{\"action\":\"games\"}", "{\"channel\":\"Other\"}"),
                    "data_object" => new JsonObject { ["command"] = "message", ["identifier"] = Id, ["data"] = new JsonObject { ["action"] = "games" } }.ToJsonString(),
                    "data_not_json" => CableClient.MessageFrame("{action:games}"),
                    "data_array" => CableClient.MessageFrame("[\"games\"]"),
                    "no_action" => CableClient.MessageFrame("{\"game_id\":\"x\"}"),
                    "action_number" => CableClient.MessageFrame("{\"action\":12}"),
                    "unknown_action" => CableClient.MessageFrame("{\"action\":\"fly\"}"),
                    "game_id_number" => Command(new JsonObject { ["action"] = "move_start", ["game_id"] = 42 }),
                    "game_id_missing" => Command(new JsonObject { ["action"] = "step", ["actions"] = new JsonArray() }),
                    "actions_string" => Command(new JsonObject { ["action"] = "step", ["game_id"] = d.GameId, ["actions"] = "x" }),
                    "action_not_object" => Command(Step(JsonValue.Create(5))),
                    "index_string" => Command(Step(M(empty[0].ToString(), numbers[0]))),
                    "index_fraction" => Command(Step(M(1.5, numbers[0]))),
                    "index_81" => Command(Step(M(81, numbers[0]))),
                    "index_negative" => Command(Step(M(-1, numbers[0]))),
                    "value_0" => Command(Step(M(empty[0], 0))),
                    "value_10" => Command(Step(M(empty[0], 10))),
                    "not_dealt" => Command(Step(M(empty[0], notDealt))),
                    "duplicate_cell" => Command(Step(M(empty[0], numbers[0]), M(empty[0], numbers[1]))),
                    "filled_cell" => Command(Step(M(filled, numbers[0]))),
                    "too_many" => Command(Step(M(empty[0], numbers[0]), M(empty[1], numbers[1]), M(empty[2], numbers[2]), M(empty[3], numbers[0]))),
                    "is_invite_string" => Command(new JsonObject { ["action"] = "invite", ["opponent_id"] = d.B.Id.ToString(), ["is_invite"] = "yes" }),
                    "avatar_colour" => Command(new JsonObject
                    {
                        ["action"] = "set_custom_avatar",
                        ["custom_avatar"] = new JsonObject { ["image_id"] = "avatar_01", ["background_color"] = "red", ["gradient_color"] = "#FFFFFFFF", ["use_facebook_photo"] = false },
                    }),
                    "challenge_id_string" => Command(new JsonObject { ["action"] = "remove_challenge", ["id"] = "1" }),
                    "over_16k" => Command(new JsonObject { ["action"] = "find_user", ["username"] = new string('x', 17 * 1024) }),
                    _ => throw new ArgumentException(kind),
                };
                await d.AC.SendRawAsync(text);
                break;
        }

        Assert.Equal(reason, await d.AC.ExpectRefusalAsync());
        if (turnCommand)
        {
            // The player gets the full list to resynchronise.
            var pushed = await d.AC.ExpectMessageAsync("games");
            // Single requires the list to hold just this game, and the dealt numbers must be those
            // from the start of the turn, so the refused move used up none.
            Assert.Equal(started["numbers"]!.ToJsonString(), pushed["games"]!.AsArray().Single()!["numbers"]!.ToJsonString());
        }
        Assert.False(d.AC.Closed);
        Assert.Equal(before, await d.SnapshotAsync());

        // The turn can still be played on the same connection.
        var solution = Play.Solve(started);
        // The moves are worked out from the state before the bad frame, so they fit only if the
        // board and the dealt numbers are unchanged.
        await d.AC.SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = d.GameId, ["actions"] = Play.Placements(started, solution, d.A.Id) });
        // Each dealt number must count as a valid move, which shows that nothing of the refused
        // frame was kept.
        Assert.Equal(numbers.Count, (await d.AC.ExpectMessageAsync("step"))["game"]!["last_move"]!["valid_moves"]!.AsArray().Count);
    }
}

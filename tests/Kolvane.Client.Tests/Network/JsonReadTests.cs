/*
 * Checks how JSON.Deserialize turns text into the client's records, and which text must raise
 * JsonException instead. The tests feed literal JSON and assert on the members that result, and
 * they share no state, so their order does not matter. The enumerations and the records for dates,
 * maps, collections and numbers are nested in JsonWriteTests, so a change to those types affects
 * both classes. Towards the end, some tests fill records directly to check computed members, or
 * call JSON.Serialize to check what stays out of the text.
 */
using System.Text.Json;
using Kolvane.Models;
using Kolvane.Network;
using Ostrand;
using ByDevice = Kolvane.Models.Api.V1.AuthenticationsController.ByDevice;
using Facebook = Kolvane.Models.Api.V1.AuthenticationsController.Facebook;

namespace Kolvane.Client.Tests.Network;

public class JsonReadTests
{
    [Fact]
    public void A_server_frame_reads_into_the_message_of_its_kind()
    {
        // The identifier is JSON held inside a string. Once unescaped it keeps the space after its
        // opening brace, and it must equal the constant character for character.
        var response = JSON.Deserialize<ServerResponse>(
            """{"identifier":"{ \"channel\":\"GameChannel\"}","message":{"message":"games","games":{"games":[]}}}""")!;

        Assert.Equal(WebSocketCommand.GameChannelIdentifier, response.Identifier);
        Assert.Equal(MessageKinds.Games, response.Message!.Message);
        Assert.Empty(response.Message.Games!.Games!);
        // The frame carries only the games payload, so the members for other kinds of message must
        // stay null.
        Assert.Null(response.Message.Step);
        Assert.Null(response.Message.GameActive);
    }

    /// <summary>
    /// The first two frames have no message member and the third has an explicit null. Both forms
    /// give the same result, so code that handles a ServerResponse has to check Message before
    /// using it.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"welcome"}""")]
    [InlineData("""{"identifier":"{ \"channel\":\"GameChannel\"}","type":"confirm_subscription"}""")]
    [InlineData("""{"identifier":"x","message":null}""")]
    public void Connection_notices_read_with_a_null_message(string frame)
    {
        Assert.Null(JSON.Deserialize<ServerResponse>(frame)!.Message);
    }

    [Fact]
    public void A_ping_frame_reads_as_a_ping()
    {
        // Here message is a bare number, while in ServerResponse it is an object, so the two
        // frames need different record types.
        var ping = JSON.Deserialize<PingResponse>("""{"type":"ping","message":1576812300}""")!;

        Assert.Equal(PingResponse.PingType, ping.Type);
        Assert.Equal(1576812300, ping.Message);
    }

    [Fact]
    public void Unknown_members_of_every_shape_are_ignored_and_missing_members_keep_their_defaults()
    {
        // The unknown values nest objects and arrays, so the reader has to skip each one to its
        // matching end before it can find game_id. GameId comes after game_id on purpose: if C#
        // names were matched too, the later text would overwrite g-7. The space before a colon
        // must also be accepted.
        var game = JSON.Deserialize<GameData>("""
            {
              "unknown_text": "x", "unknown_object": {"a": [1, {"b": null}], "c": {}}, "unknown_list": [[1], "two", false],
              "game_id" : "g-7",
              "turn": true,
              "GameId": "not matched: names are case-sensitive JSON names",
              "your_score": {"total": 12, "bonus": 99}
            }
            """)!;

        Assert.Equal("g-7", game.GameId);
        Assert.True(game.Turn);
        Assert.Equal(12, game.YourScore!.Total);
        // The nested score follows the same rules: bonus is skipped, and the missing rows stays 0.
        Assert.Equal(0, game.YourScore.Rows);
        Assert.Null(game.Grid);
        Assert.Null(game.Opponent);
        Assert.Null(game.LastMove);
        Assert.Equal(0, game.Timer);
        Assert.False(game.TimerActive);
        Assert.Null(game.UpdatedAt);
    }

    [Fact]
    public void Json_null_leaves_references_null_and_value_types_at_their_default()
    {
        // A null for a bool, int or float is not an error. It gives false or 0, also inside the
        // nested settings object, so a reader cannot tell null from a real zero afterwards.
        var game = JSON.Deserialize<GameData>("""{"game_id":null,"opponent":null,"turn":null,"timer":null,"grid":null,"settings":{"turn_length":null}}""")!;

        Assert.Null(game.GameId);
        Assert.Null(game.Opponent);
        Assert.False(game.Turn);
        Assert.Equal(0, game.Timer);
        Assert.Equal(0f, game.Settings!.TurnLength);
    }

    [Fact]
    public void A_user_read_without_rewards_keeps_the_empty_list_and_an_explicit_list_replaces_it()
    {
        // The text holds only an id, so the empty list comes from the User object itself. Code can
        // go through Rewards without a null check when the member was missing.
        Assert.Empty(JSON.Deserialize<User>("""{"id":5}""")!.Rewards!);

        var user = JSON.Deserialize<User>("""{"id":5,"rewards":[{"id":1,"expires_in":86400,"data":{"type":"unlimited_energy_24h"}}]}""")!;
        // Assert.Single fails unless there is exactly one element, and it returns that element for
        // the next check.
        Assert.Equal(RewardData.UnlimitedEnergy24h, Assert.Single(user.Rewards!).Data!.Type);
    }

    /// <summary>
    /// The cases cover empty and cut-off text, a trailing comma, text after the root value and
    /// comments. They also cover values of the wrong kind: quoted text is not converted to a bool
    /// or a number, 1.5 is not rounded, and 3000000000 exceeds the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("""{"game_id":"a",}""")]
    [InlineData("""{"game_id":"a"} trailing""")]
    [InlineData("""{"turn":"yes"}""")]
    [InlineData("""{"timer":"12"}""")]
    [InlineData("""{"timer":1.5}""")]
    [InlineData("""{"next_nudge_in":3000000000}""")]
    [InlineData("""{"grid":{"0":1}}""")]
    [InlineData("""{"opponent":[]}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""{"game_id":"a" /* comment */}""")]
    public void Text_that_does_not_fit_the_type_raises_a_json_failure(string json)
    {
        // Assert.Throws accepts the exact type only. An exception of a class derived from
        // JsonException would fail here, as would a FormatException.
        Assert.Throws<JsonException>(() => JSON.Deserialize<GameData>(json));
    }

    [Fact]
    public void Null_text_reads_as_null()
    {
        // The word null is a complete JSON value, unlike empty text, which must throw.
        Assert.Null(JSON.Deserialize<GameData>("null"));
    }

    /// <summary>
    /// A name may be the JSON name or the C# name, and case is ignored. A bare 1 is the numeric
    /// value of DarkBlue, and a quoted 42 is kept although no member has that value.
    /// </summary>
    [Theory]
    [InlineData("\"Red\"", JsonWriteTests.Colour.Red)]
    [InlineData("\"dark_blue\"", JsonWriteTests.Colour.DarkBlue)]
    [InlineData("\"DarkBlue\"", JsonWriteTests.Colour.DarkBlue)]
    [InlineData("\"red\"", JsonWriteTests.Colour.Red)]
    [InlineData("1", JsonWriteTests.Colour.DarkBlue)]
    [InlineData("\"42\"", (JsonWriteTests.Colour)42)]
    public void Enumerations_read_by_name_identifier_or_number(string json, JsonWriteTests.Colour expected)
    {
        Assert.Equal(expected, JSON.Deserialize<JsonWriteTests.Colour>(json));
    }

    /// <summary>
    /// Names are separated by a comma with or without a space, and JSON names mix with C# names.
    /// The bare 6 is Write (2) plus Delete (4).
    /// </summary>
    [Theory]
    [InlineData("\"Read, write_access\"", JsonWriteTests.Access.Read | JsonWriteTests.Access.Write)]
    [InlineData("\"Read,Delete\"", JsonWriteTests.Access.Read | JsonWriteTests.Access.Delete)]
    [InlineData("\"All\"", JsonWriteTests.Access.All)]
    [InlineData("6", JsonWriteTests.Access.Write | JsonWriteTests.Access.Delete)]
    public void Flag_combinations_read_back(string json, JsonWriteTests.Access expected)
    {
        Assert.Equal(expected, JSON.Deserialize<JsonWriteTests.Access>(json));
    }

    [Fact]
    public void An_unknown_enumeration_name_is_a_failure()
    {
        // An undefined number is kept, but a name that matches no member must fail.
        Assert.Throws<JsonException>(() => JSON.Deserialize<JsonWriteTests.Colour>("\"Purple\""));
    }

    [Fact]
    public void Date_times_dictionaries_and_byte_arrays_read_back()
    {
        var times = JSON.Deserialize<JsonWriteTests.Times>(
            """{"Utc":"2019-12-20T03:25:00.0000000Z","Unspecified":"2019-12-20T03:25:00.1230000","Offset":"2019-12-20T05:25:00.0000000+02:00","Missing":null}""")!;
        Assert.Equal(new DateTime(2019, 12, 20, 3, 25, 0, DateTimeKind.Utc), times.Utc);
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, times.Utc.Kind);
        Assert.Equal(DateTimeKind.Unspecified, times.Unspecified.Kind);
        Assert.Equal(123, times.Unspecified.Millisecond);
        // The offset must stay as written, not be converted to UTC or to local time.
        Assert.Equal(TimeSpan.FromHours(2), times.Offset.Offset);
        Assert.Null(times.Missing);

        // The key "3" is converted to the int 3. Reading fills maps whose keys are not strings,
        // although writing leaves such maps empty.
        var maps = JSON.Deserialize<JsonWriteTests.Maps>("""{"ByName":{"a":1,"b":null},"ById":{"3":"three"},"ByColour":{}}""")!;
        Assert.Equal(1, maps.ByName!["a"]);
        Assert.Null(maps.ByName["b"]);
        Assert.Equal("three", maps.ById![3]);
        Assert.Empty(maps.ByColour!);

        var collections = JSON.Deserialize<JsonWriteTests.Collections>("""{"Bytes":[7,8],"Names":["x"]}""")!;
        Assert.Equal(new byte[] { 7, 8 }, collections.Bytes);
        Assert.Equal(["x"], collections.Names!);
    }

    [Fact]
    public void Numbers_read_back_at_their_own_precision_and_non_finite_names_too()
    {
        var numbers = JSON.Deserialize<JsonWriteTests.Numbers>("""{"F":"NaN","D":"-Infinity","Big":"Infinity","Small":0.1,"Whole":16777217}""")!;
        Assert.True(float.IsNaN(numbers.F));
        Assert.Equal(double.NegativeInfinity, numbers.D);
        Assert.Equal(double.PositiveInfinity, numbers.Big);
        Assert.Equal(0.1, numbers.Small);
        // A float has 24 significant bits, so 16777217 (2 to the power 24, plus 1) cannot be held
        // and rounds to 16777216.
        Assert.Equal(16777216f, numbers.Whole);

        var single = JSON.Deserialize<JsonWriteTests.Numbers>("""{"F":"-Infinity","Whole":0.1}""")!;
        Assert.Equal(float.NegativeInfinity, single.F);
        // The value must be the float nearest to 0.1, which is not equal to the double 0.1.
        Assert.Equal(0.1f, single.Whole);
    }

    /// <summary>
    /// The non-finite names are case-sensitive, unlike enumeration names: NaN is read, nan is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("""{"F":"many"}""")]
    [InlineData("""{"D":"nan"}""")]
    [InlineData("""{"D":true}""")]
    public void A_number_that_is_neither_a_number_nor_a_non_finite_name_is_a_failure(string json)
    {
        Assert.Throws<JsonException>(() => JSON.Deserialize<JsonWriteTests.Numbers>(json));
    }

    [Fact]
    public void An_unparseable_date_time_is_a_failure()
    {
        // A failed date parse must surface as JsonException, so callers need to catch only one
        // type for bad text.
        Assert.Throws<JsonException>(() => JSON.Deserialize<JsonWriteTests.Times>("""{"Utc":"yesterday"}"""));
    }

    /// <summary>
    /// The status is compared with exact case, so "Completed" does not count as finished. A null
    /// status is simply not finished and must not throw.
    /// </summary>
    [Theory]
    [InlineData(GameData.StatusInvite, false)]
    [InlineData(GameData.StatusActive, false)]
    [InlineData(GameData.StatusTutorial, false)]
    [InlineData(GameData.StatusCompleted, true)]
    [InlineData(GameData.StatusResigned, true)]
    [InlineData(GameData.StatusExpired, true)]
    [InlineData("Completed", false)]
    [InlineData(null, false)]
    public void A_game_is_finished_when_completed_resigned_or_expired(string? status, bool finished)
    {
        var game = new GameData { Status = status };

        Assert.Equal(finished, game.IsGameFinished);
        // IsGameFinished is computed from Status and must stay out of the JSON.
        Assert.DoesNotContain("IsGameFinished", JSON.Serialize(game));
    }

    /// <summary>
    /// The rate is a pair: cells filled, then cells to fill. With 40 of 81 the result is about
    /// 0.49383, compared to 5 decimals. With 0 of 0 the challenge counts as completed, yet the
    /// percentage is 0 and not the NaN that dividing would give.
    /// </summary>
    [Theory]
    [InlineData(81, 81, true, 1f)]
    [InlineData(40, 81, false, 40f / 81f)]
    [InlineData(0, 81, false, 0f)]
    [InlineData(0, 0, true, 0f)]
    public void Daily_challenge_completion(int filled, int toFill, bool completed, float percentage)
    {
        var data = new DailyChallengeGameData { CompletionRate = [filled, toFill] };

        Assert.Equal(completed, data.IsCompleted);
        Assert.Equal(percentage, data.CompletionPercentage, 5);
    }

    [Fact]
    public void A_daily_challenge_without_a_rate_is_neither_completed_nor_started()
    {
        // An unset rate differs from a rate of 0 of 0: the percentage is 0 in both, but only the
        // pair counts as completed.
        var data = new DailyChallengeGameData();

        Assert.False(data.IsCompleted);
        Assert.Equal(0f, data.CompletionPercentage);
    }

    [Fact]
    public void The_two_sign_in_requests_differ_only_in_the_facebook_token()
    {
        var byDevice = new ByDevice.Request { AppVersion = "1.2.3", Date = "20/12/2019", Identity = new ByDevice.IdentityHash { DeviceId = "dev", Platform = "Linux" } };
        var facebook = new Facebook.Request { AppVersion = "1.2.3", Date = "20/12/2019", Identity = new Facebook.IdentityHash { FacebookAccessToken = "fb", DeviceId = "dev", Platform = "Linux" } };

        // Unset members are written as null, not left out, so localtime appears in both texts. The
        // token comes first inside identity.
        Assert.Equal("""{"localtime":null,"app_version":"1.2.3","date":"20/12/2019","identity":{"device_id":"dev","platform":"Linux"}}""", JSON.Serialize(byDevice));
        Assert.Equal("""{"localtime":null,"app_version":"1.2.3","date":"20/12/2019","identity":{"facebook_access_token":"fb","device_id":"dev","platform":"Linux"}}""", JSON.Serialize(facebook));
    }

    [Fact]
    public void Transport_status_of_a_response_is_neither_written_nor_read()
    {
        // The text tries to set both status members to other values. They must keep their
        // defaults, Completed and 0, because the body must not decide them.
        var response = JSON.Deserialize<ByDevice.Response>("""{"access_token":"t","StatusCode":"Failed","HttpStatusCode":500}""")!;

        Assert.Equal("t", response.AccessToken);
        Assert.Equal(Ostrand.Network.StatusCode.Completed, response.StatusCode);
        Assert.Equal(0, response.HttpStatusCode);
        // The one search covers both members, since HttpStatusCode contains StatusCode.
        Assert.DoesNotContain("StatusCode", JSON.Serialize(response));
    }
}

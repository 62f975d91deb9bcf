/*
 * Reads a sample text into its record type, writes the record back and expects the identical
 * string. The samples for a user, a move, a game and a challenge's progress are constants joined
 * into larger samples, so an edit to one of them reaches the rows that embed it. Records hands the
 * pairs of type and text to the round-trip theory. A second test checks GameJson field by field,
 * because a round trip cannot notice two fields of the same type that carry each other's JSON
 * names in matching positions.
 */
using Kolvane.Network;
using Ostrand;
using ByDevice = Kolvane.Models.Api.V1.AuthenticationsController.ByDevice;
using Facebook = Kolvane.Models.Api.V1.AuthenticationsController.Facebook;

namespace Kolvane.Client.Tests.Network;

/// <summary>
/// Each text is the exact form the codec writes for its record, every member filled with a value that is
/// not the default: reading it and writing it again must give the same bytes, so a member with a wrong
/// JSON name, a wrong type or a wrong position shows up as a difference.
/// </summary>
public class JsonRoundTripTests
{
    private const string UserJson =
        """{"id":123,"username":"Ann \"A\" ü","level":4,"xp":350,"current_winning_streak":2,"longest_winning_streak":5,"facebook_id":"fb-1","games_played":20,"games_won":11,"top_score":940,"online":true,"bot":false,"avatar_url":"https://img.example/a.png","custom_avatar":{"background_color":"#FF0000FF","gradient_color":"#00FF00FF","image_id":"cat","use_facebook_photo":true},"energy":3,"energy_cooldown":1800,"rewards":[{"id":9,"expires_in":86400,"data":{"type":"unlimited_energy_24h"}}]}""";

    /// <summary>
    /// The numbers all differ, so two members written in each other's place would change the text.
    /// </summary>
    private const string MoveJson = """{"index":40,"value":5,"player":123,"columns":10,"rows":20,"squares":30,"total":65}""";

    /// <summary>
    /// The first piece ends right after the opponent colon and the last begins with the comma that
    /// follows the user object, so UserJson must remain one complete object. The dates have three
    /// fractional digits and must return with three, whereas a DateTime is written with seven. The
    /// turn length 86400.5 is exact in a float, so no rounding shows up in the text.
    /// </summary>
    private const string GameJson =
        """{"game_id":"g-7","grid":[[40,5,0],[0,9,123]],"player_id":123,"opponent_id":-456,"numbers":[1,2,9],"turn":true,"opponent_score":{"total":50,"rows":10,"columns":20,"squares":0},"your_score":{"total":65,"rows":20,"columns":10,"squares":30},"status":"active","opponent":"""
        + UserJson
        + ""","timer":86399,"timer_active":true,"win":true,"settings":{"turn_length":86400.5},"updated_at":"2019-12-20T03:25:00.000Z","created_at":"2019-12-19T01:00:00.000Z","next_nudge_in":3600,"last_move":{"valid_moves":["""
        + MoveJson
        + """],"invalid_moves":[{"index":1,"value":2,"player":-456,"columns":0,"rows":0,"squares":0,"total":0}]},"seconds_since_started":77}""";

    /// <summary>
    /// A grid with one row and the two-number rate check that nested and flat arrays come back with
    /// their elements in order.
    /// </summary>
    private const string ProgressJson =
        """{"failed":true,"grid":[[0,1,0]],"mistakes":2,"numbers":[3,4],"completion_rate":[40,81],"date":"20/12/2019"}""";

    // Both sign-in ways answer with the same members in the same order.
    private const string SignInAnswerJson =
        """{"access_token":"tok","user":""" + UserJson + ""","games":[""" + GameJson + """],"settings":{"level_bounds":[[0,100]],"interstitials_enabled":false,"default_energy":5},"daily_challenges":[{"completion_rate":[0,81],"date":"19/12/2019"}],"challenges":[{"id":1,"opponent_id":77}]}""";

    /// <summary>
    /// Pairs a record type with the text it must reproduce. A new row needs its members in the
    /// order the codec writes them, with null spelled out for unset ones, as the ServerResponse row
    /// does; a left-out member would be added on writing and fail the comparison. Empty lists must
    /// return as [] and not as null, as incorrect_moves shows.
    /// </summary>
    public static TheoryData<Type, string> Records() => new()
    {
        { typeof(User), UserJson },
        { typeof(MoveData), MoveJson },
        { typeof(GameData), GameJson },
        { typeof(DailyChallengeProgress), ProgressJson },
        { typeof(Settings), """{"level_bounds":[[0,100],[100,250]],"interstitials_enabled":true,"default_energy":5}""" },
        { typeof(GamesResponse), """{"games":[""" + GameJson + "]}" },
        { typeof(GameCompletedResponse), """{"game":""" + GameJson + ""","user_profile":""" + UserJson + "}" },
        { typeof(UserProfileResponse), """{"friends":[""" + UserJson + """],"profile":""" + UserJson + "}" },
        { typeof(EmojiSentResponse), """{"emoji":"smile","game_id":"g-7","receiver_id":123,"sender_id":456}""" },
        { typeof(TutorialActiveResponse), """{"game":""" + GameJson + ""","moves":[40,41,42]}""" },
        { typeof(UsernameChangeResponse), """{"user":""" + UserJson + ""","errors":[{"code":3,"message":"taken"}]}""" },
        { typeof(FoundUserResponse), """{"user_found":true,"user":""" + UserJson + "}" },
        { typeof(DailyChallengeStepResponse), """{"progress":""" + ProgressJson + ""","correct_moves":[""" + MoveJson + """],"incorrect_moves":[]}""" },
        { typeof(FriendChallengeResponse), """{"id":3,"opponent_id":456}""" },
        {
            typeof(ServerResponse),
            """{"identifier":"{ \"channel\":\"GameChannel\"}","message":{"message":"dc_index","games":null,"game_active":null,"game_hid":null,"step":null,"game_completed":null,"game_initiated":null,"rematch_declined":null,"user_profile":null,"move_started":null,"state_change":null,"emoji_sent":null,"invite_sent":null,"tutorial_active":null,"nudge_sent":null,"custom_avatar_set":null,"change_username":null,"find_user":null,"dc_show":null,"dc_index":[{"completion_rate":[81,81],"date":"20/12/2019"}],"dc_make_moves":null,"ad_fill":null,"ad_reward":null,"screenshot":null}}"""
        },
        { typeof(ByDevice.Response), SignInAnswerJson },
        { typeof(Facebook.Response), SignInAnswerJson },
        {
            typeof(ByDevice.Request),
            """{"localtime":null,"app_version":"1.0.0","date":"20/12/2019","identity":{"device_id":"dev","platform":"Linux"}}"""
        },
        {
            typeof(Facebook.Request),
            """{"localtime":null,"app_version":"1.0.0","date":"20/12/2019","identity":{"facebook_access_token":"fb","device_id":"dev","platform":"Linux"}}"""
        },
        { typeof(Wrapper<string[]>), """{"value":["a","b"],"savedAt":"2019-12-20T03:25:00.0000000Z"}""" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Reading_and_writing_again_gives_the_same_text(Type type, string json)
    {
        // The type is known only at run time, so this goes through the overload that takes a Type.
        // The result has no static record type, and Serialize must work from the actual type of
        // the object.
        var record = JSON.Deserialize(json, type);

        Assert.NotNull(record);
        // The strings are compared exactly, so member order, spacing, escapes and number format
        // all count.
        Assert.Equal(json, JSON.Serialize(record));
    }

    [Fact]
    public void A_game_reads_into_the_fields_its_json_names_describe()
    {
        var game = JSON.Deserialize<GameData>(GameJson)!;

        Assert.Equal("g-7", game.GameId);
        // Index 1 is the second row, and its values show that rows are not mixed up or flattened.
        Assert.Equal([0, 9, 123], game.Grid![1]);
        Assert.Equal(-456, game.OpponentId);
        Assert.Equal(65, game.YourScore!.Total);
        Assert.Equal(30, game.YourScore.Squares);
        // The opponent has 10 for rows and 20 for columns, while the player's own score has them
        // the other way round. Mixing up either the two scores or the two members would therefore
        // show.
        Assert.Equal(20, game.OpponentScore!.Columns);
        Assert.Equal("Ann \"A\" ü", game.Opponent!.Username);
        Assert.Equal("cat", game.Opponent.CustomAvatar!.ImageId);
        Assert.Equal(86400.5f, game.Settings!.TurnLength);
        Assert.Equal(3600, game.NextNudgeIn);
        // The valid move comes from MoveJson, and the invalid one has a different player, so
        // swapping the two lists would fail here.
        Assert.Equal(65, game.LastMove!.ValidMoves![0].Total);
        Assert.Equal(-456, game.LastMove.InvalidMoves![0].Player);
    }
}

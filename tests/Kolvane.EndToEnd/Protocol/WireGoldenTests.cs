/*
 * Pins the JSON wire format with hand-written pairs of a value and its exact text, kept in two
 * tables keyed by name. The theories take only the names, look the pair up, write the value and
 * compare text, then read the text back and compare values. Builders such as `Game()` and texts
 * such as `GameJson` are nested into larger samples, so one changed member shows up in each sample
 * that embeds it. Three further tests cover what the tables leave out: text crossing from one side
 * to the other, the sign-in answer, and message kinds matched to client members by reflection.
 */
using System.Text.Json;
using Kolvane.Server.Api;
using Kolvane.Server.Protocol;
using Ostrand;

namespace Kolvane.EndToEnd.Protocol;

/// <summary>
/// The shared wire records against fixed JSON texts, through both sides' JSON setups: the client's codec and the
/// server's writer must each turn a sample into exactly the text below and read the text back into an equal value.
/// A member renamed, reordered, retyped or dropped on one side, or a setup that writes a value differently, fails
/// here before a peer sees it.
/// </summary>
public sealed class WireGoldenTests
{
    /// <summary>
    /// Shared by many samples below, and its members must stay in step with `OpponentJson`. The
    /// name carries a non-ASCII letter and quotes to exercise escaping, and `FacebookId` is null to
    /// show that a null member is written as null and not left out. Static fields initialise in
    /// textual order, so this must stay above `Samples`, which would otherwise capture null.
    /// </summary>
    private static readonly User Opponent = new()
    {
        Id = 7,
        Username = "Zoë \"Z\"",
        Level = 3,
        Xp = 1250,
        CurrentWinningStreak = 2,
        LongestWinningStreak = 5,
        FacebookId = null,
        GamesPlayed = 40,
        GamesWon = 21,
        TopScore = 412,
        Online = true,
        Bot = false,
        AvatarUrl = "http://127.0.0.1:5000/avatars/7.png",
        CustomAvatar = new CustomAvatar { BackgroundColor = "#FF8800FF", GradientColor = "#00000000", ImageId = "avatar_03", UseFacebookPhoto = false },
        Energy = 4,
        EnergyCooldown = 600,
        Rewards = [new Reward { Id = 9, ExpiresIn = 3600, Data = new RewardData { Type = RewardData.UnlimitedEnergy24h } }],
    };

    private const string OpponentJson =
        "{\"id\":7,\"username\":\"Zoë \\\"Z\\\"\",\"level\":3,\"xp\":1250,\"current_winning_streak\":2,\"longest_winning_streak\":5," +
        "\"facebook_id\":null,\"games_played\":40,\"games_won\":21,\"top_score\":412,\"online\":true,\"bot\":false," +
        "\"avatar_url\":\"http://127.0.0.1:5000/avatars/7.png\"," +
        "\"custom_avatar\":{\"background_color\":\"#FF8800FF\",\"gradient_color\":\"#00000000\",\"image_id\":\"avatar_03\",\"use_facebook_photo\":false}," +
        "\"energy\":4,\"energy_cooldown\":600,\"rewards\":[{\"id\":9,\"expires_in\":3600,\"data\":{\"type\":\"unlimited_energy_24h\"}}]}";

    /// <summary>
    /// Builds a move for player 7, deriving `Rows` from the total: above 10 it is 45, otherwise 0.
    /// `Move(10, 3, 55)` therefore has 45 for rows, while `Move(1, 2, 10)` has 0, because 10 itself
    /// is not above the limit. `MoveJson` repeats the same rule and both must change together.
    /// </summary>
    private static MoveData Move(int index, int value, int total) =>
        new() { Index = index, Value = value, Player = 7, Columns = 0, Rows = total > 10 ? 45 : 0, Squares = 0, Total = total };

    /// <summary>
    /// Text twin of `Move`: the same arguments must give the JSON of the same value, with the
    /// player, columns and squares fixed to the same numbers. Doubled braces produce literal ones,
    /// and the conditional needs its parentheses because a bare colon would start a format
    /// specifier.
    /// </summary>
    private static string MoveJson(int index, int value, int total) =>
        $"{{\"index\":{index},\"value\":{value},\"player\":7,\"columns\":0,\"rows\":{(total > 10 ? 45 : 0)},\"squares\":0,\"total\":{total}}}";

    /// <summary>
    /// Each call builds a new game, though all of them share the one `Opponent` instance. The
    /// numbers agree with each other: 88200 seconds is the 24 hours 30 minutes between `CreatedAt`
    /// and `UpdatedAt`, the opponent's score of 55 with 45 for rows equals that of the valid move,
    /// and `OpponentId` is the id of `Opponent`. Any member changed here needs the same change in
    /// `GameJson`.
    /// </summary>
    private static GameData Game() => new()
    {
        GameId = "g1a2b",
        Grid = [[0, 5, 0], [10, 3, 7]],
        PlayerId = 1,
        OpponentId = 7,
        Numbers = [1, 4, 9],
        Turn = true,
        OpponentScore = new ScoreData { Total = 55, Rows = 45, Columns = 0, Squares = 0 },
        YourScore = new ScoreData { Total = 0, Rows = 0, Columns = 0, Squares = 0 },
        Status = GameData.StatusActive,
        Opponent = Opponent,
        Timer = 86399,
        TimerActive = true,
        Win = false,
        Settings = new GameSettings { TurnLength = 86400 },
        UpdatedAt = "2025-03-01T10:00:00.0000000Z",
        CreatedAt = "2025-02-28T09:30:00.0000000Z",
        NextNudgeIn = 0,
        LastMove = new LastMoveData { ValidMoves = [Move(10, 3, 55)], InvalidMoves = [Move(11, 8, 0)] },
        SecondsSinceStarted = 88200,
    };

    /// <summary>
    /// Cannot be a const because it calls `MoveJson`, so it is filled in during static
    /// initialisation and must stay above `Samples` and `Commands`. Placed below them it would
    /// still be null when concatenated, and the "games" text would silently become an empty array.
    /// The turn length is expected as 86400 without a decimal point, while the finished game's 0.5f
    /// is expected as 0.5.
    /// </summary>
    private static readonly string GameJson =
        "{\"game_id\":\"g1a2b\",\"grid\":[[0,5,0],[10,3,7]],\"player_id\":1,\"opponent_id\":7,\"numbers\":[1,4,9],\"turn\":true," +
        "\"opponent_score\":{\"total\":55,\"rows\":45,\"columns\":0,\"squares\":0}," +
        "\"your_score\":{\"total\":0,\"rows\":0,\"columns\":0,\"squares\":0}," +
        "\"status\":\"active\",\"opponent\":" + OpponentJson + ",\"timer\":86399,\"timer_active\":true,\"win\":false," +
        "\"settings\":{\"turn_length\":86400},\"updated_at\":\"2025-03-01T10:00:00.0000000Z\",\"created_at\":\"2025-02-28T09:30:00.0000000Z\"," +
        "\"next_nudge_in\":0,\"last_move\":{\"valid_moves\":[" + MoveJson(10, 3, 55) + "],\"invalid_moves\":[" + MoveJson(11, 8, 0) + "]}," +
        "\"seconds_since_started\":88200}";

    /// <summary>
    /// Embedded by both the "daily show" and the "daily step" samples, each with its own fresh
    /// copy. The nested arrays in `Grid` and the date, a plain day without a time, have to match
    /// `ProgressJson` item by item.
    /// </summary>
    private static DailyChallengeProgress Progress() => new()
    {
        Failed = false,
        Grid = [[0, 5, 0], [1, 2, 7]],
        Mistakes = 1,
        Numbers = [3, 6],
        CompletionRate = [2, 81],
        Date = "2025-03-01",
    };

    /// <summary>
    /// Compact form with no whitespace between tokens, since the comparison is on the whole string.
    /// An indented or spaced writer would fail even if the data were right.
    /// </summary>
    private const string ProgressJson =
        "{\"failed\":false,\"grid\":[[0,5,0],[1,2,7]],\"mistakes\":1,\"numbers\":[3,6],\"completion_rate\":[2,81],\"date\":\"2025-03-01\"}";

    /// <summary>
    /// Used alone in "rating changed" and twice inside "rating", as the single history item and as
    /// `GameChange`. The figures are coherent: 1500 before plus a change of 12 gives 1512. The
    /// score of 0.5 checks that a fraction is written with a point and no padding.
    /// </summary>
    private static readonly RatingChangeData Change = new()
    {
        GameId = "g1a2b",
        UserId = 1,
        OpponentId = 7,
        Score = 0.5,
        Previous = 1500,
        Rating = 1512,
        Change = 12,
        Deviation = 290,
        At = "2025-03-01T10:00:00.0000000Z",
    };

    /// <summary>
    /// Appears twice in the "rating" text, so a change to the order or names of these members
    /// breaks two samples at once.
    /// </summary>
    private const string ChangeJson =
        "{\"game_id\":\"g1a2b\",\"user_id\":1,\"opponent_id\":7,\"score\":0.5,\"previous\":1500,\"rating\":1512,\"change\":12,\"deviation\":290," +
        "\"at\":\"2025-03-01T10:00:00.0000000Z\"}";

    /// <summary>
    /// `Self` and `Position` hold false and 0 so that the text proves such values are written out.
    /// A setup that skips default values would produce a shorter text and fail.
    /// </summary>
    private static readonly LeaderboardEntryData Entry = new() { Rank = 1, UserId = 7, Username = "Zoë", Points = 1640, Games = 31, Self = false, Position = 0 };

    /// <summary>
    /// Keeps the members in the order both writers must use; reading would accept another order,
    /// but the text comparison does not.
    /// </summary>
    private const string EntryJson = "{\"rank\":1,\"user_id\":7,\"username\":\"Zoë\",\"points\":1640,\"games\":31,\"self\":false,\"position\":0}";

    /// <summary>
    /// `Data` is a dictionary, so "game_id" is a key and not a member name, and it has to come out
    /// unchanged on both sides. The value serves alone and inside the pending list, and must be
    /// initialised before `Samples` reads it.
    /// </summary>
    private static readonly PushNotificationRecord Notification = new()
    {
        Id = 11,
        Kind = "your_turn",
        Title = "Your turn",
        Body = "Zoë has played.",
        Data = new() { ["game_id"] = "g1a2b" },
        CreatedAt = "2025-03-01T10:00:00.0000000Z",
    };

    /// <summary>
    /// The dictionary is expected as a nested object with its key as a property, not as a list of
    /// key and value pairs.
    /// </summary>
    private const string NotificationJson =
        "{\"id\":11,\"kind\":\"your_turn\",\"title\":\"Your turn\",\"body\":\"Zoë has played.\",\"data\":{\"game_id\":\"g1a2b\"}," +
        "\"created_at\":\"2025-03-01T10:00:00.0000000Z\"}";

    /// <summary>Every shared record with a sample value and the one text both sides write for it.</summary>
    private static readonly Dictionary<string, (object Value, string Json)> Samples = new()
    {
        ["score"] = (new ScoreData { Total = 60, Rows = 45, Columns = 0, Squares = 9 }, "{\"total\":60,\"rows\":45,\"columns\":0,\"squares\":9}"),
        ["move"] = (Move(40, 9, 55), MoveJson(40, 9, 55)),
        ["user"] = (Opponent, OpponentJson),
        ["user without picture"] = (new User { Id = 2, Username = "Ada", FacebookId = "1001", Rewards = [] },
            "{\"id\":2,\"username\":\"Ada\",\"level\":0,\"xp\":0,\"current_winning_streak\":0,\"longest_winning_streak\":0,\"facebook_id\":\"1001\"," +
            "\"games_played\":0,\"games_won\":0,\"top_score\":0,\"online\":false,\"bot\":false,\"avatar_url\":null,\"custom_avatar\":null," +
            "\"energy\":0,\"energy_cooldown\":0,\"rewards\":[]}"),
        ["game"] = (Game(), GameJson),
        ["game finished, no last move"] = (new GameData
        {
            GameId = "g9",
            Grid = [],
            Numbers = [],
            Status = GameData.StatusResigned,
            Win = true,
            Settings = new GameSettings { TurnLength = 0.5f },
        },
            "{\"game_id\":\"g9\",\"grid\":[],\"player_id\":0,\"opponent_id\":0,\"numbers\":[],\"turn\":false,\"opponent_score\":null,\"your_score\":null," +
            "\"status\":\"resigned\",\"opponent\":null,\"timer\":0,\"timer_active\":false,\"win\":true,\"settings\":{\"turn_length\":0.5}," +
            "\"updated_at\":null,\"created_at\":null,\"next_nudge_in\":0,\"last_move\":null,\"seconds_since_started\":0}"),
        ["settings"] = (new Settings { LevelBounds = [[0, 100], [100, 250]], InterstitialsEnabled = true, DefaultEnergy = 5 },
            "{\"level_bounds\":[[0,100],[100,250]],\"interstitials_enabled\":true,\"default_energy\":5}"),
        ["games"] = (new GamesResponse { Games = [Game()] }, "{\"games\":[" + GameJson + "]}"),
        ["game active"] = (new GameActiveResponse { Game = Game() }, "{\"game\":" + GameJson + "}"),
        ["game initiated"] = (new GameInitiatedResponse { GameId = "g1a2b" }, "{\"game_id\":\"g1a2b\"}"),
        ["game completed"] = (new GameCompletedResponse { Game = Game(), UserProfile = Opponent }, "{\"game\":" + GameJson + ",\"user_profile\":" + OpponentJson + "}"),
        ["user profile"] = (new UserProfileResponse { Friends = [Opponent], Profile = null }, "{\"friends\":[" + OpponentJson + "],\"profile\":null}"),
        ["state change"] = (new StateChangeResponse { User = Opponent }, "{\"user\":" + OpponentJson + "}"),
        ["emoji"] = (new EmojiSentResponse { Emoji = "smile", GameId = "g1a2b", ReceiverId = 1, SenderId = 7 },
            "{\"emoji\":\"smile\",\"game_id\":\"g1a2b\",\"receiver_id\":1,\"sender_id\":7}"),
        ["tutorial"] = (new TutorialActiveResponse { Game = Game(), Moves = [20, 21, 30] }, "{\"game\":" + GameJson + ",\"moves\":[20,21,30]}"),
        ["username refused"] = (new UsernameChangeResponse { User = Opponent, Errors = [new UsernameErrorResponse { Code = 2, Message = "This name is taken." }] },
            "{\"user\":" + OpponentJson + ",\"errors\":[{\"code\":2,\"message\":\"This name is taken.\"}]}"),
        ["user found"] = (new FoundUserResponse { UserFound = true, User = Opponent }, "{\"user_found\":true,\"user\":" + OpponentJson + "}"),
        ["daily show"] = (new DailyChallengeGameResponse { Progress = Progress() }, "{\"progress\":" + ProgressJson + "}"),
        ["daily index entry"] = (new DailyChallengeIndexResponse { CompletionRate = [81, 81], Date = "2025-03-01" }, "{\"completion_rate\":[81,81],\"date\":\"2025-03-01\"}"),
        ["daily step"] = (new DailyChallengeStepResponse { Progress = Progress(), CorrectMoves = [Move(1, 2, 10)], IncorrectMoves = [] },
            "{\"progress\":" + ProgressJson + ",\"correct_moves\":[" + MoveJson(1, 2, 10) + "],\"incorrect_moves\":[]}"),
        ["friend challenge"] = (new FriendChallengeResponse { Id = 12, OpponentId = 7 }, "{\"id\":12,\"opponent_id\":7}"),
        ["screenshot"] = (new ScreenshotTakenResponse { OpponentId = 7, Username = "Zoë" }, "{\"opponent_id\":7,\"username\":\"Zoë\"}"),
        ["rating"] = (new RatingResponse
        {
            Rating = new RatingData { UserId = 1, Rating = 1512, Deviation = 290, Volatility = 0.06, Games = 1, Rated = true, Rank = 3 },
            History = [Change],
            GameChange = Change,
        },
            "{\"rating\":{\"user_id\":1,\"rating\":1512,\"deviation\":290,\"volatility\":0.06,\"games\":1,\"rated\":true,\"rank\":3}," +
            "\"history\":[" + ChangeJson + "],\"game_change\":" + ChangeJson + "}"),
        ["rating changed"] = (Change, ChangeJson),
        ["leaderboard"] = (new LeaderboardResponse
        {
            Board = LeaderboardResponse.BoardWeek,
            Scope = LeaderboardResponse.ScopeFriends,
            Week = "2025-02-24",
            Offset = 0,
            Total = 1,
            Entries = [Entry],
            Own = null,
        },
            "{\"board\":\"week\",\"scope\":\"friends\",\"week\":\"2025-02-24\",\"offset\":0,\"total\":1,\"entries\":[" + EntryJson + "],\"own\":null}"),
        ["replay"] = (new ReplayResponse
        {
            GameId = "g1a2b",
            Unavailable = null,
            Game = Game(),
            Givens = [[0, 5, 0]],
            Turns =
                [
                    new ReplayTurnData
                    {
                        // The turn belongs to player 7, the opponent in `Game()`, so the 55 points
                        // stand in `OpponentScore`. An empty `ScoreData` must be written as an
                        // object of four zeros, which differs from the null scores in the finished
                        // game, and the empty invalid moves must be written as [] and not null.
                        PlayerId = 7,
                        ValidMoves = [Move(10, 3, 55)],
                        InvalidMoves = [],
                        YourScore = new ScoreData(),
                        OpponentScore = new ScoreData { Total = 55, Rows = 45 },
                    },
                ],
        },
            "{\"game_id\":\"g1a2b\",\"unavailable\":null,\"game\":" + GameJson + ",\"givens\":[[0,5,0]],\"turns\":[{\"player_id\":7,\"valid_moves\":[" +
            MoveJson(10, 3, 55) + "],\"invalid_moves\":[],\"your_score\":{\"total\":0,\"rows\":0,\"columns\":0,\"squares\":0}," +
            "\"opponent_score\":{\"total\":55,\"rows\":45,\"columns\":0,\"squares\":0}}]}"),
        ["no replay"] = (new ReplayResponse { GameId = "g9", Unavailable = "no_replay", Givens = [], Turns = [] },
            "{\"game_id\":\"g9\",\"unavailable\":\"no_replay\",\"game\":null,\"givens\":[],\"turns\":[]}"),
        ["ad fill"] = (new HouseAdFill
        {
            RequestId = "r1",
            Status = HouseAdFill.Filled,
            ErrorCode = 0,
            ImpressionId = "i9",
            Personalised = false,
            Creative = new HouseAdCreative
            {
                Id = "daily_1",
                Format = "interstitial",
                Feature = "daily_challenge",
                Headline = "Daily puzzle",
                Body = "A new board every day.",
                CallToAction = "Play",
                Accent = "#3366FF",
                DurationSeconds = 2.5,
            },
        },
            "{\"request_id\":\"r1\",\"status\":\"filled\",\"error_code\":0,\"impression_id\":\"i9\",\"personalised\":false," +
            "\"creative\":{\"ad_id\":\"daily_1\",\"format\":\"interstitial\",\"feature\":\"daily_challenge\",\"headline\":\"Daily puzzle\"," +
            "\"body\":\"A new board every day.\",\"call_to_action\":\"Play\",\"accent\":\"#3366FF\",\"duration_seconds\":2.5}}"),
        ["ad no fill"] = (new HouseAdFill { RequestId = "r2", Status = HouseAdFill.NoFill, ErrorCode = 3 },
            "{\"request_id\":\"r2\",\"status\":\"no_fill\",\"error_code\":3,\"impression_id\":null,\"personalised\":false,\"creative\":null}"),
        ["push notification"] = (Notification, NotificationJson),
        ["push pending"] = (new PushNotificationsResponse { Notifications = [Notification] }, "{\"notifications\":[" + NotificationJson + "]}"),
        ["push registered"] = (new PushRegisteredResponse { PushUserId = "p-1", PushToken = "t-1", Permission = "authorized" },
            "{\"push_user_id\":\"p-1\",\"push_token\":\"t-1\",\"permission\":\"authorized\"}"),
        ["review saved"] = (new ReviewSavedResponse { Id = 4, Stars = 5 }, "{\"id\":4,\"stars\":5}"),
        ["ad reward"] = (new HouseAdRewardResponse { ImpressionId = "i9", Granted = true, Reason = null, Energy = 5, Amount = 1 },
            "{\"impression_id\":\"i9\",\"granted\":true,\"reason\":null,\"energy\":5,\"amount\":1}"),

    };

    /// <summary>
    /// Commands, written by the client only: the action comes first, then the record's own members in order (the
    /// client's codec orders base members first; the server's writer would not, and never writes commands).
    /// </summary>
    private static readonly Dictionary<string, (object Value, string Json)> Commands = new()
    {
        ["step command"] = (new StepMessage { GameId = "g1a2b", Actions = [Move(10, 3, 0)] },
            "{\"action\":\"step\",\"game_id\":\"g1a2b\",\"actions\":[" + MoveJson(10, 3, 0) + "]}"),
        ["empty turn"] = (new StepMessage { GameId = "g1a2b", Actions = [] }, "{\"action\":\"step\",\"game_id\":\"g1a2b\",\"actions\":[]}"),
        ["invite command"] = (new InviteMessage { OpponentId = "7", IsInvite = true }, "{\"action\":\"invite\",\"opponent_id\":\"7\",\"is_invite\":true}"),
        ["new game command"] = (new NewGameMessage(), "{\"action\":\"new_game\"}"),
        ["avatar command"] = (new CustomAvatarMessage { CustomAvatar = new CustomAvatar { BackgroundColor = "#FFFFFFFF", GradientColor = "#000000FF", ImageId = "", UseFacebookPhoto = true } },
            "{\"action\":\"set_custom_avatar\",\"custom_avatar\":{\"background_color\":\"#FFFFFFFF\",\"gradient_color\":\"#000000FF\",\"image_id\":\"\",\"use_facebook_photo\":true}}"),
        ["daily step command"] = (new DailyChallengeStepMessage { Date = "2025-03-01", Actions = [] }, "{\"action\":\"dc_make_moves\",\"date\":\"2025-03-01\",\"actions\":[]}"),
        ["leaderboard command"] = (new LeaderboardMessage { Board = LeaderboardResponse.BoardWeek, Offset = 20 },
            "{\"action\":\"leaderboard\",\"board\":\"week\",\"scope\":\"everyone\",\"offset\":20,\"count\":20}"),
        ["push register command"] = (new PushRegisterMessage { PushUserId = "p-1", PushToken = null, Permission = "authorized", Tags = new() { ["level"] = "3" } },
            "{\"action\":\"push_register\",\"push_user_id\":\"p-1\",\"push_token\":null,\"permission\":\"authorized\",\"tags\":{\"level\":\"3\"}}"),
        ["push ack command"] = (new PushAckMessage { Ids = [1, 2] }, "{\"action\":\"push_ack\",\"ids\":[1,2]}"),
        ["review command"] = (new ReviewMessage { Stars = 4, Comment = "Nice", AppVersion = "1.0.0" },
            "{\"action\":\"review\",\"stars\":4,\"comment\":\"Nice\",\"app_version\":\"1.0.0\"}"),
        ["personalised ad command"] = (new PersonalisedAdRequestMessage { RequestId = "r1", Format = "banner", Personalised = true, AdId = "0f8fad5b-d9cb-469f-a165-70867728950e" },
            "{\"action\":\"ad_request\",\"request_id\":\"r1\",\"format\":\"banner\",\"personalised\":true,\"ad_id\":\"0f8fad5b-d9cb-469f-a165-70867728950e\"}"),
    };

    /// <summary>
    /// Supplies only the keys, so each test case is identified by a readable name and the pair is
    /// looked up inside the test. A new entry in `Samples` is picked up by both theories that use
    /// this property, with no other change.
    /// </summary>
    public static TheoryData<string> Names => new(Samples.Keys);

    /// <summary>
    /// Kept apart from `Names` because commands go through a different theory, one that does not
    /// compare the server's written text.
    /// </summary>
    public static TheoryData<string> CommandNames => new(Commands.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void The_client_writes_the_text_and_reads_it_back(string name)
    {
        // The value is typed as object in the table, so its real type is known only at run time
        // and has to be asked for when reading back.
        var (value, json) = Samples[name];
        // Compares whole strings, which catches order, names, number format, escaping and nulls
        // that a comparison of values would let through.
        Assert.Equal(json, JSON.Serialize(value));
        // Compares member by member, since the value read back is a new object with new arrays.
        // Strict mode also rejects extra members or items on the read side.
        Assert.Equivalent(value, JSON.Deserialize(json, value.GetType()), strict: true);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_server_writes_the_text_and_reads_it_back(string name)
    {
        // Uses the same table entry as the client's test. As both writers are held to one text,
        // passing both tests means they agree with each other for that sample.
        var (value, json) = Samples[name];
        // Passes the runtime type explicitly so that the concrete record's contract is used,
        // although the variable is declared as object.
        Assert.Equal(json, JsonSerializer.Serialize(value, value.GetType(), WireJson.Options));
        // The target type matters here: asked for plain object, System.Text.Json would return a
        // `JsonElement` and the comparison would have nothing to match.
        Assert.Equivalent(value, JsonSerializer.Deserialize(json, value.GetType(), WireJson.Options), strict: true);
    }

    [Theory]
    [MemberData(nameof(CommandNames))]
    public void The_client_writes_a_command_text_that_both_sides_read_back(string name)
    {
        // Members that a sample leaves unset appear in the text with the message's own defaults.
        // The leaderboard command sets only `Board` and `Offset`, yet its text must also hold the
        // scope "everyone" and a count of 20, and `NewGameMessage` must supply its action unaided.
        var (value, json) = Commands[name];
        Assert.Equal(json, JSON.Serialize(value));
        Assert.Equivalent(value, JSON.Deserialize(json, value.GetType()), strict: true);
        // The server reads what the client wrote. Property order does not matter to the reader, so
        // the base-first layout is accepted even though the server would write the members
        // differently.
        Assert.Equivalent(value, JsonSerializer.Deserialize(json, value.GetType(), WireJson.Options), strict: true);
    }

    /// <summary>
    /// Characters outside the basic plane are where the two writers differ in bytes: the client writes them as they
    /// are, the server as a pair of \u escapes. Each side must still read the other's text as the same value.
    /// </summary>
    [Theory]
    [InlineData("Zoë 😀")]
    [InlineData("𝄞 </script> & 'x'")]
    [InlineData("tab\tline\nend\u0001")]
    public void Each_side_reads_the_other_sides_text_as_the_same_value(string username)
    {
        // The names cover three kinds of trouble: characters that need a surrogate pair,
        // characters that some JSON encoders escape for HTML, and control characters, which JSON
        // requires to be escaped.
        var sent = new User { Id = 3, Username = username, Rewards = [] };
        var fromClient = JSON.Serialize(sent);
        var fromServer = JsonSerializer.Serialize(sent, WireJson.Options);

        // Each text goes to the opposite side's reader and the result is compared with the value
        // first sent, so an escape form that only its own side understands would fail.
        Assert.Equivalent(sent, JsonSerializer.Deserialize<User>(fromClient, WireJson.Options), strict: true);
        Assert.Equivalent(sent, JSON.Deserialize<User>(fromServer), strict: true);
    }

    /// <summary>
    /// The sign-in answer is declared on each side (the client's two answers derive from its web-service response):
    /// what the server writes must read into either client answer and come out as the same text.
    /// </summary>
    [Fact]
    public void The_sign_in_answer_the_server_writes_is_the_one_the_client_reads()
    {
        // Fills each listed collection with one item, so that the nested types are exercised in
        // both directions and not just as empty arrays.
        var answer = new SignInResponse
        {
            AccessToken = "tok",
            User = Opponent,
            Games = [Game()],
            Settings = new Settings { LevelBounds = [[0, 100]], InterstitialsEnabled = false, DefaultEnergy = 5 },
            DailyChallenges = [new DailyChallengeIndexResponse { CompletionRate = [3, 81], Date = "2025-03-01" }],
            Challenges = [new FriendChallengeResponse { Id = 12, OpponentId = 7 }],
        };
        var text = JsonSerializer.Serialize(answer, WireJson.Options);
        // Fixes the text up to the start of the settings, including the order of the first
        // members. What follows is covered by the two round trips below.
        Assert.StartsWith("{\"access_token\":\"tok\",\"user\":" + OpponentJson + ",\"games\":[" + GameJson + "],\"settings\":", text);

        // Compares text and not values, because the client's answer is a different type from
        // `SignInResponse`. A member the client lacks would be dropped on reading and missing from
        // the rewritten text, and a different member order would show as well.
        Assert.Equal(text, JSON.Serialize(JSON.Deserialize<Kolvane.Models.Api.V1.AuthenticationsController.ByDevice.Response>(text)));
        // The second answer needs its own check, as it is a separate type that could add or
        // reorder members on its own.
        Assert.Equal(text, JSON.Serialize(JSON.Deserialize<Kolvane.Models.Api.V1.AuthenticationsController.Facebook.Response>(text)));
    }

    /// <summary>
    /// Guards a link the compiler cannot see, between string constants and JSON names. The check
    /// runs one way: each kind needs a client member, but a member without a kind is allowed.
    /// `Single` also makes the test throw if a public field of `ServerMessage` has no JSON name
    /// attribute.
    /// </summary>
    [Fact]
    public void Message_kinds_are_the_member_names_of_the_client_message_that_carry_them()
    {
        // The client finds a payload by the member named after the kind; a kind without such a member is never read.
        var members = typeof(Kolvane.Network.ServerMessage).GetFields()
            .Select(f => f.GetCustomAttributes(typeof(System.Text.Json.Serialization.JsonPropertyNameAttribute), false)
                .Cast<System.Text.Json.Serialization.JsonPropertyNameAttribute>().Single().Name)
            .ToHashSet();
        // Reads the constants of both kind classes by reflection, so a newly added kind is checked
        // without touching this test. Their public fields must all be string constants:
        // `GetRawConstantValue` throws for a field that is not a constant, and the cast fails for
        // another type.
        var kinds = typeof(MessageKinds).GetFields().Concat(typeof(RatingMessageKinds).GetFields()).Select(f => (string)f.GetRawConstantValue()!);
        // Matching is exact and case-sensitive. `Assert.All` goes through the whole list before
        // failing, so several unmatched kinds are reported together.
        Assert.All(kinds, kind => Assert.Contains(kind, members));
    }
}

/*
 * Fixes the exact text JSON.Serialize produces, from complete WebSocket frames down to single
 * strings, numbers, enumerations and dates. Frames supplies records with their expected text to
 * one theory, and the other tests build their own values. The nested types at the bottom exist to
 * exercise the codec, and JsonReadTests reads several of them back. Their member names, order and
 * attributes are therefore part of the expected strings in both classes.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Kolvane.Network;
using Ostrand;

namespace Kolvane.Client.Tests.Network;

public class JsonWriteTests
{
    /// <summary>
    /// Gives a label, the record and its exact text. ForMessage puts the command into data as a
    /// string that is itself JSON, so its quotes and backslashes are escaped a second time. The
    /// name a"b\c is a\"b\\c in the command alone and a\\\"b\\\\c inside the frame.
    /// </summary>
    public static TheoryData<string, object, string> Frames()
    {
        var data = new TheoryData<string, object, string>
        {
            {
                "subscribe frame", WebSocketCommand.Subscribe(),
                """{"command":"subscribe","identifier":"{ \"channel\":\"GameChannel\"}","data":null}"""
            },
            {
                "games command", new GamesMessage(),
                """{"action":"games"}"""
            },
            {
                "games command inside a message frame", WebSocketCommand.ForMessage(new GamesMessage()),
                """{"command":"message","identifier":"{ \"channel\":\"GameChannel\"}","data":"{\"action\":\"games\"}"}"""
            },
            {
                "search name with quote and backslash", new SearchMessage { Username = "a\"b\\c" },
                """{"action":"find_user","username":"a\"b\\c"}"""
            },
            {
                "search name escaped twice inside the frame", WebSocketCommand.ForMessage(new SearchMessage { Username = "a\"b\\c" }),
                """{"command":"message","identifier":"{ \"channel\":\"GameChannel\"}","data":"{\"action\":\"find_user\",\"username\":\"a\\\"b\\\\c\"}"}"""
            },
            {
                "bot request with null game id", new BotRequestMessage(),
                """{"action":"bot_request","game_id":null}"""
            },
            {
                "step without placements", new StepMessage { GameId = "g-1", Actions = [] },
                """{"action":"step","game_id":"g-1","actions":[]}"""
            },
            {
                "step with a placement", new StepMessage { GameId = "g-1", Actions = [new MoveData { Index = 40, Value = 5, Player = 123 }] },
                """{"action":"step","game_id":"g-1","actions":[{"index":40,"value":5,"player":123,"columns":0,"rows":0,"squares":0,"total":0}]}"""
            },
            {
                "invite", new InviteMessage { OpponentId = "42", IsInvite = true },
                """{"action":"invite","opponent_id":"42","is_invite":true}"""
            },
            {
                "remove friend challenge", new RemoveFriendChallengeMessage { Id = 7 },
                """{"action":"remove_challenge","id":7}"""
            },
            {
                "emoji", new EmojiMessage { GameId = "g", Emoji = "smile" },
                """{"action":"send_emoji","game_id":"g","emoji":"smile"}"""
            },
            {
                "custom avatar", new CustomAvatarMessage { CustomAvatar = new CustomAvatar { BackgroundColor = "#FF0000FF", GradientColor = "#00FF00FF", ImageId = "", UseFacebookPhoto = true } },
                """{"action":"set_custom_avatar","custom_avatar":{"background_color":"#FF0000FF","gradient_color":"#00FF00FF","image_id":"","use_facebook_photo":true}}"""
            },
            {
                "daily challenge turn", new DailyChallengeStepMessage { Date = "20/12/2019", Actions = [new MoveData { Index = 1, Value = 2, Player = 3 }] },
                """{"action":"dc_make_moves","date":"20/12/2019","actions":[{"index":1,"value":2,"player":3,"columns":0,"rows":0,"squares":0,"total":0}]}"""
            },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void Frames_and_commands_are_written_exactly(string name, object record, string expected)
    {
        _ = name; // names the case in the test report
        Assert.Equal(expected, JSON.Serialize(record));
        // Asking for pretty output must not change these texts: they stay on one line without
        // added spaces.
        Assert.Equal(expected, JSON.Serialize(record, pretty: true));
    }

    [Theory]
    [InlineData(typeof(NewGameMessage), "new_game")]
    [InlineData(typeof(BotRequestMessage), "bot_request")]
    [InlineData(typeof(AbortMessage), "abort")]
    [InlineData(typeof(GamesMessage), "games")]
    [InlineData(typeof(UserProfileMessage), "user_profile")]
    [InlineData(typeof(TutorialGameMessage), "tutorial")]
    [InlineData(typeof(InviteMessage), "invite")]
    [InlineData(typeof(SelfInviteMessage), "self_invite")]
    [InlineData(typeof(RemoveFriendChallengeMessage), "remove_challenge")]
    [InlineData(typeof(RematchMessageAccept), "rematch_accept")]
    [InlineData(typeof(RematchMessageDecline), "rematch_decline")]
    [InlineData(typeof(NudgeMessage), "nudge")]
    [InlineData(typeof(NameMessage), "change_username")]
    [InlineData(typeof(SearchMessage), "find_user")]
    [InlineData(typeof(ScreenshotNotifyMessage), "screenshot")]
    [InlineData(typeof(ResignMessage), "resign")]
    [InlineData(typeof(EmojiMessage), "send_emoji")]
    [InlineData(typeof(HideMessage), "hide_game")]
    [InlineData(typeof(CustomAvatarMessage), "set_custom_avatar")]
    [InlineData(typeof(MoveStartMessage), "move_start")]
    [InlineData(typeof(StepMessage), "step")]
    [InlineData(typeof(DailyChallengeIndexMessage), "dc_index")]
    [InlineData(typeof(DailyChallengeShowMessage), "dc_show")]
    [InlineData(typeof(DailyChallengeStepMessage), "dc_make_moves")]
    public void Every_command_starts_with_its_action(Type type, string action)
    {
        // CreateInstance needs a public parameterless constructor, so a command must know its
        // action without being told. Other members are left unset and must not make writing fail.
        var text = JSON.Serialize(Activator.CreateInstance(type));
        // The doubled brace is one literal brace in an interpolated string. The closing quote
        // after the action keeps a longer action with the same beginning from passing.
        Assert.StartsWith($"{{\"action\":\"{action}\"", text);
    }

    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("quote \" backslash \\", "\"quote \\\" backslash \\\\\"")]
    [InlineData("\n\r\t\b\f", "\"\\n\\r\\t\\b\\f\"")]
    [InlineData("\u0000\u0001\u000B\u001A\u001F", "\"\\u0000\\u0001\\u000B\\u001A\\u001F\"")]
    [InlineData("\u007F \u0080 \u00A0", "\"\u007F \u0080 \u00A0\"")]
    [InlineData("</script> & 'x' + `y`", "\"</script> & 'x' + `y`\"")]
    [InlineData("a/b", "\"a/b\"")]
    [InlineData("Grüße, Ñandú, Привет, 日本語", "\"Grüße, Ñandú, Привет, 日本語\"")]
    [InlineData("emoji 😀🇫🇮", "\"emoji 😀🇫🇮\"")]
    [InlineData("\u2028\u2029\uFEFF\uFFFF", "\"\u2028\u2029\uFEFF\uFFFF\"")]
    [InlineData("", "\"\"")]
    public void Strings_escape_only_quote_backslash_and_control_characters(string value, string expected)
    {
        Assert.Equal(expected, JSON.Serialize(value));
        // The same escaping must apply to a member value as to a string at the root.
        Assert.Equal("{\"action\":\"find_user\",\"username\":" + expected + "}", JSON.Serialize(new SearchMessage { Username = value }));
    }

    [Fact]
    public void A_lone_surrogate_becomes_the_replacement_character_instead_of_failing()
    {
        // U+D83D is the first half of a surrogate pair, and the letter b cannot complete it. The
        // half is replaced with U+FFFD, so such a string does not read back as it was.
        Assert.Equal("\"a\uFFFDb\"", JSON.Serialize("a\uD83Db"));
    }

    /// <summary>
    /// Cultures such as de-DE and fr-FR use a decimal comma, which would produce invalid JSON if
    /// number formatting followed the current culture.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void Numbers_are_invariant_in_every_culture(string culture)
    {
        // The previous culture is put back in the finally block, so a failed assertion does not
        // leave a changed culture for code that runs later.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            // Whole floats lose their fraction (3f becomes 3), very large and very small doubles
            // use an exponent with at least two digits, and the limits of int and long are written
            // in full.
            Assert.Equal("""{"F":1.5,"D":-0.1,"Big":1E+20,"Small":1E-07,"I":-2147483648,"L":9223372036854775807,"B":255,"Whole":3}""",
                JSON.Serialize(new Numbers { F = 1.5f, D = -0.1, Big = 1e20, Small = 1e-7, I = int.MinValue, L = long.MaxValue, B = 255, Whole = 3f }));
            // The float is written with its own shortest digits. Widening it to double first would
            // give 0.10000000149011612.
            Assert.Equal("""{"turn_length":0.1}""", JSON.Serialize(new GameSettings { TurnLength = 0.1f }));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Non_finite_numbers_are_written_as_quoted_names()
    {
        // JSON has no literal for these values, so they are written as strings, with the same
        // names the reader accepts. The unset fields appear as 0.
        Assert.Equal("""{"F":"NaN","D":"-Infinity","Big":"Infinity","Small":0,"I":0,"L":0,"B":0,"Whole":0}""",
            JSON.Serialize(new Numbers { F = float.NaN, D = double.NegativeInfinity, Big = double.PositiveInfinity }));
    }

    /// <summary>
    /// The value arrives boxed as object, so the codec has to find the enumeration type at run
    /// time. Read | Write is 3, which has no name of its own and becomes a list using the JSON
    /// names. All has a name and is not split up, and the undefined 42 becomes a quoted number.
    /// </summary>
    [Theory]
    [InlineData(Colour.Red, "\"Red\"")]
    [InlineData(Colour.DarkBlue, "\"dark_blue\"")]
    [InlineData((Colour)42, "\"42\"")]
    [InlineData(Access.None, "\"None\"")]
    [InlineData(Access.Read | Access.Write, "\"Read, write_access\"")]
    [InlineData(Access.All, "\"All\"")]
    public void Enumerations_are_written_by_declared_name(object value, string expected)
    {
        Assert.Equal(expected, JSON.Serialize(value));
    }

    [Fact]
    public void Dictionaries_with_string_keys_are_objects_and_others_are_empty()
    {
        var record = new Maps
        {
            ByName = new Dictionary<string, int?> { ["b"] = 2, ["a\"q"] = null, ["ü"] = 1 },
            ById = new Dictionary<int, string> { [1] = "one", [2] = "two" },
            ByColour = new SortedDictionary<Colour, int> { [Colour.Red] = 1 },
        };

        // Entries keep the order in which they were added, and keys are escaped like any string.
        // ById and ByColour hold entries but are written as {}, so data that must survive writing
        // needs string keys. A null map is written as null, not as {}.
        Assert.Equal("""{"ByName":{"b":2,"a\"q":null,"ü":1},"ById":{},"ByColour":{},"Empty":null}""", JSON.Serialize(record));
    }

    [Fact]
    public void Date_times_are_written_in_round_trip_form()
    {
        var utc = new DateTime(2019, 12, 20, 3, 25, 0, DateTimeKind.Utc);
        var record = new Times
        {
            Utc = utc,
            Unspecified = new DateTime(2019, 12, 20, 3, 25, 0, 123, DateTimeKind.Unspecified),
            Offset = new DateTimeOffset(2019, 12, 20, 5, 25, 0, TimeSpan.FromHours(2)),
            Missing = null,
        };

        // Seven fractional digits are written, so 123 milliseconds become .1230000. UTC ends in Z,
        // an unspecified kind has no suffix, and a DateTimeOffset keeps its own offset.
        Assert.Equal("""{"Utc":"2019-12-20T03:25:00.0000000Z","Unspecified":"2019-12-20T03:25:00.1230000","Offset":"2019-12-20T05:25:00.0000000+02:00","Missing":null}""",
            JSON.Serialize(record));
    }

    [Fact]
    public void Fields_come_first_in_declaration_order_from_the_base_class_then_properties_and_ignored_members_are_left_out()
    {
        var record = new Derived { Z = 1, A = 2, M = 3, Extra = "x" };

        // The base fields z and A come before M and extra, and the properties follow, again base
        // class first. Computed is 1 + 2 + 3 = 6. Hidden, StaticField, secret and Secret must not
        // appear.
        Assert.Equal("""{"z":1,"A":2,"M":3,"extra":"x","BaseProperty":"base","Computed":6}""", JSON.Serialize(record));
    }

    [Fact]
    public void Lists_arrays_nested_arrays_and_byte_arrays_are_arrays()
    {
        var record = new Collections { Grid = [[40, 5, 0], [0, 9, 123]], Names = ["a", null], Bytes = [0, 1, 255], Empty = [] };

        // Bytes are written as an array of numbers, where System.Text.Json would by default write
        // a Base64 string. A null element inside a list is kept.
        Assert.Equal("""{"Grid":[[40,5,0],[0,9,123]],"Names":["a",null],"Bytes":[0,1,255],"Empty":[]}""", JSON.Serialize(record));
    }

    [Fact]
    public void Null_is_written_null()
    {
        Assert.Equal("null", JSON.Serialize(null));
    }

    /// <summary>
    /// The order of the fields is the order in the expected texts, so moving one breaks them. Float
    /// and double are mixed to show that each is written at its own precision.
    /// </summary>
    internal sealed class Numbers
    {
        public float F;
        public double D;
        public double Big;
        public double Small;
        public int I;
        public long L;
        public byte B;
        public float Whole;
    }

    /// <summary>
    /// Public because public test methods take it as a parameter. The values follow from position:
    /// Red is 0 and DarkBlue is 1, and the read tests rely on that 1.
    /// </summary>
    public enum Colour
    {
        Red,

        /// <summary>
        /// This name is used for writing, while the reader accepts both it and DarkBlue.
        /// </summary>
        [JsonStringEnumMemberName("dark_blue")]
        DarkBlue,
    }

    /// <summary>
    /// The single flags are powers of two, so a sum identifies its parts: 6 can only be Write and
    /// Delete.
    /// </summary>
    [Flags]
    public enum Access
    {
        None = 0,
        Read = 1,

        [JsonStringEnumMemberName("write_access")]
        Write = 2,
        Delete = 4,
        /// <summary>
        /// Equals Read, Write and Delete together (1 + 2 + 4), so that combination is written with
        /// this one name.
        /// </summary>
        All = 7,
    }

    /// <summary>
    /// The three key types, string, int and enumeration, separate the maps that are written with
    /// their entries from those written empty.
    /// </summary>
    internal sealed class Maps
    {
        public Dictionary<string, int?>? ByName;
        public Dictionary<int, string>? ById;
        public SortedDictionary<Colour, int>? ByColour;
        public Dictionary<string, string>? Empty = null;
    }

    /// <summary>
    /// Covers the UTC and unspecified kinds, an explicit offset and a nullable date, which are
    /// written in different forms.
    /// </summary>
    internal sealed class Times
    {
        public DateTime Utc;
        public DateTime Unspecified;
        public DateTimeOffset Offset;
        public DateTime? Missing;
    }

    /// <summary>
    /// Left unsealed so that Derived can show where inherited members land in the output.
    /// </summary>
    internal class Base
    {
        [JsonPropertyName("z")]
        public int Z;

        public int A;

        /// <summary>
        /// Has no setter and is still written, because only reading would need one.
        /// </summary>
        public string BaseProperty => "base";
    }

    internal sealed class Derived : Base
    {
        public int M;

        [JsonPropertyName("extra")]
        public string? Extra;

        /// <summary>
        /// A public field would otherwise be written, so only the attribute keeps it out.
        /// </summary>
        [JsonIgnore]
        public string Hidden = "hidden";

        public static int StaticField = 9;

        /// <summary>
        /// Private, and exposed only through the internal Secret. Neither is public, so the codec
        /// must skip both.
        /// </summary>
        private int secret = 5;

        public int Computed => Z + A + M;

        internal int Secret => secret;
    }

    internal sealed class Collections
    {
        public int[][]? Grid;
        public List<string?>? Names;
        public byte[]? Bytes;
        public int[]? Empty;
    }
}

/*
 * Pins down how server options are read from the command line and the environment, what their
 * defaults are, and how mistakes are reported. Most tests hand an argument array and a dictionary
 * of variables to ServerOptionsLoader.Load and inspect the resulting ServerOptions or the
 * ArgumentException. One starts KolvaneServer with an invalid value instead. The help tests read
 * the text of ServerOptionsHelp and tie it to the loader's option names, so a new option without a
 * help entry fails here.
 */
namespace Kolvane.Server.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void Defaults_are_the_game_rules()
    {
        // With no arguments and no variables, nothing but the built-in defaults can show up in the
        // result.
        var o = ServerOptionsLoader.Load([], new Dictionary<string, string?>());
        Assert.Equal(60, o.TurnLengthSeconds);
        Assert.Equal(10, o.TurnGraceSeconds);
        Assert.Equal(3, o.NumbersPerTurn);
        Assert.Equal(10, o.PointsPerNumber);
        Assert.Equal(20, o.PointsPerUnit);
        Assert.Equal(5, o.MaxEnergy);
        Assert.Equal(1800, o.EnergyRefillSeconds);
        // Timeouts are held in seconds, so two days are 172800 here and the seven days below are
        // 604800.
        Assert.Equal(48 * 3600, o.StartTurnTimeoutSeconds);
        Assert.Equal(7 * 24 * 3600, o.InviteLifetimeSeconds);
        Assert.Equal(3, o.PingIntervalSeconds);
        Assert.Equal(16 * 1024, o.MaxFrameBytes);
        Assert.Equal((3, 10), (o.BotThinkMinSeconds, o.BotThinkMaxSeconds));
        Assert.Equal((0.75, 0.90), (o.BotAccuracyMin, o.BotAccuracyMax));
    }

    /// <summary>
    /// The first three cases vary the spelling: dashed name, property name, and value joined by an
    /// equals sign. The fourth uses the environment alone. In the last both are given, and 33 from
    /// the command line beats 45.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--turn-length-seconds", "30" }, null, 30.0)]
    [InlineData(new[] { "--TurnLengthSeconds", "31.5" }, null, 31.5)]
    [InlineData(new[] { "--turn-length-seconds=32" }, null, 32.0)]
    [InlineData(new string[0], "45", 45.0)]
    [InlineData(new[] { "--turn-length-seconds", "33" }, "45", 33.0)]
    public void Command_line_wins_over_the_environment(string[] args, string? env, double expected)
    {
        var environment = new Dictionary<string, string?>();
        // A null case leaves the variable out of the dictionary altogether, instead of storing a
        // null under its name.
        if (env is not null)
        {
            environment["KOLVANE_TURN_LENGTH_SECONDS"] = env;
        }

        Assert.Equal(expected, ServerOptionsLoader.Load(args, environment).TurnLengthSeconds);
    }

    [Fact]
    public void Urls_data_arrays_and_flags()
    {
        // One load mixes both sources, which shows that they are merged option by option. The list
        // "a, b ,c" must be split at the commas and trimmed, and --data must end up in DataFile.
        var o = ServerOptionsLoader.Load(
            ["--urls", "http://127.0.0.1:9000", "--data", "/tmp/x.db", "--emoji-ids", "a, b ,c", "--interstitials-enabled", "false"],
            new Dictionary<string, string?> { ["KOLVANE_MAX_ENERGY"] = "7" });
        Assert.Equal("http://127.0.0.1:9000", o.Urls);
        Assert.Equal("/tmp/x.db", o.DataFile);
        Assert.Equal(["a", "b", "c"], o.EmojiIds);
        Assert.False(o.InterstitialsEnabled);
        Assert.Equal(7, o.MaxEnergy);
    }

    /// <summary>
    /// Three different mistakes: an unknown option, a value that does not parse, and a word without
    /// leading dashes.
    /// </summary>
    [Theory]
    [InlineData("--no-such-option", "1")]
    [InlineData("--max-energy", "many")]
    [InlineData("stray", "x")]
    public void Bad_arguments_are_reported(string name, string value)
    {
        Assert.Throws<ArgumentException>(() => ServerOptionsLoader.Load([name, value], new Dictionary<string, string?>()));
    }

    [Fact]
    public async Task Invalid_options_refuse_to_start()
    {
        // Address and data file are usable here (port 0 lets the system pick a free one), which
        // leaves the turn length of zero as the reason for the refusal.
        await Assert.ThrowsAsync<ArgumentException>(() =>
            KolvaneServer.StartAsync(new ServerOptions { Urls = "http://127.0.0.1:0", DataFile = Path.GetTempFileName(), TurnLengthSeconds = 0 }));
    }
}

/// <summary>
/// Compares the texts a person sees, both the error messages and the help, so a change of wording
/// in either must be made here too.
/// </summary>
public class OptionsMessagesTests
{
    /// <summary>
    /// The first two cases show that the message repeats the spelling used, dashed or not. The last
    /// value is a whole number, but its 20 digits do not fit in 64 bits, so it gets the range
    /// message.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--max-energy", "many" }, "--max-energy: 'many' is not a whole number.")]
    [InlineData(new[] { "--MaxEnergy=many" }, "--MaxEnergy: 'many' is not a whole number.")]
    [InlineData(new[] { "--turn-length-seconds", "soon" }, "--turn-length-seconds: 'soon' is not a number.")]
    [InlineData(new[] { "--interstitials-enabled", "maybe" }, "--interstitials-enabled: 'maybe' is not true or false.")]
    [InlineData(new[] { "--level-base-xp", "99999999999999999999" }, "--level-base-xp: '99999999999999999999' is out of range.")]
    public void A_bad_value_is_reported_under_the_option_as_typed(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => ServerOptionsLoader.Load(args, new Dictionary<string, string?>()));
        // The whole message is compared. An ArgumentException created with a parameter name would
        // add that name to its Message and fail here.
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_bad_value_from_the_environment_names_the_variable()
    {
        var e = Assert.Throws<ArgumentException>(() => ServerOptionsLoader.Load([], new Dictionary<string, string?> { ["KOLVANE_MAX_ENERGY"] = "x" }));
        Assert.Equal("KOLVANE_MAX_ENERGY: 'x' is not a whole number.", e.Message);
    }

    /// <summary>The help's entry of an option: the names to type, then its meaning with the unit, then its default.</summary>
    [Theory]
    [InlineData("--data (or --data-file) FILE", "SQLite data file", "default: kolvane-server.db; env KOLVANE_DATA_FILE")]
    [InlineData("--urls (or --url) URL", "where the server listens", "default: http://127.0.0.1:8080; env KOLVANE_URLS")]
    [InlineData("--turn-length-seconds SECONDS", "for one turn, in seconds", "default: 60; env KOLVANE_TURN_LENGTH_SECONDS")]
    [InlineData("--max-energy NUMBER", "energy a player can hold", "default: 5; env KOLVANE_MAX_ENERGY")]
    [InlineData("--bot-accuracy-min NUMBER", "(0 to 1)", "default: 0.75; env KOLVANE_BOT_ACCURACY_MIN")]
    [InlineData("--social-fixture-file FILE", "test identities", "default: none; env KOLVANE_SOCIAL_FIXTURE_FILE")]
    [InlineData("--matchmaking-enabled true|false", "pair two waiting players", "default: true; env KOLVANE_MATCHMAKING_ENABLED")]
    public void The_help_gives_each_option_its_meaning_unit_and_default(string names, string meaning, string defaults)
    {
        // Trimming drops the indentation and any carriage return, so the lines compare equal
        // whatever line ending the help uses.
        var lines = ServerOptionsHelp.Text().Split('\n').Select(l => l.TrimEnd('\r').Trim()).ToList();
        var at = lines.IndexOf(names);
        // IndexOf gives -1 for a missing entry. Without this check the next assertions would read
        // the first lines of the help as that entry.
        Assert.True(at >= 0, $"no entry '{names}' in the help");
        Assert.Contains(meaning, lines[at + 1]);
        Assert.Equal(defaults, lines[at + 2]);
    }

    [Fact]
    public void Every_option_the_loader_takes_is_in_the_help()
    {
        var help = ServerOptionsHelp.Text();
        // Reflection finds the settable properties, so a newly added option is checked without
        // touching this test. Kebab turns a property name into the typed form, such as MaxEnergy
        // into max-energy.
        foreach (var p in typeof(ServerOptions).GetProperties().Where(p => p.CanWrite))
        {
            Assert.Contains("--" + ServerOptionsLoader.Kebab(p.Name), help);
        }
    }
}

/*
 * Checks which log messages get through, how a passing line is written, and how the logger's
 * settings are read from JSON. NewLog builds the service from delegates over the test's fields, so
 * preferences, settings, frame number, clock and culture are all under the test's control. Lines
 * that pass end up in CapturingSink, where the tests read them back.
 */
using System.Globalization;
using Kolvane.Engine.Platform;
using Ostrand;

namespace Kolvane.Client.Tests.App;

public class LoggerTests
{
    private readonly InMemoryPreferences store = new();
    private readonly CapturingSink sink = new();
    private LoggerSettings settings = new();
    private long frame = 42;

    /// <summary>
    /// Settings and frame are fetched through lambdas, so assigning either field later also affects
    /// a log service that already exists.
    /// </summary>
    private LogService NewLog() => new(
        () => settings,
        () => new TypedPreferences(store),
        () => frame,
        sink,
        () => new DateTime(2019, 12, 20, 15, 4, 5, DateTimeKind.Local),
        () => CultureInfo.InvariantCulture);

    /// <summary>
    /// A message passes when logging is enabled, its level is active and every one of its groups is
    /// active: Gameplay | UI is stopped if only one of the two is on. The preference value 1 lets
    /// everything through, even with logging disabled and no group or level active, but 2 does not
    /// have that effect.
    /// </summary>
    public static TheoryData<bool, LogGroups, LogLevel, LogGroups, LogLevel, int, bool> FilterCases() => new()
    {
        // enabled, active groups, active levels, message group, message level, IgnoreLoggerSettings, passes
        { true, LogGroups.Gameplay | LogGroups.UI, LogLevel.Info, LogGroups.Gameplay | LogGroups.UI, LogLevel.Info, 0, true },
        { true, LogGroups.Gameplay, LogLevel.Info, LogGroups.Gameplay | LogGroups.UI, LogLevel.Info, 0, false },
        { true, LogGroups.UI, LogLevel.Info, LogGroups.Gameplay | LogGroups.UI, LogLevel.Info, 0, false },
        { true, LogGroups.System, LogLevel.Warnings | LogLevel.Errors, LogGroups.System, LogLevel.Info, 0, false },
        { true, LogGroups.System, LogLevel.Warnings | LogLevel.Errors, LogGroups.System, LogLevel.Errors, 0, true },
        { true, LogGroups.Advertising, LogLevel.Errors, LogGroups.Ungrouped, LogLevel.Errors, 0, false },
        { false, LogGroups.Ungrouped, LogLevel.Info, LogGroups.Ungrouped, LogLevel.Info, 0, false },
        { false, 0, 0, LogGroups.Gameplay | LogGroups.UI, LogLevel.Info, 1, true },
        { true, 0, 0, LogGroups.UI, LogLevel.Errors, 1, true },
        { false, 0, 0, LogGroups.UI, LogLevel.Errors, 2, false },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Messages_pass_by_settings_groups_levels_and_the_ignore_preference(
        bool enabled, LogGroups groups, LogLevel levels, LogGroups group, LogLevel level, int ignore, bool passes)
    {
        settings = new LoggerSettings { LoggerEnabled = enabled, ActiveGroups = groups, LogLevel = levels };
        store.SetInt("IgnoreLoggerSettings", ignore);
        var log = NewLog();

        // The level is fixed by the method called, so each level in the table needs its own call;
        // the default branch serves Errors.
        switch (level)
        {
            case LogLevel.Info:
                log.Log("m", group);
                break;
            case LogLevel.Warnings:
                log.LogWarning("m", group);
                break;
            default:
                log.LogError("m", group);
                break;
        }

        // Passes and the actual output are checked against the same expectation, so the two cannot
        // drift apart unnoticed.
        Assert.Equal(passes, log.Passes(level, group));
        Assert.Equal(passes ? 1 : 0, sink.Lines.Count);
        if (passes)
        {
            Assert.Equal(level, sink.Lines[0].Level);
        }
    }

    [Fact]
    public void A_passing_line_carries_local_time_frame_counter_group_and_message()
    {
        var log = NewLog();

        log.Log("hello");
        // The counter changes after the service was built, so the 43 in the second line shows that
        // it is read for each message.
        frame = 43;
        log.LogWarning("careful", LogGroups.Gameplay | LogGroups.UI);

        Assert.Equal("### [15:04:05]-42-[Ungrouped]: hello", sink.Lines[0].Line);
        Assert.Equal("### [15:04:05]-43-[Gameplay, UI]: careful", sink.Lines[1].Line);
    }

    [Fact]
    public void The_time_uses_the_long_time_format_of_the_culture()
    {
        var log = new LogService(() => settings, () => new TypedPreferences(store), () => 7, sink,
            () => new DateTime(2019, 12, 20, 15, 4, 5), () => CultureInfo.GetCultureInfo("en-US"));

        log.Log("x", LogGroups.System);

        // Some versions of the culture data put a narrow no-break space before PM, so it is turned
        // into a plain space before comparing.
        Assert.Equal("### [3:04:05 PM]-7-[System]: x", sink.Lines[0].Line.Replace('\u202F', ' '));
    }

    [Fact]
    public void IgnoreSettings_reads_and_writes_the_preference()
    {
        var log = NewLog();

        log.IgnoreSettings = true;
        Assert.Equal(1, store.GetInt("IgnoreLoggerSettings", 0));
        Assert.True(log.IgnoreSettings);

        log.IgnoreSettings = false;
        // The fallback of -1 tells a stored 0 apart from a missing entry, which a fallback of 0
        // would hide.
        Assert.Equal(0, store.GetInt("IgnoreLoggerSettings", -1));
        Assert.False(log.IgnoreSettings);
    }

    [Fact]
    public void The_shipped_settings_resource_is_read()
    {
        var shipped = LoggerSettings.LoadResource();

        using var stream = typeof(LoggerSettings).Assembly.GetManifestResourceStream(LoggerSettings.ResourceName);
        Assert.NotNull(stream);
        var text = new StreamReader(stream).ReadToEnd();
        var parsed = JSON.Deserialize<LoggerSettings>(text)!;
        Assert.Equal(parsed.LoggerEnabled, shipped.LoggerEnabled);
        Assert.Equal(parsed.ActiveGroups, shipped.ActiveGroups);
        Assert.Equal(parsed.LogLevel, shipped.LogLevel);
        // Matching values alone would not show that the resource uses the key name the record
        // expects, so the raw text is searched for it.
        Assert.Contains("\"m_activeGroups\"", text);
    }

    [Fact]
    public void The_settings_record_reads_its_resource_names_and_defaults_to_everything_on()
    {
        // Flags are written as names, with several joined by a comma, and combine into one value.
        var read = JSON.Deserialize<LoggerSettings>("""{"m_loggerEnabled":false,"m_activeGroups":"Gameplay, System","m_logLevel":"Errors"}""")!;
        var missing = JSON.Deserialize<LoggerSettings>("{}")!;

        Assert.False(read.LoggerEnabled);
        Assert.Equal(LogGroups.Gameplay | LogGroups.System, read.ActiveGroups);
        Assert.Equal(LogLevel.Errors, read.LogLevel);
        Assert.True(missing.LoggerEnabled);
        // 31 sets the five lowest bits (1+2+4+8+16) and 7 the three lowest, so an empty object
        // leaves all of those groups and levels on.
        Assert.Equal((LogGroups)31, missing.ActiveGroups);
        Assert.Equal((LogLevel)7, missing.LogLevel);
    }

    internal sealed class CapturingSink : ILogSink
    {
        public List<(LogLevel Level, string Line)> Lines { get; } = [];

        public void Write(LogLevel level, string line)
        {
            // The lock keeps the list intact if lines arrive from several threads at once. The
            // tests read it without the lock, after their logging calls have returned.
            lock (Lines)
            {
                Lines.Add((level, line));
            }
        }
    }
}

/*
 * Checks how sessions are counted, ended and reported across launches and pauses, using a
 * preference store, clock, analytics tracker and crash reporter that live in memory. The
 * constructor attaches the store and tracker to the scene, a test may then seed the store, and
 * Start adds the application and runs the first frame; values seeded after Start come too late for
 * the launch. Scene time moves with the host and wall-clock time with the manual clock, so the two
 * can be moved apart.
 */
using Kolvane.Client.Tests.Support;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Platform;
using Ostrand;
using Ostrand.Analytics;

namespace Kolvane.Client.Tests.AppShell;

public class SessionTests
{
    private readonly Scene scene = new("session");
    private readonly InMemoryPreferences store = new();
    private readonly ManualClock clock = new();
    private readonly MemoryAnalyticsTracker events;
    private readonly MemoryCrashReporter crash = new();
    private Ostrand.Application? app;

    public SessionTests()
    {
        OSTPlayerPrefs.UseForScene(scene, store);
        var a = scene.CreateObject("Analytics");
        var facade = a.AddComponent<KolvaneAnalytics>(k => k.AppVersion = "1.0.0");
        events = a.AddComponent<MemoryAnalyticsTracker>();
        facade.AddTracker(events);
    }

    private HeadlessHost Start(bool resume = false)
    {
        app = scene.CreateObject("App").AddComponent<Ostrand.Application>(x =>
        {
            x.Clock = clock;
            x.CrashReporter = crash;
            x.DeviceIdentifier = () => "dev-1";
        });
        var host = new HeadlessHost(scene, new HeadlessBackend(), deliverResumeAfterStart: resume);
        host.Step();
        return host;
    }

    [Fact]
    public void The_first_launch_starts_session_one_with_its_numbered_event_and_records_the_install()
    {
        using var host = Start();

        Assert.True(app!.FirstStartup);
        Assert.Equal(clock.GetUtcNow().UtcDateTime, app.InstallDate);
        // The same value is seeded by the tests that need an installation which has already been
        // started.
        Assert.Equal(138, store.GetInt("FirstStartup"));
        var start = Assert.Single(events.Named("Session_Start"));
        Assert.Equal("1", start.Parameters!["count"]);
        Assert.Single(events.Named("SessionStart_1"));
        Assert.Empty(events.Named("Session_End"));
        Assert.Contains("App_First_Open", events.Names);
        Assert.Equal("dev-1", crash.Metadata["user.idfv"]);
        Assert.Equal("0.00 b", crash.Metadata["user.free_disk_space"]);
    }

    [Fact]
    public void An_upgrade_without_an_install_date_dates_the_install_one_day_back()
    {
        store.SetInt("FirstStartup", 138);
        using var host = Start();

        Assert.False(app!.FirstStartup);
        Assert.Equal(clock.GetUtcNow().UtcDateTime.AddDays(-1), app.InstallDate);
    }

    /// <summary>
    /// 299 and 301 seconds lie just either side of the 300 that end a session.
    /// </summary>
    [Theory]
    [InlineData(299, false)]
    [InlineData(301, true)]
    public void A_resume_after_a_gap_starts_a_new_session_only_past_five_minutes(int gapSeconds, bool newSession)
    {
        using var host = Start();
        // Moves scene time by 6 seconds but not the clock, so the stored end time still equals the
        // start; that is why the ended session reports a time of 0.
        host.Advance(6);
        host.Pause();
        clock.Advance(TimeSpan.FromSeconds(gapSeconds));
        // Frames keep running while minimised: the end stamp must not be refreshed meanwhile.
        host.Advance(10);
        host.Resume();

        Assert.Equal(newSession ? 2 : 1, events.Named("Session_Start").Count);
        Assert.Equal(newSession ? 1 : 0, events.Named("Session_End").Count);
        if (newSession)
        {
            var end = events.Named("Session_End")[0];
            Assert.Equal("1", end.Parameters!["count"]);
            Assert.Equal("0", end.Parameters["time"]);
            Assert.NotNull(end.Timestamp);
            Assert.Equal("2", events.Named("Session_Start")[1].Parameters!["count"]);
        }
    }

    [Fact]
    public void Sessions_five_and_later_get_no_numbered_event_and_a_bad_stored_time_counts_as_absent()
    {
        store.SetInt("FirstStartup", 138);
        // With 4 stored, this launch becomes session 5, the first without a numbered event.
        store.SetInt("SessionNumber", 4);
        store.SetString("SessionEndTime", "not a time");
        using var host = Start();

        Assert.Equal("5", Assert.Single(events.Named("Session_Start")).Parameters!["count"]);
        Assert.DoesNotContain(events.Names, n => n.StartsWith("SessionStart_", StringComparison.Ordinal));
        Assert.Empty(events.Named("Session_End"));
    }

    [Fact]
    public void The_end_stamp_is_refreshed_every_five_seconds_in_the_foreground()
    {
        using var host = Start();
        // The clock is moved before the frames, so a stamp written during them carries the new
        // time.
        clock.Advance(TimeSpan.FromSeconds(4));
        host.Advance(4);
        var early = store.GetString("SessionEndTime");
        clock.Advance(TimeSpan.FromSeconds(2));
        // 4 + 2 = 6 seconds of frames pass the five-second interval, so a new stamp must have been
        // written at the clock's present time.
        host.Advance(2);

        Assert.NotEqual(early, store.GetString("SessionEndTime"));
        Assert.True(TypedPreferences.TryParseDateTime(store.GetString("SessionEndTime"), out var stamp));
        Assert.Equal(clock.GetUtcNow().UtcDateTime, stamp);
    }
}

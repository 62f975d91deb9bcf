/*
 * Drives the remote configuration's fetching inside a stepped scene and checks when requests go
 * out and when their values take effect. Run builds a TrackerRun over the temporary folder, the
 * preferences and the fake service; stepping its host lets the fetch happen, and the service
 * counts the requests. xUnit makes a new instance of the class for each test case, so these fields
 * start fresh every time.
 */
using Kolvane.Engine.Platform;
using Ostrand;
using Ostrand.Analytics;

namespace Kolvane.Client.Tests.Analytics;

public sealed class RemoteConfigFetchTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvane-rcf-" + Guid.NewGuid().ToString("N"));
    private readonly InMemoryPreferences prefs = new();
    private readonly FakeAnalyticsService service = new();

    public RemoteConfigFetchTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// EmulateNoInternet is set on the tracker alone, so the configuration still gets its answers
    /// from the fake service.
    /// </summary>
    private TrackerRun Run(SimpleStorage? configStorage = null) =>
        new(folder, prefs, service, binary: false, t => t.EmulateNoInternet = true, configStorage, withRemoteConfig: true);

    [Fact]
    public void Lookups_give_defaults_until_the_first_fetch_and_the_fetched_values_after_it()
    {
        using var run = Run();
        Assert.Equal(1, run.Config.AdFrequency);
        run.RunFor(1);
        Assert.Equal(1, service.RemoteConfigRequests);
        Assert.Equal(2, run.Config.AdFrequency);
        var fetched = Assert.Single(run.Tracker.Events, s => s.Message == RemoteConfig.FetchedEventName);
        Assert.Equal(["count", "fetch_time", "time"], fetched.Payload!.Keys.Order());
        // The count is the number of failed attempts before the successful one: 0 here, 2 in the
        // retry test below.
        Assert.Equal("0", fetched.Payload["count"]);
        Assert.Empty(run.Memory.Named(RemoteConfig.FetchedEventName));
    }

    [Fact]
    public void A_200_without_config_counts_as_a_failure_and_is_retried_after_20_seconds()
    {
        // Two answers without "config", then a good one: the requests fall within the first
        // second, by second 21 and by second 41.
        var answers = new Queue<string?>([null, null]);
        service.RemoteConfigJson = () => answers.Count > 0 ? answers.Dequeue() : "{\"ad_frequency\": 5}";
        using var run = Run();
        run.RunFor(1);
        Assert.Equal(1, service.RemoteConfigRequests);
        Assert.Null(run.Config.Values);
        run.RunFor(20);
        Assert.Equal(2, service.RemoteConfigRequests);
        run.RunFor(20);
        Assert.Equal(3, service.RemoteConfigRequests);
        Assert.Equal(5, run.Config.AdFrequency);
        Assert.Equal("2", Assert.Single(run.Tracker.Events, s => s.Message == RemoteConfig.FetchedEventName).Payload!["count"]);
    }

    [Fact]
    public void Resuming_fetches_again_only_when_the_last_fetch_is_five_minutes_old()
    {
        using var run = Run();
        run.RunFor(1);
        Assert.Equal(1, service.RemoteConfigRequests);

        service.RemoteConfigJson = () => "{\"push_notifications_tags\": \"Q\"}";
        // The age is measured on run.Now, which stepping leaves alone: 4.9 minutes is too young,
        // and the later 0.2 makes 5.1.
        run.Now = run.Now.AddMinutes(4.9);
        run.Host.Pause();
        run.Host.Resume();
        run.RunFor(1);
        Assert.Equal(1, service.RemoteConfigRequests);

        run.Now = run.Now.AddMinutes(0.2);
        run.Host.Pause();
        run.Host.Resume();
        run.RunFor(1);
        Assert.Equal(2, service.RemoteConfigRequests);
        // The new set replaces the old one whole: the key it lacks is back to its default.
        Assert.Equal(1, run.Config.AdFrequency);
        Assert.Equal(["Q"], run.Config.PushNotificationsTags);
    }

    [Fact]
    public void Values_apply_even_when_they_cannot_be_cached()
    {
        // A plain file occupies the storage path, so no folder can be made there and saving the
        // fetched set cannot succeed.
        var blocked = Path.Combine(folder, "blocked");
        File.WriteAllText(blocked, "a file where the storage folder should be");
        using var run = Run(new SimpleStorage(blocked));
        run.RunFor(1);
        Assert.Equal(2, run.Config.AdFrequency);
        Assert.Equal(1, service.RemoteConfigRequests);
    }
}

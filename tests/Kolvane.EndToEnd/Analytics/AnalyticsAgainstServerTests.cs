/*
 * Runs the client's analytics against a real server on a loopback port, to show that queued events
 * survive offline periods, restarts and a refused batch and are counted once. A run object builds
 * the scene with its components over a profile folder, and Pump drives it in scene time while the
 * server answers in real time. Runs within a test share the folder, preferences and device id, so
 * a later run picks up what an earlier one left. Tests start the server when their scenario needs
 * it, then compare the operator's statistics with the events they logged.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Server;
using Ostrand;
using Ostrand.Analytics;
using Ostrand.Network;

namespace Kolvane.EndToEnd.Analytics;

/// <summary>One run of the analytics part of a client: facade, remote configuration and first-party tracker over one profile folder.</summary>
internal sealed class AnalyticsRun : IDisposable
{
    public AnalyticsRun(Uri server, string folder, InMemoryPreferences prefs, bool binary, string deviceId)
    {
        Scene = new Scene("analytics");
        // The preferences are bound to the scene before any component is added, so components find
        // them in place from their first moment.
        OSTPlayerPrefs.UseForScene(Scene, prefs);
        using (Scene.Enter())
        {
            var host = Scene.CreateObject("Analytics");
            Analytics = host.AddComponent<KolvaneAnalytics>(a => a.AppVersion = "2.0.0");
            Config = host.AddComponent<RemoteConfig>(c => c.Storage = new SimpleStorage(folder));
            // The tracker's settings are passed as a callback to AddComponent rather than assigned
            // afterwards. Its folder is the same one RemoteConfig stores into, which is what
            // carries state from one run to the next.
            Tracker = host.AddComponent<OstrandAnalyticsTracker>(t =>
            {
                t.ServerUrl = server.AbsoluteUri;
                t.AppVersion = "2.0.0";
                t.UseBinaryQueue = binary;
                t.DataFolder = folder;
                t.Storage = new SimpleStorage(folder);
                t.DeviceId = () => deviceId;
            });
            Analytics.AddTracker(Tracker);
        }

        Host = new HeadlessHost(Scene, new HeadlessBackend());
    }

    public Scene Scene { get; }

    public KolvaneAnalytics Analytics { get; }

    public RemoteConfig Config { get; }

    public OstrandAnalyticsTracker Tracker { get; }

    public HeadlessHost Host { get; }

    public void Log(string name, Dictionary<string, string>? parameters = null)
    {
        // Reporting happens inside the entered scene, as the construction above does, because
        // preferences are chosen per scene.
        using (Scene.Enter())
        {
            Analytics.Report(name, parameters);
        }
    }

    /// <summary>Steps half a second of scene time per frame until the predicate holds (answers arrive in real time).</summary>
    // Scene time runs far ahead of real time here (half a second a step), while the server answers in real time:
    // the scene bound is wide so that a slow answer on a loaded machine is waited for by the real-time bound.
    public bool Pump(Func<bool> predicate, double sceneSeconds = 3600, double realSeconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        var start = Scene.Time.UnscaledTimeSinceStartAsDouble;
        // Whichever bound is reached first ends the loop. The default 3600 scene seconds are 7200
        // steps, and with a 3 ms sleep in each they take at least 21.6 real seconds.
        while (DateTime.UtcNow < until && Scene.Time.UnscaledTimeSinceStartAsDouble - start < sceneSeconds)
        {
            if (predicate())
            {
                return true;
            }

            Host.Step(0.5);
            Thread.Sleep(3);
        }

        // A last check catches a condition that came true during the final step.
        return predicate();
    }

    /// <summary>Runs this much scene time, letting answers arrive meanwhile.</summary>
    public void RunFor(double sceneSeconds) => Pump(() => false, sceneSeconds, realSeconds: 30);

    public void Dispose()
    {
        // Shuts the scene down: the tracker closes its queue file as the app's end would.
        Host.Dispose();
    }
}

public sealed class AnalyticsAgainstServerTests : IAsyncLifetime
{
    private const string OperatorKey = "operator-key-5f2c91d7a0b3";
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so the random names give
    /// every case its own folder, database and device.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "kolvane-e2e-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly string profile;
    private readonly InMemoryPreferences prefs = new();
    private readonly string deviceId = "dev-" + Guid.NewGuid().ToString("N");
    private ServerOptions options = null!;
    private RunningServer? server;

    /// <summary>
    /// The path is set here because a field initializer cannot read another instance field such as
    /// dataDir.
    /// </summary>
    public AnalyticsAgainstServerTests() => profile = Path.Combine(dataDir, "profile");

    /// <summary>
    /// Valid only once InitializeAsync has set the options. The trailing slash makes the address a
    /// base for relative paths such as operator/stats.json.
    /// </summary>
    private Uri Address => new(options.Urls + "/");

    /// <summary>
    /// Prepares the files and picks the port but starts nothing. Offline runs therefore already
    /// hold the address at which the server will appear later.
    /// </summary>
    public Task InitializeAsync()
    {
        Directory.CreateDirectory(profile);
        File.WriteAllText(Path.Combine(dataDir, "operator.key"), OperatorKey + "\n");
        File.WriteAllText(Path.Combine(dataDir, "remote.json"), "{\"ad_frequency\": 3, \"push_notifications_tags\": \"X;Y\"}");
        options = new ServerOptions
        {
            Urls = "http://127.0.0.1:" + LoopbackPort.Free(),
            DataFile = Path.Combine(dataDir, "server.db"),
            LogLevel = "Warning",
            OperatorKeyFile = Path.Combine(dataDir, "operator.key"),
            RemoteConfigFile = Path.Combine(dataDir, "remote.json"),
        };
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server is null if the test never started it or has already stopped it. It must stop
        // before the folder is deleted, because its database lives there.
        if (server is not null)
        {
            await server.StopAsync();
        }

        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task StartServer() => server = await KolvaneServer.StartAsync(options);

    private async Task StopServer()
    {
        await server!.StopAsync();
        // Cleared so that DisposeAsync does not stop the same server a second time.
        server = null;
    }

    private AnalyticsRun Run(bool binary) => new(Address, profile, prefs, binary, deviceId);


    /// <summary>The operator's counts: events per name and the sessions kept.</summary>
    private async Task<(Dictionary<string, long> PerName, long Sessions)> ServerCounts()
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(Address, "operator/stats.json?names=500"));
        // The bearer value has to equal the key that InitializeAsync wrote to operator.key.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", OperatorKey);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var perName = doc.RootElement.GetProperty("events_per_name").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt64());
        return (perName, doc.RootElement.GetProperty("analytics_sessions").GetInt64());
    }

    private static string[] Names(string prefix, int count) => Enumerable.Range(1, count).Select(i => $"{prefix}_{i}").ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Events_logged_offline_are_delivered_once_after_the_server_comes_back(bool binary)
    {
        using var run = Run(binary);
        var names = Names("Offline", 7);
        foreach (var name in names)
        {
            run.Log(name, new Dictionary<string, string> { ["n"] = name });
        }

        // With nothing listening, 90 scene seconds are 180 steps in which delivery can fail; the
        // events must still be queued in their logged order.
        run.RunFor(90);
        Assert.Equal(names, run.Tracker.Events.Where(s => !s.WarningEvent).Select(s => s.Message));
        Assert.Null(run.Tracker.UserId);

        await StartServer();
        Assert.True(run.Pump(() => run.Tracker.Events.Count == 0), "the queue was not delivered");
        run.Log("After_Reconnect");
        Assert.True(run.Pump(() => run.Tracker.Events.Count == 0));
        // Leaves time for a mistaken second delivery to arrive before the counts are read.
        run.RunFor(120);

        var (perName, _) = await ServerCounts();
        // A missing name reads as 0 and a repeated one as 2 or more, so comparing with 1 catches
        // both loss and duplication.
        Assert.All(names.Append("After_Reconnect"), n => Assert.Equal(1, perName.GetValueOrDefault(n)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_queue_left_by_a_run_is_delivered_by_the_next_run_and_never_again(bool binary)
    {
        var names = Names("Restart", 60);
        using (var first = Run(binary))
        {
            foreach (var name in names)
            {
                first.Log(name);
            }

            first.RunFor(40);
            // The first run ends before the server exists, so the sixty events can reach it only
            // through what was left in the profile folder.
            Assert.Equal(60, first.Tracker.Events.Count(s => !s.WarningEvent));
        }

        await StartServer();
        using (var second = Run(binary))
        {
            Assert.Equal(names, second.Tracker.Events.Select(s => s.Message));
            Assert.True(second.Pump(() => second.Tracker.Events.Count == 0), "the loaded queue was not delivered");
        }

        using (var third = Run(binary))
        {
            // An empty queue at start shows that the second run's deliveries were also removed
            // from the stored queue, not just from memory.
            Assert.Empty(third.Tracker.Events);
            third.Log("Third_Run");
            Assert.True(third.Pump(() => third.Tracker.Events.Count == 0));
        }

        var (perName, _) = await ServerCounts();
        Assert.All(names.Append("Third_Run"), n => Assert.Equal(1, perName.GetValueOrDefault(n)));
    }

    [Fact]
    public async Task A_refused_batch_stays_queued_and_goes_out_once_with_a_new_session()
    {
        await StartServer();
        using var run = Run(binary: true);
        // A session must exist first; otherwise there would be no cookie to replace and no user id
        // to compare later.
        Assert.True(run.Pump(() => run.Tracker.UserId is not null), "no session");
        var firstUser = run.Tracker.UserId;

        // The service no longer knows the session: it refuses the next batch with 401.
        ((ServiceClient)run.Tracker.Client).SetCookieHeader(Address.AbsoluteUri, "ost_session=forged-session-value");
        var names = Names("Refused", 5);
        foreach (var name in names)
        {
            run.Log(name);
        }

        // The batch goes out after the batching pause; the refusal arrives before the retry 30 s later.
        Assert.True(run.Pump(() => run.Tracker.LastFailure is not null, sceneSeconds: 40), "the batch was not refused");
        // The prefix filter ignores other events that may share the queue; the refused ones must
        // all remain, in order.
        Assert.Equal(names, run.Tracker.Events.Select(s => s.Message).Where(m => m.StartsWith("Refused", StringComparison.Ordinal)));
        Assert.Contains("401", Assert.IsType<IOException>(run.Tracker.LastFailure).Message, StringComparison.Ordinal);

        Assert.True(run.Pump(() => run.Tracker.Events.Count == 0), "the refused batch was not sent again");
        var (perName, sessions) = await ServerCounts();
        Assert.All(names, n => Assert.Equal(1, perName.GetValueOrDefault(n)));
        // One session came from the first contact and one from the recovery after the 401, while
        // the user id stays the same.
        Assert.Equal(2, sessions);
        Assert.Equal(firstUser, run.Tracker.UserId);
    }

    [Fact]
    public async Task Remote_settings_are_fetched_cached_and_used_by_the_next_offline_start()
    {
        using (var offline = Run(binary: false))
        {
            offline.RunFor(60);
            // Without a server or stored copy the built-in values apply: 1 and 12 tags, both
            // different from remote.json, so the later checks can tell the sources apart.
            Assert.Equal(1, offline.Config.AdFrequency);
            Assert.Equal(12, offline.Config.PushNotificationsTags.Count);
        }

        await StartServer();
        using (var online = Run(binary: false))
        {
            Assert.True(online.Pump(() => online.Config.Values is not null), "no configuration fetched");
            Assert.Equal(3, online.Config.AdFrequency);
            Assert.Equal(["X", "Y"], online.Config.PushNotificationsTags);
            // The remote file does not set this value, so a fetched configuration must still
            // supply 15000 for it.
            Assert.Equal(15000, online.Config.AnalyticsBatchingDelayMilliseconds);
            // Draining the queue makes sure the fetch event has reached the server before it is
            // counted.
            Assert.True(online.Pump(() => online.Tracker.Events.Count == 0));
        }

        var (perName, _) = await ServerCounts();
        Assert.Equal(1, perName.GetValueOrDefault(RemoteConfig.FetchedEventName));
        await StopServer();

        using var next = Run(binary: false);
        // Read straight after construction, without pumping and with the server stopped, so 3 can
        // only come from the stored copy.
        Assert.Equal(3, next.Config.AdFrequency);
        Assert.Equal(["X", "Y"], next.Config.PushNotificationsTags);
    }
}

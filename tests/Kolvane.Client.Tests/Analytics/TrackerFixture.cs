/*
 * Provides the shared setup for analytics tests: a service client that answers from memory, and a
 * complete scene with trackers and a host to step it. TrackerRun gives the fake service to the
 * first-party tracker, and the test then logs events, steps time and reads what the service
 * recorded. The answers are delegates called once per matching request, so a test can change them
 * in the middle of a run. The caller owns the folder, preferences and service, and can pass them
 * to a second run to act out a restart.
 */
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Ostrand;
using Ostrand.Analytics;
using Ostrand.Network;

namespace Kolvane.Client.Tests.Analytics;

/// <summary>An analytics service in memory: answers sessions and stats as the test says and records every batch.</summary>
public sealed class FakeAnalyticsService : IServiceClient
{
    /// <summary>
    /// Holds one entry per stats request, with the message names in the order they were sent.
    /// </summary>
    public List<string[]> Batches { get; } = new();

    public int SessionRequests { get; private set; }

    /// <summary>The HTTP status of the next session answers (0: no answer at all; -1: a body that is not JSON).</summary>
    public Func<int> SessionStatus { get; set; } = () => 200;

    public Func<int> StatsStatus { get; set; } = () => 200;

    /// <summary>The settings answered to a remote-configuration request; null answers without "config".</summary>
    public Func<string?> RemoteConfigJson { get; set; } = () => "{\"ad_frequency\": 2}";

    public int RemoteConfigRequests { get; private set; }

    /// <summary>
    /// Picks the answer by the request's type and returns a task that is already finished, so no
    /// real waiting or network is involved.
    /// </summary>
    public Task<TResponse> SendAsync<TRequest, TResponse>(string path, RequestMethod method, TRequest? request)
        where TRequest : RequestMessage
        where TResponse : ResponseMessage, new()
    {
        var response = new TResponse();
        int status;
        switch (request)
        {
            case SessionsController.CreateRequest:
                SessionRequests++;
                status = SessionStatus();
                // The task fails with the exception a JSON parser would raise, and no response
                // object reaches the caller.
                if (status == -1)
                {
                    return Task.FromException<TResponse>(new System.Text.Json.JsonException("not JSON"));
                }

                // A user id is given only with status 200; for other statuses the response keeps
                // its initial one.
                if (response is SessionsController.CreateResponse created && status == 200)
                {
                    created.UserId = "user-1";
                }

                break;
            case StatsController.CreateRequest stats:
                status = StatsStatus();
                // The batch is recorded whatever the status, so one that is refused and sent again
                // appears twice.
                Batches.Add(stats.Stats.Select(s => s.Message).ToArray());
                break;
            case RemoteConfig.Request:
                RemoteConfigRequests++;
                status = 200;
                // When the delegate gives null, Values is left untouched while the status stays
                // 200, which makes a successful answer without settings.
                if (response is RemoteConfig.Response answer && RemoteConfigJson() is { } json)
                {
                    answer.Values = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, System.Text.Json.JsonElement>>(json);
                }

                break;
            default:
                status = 404;
                break;
        }

        // Only 0 means that the exchange itself failed. An HTTP error such as 404 still counts as
        // completed and shows in HttpStatusCode.
        response.StatusCode = status == 0 ? StatusCode.Failed : StatusCode.Completed;
        response.HttpStatusCode = status;
        return Task.FromResult(response);
    }
}

/// <summary>A scene with the analytics facade and a first-party tracker over a temporary profile folder.</summary>
public sealed class TrackerRun : IDisposable
{
    public TrackerRun(string folder, InMemoryPreferences prefs, FakeAnalyticsService service, bool binary, Action<OstrandAnalyticsTracker>? configure = null, SimpleStorage? configStorage = null, bool withRemoteConfig = false)
    {
        Scene = new Scene("tracker");
        // The preferences are registered before any component is added, so components that read
        // them while starting find the test's store.
        OSTPlayerPrefs.UseForScene(Scene, prefs);
        using (Scene.Enter())
        {
            var host = Scene.CreateObject("Analytics");
            Analytics = host.AddComponent<KolvaneAnalytics>();
            // Without this flag Config stays null, so only runs made with it may use that
            // property.
            if (withRemoteConfig)
            {
                Config = host.AddComponent<RemoteConfig>(c =>
                {
                    c.Storage = configStorage ?? new SimpleStorage(folder);
                    // The lambda reads the property at each call, so a test moves the
                    // configuration's clock by assigning Now.
                    c.UtcNow = () => Now;
                });
            }

            Memory = host.AddComponent<MemoryAnalyticsTracker>();
            Analytics.AddTracker(Memory);
            Tracker = host.AddComponent<OstrandAnalyticsTracker>(t =>
            {
                t.ServiceClientOverride = service;
                t.UseBinaryQueue = binary;
                t.DataFolder = folder;
                t.Storage = new SimpleStorage(folder);
                // The test's own setup runs last and can therefore override any value set above.
                configure?.Invoke(t);
            });
            Analytics.AddTracker(Tracker);
        }

        Host = new HeadlessHost(Scene, new HeadlessBackend());
    }

    public Scene Scene { get; }

    public KolvaneAnalytics Analytics { get; }

    public MemoryAnalyticsTracker Memory { get; }

    /// <summary>The remote configuration, when the run was made with one.</summary>
    public RemoteConfig Config { get; } = null!;

    /// <summary>The remote configuration's clock.</summary>
    public DateTime Now { get; set; } = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);

    public OstrandAnalyticsTracker Tracker { get; }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Pending and Warnings divide the tracker's events by one flag, so each event appears in
    /// exactly one of them.
    /// </summary>
    public IEnumerable<string> Pending => Tracker.Events.Where(s => !s.WarningEvent).Select(s => s.Message);

    public IEnumerable<string> Warnings => Tracker.Events.Where(s => s.WarningEvent).Select(s => s.Message);

    public void Log(string name, Dictionary<string, string>? parameters = null)
    {
        // Events are reported with the scene entered, just as the components were created.
        using (Scene.Enter())
        {
            Analytics.Report(name, parameters);
        }
    }

    /// <summary>Steps this much scene time in frames of a quarter second.</summary>
    public void RunFor(double seconds)
    {
        // A quarter is exact in binary, so the sum does not drift: 1 second is 4 steps and 20
        // seconds are 80. A partial frame counts as a whole one, so 0.3 gives 2 steps, and zero
        // gives none. Now does not move with these steps.
        for (var t = 0.0; t < seconds; t += 0.25)
        {
            Host.Step(0.25);
        }
    }

    /// <summary>
    /// Only the host is disposed here; removing the folder is left to the test that made it.
    /// </summary>
    public void Dispose() => Host.Dispose();
}

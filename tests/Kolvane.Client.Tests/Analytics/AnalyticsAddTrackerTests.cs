/*
 * Checks the order in which the analytics facade adds a tracker by type: create it on the facade's
 * own scene object, run the caller's setup, then initialise it. The nested tracker records what it
 * sees at each stage, and the test compares those records after one reported event.
 */
using Kolvane.Engine;
using Ostrand.Analytics;

namespace Kolvane.Client.Tests.Analytics;

public sealed class AnalyticsAddTrackerTests
{
    /// <summary>A tracker that remembers the prefix it had when the facade initialised it, and the events it got.</summary>
    private sealed class PrefixTracker : AnalyticsTracker
    {
        public string Prefix = string.Empty;

        public string? PrefixAtInitialize { get; private set; }

        public List<string> Received { get; } = new();

        /// <summary>
        /// Copies the prefix at this moment, so setup that ran after initialisation would show up
        /// as a missing "desk:".
        /// </summary>
        public override void Initialize() => PrefixAtInitialize = Prefix;

        public override void LogEventImplementation(string eventName, IReadOnlyDictionary<string, string>? parameters, DateTime? customTimestamp) =>
            Received.Add(Prefix + eventName);
    }

    [Fact]
    public void A_tracker_added_by_type_lives_on_the_analytics_object_set_up_before_it_starts_and_gets_each_event_once()
    {
        var scene = new Scene("analytics");
        using var _ = scene.Enter();
        var analytics = scene.CreateObject("Analytics").AddComponent<Ostrand.Analytics.Analytics>();

        var tracker = analytics.AddTracker<PrefixTracker>(t => t.Prefix = "desk:");
        analytics.Report("Game_Start", null);

        Assert.Same(tracker, analytics.SceneObject.GetComponent<PrefixTracker>());
        Assert.Equal("desk:", tracker.PrefixAtInitialize);
        // Comparing the whole list catches a double delivery as well as a lost event.
        Assert.Equal(new[] { "desk:Game_Start" }, tracker.Received);
        Assert.Single(analytics.Trackers, t => ReferenceEquals(t, tracker));
    }
}

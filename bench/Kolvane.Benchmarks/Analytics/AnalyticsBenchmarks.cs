using BenchmarkDotNet.Attributes;
using Kolvane.Engine;
using Kolvane.Engine.Platform;
using Ostrand;
using Ostrand.Analytics;

namespace Kolvane.Benchmarks.Analytics;

/// <summary>
/// The main-thread cost of one logged event: <c>Analytics.Report</c> through the facade into the first-party
/// tracker, which queues the stat and mirrors it on disk (binary ring file with or without a flush per header
/// write, or the whole JSON queue file rewritten per stat). Each invocation logs 200 events with parameters
/// onto a fresh, empty queue (sending is off, so the queue grows as it would offline).
/// </summary>
[MemoryDiagnoser]
public class LogEventBenchmark
{
    private const int Events = 200;
    private string folder = null!;
    private Scene scene = null!;
    private KolvaneAnalytics analytics = null!;
    private readonly Dictionary<string, string> parameters = new()
    {
        ["PlayerLevel"] = "12",
        ["OpponentId"] = "4711",
        ["OpponentLevel"] = "9",
        ["PlayerScore"] = "131",
        ["OpponentScore"] = "97",
        ["IsBot"] = "False",
        ["IsWon"] = "True",
    };

    [Params("binary+flush", "binary", "json")]
    public string Store { get; set; } = "binary+flush";

    [IterationSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "kolvane-bench-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        scene = new Scene("bench");
        var prefs = new InMemoryPreferences();
        OSTPlayerPrefs.UseForScene(scene, prefs);
        using var _ = scene.Enter();
        var host = scene.CreateObject("Analytics");
        analytics = host.AddComponent<KolvaneAnalytics>();
        var config = host.AddComponent<RemoteConfig>();
        config.SetValuesForTesting(new Dictionary<string, System.Text.Json.JsonElement>
        {
            ["analytics_binary_queue_force_flush"] = System.Text.Json.JsonSerializer.SerializeToElement(Store == "binary+flush"),
        });
        var tracker = host.AddComponent<OstrandAnalyticsTracker>(t =>
        {
            t.UseBinaryQueue = Store != "json";
            t.DataFolder = folder;
            t.Storage = new SimpleStorage(folder);
            t.EmulateNoInternet = true;
        });
        analytics.AddTracker(tracker);
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public void LogEvent()
    {
        using var _ = scene.Enter();
        for (var i = 0; i < Events; i++)
        {
            analytics.Report("End_Turn", parameters);
        }
    }

    [IterationCleanup]
    public void Cleanup()
    {
        scene.Shutdown();
        Directory.Delete(folder, recursive: true);
    }
}

/// <summary>
/// The binary queue's throughput: 1,000 records of a typical stat's size appended one by one, then removed in
/// batches of 50 as accepted batches are; one operation is one record in and out.
/// </summary>
public class BinaryQueueBenchmark
{
    private const int Records = 1000;
    private string folder = null!;
    private BinaryQueue queue = null!;
    private byte[] body = [];

    [Params(true, false)]
    public bool ForceFlush { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "kolvane-bench-bq-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        queue = new BinaryQueue(folder, ForceFlush);
        queue.Initialize();
        body = Stat.Serialize(new Stat
        {
            Message = "End_Turn",
            AppVersion = "1.0.0",
            CreatedAt = Stat.FormatTime(DateTime.UtcNow),
            Payload = new Dictionary<string, string> { ["PlayerLevel"] = "12", ["OpponentId"] = "4711", ["PlayerScore"] = "131", ["IsWon"] = "True" },
        }).ToArray();
    }

    [Benchmark(OperationsPerInvoke = Records)]
    public void EnqueueThenDequeue()
    {
        for (var i = 0; i < Records; i++)
        {
            queue.Add(body);
        }

        for (var i = 0; i < Records; i += 50)
        {
            queue.Dequeue(50);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        queue.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}

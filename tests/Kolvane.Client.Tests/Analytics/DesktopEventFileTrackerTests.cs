/*
 * Checks the tracker that writes analytics events to a local file as one JSON object per line: the
 * delay after start, the adapted names, and the rollover at a size cap. Start builds a scene with
 * the analytics component and the tracker, and a headless host whose Step calls move the scene's
 * time forward. Events are reported inside scene.Enter(), and Lines reads back what has reached
 * the disk.
 */
using System.Text.Json;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Ostrand;
using Ostrand.Analytics;

namespace Kolvane.Client.Tests.Analytics;

public sealed class DesktopEventFileTrackerTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvane-events-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder may not exist if nothing was written; the exception for a missing directory is an
    /// IOException, so it is swallowed as well.
    /// </summary>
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
    /// Preferences are held in memory, so a test leaves none behind. UtcNow is frozen, which makes
    /// the written times predictable; the start delay still passes, because it follows the host's
    /// steps and not this clock.
    /// </summary>
    private (Scene Scene, KolvaneAnalytics Analytics, DesktopEventFileTracker File, HeadlessHost Host) Start(long maxBytes = 1024 * 1024)
    {
        var scene = new Scene("events");
        OSTPlayerPrefs.UseForScene(scene, new InMemoryPreferences());
        KolvaneAnalytics analytics;
        DesktopEventFileTracker file;
        using (scene.Enter())
        {
            var host = scene.CreateObject("Analytics");
            analytics = host.AddComponent<KolvaneAnalytics>();
            file = host.AddComponent<DesktopEventFileTracker>(t =>
            {
                t.Folder = folder;
                t.MaxFileBytes = maxBytes;
                t.UtcNow = () => new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);
            });
            analytics.AddTracker(file);
        }

        return (scene, analytics, file, new HeadlessHost(scene, new HeadlessBackend()));
    }

    private string[] Lines(string name = DesktopEventFileTracker.FileName) =>
        File.Exists(Path.Combine(folder, name)) ? File.ReadAllLines(Path.Combine(folder, name)) : [];

    /// <summary>
    /// The steps add up to 14 seconds, when nothing may be written yet, and then to 15.5, when both
    /// waiting events appear. The banner impression has no attribution name, so that field is a
    /// JSON null. An event reported after the delay is in the file at once, without another step.
    /// </summary>
    [Fact]
    public void Events_wait_until_15_seconds_after_start_and_are_then_written_in_order()
    {
        var (scene, analytics, _, host) = Start();
        using var _ = host;
        host.Step(2);
        using (scene.Enter())
        {
            analytics.Report("Menu Open", new Dictionary<string, string> { ["a"] = "1" });
            analytics.Report("Ad_Impression_Banner", null);
        }

        host.Step(12);
        Assert.Empty(Lines());
        host.Step(1.5);
        var lines = Lines();
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("Menu Open", first.RootElement.GetProperty("event").GetString());
        Assert.Equal("Menu_Open", first.RootElement.GetProperty("analytics_name").GetString());
        Assert.Equal("Menu_Open", first.RootElement.GetProperty("attribution_name").GetString());
        Assert.Equal("1", first.RootElement.GetProperty("parameters").GetProperty("a").GetString());
        Assert.Equal("2026-12-25T12:00:00.0000000Z", first.RootElement.GetProperty("at").GetString());
        using var banner = JsonDocument.Parse(lines[1]);
        Assert.Equal(JsonValueKind.Null, banner.RootElement.GetProperty("attribution_name").ValueKind);

        using (scene.Enter())
        {
            analytics.Report("Later", null);
        }

        Assert.Equal(3, Lines().Length);
    }

    /// <summary>
    /// The 16-second step gets past the start delay, so each event is written directly. A line has
    /// at least 84 characters, so 60 lines exceed 5,000 bytes, more than two files of 2,000 can
    /// hold.
    /// </summary>
    [Fact]
    public void The_file_rolls_over_at_its_size_cap_and_keeps_one_older_file()
    {
        var (scene, analytics, _, host) = Start(maxBytes: 2000);
        using var _ = host;
        host.Step(16);
        using (scene.Enter())
        {
            for (var i = 0; i < 60; i++)
            {
                analytics.Report("Event_" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture), null);
            }
        }

        var current = Lines();
        var older = Lines(DesktopEventFileTracker.OlderFileName);
        Assert.True(new FileInfo(Path.Combine(folder, DesktopEventFileTracker.FileName)).Length <= 2000);
        Assert.NotEmpty(older);
        Assert.EndsWith("Event_59\",\"analytics_name\":\"Event_59\",\"attribution_name\":\"Event_59\",\"parameters\":{}}", current[^1], StringComparison.Ordinal);
        var names = older.Concat(current).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToArray();
        // The oldest events may be dropped, but the older file followed by the current one must
        // give an unbroken run that ends at event 59.
        Assert.Equal(Enumerable.Range(60 - names.Length, names.Length).Select(i => "Event_" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)), names);
    }
}

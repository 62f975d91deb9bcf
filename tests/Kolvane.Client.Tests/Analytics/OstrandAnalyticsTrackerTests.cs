/*
 * Checks OstrandAnalyticsTracker from logging to delivery and storage: batching, retries,
 * sessions, both queue file formats, and recovery from damaged files and failed writes. Run starts
 * a tracker on the test's folder, preferences and fake service, so a second Run in the same test
 * stands for a restart. RunFor moves the run's time forward, and the status functions of the
 * service decide how each request is answered. Status 0 means no answer, which keeps stats queued
 * so that their storage can be examined. The binary file is read back after the run has been
 * disposed.
 */
using System.Buffers.Binary;
using Kolvane.Engine.Platform;
using Ostrand;
using Ostrand.Analytics;

namespace Kolvane.Client.Tests.Analytics;

public sealed class OstrandAnalyticsTrackerTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvane-tracker-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the runs of one test, like the folder and the service, so that a restart finds
    /// what the earlier run left.
    /// </summary>
    private readonly InMemoryPreferences prefs = new();
    private readonly FakeAnalyticsService service = new();

    public OstrandAnalyticsTrackerTests() => Directory.CreateDirectory(folder);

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

    private TrackerRun Run(bool binary = true, Action<OstrandAnalyticsTracker>? configure = null) => new(folder, prefs, service, binary, configure);

    private string BinaryPath => Path.Combine(folder, BinaryQueue.DefaultFileName);

    /// <summary>
    /// Opens its own queue on the file and returns the names in stored order. Damaged records are
    /// not skipped here: without a handler the walk throws and the test fails.
    /// </summary>
    private string[] StoredInBinaryFile()
    {
        using var queue = new BinaryQueue(folder, forceFlush: false);
        var stats = new List<string>();
        queue.ForEach(r => stats.Add(Stat.Deserialize(r).Message));
        return stats.ToArray();
    }

    /// <summary>
    /// The 30 seconds without events must not use up the pause: it counts from the first event, so
    /// nothing has gone out 14 seconds later and the batch has by 16.
    /// </summary>
    [Fact]
    public void A_new_event_is_sent_after_the_batching_pause_and_an_empty_start_sends_nothing()
    {
        using var run = Run();
        run.RunFor(30);
        Assert.Empty(service.Batches);
        Assert.False(run.Tracker.SendLoopIsActive);

        run.Log("First");
        run.RunFor(14);
        Assert.Empty(service.Batches);
        run.RunFor(2);
        Assert.Equal([["First"]], service.Batches);
        Assert.Empty(run.Tracker.Events);
    }

    /// <summary>
    /// Banner impressions wait however long they are alone. The next other event starts the pause,
    /// and they leave ahead of it in the order logged.
    /// </summary>
    [Fact]
    public void Banner_impressions_alone_never_start_a_send_and_go_out_with_the_next_event()
    {
        using var run = Run();
        run.RunFor(1);
        run.Log("Ad_Impression_Banner");
        run.Log("Ad_Impression_Banner");
        run.RunFor(120);
        Assert.Empty(service.Batches);

        run.Log("Menu_Open");
        run.RunFor(16);
        Assert.Equal([["Ad_Impression_Banner", "Ad_Impression_Banner", "Menu_Open"]], service.Batches);
    }

    /// <summary>
    /// All three batches go out within the 16 seconds, so the pause applies once and not between
    /// batches. Afterwards the file must be empty too.
    /// </summary>
    [Fact]
    public void A_long_queue_goes_out_in_batches_of_fifty_back_to_back()
    {
        using var run = Run();
        run.RunFor(1);
        for (var i = 0; i < 120; i++)
        {
            run.Log("E" + i);
        }

        run.RunFor(16);
        Assert.Equal([50, 50, 20], service.Batches.Select(b => b.Length));
        Assert.Equal(Enumerable.Range(0, 120).Select(i => "E" + i), service.Batches.SelectMany(b => b));
        Assert.Empty(StoredInBinaryFileAfter(run));
    }

    /// <summary>
    /// Disposes the run before opening its file. The test's own using disposes it a second time, so
    /// TrackerRun has to accept that.
    /// </summary>
    private string[] StoredInBinaryFileAfter(TrackerRun run)
    {
        run.Dispose();
        return StoredInBinaryFile();
    }

    /// <summary>
    /// The fake service records a batch even when it refuses it, so the count shows attempts. After
    /// the 401 the stats are still pending; the new session comes first, within 31 seconds, and the
    /// same batch follows within 10 more.
    /// </summary>
    [Fact]
    public void A_401_makes_a_new_session_then_sends_the_same_batch_again()
    {
        using var run = Run();
        run.RunFor(1);
        Assert.Equal(1, service.SessionRequests);
        var answers = new Queue<int>([401, 200]);
        service.StatsStatus = () => answers.Count > 0 ? answers.Dequeue() : 200;
        run.Log("A");
        run.Log("B");
        run.RunFor(16);
        Assert.Single(service.Batches);
        Assert.Equal(["A", "B"], run.Pending);

        run.RunFor(30 + 1);
        Assert.Equal(2, service.SessionRequests);
        Assert.Single(service.Batches);
        run.RunFor(10);
        Assert.Equal([["A", "B"], ["A", "B"]], service.Batches);
        Assert.Empty(run.Tracker.Events);
    }

    /// <summary>
    /// Attempts fall at about 15, 45 and 75 seconds after logging, so 77 seconds see three. Only a
    /// 401 asks for a new session, which is why the session count stays at 1.
    /// </summary>
    [Theory]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(0)]
    public void A_refused_or_failed_batch_stays_queued_and_is_retried_every_30_seconds(int status)
    {
        using var run = Run();
        run.RunFor(1);
        service.StatsStatus = () => status;
        run.Log("Kept");
        run.RunFor(16 + 30 + 30 + 1);
        Assert.Equal(3, service.Batches.Count);
        Assert.Equal(["Kept"], run.Pending);
        Assert.Equal(1, service.SessionRequests);

        service.StatsStatus = () => 200;
        run.RunFor(30);
        Assert.Empty(run.Tracker.Events);
        Assert.Equal(4, service.Batches.Count);
    }

    [Fact]
    public void Emulating_no_internet_keeps_every_stat_and_sends_nothing()
    {
        using var run = Run(configure: t => t.EmulateNoInternet = true);
        run.Log("One");
        run.Log("Two");
        run.RunFor(200);
        Assert.Empty(service.Batches);
        Assert.Equal(["One", "Two"], run.Pending);
    }

    /// <summary>Session answers: no answer, a body that is not JSON, a server error, a refusal.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(500)]
    [InlineData(401)]
    public void Session_creation_retries_every_10_seconds_after_any_failure(int failure)
    {
        var answers = new Queue<int>([failure, failure, failure]);
        service.SessionStatus = () => answers.Count > 0 ? answers.Dequeue() : 200;
        using var run = Run();
        // Requests go out at about 0, 10 and 20 seconds and use up the three failures. The fourth,
        // at about 30, succeeds within the next 6 seconds.
        run.RunFor(25);
        Assert.Equal(3, service.SessionRequests);
        Assert.Null(run.Tracker.UserId);
        run.RunFor(6);
        Assert.Equal(4, service.SessionRequests);
        Assert.Equal("user-1", run.Tracker.UserId);
        // With a session in place, the call returns a task that is already complete.
        Assert.True(run.Tracker.CreateSession().IsCompletedSuccessfully);
    }

    [Fact]
    public void A_user_property_is_a_nameless_stat_carrying_the_property()
    {
        using var run = Run(configure: t => t.EmulateNoInternet = true);
        using (run.Scene.Enter())
        {
            Ostrand.Analytics.Analytics.SetUserProperty("player_level", "12");
        }

        var stat = Assert.Single(run.Tracker.Events);
        Assert.Equal(Stat.StatType.UserProperty, stat.Type);
        Assert.Equal("1", stat.TypeText);
        Assert.Equal(string.Empty, stat.Message);
        Assert.Equal(new Dictionary<string, string> { ["player_level"] = "12" }, stat.Payload);
    }

    /// <summary>
    /// The queue and the in-memory tracker must both hold the values from the time of logging, so
    /// the caller may reuse its map.
    /// </summary>
    [Fact]
    public void A_callers_map_changed_after_logging_does_not_change_the_queued_event()
    {
        using var run = Run(configure: t => t.EmulateNoInternet = true);
        var parameters = new Dictionary<string, string> { ["score"] = "10" };
        run.Log("Scored", parameters);
        parameters["score"] = "99";
        parameters["extra"] = "x";
        Assert.Equal(new Dictionary<string, string> { ["score"] = "10" }, run.Tracker.Events[0].Payload);
        Assert.Equal(new Dictionary<string, string> { ["score"] = "10" }, run.Memory.Events[0].Parameters);
    }

    /// <summary>
    /// Runs once for each file format. The text has quotes, a line break, a backslash and non-ASCII
    /// letters, which JSON has to escape or encode. An event logged without parameters comes back
    /// with a null payload, not an empty map.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stats_survive_a_restart_with_their_parameters(bool binary)
    {
        service.StatsStatus = () => 0;
        using (var first = Run(binary))
        {
            first.Log("Quoted", new Dictionary<string, string> { ["text"] = "say \"hi\"\n\\ ünï", ["empty"] = "" });
            first.Log("Plain");
        }

        using var second = Run(binary);
        Assert.Equal(["Quoted", "Plain"], second.Pending);
        Assert.Equal(new Dictionary<string, string> { ["text"] = "say \"hi\"\n\\ ünï", ["empty"] = "" }, second.Tracker.Events[0].Payload);
        Assert.Null(second.Tracker.Events[1].Payload);
        Assert.EndsWith("Z", second.Tracker.Events[0].CreatedAt, StringComparison.Ordinal);
    }

    /// <summary>
    /// Compares the exact bytes, so key order matters, the type is written as text, and a missing
    /// payload is left out instead of written as null. The clock is frozen because each record and
    /// savedAt carry the time.
    /// </summary>
    [Fact]
    public void The_json_queue_file_is_one_object_with_a_byte_order_mark_in_the_stored_order()
    {
        service.StatsStatus = () => 0;
        using (var run = Run(binary: false, configure: t => t.UtcNow = () => new DateTime(2026, 12, 25, 9, 30, 0, DateTimeKind.Utc)))
        {
            run.Log("Has_Payload", new Dictionary<string, string> { ["k"] = "v" });
            run.Log("No_Payload");
        }

        var bytes = File.ReadAllBytes(new SimpleStorage(folder).FilePathForKey(OstrandAnalyticsTracker.SimpleStorageKey));
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        Assert.Equal(
            "{\"value\":[{\"message\":\"Has_Payload\",\"app_version\":\"1.0.0\",\"type\":\"0\",\"payload\":{\"k\":\"v\"},\"created_at\":\"2026-12-25T09:30:00.0000000Z\"},"
            + "{\"message\":\"No_Payload\",\"app_version\":\"1.0.0\",\"type\":\"0\",\"created_at\":\"2026-12-25T09:30:00.0000000Z\"}],\"savedAt\":\"2026-12-25T09:30:00.0000000Z\"}",
            System.Text.Encoding.UTF8.GetString(bytes[3..]));
    }

    /// <summary>
    /// The middle record has a number as its name and an array as its payload. It is dropped with a
    /// single warning, and its neighbours are loaded.
    /// </summary>
    [Fact]
    public void An_unreadable_record_of_the_json_queue_loses_only_itself()
    {
        var path = new SimpleStorage(folder).FilePathForKey(OstrandAnalyticsTracker.SimpleStorageKey);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path,
            "{\"value\":[{\"message\":\"Good_1\",\"app_version\":\"\",\"type\":\"0\",\"created_at\":\"x\"},"
            + "{\"message\":17,\"payload\":[1,2]},"
            + "{\"message\":\"Good_2\",\"app_version\":\"1.1\",\"type\":\"1\",\"payload\":{\"p\":\"v\"},\"created_at\":\"y\"}],\"savedAt\":\"z\"}");
        // Has to be set before the run starts, because loading takes the first record's app
        // version from here; the last one keeps its own 1.1.
        prefs.SetString(Ostrand.Analytics.Analytics.AppVersionPrefsKey, "0.9.0");
        service.StatsStatus = () => 0;
        using var run = Run(binary: false);
        Assert.Equal(["Good_1", "Good_2"], run.Pending);
        var stats = run.Tracker.Events.Where(e => !e.WarningEvent).ToArray();
        Assert.Equal("0.9.0", stats[0].AppVersion);
        Assert.Equal("1.1", stats[1].AppVersion);
        Assert.Equal(Stat.StatType.UserProperty, stats[1].Type);
        Assert.Equal([OstrandAnalyticsTracker.LoadQueueException], run.Warnings);
    }

    /// <summary>Damaged binary queue files: each is refused or recovered, never a crash, never a lost good record.</summary>
    public static TheoryData<string, string[]> DamagedFiles => new()
    {
        { "bad header", [] },
        { "short file", [] },
        { "lying length prefix", ["Good_1", "Good_2"] },
        { "huge record", ["Good_1", "Good_2"] },
        { "damaged body", ["Good_1", "Good_2", "Good_4"] },
    };

    /// <summary>
    /// A bad prefix hides everything behind it, so only the first two records survive, while a
    /// damaged body costs just the third. Reading the file once more after "After" shows that
    /// loading left a sound file to append to, and that the warning itself is not stored.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_binary_queue_keeps_its_good_records_and_is_rewritten(string damage, string[] kept)
    {
        service.StatsStatus = () => 0;
        using (var first = Run())
        {
            foreach (var name in new[] { "Good_1", "Good_2", "Good_3", "Good_4" })
            {
                first.Log(name);
            }
        }

        Damage(damage);
        using (var second = Run())
        {
            Assert.Equal(kept, second.Pending);
            Assert.Equal([OstrandAnalyticsTracker.LoadQueueException], second.Warnings);
            second.Log("After");
        }

        Assert.Equal(kept.Append("After"), StoredInBinaryFile());
    }

    /// <summary>
    /// Finds the third record by following the first two prefixes from byte 40, each step being 4
    /// bytes plus the body length. The file must therefore be intact and hold at least three
    /// records.
    /// </summary>
    private void Damage(string damage)
    {
        var bytes = File.ReadAllBytes(BinaryPath);
        var second = 40 + 4 + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        var third = second + 4 + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(second));
        switch (damage)
        {
            case "bad header":
                // Bytes 8 to 15 hold the start of the oldest record, which now points far beyond
                // the end of the file.
                BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(8), 90_000_000);
                break;
            case "short file":
                // Shorter than the 40-byte header, so not even the positions can be read.
                bytes = bytes[..25];
                break;
            case "lying length prefix":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(third), 1_000);
                break;
            case "huge record":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(third), int.MaxValue);
                break;
            case "damaged body":
                bytes[third + 4] = 77;
                break;
        }

        File.WriteAllBytes(BinaryPath, bytes);
    }

    [Fact]
    public void A_failed_write_keeps_the_file_and_brings_it_in_line_with_memory_once_writing_works_again()
    {
        service.StatsStatus = () => 0;
        var diskFull = false;
        using (var run = Run())
        {
            // The hook runs before a write and can make it fail on demand, in place of a full
            // disk.
            run.Tracker.Queue!.BeforeWrite = _ =>
            {
                if (diskFull)
                {
                    throw new IOException("No space left on device");
                }
            };
            run.Log("Before_1");
            run.Log("Before_2");
            diskFull = true;
            run.Log("During_1");
            run.Log("During_2");
            // Two writes have failed, but there is one warning: a lasting fault does not fill the
            // queue with reports of itself.
            Assert.Equal([OstrandAnalyticsTracker.SaveQueueException], run.Warnings);
            Assert.True(File.Exists(BinaryPath));
            diskFull = false;
            // This single log has to bring over the two events missed while writing failed, in
            // their original place before it.
            run.Log("After");
        }

        Assert.Equal(["Before_1", "Before_2", "During_1", "During_2", "After"], StoredInBinaryFile());
    }

    /// <summary>
    /// From the second event on every write fails, including any made while the run is disposed.
    /// Memory keeps both events, but the next run finds the file as it was after the last good
    /// write.
    /// </summary>
    [Fact]
    public void A_write_that_keeps_failing_leaves_the_previous_file_for_the_next_run()
    {
        service.StatsStatus = () => 0;
        using (var run = Run())
        {
            run.Log("Stored");
            run.Tracker.Queue!.BeforeWrite = _ => throw new IOException("No space left on device");
            run.Log("Lost_With_The_Device");
            Assert.Equal(["Stored", "Lost_With_The_Device"], run.Pending);
        }

        Assert.Equal(["Stored"], StoredInBinaryFile());
    }

    /// <summary>
    /// Each switch must load the other store's stats and then delete its file. The last run stays
    /// in JSON mode and shows that nothing is imported a second time.
    /// </summary>
    [Fact]
    public void Switching_the_storage_mode_brings_the_other_stores_stats_along()
    {
        service.StatsStatus = () => 0;
        using (var json = Run(binary: false))
        {
            json.Log("From_Json");
        }

        using (var binary = Run(binary: true))
        {
            Assert.Equal(["From_Json"], binary.Pending);
            binary.Log("From_Binary");
        }

        Assert.False(File.Exists(new SimpleStorage(folder).FilePathForKey(OstrandAnalyticsTracker.SimpleStorageKey)));
        using (var back = Run(binary: false))
        {
            Assert.Equal(["From_Json", "From_Binary"], back.Pending);
        }

        Assert.False(File.Exists(BinaryPath));
        using var again = Run(binary: false);
        Assert.Equal(["From_Json", "From_Binary"], again.Pending);
    }

    [Fact]
    public void Delivered_stats_are_removed_from_the_file_and_warnings_do_not_count_as_records()
    {
        service.StatsStatus = () => 0;
        using (var first = Run())
        {
            first.Log("One");
            first.Log("Two");
        }

        // Cut to 30 bytes, the file is shorter than its header, so the second run starts with no
        // stats and one warning.
        File.WriteAllBytes(BinaryPath, File.ReadAllBytes(BinaryPath)[..30]);
        using (var second = Run())
        {
            Assert.Single(second.Warnings);
            second.Log("Three");
            second.Log("Four");
            service.StatsStatus = () => 200;
            second.RunFor(45);
            // The warning is sent ahead of the events, so three stats are delivered while the file
            // holds two. The removal from the file has to count only those two.
            Assert.Equal(["Analytics_LoadQueue_Exception", "Three", "Four"], service.Batches[^1]);
            Assert.Empty(second.Tracker.Events);
            service.StatsStatus = () => 0;
            // Logged after the delivery, so it shows that the file still works and holds only what
            // is unsent.
            second.Log("Five");
        }

        Assert.Equal(["Five"], StoredInBinaryFile());
    }

    /// <summary>
    /// The oversized event comes first on purpose: the small one behind it must still reach the
    /// file, although the event before it in memory has no record there.
    /// </summary>
    [Fact]
    public void An_event_over_the_record_cap_is_cut_to_the_services_limits_and_still_stored()
    {
        service.StatsStatus = () => 0;
        var big = new Dictionary<string, string>();
        for (var i = 0; i < 150; i++)
        {
            big["key" + i] = new string('v', 5000);
        }

        using (var run = Run())
        {
            // The name and the payload's entry count and value lengths each exceed their limit, so
            // all three cuts are exercised at once.
            run.Log(new string('N', 500), big);
            run.Log("Small");
            var stat = run.Tracker.Events[0];
            Assert.Equal(Stat.MaxMessageLength, stat.Message.Length);
            Assert.Equal(Stat.MaxPayloadEntries, stat.Payload!.Count);
            Assert.All(stat.Payload.Values, v => Assert.Equal(Stat.MaxValueLength, v.Length));
        }

        // Cut, it is still above the cap: it stays in memory for the run and the file keeps the rest in order.
        Assert.Equal(["Small"], StoredInBinaryFile());
    }
}

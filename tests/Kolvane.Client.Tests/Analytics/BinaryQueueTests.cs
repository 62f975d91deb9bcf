/*
 * Checks BinaryQueue against real files in a temporary folder: header and ring layout, wrapping,
 * growth, removal, damaged data and rebuilding. Tests add records, then compare the queue's
 * positions, the raw bytes, or what a second queue on the same folder reads, which stands for the
 * next run. Positions count from the start of the file, so the ring begins at 40 and a new one
 * ends at 102,440. Where a second queue opens the file, the first is disposed before it.
 */
using System.Buffers.Binary;
using Ostrand.Analytics;

namespace Kolvane.Client.Tests.Analytics;

public sealed class BinaryQueueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random part gives every test its own
    /// folder and no queue file carries over.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvane-bq-" + Guid.NewGuid().ToString("N"));

    public BinaryQueueTests() => Directory.CreateDirectory(folder);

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

    private string QueuePath => Path.Combine(folder, BinaryQueue.DefaultFileName);

    /// <summary>
    /// Decodes five little-endian 64-bit numbers from bytes 0 to 39: ring size, start of the oldest
    /// record, end of the records before the wrap point, end of the newest record, and record
    /// count. Fewer than 40 bytes make the read throw.
    /// </summary>
    private static long[] Header(byte[] file) =>
        Enumerable.Range(0, 5).Select(i => BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(i * 8))).ToArray();

    private static byte[] Body(int size, byte fill) => Enumerable.Repeat(fill, size).ToArray();

    /// <summary>
    /// ForEach hands over a reader whose stream spans one body without its prefix, so
    /// BaseStream.Length bytes are the whole record. The walk removes nothing.
    /// </summary>
    private static List<byte[]> ReadAll(BinaryQueue queue)
    {
        var bodies = new List<byte[]>();
        queue.ForEach(r => bodies.Add(r.ReadBytes((int)r.BaseStream.Length)));
        return bodies;
    }

    /// <summary>
    /// Multiples of three become user properties, the rest events with non-ASCII names, whose byte
    /// and character counts differ. The added ticks are 0.1234567 seconds, so all seven fractional
    /// digits of the time are in use.
    /// </summary>
    private static Stat Sample(int i, Dictionary<string, string>? payload = null) => new()
    {
        Type = i % 3 == 0 ? Stat.StatType.UserProperty : Stat.StatType.Event,
        Message = i % 3 == 0 ? string.Empty : "Event_" + i + "_ünï",
        AppVersion = "1.2." + i,
        CreatedAt = Stat.FormatTime(new DateTime(2026, 12, 25, 10, 0, i % 60, DateTimeKind.Utc).AddTicks(1234567)),
        Payload = payload,
    };

    /// <summary>
    /// Flattens a stat to text so that lists compare by content. A missing payload prints as a
    /// dash, which keeps it distinct from an empty one.
    /// </summary>
    private static string Describe(Stat s) =>
        $"{s.Type}|{s.Message}|{s.AppVersion}|{s.CreatedAt}|" +
        (s.Payload is null ? "-" : string.Join(",", s.Payload.Select(p => p.Key + "=" + p.Value)));

    [Fact]
    public void A_new_file_is_the_header_and_a_zeroed_ring()
    {
        using (var queue = new BinaryQueue(folder, forceFlush: true))
        {
            // Called by hand because no record is added here; Add opens the file by itself.
            queue.Initialize();
        }

        var bytes = File.ReadAllBytes(QueuePath);
        Assert.Equal(102_440, bytes.Length);
        Assert.Equal([102_400, 40, 40, 40, 0], Header(bytes));
        Assert.All(bytes.Skip(40), b => Assert.Equal(0, b));
    }

    /// <summary>
    /// The prefix takes bytes 40 to 43 and the body 44 to 66, so both end positions are 67, the
    /// first byte after the record.
    /// </summary>
    [Fact]
    public void The_first_record_goes_to_offset_40_with_its_length_prefix()
    {
        var body = Body(23, 0xAB);
        using (var queue = new BinaryQueue(folder, forceFlush: true))
        {
            queue.Add(body);
        }

        var bytes = File.ReadAllBytes(QueuePath);
        Assert.Equal([102_400, 40, 44 + 23, 44 + 23, 1], Header(bytes));
        Assert.Equal(23, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        Assert.Equal(body, bytes[44..67]);
    }

    [Fact]
    public void Stats_written_by_one_run_are_read_by_the_next_in_order()
    {
        var written = new List<Stat>
        {
            Sample(1, new Dictionary<string, string> { ["a"] = "1", ["quote"] = "say \"hi\"" }),
            Sample(2),
            Sample(3, new Dictionary<string, string> { ["level"] = "7" }),
            Sample(4, new Dictionary<string, string> { ["absent"] = null! }),
        };
        using (var first = new BinaryQueue(folder, forceFlush: false))
        {
            foreach (var stat in written)
            {
                first.Add(Stat.Serialize(stat));
            }

            // Removing one record before the dispose shows that removals are stored too: the next
            // run must start at the second stat.
            first.Dequeue(1);
        }

        using var second = new BinaryQueue(folder, forceFlush: false);
        var read = new List<Stat>();
        second.ForEach(r => read.Add(Stat.Deserialize(r)));
        written[3].Payload!["absent"] = string.Empty;
        Assert.Equal(written.Skip(1).Select(Describe), read.Select(Describe));
    }

    /// <summary>
    /// The 853 records leave 40 bytes before the end of the file. The next one needs 104, so it
    /// goes to 40 and ends at 144, well below the oldest record at 60,040.
    /// </summary>
    [Fact]
    public void A_record_that_does_not_fit_the_tail_wraps_to_offset_40()
    {
        using var queue = new BinaryQueue(folder, forceFlush: false);
        // 853 records of 120 bytes fill the ring up to 102,400 exactly; removing 500 puts the oldest at 60,040.
        for (var i = 0; i < 853; i++)
        {
            queue.Add(Body(116, (byte)(i % 250)));
        }

        queue.Dequeue(500);
        Assert.Equal(60_040, queue.FirstElementStart);
        Assert.Equal(102_400, queue.LastElementEnd);

        queue.Add(Body(100, 0xEE));

        Assert.True(queue.Ringed);
        Assert.Equal(144, queue.LastElementEnd);
        Assert.Equal(102_400, queue.LastUnringedElementEnd);
        Assert.Equal(354, queue.Count);
        var bodies = ReadAll(queue);
        Assert.Equal(354, bodies.Count);
        Assert.Equal((byte)(500 % 250), bodies[0][0]);
        Assert.Equal((byte)(852 % 250), bodies[352][0]);
        Assert.Equal(Body(100, 0xEE), bodies[353]);

        // Using up the upper part moves the oldest record back to offset 40 on the next removal.
        queue.Dequeue(353);
        Assert.Equal(102_400, queue.FirstElementStart);
        // The start moves from the wrap point to 40 and then past the 104-byte record to 144,
        // where the newest record ends, so the queue is empty and no longer wrapped.
        queue.Dequeue(1);
        Assert.Equal(144, queue.FirstElementStart);
        Assert.False(queue.Ringed);
        Assert.Equal(0, queue.Count);
    }

    /// <summary>
    /// Each record takes 1,024 bytes: 99 use 101,376, and the hundredth would fill the ring to
    /// exactly 102,400. It would fit to the byte, yet the ring grows.
    /// </summary>
    [Fact]
    public void A_record_that_would_leave_no_free_byte_doubles_the_ring_first()
    {
        using var queue = new BinaryQueue(folder, forceFlush: false);
        for (var i = 0; i < 99; i++)
        {
            queue.Add(Body(1020, 1));
        }

        Assert.Equal(102_400, queue.BufferSize);
        queue.Add(Body(1020, 2));
        Assert.Equal(204_800, queue.BufferSize);
        Assert.Equal(204_840, new FileInfo(QueuePath).Length);
        Assert.Equal(100, ReadAll(queue).Count);
    }

    /// <summary>
    /// Each body starts with its running number, so order can be checked after wrapping, growing
    /// and reopening. The first 90 records end at 90,400; eight of 1,504 bytes fit behind them, up
    /// to 102,432, and the following ones wrap.
    /// </summary>
    [Fact]
    public void Growing_a_wrapped_ring_keeps_every_record_in_order_across_runs()
    {
        var expected = new List<int>();
        using (var queue = new BinaryQueue(folder, forceFlush: false))
        {
            var next = 0;
            // Keeps the expected list in step with the queue. The size must be at least 4, because
            // the number fills the first four bytes.
            void Add(int size)
            {
                var body = new byte[size];
                BinaryPrimitives.WriteInt32LittleEndian(body, next);
                queue.Add(body);
                expected.Add(next++);
            }

            for (var i = 0; i < 90; i++)
            {
                Add(1000);
            }

            queue.Dequeue(60);
            expected.RemoveRange(0, 60);
            // Fill past the end so the ring wraps, then keep going until it has to grow.
            while (queue.BufferSize == BinaryQueue.InitialBufferSize)
            {
                Add(1500);
            }

            Assert.False(queue.Ringed);
            Add(40_000);
        }

        using var reopened = new BinaryQueue(folder, forceFlush: false);
        var read = new List<int>();
        reopened.ForEach(r =>
        {
            read.Add(r.ReadInt32());
            r.ReadBytes((int)(r.BaseStream.Length - 4));
        });
        Assert.Equal(expected, read);
        Assert.Equal(204_800, reopened.BufferSize);
    }

    /// <summary>
    /// Removing 400 records puts the oldest at 48,040. The 300 new ones cannot use the 40-byte
    /// tail, so they go to the lower part and end at 36,040.
    /// </summary>
    [Fact]
    public void A_wrapped_ring_grows_by_copying_the_wrapped_part_behind_the_upper_part()
    {
        using var queue = new BinaryQueue(folder, forceFlush: false);
        for (var i = 0; i < 853; i++)
        {
            queue.Add(Body(116, (byte)(i % 250)));
        }

        queue.Dequeue(400);
        for (var i = 0; i < 300; i++)
        {
            queue.Add(Body(116, (byte)((853 + i) % 250)));
        }

        Assert.True(queue.Ringed);
        var before = ReadAll(queue);
        while (queue.BufferSize == BinaryQueue.InitialBufferSize)
        {
            queue.Add(Body(116, 0x55));
        }

        Assert.False(queue.Ringed);
        var after = ReadAll(queue);
        Assert.Equal(before.Select(b => b[0]), after.Take(before.Count).Select(b => b[0]));
        // Holds when the records lie back to back, so the unused bytes at the old end must not
        // survive the growth.
        Assert.Equal(queue.FirstElementStart + queue.UsedBytes, queue.LastElementEnd);
    }

    /// <summary>
    /// Asking for too many is not an error. Start and end then meet, the ring stays usable, and the
    /// debug text keeps the 5 asked for, not the 2 removed.
    /// </summary>
    [Fact]
    public void Removing_more_than_is_held_removes_what_is_there()
    {
        using var queue = new BinaryQueue(folder, forceFlush: true);
        queue.Add(Body(10, 1));
        queue.Add(Body(10, 2));
        queue.Dequeue(5);
        Assert.Equal(0, queue.Count);
        Assert.Equal(queue.LastElementEnd, queue.FirstElementStart);
        queue.Add(Body(10, 3));
        Assert.Equal([Body(10, 3)], ReadAll(queue));
        Assert.Contains("dequeueCount: 5", queue.DequeueDebugData, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cap is inclusive: MaxRecordBytes is accepted and one byte more throws. The final count
    /// of 2 shows that the refused record left nothing behind.
    /// </summary>
    [Fact]
    public void A_record_over_the_cap_is_refused_and_the_queue_is_unchanged()
    {
        using var queue = new BinaryQueue(folder, forceFlush: true);
        queue.Add(Body(8, 1));
        Assert.Throws<ArgumentException>(() => queue.Add(Body(BinaryQueue.MaxRecordBytes + 1, 2)));
        queue.Add(Body(BinaryQueue.MaxRecordBytes, 3));
        Assert.Equal(2, queue.Count);
        Assert.Equal([8, BinaryQueue.MaxRecordBytes], ReadAll(queue).Select(b => b.Length));
    }

    /// <summary>Damaged headers: each is refused when the file is opened.</summary>
    public static TheoryData<string, long[], long> BadHeaders => new()
    {
        { "ring size zero", [0, 40, 40, 40, 0], 40 },
        { "ring size negative", [-5, 40, 40, 40, 0], 102_440 },
        { "file shorter than the ring", [102_400, 40, 40, 40, 0], 50_000 },
        { "file longer than the ring", [1000, 40, 40, 40, 0], 102_440 },
        { "oldest record before the ring", [102_400, 12, 40, 40, 0], 102_440 },
        { "newest record past the ring", [102_400, 40, 40, 200_000, 0], 102_440 },
        { "negative count", [102_400, 40, 40, 40, -1], 102_440 },
        { "more records than bytes", [102_400, 40, 80, 80, 11], 102_440 },
        { "wrapped with the wrap point before the oldest record", [102_400, 5000, 100, 60, 1], 102_440 },
    };

    /// <summary>
    /// Fields are in header order. With 11 records, the span from 40 to 80 has room for only ten
    /// 4-byte prefixes. In the last row the newest end, 60, lies below the oldest start, 5,000,
    /// which means wrapped, yet the wrap point is 100. The zero-size row has a 40-byte file, so its
    /// length agrees with its ring size and only the size is wrong.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void A_damaged_header_is_refused_on_open(string why, long[] fields, long fileLength)
    {
        var bytes = new byte[fileLength];
        for (var i = 0; i < 5 && (i * 8) + 8 <= bytes.Length; i++)
        {
            BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(i * 8), fields[i]);
        }

        File.WriteAllBytes(QueuePath, bytes);
        using var queue = new BinaryQueue(folder, forceFlush: true);
        var e = Assert.Throws<InvalidDataException>(queue.Initialize);
        Assert.False(string.IsNullOrEmpty(why));
        Assert.Contains("header", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// An existing file of zero bytes is refused as well, not taken for a new queue; 39 is one byte
    /// short of a header.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    [InlineData(39)]
    public void A_file_shorter_than_its_header_is_refused(int length)
    {
        File.WriteAllBytes(QueuePath, new byte[length]);
        using var queue = new BinaryQueue(folder, forceFlush: true);
        Assert.Throws<InvalidDataException>(queue.Initialize);
    }

    /// <summary>
    /// The largest int must not overflow into an accepted end position, and a negative length must
    /// not move the walk backwards. Without a handler for damaged records ForEach throws, but only
    /// after delivering the records before the bad prefix.
    /// </summary>
    [Theory]
    [InlineData(5000)]
    [InlineData(int.MaxValue)]
    [InlineData(-3)]
    public void A_lying_length_prefix_stops_the_walk_after_the_good_records(int claimed)
    {
        using (var queue = new BinaryQueue(folder, forceFlush: true))
        {
            queue.Add(Body(10, 1));
            queue.Add(Body(10, 2));
            queue.Add(Body(30, 3));
            queue.Add(Body(10, 4));
        }

        // The third record's prefix claims more (or less) than the records hold.
        using (var stream = new FileStream(QueuePath, FileMode.Open))
        {
            // Two records of 4 + 10 bytes come first, so the third prefix starts at byte 68.
            stream.Seek(40 + 14 + 14, SeekOrigin.Begin);
            var prefix = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(prefix, claimed);
            stream.Write(prefix);
        }

        using var reopened = new BinaryQueue(folder, forceFlush: true);
        var seen = new List<byte>();
        Assert.Throws<InvalidDataException>(() => reopened.ForEach(r => seen.Add(r.ReadBytes((int)r.BaseStream.Length)[0])));
        Assert.Equal([1, 2], seen);
    }

    /// <summary>
    /// The two middle bodies are no valid stats, but their prefixes are right, so the walk can find
    /// the next record. With a handler given, a failing callback is reported by zero-based index
    /// instead of ending the walk.
    /// </summary>
    [Fact]
    public void A_damaged_body_loses_only_itself()
    {
        using (var queue = new BinaryQueue(folder, forceFlush: true))
        {
            queue.Add(Stat.Serialize(Sample(1)));
            queue.Add([1, 0, 0x7F]);
            queue.Add([9, 9, 9, 9]);
            queue.Add(Stat.Serialize(Sample(2)));
        }

        using var reopened = new BinaryQueue(folder, forceFlush: true);
        var read = new List<Stat>();
        var damaged = new List<long>();
        reopened.ForEach(r => read.Add(Stat.Deserialize(r)), (index, _) => damaged.Add(index));
        Assert.Equal([Describe(Sample(1)), Describe(Sample(2))], read.Select(Describe));
        Assert.Equal([1L, 2L], damaged);
    }

    [Fact]
    public void A_body_that_is_longer_than_its_stat_counts_as_damaged()
    {
        using var queue = new BinaryQueue(folder, forceFlush: true);
        var body = Stat.Serialize(Sample(1)).ToArray().Concat(new byte[] { 1, 2, 3 }).ToArray();
        queue.Add(body);
        var damaged = 0;
        queue.ForEach(r => Stat.Deserialize(r), (_, _) => damaged++);
        Assert.Equal(1, damaged);
    }

    /// <summary>
    /// The records take 7, 50,004 and 8 bytes and end at 58,059. The ring starts again at 40 and
    /// keeps its size.
    /// </summary>
    [Fact]
    public void Rebuild_replaces_the_file_with_exactly_the_given_records()
    {
        using var queue = new BinaryQueue(folder, forceFlush: true);
        for (var i = 0; i < 5; i++)
        {
            queue.Add(Body(10, (byte)i));
        }

        queue.Rebuild([Body(3, 7), Body(200_000 / 4, 8), Body(4, 9)]);
        Assert.Equal([102_400, 40, 40 + 7 + 50_004 + 8, 40 + 7 + 50_004 + 8, 3], Header(File.ReadAllBytes(QueuePath)));
        Assert.Equal([7, 8, 9], ReadAll(queue).Select(b => b[0]));
    }

    [Fact]
    public void The_debug_text_names_every_field()
    {
        using var queue = new BinaryQueue(folder, forceFlush: true);
        queue.Add(Body(6, 1));
        Assert.Equal(
            "bufferSize: 102400 firstElementStart: 40 lastUnringedElementEnd: 50 lastElementEnd: 50 elementCount: 1 file.Position: 40 fileSize: 102440",
            queue.GetDebugData());
    }
}

using System.Buffers.Binary;
using System.Globalization;

namespace Ostrand.Analytics;

/// <summary>
/// The first-party tracker's pending records in one file: a 40-byte header (five little-endian 64-bit fields:
/// ring size, oldest record, end of the records before the wrap point, end of the newest record, record count)
/// followed by a ring area of length-prefixed records. Appending writes one record and the header; removing
/// from the front rewrites only the header; a record that does not fit doubles the ring.
/// <para>
/// The header is checked when the file is opened and every record's length prefix is checked while reading, so
/// a damaged file is reported instead of being misread; records above <see cref="MaxRecordBytes"/> are refused.
/// Main thread only; the file stays open for the object's life.
/// </para>
/// </summary>
public sealed class BinaryQueue : IDisposable
{
    public const string DefaultFileName = "ost_analytics_binary_queue";
    public const int HeaderSize = 40;
    public const long InitialBufferSize = 102400;

    /// <summary>The largest record body the queue stores.</summary>
    public const int MaxRecordBytes = 64 * 1024;

    private readonly bool forceFlush;
    private readonly byte[] header = new byte[HeaderSize];
    private FileStream? file;
    private bool initialized;

    private long bufferSize = InitialBufferSize;
    private long firstElementStart = HeaderSize;
    private long lastUnringedElementEnd = HeaderSize;
    private long lastElementEnd = HeaderSize;
    private long elementCount;

    /// <summary>A queue over "ost_analytics_binary_queue" in <paramref name="folder"/>; nothing touches the file yet.</summary>
    public BinaryQueue(string folder, bool forceFlush, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        FileName = Path.Combine(Path.GetFullPath(folder), fileName);
        this.forceFlush = forceFlush;
    }

    public string FileName { get; }

    public bool Exists => File.Exists(FileName);

    public bool Ringed => lastElementEnd < firstElementStart;

    public long UsedBytes => Ringed ? lastElementEnd + bufferSize - firstElementStart : lastElementEnd - firstElementStart;

    public long TotalFileSize => bufferSize + HeaderSize;

    public long Count => elementCount;

    public long BufferSize => bufferSize;

    public long FirstElementStart => firstElementStart;

    public long LastUnringedElementEnd => lastUnringedElementEnd;

    public long LastElementEnd => lastElementEnd;

    /// <summary>Called before each change of the file with "add", "dequeue" or "rebuild"; a failure it raises is a failed write (tests).</summary>
    internal Action<string>? BeforeWrite { get; set; }

    /// <summary>The debug text when the file was opened.</summary>
    public string InitialDebugData { get; private set; } = string.Empty;

    /// <summary>The debug text of the last removal, with its count.</summary>
    public string DequeueDebugData { get; private set; } = string.Empty;

    /// <summary>
    /// Opens the file, creating it when missing, and reads its header. A header that cannot describe this file
    /// (ring size not positive or not matching the file's length, a position outside the ring, a count that the
    /// used bytes cannot hold) raises <see cref="InvalidDataException"/>. Does nothing the second time.
    /// </summary>
    public void Initialize()
    {
        if (initialized)
        {
            return;
        }

        if (!File.Exists(FileName))
        {
            CreateFile();
        }

        file = new FileStream(FileName, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, 4096, FileOptions.RandomAccess);
        try
        {
            ReadHeader();
        }
        catch
        {
            file.Dispose();
            file = null;
            throw;
        }

        InitialDebugData = GetDebugData();
        initialized = true;
    }

    /// <summary>Appends one record whose body is <paramref name="body"/>'s content (from its start).</summary>
    /// <exception cref="ArgumentException">The body is larger than <see cref="MaxRecordBytes"/>.</exception>
    public void Add(Stream body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var bytes = body is MemoryStream memory ? memory.ToArray() : ReadAll(body);
        Add(bytes);
    }

    /// <summary>Appends one record with this body.</summary>
    public void Add(ReadOnlySpan<byte> body)
    {
        var file = Open();
        if (body.Length > MaxRecordBytes)
        {
            throw new ArgumentException($"An analytics record of {body.Length} bytes is larger than {MaxRecordBytes} bytes.", nameof(body));
        }

        BeforeWrite?.Invoke("add");
        long need = body.Length + 4L;
        var skip = SkipFor(need);
        // Grow until the record fits and one byte stays free, so the newest record never reaches the oldest.
        while (skip + need + UsedBytes >= bufferSize)
        {
            Expand();
            skip = SkipFor(need);
        }

        if (lastElementEnd + skip == HeaderSize + bufferSize)
        {
            lastElementEnd = HeaderSize;
        }

        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, body.Length);
        file.Seek(lastElementEnd, SeekOrigin.Begin);
        file.Write(length);
        file.Write(body);
        lastElementEnd += need;
        if (lastElementEnd >= firstElementStart)
        {
            lastUnringedElementEnd = lastElementEnd;
        }

        elementCount++;
        WriteHeader();
    }

    /// <summary>
    /// Calls <paramref name="action"/> once per record, oldest first, with a reader over exactly that record's
    /// body. A body that the action cannot read, or reads only in part, is a damaged record: it is skipped and
    /// passed to <paramref name="onDamagedRecord"/> (the others are still read). A length prefix that cannot be
    /// true (negative, too large, running past the records) ends the walk with <see cref="InvalidDataException"/>;
    /// the records before it have been handed over by then.
    /// </summary>
    public void ForEach(Action<BinaryReader> action, Action<long, Exception>? onDamagedRecord = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        var file = Open();
        var position = firstElementStart;
        Span<byte> length = stackalloc byte[4];
        for (long i = 0; i < elementCount; i++)
        {
            if (Ringed && position == lastUnringedElementEnd)
            {
                position = HeaderSize;
            }

            var end = Ringed && position >= firstElementStart ? lastUnringedElementEnd : lastElementEnd;
            if (position + 4 > end)
            {
                throw new InvalidDataException($"Analytics queue record {i} starts at {position}, past the records' end {end}.");
            }

            file.Seek(position, SeekOrigin.Begin);
            file.ReadExactly(length);
            var size = BinaryPrimitives.ReadInt32LittleEndian(length);
            if (size < 0 || size > MaxRecordBytes || position + 4 + size > end)
            {
                throw new InvalidDataException($"Analytics queue record {i} at {position} claims {size} bytes.");
            }

            var body = new byte[size];
            file.ReadExactly(body);
            position += 4 + size;
            using var stream = new MemoryStream(body, writable: false);
            using var reader = new BinaryReader(stream, new System.Text.UTF8Encoding(false, true));
            try
            {
                action(reader);
                if (stream.Position != size)
                {
                    throw new InvalidDataException($"Analytics queue record {i} holds {size} bytes but its content ends after {stream.Position}.");
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or System.Text.DecoderFallbackException or ArgumentException or OverflowException)
            {
                onDamagedRecord?.Invoke(i, e);
            }
        }
    }

    /// <summary>Removes up to <paramref name="count"/> records from the front (never more than the queue holds).</summary>
    public void Dequeue(long count)
    {
        var file = Open();
        DequeueDebugData = GetDebugData() + " dequeueCount: " + count.ToString(CultureInfo.InvariantCulture);
        BeforeWrite?.Invoke("dequeue");
        count = Math.Min(count, elementCount);
        Span<byte> length = stackalloc byte[4];
        for (long i = 0; i < count; i++)
        {
            if (Ringed && firstElementStart == lastUnringedElementEnd)
            {
                firstElementStart = HeaderSize;
                lastUnringedElementEnd = lastElementEnd;
            }

            file.Seek(firstElementStart, SeekOrigin.Begin);
            file.ReadExactly(length);
            var size = BinaryPrimitives.ReadInt32LittleEndian(length);
            if (size < 0 || size > MaxRecordBytes)
            {
                throw new InvalidDataException($"Analytics queue record at {firstElementStart} claims {size} bytes.");
            }

            elementCount--;
            firstElementStart += size + 4L;
        }

        WriteHeader();
    }

    /// <summary>Closes and deletes the file; the object starts again from a new file on the next use.</summary>
    public void Delete()
    {
        Close();
        if (File.Exists(FileName))
        {
            File.Delete(FileName);
        }

        bufferSize = InitialBufferSize;
        firstElementStart = lastUnringedElementEnd = lastElementEnd = HeaderSize;
        elementCount = 0;
    }

    /// <summary>
    /// Replaces the file with one that holds exactly <paramref name="bodies"/>, in order, from offset 40, written
    /// to a temporary file and renamed over the old one (so a failure keeps the old file), then reopens it.
    /// </summary>
    public void Rebuild(IReadOnlyList<byte[]> bodies)
    {
        ArgumentNullException.ThrowIfNull(bodies);
        long used = 0;
        foreach (var body in bodies)
        {
            if (body.Length > MaxRecordBytes)
            {
                throw new ArgumentException($"An analytics record of {body.Length} bytes is larger than {MaxRecordBytes} bytes.", nameof(bodies));
            }

            used += body.Length + 4L;
        }

        var size = InitialBufferSize;
        while (used >= size)
        {
            size *= 2;
        }

        CheckRingSize(size);
        BeforeWrite?.Invoke("rebuild");
        var temporary = FileName + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var fresh = new byte[HeaderSize];
            WriteFields(fresh, size, HeaderSize, HeaderSize + used, HeaderSize + used, bodies.Count);
            stream.Write(fresh);
            Span<byte> length = stackalloc byte[4];
            foreach (var body in bodies)
            {
                BinaryPrimitives.WriteInt32LittleEndian(length, body.Length);
                stream.Write(length);
                stream.Write(body);
            }

            stream.SetLength(HeaderSize + size);
            stream.Flush(flushToDisk: true);
        }

        Close();
        File.Move(temporary, FileName, overwrite: true);
        Initialize();
    }

    /// <summary>
    /// "bufferSize: … firstElementStart: … lastUnringedElementEnd: … lastElementEnd: … elementCount: … file.Position: …
    /// fileSize: …"; a value that cannot be read is replaced by the failure's type name and message.
    /// </summary>
    public string GetDebugData()
    {
        string position;
        try
        {
            position = file is null ? "no file" : file.Position.ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            position = e.GetType().Name + ":" + e.Message;
        }

        string size;
        try
        {
            size = File.Exists(FileName) ? new FileInfo(FileName).Length.ToString(CultureInfo.InvariantCulture) : "no file";
        }
        catch (Exception e)
        {
            size = e.GetType().Name + ":" + e.Message;
        }

        return string.Format(
            CultureInfo.InvariantCulture,
            "bufferSize: {0} firstElementStart: {1} lastUnringedElementEnd: {2} lastElementEnd: {3} elementCount: {4} file.Position: {5} fileSize: {6}",
            bufferSize, firstElementStart, lastUnringedElementEnd, lastElementEnd, elementCount, position, size);
    }

    public void Dispose() => Close();

    private void Close()
    {
        file?.Dispose();
        file = null;
        initialized = false;
    }

    private FileStream Open()
    {
        Initialize();
        return file!;
    }

    private long SkipFor(long need)
    {
        if (Ringed)
        {
            return 0;
        }

        var tail = HeaderSize + bufferSize - lastElementEnd;
        return tail < need ? tail : 0;
    }

    private void CreateFile()
    {
        CheckRingSize(bufferSize);
        var directory = Path.GetDirectoryName(FileName)!;
        Directory.CreateDirectory(directory);
        var temporary = FileName + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var fresh = new byte[HeaderSize];
            WriteFields(fresh, bufferSize, firstElementStart, lastUnringedElementEnd, lastElementEnd, elementCount);
            stream.Write(fresh);
            stream.SetLength(HeaderSize + bufferSize);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, FileName, overwrite: true);
    }

    private void Expand()
    {
        var file = this.file!;
        var newSize = bufferSize * 2;
        CheckRingSize(newSize);
        file.SetLength(HeaderSize + newSize);
        if (Ringed)
        {
            var wrapped = new byte[lastElementEnd - HeaderSize];
            file.Seek(HeaderSize, SeekOrigin.Begin);
            file.ReadExactly(wrapped);
            file.Seek(lastUnringedElementEnd, SeekOrigin.Begin);
            file.Write(wrapped);
            lastUnringedElementEnd += wrapped.Length;
            lastElementEnd = lastUnringedElementEnd;
        }

        bufferSize = newSize;
        WriteHeader();
    }

    private static void CheckRingSize(long size)
    {
        if (size > int.MaxValue)
        {
            throw new OverflowException($"An analytics queue ring of {size} bytes does not fit a 32-bit length.");
        }
    }

    private void ReadHeader()
    {
        var file = this.file!;
        var length = file.Length;
        if (length < HeaderSize)
        {
            throw new InvalidDataException($"The analytics queue file is {length} bytes long, shorter than its header.");
        }

        file.Seek(0, SeekOrigin.Begin);
        file.ReadExactly(header);
        var size = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(0));
        var first = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(8));
        var unringed = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(16));
        var last = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(24));
        var count = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(32));
        var ringEnd = HeaderSize + size;
        bool Inside(long p) => p >= HeaderSize && p <= ringEnd;
        var used = last < first ? last + size - first : last - first;
        var problem =
            size <= 0 || size > int.MaxValue ? "ring size " + size
            : length != HeaderSize + size ? $"file length {length} for ring size {size}"
            : !Inside(first) || !Inside(unringed) || !Inside(last) ? $"positions {first}, {unringed}, {last} outside the ring"
            : last < first && unringed < first ? $"wrap point {unringed} before the oldest record {first}"
            : count < 0 || count > used / 4 ? $"record count {count} for {used} used bytes"
            : null;
        if (problem is not null)
        {
            throw new InvalidDataException("The analytics queue file's header is damaged: " + problem + ".");
        }

        bufferSize = size;
        firstElementStart = first;
        lastUnringedElementEnd = unringed;
        lastElementEnd = last;
        elementCount = count;
    }

    private void WriteHeader()
    {
        var file = this.file!;
        WriteFields(header, bufferSize, firstElementStart, lastUnringedElementEnd, lastElementEnd, elementCount);
        file.Seek(0, SeekOrigin.Begin);
        file.Write(header);
        if (forceFlush)
        {
            file.Flush();
        }
    }

    private static void WriteFields(Span<byte> target, long size, long first, long unringed, long last, long count)
    {
        BinaryPrimitives.WriteInt64LittleEndian(target[0..], size);
        BinaryPrimitives.WriteInt64LittleEndian(target[8..], first);
        BinaryPrimitives.WriteInt64LittleEndian(target[16..], unringed);
        BinaryPrimitives.WriteInt64LittleEndian(target[24..], last);
        BinaryPrimitives.WriteInt64LittleEndian(target[32..], count);
    }

    private static byte[] ReadAll(Stream body)
    {
        using var copy = new MemoryStream();
        body.CopyTo(copy);
        return copy.ToArray();
    }
}

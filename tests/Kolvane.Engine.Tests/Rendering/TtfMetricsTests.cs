/*
 * Tests the TrueType metrics reader on valid, damaged and meaningless input. TinyFont supplies a
 * font with known numbers, and the system font adds a real one where only relations and
 * repeatability can be checked. Bad input may end in one way only, a FormatException, which
 * AssertReadOrRefused enforces for truncated and randomly altered fonts. Header and GetBytesArray
 * make the hostile samples, with fixed seeds so that a failure can be repeated.
 */
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.Tests.Rendering;

public class TtfMetricsTests
{
    [Fact]
    public void The_reader_takes_metrics_from_head_hhea_hmtx_and_a_format_4_cmap()
    {
        var m = TtfMetrics.Parse(TinyFont.Build());
        Assert.Equal(1000, m.UnitsPerEm);
        Assert.Equal(800, m.Ascender);
        Assert.Equal(-200, m.Descender);
        Assert.Equal(100, m.LineGap);
        Assert.Equal(5, m.GlyphCount);
        Assert.Equal(1, m.GlyphIndex('A'));
        Assert.Equal(3, m.GlyphIndex('C'));
        Assert.Equal(4, m.GlyphIndex(' '));
        // 'D' is 68, just past the 65 to 67 segment, so the lookup reaches the terminator segment
        // and yields glyph 0.
        Assert.Equal(0, m.GlyphIndex('D'));
        Assert.Equal(600, m.AdvanceUnits('A'));
        Assert.Equal(700, m.AdvanceUnits('B'));
        Assert.Equal(800, m.AdvanceUnits('C'));
        Assert.Equal(800, m.AdvanceUnits(' ')); // past numberOfHMetrics: the last advance
        Assert.Equal(500, m.AdvanceUnits('D')); // no glyph: the missing-glyph box
        // A line feed has no glyph either, but as a control character it gets zero width instead
        // of the missing-glyph width of 500.
        Assert.Equal(0, m.AdvanceUnits('\n'));
        Assert.True(m.HasGlyph('B'));
        Assert.False(m.HasGlyph('a'));
    }

    [SystemFontFact]
    public void The_system_font_reads_sensibly_and_identically_twice()
    {
        var path = FontSet.System.Regular.Path!;
        // Two separate loads of one file must agree on each metric compared below.
        var a = TtfMetrics.Load(path);
        var b = TtfMetrics.Load(path);
        Assert.True(a.AdvanceUnits('W') > a.AdvanceUnits('i'));
        Assert.True(a.Ascender - a.Descender + a.LineGap > 0);
        Assert.True(a.AdvanceUnits(' ') > 0);
        foreach (var c in "AWiij ,.0189éßŁ•×✓←→…")
        {
            Assert.Equal(a.AdvanceUnits(c), b.AdvanceUnits(c));
            Assert.Equal(a.GlyphIndex(c), b.GlyphIndex(c));
        }
        Assert.Equal((a.UnitsPerEm, a.Ascender, a.Descender, a.LineGap), (b.UnitsPerEm, b.Ascender, b.Descender, b.LineGap));
        Assert.True(a.HasGlyph('A') && a.HasGlyph('é'));
    }

    /// <summary>
    /// Each sample must be refused, not partly read. The first two are shorter than the 12-byte
    /// header, and 60000 tables would need a directory of 960012 bytes in a 92-byte array. The last
    /// two test overflow: 0x7FFFFFF0 + 54 exceeds a signed 32-bit integer, and 0xFFFFFFF0 read as
    /// signed is -16, which would slip past a plain "offset + length" bounds check.
    /// </summary>
    public static TheoryData<byte[]> Garbage => new()
    {
        Array.Empty<byte>(),
        new byte[11],
        "OTTO"u8.ToArray(),
        "ttcf\0\x01\0\0\0\0\0\x01\0\0\0\x0C"u8.ToArray(),
        "<!DOCTYPE html><html>not a font</html>"u8.ToArray(),
        new Random(7).GetBytesArray(4096),
        Header(numTables: 0),
        Header(numTables: 60000),
        Header(numTables: 1, tag: "head", offset: 0x7FFFFFF0, length: 54),
        Header(numTables: 1, tag: "head", offset: 12, length: 0xFFFFFFF0),
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_is_refused_with_a_format_error(byte[] data)
    {
        // Both entry points must agree: Parse throws, while TryParse returns false with a null
        // result and a message.
        Assert.Throws<FormatException>(() => TtfMetrics.Parse(data));
        Assert.False(TtfMetrics.TryParse(data, out var m, out var error));
        Assert.Null(m);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_garbage_file_is_refused_by_the_font_set_without_crashing()
    {
        var path = Path.Combine(Path.GetTempPath(), "kolvane-bad-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllBytes(path, new Random(3).GetBytesArray(10000));
        try
        {
            // The error must come from building the font set, not later from the first
            // measurement.
            Assert.Throws<FormatException>(() => FontSet.FromFiles(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Every_truncation_and_random_damage_is_either_read_or_refused_cleanly()
    {
        var good = TinyFont.Build();
        // Runs through each proper prefix, from empty up to one byte short of the whole font.
        for (var length = 0; length < good.Length; length++)
        {
            AssertReadOrRefused(good.AsSpan(0, length));
        }
        var random = new Random(12345);
        for (var round = 0; round < 3000; round++)
        {
            // Damage goes into a fresh copy, so it doesn't build up from round to round.
            var bad = (byte[])good.Clone();
            // The upper bound is exclusive, so one to five bytes are hit. A hit may write the
            // value already there or touch an unused field, which is why a successful read is
            // accepted too.
            var hits = random.Next(1, 6);
            for (var h = 0; h < hits; h++)
            {
                bad[random.Next(bad.Length)] = (byte)random.Next(256);
            }
            AssertReadOrRefused(bad);
        }
    }

    [SystemFontFact]
    public void Truncated_system_fonts_are_refused_cleanly()
    {
        var data = File.ReadAllBytes(FontSet.System.Regular.Path!);
        foreach (var length in new[] { 12, 100, 300, 1000, 5000, data.Length / 3, data.Length / 2, data.Length - 1 })
        {
            // The minimum keeps the slice in range when the font is smaller than one of the fixed
            // lengths.
            AssertReadOrRefused(data.AsSpan(0, Math.Min(length, data.Length)));
        }
    }

    /// <summary>
    /// Passes when Parse throws FormatException or when the result is usable. Another exception
    /// type, such as an index out of range, escapes the catch and fails the test.
    /// </summary>
    private static void AssertReadOrRefused(ReadOnlySpan<byte> data)
    {
        try
        {
            var m = TtfMetrics.Parse(data);
            // Whatever Parse accepts must have at least 16 units per em and a positive height, so
            // that scaling never divides by zero.
            Assert.True(m.UnitsPerEm >= 16);
            Assert.True(m.Ascender - m.Descender > 0);
            _ = m.AdvanceUnits('A');
            _ = m.AdvanceUnits('\uFFFF');
        }
        catch (FormatException)
        {
        }
    }

    /// <summary>
    /// Makes 92 bytes: the header, one directory record and 64 zero bytes. The table count is
    /// written as given, even when there is no room for that many records, so a sample can claim
    /// more than it holds.
    /// </summary>
    private static byte[] Header(int numTables, string tag = "head", uint offset = 0, uint length = 0)
    {
        var data = new byte[12 + 16 + 64];
        data[0] = 0; data[1] = 1; data[2] = 0; data[3] = 0;
        data[4] = (byte)(numTables >> 8);
        data[5] = (byte)numTables;
        for (var c = 0; c < 4; c++)
        {
            data[12 + c] = (byte)tag[c];
        }

        // Within the record the tag fills bytes 0 to 3, the checksum stays zero, and offset and
        // length follow at 8 and 12.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12 + 8), offset);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12 + 12), length);
        return data;
    }
}

internal static class RandomExtensions
{
    /// <summary>
    /// The bytes depend only on the state of the generator, so a freshly seeded one gives the same
    /// array on each run.
    /// </summary>
    public static byte[] GetBytesArray(this Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}

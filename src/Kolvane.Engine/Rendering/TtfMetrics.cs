/*
 * Turns a font file's bytes into two lookup arrays, character to glyph and glyph to advance, so
 * that later queries only index them. Load and TryParse both go through Parse, which checks the
 * signature, walks the table directory, validates head and hhea, copies the advances and passes
 * the cmap to ReadCmap. That method picks one subtable and fills the character array through
 * ReadFormat4 or ReadFormat12. After the signature check, parsing reads go through Reader, which
 * turns a bad position into a FormatException, the one exception type TryParse catches.
 */
using System.Buffers.Binary;

namespace Kolvane.Engine.Rendering;

/// <summary>
/// Reads the metrics a text layout needs from a TrueType/OpenType file: head (units per em), hhea (ascender,
/// descender, line gap), hmtx (advances) and cmap (format 4, or format 12 within the BMP). Every read is
/// bounds-checked; a damaged file throws <see cref="FormatException"/> and never reads outside the data.
/// </summary>
public sealed class TtfMetrics : IFontMetrics
{
    private readonly ushort[] glyphOfChar; // 65536 entries, 0 = no glyph
    private readonly ushort[] advances;    // per glyph id (glyphs past numberOfHMetrics use the last advance)

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }

    private TtfMetrics(int unitsPerEm, int ascender, int descender, int lineGap, int glyphCount, ushort[] glyphOfChar, ushort[] advances)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        GlyphCount = glyphCount;
        this.glyphOfChar = glyphOfChar;
        this.advances = advances;
    }

    public int GlyphIndex(char c) => glyphOfChar[c];

    public bool HasGlyph(char c) => glyphOfChar[c] != 0;

    /// <summary>
    /// Result is in font units; TextMeasurer scales it by fontSize / UnitsPerEm. Control characters
    /// count as zero, so a newline or tab adds no width.
    /// </summary>
    public int AdvanceUnits(char c)
    {
        if (char.IsControl(c))
        {
            return 0;
        }

        var g = glyphOfChar[c];
        // An unmapped character has glyph 0 and takes that glyph's advance. With 3 stored
        // advances, glyph 7 uses index min(7, 2) = 2.
        return advances[Math.Min(g, advances.Length - 1)];
    }

    public static TtfMetrics Load(string path) => Parse(File.ReadAllBytes(path));

    /// <summary>
    /// Only FormatException becomes a false result; on failure metrics is null and error holds the
    /// message.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> data, out TtfMetrics? metrics, out string? error)
    {
        try
        {
            metrics = Parse(data);
            error = null;
            return true;
        }
        catch (FormatException e)
        {
            metrics = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>True when the bytes start like a single font (not a collection): TrueType, "true" or "OTTO".</summary>
    public static bool LooksLikeFont(ReadOnlySpan<byte> data)
    {
        // Twelve bytes is the size of the header before the table records, so Parse can read the
        // table count once this has passed.
        if (data.Length < 12)
        {
            return false;
        }

        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        return tag is 0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */;
    }

    public static TtfMetrics Parse(ReadOnlySpan<byte> data)
    {
        if (!LooksLikeFont(data))
        {
            throw new FormatException("Not a TrueType/OpenType font (or a font collection).");
        }

        var r = new Reader(data);
        int numTables = r.U16(4);
        if (numTables == 0 || numTables > 1024)
        {
            throw new FormatException("Bad table count.");
        }

        // A table that is absent keeps length 0 and so fails the minimum lengths checked after the
        // loop. Only maxp may be missing. If a tag repeats, the last record wins.
        Table head = default, hhea = default, hmtx = default, cmap = default, maxp = default;
        for (var i = 0; i < numTables; i++)
        {
            // Records are 16 bytes each after the 12-byte header, so record 2 starts at 44.
            var rec = 12 + i * 16;
            var tag = r.U32(rec);
            var offset = r.U32(rec + 8);
            var length = r.U32(rec + 12);
            // Subtracting instead of adding offset and length avoids unsigned wrap-around. In a
            // 120-byte file, offset 100 with length 30 fails because 30 > 20. Passing also makes
            // the casts to int below lossless.
            if (offset > (uint)data.Length || length > (uint)data.Length - offset)
            {
                throw new FormatException("Table outside the file.");
            }

            var t = new Table((int)offset, (int)length);
            switch (tag)
            {
                case 0x68656164: head = t; break; // head
                case 0x68686561: hhea = t; break; // hhea
                case 0x686D7478: hmtx = t; break; // hmtx
                case 0x636D6170: cmap = t; break; // cmap
                case 0x6D617870: maxp = t; break; // maxp
            }
        }
        if (head.Length < 54 || hhea.Length < 36 || hmtx.Length < 4 || cmap.Length < 4)
        {
            throw new FormatException("Missing or short head, hhea, hmtx or cmap table.");
        }

        if (r.U32(head.Offset + 12) != 0x5F0F3CF5)
        {
            throw new FormatException("Bad head magic.");
        }

        int unitsPerEm = r.U16(head.Offset + 18);
        if (unitsPerEm is < 16 or > 16384)
        {
            throw new FormatException("Bad units per em.");
        }

        int ascender = r.I16(hhea.Offset + 4);
        int descender = r.I16(hhea.Offset + 6);
        int lineGap = r.I16(hhea.Offset + 8);
        int numberOfHMetrics = r.U16(hhea.Offset + 34);
        // Each metric takes 4 bytes, the advance being the first two, so 3 metrics need at least
        // 12 bytes. At least one is required because AdvanceUnits falls back to the last entry.
        if (numberOfHMetrics == 0 || numberOfHMetrics * 4 > hmtx.Length)
        {
            throw new FormatException("Bad horizontal metrics count.");
        }

        // The descender is normally negative: 800 and -200 give a height of 1000. The line gap is
        // not part of this check.
        if (ascender - descender <= 0)
        {
            throw new FormatException("Bad line height.");
        }

        // Without a usable maxp, the metrics count stands in as the glyph count. The cmap readers
        // drop glyph ids at or above this number.
        var glyphCount = maxp.Length >= 6 ? r.U16(maxp.Offset + 4) : numberOfHMetrics;
        if (glyphCount == 0)
        {
            throw new FormatException("Font has no glyphs.");
        }

        var advances = new ushort[numberOfHMetrics];
        for (var i = 0; i < numberOfHMetrics; i++)
        {
            advances[i] = r.U16(hmtx.Offset + i * 4);
        }

        // One entry for each possible char value, so lookups by char cannot go out of range.
        // Entries the cmap does not fill stay 0, meaning no glyph.
        var glyphOfChar = new ushort[65536];
        ReadCmap(r, cmap, glyphCount, glyphOfChar);
        return new TtfMetrics(unitsPerEm, ascender, descender, lineGap, glyphCount, glyphOfChar, advances);
    }

    private readonly record struct Table(int Offset, int Length);

    private static void ReadCmap(Reader r, Table cmap, int glyphCount, ushort[] map)
    {
        int count = r.U16(cmap.Offset + 2);
        var best = -1;
        var bestScore = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap.Offset + 4 + i * 8;
            int platform = r.U16(rec);
            int encoding = r.U16(rec + 2);
            var offset = r.U32(rec + 4);
            // Subtable offsets count from the start of the cmap. A record pointing outside it is
            // skipped, so another usable record can still be chosen.
            if (offset >= (uint)cmap.Length)
            {
                continue;
            }

            var sub = cmap.Offset + (int)offset;
            int format = r.U16(sub);
            // Higher scores win and ties keep the earlier record. Format 12 beats format 4: (0, 3,
            // 4) scores 2 and is replaced by a later (3, 1, 4) with 3. A score of 0 can never be
            // selected.
            var score = (platform, encoding, format) switch
            {
                (3, 10, 12) => 5,
                (0, >= 4, 12) => 4,
                (3, 1, 4) => 3,
                (0, _, 4) => 2,
                _ => 0,
            };
            if (score > bestScore)
            {
                bestScore = score;
                best = sub;
            }
        }
        if (best < 0)
        {
            throw new FormatException("No Unicode character map (format 4 or 12).");
        }

        var end = cmap.Offset + cmap.Length;
        // Only formats 4 and 12 can score above 0, so the other branch is format 12.
        if (r.U16(best) == 4)
        {
            ReadFormat4(r, best, end, glyphCount, map);
        }
        else
        {
            ReadFormat12(r, best, end, glyphCount, map);
        }
    }

    private static void ReadFormat4(Reader r, int sub, int tableEnd, int glyphCount, ushort[] map)
    {
        int length = r.U16(sub + 2);
        // Lookups stay within the subtable's declared length, taken as at least its 14-byte header
        // and cut off at the end of the cmap.
        var limit = Math.Min(tableEnd, sub + Math.Max(length, 14));
        int segCountX2 = r.U16(sub + 6);
        if (segCountX2 == 0 || segCountX2 % 2 != 0)
        {
            throw new FormatException("Bad cmap segment count.");
        }

        var segCount = segCountX2 / 2;
        var endCodes = sub + 14;
        // Four parallel arrays follow the header, with 2 padding bytes after the end codes. For
        // segCountX2 = 8 they start at 14, 24, 32 and 40, so 48 bytes are needed.
        var startCodes = endCodes + segCountX2 + 2;
        var deltas = startCodes + segCountX2;
        var rangeOffsets = deltas + segCountX2;
        if (rangeOffsets + segCountX2 > limit)
        {
            throw new FormatException("cmap segments outside the table.");
        }

        var next = 0; // characters below this are already mapped: keeps the work bounded by 65536 even for overlapping segments
        for (var s = 0; s < segCount; s++)
        {
            int endCode = r.U16(endCodes + s * 2);
            int startCode = r.U16(startCodes + s * 2);
            int delta = r.U16(deltas + s * 2);
            var rangeOffsetPos = rangeOffsets + s * 2;
            int rangeOffset = r.U16(rangeOffsetPos);
            if (startCode < next)
            {
                startCode = next;
            }

            if (startCode > endCode)
            {
                continue;
            }

            for (var c = startCode; c <= endCode; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 65536, which lets an unsigned delta act as a negative one:
                    // 65 + 65500 = 65565 becomes 29, the same as 65 - 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    var pos = rangeOffsetPos + rangeOffset + (c - startCode) * 2;
                    // A position outside the subtable leaves this one character unmapped instead
                    // of rejecting the font.
                    if (pos < sub || pos + 2 > limit)
                    {
                        continue;
                    }

                    glyph = r.U16(pos);
                    // Zero means no glyph and must stay zero; adding the delta would turn it into
                    // some real glyph.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                if (c != 0xFFFF && glyph > 0 && glyph < glyphCount)
                {
                    map[c] = (ushort)glyph;
                }
            }
            next = endCode + 1;
        }
    }

    private static void ReadFormat12(Reader r, int sub, int tableEnd, int glyphCount, ushort[] map)
    {
        var groups = r.U32(sub + 12);
        // The first test must come first: it keeps the subtraction from going negative before the
        // cast to uint. Each group takes 12 bytes.
        if (sub + 16 > tableEnd || groups > (uint)(tableEnd - sub - 16) / 12)
        {
            throw new FormatException("cmap groups outside the table.");
        }

        var next = 0;
        for (var g = 0; g < (int)groups; g++)
        {
            var rec = sub + 16 + g * 12;
            var start = r.U32(rec);
            var end = r.U32(rec + 4);
            var startGlyph = r.U32(rec + 8);
            // A char cannot hold these code points. Stopping here, rather than skipping, relies on
            // groups being in ascending order.
            if (start > 0xFFFF)
            {
                break;
            }

            var first = Math.Max((int)start, next);
            var last = (int)Math.Min(end, 0xFFFF);
            for (var c = first; c <= last; c++)
            {
                // Counted from the group's own start even when the loop begins later: start 10,
                // startGlyph 50 and next 12 give glyph 52 for character 12.
                var glyph = startGlyph + (uint)(c - (int)start);
                if (glyph > 0 && glyph < (uint)glyphCount)
                {
                    map[c] = (ushort)glyph;
                }
            }
            // A group may end below what is already mapped, so next must not move backwards.
            next = Math.Max(next, last + 1);
        }
    }

    private readonly ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;

        /// <summary>
        /// Comparing with data.Length - 2 avoids overflow in at + 2, and also fails for data
        /// shorter than two bytes.
        /// </summary>
        public ushort U16(int at) =>
            at >= 0 && at <= data.Length - 2 ? BinaryPrimitives.ReadUInt16BigEndian(data[at..]) : throw new FormatException("Read past the end of the font.");

        /// <summary>
        /// Reinterprets the same 16 bits as signed, so 0xFF38 becomes -200.
        /// </summary>
        public short I16(int at) => (short)U16(at);

        public uint U32(int at) =>
            at >= 0 && at <= data.Length - 4 ? BinaryPrimitives.ReadUInt32BigEndian(data[at..]) : throw new FormatException("Read past the end of the font.");
    }
}

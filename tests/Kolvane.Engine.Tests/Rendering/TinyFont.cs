/*
 * Assembles a font file in memory, writing numbers big-endian as the format demands. Build first
 * fills the five table bodies, then writes a header and directory that point at them, and joins
 * the two streams. The glyph count in maxp, the metric count in hhea and the size of hmtx depend
 * on each other and must be changed together. The tests hard-code the resulting widths and glyph
 * numbers, so a change here must be matched there. Fields that are not written stay zero.
 */
using System.Buffers.Binary;

namespace Kolvane.Engine.Tests.Rendering;

/// <summary>
/// Builds a small TrueType file with just the tables the metrics reader uses: 1000 units per em, ascender 800,
/// descender -200, line gap 100; glyphs .notdef 500, 'A' 600, 'B' 700, 'C' 800 wide (by a delta segment), and ' ' as
/// glyph 4 (through the glyph id array) which lies past the last horizontal metric and so is 800 wide too.
/// </summary>
public static class TinyFont
{
    public static byte[] Build()
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(0), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);

        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea.AsSpan(0), 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(8), 100);
        // Four full metrics for five glyphs: glyph 4 has no advance of its own and takes the last
        // one, 800.
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 4);

        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp.AsSpan(0), 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), 5);

        // Four records of advance plus side bearing, then two bytes for the lone side bearing of
        // glyph 4: 18 bytes. The bearings stay zero.
        var hmtx = new byte[4 * 4 + 2];
        ushort[] advances = [500, 600, 700, 800];
        for (var i = 0; i < 4; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(i * 4), advances[i]);
        }

        // Segments sorted by end code: ' ' (via the glyph id array), 'A'..'C' (delta), 0xFFFF terminator.
        ushort[] ends = [32, 67, 0xFFFF];
        ushort[] starts = [32, 65, 0xFFFF];
        // Glyph = character + delta, modulo 65536: 'A' is 65 - 64 = 1, 'C' is 67 - 64 = 3, and
        // 0xFFFF + 1 wraps to glyph 0.
        short[] deltas = [0, 1 - 65, 1];
        ushort[] rangeOffsets = [6, 0, 0]; // from idRangeOffset[0] to glyphIdArray[0]: 3 entries × 2 bytes
        ushort[] glyphIds = [4];
        const int segCount = 3;
        // 14 header bytes and a 2-byte pad, four 2-byte arrays per segment, then the glyph ids: 16
        // + 24 + 2 = 42 bytes.
        var sub = new byte[16 + segCount * 8 + glyphIds.Length * 2];
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(0), 4);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(2), (ushort)sub.Length);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(6), segCount * 2);
        // Bytes 8 to 13 are the binary search hints, left at zero; the end codes start at 14. The
        // loops below must keep this array order, since a reader finds each array by its position.
        var p = 14;
        foreach (var e in ends) { BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(p), e); p += 2; }
        p += 2; // reserved pad
        foreach (var s in starts) { BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(p), s); p += 2; }
        foreach (var d in deltas) { BinaryPrimitives.WriteInt16BigEndian(sub.AsSpan(p), d); p += 2; }
        foreach (var r in rangeOffsets) { BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(p), r); p += 2; }
        foreach (var g in glyphIds) { BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(p), g); p += 2; }

        var cmap = new byte[4 + 8 + sub.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        // Platform 3 with encoding 1 marks the subtable as Windows Unicode, and its offset of 12
        // counts from the start of cmap.
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        sub.CopyTo(cmap, 12);

        (string Tag, byte[] Data)[] tables = [("cmap", cmap), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("maxp", maxp)];
        var offset = 12 + tables.Length * 16;
        var font = new MemoryStream();
        var directory = new byte[offset];
        BinaryPrimitives.WriteUInt32BigEndian(directory.AsSpan(0), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(directory.AsSpan(4), (ushort)tables.Length);
        var bodies = new MemoryStream();
        for (var i = 0; i < tables.Length; i++)
        {
            var rec = directory.AsSpan(12 + i * 16);
            for (var c = 0; c < 4; c++)
            {
                rec[c] = (byte)tables[i].Tag[c];
            }

            // The offset counts from the start of the file and must be taken before the body is
            // written. The first table lands at 12 + 5 × 16 = 92; cmap's 54 bytes are padded to
            // 56, so head starts at 148.
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)(offset + bodies.Length));
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)tables[i].Data.Length);
            bodies.Write(tables[i].Data);
            // Padding keeps the next table on a 4-byte boundary; the length recorded above leaves
            // it out.
            while (bodies.Length % 4 != 0)
            {
                bodies.WriteByte(0);
            }
        }
        font.Write(directory);
        bodies.WriteTo(font);
        return font.ToArray();
    }
}

/*
 * Decodes a PNG into plain pixels and fails the running test as soon as the data breaks the
 * format. Read walks the chunks, gathers the compressed image data, inflates it and then undoes
 * the filters from top to bottom, because each row may depend on the one above. The returned Image
 * also keeps the chunk names and filter bytes, which lets tests check the encoder's choices as
 * well as its pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Kolvane.Common.Imaging;
using Kolvane.Server.Pictures;

namespace Kolvane.Server.Tests.Pictures;

/// <summary>
/// A strict reader of the PNG files our encoder writes (8-bit RGBA, one or more IDAT chunks, no interlace), written
/// from the file format alone so that it checks the encoder instead of mirroring it: every chunk CRC is verified
/// and every scanline is unfiltered by the filter byte it carries.
/// </summary>
public static class PngReader
{
    /// <summary>
    /// Rgba holds the rows from the top without padding, Chunks keeps file order, and Filters has
    /// one entry per row.
    /// </summary>
    public sealed record Image(int Width, int Height, byte[] Rgba, IReadOnlyList<string> Chunks, IReadOnlyList<byte> Filters)
    {
        public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
        {
            // Both coordinates must lie inside the image: x equal to Width would land on the first
            // pixel of the next row.
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    public static Image Read(byte[] png)
    {
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        Assert.True(png.AsSpan(0, 8).SequenceEqual(signature), "PNG signature");
        int pos = 8, width = 0, height = 0;
        var chunks = new List<string>();
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            // A chunk is a four-byte length, a four-byte type, the data and a four-byte CRC. The
            // length counts the data alone.
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            // The CRC covers type and data but not the length field, hence the start at pos + 4
            // and the size 4 + length.
            Assert.Equal(Crc32.Compute(png.AsSpan(pos + 4, 4 + length)), crc);
            chunks.Add(type);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);  // bit depth
                Assert.Equal(6, data[9]);  // RGBA
                Assert.Equal(0, data[12]); // no interlace
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks together form one zlib stream that may be split anywhere, so
                // they are joined before inflating.
                idat.Write(data);
            }
            // The 12 bytes are length, type and CRC. A 13-byte IHDR moves the position from 8 to
            // 33.
            pos += 12 + length;
        }
        Assert.Equal("IHDR", chunks[0]);
        Assert.Equal("IEND", chunks[^1]);

        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * 4;
        // Each row carries one filter byte before its pixels, so a 1 by 1 image inflates to 5
        // bytes.
        Assert.Equal(height * (stride + 1), bytes.Length);

        var rgba = new byte[height * stride];
        var filters = new List<byte>();
        for (int y = 0; y < height; y++)
        {
            byte filter = bytes[y * (stride + 1)];
            filters.Add(filter);
            for (int i = 0; i < stride; i++)
            {
                int x = bytes[y * (stride + 1) + 1 + i];
                // The neighbours are the same channel to the left, above, and above left, taken
                // from bytes already rebuilt. Outside the image they count as 0.
                int a = i >= 4 ? rgba[y * stride + i - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? rgba[(y - 1) * stride + i - 4] : 0;
                int value = filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + ((a + b) >> 1),
                    4 => x + Paeth(a, b, c),
                    _ => throw new Xunit.Sdk.XunitException($"Unknown filter {filter} on row {y}"),
                };
                // Filter sums wrap modulo 256, and the cast keeps the low byte: 200 + 100 = 300
                // becomes 44.
                rgba[y * stride + i] = (byte)value;
            }
        }
        return new Image(width, height, rgba, chunks, filters);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

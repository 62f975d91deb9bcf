/*
 * Writes and reads simple PNG files for tests, separately from the engine's encoder. Encode stores
 * unfiltered RGBA rows, compresses them and wraps them in chunks through Chunk and Crc. Decode
 * goes the other way: it collects the IDAT data, inflates it, undoes each row's filter with the
 * help of the row above, and returns an instance whose indexer gives single pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kolvane.Engine.Tests.Rendering;

/// <summary>A minimal PNG encoder and decoder (8-bit RGB/RGBA, all filter types) for checking pixels in tests.</summary>
public sealed class TestPng
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] rgba;

    private TestPng(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    /// <summary>
    /// Rows follow each other without padding, so x must stay below Width or the index falls into
    /// the next row.
    /// </summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (var i = 0; i < rgba.Length; i += 4)
        {
            // Red, green and blue are packed into one int. Alpha is left out, so pixels that
            // differ in alpha alone count as one colour.
            set.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        }

        return set.Count;
    }

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Every PNG row begins with its filter number; 0 means the bytes are stored as they
            // are.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        var compressed = new MemoryStream();
        // The compressor writes its last data when disposed, so the result is read after this
        // block.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            raw.WriteTo(z);
        }

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The three bytes after depth (8) and colour type (6, RGBA) stay zero: standard
        // compression and filtering, no interlace.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, body.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        // The checksum runs on from the type into the body, as if they were one array. It starts
        // with all bits set and is inverted at the end.
        BinaryPrimitives.WriteUInt32BigEndian(four, ~Crc(Crc(0xFFFFFFFFu, typeBytes), body));
        s.Write(four);
    }

    public static TestPng Decode(byte[] data)
    {
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P')
        {
            throw new FormatException("not a PNG");
        }

        var pos = 8;
        int width = 0, height = 0, bpp = 0;
        var idat = new MemoryStream();
        // Stops when too few bytes remain for another length and type.
        while (pos + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Accepts 8 bits per channel, RGB or RGBA, without interlacing; the row code below
                // handles no other layout.
                if (body[8] != 8 || body[9] is not (2 or 6) || body[12] != 0)
                {
                    throw new FormatException("unsupported PNG");
                }

                bpp = body[9] == 2 ? 3 : 4;
            }
            else if (type == "IDAT")
            {
                // One compressed stream may be split over several IDAT chunks, so they are joined
                // before inflating.
                idat.Write(body);
            }

            // Length, type and checksum take 12 bytes besides the body; the checksum is stepped
            // over unread.
            pos += 12 + length;
        }
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.CopyTo(raw);
        }

        var bytes = raw.ToArray();
        var stride = width * bpp;
        // Starts as zeros, which is what the filters assume above the first row. The buffers swap
        // after each row, so this one then holds the finished row above.
        var prev = new byte[stride];
        var line = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, line, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left neighbours, counted in whole pixels and zero beyond
                // the left edge. The line is decoded in place from left to right, so the left
                // neighbour already has its final value.
                int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The casts keep the low eight bits, as PNG filters require: 200 + 100 becomes 44.
                line[i] = filter switch
                {
                    0 => line[i],
                    1 => (byte)(line[i] + a),
                    2 => (byte)(line[i] + b),
                    3 => (byte)(line[i] + (a + b) / 2),
                    4 => (byte)(line[i] + Paeth(a, b, c)),
                    _ => throw new FormatException("bad filter"),
                };
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = line[x * bpp];
                rgba[o + 1] = line[x * bpp + 1];
                rgba[o + 2] = line[x * bpp + 2];
                rgba[o + 3] = bpp == 4 ? line[x * bpp + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new TestPng(width, height, rgba);
    }

    /// <summary>
    /// Carries a running CRC-32 over more bytes, lowest bit first. The starting value and final
    /// inversion are left to the caller, so calls can be chained.
    /// </summary>
    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return crc;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 50, b = 60,
    /// c = 50 the estimate is 60, so b is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

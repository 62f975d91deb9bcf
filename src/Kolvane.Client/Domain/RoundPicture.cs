using System.Buffers.Binary;
using System.IO.Compression;
using Kolvane.Engine.Rendering.Raster;

namespace Kolvane;

/// <summary>
/// Makes a downloaded picture round for the user image's disc: the PNG is decoded (8-bit grey, grey with alpha,
/// RGB or RGBA, not interlaced), everything outside the inscribed circle is made transparent with a soft edge, and
/// the result is encoded again. Pictures in other PNG forms are returned as they are.
/// </summary>
public static class RoundPicture
{
    /// <summary>The round picture, or the bytes unchanged when they cannot be decoded here.</summary>
    public static byte[] Make(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (!TryDecode(png, out var width, out var height, out var rgba)) return png;
        var cx = width / 2f;
        var cy = height / 2f;
        var r = MathF.Min(width, height) / 2f;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var dx = x + 0.5f - cx;
                var dy = y + 0.5f - cy;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var cover = Math.Clamp(r - d + 0.5f, 0f, 1f);
                if (cover >= 1f) continue;
                var a = (y * width + x) * 4 + 3;
                rgba[a] = (byte)(rgba[a] * cover);
            }
        }

        return PngEncoder.Encode(rgba, width, height);
    }

    /// <summary>Decodes a PNG of 8-bit samples (colour types 0, 2, 4, 6) into straight RGBA.</summary>
    public static bool TryDecode(byte[] png, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        try
        {
            if (png.Length < 33 || !Kolvane.Engine.Rendering.PngHeader.HasSignature(png)) return false;
            var pos = 8;
            int colourType = -1, bitDepth = 0, interlace = 0;
            using var idat = new MemoryStream();
            while (pos + 12 <= png.Length)
            {
                var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
                if (length < 0 || pos + 12 + length > png.Length) return false;
                var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
                var data = png.AsSpan(pos + 8, length);
                if (type == "IHDR")
                {
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    bitDepth = data[8];
                    colourType = data[9];
                    interlace = data[12];
                }
                else if (type == "IDAT")
                {
                    idat.Write(data);
                }
                else if (type == "IEND")
                {
                    break;
                }

                pos += 12 + length;
            }

            var channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
            if (channels == 0 || bitDepth != 8 || interlace != 0 || width <= 0 || height <= 0 || (long)width * height > 4096L * 4096) return false;
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            using var rawStream = new MemoryStream();
            z.CopyTo(rawStream);
            var raw = rawStream.GetBuffer();
            var stride = width * channels;
            if (rawStream.Length < (long)(stride + 1) * height) return false;
            var previous = new byte[stride];
            var line = new byte[stride];
            rgba = new byte[width * height * 4];
            var at = 0;
            for (var y = 0; y < height; y++)
            {
                var filter = raw[at++];
                Array.Copy(raw, at, line, 0, stride);
                at += stride;
                Unfilter(filter, line, previous, channels);
                for (var x = 0; x < width; x++)
                {
                    var o = (y * width + x) * 4;
                    var i = x * channels;
                    switch (channels)
                    {
                        case 1:
                            rgba[o] = rgba[o + 1] = rgba[o + 2] = line[i];
                            rgba[o + 3] = 255;
                            break;
                        case 2:
                            rgba[o] = rgba[o + 1] = rgba[o + 2] = line[i];
                            rgba[o + 3] = line[i + 1];
                            break;
                        case 3:
                            rgba[o] = line[i];
                            rgba[o + 1] = line[i + 1];
                            rgba[o + 2] = line[i + 2];
                            rgba[o + 3] = 255;
                            break;
                        default:
                            rgba[o] = line[i];
                            rgba[o + 1] = line[i + 1];
                            rgba[o + 2] = line[i + 2];
                            rgba[o + 3] = line[i + 3];
                            break;
                    }
                }

                (previous, line) = (line, previous);
            }

            return true;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    private static void Unfilter(byte filter, byte[] line, byte[] previous, int bpp)
    {
        for (var x = 0; x < line.Length; x++)
        {
            int a = x >= bpp ? line[x - bpp] : 0;
            int b = previous[x];
            int c = x >= bpp ? previous[x - bpp] : 0;
            line[x] = filter switch
            {
                1 => (byte)(line[x] + a),
                2 => (byte)(line[x] + b),
                3 => (byte)(line[x] + (a + b) / 2),
                4 => (byte)(line[x] + Paeth(a, b, c)),
                _ => line[x],
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/*
 * Checks the fixed opening bytes of a PNG and returns the dimensions stored there. ReadSize tests
 * signature, length, IHDR chunk and size limits in that order, so the later reads stay inside the
 * data, and the first failed test throws FormatException.
 */
using System.Buffers.Binary;
using Kolvane.Common.Imaging;

namespace Kolvane.Engine.Rendering;

/// <summary>Reads a PNG's size from its IHDR chunk without decoding the image.</summary>
public static class PngHeader
{
    public const int MaxDimension = PngEncoder.MaxDimension;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Width and height of the PNG; throws <see cref="FormatException"/> when the bytes are not a PNG.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> data)
    {
        if (!HasSignature(data))
        {
            throw new FormatException("Not a PNG image (bad signature).");
        }

        // 33 bytes in all: signature 8, chunk length and type 8, IHDR data 13, checksum 4. The
        // checksum must be present but is not compared.
        if (data.Length < 8 + 8 + 13 + 4)
        {
            throw new FormatException("PNG image too short.");
        }

        var length = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (length != 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new FormatException("PNG image does not start with IHDR.");
        }

        var width = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        var height = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        // Tested while still unsigned, so a value above int.MaxValue is rejected here rather than
        // turning negative in the cast below.
        if (width == 0 || height == 0 || width > MaxDimension || height > MaxDimension)
        {
            throw new FormatException($"PNG image has an unsupported size {width}x{height}.");
        }

        return ((int)width, (int)height);
    }
}

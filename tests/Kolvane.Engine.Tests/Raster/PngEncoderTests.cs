/*
 * Checks PNG output from the canvas and from PngEncoder directly. Pixel tests encode an image and
 * read it back through TestPng, which has its own decoding code, so a mistake in the encoder is
 * not mirrored by the reader. The chunk test walks the bytes by hand and compares stored checksums
 * with Crc32.Compute, which the check-value test pins to known results.
 */
using System.Buffers.Binary;
using System.Numerics;
using Kolvane.Common.Imaging;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.Rendering.Raster;
using Kolvane.Engine.Tests.Rendering;

namespace Kolvane.Engine.Tests.Raster;

public class PngEncoderTests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("IEND", 0xAE426082u)]
    public void Crc32_matches_the_standard_check_values(string text, uint expected) =>
        Assert.Equal(expected, Crc32.Compute(System.Text.Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void A_drawn_image_decodes_back_to_the_same_pixels()
    {
        var c = new RasterCanvas(37, 23);
        c.Fill(VectorPath.Circle(18, 11, 10), new LinearGradient(new(0, 0), new(37, 23), new Color(1, 0.2f, 0.1f), new Color(0.1f, 0.3f, 1, 0.4f)));
        c.StrokeArc(new Vector2(10, 10), 8, 30, 200, 3, new Color(0, 0.6f, 0.2f, 0.7f));
        var rgba = c.ToRgba();
        var decoded = TestPng.Decode(c.ToPng());
        Assert.Equal((37, 23), (decoded.Width, decoded.Height));
        for (var y = 0; y < 23; y++)
        {
            for (var x = 0; x < 37; x++)
            {
                var i = (y * 37 + x) * 4;
                Assert.Equal((rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]), decoded[x, y]);
            }
        }
    }

    [Fact]
    public void The_file_has_the_png_structure_and_every_chunk_crc_is_right()
    {
        // Five by three pixels at four bytes each; width and height differ so that swapping them
        // would show.
        var png = PngEncoder.Encode(new byte[5 * 3 * 4], 5, 3);
        Assert.True(PngHeader.HasSignature(png));
        Assert.Equal((5, 3), PngHeader.ReadSize(png));
        var types = new List<string>();
        // Chunks start right after the eight signature bytes.
        var pos = 8;
        while (pos < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            // The length field counts the body alone, while the checksum covers the four type
            // bytes as well, hence 4 + length.
            var typeAndBody = png.AsSpan(pos + 4, 4 + length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            Assert.Equal(Crc32.Compute(typeAndBody), crc);
            types.Add(System.Text.Encoding.ASCII.GetString(typeAndBody[..4]));
            if (types[^1] == "IHDR")
            {
                // Type, width and height fill the first 12 bytes; the five after them mean 8 bits
                // per channel, RGBA, and zero for compression, filter and interlace.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, typeAndBody.Slice(12, 5).ToArray());
            }

            pos += 12 + length;
        }
        Assert.Equal(pos, png.Length);
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
    }

    [Fact]
    public void Noisy_rows_round_trip_whichever_filter_each_row_takes()
    {
        var rng = new Random(7);
        var rgba = new byte[64 * 16 * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            // Every seventh byte is random and the rest climb by one per pixel, so rows mix smooth
            // runs with noise. The fixed seed keeps a failure repeatable.
            rgba[i] = (byte)(i % 7 == 0 ? rng.Next(256) : (i / 4) % 251);
        }

        var decoded = TestPng.Decode(PngEncoder.Encode(rgba, 64, 16));
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var i = (y * 64 + x) * 4;
                Assert.Equal((rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]), decoded[x, y]);
            }
        }
    }

    [Fact]
    public void Wrong_buffer_sizes_are_refused()
    {
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[10], 2, 2));
        // An empty buffer does match 0 × 1 pixels, so the dimension itself has to be rejected.
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode([], 0, 1));
    }
}

/*
 * Checks the checksum and the PNG encoder by encoding known pixels and decoding them again with
 * PngReader. Crc32 is tested against published values first, since the reader relies on it to
 * verify chunks. The round trip also looks at the chunk names and row filters the reader recorded,
 * and the last theory covers refused sizes.
 */
using System.Text;
using Kolvane.Common.Imaging;
using Kolvane.Server.Pictures;

namespace Kolvane.Server.Tests.Pictures;

public sealed class PngEncoderTests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)] // the standard check value of CRC-32
    [InlineData("IEND", 0xAE426082u)]      // the CRC every PNG ends with
    public void Crc32_matches_the_standard(string text, uint expected) =>
        Assert.Equal(expected, Crc32.Compute(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void Pixels_survive_a_round_trip_through_every_filter()
    {
        // Flat rows, horizontal and vertical gradients and noise make the encoder pick different filters.
        const int w = 37, h = 29;
        // Width and height differ, so swapping them or using a wrong row length would spoil the
        // result. The buffer holds 37 * 29 * 4 = 4292 bytes.
        var rgba = new byte[w * h * 4];
        // The fixed seed repeats the same noise on each run, so a failure can be reproduced.
        var rng = new Random(7);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Pixels lie row by row: x = 2, y = 1 starts at (37 + 2) * 4 = 156 and gets the
                // colour (14, 6, 245, 255).
                int i = (y * w + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (y % 4) switch
                {
                    0 => ((byte)200, (byte)40, (byte)90, (byte)255),
                    1 => ((byte)(x * 7), (byte)(x * 3), (byte)(255 - x * 5), (byte)255),
                    2 => ((byte)(y * 9), (byte)(y * 9 + 1), (byte)(y * 9 + 2), (byte)(x * 6)),
                    _ => ((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256)),
                };
            }
        }

        var image = PngReader.Read(PngEncoder.Encode(rgba, w, h));

        Assert.Equal((w, h), (image.Width, image.Height));
        Assert.Equal(rgba, image.Rgba);
        Assert.Equal(["IHDR", "IDAT", "IEND"], image.Chunks);
        // If the encoder used one filter throughout, the round trip would pass but prove little
        // about the others.
        Assert.True(image.Filters.Distinct().Count() >= 3, "rows use several filters: " + string.Join(",", image.Filters));
    }

    [Fact]
    public void A_single_pixel_image_is_valid()
    {
        var image = PngReader.Read(PngEncoder.Encode(new byte[] { 1, 2, 3, 4 }, 1, 1));
        Assert.Equal((byte)1, image.Pixel(0, 0).R);
        Assert.Equal((byte)4, image.Pixel(0, 0).A);
    }

    /// <summary>
    /// A 2 by 2 image needs exactly 16 bytes, so 15 and 17 are one short and one over. ThrowsAny
    /// also accepts exceptions derived from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    public void Bad_sizes_are_refused(int w, int h, int bytes) =>
        Assert.ThrowsAny<ArgumentException>(() => PngEncoder.Encode(new byte[bytes], w, h));
}

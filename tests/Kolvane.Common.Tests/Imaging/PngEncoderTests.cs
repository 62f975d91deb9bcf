/*
 * Checks the PNG encoder from outside: painted RGBA buffers are encoded, read back by an
 * independent decoder and compared byte for byte. Further tests require repeatable output and an
 * argument exception for sizes that do not fit. The painter's fixed seed keeps a failing picture
 * reproducible.
 */
using Kolvane.Common.Imaging;
using StbImageSharp;

namespace Kolvane.Common.Tests.Imaging;

public sealed class PngEncoderTests
{
    public enum Pattern { Flat, Gradient, Noise, Mixed }

    [Theory]
    [InlineData(1, 1, Pattern.Flat)]
    [InlineData(1, 9, Pattern.Gradient)]
    [InlineData(9, 1, Pattern.Noise)]
    [InlineData(37, 29, Pattern.Mixed)]
    [InlineData(128, 96, Pattern.Gradient)]
    [InlineData(64, 64, Pattern.Noise)]
    public void What_it_writes_the_picture_decoder_reads_back_to_the_same_pixels(int width, int height, Pattern pattern)
    {
        var rgba = Paint(width, height, pattern);

        var image = ImageResult.FromMemory(PngEncoder.Encode(rgba, width, height), ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((width, height), (image.Width, image.Height));
        // SourceComp describes the encoded file, not the requested conversion, so this proves that
        // alpha was really written.
        Assert.Equal(ColorComponents.RedGreenBlueAlpha, image.SourceComp);
        Assert.Equal(rgba, image.Data);
    }

    [Fact]
    public void The_same_pixels_always_give_the_same_bytes()
    {
        var rgba = Paint(40, 30, Pattern.Mixed);
        Assert.Equal(PngEncoder.Encode(rgba, 40, 30), PngEncoder.Encode((byte[])rgba.Clone(), 40, 30));
    }

    /// <summary>
    /// A 2x2 picture needs 16 bytes, so 15 and 17 miss by one on either side. In the last case the
    /// buffer fits the size, leaving only the dimension limit to refuse it.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    [InlineData(PngEncoder.MaxDimension + 1, 1, (PngEncoder.MaxDimension + 1) * 4)]
    public void Sizes_that_do_not_match_the_buffer_or_the_limit_are_refused(int width, int height, int bytes) =>
        Assert.ThrowsAny<ArgumentException>(() => PngEncoder.Encode(new byte[bytes], width, height));

    // Flat rows, gradients, translucent pixels and noise, so that rows take different filters.
    private static byte[] Paint(int width, int height, Pattern pattern)
    {
        var rgba = new byte[width * height * 4];
        var rng = new Random(11);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                // Mixed cycles by row through the enum's numeric values: row 0 is Flat, 1
                // Gradient, 2 Noise, 3 Flat again. Reordering Pattern changes these pictures.
                var kind = pattern == Pattern.Mixed ? (Pattern)(y % 3) : pattern;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = kind switch
                {
                    Pattern.Flat => ((byte)200, (byte)40, (byte)90, (byte)255),
                    Pattern.Gradient => ((byte)(x * 7), (byte)(y * 5), (byte)(255 - x * 3), (byte)(x * 2 + y)),
                    _ => ((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256)),
                };
            }
        }

        return rgba;
    }
}

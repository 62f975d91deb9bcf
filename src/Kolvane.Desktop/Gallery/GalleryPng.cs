/*
 * Fills RGBA arrays pixel by pixel, four bytes each and row after row, and hands them to
 * PngEncoder, so callers get PNG bytes without an image file. The methods share no state, and the
 * same size gives the same pixels.
 */
using Kolvane.Common.Imaging;

namespace Kolvane.Desktop.Gallery;

/// <summary>Small PNG pictures made in code, so the gallery shows sprites decoded from PNG bytes.</summary>
internal static class GalleryPng
{
    /// <summary>A round avatar: a face on a two-tone background, transparent outside the circle.</summary>
    public static byte[] Avatar(int size)
    {
        var rgba = new byte[size * size * 4];
        // Pixel positions run from 0 to size - 1, so this is their midpoint: 47.5 for a size of
        // 96.
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var r = MathF.Sqrt(dx * dx + dy * dy) / (size / 2f);
                var i = (y * size + x) * 4;
                // A new array is all zeros, so a skipped pixel stays fully transparent.
                if (r > 1)
                {
                    continue;
                }

                // This is the distance to the rim in pixels, cut to 0..1, so alpha ramps over the
                // last pixel: 47.5 out of 48 gives 0.5 and alpha 127.
                var edge = Math.Clamp((1 - r) * size / 2f, 0, 1);
                (byte R, byte G, byte B) col = y < size * 0.55f ? ((byte)0x8E, (byte)0xC5, (byte)0xFF) : ((byte)0x3D, (byte)0x7B, (byte)0xF7);
                // Head and shoulders.
                var head = MathF.Sqrt(dx * dx + (y - size * 0.38f) * (y - size * 0.38f)) < size * 0.18f;
                var body = MathF.Sqrt(dx * dx * 0.7f + (y - size * 0.92f) * (y - size * 0.92f)) < size * 0.36f;
                if (head || body)
                {
                    col = (0xFF, 0xF4, 0xE6);
                }

                rgba[i] = col.R;
                rgba[i + 1] = col.G;
                rgba[i + 2] = col.B;
                rgba[i + 3] = (byte)(255 * edge);
            }
        }
        return PngEncoder.Encode(rgba, size, size);
    }

    /// <summary>Diagonal stripes in two colours, wider than high.</summary>
    public static byte[] Stripes(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                // A band is 16 pixels wide along a row: sums 0 to 15 are on, 16 to 31 off.
                var on = ((x + y) / 16) % 2 == 0;
                rgba[i] = on ? (byte)0xF5 : (byte)0x2B;
                rgba[i + 1] = on ? (byte)0xA5 : (byte)0xB6;
                rgba[i + 2] = on ? (byte)0x24 : (byte)0x73;
                rgba[i + 3] = 255;
            }
        }
        return PngEncoder.Encode(rgba, width, height);
    }
}

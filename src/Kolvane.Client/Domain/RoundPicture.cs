using Kolvane.Common.Imaging;
using Kolvane.Engine.Rendering.Raster;
using Ostrand;

namespace Kolvane.Domain;

/// <summary>
/// Makes a downloaded picture round for the user image's disc: everything outside the inscribed circle is made
/// transparent with a soft edge, and the result is encoded as PNG.
/// </summary>
public static class RoundPicture
{
    /// <summary>The round picture as PNG bytes; the texture's pixels are not changed.</summary>
    public static byte[] Make(DownloadedTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var width = texture.Width;
        var height = texture.Height;
        var rgba = (byte[])texture.Rgba.Clone();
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
                if (cover >= 1f)
                {
                    continue;
                }

                var a = (y * width + x) * 4 + 3;
                rgba[a] = (byte)(rgba[a] * cover);
            }
        }

        return PngEncoder.Encode(rgba, width, height);
    }
}

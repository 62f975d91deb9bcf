namespace Kolvane.Engine.Rendering.Raster;

/// <summary>
/// A Gaussian-like blur of a coverage mask: three box blurs in each direction whose widths match the requested
/// standard deviation. Values outside the mask count as 0, so the blur can spread into a margin the caller left.
/// </summary>
internal static class Blur
{
    public static void Apply(float[] values, int width, int height, float sigma)
    {
        if (!(sigma > 0.2f) || width == 0 || height == 0)
        {
            return;
        }

        var radii = BoxRadii(sigma);
        var temp = new float[Math.Max(width, height)];
        var line = new float[Math.Max(width, height)];
        foreach (var r in radii)
        {
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    line[x] = values[y * width + x];
                }

                BoxLine(line, temp, width, r);
                for (var x = 0; x < width; x++)
                {
                    values[y * width + x] = temp[x];
                }
            }
            for (var x = 0; x < width; x++)
            {
                for (var y = 0; y < height; y++)
                {
                    line[y] = values[y * width + x];
                }

                BoxLine(line, temp, height, r);
                for (var y = 0; y < height; y++)
                {
                    values[y * width + x] = temp[y];
                }
            }
        }
    }

    /// <summary>Margin in pixels that a blur of <paramref name="sigma"/> may spread into.</summary>
    public static int Reach(float sigma) => sigma > 0.2f ? BoxRadii(sigma).Sum() + 1 : 0;

    /// <summary>Radii of three boxes whose combined variance is close to sigma² (the usual "boxes for Gauss").</summary>
    private static int[] BoxRadii(float sigma)
    {
        const int n = 3;
        var ideal = MathF.Sqrt(12 * sigma * sigma / n + 1);
        var lower = (int)MathF.Floor(ideal);
        if (lower % 2 == 0)
        {
            lower--;
        }

        var upper = lower + 2;
        var m = (int)MathF.Round((12 * sigma * sigma - n * lower * lower - 4 * n * lower - 3 * n) / (-4 * lower - 4));
        var radii = new int[n];
        for (var i = 0; i < n; i++)
        {
            radii[i] = ((i < m ? lower : upper) - 1) / 2;
        }

        return radii;
    }

    private static void BoxLine(float[] src, float[] dst, int length, int r)
    {
        if (r <= 0)
        {
            Array.Copy(src, dst, length);
            return;
        }
        var scale = 1f / (2 * r + 1);
        // Running sum in double keeps long lines free of drift.
        var sum = 0d;
        for (var i = 0; i <= Math.Min(r, length - 1); i++)
        {
            sum += src[i];
        }

        for (var i = 0; i < length; i++)
        {
            dst[i] = (float)(sum * scale);
            var add = i + r + 1;
            var remove = i - r;
            if (add < length)
            {
                sum += src[add];
            }

            if (remove >= 0)
            {
                sum -= src[remove];
            }
        }
    }
}

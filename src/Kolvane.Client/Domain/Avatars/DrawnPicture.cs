using Kolvane.Engine.Rendering.Raster;

namespace Kolvane.Domain.Avatars;

/// <summary>Pixels of a rendered picture: 8-bit RGBA, straight alpha, top row first.</summary>
public sealed record PictureImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// A picture of the catalogue that is drawn in code on first use. The drawing works in a design space of
/// <see cref="DesignWidth"/> × <see cref="DesignHeight"/> units and may be rendered at any pixel size; each size
/// is rendered once and kept. Safe to use from several threads.
/// </summary>
public sealed class DrawnPicture
{
    private readonly Action<RasterCanvas> draw;
    private readonly Dictionary<(int, int), PictureImage> cache = [];
    private readonly Lock sync = new();

    public DrawnPicture(string name, int designWidth, int designHeight, Action<RasterCanvas> draw)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(designWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(designHeight);
        Name = name;
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        this.draw = draw ?? throw new ArgumentNullException(nameof(draw));
    }

    /// <summary>A short name for logs and file names.</summary>
    public string Name { get; }

    /// <summary>The size the picture is designed at, which is also its natural pixel size.</summary>
    public int DesignWidth { get; }

    public int DesignHeight { get; }

    /// <summary>The picture at its design size.</summary>
    public PictureImage Image => GetImage(DesignWidth, DesignHeight);

    /// <summary>The picture scaled to a square of <paramref name="size"/> pixels (for square designs).</summary>
    public PictureImage GetImage(int size) => GetImage(size, size);

    /// <summary>The picture rendered at <paramref name="width"/> × <paramref name="height"/> pixels, from the cache after the first time.</summary>
    public PictureImage GetImage(int width, int height)
    {
        lock (sync)
        {
            if (cache.TryGetValue((width, height), out var image))
            {
                return image;
            }
        }
        var canvas = Render(width, height);
        var rendered = new PictureImage(width, height, canvas.ToRgba());
        lock (sync)
        {
            // Another thread may have rendered the same size meanwhile; both results are identical.
            if (cache.TryGetValue((width, height), out var existing))
            {
                return existing;
            }

            cache[(width, height)] = rendered;
            return rendered;
        }
    }

    /// <summary>A fresh canvas with the picture drawn at the given pixel size (not cached).</summary>
    public RasterCanvas Render(int width, int height)
    {
        var canvas = new RasterCanvas(width, height);
        canvas.ScaleBy((float)width / DesignWidth, (float)height / DesignHeight);
        draw(canvas);
        return canvas;
    }

    public override string ToString() => Name;
}

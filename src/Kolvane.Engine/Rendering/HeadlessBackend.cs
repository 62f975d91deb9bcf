/*
 * Stands in for a drawing backend without a window: text questions go to a TextMeasurer, textures
 * exist only as sized handles in a dictionary, and Render merely tallies the commands it is given.
 * Both ways of creating a texture check the size and then register a handle through Add; the
 * pixels are not kept. Each Render replaces the last-frame figures and adds to the running totals,
 * which callers read afterwards. After Dispose, creating textures and rendering throw, while
 * measuring and the counters keep working.
 */
using System.Numerics;
using Kolvane.Engine.Hosting;

namespace Kolvane.Engine.Rendering;

/// <summary>
/// A backend that draws nothing but measures text exactly like the window does, hands out sized texture handles and
/// counts what it was asked to render.
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    private readonly TextMeasurer measurer;
    private readonly Dictionary<int, TextureHandle> textures = new();
    /// <summary>
    /// Indexed by the numeric DrawKind value, so those values must run from 0 without gaps;
    /// otherwise the index in Render could leave the array.
    /// </summary>
    private readonly int[] lastFrameByKind = new int[Enum.GetValues<DrawKind>().Length];
    private int nextTextureId;
    private bool disposed;

    public HeadlessBackend() : this(FontSet.System)
    {
    }

    public HeadlessBackend(FontSet fonts) => measurer = new TextMeasurer(fonts);

    public TextMeasurer Measurer => measurer;

    /// <summary>Number of <see cref="Render"/> calls.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>Commands rendered over all frames.</summary>
    public long CommandsRendered { get; private set; }

    /// <summary>Commands in the last rendered frame.</summary>
    public int LastFrameCommands { get; private set; }

    /// <summary>Clip pops without a matching push in the last frame, plus pushes left open at its end.</summary>
    public int LastFrameUnbalancedClips { get; private set; }

    public Viewport LastViewport { get; private set; }

    public Color LastClearColor { get; private set; }

    public int LiveTextures => textures.Count;

    public int LastFrameCount(DrawKind kind) => lastFrameByKind[(int)kind];

    public FontHandle DefaultFont(bool bold) => measurer.DefaultFont(bold);

    public float Advance(FontHandle font, char c, float fontSize) => measurer.Advance(font, c, fontSize);

    public float LineHeight(FontHandle font, float fontSize) => measurer.LineHeight(font, fontSize);

    public Vector2 Measure(FontHandle font, ReadOnlySpan<char> text, float fontSize, float spacing = 0) =>
        measurer.Measure(font, text, fontSize, spacing);

    public TextureHandle CreateTexture(ReadOnlySpan<byte> rgba, int width, int height)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (width <= 0 || height <= 0 || width > PngHeader.MaxDimension || height > PngHeader.MaxDimension)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Unsupported texture size {width}x{height}");
        }

        // Four bytes per pixel with no row padding: a 2x3 texture needs exactly 24 bytes.
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}", nameof(rgba));
        }

        return Add(width, height);
    }

    public TextureHandle CreateTextureFromPng(ReadOnlySpan<byte> png)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var (w, h) = PngHeader.ReadSize(png);
        return Add(w, h);
    }

    /// <summary>
    /// Looks up by Id alone, so destroying an unknown or already destroyed handle does nothing.
    /// </summary>
    public void DestroyTexture(TextureHandle texture) => textures.Remove(texture.Id);

    public bool IsLive(TextureHandle texture) => textures.ContainsKey(texture.Id);

    public void Render(DrawList list, Viewport viewport, Color clear)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Array.Clear(lastFrameByKind);
        var depth = 0;
        var unbalanced = 0;
        foreach (ref readonly var c in list.Commands)
        {
            lastFrameByKind[(int)c.Kind]++;
            if (c.Kind == DrawKind.PushClip)
            {
                depth++;
            }
            else if (c.Kind == DrawKind.PopClip)
            {
                // A pop at depth 0 is counted apart instead of making depth negative, so a later
                // push cannot cancel it: pop then push gives 1 + 1 = 2, not 0.
                if (depth == 0)
                {
                    unbalanced++;
                }
                else
                {
                    depth--;
                }
            }
        }
        LastFrameUnbalancedClips = unbalanced + depth;
        LastFrameCommands = list.Count;
        CommandsRendered += list.Count;
        FramesRendered++;
        LastViewport = viewport;
        LastClearColor = clear;
    }

    public void Dispose()
    {
        disposed = true;
        textures.Clear();
    }

    private TextureHandle Add(int w, int h)
    {
        // The increment comes first, so ids start at 1 and 0 stays free to mean no texture;
        // destroying a texture does not release its id for reuse.
        var handle = new TextureHandle(++nextTextureId, w, h);
        textures[handle.Id] = handle;
        return handle;
    }
}

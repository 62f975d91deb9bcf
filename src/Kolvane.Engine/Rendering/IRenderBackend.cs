using Kolvane.Engine.Hosting;

namespace Kolvane.Engine.Rendering;

/// <summary>A texture known to the backend; 0 is "no texture".</summary>
public readonly record struct TextureHandle(int Id, int Width, int Height)
{
    public bool IsValid => Id != 0;
}

/// <summary>A font face known to the backend (regular or bold).</summary>
public readonly record struct FontHandle(int Id, bool Bold);

/// <summary>Draws a <see cref="DrawList"/> and owns textures. The headless backend draws nothing.</summary>
public interface IRenderBackend : ITextMeasurer, IDisposable
{
    /// <summary>Creates a texture from RGBA8 pixels (row-major, top row first).</summary>
    TextureHandle CreateTexture(ReadOnlySpan<byte> rgba, int width, int height);

    /// <summary>Decodes PNG bytes into a texture; throws <see cref="FormatException"/> when they are not a PNG.</summary>
    TextureHandle CreateTextureFromPng(ReadOnlySpan<byte> png);

    void DestroyTexture(TextureHandle texture);

    /// <summary>Draws the list with the viewport's canvas-to-window transform, clearing first with the clear colour.</summary>
    void Render(DrawList list, Viewport viewport, Color clear);
}

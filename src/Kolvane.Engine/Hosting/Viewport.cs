using System.Numerics;

namespace Kolvane.Engine.Hosting;

/// <summary>
/// How the canvas maps to the window: canvas point × Scale + Offset = window pixel.
/// </summary>
public readonly record struct Viewport(int WindowWidth, int WindowHeight, float CanvasWidth, float CanvasHeight, float Scale, float OffsetX, float OffsetY)
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>The reference canvas scaled to fit the window, centred (letterboxed).</summary>
    public static Viewport Letterbox(int windowWidth, int windowHeight, float canvasWidth = ReferenceWidth, float canvasHeight = ReferenceHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var scale = MathF.Min(w / canvasWidth, h / canvasHeight);
        return new Viewport(w, h, canvasWidth, canvasHeight, scale, (w - canvasWidth * scale) / 2f, (h - canvasHeight * scale) / 2f);
    }

    public Vector2 WindowToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Vector2 CanvasToWindow(Vector2 canvas) => new(canvas.X * Scale + OffsetX, canvas.Y * Scale + OffsetY);
}

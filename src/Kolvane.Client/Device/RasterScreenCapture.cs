/*
 * Redraws the current draw list onto an off-screen canvas and writes it to the given path as a
 * PNG. The work is synchronous, so done is called before Capture returns. Commands outside the
 * handled cases are skipped.
 */
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering.Raster;

namespace Kolvane.Device;

/// <summary>
/// A window capture without a window (the headless host): the last frame's rectangles and circles, filled flat by
/// the software rasteriser in window pixels; text and pictures are left out.
/// </summary>
public sealed class RasterScreenCapture(Func<Kolvane.Engine.Rendering.DrawList> frame, Func<Viewport> viewport) : IScreenCapture
{
    public void Capture(string path, Action<bool> done)
    {
        try
        {
            var v = viewport();
            // A window reported as zero wide or high still gives a canvas of at least 1 by 1
            // pixel.
            var canvas = new RasterCanvas(Math.Max(1, v.WindowWidth), Math.Max(1, v.WindowHeight));
            canvas.Clear(Color.White);
            // Scale comes first, then the offset in window pixels: with scale 2 and offset 10, x =
            // 5 lands at 20. The reverse order would scale the offset too.
            canvas.Transform = Matrix3x2.CreateScale(v.Scale) * Matrix3x2.CreateTranslation(v.OffsetX, v.OffsetY);
            foreach (var c in frame().Commands)
            {
                switch (c.Kind)
                {
                    case Kolvane.Engine.Rendering.DrawKind.Rect when c.Color.A > 0 && c.Rect.Width > 0 && c.Rect.Height > 0:
                        // The radius is capped at half the shorter side: a 100 by 40 rectangle
                        // asking for 30 gets 20.
                        canvas.FillRoundedRect(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height, Math.Min(c.CornerRadius, Math.Min(c.Rect.Width, c.Rect.Height) / 2), c.Color);
                        break;
                    case Kolvane.Engine.Rendering.DrawKind.Gradient when c.Rect.Width > 0 && c.Rect.Height > 0:
                        // The gradient becomes one flat colour, halfway between its two ends.
                        canvas.FillRoundedRect(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height, Math.Min(c.CornerRadius, Math.Min(c.Rect.Width, c.Rect.Height) / 2),
                            Color.Lerp(c.Color, c.Color2, 0.5f));
                        break;
                    // Sectors under 360 degrees match no case and are left out.
                    case Kolvane.Engine.Rendering.DrawKind.CircleSector when c.Radius > 0 && c.SweepAngle >= 360:
                        canvas.FillCircle(c.Center, c.Radius, c.Color);
                        break;
                }
            }

            Kolvane.Engine.Platform.AtomicFile.WriteAllBytes(path, canvas.ToPng());
            done(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            done(false);
        }
    }
}

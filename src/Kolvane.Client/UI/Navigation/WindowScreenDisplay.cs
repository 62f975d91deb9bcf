using Kolvane.Engine;
using Kolvane.Engine.Rendering;
using Ostrand;

/// <summary>
/// The desktop's display: the window, with the dpi the platform layer reports. The safe area is the whole window
/// and the orientation follows the window's shape; rotation requests are remembered and otherwise have no effect.
/// </summary>
public sealed class WindowScreenDisplay : IScreenDisplay
{
    private readonly Scene scene;

    public WindowScreenDisplay(Scene scene) => this.scene = scene ?? throw new ArgumentNullException(nameof(scene));

    public int Width => scene.Viewport.WindowWidth;

    public int Height => scene.Viewport.WindowHeight;

    public float Dpi
    {
        get
        {
            var dpi = DeviceDisplay.Source().Dpi;
            return dpi > 0 ? dpi : 96f;
        }
    }

    public RectF SafeArea => new(0, 0, Width, Height);

    public ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    /// <summary>True once auto-rotation was asked for.</summary>
    public bool AutoRotationEnabled { get; private set; }

    public bool PortraitUpsideDownAllowed { get; private set; }

    public void EnableAutoRotation(bool allowPortraitUpsideDown)
    {
        AutoRotationEnabled = true;
        PortraitUpsideDownAllowed = allowPortraitUpsideDown;
    }
}

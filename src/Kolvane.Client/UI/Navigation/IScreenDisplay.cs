using Kolvane.Engine.Rendering;

/// <summary>What the display service reads from the platform.</summary>
public interface IScreenDisplay
{
    /// <summary>Screen (window) width in pixels.</summary>
    int Width { get; }

    /// <summary>Screen (window) height in pixels.</summary>
    int Height { get; }

    /// <summary>Dots per inch; never 0.</summary>
    float Dpi { get; }

    /// <summary>The safe area in pixels, y measured from the bottom of the screen; all zeros when not reported.</summary>
    RectF SafeArea { get; }

    /// <summary>The orientation the platform reports.</summary>
    ScreenOrientation Orientation { get; }

    /// <summary>Lets the screen rotate to landscape left and right and portrait (and upside down when allowed).</summary>
    void EnableAutoRotation(bool allowPortraitUpsideDown);
}

using System.Numerics;
using Kolvane.Engine;
using Ostrand;

/// <summary>
/// Chooses the canvas reference resolution: the phone's, or on a wide screen (tablet) the portrait or landscape
/// tablet resolution, whenever the screen changes.
/// </summary>
public class FlipCanvasScaler : Component
{
    public Vector2 phoneReferenceResolution = new(1080, 1920);
    public Vector2 tabletPortraitReferenceResolution = new(1536, 2048);
    public Vector2 tabletLandscapeReferenceResolution = new(2048, 1536);

    private ScreenManager? screens;

    protected override void Start()
    {
        screens = ScreenManager.Require(Scene);
        Subscriptions.Of(this).On(screens, s => s.ScreenChanged += Apply, s => s.ScreenChanged -= Apply);
        Apply();
    }

    /// <summary>Sets the scene's reference resolution for the current screen.</summary>
    public void Apply()
    {
        var s = screens ?? ScreenManager.Require(Scene);
        var resolution = phoneReferenceResolution;
        if (s is not null && s.IsWideScreen())
        {
            resolution = s.IsPortraitOrientation() ? tabletPortraitReferenceResolution : tabletLandscapeReferenceResolution;
        }

        Scene.CanvasWidth = resolution.X;
        Scene.CanvasHeight = resolution.Y;
    }
}

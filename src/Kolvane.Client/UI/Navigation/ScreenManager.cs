using Kolvane.Engine;
using Kolvane.Engine.Scheduling;
using Kolvane.Engine.UI;
using Ostrand;

/// <summary>Orientations the platform reports.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>
/// The display service: watches the root canvas's width, the orientation and the display's density (every 0.3 s,
/// on resume) and raises <see cref="ScreenChanged"/> when one of them changes (and once at start); answers safe-area and screen-class queries
/// for the layout adapters.
/// </summary>
public class ScreenManager : SceneSingleton<ScreenManager>
{
    public const float TickSeconds = 0.3f;

    public bool ignoreSystemScreenOrientation;
    public float minWidescreenDiagonalInInches = 1000f;
    public float minScreenWidthForBigBannerInInches = 1000f;

    /// <summary>The root UI canvas (authored, or the nearest canvas among the manager's parents).</summary>
    public Canvas? canvas;

    protected RectTransform? canvasRect;
    protected float previousWidth;
    protected float previousDpi;
    protected ScreenOrientation previousOrientation = ScreenOrientation.Portrait;
    protected float safeAreaMinY;
    protected float safeAreaMaxY;

    /// <summary>The platform's display; the window unless set (tests and other platforms set their own).</summary>
    public IScreenDisplay? Display;

    /// <summary>Raised when the orientation, the canvas width or the display's density changed.</summary>
    public event Action? ScreenChanged;

    private IScreenDisplay Screen => Display ??= new WindowScreenDisplay(Scene);

    protected override void Awake()
    {
        base.Awake();
        canvas ??= GetComponentInParent<Canvas>(includeInactive: true);
        canvasRect = canvas?.RectTransform;
        previousWidth = CanvasWidth;
        previousOrientation = ScreenOrientation.Portrait;
    }

    private float CanvasWidth => canvasRect is { IsAlive: true } rt ? rt.Size.X : Scene.Viewport.CanvasWidth;

    protected override void Start()
    {
        StartRoutine(async () =>
        {
            ScreenChanged?.Invoke();
            StartRoutine(Tick);
            await Wait.NextFrame(this);
            if (IsWideScreen())
            {
                Screen.EnableAutoRotation(allowPortraitUpsideDown: !HasTopSafeArea());
            }
        });
    }

    private async Task Tick()
    {
        while (true)
        {
            await Wait.SecondsRealtime(this, TickSeconds);
            UpdateOrientationAndResolution();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            UpdateOrientationAndResolution();
        }
    }

    /// <summary>Looks at the canvas width and the orientation; raises <see cref="ScreenChanged"/> when either changed.</summary>
    public void UpdateOrientationAndResolution()
    {
        var changed = false;
        var width = CanvasWidth;
        if (MathF.Abs(width - previousWidth) > 1e-3f)
        {
            previousWidth = width;
            changed = true;
        }

        var orientation = Screen.Orientation;
        if (orientation != ScreenOrientation.Unknown && orientation != previousOrientation)
        {
            previousOrientation = orientation;
            changed = true;
        }

        // The window moved to a monitor of another density: paddings measured in density units change.
        var dpi = Screen.Dpi;
        if (MathF.Abs(dpi - previousDpi) > 1e-3f)
        {
            var first = previousDpi == 0f;
            previousDpi = dpi;
            changed |= !first;
        }

        if (changed)
        {
            ScreenChanged?.Invoke();
        }
    }

    /// <summary>Reads the platform's safe area; one that is all zeros (not reported) keeps the values cached before.</summary>
    protected void CacheSafeAreaValues()
    {
        var area = Screen.SafeArea;
        static bool Zero(float v) => MathF.Abs(v) < 1e-3f;
        if (Zero(area.X) && Zero(area.Right) && Zero(area.Y) && Zero(area.Bottom))
        {
            return;
        }

        safeAreaMinY = area.Y;
        safeAreaMaxY = area.Bottom;
    }

    public bool HasTopSafeArea()
    {
        CacheSafeAreaValues();
        return Screen.Height - safeAreaMaxY > 0;
    }

    public bool HasBottomSafeArea()
    {
        CacheSafeAreaValues();
        return safeAreaMinY > 0;
    }

    /// <summary>Height of the top inset in pixels.</summary>
    public float GetTopSafeAreaOffset()
    {
        CacheSafeAreaValues();
        return Screen.Height - safeAreaMaxY;
    }

    /// <summary>Height of the bottom inset in pixels.</summary>
    public float GetBottomSafeAreaOffset()
    {
        CacheSafeAreaValues();
        return safeAreaMinY;
    }

    public bool IsPortraitOrientation()
    {
        if (ignoreSystemScreenOrientation)
        {
            return Screen.Width < Screen.Height;
        }

        return Screen.Orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown or ScreenOrientation.Unknown;
    }

    public bool IsLandscapeOrientation()
    {
        if (ignoreSystemScreenOrientation)
        {
            return Screen.Width >= Screen.Height;
        }

        return Screen.Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
    }

    /// <summary>True when the screen's diagonal reaches <see cref="minWidescreenDiagonalInInches"/> (a tablet).</summary>
    public bool IsWideScreen()
    {
        double w = Screen.Width, h = Screen.Height, dpi = Screen.Dpi, min = minWidescreenDiagonalInInches;
        return (w * w + h * h) / (dpi * dpi) >= min * min;
    }

    /// <summary>True when the screen is at least <see cref="minScreenWidthForBigBannerInInches"/> wide.</summary>
    public bool IsWideForBigBanner() => Screen.Width / Screen.Dpi >= minScreenWidthForBigBannerInInches;
}

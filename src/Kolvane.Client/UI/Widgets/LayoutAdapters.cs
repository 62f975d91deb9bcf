using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Ostrand;

namespace Ostrand.UI
{
    /// <summary>Tells the layout adapters which banner the ad manager shows (it registers itself for its scene).</summary>
    public interface IBannerTypeSource
    {
        bool IsBigBanner { get; }
    }

    /// <summary>
    /// Makes room for the ad banner: moves one edge of its rectangle (or its height) by the banner's height in
    /// device pixels, converted to canvas units. Every screen change first undoes the offset applied before.
    /// </summary>
    public class UIPaddingInPixels : Component
    {
        public enum Mode
        {
            TopPadding = 1,
            LeftPadding = 2,
            BottomPadding = 3,
            RightPadding = 4,
            Height = 5,
        }

        public float smallBannerPadding;
        public float bigBannerPadding;
        public Mode mode = Mode.BottomPadding;
        protected Vector2 previousUiOffset;

        /// <summary>The banner source; the one registered for the scene unless set.</summary>
        public IBannerTypeSource? bannerSource;

        /// <summary>The display metrics; <see cref="DeviceDisplay.Source"/> unless set.</summary>
        public Func<DeviceDisplay.Metrics>? displayMetrics;

        private ScreenManager? screens;

        /// <summary>The offset applied now (canvas units).</summary>
        public Vector2 AppliedOffset => previousUiOffset;

        protected override void Start()
        {
            screens = ScreenManager.Require(Scene);
            Subscriptions.Of(this).On(screens, s => s.ScreenChanged += OnScreenChanged, s => s.ScreenChanged -= OnScreenChanged);
            OnScreenChanged();
        }

        /// <summary>Undoes the previous offset, then applies the one for the banner shown now.</summary>
        public void OnScreenChanged()
        {
            var rt = GetComponent<RectTransform>();
            if (rt is null) return;
            Apply(rt, -previousUiOffset);
            var source = bannerSource ?? SceneLocal.Get<IBannerTypeSource>(Scene);
            var p = source is { IsBigBanner: true } ? bigBannerPadding : smallBannerPadding;
            var m = (displayMetrics ?? DeviceDisplay.Source)();
            var scaleFactor = m.Dpi / 160f;
            float d = mode is Mode.LeftPadding or Mode.RightPadding ? m.Width : m.Height;
            var root = rt.RootCanvas?.RectTransform.Size ?? new Vector2(Scene.Viewport.CanvasWidth, Scene.Viewport.CanvasHeight);
            var offset = d > 0 ? new Vector2(p * scaleFactor / d * root.X, p * scaleFactor / d * root.Y) : Vector2.Zero;
            Apply(rt, offset);
            previousUiOffset = offset;
        }

        private void Apply(RectTransform rt, Vector2 offset)
        {
            switch (mode)
            {
                case Mode.TopPadding:
                    rt.OffsetMax -= new Vector2(0, offset.Y);
                    break;
                case Mode.LeftPadding:
                    rt.OffsetMin += new Vector2(offset.X, 0);
                    break;
                case Mode.BottomPadding:
                    rt.OffsetMin += new Vector2(0, offset.Y);
                    break;
                case Mode.RightPadding:
                    rt.OffsetMax -= new Vector2(offset.X, 0);
                    break;
                case Mode.Height:
                    rt.SizeDelta += new Vector2(0, offset.Y);
                    break;
            }
        }
    }
}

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

/// <summary>
/// Moves an edge, a padding or a size by <see cref="padding"/> while the screen has a notch (a top or bottom safe
/// area), and back when it no longer has one.
/// </summary>
public class IPhoneXCheck : Component
{
    public enum Mode
    {
        Position = 0,
        PreferredHeight = 1,
        TopPadding = 2,
        BottomPadding = 3,
        LayoutGroupTopPadding = 4,
        LayoutGroupBottomPadding = 5,
        Height = 6,
    }

    public enum SafeArea
    {
        NotSet = 0,
        Top = 1,
        Bottom = 2,
    }

    public const string MissingSafeAreaError = "[IPhoneXCheck] Please update safe area value to either Top or Bottom";

    public Mode mode;
    public SafeArea safeArea;
    public float padding;
    public bool adjustmentEnabled;

    private ScreenManager? screens;
    private bool applied;

    /// <summary>True once the check has run for this instance.</summary>
    public bool Applied => applied;

    protected override void Start()
    {
        screens = ScreenManager.Require(Scene);
        Subscriptions.Of(this).On(screens, s => s.ScreenChanged += Check, s => s.ScreenChanged -= Check);
        Check();
    }

    /// <summary>Runs the check of every instance in the current scene that has not run it yet.</summary>
    public static void ForceApply()
    {
        if (Scene.Current is { } scene) ForceApply(scene);
    }

    /// <summary>Runs the check of every instance in <paramref name="scene"/> that has not run it yet.</summary>
    public static void ForceApply(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var check in scene.FindComponents<IPhoneXCheck>(includeInactive: true))
        {
            if (!check.applied) check.Check();
        }
    }

    /// <summary>Applies +padding when a notch appeared, −padding when it went away.</summary>
    public void Check()
    {
        applied = true;
        var s = screens ?? ScreenManager.Require(Scene);
        bool needed;
        switch (safeArea)
        {
            case SafeArea.Top:
                needed = s is not null && s.HasTopSafeArea();
                break;
            case SafeArea.Bottom:
                needed = s is not null && s.HasBottomSafeArea();
                break;
            default:
                Logger.LogError(MissingSafeAreaError, LogGroups.UI);
                needed = false;
                break;
        }

        if (needed == adjustmentEnabled) return;
        ApplyOffset(needed ? padding : -padding);
        adjustmentEnabled = needed;
    }

    private void ApplyOffset(float offset)
    {
        var rt = GetComponent<RectTransform>();
        switch (mode)
        {
            case Mode.Position:
                if (rt is not null) rt.AnchoredPosition += new Vector2(0, offset);
                break;
            case Mode.PreferredHeight:
                if (GetComponent<LayoutElement>() is { } element) element.PreferredHeight += offset;
                break;
            case Mode.TopPadding:
                if (rt is not null) rt.OffsetMax += new Vector2(0, offset);
                break;
            case Mode.BottomPadding:
                if (rt is not null) rt.OffsetMin += new Vector2(0, offset);
                break;
            case Mode.LayoutGroupTopPadding:
                if (GetComponent<LayoutGroup>() is { } top) top.Padding = top.Padding with { Top = top.Padding.Top + (int)offset };
                break;
            case Mode.LayoutGroupBottomPadding:
                if (GetComponent<LayoutGroup>() is { } bottom) bottom.Padding = bottom.Padding with { Bottom = bottom.Padding.Bottom + (int)offset };
                break;
            case Mode.Height:
                if (rt is not null) rt.SizeDelta += new Vector2(0, offset);
                break;
        }
    }
}

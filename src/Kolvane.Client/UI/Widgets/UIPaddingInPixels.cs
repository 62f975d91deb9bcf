using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;

namespace Ostrand.UI;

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

    /// <summary>The offset applied now (canvas units).</summary>
    public Vector2 AppliedOffset => previousUiOffset;

    protected override void Start()
    {
        var screens = ScreenManager.Require(Scene);
        Subscriptions.Of(this).On(screens, s => s.ScreenChanged += OnScreenChanged, s => s.ScreenChanged -= OnScreenChanged);
        OnScreenChanged();
    }

    /// <summary>Undoes the previous offset, then applies the one for the banner shown now.</summary>
    public void OnScreenChanged()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null)
        {
            return;
        }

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

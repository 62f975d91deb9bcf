using System.Numerics;
using Kolvane.Ads;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.UI;
using Kolvane.Views;
using Ostrand.Ads;

namespace Kolvane.Board;

/// <summary>
/// Makes room for the banner in the screen's top bar: the bar is tall when this screen shows a banner and short
/// otherwise, and the contents start below it (scaled to the height that is left, so nothing is cut).
/// </summary>
public class InGameBannerBarController : Component
{
    public const float ShortHeight = BoardLayout.CardY;
    public const float TallHeight = BoardLayout.CardY + AdPresenter.BannerHeight;
    public const float CanvasHeight = 1920;

    /// <summary>This screen shows a banner (scene setting).</summary>
    public bool isAdsBannerEnabled;

    public RectTransform? topBarContainer;
    public RectTransform? contentsContainer;

    public bool isBannerAvailable => isAdsBannerEnabled;

    protected override void Awake()
    {
        isAdsBannerEnabled |= AdManager.Optional(Scene)?.bannerInGame == true;
        if (isAdsBannerEnabled && topBarContainer is null && InGameAdViews.Split(SceneObject) is { } split)
        {
            topBarContainer = split.TopArea;
            contentsContainer = split.Contents;
        }
    }

    protected override void Start() => RecalculateTopBarSize();

    public void RecalculateTopBarSize()
    {
        var height = isBannerAvailable ? TallHeight : ShortHeight;
        if (topBarContainer is not null)
        {
            var width = topBarContainer.SizeDelta.X;
            topBarContainer.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(width, height), new Vector2(0.5f, 1));
        }

        if (contentsContainer is not null)
        {
            var extra = height - ShortHeight;
            var scale = (CanvasHeight - ShortHeight - extra) / (CanvasHeight - ShortHeight);
            contentsContainer.Place(new Vector2(0.5f, 1), new Vector2(0, -extra), new Vector2(1080, CanvasHeight), new Vector2(0.5f, 1));
            contentsContainer.LocalScale = new Vector2(scale, scale);
        }
    }
}

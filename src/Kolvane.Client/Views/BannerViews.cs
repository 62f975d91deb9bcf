using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Screens;
using Kolvane.UI.Theme;

namespace Kolvane.Views;

/// <summary>The no-connection banner over every screen.</summary>
public static class BannerViews
{
    /// <summary>The strip's width: the canvas less two corner buttons (112) with their margins (56) and a gap.</summary>
    public const float Width = 1080 - 2 * (56 + 112 + 20);

    public const float TopMargin = 48;

    /// <summary>
    /// A raspberry strip at the top of the canvas: "No connection, reconnecting…", hidden until needed. It stays
    /// between the corner buttons of the screens' top bars (pause, settings, back), which remain reachable.
    /// </summary>
    public static NoConnectionBanner NoConnection(SceneObject parent)
    {
        var rt = UiKit.Rect(parent, "NoConnectionBanner").Stretch();
        var holder = rt.SceneObject;
        var strip = UiKit.Surface(holder, "Strip", Palette.Danger, Radius.Medium, Elevation.Low);
        strip.RaycastTarget = false;
        strip.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -TopMargin), new Vector2(Width, 88), new Vector2(0.5f, 1f));
        var cross = UiKit.Badge(strip.SceneObject, "Icon", IconKind.Cross, Palette.DangerDark, 56);
        cross.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(56, 56), new Vector2(0.5f, 0.5f));
        var label = ViewText.Line(strip.SceneObject, "Label", "No connection, reconnecting…", Typography.BodyStrong, Palette.OnStrong,
            TextAnchor.MiddleCenter);
        label.RectTransform.Stretch(96, 0, 24, 0);
        strip.SceneObject.SetActive(false);
        return holder.AddComponent<NoConnectionBanner>(b => b.content = strip.SceneObject);
    }
}

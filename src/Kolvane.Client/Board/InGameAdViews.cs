using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.UI;
using Kolvane.UI.Theme;
using Kolvane.Views;
using Ostrand.Ads;

namespace Kolvane.Board;

/// <summary>Adds the ad and screenshot controllers to the duel's template.</summary>
public static class InGameAdViews
{
    /// <summary>The ad controllers only in a scene with advertising; the screenshot controller always.</summary>
    public static void Attach(SceneObject root)
    {
        if (AdManager.Optional(root.Scene) is not null)
        {
            root.AddComponent<InGameAdsController>();
            root.AddComponent<InGameBannerBarController>();
        }

        root.AddComponent<InGameScreenScreenshotController>();
    }

    /// <summary>
    /// Splits a duel screen into its top-bar area and its contents, so the bar can grow for the banner: only done
    /// when the screen shows a banner, so the screen's object paths stay as they are otherwise.
    /// </summary>
    public static (RectTransform TopArea, RectTransform Contents)? Split(SceneObject root)
    {
        var topBar = root.Children.FirstOrDefault(c => c.Name == "TopBar");
        if (topBar?.GetComponent<RectTransform>() is not { } rt)
        {
            return null;
        }

        var topArea = UiKit.Rect(root, "TopBarArea");
        topArea.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, InGameBannerBarController.ShortHeight), new Vector2(0.5f, 1));
        var contents = UiKit.Rect(root, "Contents");
        contents.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, InGameBannerBarController.CanvasHeight), new Vector2(0.5f, 1));
        var movable = root.Children.Where(c => c != topBar && c != topArea.SceneObject && c != contents.SceneObject
            && c.GetComponent<RectTransform>() is not null && c.Name is not ("Tint" or "Background")).ToList();
        var topIndex = topBar.SiblingIndex;
        foreach (var child in movable)
        {
            child.SetParent(contents.SceneObject);
        }

        topBar.SetParent(topArea.SceneObject);
        // Kept at the bottom of its area: under the banner when the area is tall.
        rt.Place(new Vector2(0.5f, 0), new Vector2(0, InGameBannerBarController.ShortHeight - BoardLayout.TopBarY - rt.SizeDelta.Y),
            rt.SizeDelta, new Vector2(0.5f, 0));
        contents.SceneObject.SiblingIndex = topIndex;
        topArea.SceneObject.SetAsLastSibling();
        return (topArea, contents);
    }
}

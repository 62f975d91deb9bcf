using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.UI.Theme;

namespace Ostrand.UI;

/// <summary>
/// Gives keyboard focus its scope and its look: focus walks the top in-app alert when one is open, else the
/// navigator's top screen (a popup keeps it inside until it closes); the ring is drawn on a canvas above everything.
/// </summary>
public static class ScreenFocus
{
    public static void Install(Scene scene, NavigationScreen navigation)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(navigation);
        var events = UiSystem.For(scene).EventSystem;
        if (events is null)
        {
            return;
        }

        events.Focus.ScopeProvider = () =>
            InAppAlert.Existing(scene)?.TopAlert ?? (navigation.IsAlive ? navigation.TopScreen?.SceneObject : null);

        var canvas = UiFactory.CreateCanvas(scene, "FocusRing", FocusLook.SortingOrder);
        canvas.ReceivesInput = false;
        var ring = UiFactory.CreateRect(canvas.SceneObject, "Ring");
        ring.Stretch();
        ring.SceneObject.AddComponent<FocusRing>(r =>
        {
            r.Color = FocusLook.Ring;
            r.InnerColor = FocusLook.RingInner;
            r.Width = FocusLook.Width;
            r.Padding = FocusLook.Padding;
            r.CornerRadius = FocusLook.CornerRadius;
        });
    }
}

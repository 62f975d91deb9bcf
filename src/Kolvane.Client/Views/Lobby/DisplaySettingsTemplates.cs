/*
 * Builds the display settings screen and the row in the settings screen that opens it. Row pushes
 * the screen on a click; Screen's function then lays out a card of text-size segments and a card
 * with two switches, and stores the toggles in the screen's fields. Nothing here reads or saves a
 * setting. Rows, segments and the size title are passed to Grow so that they get taller with the
 * text size, which requires a layout element to be on them first.
 */
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Screens.Profile;
using Kolvane.UI.Theme;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Views.Lobby;

/// <summary>The display settings screen: a text-size choice and two switches, each with a line saying what it does.</summary>
public static class DisplaySettingsTemplates
{
    /// <summary>
    /// An array, although there is one template, so callers can treat it like other template lists.
    /// </summary>
    public static ITemplate[] All() => [Screen()];

    /// <summary>The settings screen's row that opens the display settings.</summary>
    public static OstrandButton Row(SceneObject parent, SettingsScreen screen)
    {
        var row = LobbyKit.OptionRow(parent, "DisplayButton", IconKind.Gear, Palette.InkSoft, "Display", "Text size, contrast and motion.", 176);
        // Navigation is read when the row is clicked, not while it is being built.
        row.OnClick.AddListener(() => screen.Navigation.Push<DisplaySettingsScreen>());
        return row;
    }

    public static Template<DisplaySettingsScreen> Screen() => new("DisplaySettingsScreen", root =>
    {
        var screen = ScreenShell.FullScreen<DisplaySettingsScreen>(root);
        var (_, _, back) = LobbyKit.TopBar(root, "Display", IconKind.Back);
        // The bar's button and the Android back key share one handler. A missing button is
        // skipped.
        back?.Button.OnClick.AddListener(screen.OnAndroidBackPressed);
        var col = LobbyKit.Column(root, "Body", spacing: Spacing.L);

        var size = LobbyKit.Card(col.SceneObject, "TextSizeCard", new RectOffset(48, 48, 32, 40), Spacing.M);
        var title = UiKit.Label(size.SceneObject, "Title", "Text size", Typography.Subtitle, Palette.Ink, TextAnchor.MiddleLeft, wrap: false);
        UiKit.Sized(title, height: 90);
        // Must follow the sizing above, because Grow expects the layout element to exist.
        Grow(title);
        var choices = LobbyKit.Row(size.SceneObject, "Choices", 120, Spacing.M);
        Grow(choices);
        // All segments join this one group, which makes them exclusive choices.
        var group = choices.SceneObject.AddComponent<ToggleGroup>();
        // Toggles are added in the order of TextSizes, so a toggle's position in the list tells
        // its percentage. A size of 100 gives an object "Size100" with the label "100 %".
        foreach (var percent in DisplaySettings.TextSizes)
        {
            var toggle = Segment(choices.SceneObject, "Size" + percent, percent + " %", group);
            screen.textSizeToggles.Add(toggle);
        }

        var looks = LobbyKit.Card(col.SceneObject, "LookCard", new RectOffset(48, 48, 24, 24), Spacing.S);
        // Both switches are created off, so the screen has to set their real state.
        screen.highContrastToggle = SwitchRow(looks.SceneObject, "HighContrast", "High contrast", "Stronger colours and darker text.");
        screen.reduceMotionToggle = SwitchRow(looks.SceneObject, "ReduceMotion", "Reduce motion", "Skip waves, count-ups and slides.");
        return ScreenShell.FinishFullScreen(screen, col);
    });

    /// <summary>One choice of a segmented control: a pill that fills with the player's soft blue and gets an outline when chosen.</summary>
    private static OstrandToggle Segment(SceneObject parent, string name, string label, ToggleGroup group)
    {
        var rt = UiKit.Rect(parent, name);
        // Equal flexible widths make the segments share the row evenly.
        UiKit.Sized(rt, height: 112, flexibleWidth: 1);
        Grow(rt);
        // The radius of 56 is half the height of 112, which gives fully round ends.
        var background = UiFactory.CreateImage(rt.SceneObject, "Background", Palette.SurfaceSunken, 56);
        background.RectTransform.Stretch();
        // Created after the background and before the label, so the fill covers the one and stays
        // behind the other.
        var chosen = UiFactory.CreateImage(rt.SceneObject, "Checkmark", Palette.PlayerSoft, 56);
        chosen.OutlineWidth = 5;
        chosen.OutlineColor = Palette.Player;
        // Neither the fill nor the label takes the pointer, so clicks reach the background, the
        // toggle's target.
        chosen.RaycastTarget = false;
        chosen.RectTransform.Stretch();
        var text = UiKit.Label(rt.SceneObject, "Label", label, Typography.Button, Palette.Ink, TextAnchor.MiddleCenter, wrap: false);
        text.RaycastTarget = false;
        text.RectTransform.Stretch(8, 0, 8, 0);
        var toggle = rt.SceneObject.AddComponent<OstrandToggle>();
        toggle.TargetGraphic = background;
        toggle.Checkmark = chosen;
        toggle.Group = group;
        return toggle;
    }

    /// <summary>
    /// Throws if the object has no LayoutElement, so call it only after something has added one.
    /// </summary>
    private static void Grow(Component c) => c.SceneObject.GetComponent<LayoutElement>()!.GrowsWithText = true;

    private static OstrandToggle SwitchRow(SceneObject parent, string name, string title, string caption)
    {
        var row = LobbyKit.Row(parent, name, 150, Spacing.M);
        Grow(row);
        var texts = UiKit.Rect(row.SceneObject, "Texts");
        // Takes the width the switch leaves free.
        UiKit.Sized(texts, height: 150, flexibleWidth: 1);
        Grow(texts);
        var label = UiKit.Label(texts.SceneObject, "Title", title, Typography.Subtitle, Palette.Ink, TextAnchor.LowerLeft, wrap: false);
        label.Overflow = TextOverflow.Ellipsis;
        // Stretch comes before the anchors, since it would overwrite them. The title then fills 47
        // to 95 % of the height and the caption 5 to 44 %. In a row of 150 that is 72 and 58.5
        // units, and the shares still hold when the row grows.
        label.RectTransform.Stretch();
        label.RectTransform.AnchorMin = new Vector2(0, 0.47f);
        label.RectTransform.AnchorMax = new Vector2(1, 0.95f);
        var sub = UiKit.Label(texts.SceneObject, "Caption", caption, Typography.Caption, Palette.InkSoft, TextAnchor.UpperLeft, wrap: false);
        sub.Overflow = TextOverflow.Ellipsis;
        sub.RectTransform.Stretch();
        sub.RectTransform.AnchorMin = new Vector2(0, 0.05f);
        sub.RectTransform.AnchorMax = new Vector2(1, 0.44f);
        return LobbyKit.Switch(row.SceneObject, name + "Toggle", false);
    }
}

using System.Numerics;

namespace Kolvane.Engine.UI;

/// <summary>
/// Builders for the standard widgets, wired the usual way (a button is an image with a label child, a scroll view is
/// a masked viewport with a content rectangle, and so on). Each returns the widget's main component; place it through
/// its <c>RectTransform</c>. The default look is plain; screens restyle what they need.
/// </summary>
public static class UiFactory
{
    public static readonly Color Ink = Color.FromHex("#1F2430");
    public static readonly Color Accent = Color.FromHex("#3D7BF7");
    public static readonly Color Field = Color.FromHex("#F3F5F9");
    public static readonly Color Line = Color.FromHex("#C9CFDA");

    /// <summary>A child object with a rectangle.</summary>
    public static RectTransform CreateRect(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<RectTransform>();
    }

    /// <summary>A root object with a root canvas (covering the window's canvas).</summary>
    public static Canvas CreateCanvas(Scene scene, string name = "Canvas", int sortingOrder = 0)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A root object with the scene's event system.</summary>
    public static EventSystem CreateEventSystem(Scene scene) => scene.CreateObject("EventSystem").AddComponent<EventSystem>();

    public static Image CreateImage(SceneObject parent, string name, Color color, float cornerRadius = 0)
    {
        var rt = CreateRect(parent, name);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    public static Text CreateText(SceneObject parent, string name, string value, float fontSize = 40, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var rt = CreateRect(parent, name);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color ?? Ink;
        t.Alignment = alignment;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button: a rounded image that takes the taps, with a centred label child named "Label".</summary>
    public static Button CreateButton(SceneObject parent, string name, string label, Color? color = null, Color? labelColor = null,
        float fontSize = 40, float cornerRadius = 24)
    {
        var img = CreateImage(parent, name, color ?? Accent, cornerRadius);
        img.RectTransform.SizeDelta = new Vector2(360, 120);
        var button = img.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var text = CreateText(img.SceneObject, "Label", label, fontSize, labelColor ?? Color.White, TextAnchor.MiddleCenter);
        text.Bold = true;
        text.Wrap = false;
        text.RectTransform.Stretch(16, 0, 16, 0);
        return button;
    }

    /// <summary>A toggle: a box ("Background") with a checkmark ("Checkmark") and a label ("Label") on its right.</summary>
    public static Toggle CreateToggle(SceneObject parent, string name, string label, bool isOn = false, ToggleGroup? group = null,
        float fontSize = 40)
    {
        var rt = CreateRect(parent, name);
        rt.SizeDelta = new Vector2(420, 80);
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        var box = CreateImage(rt.SceneObject, "Background", Field, 16);
        box.OutlineWidth = 3;
        box.OutlineColor = Line;
        box.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(64, 64));
        var check = CreateImage(box.SceneObject, "Checkmark", Accent, 10);
        check.RectTransform.Stretch(12, 12, 12, 12);
        check.RaycastTarget = false;
        var text = CreateText(rt.SceneObject, "Label", label, fontSize);
        text.RectTransform.Stretch(88, 0, 0, 0);
        text.RaycastTarget = true; // the whole row takes the tap
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A horizontal slider: a track ("Background"), a fill ("Fill Area/Fill") and a round handle ("Handle Slide Area/Handle").</summary>
    public static Slider CreateSlider(SceneObject parent, string name, float min = 0, float max = 1, float value = 0)
    {
        var rt = CreateRect(parent, name);
        rt.SizeDelta = new Vector2(600, 64);
        var slider = rt.SceneObject.AddComponent<Slider>();
        var track = CreateImage(rt.SceneObject, "Background", Line, 12);
        track.RectTransform.Stretch(0, 20, 0, 20);
        var fillArea = CreateRect(rt.SceneObject, "Fill Area");
        fillArea.Stretch(0, 20, 0, 20);
        var fill = CreateImage(fillArea.SceneObject, "Fill", Accent, 12);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        var handleArea = CreateRect(rt.SceneObject, "Handle Slide Area");
        handleArea.Stretch(32, 0, 32, 0);
        var handle = CreateImage(handleArea.SceneObject, "Handle", Color.White);
        handle.Circle = true;
        handle.OutlineWidth = 4;
        handle.OutlineColor = Accent;
        handle.RectTransform.AnchorMin = new Vector2(0, 0);
        handle.RectTransform.AnchorMax = new Vector2(0, 1);
        handle.RectTransform.SizeDelta = new Vector2(64, 0);
        slider.TargetGraphic = handle;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>
    /// A vertical scroll view: a masked "Viewport" filling it and a "Content" rectangle anchored to the viewport's top,
    /// stacking its children with a vertical layout group and growing with them.
    /// </summary>
    public static ScrollView CreateScrollView(SceneObject parent, string name, float spacing = 16, RectOffset padding = default)
    {
        var rt = CreateRect(parent, name);
        rt.SizeDelta = new Vector2(800, 1000);
        var scroll = rt.SceneObject.AddComponent<ScrollView>();
        var viewport = CreateRect(rt.SceneObject, "Viewport");
        viewport.Stretch();
        viewport.SceneObject.AddComponent<RectMask>();
        // The viewport takes the drags between cells, so the whole area scrolls.
        var hit = viewport.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var content = CreateRect(viewport.SceneObject, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.Padding = padding;
        layout.ChildForceExpandHeight = false;
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>A single-line input field: a rounded box, a masked "Text Area" holding "Placeholder" and "Text".</summary>
    public static InputField CreateInputField(SceneObject parent, string name, string placeholder = "", float fontSize = 40)
    {
        var bg = CreateImage(parent, name, Field, 20);
        bg.OutlineWidth = 3;
        bg.OutlineColor = Line;
        bg.RectTransform.SizeDelta = new Vector2(600, 110);
        var field = bg.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        var area = CreateRect(bg.SceneObject, "Text Area");
        area.Stretch(28, 10, 28, 10);
        area.SceneObject.AddComponent<RectMask>();
        var ph = CreateText(area.SceneObject, "Placeholder", placeholder, fontSize, Ink.WithAlpha(0.45f));
        ph.Wrap = false;
        ph.RectTransform.Stretch();
        var text = CreateText(area.SceneObject, "Text", "", fontSize);
        text.Wrap = false;
        text.RectTransform.Stretch();
        field.Placeholder = ph;
        field.TextComponent = text;
        return field;
    }
}

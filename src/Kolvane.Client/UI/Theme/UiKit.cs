using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;

namespace Kolvane.UI.Theme;

/// <summary>The four kinds of standard button.</summary>
public enum ButtonVariant
{
    /// <summary>The main action: solid player blue.</summary>
    Primary,
    /// <summary>A second choice: white with a blue outline.</summary>
    Secondary,
    /// <summary>A quiet action: text only.</summary>
    Ghost,
    /// <summary>A destructive action: solid raspberry.</summary>
    Danger,
}

/// <summary>The parts of a standard button.</summary>
public sealed record ThemedButton(OstrandButton Button, RectTransform Rect, Image Face, Text Label, CanvasGroup Group);

/// <summary>
/// Builders for the game's look: labels in the type scale, surfaces with soft shadows, the screen background,
/// standard buttons with their press animation, icons and badges. Templates build their views from these so the
/// whole game shares one visual language.
/// </summary>
public static class UiKit
{
    /// <summary>Standard button height.</summary>
    public const float ButtonHeight = 120;

    /// <summary>How far the face of a solid button stands above its darker lip.</summary>
    public const float LipDepth = 10;

    // ------------------------------------------------------------------ basics

    public static RectTransform Rect(SceneObject parent, string name) => UiFactory.CreateRect(parent, name);

    /// <summary>A text in a style of the type scale; takes no ray casts.</summary>
    public static Text Label(SceneObject parent, string name, string value, TextStyle style, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleLeft, bool wrap = true)
    {
        var t = UiFactory.CreateText(parent, name, value, style.Size, color ?? Palette.Ink, alignment);
        t.Bold = style.Bold;
        t.LineSpacing = style.LineSpacing;
        t.Wrap = wrap;
        t.RaycastTarget = false;
        // A label whose overflow cuts first shrinks to this share of its size: long names and labels use the room
        // their container has and are cut only when even the smaller size does not fit.
        t.MinFontSize = style.Size * MinFontShare;
        return t;
    }

    /// <summary>How far a label with a cutting overflow shrinks before it is cut.</summary>
    public const float MinFontShare = 0.7f;

    /// <summary>A rounded surface with a soft shadow drawn under it (on the same rectangle).</summary>
    public static Image Surface(SceneObject parent, string name, Color color, float radius, Elevation elevation)
    {
        var rt = Rect(parent, name);
        if (elevation.Opacity > 0)
        {
            var shadow = rt.SceneObject.AddComponent<SoftShadow>();
            shadow.CornerRadius = radius;
            shadow.Apply(elevation);
        }

        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A white card (radius <see cref="Radius.Card"/>, medium elevation) that takes ray casts.</summary>
    public static Image Card(SceneObject parent, string name, Elevation? elevation = null) =>
        Surface(parent, name, Palette.Surface, Radius.Card, elevation ?? Elevation.Medium);

    /// <summary>
    /// The background of full screens, stretched over its parent: a soft lavender gradient with a few large, very
    /// faint number tiles (the same motif as the title screen).
    /// </summary>
    public static Image ScreenBackground(SceneObject parent)
    {
        var bg = UiFactory.CreateImage(parent, "Background", Palette.BackgroundTop);
        bg.Gradient = GradientDirection.Vertical;
        bg.GradientColor = Palette.BackgroundBottom;
        bg.RectTransform.Stretch();
        (float X, float Y, float Size, float Tilt)[] tiles =
        [
            (-60, 140, 300, -9), (840, 60, 240, 7), (860, 1500, 320, -6), (-80, 1620, 260, 10),
        ];
        foreach (var (x, y, size, tilt) in tiles)
        {
            var tile = UiFactory.CreateImage(bg.SceneObject, "Tile", Palette.Player.WithAlpha(0.045f), size * 0.24f);
            tile.RaycastTarget = false;
            tile.RectTransform.Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(size, size));
            tile.RectTransform.Rotation = tilt;
        }

        return bg;
    }

    /// <summary>An icon of <paramref name="size"/> canvas units.</summary>
    public static Icon Icon(SceneObject parent, string name, IconKind kind, Color color, float size)
    {
        var rt = Rect(parent, name);
        rt.SizeDelta = new Vector2(size, size);
        var icon = rt.SceneObject.AddComponent<Icon>();
        icon.Kind = kind;
        icon.Color = color;
        return icon;
    }

    /// <summary>
    /// A round (player) or rounded-square (opponent) badge with a white icon: the shape tells the side apart even
    /// without colour.
    /// </summary>
    public static Image Badge(SceneObject parent, string name, IconKind kind, Color color, float size, bool round = true)
    {
        var img = UiFactory.CreateImage(parent, name, color, round ? 0 : size * 0.26f);
        img.Circle = round;
        img.OutlineWidth = size * 0.08f;
        img.OutlineColor = Color.White;
        img.RaycastTarget = false;
        img.RectTransform.SizeDelta = new Vector2(size, size);
        var icon = Icon(img.SceneObject, "Icon", kind, Color.White, size * 0.78f);
        icon.Stroke = 0.2f;
        return img;
    }

    // ------------------------------------------------------------------ buttons

    /// <summary>
    /// A standard button of <paramref name="width"/> × <see cref="ButtonHeight"/>: pill shaped, solid variants with a
    /// darker lip under the face that the face presses into, a soft shadow, a bold label. The press, release,
    /// enabled and disabled looks are clips played by a <see cref="ButtonAnimation"/>.
    /// </summary>
    public static ThemedButton Button(SceneObject parent, string name, string text, ButtonVariant variant, float width = 560,
        float height = ButtonHeight)
    {
        var rt = Rect(parent, name);
        rt.SizeDelta = new Vector2(width, height);
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        var radius = height / 2f;
        var solid = variant is ButtonVariant.Primary or ButtonVariant.Danger;
        var (face, lip, ink, outline) = variant switch
        {
            ButtonVariant.Primary => (Palette.Player, Palette.PlayerDark, Palette.OnStrong, Color.Clear),
            ButtonVariant.Danger => (Palette.Danger, Palette.DangerDark, Palette.OnStrong, Color.Clear),
            ButtonVariant.Secondary => (Palette.Surface, Palette.PlayerSoft, Palette.PlayerText, Palette.PlayerSoft),
            _ => (Color.Clear, Color.Clear, Palette.PlayerText, Color.Clear),
        };
        var depth = variant == ButtonVariant.Ghost ? 0f : LipDepth;

        if (variant != ButtonVariant.Ghost)
        {
            var shadow = Rect(rt.SceneObject, "Shadow").Stretch();
            var soft = shadow.SceneObject.AddComponent<SoftShadow>();
            soft.CornerRadius = radius;
            soft.Apply(solid ? Elevation.Low : Elevation.Low with { Opacity = 0.10f });
            var lipImage = UiFactory.CreateImage(rt.SceneObject, "Lip", lip, radius);
            lipImage.RectTransform.Stretch();
            lipImage.RaycastTarget = false;
        }

        var faceImage = UiFactory.CreateImage(rt.SceneObject, "Face", face, radius);
        faceImage.RectTransform.Stretch(0, depth, 0, 0);
        if (outline.A > 0)
        {
            faceImage.OutlineWidth = 4;
            faceImage.OutlineColor = outline;
        }

        var label = Label(faceImage.SceneObject, "Label", text, Typography.Button, ink, TextAnchor.MiddleCenter, wrap: false);
        label.Overflow = TextOverflow.Ellipsis;
        label.RectTransform.Stretch(radius * 0.6f, 0, radius * 0.6f, 0);

        var button = rt.SceneObject.AddComponent<OstrandButton>(b =>
        {
            b.TargetGraphic = faceImage;
            b.Transition = TransitionKind.ColorTint;
            b.Colors = new ColorBlock(Color.White, new Color(0.96f, 0.97f, 1f), new Color(0.9f, 0.92f, 0.97f), Color.White, Color.White, FadeDuration: 0.08f);
        });
        Kolvane.Device.Sound.ButtonSound.Add(rt.SceneObject);

        var faceRect = faceImage.RectTransform;
        var restY = faceRect.AnchoredPosition.Y;
        var pressDepth = MathF.Max(depth * 0.7f, 0f);
        var press = new AnimationClip("Press")
            .KeyFloat(y => faceRect.AnchoredPosition = faceRect.AnchoredPosition with { Y = y },
                new Keyframe<float>(0f, restY, Ease.OutQuad), new Keyframe<float>(0.07f, restY - pressDepth))
            .KeyVector2(s => rt.LocalScale = s,
                new Keyframe<Vector2>(0f, Vector2.One, Ease.OutQuad), new Keyframe<Vector2>(0.07f, new Vector2(0.97f)));
        var release = new AnimationClip("Release")
            .KeyFloat(y => faceRect.AnchoredPosition = faceRect.AnchoredPosition with { Y = y },
                new Keyframe<float>(0f, restY - pressDepth, Ease.OutBack), new Keyframe<float>(0.16f, restY))
            .KeyVector2(s => rt.LocalScale = s,
                new Keyframe<Vector2>(0f, new Vector2(0.97f), Ease.OutBack), new Keyframe<Vector2>(0.16f, Vector2.One));
        var enabled = new AnimationClip("Enabled").KeyFloat(a => group.Alpha = a, (0f, 0.45f), (0.15f, 1f));
        var disabled = new AnimationClip("Disabled").KeyFloat(a => group.Alpha = a, (0f, 1f), (0.15f, 0.45f));
        rt.SceneObject.AddComponent<ClipPlayer>(p => p.PlayAutomatically = false);
        rt.SceneObject.AddComponent<ButtonAnimation>(a =>
        {
            a.button = button;
            a.activeStateAnimation = press;
            a.normalStateAnimation = release;
            a.enabledAnimation = enabled;
            a.disabledAnimation = disabled;
        });
        return new ThemedButton(button, rt, faceImage, label, group);
    }

    /// <summary>A round icon button (close, settings …): white disc with a soft shadow and an icon.</summary>
    public static ThemedButton IconButton(SceneObject parent, string name, IconKind kind, float size = 112, Color? iconColor = null)
    {
        var b = Button(parent, name, string.Empty, ButtonVariant.Secondary, size, size);
        b.Face.OutlineWidth = 0;
        Icon(b.Face.SceneObject, "Icon", kind, iconColor ?? Palette.InkSoft, size * 0.42f);
        return b;
    }

    /// <summary>Gives <paramref name="c"/> fixed preferred sizes inside a layout group (negative values are left alone).</summary>
    public static T Sized<T>(T c, float width = -1, float height = -1, float flexibleWidth = -1) where T : Component
    {
        var le = c.SceneObject.GetComponent<LayoutElement>() ?? c.SceneObject.AddComponent<LayoutElement>();
        if (width >= 0)
        {
            le.PreferredWidth = width;
        }

        if (height >= 0)
        {
            le.PreferredHeight = height;
        }

        if (flexibleWidth >= 0)
        {
            le.FlexibleWidth = flexibleWidth;
        }

        return c;
    }
}

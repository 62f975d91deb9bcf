/*
 * Builds small scene trees that show a player and hands back the piece the caller goes on to fill.
 * Two of the builders make a square root, hang images and a text under it, then add a component
 * whose fields point at those parts; the level dot has no component and returns just its text.
 * Measurements are fractions of the size argument, so a widget keeps its proportions when scaled.
 * The parts start with placeholder content, and no player data is read here.
 */
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Screens;
using Kolvane.UI.Theme;

namespace Kolvane.Views;

/// <summary>Builders of the widgets that show a player: the round picture with its online dot, and the level badge.</summary>
public static class UserWidgets
{
    /// <summary>A round user picture of <paramref name="size"/>: background disc, gradient, picture, initial and online dot.</summary>
    public static UserImage UserImage(SceneObject parent, string name, float size, bool isPlayer)
    {
        var rt = UiKit.Rect(parent, name);
        rt.SizeDelta = new Vector2(size, size);
        var o = rt.SceneObject;
        var ring = UiFactory.CreateImage(o, "Ring", Palette.Surface);
        // The images are kept out of raycasts so that they don't take pointer hits meant for a
        // control around or beneath them.
        ring.RaycastTarget = false;
        ring.Circle = true;
        ring.OutlineWidth = size * 0.05f;
        ring.OutlineColor = Palette.SideMedium(isPlayer);
        ring.RectTransform.Stretch();
        var background = UiFactory.CreateImage(o, "Background", Palette.SideSoft(isPlayer));
        background.RaycastTarget = false;
        background.Circle = true;
        // The margin is wider than the ring's outline: at a size of 100 it is 7 against 5, which
        // leaves a disc 86 across.
        background.RectTransform.Stretch(size * 0.07f, size * 0.07f, size * 0.07f, size * 0.07f);
        // Both ends of the gradient start transparent, so it shows nothing until it is given
        // colours.
        var gradient = UiFactory.CreateImage(background.SceneObject, "Gradient", Color.White.WithAlpha(0f));
        gradient.RaycastTarget = false;
        gradient.Circle = true;
        gradient.Gradient = GradientDirection.Vertical;
        gradient.GradientColor = Color.Clear;
        gradient.RectTransform.Stretch();
        // The with expression copies the shared style, so changing the size here leaves
        // Typography.Title as it is for other texts.
        var initial = ViewText.Line(background.SceneObject, "Initial", "?", Typography.Title with { Size = size * 0.44f }, Palette.SideDark(isPlayer),
            TextAnchor.MiddleCenter);
        initial.RectTransform.Stretch();
        var picture = UiFactory.CreateImage(background.SceneObject, "Picture", Color.White);
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        picture.RectTransform.Stretch();
        // Stays inactive until there is a picture to show, so the initial is seen in its place.
        picture.SceneObject.SetActive(false);
        var dot = UiFactory.CreateImage(o, "Online", Palette.LineStrong);
        dot.RaycastTarget = false;
        dot.Circle = true;
        dot.OutlineWidth = size * 0.04f;
        dot.OutlineColor = Color.White;
        var d = size * 0.24f;
        // The dot sits in the right corner for the player and the left one otherwise, and the sign
        // of the x offset flips so that it moves inwards either way. At a size of 100, d is 24 and
        // the centre lies 10.8 from both edges, so the dot sticks out by 1.2.
        dot.RectTransform.Place(new Vector2(isPlayer ? 1f : 0f, 0f), new Vector2(isPlayer ? -d * 0.45f : d * 0.45f, d * 0.45f), new Vector2(d, d),
            new Vector2(0.5f, 0.5f));
        return o.AddComponent<UserImage>(u =>
        {
            u.background = background;
            u.gradient = gradient;
            u.userImage = picture;
            u.initial = initial;
            u.onlineStatusIcon = dot;
        });
    }

    /// <summary>
    /// A level badge of <paramref name="size"/>: a gold disc with the level until the badge's picture (with its
    /// glow and shadow) is drawn, the level number on the badge's plate.
    /// </summary>
    public static LevelBadge LevelBadge(SceneObject parent, string name, float size)
    {
        var rt = UiKit.Rect(parent, name);
        rt.SizeDelta = new Vector2(size, size);
        var o = rt.SceneObject;
        var glow = UiFactory.CreateImage(o, "Glow", Color.White);
        glow.RaycastTarget = false;
        glow.RectTransform.Stretch();
        // Glow and shadow have no picture yet and would show as plain white squares, so both start
        // inactive.
        glow.SceneObject.SetActive(false);
        var shadow = UiFactory.CreateImage(o, "Shadow", Color.White);
        shadow.RaycastTarget = false;
        shadow.RectTransform.Stretch();
        shadow.SceneObject.SetActive(false);
        var badge = UiFactory.CreateImage(o, "Badge", Palette.Gold);
        badge.RaycastTarget = false;
        badge.Circle = true;
        badge.OutlineWidth = size * 0.08f;
        badge.OutlineColor = Color.White;
        badge.RectTransform.Stretch();
        var level = ViewText.Line(o, "Level", "1", Typography.Small with { Size = size * 0.46f }, Palette.Ink, TextAnchor.MiddleCenter);
        // Lets a number wider than the badge run past its box instead of being held to it.
        level.Overflow = TextOverflow.Overflow;
        level.RectTransform.Stretch();
        return o.AddComponent<LevelBadge>(b =>
        {
            b.badgeImage = badge;
            b.glow = glow;
            b.shadow = shadow;
            b.levelText = level;
        });
    }

    /// <summary>A gold disc with a level number (big enough to read at small sizes, unlike a badge's plate).</summary>
    public static Text LevelDot(SceneObject parent, string name, float size)
    {
        var dot = UiFactory.CreateImage(parent, name, Palette.Gold);
        dot.RaycastTarget = false;
        dot.Circle = true;
        dot.OutlineWidth = size * 0.09f;
        dot.OutlineColor = Color.White;
        dot.RectTransform.SizeDelta = new Vector2(size, size);
        var text = ViewText.Line(dot.SceneObject, "Level", "1", Typography.Small with { Size = size * 0.5f }, Palette.Ink, TextAnchor.MiddleCenter);
        text.Overflow = TextOverflow.Overflow;
        text.RectTransform.Stretch();
        // The disc is the text's parent, so a caller that needs to move or hide the whole dot
        // reaches it from there.
        return text;
    }
}

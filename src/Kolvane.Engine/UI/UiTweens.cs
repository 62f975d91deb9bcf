/*
 * Builds tweens by handing Tween.To an owner component, a getter, a setter, an end value and a
 * duration. Nothing is stored here: the lambdas capture the component and go through its
 * properties, so a step has the same effects as setting the property by hand. Two tweens writing
 * the same property compete, while the single-channel variants leave the other channels alone.
 */
using System.Numerics;
using Kolvane.Engine.Tweening;

namespace Kolvane.Engine.UI;

/// <summary>
/// Tween shortcuts for the UI: each animates one property from its value when the tween starts to the end value,
/// and is owned by the component it animates (it stops when that is destroyed). Configure the result as any tween:
/// <c>image.TweenAlpha(0, 0.3f).SetEase(Ease.OutCubic).OnComplete(...)</c>.
/// </summary>
public static class UiTweens
{
    /// <summary>
    /// Drives all four channels, so an end colour with a different A also fades the graphic and
    /// competes with TweenAlpha.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Tween.To(g, () => g.Color, c => g.Color = c, end, duration);

    /// <summary>
    /// The setter re-reads Color at each step and replaces only A, so RGB changes made while the
    /// fade runs survive.
    /// </summary>
    public static Tweener<float> TweenAlpha(this Graphic g, float end, float duration) =>
        Tween.To(g, () => g.Color.A, a => g.Color = g.Color with { A = a }, end, duration);

    /// <summary>
    /// UiSystem multiplies this alpha into the whole subtree. At 0 nothing there is drawn, but ray
    /// casts still hit it unless BlocksRaycasts is off.
    /// </summary>
    public static Tweener<float> TweenAlpha(this CanvasGroup group, float end, float duration) =>
        Tween.To(group, () => group.Alpha, a => group.Alpha = a, end, duration);

    public static Tweener<Vector2> TweenScale(this RectTransform rt, Vector2 end, float duration) =>
        Tween.To(rt, () => rt.LocalScale, s => rt.LocalScale = s, end, duration);

    /// <summary>
    /// Uses one end for both axes: 1.5 becomes (1.5, 1.5), and an uneven scale ends up even.
    /// </summary>
    public static Tweener<Vector2> TweenScale(this RectTransform rt, float end, float duration) => rt.TweenScale(new Vector2(end), duration);

    /// <summary>
    /// Interpolates the plain number, not the shortest turn: 350 to 10 runs back through 180.
    /// </summary>
    public static Tweener<float> TweenRotation(this RectTransform rt, float endDegrees, float duration) =>
        Tween.To(rt, () => rt.Rotation, r => rt.Rotation = r, endDegrees, duration);

    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform rt, Vector2 end, float duration) =>
        Tween.To(rt, () => rt.AnchoredPosition, p => rt.AnchoredPosition = p, end, duration);

    /// <summary>
    /// Keeps the current Y at each step, so it can run beside TweenAnchoredPositionY.
    /// </summary>
    public static Tweener<float> TweenAnchoredPositionX(this RectTransform rt, float end, float duration) =>
        Tween.To(rt, () => rt.AnchoredPosition.X, x => rt.AnchoredPosition = rt.AnchoredPosition with { X = x }, end, duration);

    public static Tweener<float> TweenAnchoredPositionY(this RectTransform rt, float end, float duration) =>
        Tween.To(rt, () => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = rt.AnchoredPosition with { Y = y }, end, duration);

    /// <summary>Moves the pivot to a world point (canvas units).</summary>
    public static Tweener<Vector2> TweenPosition(this RectTransform rt, Vector2 endWorld, float duration) =>
        Tween.To(rt, () => rt.Position, p => rt.Position = p, endWorld, duration);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rt, Vector2 end, float duration) =>
        Tween.To(rt, () => rt.SizeDelta, s => rt.SizeDelta = s, end, duration);

    public static Tweener<float> TweenFillAmount(this Image image, float end, float duration) =>
        Tween.To(image, () => image.FillAmount, v => image.FillAmount = v, end, duration);

    /// <summary>
    /// Goes through Value, not SetValueWithoutNotify.
    /// </summary>
    public static Tweener<float> TweenValue(this Slider slider, float end, float duration) =>
        Tween.To(slider, () => slider.Value, v => slider.Value = v, end, duration);

    public static Tweener<Vector2> TweenNormalizedPosition(this ScrollView scroll, Vector2 end, float duration) =>
        Tween.To(scroll, () => scroll.NormalizedPosition, p => scroll.NormalizedPosition = p, end, duration);

    /// <summary>Scrolls vertically: 1 = top, 0 = bottom.</summary>
    public static Tweener<float> TweenVerticalNormalizedPosition(this ScrollView scroll, float end, float duration) =>
        Tween.To(scroll, () => scroll.VerticalNormalizedPosition, p => scroll.VerticalNormalizedPosition = p, end, duration);

    /// <summary>
    /// Can run beside the vertical tween, but TweenNormalizedPosition writes both axes and would
    /// compete.
    /// </summary>
    public static Tweener<float> TweenHorizontalNormalizedPosition(this ScrollView scroll, float end, float duration) =>
        Tween.To(scroll, () => scroll.HorizontalNormalizedPosition, p => scroll.HorizontalNormalizedPosition = p, end, duration);
}

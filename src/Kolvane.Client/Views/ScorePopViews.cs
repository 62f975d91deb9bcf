/*
 * Builds the pop-up as a sibling of the score label, under the same parent panel, and gives it
 * three animation clips for its off, open and close phases. The clips' callbacks capture the
 * canvas group and rectangle made here, so each call to Attach drives its own pop-up. Storing the
 * new component in the score's notificationLabel is what links the two.
 */
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.UI.Theme;
using Ostrand.UI;

namespace Kolvane.Views;

/// <summary>
/// The "+N" that pops up beside a player's score on the board while points are counted onto it: it shows the
/// whole gain of the run of counts, then fades.
/// </summary>
public static class ScorePopViews
{
    public static OstrandValueNotificationLabel Attach(OstrandValueLabel score, bool isPlayer)
    {
        ArgumentNullException.ThrowIfNull(score);
        // The score must already sit under a parent with a RectTransform, or this throws.
        var parent = score.SceneObject.Parent!;
        var panel = parent.GetComponent<RectTransform>()!;
        var width = panel.SizeDelta.X;
        var pop = UiKit.Surface(parent, "ScorePop", Palette.SideDark(isPlayer), 28, Elevation.Low);
        pop.RaycastTarget = false;
        // Mirrored for the opponent: with a panel width of 1000 the left edge is 1000 - 260 - 124
        // = 616, leaving 260 on the right.
        pop.RectTransform.TopLeft(isPlayer ? 260 : width - 260 - 124, 196, 124, 60);
        var group = pop.SceneObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        var text = ViewText.Line(pop.SceneObject, "Label", string.Empty, Typography.BodyStrong with { Size = 36 }, Palette.OnStrong, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch();
        var rt = pop.RectTransform;
        var off = new AnimationClip("ScorePopOff").KeyFloat(a => group.Alpha = a, (0f, 0f));
        var open = new AnimationClip("ScorePopOpen", 0.25f)
            .KeyFloat(a => group.Alpha = a, (0f, 0f), (0.1f, 1f))
            .KeyVector2(s => rt.LocalScale = s, new Keyframe<Vector2>(0f, new Vector2(0.5f), Ease.OutBack), new Keyframe<Vector2>(0.25f, Vector2.One));
        // Holds full alpha until 0.6 s, then fades over the last 0.3 s.
        var close = new AnimationClip("ScorePopClose", 0.9f).KeyFloat(a => group.Alpha = a, (0f, 1f), (0.6f, 1f), (0.9f, 0f));
        var label = pop.SceneObject.AddComponent<OstrandValueNotificationLabel>(n =>
        {
            n.label = text;
            n.offAnimation = off;
            n.openAnimation = open;
            n.closeAnimation = close;
            n.positiveColour = Palette.OnStrong;
            n.negativeColour = Palette.OnStrong;
        });
        score.notificationLabel = label;
        return label;
    }
}

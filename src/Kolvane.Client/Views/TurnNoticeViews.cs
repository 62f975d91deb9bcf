/*
 * Builds the notice as a hidden pill with two stretched backgrounds, one per notice kind, and a
 * shared label over them. The TurnNotice component goes on the root, not on the pill, so it stays
 * active while its content is switched off.
 */
using Kolvane.Board;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.UI.Theme;

namespace Kolvane.Views;

/// <summary>The turn notice of the in-game screen: a pill over the turn timer, ink while waiting, red when time is up.</summary>
public static class TurnNoticeViews
{
    public static TurnNotice Build(SceneObject root)
    {
        var width = 1080 - 2 * BoardLayout.Margin;
        var pill = UiKit.Surface(root, "TurnNotice", Palette.Ink, 40, Elevation.Medium);
        pill.RaycastTarget = false;
        pill.RectTransform.TopLeft(BoardLayout.Margin, BoardLayout.TimerY - 12, width, 88);
        var waiting = UiKit.Surface(pill.SceneObject, "Waiting", Palette.Ink, 40, Elevation.None);
        waiting.RaycastTarget = false;
        waiting.RectTransform.Stretch();
        var timeUp = UiKit.Surface(pill.SceneObject, "TimeUp", Palette.Danger, 40, Elevation.None);
        timeUp.RaycastTarget = false;
        timeUp.RectTransform.Stretch();
        // Added after both backgrounds so that it draws above whichever one shows.
        var label = ViewText.Line(pill.SceneObject, "Label", string.Empty, Typography.BodyStrong with { Size = 34 }, Palette.OnStrong, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch(32, 0, 32, 0);
        label.Overflow = TextOverflow.Ellipsis;
        pill.SceneObject.SetActive(false);
        return root.AddComponent<TurnNotice>(n =>
        {
            n.content = pill.SceneObject;
            n.label = label;
            // Each kind maps to its own background object; a new NoticeKind with its own look
            // needs an entry here.
            n.uiState.Add(TurnNotice.NoticeKind.Waiting, waiting.SceneObject);
            n.uiState.Add(TurnNotice.NoticeKind.TimeUp, timeUp.SceneObject);
        });
    }
}

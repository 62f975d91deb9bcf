using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Ostrand.UI;

namespace Kolvane.UI.Theme;

/// <summary>
/// The open and close animations of screens, as animator state machines on the screen's root: the trigger "Open"
/// plays the open clip and rests in "Shown"; the trigger "Close" plays the close clip and rests in "Off", the state
/// the navigator waits for. A screen pushed without animation simply starts in "Shown".
/// </summary>
public static class ScreenAnimations
{
    public const string ShownState = "Shown";
    public const string OpenState = "Open";
    public const string CloseState = "Close";

    public const float FullScreenOpenSeconds = 0.28f;
    public const float FullScreenCloseSeconds = 0.2f;
    public const float PopupOpenSeconds = 0.32f;
    public const float PopupCloseSeconds = 0.18f;

    /// <summary>Full screens: fade in while the content rises a little; fade out.</summary>
    public static Animator FullScreen(UIScreenWithoutIntent screen, CanvasGroup group, RectTransform? content = null)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(group);
        var restY = content?.AnchoredPosition.Y ?? 0f;
        void Y(float y)
        {
            if (content is not null)
            {
                content.AnchoredPosition = content.AnchoredPosition with { Y = y };
            }
        }

        var shown = new AnimationClip(ShownState).KeyFloat(a => group.Alpha = a, (0f, 1f)).KeyFloat(Y, (0f, restY));
        var open = new AnimationClip(OpenState)
            .KeyFloat(a => group.Alpha = a, new Keyframe<float>(0f, 0f, Ease.OutQuad), new Keyframe<float>(FullScreenOpenSeconds * 0.8f, 1f))
            .KeyFloat(Y, new Keyframe<float>(0f, restY - 48f, Ease.OutCubic), new Keyframe<float>(FullScreenOpenSeconds, restY));
        var close = new AnimationClip(CloseState)
            .KeyFloat(a => group.Alpha = a, new Keyframe<float>(0f, 1f, Ease.InQuad), new Keyframe<float>(FullScreenCloseSeconds, 0f));
        var off = new AnimationClip(UIScreenWithoutIntent.StateOffName).KeyFloat(a => group.Alpha = a, (0f, 0f));
        return Build(screen, shown, open, close, off);
    }

    /// <summary>Popups: the backdrop fades in and the card pops up from a little smaller; both fade out.</summary>
    public static Animator Popup(UIScreenWithoutIntent screen, Graphic backdrop, CanvasGroup card, RectTransform cardRect)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var backdropAlpha = backdrop.Color.A;
        void Backdrop(float a) => backdrop.Color = backdrop.Color with { A = a };
        void Scale(float s) => cardRect.LocalScale = new Vector2(s);

        var shown = new AnimationClip(ShownState)
            .KeyFloat(Backdrop, (0f, backdropAlpha)).KeyFloat(a => card.Alpha = a, (0f, 1f)).KeyFloat(Scale, (0f, 1f));
        var open = new AnimationClip(OpenState)
            .KeyFloat(Backdrop, new Keyframe<float>(0f, 0f, Ease.OutQuad), new Keyframe<float>(PopupOpenSeconds * 0.6f, backdropAlpha))
            .KeyFloat(a => card.Alpha = a, new Keyframe<float>(0f, 0f, Ease.OutQuad), new Keyframe<float>(PopupOpenSeconds * 0.45f, 1f))
            .KeyFloat(Scale, new Keyframe<float>(0f, 0.86f, Ease.OutBack), new Keyframe<float>(PopupOpenSeconds, 1f));
        var close = new AnimationClip(CloseState)
            .KeyFloat(Backdrop, new Keyframe<float>(0f, backdropAlpha, Ease.InQuad), new Keyframe<float>(PopupCloseSeconds, 0f))
            .KeyFloat(a => card.Alpha = a, new Keyframe<float>(0f, 1f, Ease.InQuad), new Keyframe<float>(PopupCloseSeconds, 0f))
            .KeyFloat(Scale, new Keyframe<float>(0f, 1f, Ease.InQuad), new Keyframe<float>(PopupCloseSeconds, 0.92f));
        var off = new AnimationClip(UIScreenWithoutIntent.StateOffName)
            .KeyFloat(Backdrop, (0f, 0f)).KeyFloat(a => card.Alpha = a, (0f, 0f));
        return Build(screen, shown, open, close, off);
    }

    /// <summary>The state machine: Shown (default) ← Open; Close → Off; "Open" and "Close" triggers from any state.</summary>
    public static Animator Build(UIScreenWithoutIntent screen, AnimationClip shown, AnimationClip open, AnimationClip close, AnimationClip off)
    {
        var animator = screen.GetComponent<Animator>() ?? screen.SceneObject.AddComponent<Animator>();
        animator.UseUnscaledTime = true;
        animator.AddState(ShownState, shown);
        animator.AddState(OpenState, open);
        animator.AddState(CloseState, close);
        animator.AddState(UIScreenWithoutIntent.StateOffName, off);
        animator.DefaultStateName = ShownState;
        animator.AddAnyStateTransition(OpenState).WhenTrigger(UIScreenWithoutIntent.TriggerOpenName).AllowTransitionToSelf();
        animator.AddAnyStateTransition(CloseState).WhenTrigger(UIScreenWithoutIntent.TriggerCloseName);
        animator.AddTransition(OpenState, ShownState).WithExitTime();
        animator.AddTransition(CloseState, UIScreenWithoutIntent.StateOffName).WithExitTime();
        animator.ClipEnded += state =>
        {
            if (state == CloseState && screen.IsAlive)
            {
                screen.CloseAnimationComplete();
            }
        };
        return animator;
    }
}

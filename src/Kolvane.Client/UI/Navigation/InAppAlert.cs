using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.UI.Theme;

namespace Ostrand.UI;

/// <summary>
/// The desktop's alert dialog: a modal popup in the game's look on its own canvas above everything else. It takes
/// the back key while it is open (as "no", or as the only button of a message).
/// </summary>
public sealed class InAppAlert : INativeAlert
{
    /// <summary>Sorting order of the alert canvas: above every screen.</summary>
    public const int SortingOrder = 30000;

    private readonly Scene scene;
    private readonly List<(SceneObject Root, Action<bool> Finish, bool HasNo)> open = new();

    private InAppAlert(Scene scene) => this.scene = scene;

    /// <summary>The alert service of <paramref name="scene"/> (created on first use).</summary>
    public static InAppAlert For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var alert = SceneLocal.Get<InAppAlert>(scene);
        if (alert is null)
        {
            alert = new InAppAlert(scene);
            SceneLocal.Set(scene, alert);
        }

        return alert;
    }

    /// <summary>The alert of <paramref name="scene"/> if one was ever created.</summary>
    public static InAppAlert? Existing(Scene scene) => SceneLocal.Get<InAppAlert>(scene);

    /// <summary>Number of alerts on screen.</summary>
    public int OpenCount => open.Count;

    /// <summary>The root object of the top alert (for tests and tools).</summary>
    public SceneObject? TopAlert => open.Count == 0 ? null : open[^1].Root;

    public void ShowDialog(string title, string? message, string yesText, string noText, Action<bool> done) =>
        Show(title, message, yesText, noText, hasNo: true, done);

    public void ShowMessage(string title, string? message, string okText, Action done) =>
        Show(title, message, okText, string.Empty, hasNo: false, _ => done());

    /// <summary>The back key while an alert is open: answers the top alert with "no". False when none is open.</summary>
    public bool HandleBackKey()
    {
        if (open.Count == 0)
        {
            return false;
        }

        open[^1].Finish(false);
        return true;
    }

    private void Show(string title, string? message, string yesText, string noText, bool hasNo, Action<bool> done)
    {
        using var _ = scene.Enter();
        var canvas = UiFactory.CreateCanvas(scene, "Alert", SortingOrder);
        var root = canvas.SceneObject;
        root.AddComponent<GraphicRaycaster>();
        var parts = PopupKit.Build(root, title, message, yesText, noText);
        parts.No.Button.SceneObject.SetActive(hasNo);

        var finished = false;
        void Finish(bool yes)
        {
            if (finished)
            {
                return;
            }

            finished = true;
            open.RemoveAll(e => e.Root == root);
            canvas.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
            Tween.To(parts.CardGroup, () => parts.CardGroup.Alpha, a => parts.CardGroup.Alpha = a, 0f, ScreenAnimations.PopupCloseSeconds).SetUnscaled();
            Tween.To(parts.Backdrop, () => parts.Backdrop.Alpha, a => parts.Backdrop.Alpha = a, 0f, ScreenAnimations.PopupCloseSeconds)
                .SetUnscaled()
                .OnComplete(() => EngineObject.Destroy(root));
            done(yes);
        }

        parts.Yes.Button.OnClick.AddListener(() => Finish(true));
        parts.No.Button.OnClick.AddListener(() => Finish(false));
        open.Add((root, Finish, hasNo));

        // Pop in.
        var backdropAlpha = parts.Backdrop.Alpha;
        parts.Backdrop.Alpha = 0f;
        parts.CardGroup.Alpha = 0f;
        parts.Card.RectTransform.LocalScale = new Vector2(0.86f);
        Tween.To(parts.Backdrop, () => parts.Backdrop.Alpha, a => parts.Backdrop.Alpha = a, backdropAlpha, ScreenAnimations.PopupOpenSeconds * 0.6f).SetUnscaled();
        Tween.To(parts.CardGroup, () => parts.CardGroup.Alpha, a => parts.CardGroup.Alpha = a, 1f, ScreenAnimations.PopupOpenSeconds * 0.45f).SetUnscaled();
        parts.Card.RectTransform.TweenScale(1f, ScreenAnimations.PopupOpenSeconds).SetEase(Ease.OutBack).SetUnscaled();
    }
}

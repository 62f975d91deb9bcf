/*
 * Bridges PushNotifications and the player while the window is in use. Start hooks Show to
 * OnBannerRequested and leaves the panel inactive; Show fills in the texts and starts a sequence
 * that ends in Hide. A tap goes through OnClick, which hides the banner and hands the record back
 * to OpenFromBanner, where the opening itself is handled.
 */
using System.Numerics;
using Kolvane.Device.Push;
using Kolvane.Engine;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Ostrand;

namespace Kolvane.Device;

/// <summary>
/// The in-game banner of a notification: it slides in at the top of the window, stays a few seconds and
/// opens the notification when tapped.
/// </summary>
public sealed class PushBanner : Component
{
    public const float VisibleSeconds = 4.5f;
    /// <summary>
    /// Applies to each slide, so an untouched banner is on show for 0.25 + 4.5 + 0.25 = 5 seconds.
    /// </summary>
    public const float SlideSeconds = 0.25f;

    public RectTransform? panel;
    public Text? titleText;
    public Text? bodyText;
    public OstrandButton? button;
    public float shownY = -40;
    public float hiddenY = 320;

    private PushNotifications? push;
    private PushNotificationRecord? current;
    private Sequence? sequence;

    /// <summary>The notification on show, if any.</summary>
    public PushNotificationRecord? Current => current;

    protected override void Start()
    {
        push = PushNotifications.Optional(Scene);
        Subscriptions.Of(this).On(push, p => p.OnBannerRequested += Show, p => p.OnBannerRequested -= Show);
        button?.OnClick.AddListener(OnClick);
        if (panel is not null)
        {
            panel.SceneObject.SetActive(false);
        }
    }

    public void Show(PushNotificationRecord note)
    {
        if (panel is null)
        {
            return;
        }

        current = note;
        if (titleText is not null)
        {
            titleText.Value = note.Title ?? string.Empty;
        }

        if (bodyText is not null)
        {
            bodyText.Value = note.Body ?? string.Empty;
        }

        panel.SceneObject.SetActive(true);
        // A notification that arrives during another one's banner replaces it. Left running, the
        // old sequence would move the same panel and its closing Hide would cut the new banner
        // short.
        sequence?.Kill();
        panel.AnchoredPosition = new Vector2(0, hiddenY);
        sequence = Tween.NewSequence(this)
            .Append(Tween.To(panel, () => panel.AnchoredPosition.Y, y => panel.AnchoredPosition = new Vector2(0, y), shownY, SlideSeconds).SetEase(Ease.OutCubic))
            .AppendInterval(VisibleSeconds)
            .Append(Tween.To(panel, () => panel.AnchoredPosition.Y, y => panel.AnchoredPosition = new Vector2(0, y), hiddenY, SlideSeconds).SetEase(Ease.InCubic))
            .AppendCallback(Hide);
    }

    public void Hide()
    {
        sequence?.Kill();
        sequence = null;
        current = null;
        panel?.SceneObject.SetActive(false);
    }

    private void OnClick()
    {
        if (current is not { } note)
        {
            return;
        }

        // Hide clears current, so the record is taken into a local first; a second tap then finds
        // null and opens nothing.
        Hide();
        push?.OpenFromBanner(note);
    }
}

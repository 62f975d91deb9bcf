/*
 * Builds and drives the views for house ads, with one full-screen ad at a time and a separate
 * banner. Build creates the object tree and hands its pieces to the presenter, which registers
 * itself per scene in Awake so that For can find it. Show stores the caller's handlers and timing,
 * Update advances the clock and grants the reward, Refresh turns that state into visible controls,
 * and Finish hides the overlay and reports the close. A stored handlers object is what marks a
 * full-screen ad as showing, so Show and Finish are the only places that change it. The banner has
 * its own creative and click callback and does not touch the full-screen state.
 */
using System.Globalization;
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.UI.Theme;
using Kolvane.Views.Lobby;
using Ostrand.Ads;

namespace Kolvane.Ads;

/// <summary>
/// Puts house ads on screen above everything else: a full-screen overlay (the creative, a countdown and then a
/// close button for an interstitial; a progress bar for a rewarded ad) whose backdrop takes every pointer event
/// and which keeps the keyboard to itself, and a banner bar at the top or bottom of the canvas. The timings run
/// on real time, so a paused game clock does not hold an ad on screen.
/// </summary>
public sealed class AdPresenter : Component, IAdPresenter, IKeyHandler
{
    /// <summary>
    /// Used by both Build and ShowBanner, so the bar keeps one size when it is moved between the
    /// edges.
    /// </summary>
    public const float BannerHeight = 150;

    /// <summary>
    /// Null until Build has finished wiring the views; Show refuses ads while it is null.
    /// </summary>
    public SceneObject? overlay;
    public Text? adTag;
    public Image? creativeCard;
    public Icon? creativeGlyph;
    public Image? glyphBadge;
    public Text? headline;
    public Text? body;
    public ThemedButton? callToAction;
    public Text? countdown;
    /// <summary>
    /// Shares the top right corner with the close button; Refresh shows at most one of the two.
    /// </summary>
    public SceneObject? countdownPill;
    public ThemedButton? closeButton;
    public SceneObject? progressRow;
    public Slider? progress;
    public Text? progressLabel;

    public SceneObject? banner;
    public Image? bannerFace;
    public Icon? bannerGlyph;
    public Text? bannerHeadline;
    public Text? bannerBody;
    public Text? bannerCallToAction;

    /// <summary>
    /// Non-null exactly while a full-screen ad is showing. Set it only in Show and clear it only in
    /// Finish, or IsShowing, key handling and the clock fall out of step.
    /// </summary>
    private AdShowHandlers? handlers;
    private bool rewardedMode;
    /// <summary>
    /// Keeps the reward callback to one call per ad; reset by the next Show, not by the close.
    /// </summary>
    private bool rewardEarned;
    /// <summary>
    /// Seconds, already clamped by Show; the time until an interstitial can be closed or a reward
    /// is earned.
    /// </summary>
    private float duration;
    private float elapsed;
    /// <summary>
    /// Replaced on each ShowBanner that gets past its null check, so passing null there makes the
    /// banner ignore clicks.
    /// </summary>
    private Action? bannerClicked;

    /// <summary>The ad presenter of a scene, if it has one.</summary>
    public static AdPresenter? For(Scene scene) => Ostrand.SceneLocal.Get<AdPresenter>(scene);

    /// <summary>True while a full-screen ad covers the screen: the screens below take no keys.</summary>
    public static bool IsBlockingInput(Scene scene) => For(scene)?.IsShowing == true;

    public bool IsShowing => handlers is not null;

    /// <summary>The close button can be used (the countdown has run out, or always for a rewarded ad).</summary>
    public bool CanClose => IsShowing && (rewardedMode || elapsed >= duration);

    /// <summary>Seconds until the interstitial's close button appears.</summary>
    public float SecondsLeft => Math.Max(0f, duration - elapsed);

    /// <summary>The rewarded ad's progress, 0–1.</summary>
    public float Progress => duration <= 0 ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);

    /// <summary>
    /// Still readable after the ad closes, and inside the Closed callback, because only the next
    /// Show resets it.
    /// </summary>
    public bool RewardEarned => rewardEarned;

    public bool IsBannerShown => banner?.Active == true;

    /// <summary>
    /// Keeps the last requested edge even while the banner is hidden.
    /// </summary>
    public BannerPosition BannerShownAt { get; private set; }

    /// <summary>The creative on screen (or last shown).</summary>
    public HouseAdCreative? Creative { get; private set; }

    /// <summary>
    /// Survives HideBanner, which lets a later ShowBanner with a null creative bring the same ad
    /// back.
    /// </summary>
    public HouseAdCreative? BannerCreative { get; private set; }

    /// <summary>
    /// Registers before anything can look the presenter up through For.
    /// </summary>
    protected override void Awake() => Ostrand.SceneLocal.Set(Scene, this);

    protected override void OnDestroy()
    {
        // Clears the scene's slot only if it still holds this presenter, so a replacement
        // registered in the meantime is not lost.
        if (ReferenceEquals(Ostrand.SceneLocal.Get<AdPresenter>(Scene), this))
        {
            Ostrand.SceneLocal.Set<AdPresenter>(Scene, null);
        }
        // An ad that leaves with its scene still reports its close, so nobody is left waiting on it.
        Finish();
    }

    /// <summary>
    /// Returns false, with no handler called, when another full-screen ad is up or the views are
    /// not built.
    /// </summary>
    public bool ShowInterstitial(HouseAdCreative creative, AdShowHandlers showHandlers) => Show(creative, showHandlers, rewarded: false);

    public bool ShowRewarded(HouseAdCreative creative, AdShowHandlers showHandlers) => Show(creative, showHandlers, rewarded: true);

    /// <summary>
    /// Sets all state before touching the views: Fill reads rewardedMode for the ad tag, and
    /// Refresh reads handlers, elapsed and duration through CanClose.
    /// </summary>
    private bool Show(HouseAdCreative creative, AdShowHandlers showHandlers, bool rewarded)
    {
        if (IsShowing || overlay is null)
        {
            return false;
        }

        handlers = showHandlers;
        rewardedMode = rewarded;
        rewardEarned = false;
        elapsed = 0;
        // The range is 0 to 120 seconds for an interstitial and 1 to 120 for a rewarded ad. An
        // interstitial of 0 can be closed at once, a rewarded ad of 0 still runs for 1 second, and
        // 300 becomes 120 for either kind.
        duration = (float)Math.Clamp(creative.DurationSeconds, rewarded ? 1 : 0, 120);
        Creative = creative;
        Fill(creative);
        overlay.SetActive(true);
        // Moves the overlay after its siblings under the holder, the banner among them, so it
        // draws over them.
        overlay.SetAsLastSibling();
        Refresh();
        // Selecting this object routes key events to OnKey; Finish gives the selection up again.
        UiSystem.For(Scene).EventSystem?.SetSelected(SceneObject);
        // Called last, so a handler that looks at the presenter finds the ad fully set up and
        // showing.
        showHandlers.Shown?.Invoke();
        return true;
    }

    protected override void Update()
    {
        if (!IsShowing)
        {
            return;
        }

        elapsed += Scene.Time.UnscaledDeltaTime;
        if (rewardedMode && !rewardEarned && elapsed >= duration)
        {
            // Set before the callback runs, so the reward cannot be granted again by a later frame
            // or if the handler throws.
            rewardEarned = true;
            handlers?.RewardEarned?.Invoke();
        }

        // Runs after the reward check, so the label changes to its earned text in the same frame.
        Refresh();
    }

    /// <summary>
    /// Derives each control from the current state rather than from changes, so it can be called at
    /// any time. Show calls it once so that the first frame does not display the previous ad's
    /// controls.
    /// </summary>
    private void Refresh()
    {
        var canClose = CanClose;
        closeButton?.Button.SceneObject.SetActive(canClose);
        // A rewarded ad never shows this pill, since it can be closed from the start.
        countdownPill?.SetActive(!rewardedMode && !canClose);
        if (countdown is not null)
        {
            // Rounds up, so with a duration of 5 and 4.9 elapsed it reads "Close in 1". It does
            // not rest on 0, because the pill is hidden once the time has run out.
            countdown.Value = "Close in " + ((int)Math.Ceiling(SecondsLeft)).ToString(CultureInfo.InvariantCulture);
        }

        progressRow?.SetActive(rewardedMode);
        if (progress is not null)
        {
            // Sets the bar without raising its change event; 3 seconds into a 12 second ad gives
            // 0.25.
            progress.SetValueWithoutNotify(Progress);
        }

        if (progressLabel is not null && rewardedMode)
        {
            progressLabel.Value = rewardEarned
                ? "Reward earned. Close the ad to collect it."
                : "Reward in " + ((int)Math.Ceiling(SecondsLeft)).ToString(CultureInfo.InvariantCulture) + " s · closing now gives no reward";
        }
    }

    /// <summary>The close button (and Escape once it shows).</summary>
    public void OnClickClose()
    {
        // Checked here as well as through the button's visibility, because Escape arrives by way
        // of OnKey even while the button is hidden.
        if (!CanClose)
        {
            return;
        }

        Finish();
    }

    /// <summary>The creative's button: reported as a click.</summary>
    public void OnClickCreative()
    {
        if (IsShowing)
        {
            // The ad stays open after a click, and repeated clicks are each reported.
            handlers?.Clicked?.Invoke();
        }
    }

    /// <summary>
    /// Ends the current ad, from the close button, Escape or the destruction of the component. A
    /// call with no ad showing does nothing, so Closed is raised once per ad.
    /// </summary>
    private void Finish()
    {
        var done = handlers;
        if (done is null)
        {
            return;
        }

        // Cleared before Closed is raised, so the handler may show the next ad at once and a
        // nested call to Finish returns early.
        handlers = null;
        // During scene teardown the overlay may already have been destroyed before this component.
        if (overlay is { IsAlive: true })
        {
            overlay.SetActive(false);
        }

        // Drops the selection only if this object still holds it, so focus that has moved
        // elsewhere is left alone.
        if (IsAlive && UiSystem.For(Scene).EventSystem is { } events && events.Selected == SceneObject)
        {
            events.SetSelected(null);
        }

        // Raised for early closes too; for a rewarded ad, the caller tells them apart by whether
        // RewardEarned came first.
        done.Closed?.Invoke();
    }

    public bool OnKey(KeyEvent key)
    {
        if (!IsShowing)
        {
            return false;
        }

        if (key.Key == Key.Escape)
        {
            OnClickClose();
        }

        // Claims each key while an ad is up, including an Escape pressed before the countdown
        // ends, so nothing below reacts to it.
        return true;
    }

    /// <summary>
    /// Typed text is dropped, as an ad has no field to receive it.
    /// </summary>
    public void OnText(ReadOnlySpan<char> text)
    {
    }

    // ------------------------------------------------------------------ banner

    public void ShowBanner(BannerPosition position, HouseAdCreative? creative, Action? clicked)
    {
        if (banner is null)
        {
            return;
        }

        bannerClicked = clicked;
        BannerShownAt = position;
        // A null creative keeps the previous content and changes only the edge and the click
        // callback.
        if (creative is not null)
        {
            BannerCreative = creative;
            FillBanner(creative);
        }

        var rt = banner.GetComponent<RectTransform>()!;
        var top = position == BannerPosition.Top;
        // A y of 1 is the top edge and 0 the bottom. The same point is passed first and last with
        // a zero offset, so the bar sits flush against its edge.
        rt.Place(new Vector2(0.5f, top ? 1f : 0f), Vector2.Zero, new Vector2(1080, BannerHeight), new Vector2(0.5f, top ? 1f : 0f));
        // Stays hidden if no creative has ever been supplied, rather than showing an empty bar.
        banner.SetActive(BannerCreative is not null);
    }

    public void HideBanner() => banner?.SetActive(false);

    public void OnClickBanner() => bannerClicked?.Invoke();

    // ------------------------------------------------------------------ creative

    public static IconKind GlyphOf(string? feature) => feature switch
    {
        "daily_challenge" => IconKind.Calendar,
        "invite_friend" => IconKind.People,
        "tutorial" => IconKind.Help,
        _ => IconKind.Play,
    };

    /// <summary>
    /// A missing or malformed colour falls back to Palette.Player, so bad ad data cannot stop an ad
    /// from showing.
    /// </summary>
    public static Color AccentOf(string? hex)
    {
        if (string.IsNullOrEmpty(hex))
        {
            return Palette.Player;
        }

        try
        {
            return Color.FromHex(hex);
        }
        catch (FormatException)
        {
            return Palette.Player;
        }
    }

    private void Fill(HouseAdCreative creative)
    {
        var accent = AccentOf(creative.Accent);
        if (creativeCard is not null)
        {
            // Both ends of the card's gradient come from the accent: 12% towards white at one end
            // and 22% towards the ink colour at the other.
            creativeCard.Color = Color.Lerp(accent, Color.White, 0.12f);
            creativeCard.GradientColor = Color.Lerp(accent, Palette.Ink, 0.22f);
        }

        if (creativeGlyph is not null)
        {
            creativeGlyph.Kind = GlyphOf(creative.Feature);
        }

        if (creativeGlyph is not null)
        {
            creativeGlyph.Color = accent;
        }

        if (headline is not null)
        {
            headline.Value = creative.Headline ?? string.Empty;
        }

        if (body is not null)
        {
            body.Value = creative.Body ?? string.Empty;
        }

        if (callToAction is not null)
        {
            // Only null gets the default wording; an empty string is shown as it is.
            callToAction.Label.Value = creative.CallToAction ?? "Learn more";
        }

        if (adTag is not null)
        {
            // Depends on rewardedMode, so Show must set the mode before it calls Fill.
            adTag.Value = rewardedMode ? "Rewarded ad · Kolvane" : "Ad · Kolvane";
        }
    }

    private void FillBanner(HouseAdCreative creative)
    {
        var accent = AccentOf(creative.Accent);
        if (bannerFace is not null)
        {
            bannerFace.Color = accent;
            bannerFace.GradientColor = Color.Lerp(accent, Palette.Ink, 0.35f);
        }

        if (bannerGlyph is not null)
        {
            bannerGlyph.Kind = GlyphOf(creative.Feature);
        }

        if (bannerHeadline is not null)
        {
            bannerHeadline.Value = creative.Headline ?? string.Empty;
        }

        if (bannerBody is not null)
        {
            bannerBody.Value = creative.Body ?? string.Empty;
        }

        if (bannerCallToAction is not null)
        {
            bannerCallToAction.Value = creative.CallToAction ?? "Open";
        }
    }

    // ------------------------------------------------------------------ views

    /// <summary>Builds the overlay and the banner bar under <paramref name="parent"/> (the UI root, above the navigator).</summary>
    public static AdPresenter Build(SceneObject parent)
    {
        // The holder carries the component and stays active; only its banner and overlay children
        // are switched off, so Update keeps running.
        var holder = UiKit.Rect(parent, "Ads").Stretch().SceneObject;
        var presenter = holder.AddComponent<AdPresenter>();

        // Banner bar.
        var bannerRt = UiKit.Rect(holder, "Banner");
        bannerRt.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1080, BannerHeight), new Vector2(0.5f, 0f));
        var face = UiFactory.CreateImage(bannerRt.SceneObject, "Face", Palette.Player);
        face.Gradient = GradientDirection.Horizontal;
        face.RectTransform.Stretch();
        var bannerButton = face.SceneObject.AddComponent<Button>();
        bannerButton.OnClick.AddListener(presenter.OnClickBanner);
        var badge = UiFactory.CreateImage(face.SceneObject, "GlyphBadge", Color.White);
        badge.Circle = true;
        // The badge, pill and tag let pointer events through, so a tap on them still reaches the
        // button on the face.
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(100, 100), new Vector2(0, 0.5f));
        presenter.bannerGlyph = LobbyKit.Glyph(badge.SceneObject, "Glyph", IconKind.Calendar, Palette.Ink, 60);
        presenter.bannerHeadline = UiKit.Label(face.SceneObject, "Headline", string.Empty, new TextStyle(40, true), Palette.OnStrong, wrap: false);
        // The text starts at 166, just past the badge that ends at 140. It is 600 wide and ends at
        // 766, short of the pill, whose left edge is at 1080 - 92 - 200 = 788.
        presenter.bannerHeadline.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(166, 24), new Vector2(600, 56), new Vector2(0, 0.5f));
        presenter.bannerBody = UiKit.Label(face.SceneObject, "Body", string.Empty, Typography.Caption, Palette.OnStrong.WithAlpha(0.85f), wrap: false);
        presenter.bannerBody.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(166, -30), new Vector2(600, 46), new Vector2(0, 0.5f));
        var pill = UiFactory.CreateImage(face.SceneObject, "CallToAction", Color.White, 40);
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-92, 0), new Vector2(200, 80), new Vector2(1, 0.5f));
        presenter.bannerCallToAction = UiKit.Label(pill.SceneObject, "Label", "Play", Typography.BodyStrong, Palette.Ink, TextAnchor.MiddleCenter, wrap: false);
        presenter.bannerCallToAction.RectTransform.Stretch();
        var tag = UiFactory.CreateImage(face.SceneObject, "AdTag", Palette.Ink.WithAlpha(0.55f), 8);
        tag.RaycastTarget = false;
        tag.RectTransform.Place(new Vector2(0, 1), new Vector2(10, -8), new Vector2(58, 34), new Vector2(0, 1));
        UiKit.Label(tag.SceneObject, "Text", "Ad", Typography.Small, Palette.OnStrong, TextAnchor.MiddleCenter, wrap: false).RectTransform.Stretch();
        presenter.banner = bannerRt.SceneObject;
        presenter.bannerFace = face;
        bannerRt.SceneObject.SetActive(false);

        // Full-screen overlay.
        var overlayRt = UiKit.Rect(holder, "FullScreenAd").Stretch();
        var backdrop = UiFactory.CreateImage(overlayRt.SceneObject, "Backdrop", Palette.Scrim);
        backdrop.Gradient = GradientDirection.Vertical;
        backdrop.GradientColor = Color.Lerp(Palette.Scrim, Palette.Ink, 0.5f);
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = true;

        var adTagPill = UiFactory.CreateImage(overlayRt.SceneObject, "AdTag", Color.White.WithAlpha(0.16f), 28);
        adTagPill.RaycastTarget = false;
        adTagPill.RectTransform.Place(new Vector2(0, 1), new Vector2(56, -64), new Vector2(480, 64), new Vector2(0, 1));
        presenter.adTag = UiKit.Label(adTagPill.SceneObject, "Text", "Ad · Kolvane", Typography.Caption, Palette.OnStrong, TextAnchor.MiddleCenter, wrap: false);
        presenter.adTag.RectTransform.Stretch();

        var countdownPill = UiFactory.CreateImage(overlayRt.SceneObject, "Countdown", Color.White.WithAlpha(0.16f), 32);
        countdownPill.RaycastTarget = false;
        countdownPill.RectTransform.Place(new Vector2(1, 1), new Vector2(-56, -60), new Vector2(300, 72), new Vector2(1, 1));
        presenter.countdown = UiKit.Label(countdownPill.SceneObject, "Text", "Close in 5", Typography.BodyStrong, Palette.OnStrong, TextAnchor.MiddleCenter, wrap: false);
        presenter.countdown.RectTransform.Stretch();
        presenter.countdownPill = countdownPill.SceneObject;

        var close = LobbyKit.GlyphButton(overlayRt.SceneObject, "CloseButton", IconKind.Close, 112, Palette.Ink);
        close.Rect.Place(new Vector2(1, 1), new Vector2(-56, -40), new Vector2(112, 112), new Vector2(1, 1));
        close.Button.OnClick.AddListener(presenter.OnClickClose);
        presenter.closeButton = close;

        var card = UiKit.Surface(overlayRt.SceneObject, "Creative", Palette.Player, Radius.Card, Elevation.High);
        card.Gradient = GradientDirection.Vertical;
        // Clicks on the card outside its button stop here and do nothing.
        card.RaycastTarget = true;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(920, 1180));
        presenter.creativeCard = card;

        var ring = UiFactory.CreateImage(card.SceneObject, "GlyphBadge", Color.White);
        ring.Circle = true;
        ring.RaycastTarget = false;
        ring.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(340, 340), new Vector2(0.5f, 1));
        presenter.glyphBadge = ring;
        presenter.creativeGlyph = LobbyKit.Glyph(ring.SceneObject, "Glyph", IconKind.Calendar, Palette.Player, 200);

        var brand = UiKit.Label(card.SceneObject, "Brand", "KOLVANE", Typography.Small, Palette.OnStrong.WithAlpha(0.8f), TextAnchor.MiddleCenter, wrap: false);
        brand.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(600, 50), new Vector2(0.5f, 1));

        presenter.headline = UiKit.Label(card.SceneObject, "Headline", string.Empty, Typography.Headline, Palette.OnStrong, TextAnchor.MiddleCenter);
        // The badge ends 110 + 340 = 450 below the card's top, so the headline starts at 470 and
        // ends at 670, and the body follows from 690 to 920. Changing one height means shifting
        // the items below it.
        presenter.headline.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -470), new Vector2(800, 200), new Vector2(0.5f, 1));
        presenter.body = UiKit.Label(card.SceneObject, "Body", string.Empty, Typography.Body, Palette.OnStrong.WithAlpha(0.92f), TextAnchor.UpperCenter);
        presenter.body.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -690), new Vector2(780, 230), new Vector2(0.5f, 1));

        var cta = UiKit.Button(card.SceneObject, "CallToAction", "Learn more", ButtonVariant.Secondary, 640, UiKit.ButtonHeight);
        cta.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(640, UiKit.ButtonHeight), new Vector2(0.5f, 0));
        cta.Button.OnClick.AddListener(presenter.OnClickCreative);
        presenter.callToAction = cta;

        var progressRow = UiKit.Rect(overlayRt.SceneObject, "Progress");
        progressRow.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(920, 150), new Vector2(0.5f, 0));
        presenter.progressLabel = UiKit.Label(progressRow.SceneObject, "Label", string.Empty, Typography.Caption, Palette.OnStrong, TextAnchor.MiddleCenter, wrap: false);
        presenter.progressLabel.RectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(920, 60), new Vector2(0.5f, 1));
        var bar = LobbyKit.ProgressBar(progressRow.SceneObject, "Bar", 40, Palette.Gold);
        if (bar.FillRect?.GetComponent<Image>() is { } fillImage)
        {
            fillImage.GradientColor = Palette.GoldDark;
        }

        // In the 150 high row the bar covers 10 to 50 from the bottom and the label 90 to 150, so
        // they do not overlap.
        bar.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(920, 40), new Vector2(0.5f, 0));
        presenter.progress = bar;
        presenter.progressRow = progressRow.SceneObject;

        // Assigned after the other views are wired, which is the point from which Show accepts
        // ads.
        presenter.overlay = overlayRt.SceneObject;
        overlayRt.SceneObject.SetActive(false);
        return presenter;
    }
}

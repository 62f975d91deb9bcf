using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Scheduling;
using Kolvane.Engine.UI;
using Kolvane.Screens;
using Kolvane.UI;
using Kolvane.UI.Theme;
using Kolvane.UI.Views;
using Ostrand;
using Ostrand.Ads;
using Ostrand.UI;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Kolvane.Device;

/// <summary>
/// Makes sure the ad network knows whether the player consented to personalised ads: a stored answer is replayed
/// to the ad manager; without one the consent screen is shown once the ad manager is ready. Only one wait runs at
/// a time, and a second call while one waits or while the screen is open does nothing.
/// </summary>
public class GdprManager : SceneSingleton<GdprManager>
{
    public const float CheckInterval = 0.25f;

    private bool waiting;

    /// <summary>A consent wait or the consent screen is in progress.</summary>
    public bool IsPending => waiting || IsScreenOpen;

    private bool IsScreenOpen => KolvaneApplication.Require(Scene).Navigation?.Stack.Any(s => s is GdprScreen) == true;

    private AdManager? Ads => AdManager.Optional(Scene);

    public void Initialize()
    {
        var ads = Ads;
        if (ads is null) return;
        if (!ads.HasGDPRConsentStatus)
        {
            ShowConsentDialog();
        }
        else if (ads.GDPRConsentStatus)
        {
            AcceptGdpr();
        }
        else
        {
            DeclineGdpr();
        }
    }

    public void AcceptGdpr() => Ads?.SetGDPRConsentStatus(true);

    public void DeclineGdpr() => Ads?.SetGDPRConsentStatus(false);

    public void ShowConsentDialog()
    {
        if (IsPending) return;
        waiting = true;
        StartRoutine(async () =>
        {
            try
            {
                while (Ads is not { Initialized: true } || KolvaneApplication.Require(Scene).Navigation is null)
                {
                    await Wait.SecondsRealtime(this, CheckInterval);
                }

                var ads = Ads!;
                if (ads.HasGDPRConsentStatus) return;
                if (ads.AppliesForGDPRConsent)
                {
                    KolvaneApplication.Require(Scene)!.Navigation!.Push<GdprScreen>(animated: true);
                }
                else
                {
                    Logger.Log("GDRP is not applicable", LogGroups.Advertising);
                }
            }
            finally
            {
                waiting = false;
            }
        });
    }
}

/// <summary>
/// The consent question: personalised ads (the advertising id goes with every ad request) or only
/// non-personalised house ads (no id at all). Opened from the settings it shows the current answer and lets the
/// player reset the advertising id.
/// </summary>
public class GdprScreen : UIScreen<EmptyIntent>
{
    public Text? currentAnswer;
    public Text? advertisingIdText;
    public string privacyUrl = string.Empty;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        AndroidBackClosesScreen = AdManager.Optional(Scene)?.HasGDPRConsentStatus == true;
        if (privacyUrl.Length == 0) privacyUrl = LobbyServices.For(Scene).FaqUrl;
        Report("GDPR_View");
        Refresh();
    }

    private void Refresh()
    {
        var ads = AdManager.Optional(Scene);
        if (currentAnswer is not null)
        {
            currentAnswer.Value = ads?.HasGDPRConsentStatus != true
                ? "You have not chosen yet."
                : ads.GDPRConsentStatus ? "Now: personalised ads." : "Now: only general ads.";
        }

        if (advertisingIdText is not null)
        {
            var id = AdvertisingIdentifier.For(Scene)?.Current;
            advertisingIdText.Value = id is null ? string.Empty : "Advertising ID of this install:\n" + id;
        }
    }

    /// <summary>Personalised ads: consent given.</summary>
    public void OnClickContinue()
    {
        GdprManager.Optional(Scene)?.AcceptGdpr();
        Report("GDPR_Consent");
        Close();
    }

    /// <summary>Only non-personalised ads: no advertising id is sent.</summary>
    public void OnClickDecline()
    {
        GdprManager.Optional(Scene)?.DeclineGdpr();
        Report("GDPR_Decline");
        Close();
    }

    /// <summary>A fresh advertising id; the old one is never sent again.</summary>
    public void OnClickResetId()
    {
        AdvertisingIdentifier.For(Scene)?.Reset();
        AdManager.Optional(Scene)?.RefreshAdvertisingId();
        Refresh();
    }

    public void OnClickPrivacy()
    {
        if (privacyUrl.Length > 0) LobbyServices.For(Scene).Shell?.OpenUrl(privacyUrl);
    }

    private void Report(string name) => OstrandAnalytics.Optional(Scene)?.Report(name, null);
}

/// <summary>
/// The advertising identifier of this install: a random id made on first use and kept in the preferences, which the
/// player can reset. It is handed out only with consent; without it the all-zero id stands in, as on a phone with
/// limited ad tracking.
/// </summary>
public sealed class AdvertisingIdentifier
{
    public const string PreferenceKey = "OST_AdvertisingId";
    public const string LimitedTrackingId = "00000000-0000-0000-0000-000000000000";

    private readonly TypedPreferences prefs;

    public AdvertisingIdentifier(TypedPreferences prefs) => this.prefs = prefs;

    public static AdvertisingIdentifier? For(Scene scene) => SceneLocal.Get<AdvertisingIdentifier>(scene);

    public static void Use(Scene scene, AdvertisingIdentifier? identifier) => SceneLocal.Set(scene, identifier);

    /// <summary>The id of this install, made on first use.</summary>
    public string Current
    {
        get
        {
            var stored = prefs.GetString(PreferenceKey, string.Empty);
            if (Guid.TryParseExact(stored, "D", out _)) return stored;
            return Reset();
        }
    }

    /// <summary>Replaces the id with a new random one and returns it.</summary>
    public string Reset()
    {
        var id = Guid.NewGuid().ToString("D");
        prefs.SetString(PreferenceKey, id);
        return id;
    }

    /// <summary>The id to send: this install's id with consent, else the all-zero id.</summary>
    public string ForRequests(bool consent) => consent ? Current : LimitedTrackingId;
}

/// <summary>The advertising identifier for the analytics session.</summary>
public static class IDFAHelper
{
    /// <summary>This install's id when the player consented, the all-zero id otherwise; absent without an identifier.</summary>
    public static Task<string?> Get(Scene scene)
    {
        var id = AdvertisingIdentifier.For(scene);
        var consent = AdManager.Optional(scene)?.GDPRConsentStatus == true;
        return Task.FromResult(id?.ForRequests(consent));
    }
}

/// <summary>The consent screen's template and its settings entry.</summary>
public static class ConsentViews
{
    public static Template<GdprScreen> Screen() => new("GdprScreen", root =>
    {
        var screen = ScreenShell.FullScreen<GdprScreen>(root);
        var card = ScreenShell.CenterCard(root, 920);
        ScreenShell.BadgeRow(card.SceneObject, IconKind.Sparkle, Palette.Player, 150);
        UiKit.Label(card.SceneObject, "Title", "Ads and your privacy", Typography.Title, Palette.Ink, TextAnchor.MiddleCenter);
        UiKit.Label(card.SceneObject, "Text",
            "Kolvane is free because it shows ads for its own features. With your consent, ads are picked for you and carry a "
            + "random advertising ID of this install. Without it, you only get general ads and no ID is sent.",
            Typography.Body, Palette.InkSoft, TextAnchor.MiddleCenter);
        screen.currentAnswer = UiKit.Label(card.SceneObject, "Current", string.Empty, Typography.BodyStrong, Palette.Ink, TextAnchor.MiddleCenter);
        var accept = LobbyKit.Button(card.SceneObject, "ContinueButton", "Personalised ads", ButtonVariant.Primary);
        accept.Button.OnClick.AddListener(screen.OnClickContinue);
        var decline = LobbyKit.Button(card.SceneObject, "DeclineButton", "Only general ads", ButtonVariant.Secondary);
        decline.Button.OnClick.AddListener(screen.OnClickDecline);
        var links = LobbyKit.Row(card.SceneObject, "Links", 100, Spacing.M);
        var privacy = LobbyKit.Button(links.SceneObject, "PrivacyButton", "Privacy", ButtonVariant.Ghost, 100);
        privacy.Button.OnClick.AddListener(screen.OnClickPrivacy);
        var reset = LobbyKit.Button(links.SceneObject, "ResetIdButton", "Reset ID", ButtonVariant.Ghost, 100);
        reset.Button.OnClick.AddListener(screen.OnClickResetId);
        screen.advertisingIdText = UiKit.Label(card.SceneObject, "AdvertisingId", string.Empty, new TextStyle(30, false), Palette.InkMuted,
            TextAnchor.MiddleCenter);
        return ScreenShell.FinishFullScreen(screen, card.RectTransform);
    });

    /// <summary>The settings' entry to the consent screen.</summary>
    public static void AddSettingsRow(SceneObject column, UIScreenWithoutIntent screen)
    {
        var row = LobbyKit.OptionRow(column, "AdsPrivacyButton", LobbyGlyph.Bell, Palette.GoldDark, "Ads and privacy",
            "Consent and your advertising ID.", 176);
        row.OnClick.AddListener(() => screen.Navigation.Push<GdprScreen>(animated: true));
    }
}

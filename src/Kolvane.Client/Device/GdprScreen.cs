using Kolvane.Engine.UI;
using Kolvane.Screens.Common;
using Kolvane.UI;
using Ostrand.Ads;
using Ostrand.UI;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Kolvane.Device;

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
        if (privacyUrl.Length == 0)
        {
            privacyUrl = LobbyServices.For(Scene).FaqUrl;
        }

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
        if (privacyUrl.Length > 0)
        {
            LobbyServices.For(Scene).Shell?.OpenUrl(privacyUrl);
        }
    }

    private void Report(string name) => OstrandAnalytics.Optional(Scene)?.Report(name, null);
}

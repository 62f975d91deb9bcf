using Kolvane.Engine.Scheduling;
using Ostrand;
using Ostrand.Ads;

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
        if (ads is null)
        {
            return;
        }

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
        if (IsPending)
        {
            return;
        }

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
                if (ads.HasGDPRConsentStatus)
                {
                    return;
                }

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

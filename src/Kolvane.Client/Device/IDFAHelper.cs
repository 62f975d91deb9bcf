using Kolvane.Engine;
using Ostrand.Ads;

namespace Kolvane.Device;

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

using Kolvane.Device;
using Ostrand.Ads;

namespace Kolvane.Ads;

/// <summary>
/// The debug screen's ad test: house ads have no mediation debugger, so the tester gets an interstitial on the
/// spot (through the same pacing and callbacks as any other show).
/// </summary>
public sealed class HouseAdDebugTools(KolvaneAdManager front) : IAdDebugTools
{
    public const string Placement = "debug";

    public void ShowMediationDebugger() => front.ShowInterstitial(Placement, null);
}

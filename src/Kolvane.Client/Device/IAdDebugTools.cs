using System.Globalization;
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Services;
using Ostrand;
using Ostrand.Network;
using Ostrand.UI;
using Kolvane.UI;

namespace Kolvane.Device;

/// <summary>The ad test tools another part of the game may offer the debug screen (the mediation's debugger).</summary>
public interface IAdDebugTools
{
    void ShowMediationDebugger();
}

/*
 * Writes the label once on Start and afterwards only when Refresh is called, since nothing here
 * listens for energy changes.
 */
using System.Globalization;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.UI;

namespace Kolvane.Screens.Profile;

/// <summary>The player's energy as "count/maximum" (read when it starts).</summary>
public class EnergyBar : Component
{
    public Text? energyCount;

    protected override void Start() => Refresh();

    public void Refresh()
    {
        if (energyCount is null)
        {
            return;
        }

        var energy = KolvaneEnergyManager.Require(Scene);
        // The inner Math.Max keeps the upper bound from dropping below 0, where Math.Clamp would
        // throw; 7 of 5 shows as "5/5".
        var count = Math.Clamp(energy.CurrentEnergyCount, 0, Math.Max(0, energy.MaxEnergyCount));
        energyCount.Value = count.ToString(CultureInfo.InvariantCulture) + "/" + energy.MaxEnergyCount.ToString(CultureInfo.InvariantCulture);
    }
}

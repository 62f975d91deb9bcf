using System.Globalization;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Ostrand;

namespace Kolvane.Screens.Profile;

/// <summary>The time until energy refills, in an authored format ("hh:mm"), following the countdown while enabled.</summary>
public class EnergyCooldownBar : Component
{
    public Text? energyCooldown;
    public string outOfEnergyString = "More energy in {0}";

    private KolvaneEnergyManager? energy;

    protected override void OnEnable()
    {
        energy = KolvaneEnergyManager.Require(Scene);
        OnCooldownChanged(energy.Cooldown);
        whileEnabled.Clear();
        whileEnabled.On(energy, e => e.OnCooldownChanged += OnCooldownChanged, e => e.OnCooldownChanged -= OnCooldownChanged);
    }

    protected override void OnDisable()
    {
        whileEnabled.Clear();
        energy = null;
    }

    private readonly Subscriptions whileEnabled = new();

    /// <summary>Shown instead of a countdown while the energy is full (nothing is coming).</summary>
    public string fullEnergyString = "Energy full";

    /// <summary>Shown when the countdown has run out but the new energy has not been counted yet.</summary>
    public string refillingString = "More energy soon";

    public void OnCooldownChanged(float seconds)
    {
        if (energyCooldown is null)
        {
            return;
        }
        // A running countdown is shown as the server gives it; only its end needs words of its own.
        energyCooldown.Value = seconds > 0
            ? string.Format(CultureInfo.InvariantCulture, outOfEnergyString, LobbyRules.HoursMinutes(seconds))
            : IsFull(energy) ? fullEnergyString : refillingString;
    }

    /// <summary>As much energy as it can hold (or no limit known).</summary>
    public static bool IsFull(KolvaneEnergyManager? energy) =>
        energy is null || energy.MaxEnergyCount <= 0 || energy.CurrentEnergyCount >= energy.MaxEnergyCount;
}

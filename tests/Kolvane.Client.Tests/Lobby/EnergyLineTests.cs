/*
 * Checks the text EnergyCooldownBar writes into its label when OnCooldownChanged reports the
 * seconds left. The energy manager's current and maximum counts are set first, because they decide
 * between the full line and the waiting lines.
 */
using Kolvane.Client.Tests.Support;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Screens.Profile;
using Kolvane.UI;

namespace Kolvane.Client.Tests.Lobby;

public class EnergyLineTests
{
    /// <summary>Energy held, the most it holds, seconds to the next refill → the line under the energy count.</summary>
    [Theory]
    [InlineData(5, 5, 0f, "Energy full")]
    [InlineData(7, 5, 0f, "Energy full")]
    [InlineData(3, 5, 0f, "More energy soon")]
    [InlineData(3, 5, 1500f, "More energy in 00:25")]
    [InlineData(0, 5, 3660f, "More energy in 01:01")]
    public void The_energy_line_says_full_instead_of_a_countdown_of_nothing(int current, int max, float seconds, string line)
    {
        var f = new ManagersFixture();
        f.Energy.CurrentEnergyCount = current;
        f.Energy.MaxEnergyCount = max;
        Text text = null!;
        using (f.Scene.Enter())
        {
            var o = f.Scene.CreateObject("Energy");
            o.AddComponent<RectTransform>();
            text = o.AddComponent<Text>();
            var bar = o.AddComponent<EnergyCooldownBar>(b => b.energyCooldown = text);
            // The time reads as hours and minutes: 1500 s is 25 minutes, "00:25", and 3660 s is 61
            // minutes, "01:01". Holding 7 of 5 still counts as full.
            bar.OnCooldownChanged(seconds);
        }

        Assert.Equal(line, text.Value);
    }
}

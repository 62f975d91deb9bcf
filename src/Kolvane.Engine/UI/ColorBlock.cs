/*
 * Picks one of five stored tints by selection state and scales it by a shared multiplier; the fade
 * time is only carried along.
 */
namespace Kolvane.Engine.UI;

/// <summary>Tints of the target graphic per state (multiplied with its own colour), and the fade time.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled,
    float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    /// <summary>
    /// Start from this, not default(ColorBlock), whose zero multiplier turns every tint into
    /// transparent black.
    /// </summary>
    public static ColorBlock Default => new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => Highlighted,
            SelectionState.Pressed => Pressed,
            SelectionState.Selected => Selected,
            SelectionState.Disabled => Disabled,
            _ => Normal,
        };
        // Alpha scales too: multiplier 2 turns the default disabled tint (0.78 grey, alpha 0.5)
        // opaque white.
        return ColorMultiplier == 1 ? c : new Color(MathF.Min(1, c.R * ColorMultiplier), MathF.Min(1, c.G * ColorMultiplier), MathF.Min(1, c.B * ColorMultiplier), MathF.Min(1, c.A * ColorMultiplier));
    }
}

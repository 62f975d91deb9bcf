using Kolvane.Engine.UI;

/// <summary>Toggle helpers.</summary>
public static class ToggleExtensions
{
    /// <summary>Sets a toggle's value without raising its change event.</summary>
    public static void SetIsOnWithoutNotify(Toggle toggle, bool value)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        toggle.SetIsOnWithoutNotify(value);
    }
}

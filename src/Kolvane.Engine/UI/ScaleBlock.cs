namespace Kolvane.Engine.UI;

/// <summary>Scale of the control per state, and the time it takes to get there.</summary>
public readonly record struct ScaleBlock(float Normal = 1f, float Highlighted = 1f, float Pressed = 0.95f, float Selected = 1f, float Disabled = 1f, float Duration = 0.08f)
{
    // Not "new()": on a record struct that is the all-zero value, not the parameter defaults.
    public static ScaleBlock Default => new(Normal: 1f);

    public float For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

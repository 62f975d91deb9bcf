namespace Kolvane.Engine.UI;

/// <summary>
/// Marks a part of the UI (a screen, a popup) whose controls keyboard focus walks through when it is the scope
/// <see cref="KeyboardFocus"/> is given. It names where focus lands when the part opens and whether the arrow keys
/// move focus there at all (a board that plays with the arrows turns that off).
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>Where focus lands when the scope opens with the keyboard in use; the first control in reading order when null.</summary>
    public Selectable? InitialFocus { get; set; }

    /// <summary>False: nothing has focus when the scope opens, until Tab is pressed (the screen's own keys come first).</summary>
    public bool FocusOnOpen { get; set; } = true;

    /// <summary>False: the arrow keys are left to the scope's own key handling, never moving focus.</summary>
    public bool ArrowsMoveFocus { get; set; } = true;
}

using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.UI.Theme;

namespace Kolvane.Views.Lobby;

/// <summary>
/// Gives a focused text field a look of its own: a thicker outline in the player's colour on a white box, where
/// hovering only tints the box. Idle: a thin grey outline on the sunken box.
/// </summary>
public sealed class TextFieldFocusLook : Component
{
    public const float IdleOutline = 4f;
    public const float FocusedOutline = 7f;

    public InputField? Field;
    public Image? Box;

    private bool? shown;

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (Field is null || Box is null)
        {
            return;
        }

        var focused = Field.IsFocused;
        if (shown == focused)
        {
            return;
        }

        shown = focused;
        Box.OutlineColor = focused ? Palette.Player : Palette.Line;
        Box.OutlineWidth = focused ? FocusedOutline : IdleOutline;
        Box.Color = focused ? Palette.Surface : Palette.SurfaceSunken;
    }
}

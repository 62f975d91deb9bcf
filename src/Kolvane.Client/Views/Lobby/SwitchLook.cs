using Kolvane.Engine;
using Kolvane.Engine.UI;

namespace Kolvane.Views.Lobby;

/// <summary>
/// Shows a switch's on look (its track, knob and mark) only while the switch is on. The toggle fades its checkmark
/// graphic alone; the knob and mark drawn on it would otherwise stay visible over the off track.
/// </summary>
public sealed class SwitchLook : Component
{
    public Toggle? Toggle;
    public SceneObject? OnLook;

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (Toggle is null || OnLook is null || OnLook.Active == Toggle.IsOn)
        {
            return;
        }

        OnLook.SetActive(Toggle.IsOn);
    }
}

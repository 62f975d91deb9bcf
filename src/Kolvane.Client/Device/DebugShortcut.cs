using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.UI;
using Kolvane.Views;

namespace Kolvane.Device;

/// <summary>Ctrl+Shift+D opens the debug information from anywhere (the desktop's shortcut to the hidden screen).</summary>
public sealed class DebugShortcut : Component
{
    protected override void Update()
    {
        var input = Scene.Input;
        if (!input.Snapshot.Control || !input.Shift || !input.Snapshot.KeysDown.Contains(Key.D))
        {
            return;
        }

        if (KolvaneApplication.Require(Scene).Navigation is not { } nav || nav.TopScreen is null or DebugInfoScreen or TitleScreen)
        {
            return;
        }

        Kolvane.Screens.Common.GameScreenRoutes.For(Scene).OpenDebugInfo(nav);
    }
}

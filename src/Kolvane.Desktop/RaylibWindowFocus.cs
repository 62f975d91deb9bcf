using Kolvane.Device;
using Kolvane.Device.Push;
using Raylib_cs;

namespace Kolvane.Desktop;

/// <summary>The game window through Raylib: focus, and bringing it to the front (restored when minimised).</summary>
public sealed class RaylibWindowFocus : IWindowFocus
{
    public bool IsFocused => Raylib.IsWindowReady() && Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();

    public void BringToFront()
    {
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        if (Raylib.IsWindowMinimized())
        {
            Raylib.RestoreWindow();
        }

        Raylib.SetWindowFocused();
    }
}

using Kolvane.Engine.Platform;

namespace Ostrand;

/// <summary>
/// Display metrics of the window the app runs in: its size in pixels, the size of the monitor it is on, and the
/// scale of that monitor (1 at the usual density, 2 on a double-density screen).
/// </summary>
public static class DeviceDisplay
{
    /// <summary>The density at which <see cref="scaleFactor"/> is 1.</summary>
    public const float BaseDpi = 160f;

    /// <summary>
    /// What the platform layer reports: the window's size in pixels, its dots per inch on the
    /// <see cref="BaseDpi"/> scale, and the monitor's size in pixels (0: the window's size).
    /// </summary>
    public readonly record struct Metrics(int Width, int Height, float Dpi, int MonitorWidth = 0, int MonitorHeight = 0);

    private static Func<Metrics> source = () => new Metrics(1080, 1920, BaseDpi);

    /// <summary>Set by the platform layer to report the real window; a portrait phone-sized window until then.</summary>
    public static Func<Metrics> Source
    {
        get => source;
        set => source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Reports the desktop window as the host last saw it: every read takes the current size, monitor and scale,
    /// so a resize or a move to another monitor shows at once.
    /// </summary>
    public static void Follow(IDeviceFacts device)
    {
        ArgumentNullException.ThrowIfNull(device);
        Source = () => Of(device);
    }

    /// <summary>The metrics of a desktop window: its dpi is on a 96 dpi base, ours on <see cref="BaseDpi"/>.</summary>
    public static Metrics Of(IDeviceFacts device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var scale = device.Dpi > 0 ? device.Dpi / DeviceFacts.DefaultDpi : 1f;
        return new Metrics(device.WindowWidth, device.WindowHeight, scale * BaseDpi, device.MonitorWidth, device.MonitorHeight);
    }

    public static int width => source().Width;

    public static int height => source().Height;

    /// <summary>The monitor's size in pixels (the window's when the platform does not know it).</summary>
    public static int monitorWidth => source() is var m && m.MonitorWidth > 0 ? m.MonitorWidth : m.Width;

    public static int monitorHeight => source() is var m && m.MonitorHeight > 0 ? m.MonitorHeight : m.Height;

    /// <summary>Dots per inch divided by 160.</summary>
    public static float scaleFactor => source().Dpi / BaseDpi;

    public static int statusBarHeightInPixels => 0;
}

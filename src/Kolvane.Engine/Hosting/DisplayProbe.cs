using System.Runtime.InteropServices;

namespace Kolvane.Engine.Hosting;

/// <summary>
/// Checks, before Raylib is asked for a window, that an X display with OpenGL (GLX) is there: Raylib does not
/// recover when its window cannot be created, so without this check the process would crash instead of exiting
/// with a message.
/// </summary>
internal static partial class DisplayProbe
{
    // The display a check found: the program asks before it starts its work and the host again before it opens the
    // window, moments later, and the second answer for the same display would be the same.
    private static volatile string? displayFound;

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (display is { Length: > 0 } && display == displayFound)
        {
            return null;
        }

        var reason = Probe();
        displayFound = reason is null ? display : null;
        return reason;
    }

    private static string? Probe()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "no display (DISPLAY is unset; the window needs X11 or XWayland)";
        }
        // The handle is deliberately kept: unloading the GL library here only for the window to load it again
        // moments later churns the driver's mappings for nothing.
        if (!NativeLibrary.TryLoad("libGL.so.1", out _) && !NativeLibrary.TryLoad("libGL.so", out _))
        {
            return "no OpenGL library (libGL.so.1)";
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return $"cannot open the display '{Environment.GetEnvironmentVariable("DISPLAY")}'";
            }

            try
            {
                return XQueryExtension(display, "GLX", out _, out _, out _) == 0 ? "the display has no OpenGL (GLX) support" : null;
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no X11 library (libX11.so.6)";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}

/*
 * Asks the X server for one root-window property and turns its first four values into a rectangle.
 * Read is the sole entry point and holds no state: each call opens its own connection, looks up
 * the atom, fetches the property, checks its shape and closes again. The nested finally blocks
 * release in reverse order, property buffer before connection, on every exit.
 */
using System.Runtime.InteropServices;

namespace Kolvane.Engine.Hosting;

/// <summary>
/// The desktop's work area as the window manager announces it (_NET_WORKAREA on the root window: the screen minus
/// panels and docks). Null where there is no X11 or no window manager that sets it.
/// </summary>
internal static unsafe partial class X11WorkArea
{
    /// <summary>
    /// Passed as the requested type: a property stored with another type comes back with zero
    /// items, which the count check rejects.
    /// </summary>
    private const nuint XaCardinal = 6;

    public static WindowRect? Read()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                // The 1 means "only if it exists": an unknown name yields 0 instead of creating an
                // atom.
                var atom = XInternAtom(display, "_NET_WORKAREA", 1);
                if (atom == 0)
                {
                    return null;
                }

                // Offset 0 and length 4 count 32-bit units, so just the first x, y, width and
                // height arrive, even if the property lists more desktops; delete 0 leaves it in
                // place.
                var status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, XaCardinal,
                    out _, out var format, out var count, out _, out var data);
                if (status != 0 || data == IntPtr.Zero)
                {
                    return null;
                }

                try
                {
                    if (format != 32 || count < 4)
                    {
                        return null;
                    }
                    // Format-32 properties come back as C longs.
                    var longs = (nint*)data;
                    // Stepping by nint matches a C long, 8 bytes on 64-bit Linux: 0, 32, 1920,
                    // 1048 describes a 1080-pixel-high screen below a 32-pixel top panel.
                    var rect = new WindowRect((int)longs[0], (int)longs[1], (int)longs[2], (int)longs[3]);
                    return rect.Width > 0 && rect.Height > 0 ? rect : null;
                }
                finally
                {
                    _ = XFree(data);
                }
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The native library loads at the first call into it, so a machine without libX11 ends
            // here.
            return null;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint count, out nuint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}

using System.Runtime.InteropServices;

namespace Kolvane.Engine.Hosting;

/// <summary>
/// Reads the primary button's (and touches') raw presses and releases from the X server (XInput2 raw events on the root window,
/// over a connection of our own). The window library only keeps the button's state per frame, so a press and its
/// release that arrive between two frames cancel out there; the raw events keep every one. Raw events are not tied
/// to a window: the host counts them only while the pointer is over its window. <see cref="TryOpen"/> returns null
/// where there is no X11 or no XInput 2, and the host then uses the window library's edges.
/// </summary>
internal sealed unsafe partial class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiRawTouchBegin = 22;
    private const int XiRawTouchEnd = 24;
    private const int XiAllMasterDevices = 1;
    private const int PrimaryButton = 1;

    private IntPtr display;
    private readonly int opcode;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    public static X11ButtonEvents? TryOpen()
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

            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            // From XInput 2.1 on, raw events reach the root window also while another client (the window, pressed)
            // holds the pointer grab; a 2.0 client would see the press and never its release.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                _ = XCloseDisplay(display);
                return null;
            }
            var mask = stackalloc byte[4];
            mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            mask[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            // A touch screen's taps come as touches, not as button presses (touch events exist from XInput 2.2;
            // asking an older server for them would be an X error, which ends the process).
            if (major > 2 || minor >= 2)
            {
                mask[XiRawTouchBegin >> 3] |= (byte)(1 << (XiRawTouchBegin & 7));
                mask[XiRawTouchEnd >> 3] |= (byte)(1 << (XiRawTouchEnd & 7));
            }
            var eventMask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = mask };
            _ = XISelectEvents(display, XDefaultRootWindow(display), &eventMask, 1);
            _ = XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Hands every primary-button edge that arrived since the last call to <paramref name="edge"/> (true = press).</summary>
    public void Drain(Action<bool> edge)
    {
        if (display == IntPtr.Zero)
        {
            return;
        }

        var ev = stackalloc byte[XEventSize];
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            NoteWindowEvent(cookie->Type);
            if (cookie->Type != GenericEvent || cookie->Extension != opcode)
            {
                continue;
            }

            if (XGetEventData(display, cookie) == 0)
            {
                continue;
            }

            try
            {
                switch (cookie->EvType)
                {
                    case XiRawButtonPress or XiRawButtonRelease when ((XIRawEvent*)cookie->Data)->Detail == PrimaryButton:
                        edge(cookie->EvType == XiRawButtonPress);
                        break;
                    case XiRawTouchBegin or XiRawTouchEnd:
                        // A press and a release the window also sees as its emulated button are merged by the queue.
                        edge(cookie->EvType == XiRawTouchBegin);
                        break;
                }
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero)
        {
            return;
        }

        _ = XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    private const int XEventSize = 24 * 8;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}

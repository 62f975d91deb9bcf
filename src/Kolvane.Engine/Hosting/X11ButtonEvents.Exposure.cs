using System.Runtime.InteropServices;

namespace Kolvane.Engine.Hosting;

/// <summary>
/// The same X connection also watches this process's own windows for exposure, mapping and size changes: the host
/// draws a frame only when something changed, so it must know when the X server threw the window's pixels away.
/// </summary>
internal sealed unsafe partial class X11ButtonEvents
{
    private const int Expose = 12;
    private const int MapNotify = 19;
    private const int ConfigureNotify = 22;
    private const long KeyPressMask = 1L << 0;
    private const long KeyReleaseMask = 1L << 1;
    private const long EnterWindowMask = 1L << 4;
    private const long LeaveWindowMask = 1L << 5;
    private const long PointerMotionMask = 1L << 6;
    private const long FocusChangeMask = 1L << 21;
    private const long ExposureMask = 1L << 15;
    private const long StructureNotifyMask = 1L << 17;
    private const nuint XaCardinal = 6;

    private bool windowDamaged;

    /// <summary>What is asked of this process's windows: pixels lost, size and mapping, and any input, which wakes <see cref="WaitForEvents"/>.</summary>
    private const long WatchMask = ExposureMask | StructureNotifyMask | KeyPressMask | KeyReleaseMask | EnterWindowMask
        | LeaveWindowMask | PointerMotionMask | FocusChangeMask;

    /// <summary>True when any window of this process is known to be watched for exposure.</summary>
    public bool WatchesExposure { get; private set; }

    /// <summary>
    /// Finds the top-level windows that carry this process's id (the window library sets it on its windows) and asks
    /// for their expose, map and configure events. The server is grabbed while the tree is walked, so no window
    /// vanishes in between (an X error would end the process).
    /// </summary>
    public void WatchOwnWindows()
    {
        if (display == IntPtr.Zero)
        {
            return;
        }

        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0)
        {
            return;
        }

        var pid = (nuint)Environment.ProcessId;
        _ = XGrabServer(display);
        try
        {
            Walk(XDefaultRootWindow(display), 0, pidAtom, pid);
        }
        finally
        {
            _ = XUngrabServer(display);
            _ = XFlush(display);
        }
    }

    private void Walk(nuint window, int depth, nuint pidAtom, nuint pid)
    {
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0)
        {
            return;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = children[i];
                if (WindowPid(child, pidAtom) == pid)
                {
                    _ = XSelectInput(display, child, (nint)WatchMask);
                    WatchesExposure = true;
                }
                // A reparenting window manager puts the client's window inside a frame of its own.
                else if (depth < 2)
                {
                    Walk(child, depth + 1, pidAtom, pid);
                }
            }
        }
        finally
        {
            if (children != null)
            {
                _ = XFree(children);
            }
        }
    }

    private nuint WindowPid(nuint window, nuint pidAtom)
    {
        byte* data = null;
        try
        {
            if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out var format, out var items, out _, out data) != 0)
            {
                return 0;
            }

            return format == 32 && items == 1 && data != null ? *(nuint*)data : 0;
        }
        finally
        {
            if (data != null)
            {
                _ = XFree(data);
            }
        }
    }

    /// <summary>
    /// Waits until the X server sends this connection anything (input over the window, a raw button edge, an
    /// exposure) or the time is up; true when something arrived. Events stay queued for <see cref="Drain"/>.
    /// </summary>
    public bool WaitForEvents(TimeSpan timeout)
    {
        if (display == IntPtr.Zero)
        {
            return false;
        }

        if (XPending(display) > 0)
        {
            return true;
        }

        var fd = new PollFd { Fd = XConnectionNumber(display), Events = PollIn };
        var ms = (int)Math.Clamp(Math.Ceiling(timeout.TotalMilliseconds), 0, int.MaxValue);
        return poll(&fd, 1, ms) > 0 && XPending(display) > 0;
    }

    private const short PollIn = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int poll(PollFd* fds, nuint count, int timeoutMs);

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(IntPtr display);

    /// <summary>True once after a watched window was exposed, mapped or changed size since the last call.</summary>
    public bool TakeWindowDamage()
    {
        var damaged = windowDamaged;
        windowDamaged = false;
        return damaged;
    }

    private void NoteWindowEvent(int type)
    {
        if (type is Expose or MapNotify or ConfigureNotify)
        {
            windowDamaged = true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGrabServer(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XUngrabServer(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSelectInput(IntPtr display, nuint window, nint mask);
}

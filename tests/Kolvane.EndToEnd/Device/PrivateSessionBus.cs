/*
 * Gives the notification tests a D-Bus session of their own, so they neither need nor disturb the
 * user's desktop. PrivateSessionBus starts a daemon and hands out its address;
 * TestNotificationService connects to that address and plays the desktop's notification service,
 * and the notifier under test connects to it as a client. DbusFactAttribute skips tests where no
 * daemon can be found. Start the bus first and dispose it last, since the service and the
 * notifiers hold connections to it.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Kolvane.EndToEnd.Device;

/// <summary>Runs a test only where the program dbus-daemon is installed (Debian package "dbus-daemon").</summary>
public sealed class DbusFactAttribute : FactAttribute
{
    public DbusFactAttribute()
    {
        if (PrivateSessionBus.DaemonPath is null)
        {
            Skip = "dbus-daemon is not installed (apt-get install dbus-daemon): the desktop notification tests need a private session bus.";
        }
    }
}

/// <summary>A session bus of the test's own: a dbus-daemon started on its own address and stopped with the test.</summary>
public sealed class PrivateSessionBus : IDisposable
{
    /// <summary>
    /// The id the daemon printed for itself. The process that was launched is a different one and
    /// ends after forking.
    /// </summary>
    private readonly int pid;

    private PrivateSessionBus(string address, int pid)
    {
        Address = address;
        this.pid = pid;
    }

    public string Address { get; }

    /// <summary>
    /// Searches the PATH folders in order and yields the first match, or null when there is none;
    /// the skip attribute and Start both rely on that null.
    /// </summary>
    public static string? DaemonPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "dbus-daemon")).FirstOrDefault(File.Exists);

    public static PrivateSessionBus Start()
    {
        var start = new ProcessStartInfo(DaemonPath ?? throw new InvalidOperationException("dbus-daemon is not installed."))
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // With --fork the launched process exits once the daemon runs in the background. The two
        // print options write to file descriptor 1, the redirected output.
        foreach (var a in new[] { "--session", "--fork", "--print-address=1", "--print-pid=1" })
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        // The address line is read before the pid line; a stream that ends early gives null and
        // stops the test with a clear message.
        var address = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address.");
        var pid = int.Parse(p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no pid."), System.Globalization.CultureInfo.InvariantCulture);
        p.WaitForExit(10_000);
        return new PrivateSessionBus(address.Trim(), pid);
    }

    public void Dispose()
    {
        try
        {
            // GetProcessById throws ArgumentException when the process is already gone, and it may
            // also end before Kill. Those cases are caught, so cleanup does not fail over a daemon
            // that has stopped.
            using var daemon = Process.GetProcessById(pid);
            daemon.Kill();
            daemon.WaitForExit(5_000);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
    }
}

/// <summary>
/// A notification service for tests on a private bus: it owns "org.freedesktop.Notifications", records every
/// notification it is asked to show and can report a click on one (the ActionInvoked signal).
/// </summary>
public sealed class TestNotificationService : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection connection;
    private readonly List<Shown> shown = new();
    /// <summary>
    /// Raised before use, so the first notification gets id 41 and no notification gets 0.
    /// </summary>
    private uint nextId = 40;

    public sealed record Shown(uint Id, string AppName, string Summary, string Body, string[] Actions);

    private TestNotificationService(DBusConnection connection) => this.connection = connection;

    public string Path => "/org/freedesktop/Notifications";

    public bool HandlesChildPaths => false;

    /// <summary>
    /// Returns a copy made under the lock, so a test can count and index it while the bus thread
    /// adds more. A result once taken does not grow; read the property again to see news.
    /// </summary>
    public IReadOnlyList<Shown> Notifications
    {
        get
        {
            lock (shown)
            {
                return shown.ToArray();
            }
        }
    }

    /// <summary>Connects on the thread pool, so that the service answers while the test's own thread is busy pumping the clients.</summary>
    public static Task<TestNotificationService> StartAsync(string address) => Task.Run(() => StartOnPoolAsync(address));

    private static async Task<TestNotificationService> StartOnPoolAsync(string address)
    {
        var c = new DBusConnection(address);
        await c.ConnectAsync();
        var service = new TestNotificationService(c);
        // The handler is in place before the name is requested, so whoever finds the name on the
        // bus also finds an object that answers.
        c.AddMethodHandler(service);
        await c.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
        return service;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications")
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }

        switch (request.MemberAsString)
        {
            case "Notify":
                {
                    var r = request.GetBodyReader();
                    var app = r.ReadString();
                    // The body can only be read in order, so the replaced id and the icon are read
                    // and dropped to reach the summary. The hints and the timeout after the
                    // actions are left unread.
                    r.ReadUInt32();
                    r.ReadString();
                    var summary = r.ReadString();
                    var body = r.ReadString();
                    var actions = r.ReadArrayOfString();
                    uint id;
                    // Taking the id and adding the entry happen under one lock, so the list stays
                    // in id order even if calls overlap.
                    lock (shown)
                    {
                        id = ++nextId;
                        shown.Add(new Shown(id, app, summary, body, actions));
                    }

                    // The signature "u" promises one unsigned integer: the id, by which the caller
                    // later recognises a click.
                    using var writer = context.CreateReplyWriter("u");
                    writer.WriteUInt32(id);
                    context.Reply(writer.CreateMessage());
                    break;
                }
            case "GetCapabilities":
                {
                    using var writer = context.CreateReplyWriter("as");
                    writer.WriteArray(new[] { "actions", "body" });
                    context.Reply(writer.CreateMessage());
                    break;
                }
            default:
                context.ReplyUnknownMethodError();
                break;
        }

        return ValueTask.CompletedTask;
    }

    /// <summary>The user clicks the notification: the service reports its default action.</summary>
    public void Click(uint id, string action = "default")
    {
        using var writer = connection.GetMessageWriter();
        // A null destination makes the signal a broadcast, so clients receive it whichever
        // notification is theirs and must compare the id themselves. The signature "us" fixes the
        // order of the two writes below.
        writer.WriteSignalHeader(null, Path, "org.freedesktop.Notifications", "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString(action);
        connection.TrySendMessage(writer.CreateMessage());
    }

    public void Dispose() => connection.Dispose();
}

/// <summary>A window whose focus the test sets; it counts the requests to come to the front.</summary>
public sealed class FakeWindow : Kolvane.Device.Push.IWindowFocus
{
    /// <summary>
    /// False until set, so a new window counts as being in the background.
    /// </summary>
    public bool IsFocused { get; set; }

    public int BroughtToFront { get; private set; }

    public void BringToFront()
    {
        // Also takes the focus, as a real window would, so later notifications find the client in
        // front.
        BroughtToFront++;
        IsFocused = true;
    }
}

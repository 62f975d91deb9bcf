using Kolvane.Device;
using Kolvane.Device.Push;
using Ostrand;
using Tmds.DBus.Protocol;

namespace Kolvane.Platform;

/// <summary>
/// Desktop notifications through the freedesktop notification service (org.freedesktop.Notifications) on the
/// session bus. Each notification carries a "default" action, so clicking it is reported through
/// <see cref="ActionInvoked"/>. When there is no session bus or no service on it, nothing is shown and
/// <see cref="ShowAsync"/> answers null; the connection is tried again later, at most once a minute.
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";
    public const string DefaultAction = "default";
    public static readonly TimeSpan RetryAfter = TimeSpan.FromMinutes(1);

    private readonly string? address;
    private readonly string appName;
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly HashSet<uint> shown = new();
    // Clicks reported before the service's answer with their id was read (the signal can overtake it).
    private readonly Queue<uint> early = new();
    private readonly Lock shownLock = new();
    private DBusConnection? connection;
    private IDisposable? actionWatch;
    private DateTime lastFailure = DateTime.MinValue;
    private bool disposed;

    /// <param name="address">The bus address; the session bus of the environment when null.</param>
    public FreedesktopNotifier(string? address = null, string appName = "Kolvane")
    {
        this.address = address ?? DBusAddress.Session;
        this.appName = appName;
    }

    public event Action<uint>? ActionInvoked;

    /// <summary>Whether a session bus address is known at all.</summary>
    public bool HasBusAddress => !string.IsNullOrEmpty(address);

    private async Task<DBusConnection?> ConnectionAsync()
    {
        if (connection is not null)
        {
            return connection;
        }

        if (!HasBusAddress || DateTime.UtcNow - lastFailure < RetryAfter)
        {
            return null;
        }

        var c = new DBusConnection(address!);
        try
        {
            await c.ConnectAsync().ConfigureAwait(false);
            // No sender filter: the signal comes from the service's unique name, and only our own ids count.
            actionWatch = await c.WatchSignalAsync(null, ObjectPath, Interface, "ActionInvoked",
                (Message m, object? _) =>
                {
                    var r = m.GetBodyReader();
                    return (r.ReadUInt32(), r.ReadString());
                },
                (Notification<(uint Id, string Key)> n) =>
                {
                    if (!n.HasValue)
                    {
                        return;
                    }

                    bool ours;
                    lock (shownLock)
                    {
                        ours = shown.Contains(n.Value.Id);
                        if (!ours)
                        {
                            early.Enqueue(n.Value.Id);
                            while (early.Count > 32)
                            {
                                early.Dequeue();
                            }
                        }
                    }

                    if (ours)
                    {
                        ActionInvoked?.Invoke(n.Value.Id);
                    }
                },
                ObserverFlags.None, false, null).ConfigureAwait(false);
            connection = c;
            return c;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or ArgumentException or InvalidOperationException)
        {
            c.Dispose();
            lastFailure = DateTime.UtcNow;
            Logger.LogWarning("Desktop notifications: no session bus (" + e.GetType().Name + "); the in-game banner is used.", LogGroups.System);
            return null;
        }
    }

    /// <summary>Runs on the thread pool: the bus library's continuations must not wait for the game's main thread.</summary>
    public Task<uint?> ShowAsync(string title, string body) => Task.Run(() => ShowOnPoolAsync(title, body));

    private async Task<uint?> ShowOnPoolAsync(string title, string body)
    {
        if (disposed)
        {
            return null;
        }

        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var c = await ConnectionAsync().ConfigureAwait(false);
            if (c is null)
            {
                return null;
            }

            MessageBuffer message;
            using (var writer = c.GetMessageWriter())
            {
                writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "Notify", "susssasa{sv}i", MessageFlags.None);
                writer.WriteString(appName);
                writer.WriteUInt32(0);
                writer.WriteString("kolvane");
                writer.WriteString(title);
                writer.WriteString(body);
                writer.WriteArray(new[] { DefaultAction, "Open" });
                var hints = writer.WriteDictionaryStart();
                writer.WriteDictionaryEntryStart();
                writer.WriteString("desktop-entry");
                writer.WriteVariantString("kolvane");
                writer.WriteDictionaryEntryStart();
                writer.WriteString("category");
                writer.WriteVariantString("im.received");
                writer.WriteDictionaryEnd(hints);
                writer.WriteInt32(-1);
                message = writer.CreateMessage();
            }

            var id = await c.CallMethodAsync(message, (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            bool clicked;
            lock (shownLock)
            {
                shown.Add(id);
                clicked = early.Contains(id);
            }

            if (clicked)
            {
                ActionInvoked?.Invoke(id);
            }

            return id;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or ObjectDisposedException or InvalidOperationException)
        {
            Logger.LogWarning("Desktop notifications: the service refused a notification (" + e.GetType().Name + ").", LogGroups.System);
            Drop();
            return null;
        }
        finally
        {
            gate.Release();
        }
    }

    private void Drop()
    {
        actionWatch?.Dispose();
        actionWatch = null;
        connection?.Dispose();
        connection = null;
        lastFailure = DateTime.UtcNow;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Drop();
        gate.Dispose();
    }
}

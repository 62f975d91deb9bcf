namespace Kolvane.Device.Push;

/// <summary>Shows notifications outside the window (the desktop's notification service).</summary>
public interface IDesktopNotifier : IDisposable
{
    /// <summary>
    /// Shows one notification with an "open" action; the id the service gave it, or null when nothing could be
    /// shown (no service, no bus, a refusal). Never throws for an unavailable service.
    /// </summary>
    Task<uint?> ShowAsync(string title, string body);

    /// <summary>The user chose the notification's action (or clicked it); raised on a worker thread with the notification's id.</summary>
    event Action<uint>? ActionInvoked;
}

/// <summary>A desktop without a notification service: nothing is shown, so the game falls back to its banner.</summary>
public sealed class NoDesktopNotifier : IDesktopNotifier
{
    public Task<uint?> ShowAsync(string title, string body) => Task.FromResult<uint?>(null);

    public event Action<uint>? ActionInvoked
    {
        add { }
        remove { }
    }

    public void Dispose()
    {
    }
}

/// <summary>The window the game runs in: whether it has the keyboard focus, and bringing it to the front.</summary>
public interface IWindowFocus
{
    bool IsFocused { get; }

    void BringToFront();
}

using Kolvane.Engine.Hosting;

namespace Kolvane.Device;

/// <summary>The desktop window's capture: the host saves the window at the end of the frame and reports back.</summary>
public sealed class WindowScreenCapture : IScreenCapture
{
    private readonly Dictionary<string, Action<bool>> waiting = new(StringComparer.Ordinal);
    private DesktopHost? host;

    /// <summary>The host whose window is saved (set once the host exists).</summary>
    public DesktopHost? Host
    {
        get => host;
        set
        {
            if (host is not null)
            {
                host.ScreenshotFinished -= Finished;
            }

            host = value;
            if (host is not null)
            {
                host.ScreenshotFinished += Finished;
            }
        }
    }

    public void Capture(string path, Action<bool> done)
    {
        if (host is null)
        {
            done(false);
            return;
        }

        var full = Path.GetFullPath(path);
        lock (waiting)
        {
            waiting[full] = done;
        }

        host.RequestPlayerScreenshot(full);
    }

    private void Finished(string path, bool ok)
    {
        Action<bool>? done;
        lock (waiting)
        {
            if (!waiting.Remove(path, out done))
            {
                return;
            }
        }

        done(ok);
    }
}

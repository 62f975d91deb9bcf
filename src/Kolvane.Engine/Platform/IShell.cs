namespace Kolvane.Engine.Platform;

/// <summary>Opening links in the user's programs, and the clipboard.</summary>
public interface IShell
{
    /// <summary>
    /// Opens an http, https, mailto or sms link with the desktop's handler. Returns false (and logs why) when the
    /// link is refused or the handler could not be started.
    /// </summary>
    bool OpenUrl(string url);

    /// <summary>True when <see cref="OpenUrl"/> would accept the link.</summary>
    bool CanOpenUrl(string url);

    /// <summary>
    /// Opens the link like <see cref="OpenUrl"/> and finds out whether the handler managed: false when the link is
    /// refused, the handler does not start, or it gives up (no program for mail, say). A handler still busy after a
    /// moment counts as success. Shells that cannot tell answer as <see cref="OpenUrl"/> does.
    /// </summary>
    Task<bool> OpenUrlChecked(string url) => Task.FromResult(OpenUrl(url));

    IClipboard Clipboard { get; }
}

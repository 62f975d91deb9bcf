using System.ComponentModel;
using System.Diagnostics;
using Raylib_cs;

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

public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>Starts a process; replaced in tests so nothing is launched.</summary>
public interface IProcessStarter
{
    /// <summary>Starts the process and returns without waiting for it. Throws when it cannot be started.</summary>
    void Start(ProcessStartInfo startInfo);

    /// <summary>
    /// Starts the process and waits for it up to <paramref name="patience"/>: its exit code, or null when it still
    /// runs then (or when the starter cannot tell). Throws when it cannot be started.
    /// </summary>
    Task<int?> StartAndWatch(ProcessStartInfo startInfo, TimeSpan patience)
    {
        Start(startInfo);
        return Task.FromResult<int?>(null);
    }
}

public sealed class SystemProcessStarter : IProcessStarter
{
    public static readonly SystemProcessStarter Instance = new();

    public void Start(ProcessStartInfo startInfo)
    {
        using var process = Process.Start(startInfo) ?? throw new InvalidOperationException($"{startInfo.FileName} did not start");
    }

    public async Task<int?> StartAndWatch(ProcessStartInfo startInfo, TimeSpan patience)
    {
        using var process = Process.Start(startInfo) ?? throw new InvalidOperationException($"{startInfo.FileName} did not start");
        using var timeout = new CancellationTokenSource(patience);
        try
        {
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            return process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            // Still running (a handler that opened a program and waits for it): it did its part.
            return null;
        }
    }
}

public sealed class InMemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => text;

    public void SetText(string value) => text = value ?? throw new ArgumentNullException(nameof(value));
}

/// <summary>Raylib's clipboard while a window is open (the system clipboard), an in-memory one otherwise.</summary>
public sealed class WindowClipboard : IClipboard
{
    private readonly InMemoryClipboard fallback = new();

    public string GetText()
    {
        if (!WindowOpen()) return fallback.GetText();
        return Raylib.GetClipboardText_() ?? "";
    }

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!WindowOpen())
        {
            fallback.SetText(text);
            return;
        }
        // The native side stops at NUL; such text is not meant for other programs anyway.
        Raylib.SetClipboardText(text.Replace('\0', ' '));
    }

    private static bool WindowOpen()
    {
        try
        {
            return Raylib.IsWindowReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}

/// <summary>Which links may be handed to the desktop, and why others are refused.</summary>
public static class UrlPolicy
{
    public const int MaxLength = 8192;

    private static readonly string[] AllowedSchemes = ["http", "https", "mailto", "sms"];

    public static bool IsAllowed(string? url) => Check(url) is null;

    /// <summary>Null when the link is allowed, else the reason it is refused (never containing the link itself).</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "empty link";
        if (url.Length > MaxLength) return "link too long";
        foreach (var c in url)
        {
            // Printable ASCII only: no whitespace, control characters or anything a handler might re-interpret.
            if (c <= ' ' || c >= '\u007f') return "whitespace, control or non-ASCII character";
            if (c is '"' or '\'' or '`' or '\\') return "quote or backslash";
        }
        var colon = url.IndexOf(':');
        if (colon <= 0) return "no scheme";
        var scheme = url[..colon];
        if (!IsSchemeSyntax(scheme)) return "malformed scheme";
        var lower = scheme.ToLowerInvariant();
        if (Array.IndexOf(AllowedSchemes, lower) < 0) return $"scheme '{lower}' not allowed";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "malformed link";
        if (!string.Equals(uri.Scheme, lower, StringComparison.Ordinal)) return "malformed link";
        if (lower is "http" or "https")
        {
            if (!url.AsSpan(colon + 1).StartsWith("//")) return "web link without host";
            if (string.IsNullOrEmpty(uri.Host)) return "web link without host";
            if (!string.IsNullOrEmpty(uri.UserInfo)) return "web link with user name";
        }
        else if (url.Length == colon + 1)
        {
            return "nothing after the scheme";
        }
        return null;
    }

    private static bool IsSchemeSyntax(string scheme)
    {
        if (!char.IsAsciiLetter(scheme[0])) return false;
        foreach (var c in scheme)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return false;
        }
        return true;
    }
}

/// <summary>
/// The desktop shell: links go to <c>xdg-open</c> as one argument, started directly (never through a shell).
/// </summary>
public sealed class DesktopShell : IShell
{
    public const string Opener = "xdg-open";

    private readonly IProcessStarter starter;
    private readonly TextWriter log;

    public IClipboard Clipboard { get; }

    public DesktopShell(IProcessStarter? starter = null, IClipboard? clipboard = null, TextWriter? log = null)
    {
        this.starter = starter ?? SystemProcessStarter.Instance;
        Clipboard = clipboard ?? new WindowClipboard();
        this.log = log ?? Console.Error;
    }

    public bool CanOpenUrl(string url) => UrlPolicy.IsAllowed(url);

    public bool OpenUrl(string url)
    {
        var refusal = UrlPolicy.Check(url);
        if (refusal is not null)
        {
            log.WriteLine($"Shell: refused to open a link: {refusal}.");
            return false;
        }
        var info = StartInfoFor(url);
        try
        {
            starter.Start(info);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            log.WriteLine($"Shell: could not start {Opener} ({e.GetType().Name}).");
            return false;
        }
    }

    /// <summary>How long <see cref="OpenUrlChecked"/> waits for the opener to give up before counting it as a success.</summary>
    public static readonly TimeSpan OpenerPatience = TimeSpan.FromSeconds(5);

    public async Task<bool> OpenUrlChecked(string url)
    {
        var refusal = UrlPolicy.Check(url);
        if (refusal is not null)
        {
            log.WriteLine($"Shell: refused to open a link: {refusal}.");
            return false;
        }
        try
        {
            var exit = await starter.StartAndWatch(StartInfoFor(url), OpenerPatience).ConfigureAwait(false);
            if (exit is null or 0) return true;
            // xdg-open: 3 means no program handles the link, 4 that the one it found failed.
            log.WriteLine($"Shell: {Opener} could not open the link (exit code {exit}).");
            return false;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            log.WriteLine($"Shell: could not start {Opener} ({e.GetType().Name}).");
            return false;
        }
    }

    /// <summary>The process started for an allowed link.</summary>
    public static ProcessStartInfo StartInfoFor(string url)
    {
        var info = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
        };
        info.ArgumentList.Add(url);
        return info;
    }
}

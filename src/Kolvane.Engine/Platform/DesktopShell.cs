using System.ComponentModel;
using System.Diagnostics;

namespace Kolvane.Engine.Platform;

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
            if (exit is null or 0)
            {
                return true;
            }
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

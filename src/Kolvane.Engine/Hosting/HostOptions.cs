using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.Hosting;

/// <summary>How <see cref="DesktopHost"/> opens and runs its window.</summary>
public sealed class HostOptions
{
    /// <summary>Seconds after start when a screenshot is taken if only <see cref="ScreenshotPath"/> is given.</summary>
    public const double DefaultScreenshotDelay = 2.0;

    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public string Title { get; init; } = "Kolvane";
    public int TargetFps { get; init; } = 60;
    public bool Resizable { get; init; } = true;
    /// <summary>Asks for 4× multisampling (smooth edges); the window opens without it where the driver has none.</summary>
    public bool Msaa { get; init; } = true;

    /// <summary>When set, the window's pixels are saved here as PNG, then the host quits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds after start when the host quits (taking the screenshot first when one is asked for).</summary>
    public double? ExitAfterSeconds { get; init; }

    /// <summary>Faces to draw with; <see cref="FontSet.System"/> when null.</summary>
    public FontSet? Fonts { get; init; }

    /// <summary>Updated with the window's size and dpi whenever they change.</summary>
    public DeviceFacts? Device { get; init; }

    /// <summary>
    /// Fit the window into the monitor's work area (keeping the aspect of <see cref="WindowWidth"/>×<see cref="WindowHeight"/>)
    /// and place it by <see cref="SavedPlacement"/> or <see cref="Slot"/>; when false the window opens at exactly the size asked.
    /// </summary>
    public bool FitToScreen { get; init; }

    /// <summary>Last run's place and size of the window, used when <see cref="FitToScreen"/> is set.</summary>
    public WindowRect? SavedPlacement { get; init; }

    /// <summary>This instance's number among the running ones: a first window opens beside those of lower slots.</summary>
    public int Slot { get; init; }

    /// <summary>Told the window's place and size when it closes (to remember it for next time).</summary>
    public Action<WindowRect>? WindowClosing { get; init; }

    /// <summary>End the run cleanly (as if the window were closed) on SIGTERM and SIGINT.</summary>
    public bool StopOnSignals { get; init; } = true;

    /// <summary>Where the host reports problems; Console.Error when null.</summary>
    public TextWriter? Log { get; init; }

    /// <summary>When the run should end, in seconds after start; null to run until closed.</summary>
    internal double? StopAfter => ExitAfterSeconds ?? (ScreenshotPath is not null ? DefaultScreenshotDelay : null);
}

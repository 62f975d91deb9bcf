using System.Diagnostics;

namespace Ostrand;

/// <summary>How long the process has been running, for the start-up timing report.</summary>
public static class StartupTime
{
    private static readonly Lazy<DateTime> ProcessStartUtc = new(() =>
    {
        try
        {
            using var process = Process.GetCurrentProcess();
            return process.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.UtcNow;
        }
    });

    public static bool Initialized() => true;

    /// <summary>Milliseconds since the process was created.</summary>
    public static long GetTimeFromStartup() => Math.Max(0L, (long)(DateTime.UtcNow - ProcessStartUtc.Value).TotalMilliseconds);

    /// <summary>The second host measure; 0 on this platform.</summary>
    public static long GetTimeFromStartupSysctl() => 0;
}

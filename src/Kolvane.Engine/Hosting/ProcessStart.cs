using System.Diagnostics;

namespace Kolvane.Engine.Hosting;

/// <summary>When this process was created (UTC), for timings measured from the process's start.</summary>
public static class ProcessStart
{
    private static readonly Lazy<DateTime> Utc = new(() =>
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

    /// <summary>How long ago the process was created.</summary>
    public static TimeSpan Age => DateTime.UtcNow - Utc.Value;
}

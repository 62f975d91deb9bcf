namespace Ostrand;

/// <summary>How long the process has been running, for the start-up timing report.</summary>
public static class StartupTime
{
    public static bool Initialized() => true;

    /// <summary>Milliseconds since the process was created.</summary>
    public static long GetTimeFromStartup() => Math.Max(0L, (long)Kolvane.Engine.Hosting.ProcessStart.Age.TotalMilliseconds);

    /// <summary>The second host measure; 0 on this platform.</summary>
    public static long GetTimeFromStartupSysctl() => 0;
}

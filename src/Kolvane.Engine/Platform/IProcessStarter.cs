using System.Diagnostics;

namespace Kolvane.Engine.Platform;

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

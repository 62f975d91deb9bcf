/*
 * Launches operating system processes, either without waiting or with a bounded wait for the exit
 * code. Both ways throw InvalidOperationException when Process.Start returns null. Disposing the
 * Process object releases only its handle, so the launched program keeps running.
 */
using System.Diagnostics;

namespace Kolvane.Engine.Platform;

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
        // Running out of patience cancels only the wait, never the process; the cancellation below
        // becomes null instead of an exit code.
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

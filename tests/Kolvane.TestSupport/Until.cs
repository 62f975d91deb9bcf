using System.Diagnostics;

namespace Kolvane.TestSupport;

/// <summary>
/// Waits for a condition that other threads (a server, a socket) make true: polled every few milliseconds, ended as
/// soon as it holds, bounded by a patience after which the caller's assertion reports it.
/// </summary>
public static class Until
{
    /// <summary>Waits until <paramref name="predicate"/> holds or <paramref name="patience"/> passes; true when it holds.</summary>
    public static async Task<bool> TrueAsync(Func<bool> predicate, TimeSpan patience)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < patience)
        {
            if (predicate())
            {
                return true;
            }

            await Task.Delay(5);
        }

        return predicate();
    }

    /// <summary>As <see cref="TrueAsync(Func{bool}, TimeSpan)"/>, for a condition read asynchronously.</summary>
    public static async Task<bool> TrueAsync(Func<Task<bool>> predicate, TimeSpan patience)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < patience)
        {
            if (await predicate())
            {
                return true;
            }

            await Task.Delay(5);
        }

        return await predicate();
    }

    /// <summary>Blocks until <paramref name="predicate"/> holds or <paramref name="seconds"/> pass; true when it holds.</summary>
    public static bool True(Func<bool> predicate, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (predicate())
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return predicate();
    }
}

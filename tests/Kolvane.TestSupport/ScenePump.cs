using System.Diagnostics;
using Kolvane.Engine.Hosting;

namespace Kolvane.TestSupport;

/// <summary>
/// Runs headless scenes until a condition holds. Socket and server work arrives on other threads in real time and
/// is taken up by the scene's frames, so every wait is bounded twice: by the condition, and by a patience in real
/// seconds after which the caller's assertion reports what did not happen. Between frames the pump gives the other
/// threads a millisecond (a frame loop's pause, not a wait for anything): a condition that holds ends the wait at
/// once.
/// </summary>
public static class ScenePump
{
    /// <summary>One frame of scene time for <see cref="Pump(HeadlessHost, Func{bool}, double)"/>.</summary>
    public const double Frame = 1.0 / 30;

    /// <summary>
    /// Frames of <see cref="Frame"/> scene time (scene time runs ahead of real time) until <paramref name="predicate"/>
    /// holds or <paramref name="realSeconds"/> of real time pass; true when it holds.
    /// </summary>
    public static bool Pump(HeadlessHost host, Func<bool> predicate, double realSeconds) =>
        Pump(host, predicate, realSeconds, Frame);

    /// <summary>As <see cref="Pump(HeadlessHost, Func{bool}, double)"/>, with frames of <paramref name="frameSeconds"/>.</summary>
    public static bool Pump(HeadlessHost host, Func<bool> predicate, double realSeconds, double frameSeconds) =>
        Pump(host, predicate, realSeconds, frameSeconds, int.MaxValue);

    /// <summary>
    /// As <see cref="Pump(HeadlessHost, Func{bool}, double, double)"/>, and at most <paramref name="maxFrames"/> frames.
    /// </summary>
    public static bool Pump(HeadlessHost host, Func<bool> predicate, double realSeconds, double frameSeconds, int maxFrames)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < maxFrames && clock.Elapsed.TotalSeconds < realSeconds; frame++)
        {
            if (predicate())
            {
                return true;
            }

            host.Step(frameSeconds);
            Thread.Sleep(1);
        }

        return predicate();
    }

    /// <summary>
    /// Steps every host with the real time that passed since its last frame (at most 0.1 s a frame), so that scene
    /// timers and the server's timers agree, until <paramref name="predicate"/> holds or <paramref name="seconds"/>
    /// pass; true when it holds.
    /// </summary>
    public static bool PumpRealTime(Func<bool> predicate, double seconds, params HeadlessHost[] hosts)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (predicate())
            {
                return true;
            }

            Thread.Sleep(4);
            var now = clock.Elapsed;
            foreach (var host in hosts)
            {
                host.Step(Math.Min(0.1, (now - last).TotalSeconds));
            }

            last = now;
        }

        return predicate();
    }

    /// <summary>
    /// As <see cref="PumpRealTime"/>, yielding the thread between frames instead of blocking it (for work that is
    /// queued behind the pumping thread's own continuations).
    /// </summary>
    public static async Task<bool> PumpRealTimeAsync(Func<bool> predicate, double seconds, params HeadlessHost[] hosts)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (predicate())
            {
                return true;
            }

            await Task.Delay(4);
            var now = clock.Elapsed;
            foreach (var host in hosts)
            {
                host.Step(Math.Min(0.1, (now - last).TotalSeconds));
            }

            last = now;
        }

        return predicate();
    }

    /// <summary>Exactly <paramref name="frames"/> frames of <paramref name="frameSeconds"/> scene time on every host.</summary>
    public static void Frames(int frames, double frameSeconds, params HeadlessHost[] hosts)
    {
        for (var i = 0; i < frames; i++)
        {
            foreach (var host in hosts)
            {
                host.Step(frameSeconds);
            }

            Thread.Sleep(1);
        }
    }
}

namespace Kolvane.Engine.Timing;

/// <summary>
/// The scene's clock. The host passes the real time of each frame; the scene keeps scaled and unscaled time from it.
/// Read it on the main thread.
/// </summary>
public sealed class SceneTime
{
    private float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (unscaled delta × <see cref="TimeScale"/>, capped by <see cref="MaximumDeltaTime"/>).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, as the host measured them.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the scene's first frame.</summary>
    public double TimeSinceStartAsDouble { get; private set; }

    /// <summary>Unscaled seconds since the scene's first frame.</summary>
    public double UnscaledTimeSinceStartAsDouble { get; private set; }

    /// <summary>Scaled seconds since the scene's first frame.</summary>
    public float TimeSinceStart => (float)TimeSinceStartAsDouble;

    /// <summary>Unscaled seconds since the scene's first frame.</summary>
    public float UnscaledTimeSinceStart => (float)UnscaledTimeSinceStartAsDouble;

    /// <summary>Number of frames run so far; the first frame is 1 (0 before any frame).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Multiplier from real to scaled time; 0 freezes scaled time. Never negative.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    /// <summary>
    /// Upper bound of the scaled delta of one frame, in seconds (default 1/3 s), so a stall (a debugger, a moved
    /// window) does not make gameplay jump. Unscaled time is never capped. Set to <see cref="float.PositiveInfinity"/>
    /// to switch off.
    /// </summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void Advance(double unscaledDelta)
    {
        if (double.IsNaN(unscaledDelta) || unscaledDelta < 0)
        {
            unscaledDelta = 0;
        }

        FrameCount++;
        UnscaledDeltaTime = (float)unscaledDelta;
        UnscaledTimeSinceStartAsDouble += unscaledDelta;
        var scaled = Math.Min(unscaledDelta, MaximumDeltaTime) * timeScale;
        DeltaTime = (float)scaled;
        TimeSinceStartAsDouble += scaled;
    }
}

/// <summary>
/// Static shortcuts to the clock of the scene whose frame is running on the calling thread
/// (<see cref="Scene.Current"/>). Engine code prefers <c>component.Scene.Time</c>.
/// </summary>
public static class Time
{
    private static SceneTime Clock => Scene.Current?.Time
        ?? throw new InvalidOperationException("No scene is running on this thread; use scene.Time.");

    /// <inheritdoc cref="SceneTime.DeltaTime"/>
    public static float DeltaTime => Clock.DeltaTime;

    /// <inheritdoc cref="SceneTime.UnscaledDeltaTime"/>
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <inheritdoc cref="SceneTime.TimeSinceStart"/>
    public static float TimeSinceStart => Clock.TimeSinceStart;

    /// <inheritdoc cref="SceneTime.UnscaledTimeSinceStart"/>
    public static float UnscaledTimeSinceStart => Clock.UnscaledTimeSinceStart;

    /// <inheritdoc cref="SceneTime.FrameCount"/>
    public static int FrameCount => Clock.FrameCount;

    /// <inheritdoc cref="SceneTime.TimeScale"/>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}

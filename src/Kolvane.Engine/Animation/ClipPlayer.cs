namespace Kolvane.Engine.Animation;

/// <summary>
/// Plays named one-off clips on one layer: playing a clip stops the one playing before. Advanced once per frame
/// after tweens (with the animators). Each <see cref="Play(string)"/> returns a task that completes with true when
/// the clip reaches its end, or false when it is stopped, replaced or the player destroyed.
/// </summary>
public sealed class ClipPlayer : Component, IFrameTicker
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private AnimationClip? defaultClip;
    private AnimationClip? playing;
    private float time;
    private TaskCompletionSource<bool>? playback;

    /// <summary>The default clip, played by <see cref="Play()"/> and, with <see cref="PlayAutomatically"/>, on enable. Setting it adds it.</summary>
    public AnimationClip? Clip
    {
        get => defaultClip;
        set
        {
            defaultClip = value;
            if (value is not null)
            {
                clips[value.Name] = value;
            }
        }
    }

    /// <summary>Play the default clip whenever the component is enabled. True by default.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Plays on unscaled (real) time when true.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Raised with the clip's name when a non-looping clip reaches its end.</summary>
    public event Action<string>? ClipEnded;

    /// <summary>True while a clip plays.</summary>
    public bool IsPlaying => playing is not null;

    /// <summary>Name of the clip playing, or null.</summary>
    public string? CurrentClipName => playing?.Name;

    /// <summary>Normalised time of the clip playing (0 when none).</summary>
    public float NormalizedTime => playing is { Length: > 0f } p ? time / p.Length : 0f;

    /// <summary>Number of known clips.</summary>
    public int ClipCount => clips.Count;

    /// <summary>True when the clip playing has this name.</summary>
    public bool IsPlayingClip(string name) => playing is not null && playing.Name == name;

    /// <summary>Adds (or replaces) a clip under <paramref name="name"/> (its own name by default).</summary>
    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clips[name ?? clip.Name] = clip;
    }

    /// <summary>The clip known under <paramref name="name"/>, or null.</summary>
    public AnimationClip? GetClip(string name) => clips.GetValueOrDefault(name);

    /// <summary>True when a clip is known under <paramref name="name"/>.</summary>
    public bool HasClip(string name) => clips.ContainsKey(name);

    /// <summary>Forgets a clip (stopping it if it plays).</summary>
    public void RemoveClip(string name)
    {
        if (!clips.Remove(name, out var clip))
        {
            return;
        }

        if (playing == clip)
        {
            Stop();
        }

        if (defaultClip == clip)
        {
            defaultClip = null;
        }
    }

    /// <summary>Plays the default clip (completes at once with false when there is none).</summary>
    public Task<bool> Play() => defaultClip is null ? Task.FromResult(false) : Start(defaultClip);

    /// <summary>Plays the clip known under <paramref name="name"/> from its start; throws when none is known.</summary>
    public Task<bool> Play(string name) =>
        Start(clips.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"No clip named '{name}' on {this}."));

    /// <summary>Plays <paramref name="clip"/>, adding it under its name first when it is not known.</summary>
    public Task<bool> Play(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!clips.ContainsKey(clip.Name))
        {
            clips[clip.Name] = clip;
        }

        return Start(clip);
    }

    private Task<bool> Start(AnimationClip clip)
    {
        EndPlayback(false);
        playing = clip;
        time = 0f;
        var done = new TaskCompletionSource<bool>();
        playback = done;
        clip.FireEvents(-1f, 0f, Report);
        clip.Sample(0f);
        return done.Task;
    }

    /// <summary>Stops whatever plays (the pose stays where it is).</summary>
    public void Stop() => EndPlayback(false);

    /// <summary>Stops the clip <paramref name="name"/> if it is the one playing.</summary>
    public void Stop(string name)
    {
        if (IsPlayingClip(name))
        {
            Stop();
        }
    }

    /// <summary>Applies the pose of the clip <paramref name="name"/> at <paramref name="normalizedTime"/> without playing it.</summary>
    public void Sample(string name, float normalizedTime)
    {
        var clip = clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"No clip named '{name}' on {this}.");
        clip.Sample(normalizedTime * clip.Length);
    }

    /// <summary>Jumps the clip playing to its end: the remaining events run, the end pose is applied, playback completes.</summary>
    public void Finish()
    {
        var clip = playing;
        if (clip is null)
        {
            return;
        }

        var len = clip.Length;
        if (clip.Loop)
        {
            clip.Sample(len);
            EndPlayback(true);
            return;
        }
        Advance(Math.Max(0f, len - time));
    }

    private void Advance(float delta)
    {
        var clip = playing;
        if (clip is null)
        {
            return;
        }

        var done = playback;
        time = clip.Play(time, delta, Report, out var reachedEnd);
        if (!reachedEnd || playing != clip || playback != done)
        {
            return;
        }

        EndPlayback(true);
        var handler = ClipEnded;
        if (handler is null)
        {
            return;
        }

        try
        {
            handler(clip.Name);
        }
        catch (Exception e)
        {
            Scene.ReportException(e, "ClipEnded handler", this);
        }
    }

    private void EndPlayback(bool reachedEnd)
    {
        playing = null;
        var done = playback;
        playback = null;
        done?.TrySetResult(reachedEnd);
    }

    private void Report(Exception e) => Scene.ReportException(e, "animation event", this);

    void IFrameTicker.Tick(float scaledDelta, float unscaledDelta) =>
        Advance(Scene.ReducedMotion ? Scene.ReducedMotionStep : Math.Max(0f, (UseUnscaledTime ? unscaledDelta : scaledDelta) * Speed));

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (PlayAutomatically && defaultClip is not null)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => EndPlayback(false);
}

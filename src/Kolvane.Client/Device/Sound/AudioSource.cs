using Kolvane.Engine;
using Kolvane.Engine.Platform;

namespace Kolvane.Device.Sound;

/// <summary>
/// One voice of the sound manager: plays a clip once or looping through the audio device, and knows from the
/// scene's clock when a one-shot clip has finished, so that idle sources can be reused.
/// </summary>
public sealed class AudioSource : Component
{
    private float elapsed;
    private float volume = 1f;

    public IAudio? Audio { get; set; }

    public AudioMixer? Mixer { get; set; }

    public AudioClip? clip;

    public string mixerGroup = GameSounds.EffectsGroup;

    public bool loop;

    public float pitch = 1f;

    public bool playOnAwake;

    public bool isPlaying { get; private set; }

    public bool isPaused { get; private set; }

    /// <summary>The source's own volume, 0..1 (fades move it); the mixer's group gain is applied on top.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (isPlaying && clip is not null)
            {
                Audio?.SetVolume(clip.Handle, EffectiveVolume);
            }
        }
    }

    public float EffectiveVolume => volume * (Mixer?.GroupGain(mixerGroup) ?? 1f);

    public void Play()
    {
        if (clip is null || Audio is null)
        {
            return;
        }

        elapsed = 0f;
        isPaused = false;
        isPlaying = true;
        Audio.Play(clip.Handle, EffectiveVolume, pitch);
    }

    public void Pause()
    {
        if (!isPlaying || clip is null)
        {
            return;
        }

        isPlaying = false;
        isPaused = true;
        Audio?.Stop(clip.Handle);
    }

    public void Stop()
    {
        var was = isPlaying;
        isPlaying = false;
        isPaused = false;
        if (was && clip is not null)
        {
            Audio?.Stop(clip.Handle);
        }
    }

    /// <summary>The mixer's volume changed: playing sounds follow at once.</summary>
    public void ApplyMixer()
    {
        if (isPlaying && clip is not null)
        {
            Audio?.SetVolume(clip.Handle, EffectiveVolume);
        }
    }

    protected override void Update()
    {
        if (!isPlaying || clip is null)
        {
            return;
        }

        elapsed += Scene.Time.UnscaledDeltaTime;
        var length = clip.Length / Math.Max(0.01f, pitch);
        if (elapsed < length)
        {
            return;
        }

        if (loop && length > 0)
        {
            elapsed -= length;
            Audio?.Play(clip.Handle, EffectiveVolume, pitch);
        }
        else
        {
            isPlaying = false;
        }
    }

    protected override void OnDestroy()
    {
        Stop();
        base.OnDestroy();
    }
}

using Kolvane.Engine;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Tweening;
using Ostrand;

namespace Kolvane.Device.Sound;

/// <summary>
/// Plays the sound effects: one-shot effects on a pool of reusable sources, looping effects on one source per id
/// that fades out when stopped, and the sound switch, which mutes the effects through the mixer's
/// "SoundEffectsVolume". With no audio device the manager runs silent (the device is a <see cref="NullAudio"/>).
/// </summary>
public sealed class SoundManager : SceneSingleton<SoundManager>
{
    public const float FadeOutSeconds = 0.5f;

    public readonly List<AudioSource> audioSourcePool = new();

    public readonly Dictionary<string, AudioSource> loopingAudioSources = new(StringComparer.Ordinal);

    public AudioMixer? audioMixer;

    public string soundEffectsVolume = "SoundEffectsVolume";

    private bool soundEnabled = true;
    private Dictionary<string, SoundEffect>? effects;

    /// <summary>The audio device; silent unless set.</summary>
    public IAudio Audio { get; set; } = new NullAudio();

    /// <summary>The random pitch variation.</summary>
    public Random Random { get; set; } = new();

    /// <summary>The game's effects by name, loaded on first use.</summary>
    public IReadOnlyDictionary<string, SoundEffect> Effects => effects ??= LoadEffects();

    private Dictionary<string, SoundEffect> LoadEffects()
    {
        try
        {
            return GameSounds.LoadAll(Audio);
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            Logger.LogWarning("SoundManager: the effects could not be loaded (" + e.Message + "); sound is off.", LogGroups.System);
            return new Dictionary<string, SoundEffect>(StringComparer.Ordinal);
        }
    }

    /// <summary>The sound switch; with a mixer it sets the effects volume to 0 dB (on) or −80 dB (off).</summary>
    public bool SoundEnabled
    {
        get => soundEnabled;
        set
        {
            soundEnabled = value;
            if (audioMixer is null)
            {
                return;
            }

            audioMixer.SetFloat(soundEffectsVolume, value ? 0f : AudioMixer.Silent);
            foreach (var s in audioSourcePool)
            {
                s.ApplyMixer();
            }

            foreach (var s in loopingAudioSources.Values)
            {
                s.ApplyMixer();
            }
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (audioMixer is not null && !audioMixer.GroupVolumes.ContainsKey(GameSounds.EffectsGroup))
        {
            audioMixer.GroupVolumes[GameSounds.EffectsGroup] = soundEffectsVolume;
        }
    }

    /// <summary>Plays the game's effect <paramref name="name"/> once on the manager of <paramref name="scene"/>; nothing without one.</summary>
    public static void Play(Scene scene, string name)
    {
        if (Optional(scene) is { } manager && manager.Effects.TryGetValue(name, out var effect))
        {
            manager.PlaySoundEffect(effect);
        }
    }

    /// <summary>Without a mixer a switched-off manager plays nothing; with one the mixer does the muting.</summary>
    private bool Gate => audioMixer is not null || soundEnabled;

    public void PlaySoundEffect(SoundEffect soundEffect)
    {
        ArgumentNullException.ThrowIfNull(soundEffect);
        if (!Gate)
        {
            return;
        }

        var source = audioSourcePool.FirstOrDefault(s => s.IsAlive && !s.isPlaying);
        if (source is null)
        {
            source = CreateSource();
            audioSourcePool.Add(source);
        }

        source.loop = false;
        PlayOn(source, soundEffect);
    }

    public void PlayLoopingSoundEffect(SoundEffect soundEffect, string id)
    {
        ArgumentNullException.ThrowIfNull(soundEffect);
        ArgumentNullException.ThrowIfNull(id);
        if (!Gate)
        {
            return;
        }

        if (!loopingAudioSources.TryGetValue(id, out var source) || !source.IsAlive)
        {
            source = CreateSource();
            loopingAudioSources[id] = source;
        }

        source.loop = true;
        PlayOn(source, soundEffect);
    }

    public void PauseLoopingSoundEffect(string id)
    {
        if (loopingAudioSources.TryGetValue(id, out var source))
        {
            source.Pause();
        }
    }

    /// <summary>Removes the id at once, fades its source to silence over half a second, then destroys it.</summary>
    public void StopLoopingSoundEffect(string id)
    {
        if (!loopingAudioSources.Remove(id, out var source))
        {
            return;
        }

        Tween.To(source, () => source.Volume, v => source.Volume = v, 0f, FadeOutSeconds)
            .SetEase(Ease.Linear)
            .OnComplete(() => SceneObject.Destroy(source.SceneObject));
    }

    private void PlayOn(AudioSource source, SoundEffect effect)
    {
        source.clip = effect.audioClip;
        source.pitch = 1f + (float)(Random.NextDouble() * 2 - 1) * effect.pitchVariation;
        source.mixerGroup = effect.mixerGroup;
        source.Volume = 1f;
        source.Play();
    }

    private AudioSource CreateSource()
    {
        var obj = Scene.CreateObject("AudioSource", SceneObject);
        return obj.AddComponent<AudioSource>(s =>
        {
            s.Audio = Audio;
            s.Mixer = audioMixer;
            s.playOnAwake = false;
        });
    }

    /// <summary>The effects are loaded when the scene starts, so the first press does not wait for them.</summary>
    protected override void Start() => _ = Effects;
}

/*
 * Plays sounds through Raylib and stays silent when the device cannot be opened. The constructor
 * opens the device, and loading decodes the bytes into a main Raylib sound, kept in a Voices entry
 * under a new id. Play asks FreeVoice for an idle voice, which adds aliases of the main sound as
 * overlaps need them. Calls with unknown, unloaded or silent handles do nothing, and Dispose
 * releases the sounds before it closes the device.
 */
using Raylib_cs;

namespace Kolvane.Engine.Platform;

/// <summary>
/// Audio through Raylib's device. Opening the device is attempted once; when it fails the instance behaves like
/// <see cref="NullAudio"/>. Each sound keeps up to <see cref="MaxVoices"/> voices so quick repeats overlap.
/// </summary>
public sealed class RaylibAudio : IAudio
{
    public const int MaxVoices = 4;

    private readonly Dictionary<int, Voices> sounds = new();
    private readonly TextWriter log;
    private int nextId;
    private float master = 1f;
    private bool disposed;

    /// <summary>
    /// One loaded sound: the main voice plus the aliases created from it on demand. While Silent is
    /// true, Main holds no playable sound, and the playback methods must not pass it to Raylib.
    /// </summary>
    private sealed class Voices
    {
        public Sound Main;
        public readonly List<Sound> Aliases = new();
        public bool Silent;
    }

    public bool IsAvailable { get; }

    public RaylibAudio(TextWriter? log = null)
    {
        this.log = log ?? Console.Error;
        try
        {
            // A missing or mismatched native library throws here, while a missing device only
            // shows in the ready check.
            Raylib.InitAudioDevice();
            IsAvailable = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            this.log.WriteLine($"Audio: native library unavailable ({e.GetType().Name}); sound is off.");
            IsAvailable = false;
        }
        if (!IsAvailable)
        {
            this.log.WriteLine("Audio: no audio device; sound is off.");
        }
    }

    public float MasterVolume
    {
        get => master;
        set
        {
            // The clamped value is kept even without a device, so the getter still returns it.
            master = Math.Clamp(value, 0f, 1f);
            if (IsAvailable && !disposed)
            {
                Raylib.SetMasterVolume(master);
            }
        }
    }

    public SoundHandle LoadSound(ReadOnlySpan<byte> data)
    {
        // Checked before availability, so bytes in neither format throw on a machine without sound
        // too.
        var format = SoundFormats.Require(data);
        ObjectDisposedException.ThrowIf(disposed, this);
        // Starts silent, and only a valid Raylib sound clears the flag. A failed decode therefore
        // still returns a handle that the other methods accept.
        var voices = new Voices { Silent = true };
        if (IsAvailable)
        {
            var wave = Raylib.LoadWaveFromMemory(format == SoundFormat.Wav ? ".wav" : ".ogg", data.ToArray());
            if (Raylib.IsWaveValid(wave))
            {
                voices.Main = Raylib.LoadSoundFromWave(wave);
                voices.Silent = !Raylib.IsSoundValid(voices.Main);
            }
            // The sound has its own copy of the samples, so the wave can be freed at once.
            Raylib.UnloadWave(wave);
            if (voices.Silent)
            {
                log.WriteLine($"Audio: could not decode a {format} sound; it will stay silent.");
            }
        }
        var id = ++nextId;
        sounds[id] = voices;
        return new SoundHandle(id);
    }

    public SoundHandle LoadSoundFile(string path) => LoadSound(File.ReadAllBytes(path));

    public void Play(SoundHandle sound, float volume = 1f, float pitch = 1f)
    {
        if (disposed || !sounds.TryGetValue(sound.Id, out var v) || v.Silent)
        {
            return;
        }

        var voice = FreeVoice(v);
        // Set on every play, because a reused voice still carries the volume and pitch of its last
        // use.
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        // A zero, negative, NaN or infinite pitch falls back to 1, the normal speed.
        Raylib.SetSoundPitch(voice, float.IsFinite(pitch) && pitch > 0 ? pitch : 1f);
        Raylib.PlaySound(voice);
    }

    public void Stop(SoundHandle sound)
    {
        if (disposed || !sounds.TryGetValue(sound.Id, out var v) || v.Silent)
        {
            return;
        }

        Raylib.StopSound(v.Main);
        foreach (var a in v.Aliases)
        {
            Raylib.StopSound(a);
        }
    }

    public void SetVolume(SoundHandle sound, float volume)
    {
        if (disposed || !sounds.TryGetValue(sound.Id, out var v) || v.Silent)
        {
            return;
        }

        // Reaches idle voices as well, but Play sets its own volume, so this level does not carry
        // over to the next Play.
        var level = Math.Clamp(volume, 0f, 1f);
        Raylib.SetSoundVolume(v.Main, level);
        foreach (var a in v.Aliases)
        {
            Raylib.SetSoundVolume(a, level);
        }
    }

    public bool IsPlaying(SoundHandle sound)
    {
        if (disposed || !sounds.TryGetValue(sound.Id, out var v) || v.Silent)
        {
            return false;
        }

        if (Raylib.IsSoundPlaying(v.Main))
        {
            return true;
        }

        foreach (var a in v.Aliases)
        {
            if (Raylib.IsSoundPlaying(a))
            {
                return true;
            }
        }
        return false;
    }

    public void Unload(SoundHandle sound)
    {
        if (disposed || !sounds.Remove(sound.Id, out var v))
        {
            return;
        }

        Release(v);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        // The sounds must be released while the device is still open.
        foreach (var v in sounds.Values)
        {
            Release(v);
        }

        sounds.Clear();
        if (IsAvailable)
        {
            Raylib.CloseAudioDevice();
        }
    }

    /// <summary>
    /// Picks the main voice if idle, then an idle alias, then a new alias while the limit allows.
    /// When all are busy it returns the main voice, which playing restarts. Five quick plays of a
    /// long sound use the main voice, create three aliases, and the fifth restarts the first.
    /// </summary>
    private static Sound FreeVoice(Voices v)
    {
        if (!Raylib.IsSoundPlaying(v.Main))
        {
            return v.Main;
        }

        foreach (var a in v.Aliases)
        {
            if (!Raylib.IsSoundPlaying(a))
            {
                return a;
            }
        }
        if (v.Aliases.Count < MaxVoices - 1)
        {
            var alias = Raylib.LoadSoundAlias(v.Main);
            v.Aliases.Add(alias);
            return alias;
        }
        return v.Main;
    }

    private static void Release(Voices v)
    {
        if (v.Silent)
        {
            return;
        }

        // Aliases share the main sound's sample data, so they are stopped and unloaded before it
        // is freed.
        foreach (var a in v.Aliases)
        {
            Raylib.StopSound(a);
            Raylib.UnloadSoundAlias(a);
        }
        v.Aliases.Clear();
        Raylib.StopSound(v.Main);
        Raylib.UnloadSound(v.Main);
    }
}

using Raylib_cs;

namespace Kolvane.Engine.Platform;

/// <summary>A loaded sound; 0 is "no sound".</summary>
public readonly record struct SoundHandle(int Id)
{
    public bool IsValid => Id != 0;
}

/// <summary>
/// Sound effects. When the machine has no audio device everything stays silent and nothing throws
/// (<see cref="IsAvailable"/> is false). Call from the main thread.
/// </summary>
public interface IAudio : IDisposable
{
    bool IsAvailable { get; }

    /// <summary>Volume of everything, 0..1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Loads WAV or OGG bytes. Throws <see cref="FormatException"/> when the bytes are neither.</summary>
    SoundHandle LoadSound(ReadOnlySpan<byte> data);

    /// <summary>Loads a WAV or OGG file.</summary>
    SoundHandle LoadSoundFile(string path);

    /// <summary>Plays the sound; a sound already playing is layered (up to a few voices) rather than cut.</summary>
    void Play(SoundHandle sound, float volume = 1f, float pitch = 1f);

    void Stop(SoundHandle sound);

    /// <summary>Changes the volume of the sound's voices, playing ones included (fades).</summary>
    void SetVolume(SoundHandle sound, float volume);

    bool IsPlaying(SoundHandle sound);

    void Unload(SoundHandle sound);
}

public enum SoundFormat
{
    None = 0,
    Wav,
    Ogg,
}

public static class SoundFormats
{
    /// <summary>Recognises a WAV ("RIFF"…"WAVE") or OGG ("OggS") header.</summary>
    public static SoundFormat Detect(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return SoundFormat.Wav;
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return SoundFormat.Ogg;
        return SoundFormat.None;
    }

    public static SoundFormat Require(ReadOnlySpan<byte> data) =>
        Detect(data) is var f && f != SoundFormat.None ? f : throw new FormatException("Sound data is neither WAV nor OGG.");
}

/// <summary>Silent audio for headless runs and tests: accepts everything, plays nothing.</summary>
public sealed class NullAudio : IAudio
{
    private readonly HashSet<int> loaded = new();
    private int nextId;
    private float master = 1f;

    public bool IsAvailable => false;

    public float MasterVolume
    {
        get => master;
        set => master = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>How many times <see cref="Play"/> was called with a loaded sound.</summary>
    public int PlayCount { get; private set; }

    public SoundHandle LoadSound(ReadOnlySpan<byte> data)
    {
        SoundFormats.Require(data);
        var id = ++nextId;
        loaded.Add(id);
        return new SoundHandle(id);
    }

    public SoundHandle LoadSoundFile(string path) => LoadSound(File.ReadAllBytes(path));

    public void Play(SoundHandle sound, float volume = 1f, float pitch = 1f)
    {
        if (loaded.Contains(sound.Id)) PlayCount++;
    }

    public void Stop(SoundHandle sound)
    {
    }

    public void SetVolume(SoundHandle sound, float volume)
    {
    }

    public bool IsPlaying(SoundHandle sound) => false;

    public void Unload(SoundHandle sound) => loaded.Remove(sound.Id);

    public void Dispose() => loaded.Clear();
}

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
            Raylib.InitAudioDevice();
            IsAvailable = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            this.log.WriteLine($"Audio: native library unavailable ({e.GetType().Name}); sound is off.");
            IsAvailable = false;
        }
        if (!IsAvailable) this.log.WriteLine("Audio: no audio device; sound is off.");
    }

    public float MasterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(value, 0f, 1f);
            if (IsAvailable && !disposed) Raylib.SetMasterVolume(master);
        }
    }

    public SoundHandle LoadSound(ReadOnlySpan<byte> data)
    {
        var format = SoundFormats.Require(data);
        ObjectDisposedException.ThrowIf(disposed, this);
        var voices = new Voices { Silent = true };
        if (IsAvailable)
        {
            var wave = Raylib.LoadWaveFromMemory(format == SoundFormat.Wav ? ".wav" : ".ogg", data.ToArray());
            if (Raylib.IsWaveValid(wave))
            {
                voices.Main = Raylib.LoadSoundFromWave(wave);
                voices.Silent = !Raylib.IsSoundValid(voices.Main);
            }
            Raylib.UnloadWave(wave);
            if (voices.Silent) log.WriteLine($"Audio: could not decode a {format} sound; it will stay silent.");
        }
        var id = ++nextId;
        sounds[id] = voices;
        return new SoundHandle(id);
    }

    public SoundHandle LoadSoundFile(string path) => LoadSound(File.ReadAllBytes(path));

    public void Play(SoundHandle sound, float volume = 1f, float pitch = 1f)
    {
        if (disposed || !sounds.TryGetValue(sound.Id, out var v) || v.Silent) return;
        var voice = FreeVoice(v);
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(voice, float.IsFinite(pitch) && pitch > 0 ? pitch : 1f);
        Raylib.PlaySound(voice);
    }

    public void Stop(SoundHandle sound)
    {
        if (disposed || !sounds.TryGetValue(sound.Id, out var v) || v.Silent) return;
        Raylib.StopSound(v.Main);
        foreach (var a in v.Aliases) Raylib.StopSound(a);
    }

    public void SetVolume(SoundHandle sound, float volume)
    {
        if (disposed || !sounds.TryGetValue(sound.Id, out var v) || v.Silent) return;
        var level = Math.Clamp(volume, 0f, 1f);
        Raylib.SetSoundVolume(v.Main, level);
        foreach (var a in v.Aliases) Raylib.SetSoundVolume(a, level);
    }

    public bool IsPlaying(SoundHandle sound)
    {
        if (disposed || !sounds.TryGetValue(sound.Id, out var v) || v.Silent) return false;
        if (Raylib.IsSoundPlaying(v.Main)) return true;
        foreach (var a in v.Aliases)
        {
            if (Raylib.IsSoundPlaying(a)) return true;
        }
        return false;
    }

    public void Unload(SoundHandle sound)
    {
        if (disposed || !sounds.Remove(sound.Id, out var v)) return;
        Release(v);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in sounds.Values) Release(v);
        sounds.Clear();
        if (IsAvailable) Raylib.CloseAudioDevice();
    }

    private static Sound FreeVoice(Voices v)
    {
        if (!Raylib.IsSoundPlaying(v.Main)) return v.Main;
        foreach (var a in v.Aliases)
        {
            if (!Raylib.IsSoundPlaying(a)) return a;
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
        if (v.Silent) return;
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

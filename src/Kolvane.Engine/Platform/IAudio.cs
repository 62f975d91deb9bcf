namespace Kolvane.Engine.Platform;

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

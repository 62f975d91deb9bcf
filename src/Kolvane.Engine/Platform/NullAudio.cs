/*
 * Tracks which handles are loaded without touching any sound device. Loading still checks the
 * bytes through SoundFormats.Require and hands out ids, so Play can count calls for loaded handles
 * and ignore the others.
 */
namespace Kolvane.Engine.Platform;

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
        // Incrementing first makes the first id 1, so a handle with id 0 does not match a freshly
        // loaded sound.
        var id = ++nextId;
        loaded.Add(id);
        return new SoundHandle(id);
    }

    public SoundHandle LoadSoundFile(string path) => LoadSound(File.ReadAllBytes(path));

    public void Play(SoundHandle sound, float volume = 1f, float pitch = 1f)
    {
        if (loaded.Contains(sound.Id))
        {
            PlayCount++;
        }
    }

    public void Stop(SoundHandle sound)
    {
    }

    public void SetVolume(SoundHandle sound, float volume)
    {
    }

    public bool IsPlaying(SoundHandle sound) => false;

    /// <summary>
    /// Plays of this handle stop counting from here on; removing an unknown id does nothing.
    /// </summary>
    public void Unload(SoundHandle sound) => loaded.Remove(sound.Id);

    public void Dispose() => loaded.Clear();
}

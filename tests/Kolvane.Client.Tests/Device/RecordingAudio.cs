/*
 * Stands in for the audio device in the sound tests, which read its call list to learn what was
 * played, in what order and at what volume and pitch.
 */
using Kolvane.Engine.Platform;

namespace Kolvane.Client.Tests.Device;

/// <summary>An audio device that plays nothing and records every call with its volume and pitch.</summary>
internal sealed class RecordingAudio : IAudio
{
    private readonly Dictionary<int, byte[]> loaded = new();
    private int nextId;

    public sealed record Call(string Kind, int Sound, float Volume, float Pitch);

    /// <summary>
    /// Play, stop and volume calls share one list in call order; tests clear it to ignore what
    /// sounded earlier.
    /// </summary>
    public List<Call> Calls { get; } = new();

    public bool IsAvailable => true;

    public float MasterVolume { get; set; } = 1f;

    /// <summary>
    /// Evaluated anew at each use, so it follows later calls and a cleared list.
    /// </summary>
    public IEnumerable<Call> Plays => Calls.Where(c => c.Kind == "play");

    public SoundHandle LoadSound(ReadOnlySpan<byte> data)
    {
        SoundFormats.Require(data);
        // The counter is raised before use, so handles start at 1 and aren't reused after Unload.
        loaded[++nextId] = data.ToArray();
        return new SoundHandle(nextId);
    }

    public SoundHandle LoadSoundFile(string path) => LoadSound(File.ReadAllBytes(path));

    public void Play(SoundHandle sound, float volume = 1f, float pitch = 1f) => Calls.Add(new Call("play", sound.Id, volume, pitch));

    public void Stop(SoundHandle sound) => Calls.Add(new Call("stop", sound.Id, 0, 0));

    public void SetVolume(SoundHandle sound, float volume) => Calls.Add(new Call("volume", sound.Id, volume, 0));

    /// <summary>
    /// Playback is never simulated here, so code under test can't learn from the device that a
    /// sound has ended.
    /// </summary>
    public bool IsPlaying(SoundHandle sound) => false;

    public void Unload(SoundHandle sound) => loaded.Remove(sound.Id);

    public void Dispose() => loaded.Clear();
}

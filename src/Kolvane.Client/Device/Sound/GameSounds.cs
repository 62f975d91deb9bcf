using Kolvane.Engine.Platform;

namespace Kolvane.Device.Sound;

/// <summary>A loaded sound: its handle in the audio device and its length.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, SoundHandle handle, float lengthSeconds)
    {
        Name = name;
        Handle = handle;
        Length = lengthSeconds;
    }

    public string Name { get; }

    public SoundHandle Handle { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }
}

/// <summary>The game's sound effects: their names and the WAV files that ship inside the client.</summary>
public static class GameSounds
{
    public const string PlaceNumber = "place_number";
    public const string CorrectNumber = "correct_number";
    public const string WrongNumber = "wrong_number";
    public const string Combo = "combo";
    public const string Victory = "victory";
    public const string Defeat = "defeat";
    public const string Button = "button";
    public const string TimerTick = "timer_tick";

    /// <summary>The mixer group every effect plays through.</summary>
    public const string EffectsGroup = "Effects";

    /// <summary>The bytes of the shipped WAV of <paramref name="name"/>; null when there is none.</summary>
    public static byte[]? Load(string name)
    {
        using var stream = typeof(GameSounds).Assembly.GetManifestResourceStream("Sounds/" + name + ".wav");
        if (stream is null)
        {
            return null;
        }

        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Every shipped effect loaded into <paramref name="audio"/>, with a small pitch variation for the repeated ones.</summary>
    public static Dictionary<string, SoundEffect> LoadAll(IAudio audio)
    {
        var effects = new Dictionary<string, SoundEffect>(StringComparer.Ordinal);
        foreach (var name in SoundSynth.Effects.Keys)
        {
            var bytes = Load(name);
            if (bytes is null)
            {
                continue;
            }

            var clip = new AudioClip(name, audio.LoadSound(bytes), SoundSynth.WavSeconds(bytes));
            var variation = name is PlaceNumber or CorrectNumber or Button ? 0.05f : 0f;
            effects[name] = new SoundEffect(name, clip, EffectsGroup, variation);
        }

        return effects;
    }
}

/*
 * Builds short sound effects as WAV bytes and can read back how long a WAV lasts. An effect method
 * gives Render a callback that lays down its notes; Render makes the sample times and an empty
 * buffer, the notes add themselves into it, and Wav packs the result as 16-bit samples. Effects
 * maps file names to those methods, so nothing is rendered until an entry is called, and each call
 * renders afresh. WavSeconds stands apart from this path and needs only the bytes.
 */
using System.Buffers.Binary;

namespace Kolvane.Device.Sound;

/// <summary>
/// The game's sound effects, made here from sine tones with soft envelopes rather than recorded: each one is a
/// short mono 16-bit WAV at <see cref="SampleRate"/> Hz. The files in Assets/Sounds are this class's output; the
/// tests check that they still are.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// The time steps, phase steps and WAV header all use this rate, so pitch and length stay in
    /// agreement when it changes.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>Every effect by file name.</summary>
    public static IReadOnlyDictionary<string, Func<byte[]>> Effects { get; } = new Dictionary<string, Func<byte[]>>(StringComparer.Ordinal)
    {
        [GameSounds.PlaceNumber] = PlaceNumber,
        [GameSounds.CorrectNumber] = CorrectNumber,
        [GameSounds.WrongNumber] = WrongNumber,
        [GameSounds.Combo] = Combo,
        [GameSounds.Victory] = Victory,
        [GameSounds.Defeat] = Defeat,
        [GameSounds.Button] = Button,
        [GameSounds.TimerTick] = TimerTick,
    };

    /// <summary>A soft wooden pluck.</summary>
    public static byte[] PlaceNumber() => Wav(Render(0.09f, (t, b) => Note(b, t, 0, 660, 0.09f, 0.55f, attack: 0.003f, harmonics: [1f, 0.35f, 0.1f])));

    /// <summary>A bright two-tone chime.</summary>
    public static byte[] CorrectNumber() => Wav(Render(0.26f, (t, b) =>
    {
        Note(b, t, 0, 1046.5f, 0.2f, 0.45f, harmonics: [1f, 0.25f]);
        // Starts at 0.06 s and lasts 0.2 s, ending exactly with the 0.26 s buffer; a longer note
        // would be cut off there before its fade.
        Note(b, t, 0.06f, 1568f, 0.2f, 0.4f, harmonics: [1f, 0.2f]);
    }));

    /// <summary>A low falling buzz.</summary>
    public static byte[] WrongNumber() => Wav(Render(0.24f, (t, b) => Note(b, t, 0, 196, 0.24f, 0.5f, glide: -0.25f, harmonics: [1f, 0.5f, 0.33f, 0.25f])));

    /// <summary>A quick rising arpeggio.</summary>
    public static byte[] Combo() => Wav(Render(0.42f, (t, b) =>
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (var i = 0; i < notes.Length; i++)
        {
            // Notes start 0.07 s apart but last 0.2 s, so up to three overlap. The last ends at
            // 0.21 + 0.2 = 0.41 s, inside the 0.42 s buffer.
            Note(b, t, i * 0.07f, notes[i], 0.2f, 0.38f, harmonics: [1f, 0.3f]);
        }
    }));

    /// <summary>A short fanfare ending on a held chord.</summary>
    public static byte[] Victory() => Wav(Render(1.1f, (t, b) =>
    {
        float[] notes = [523.25f, 659.25f, 783.99f];
        for (var i = 0; i < notes.Length; i++)
        {
            Note(b, t, i * 0.12f, notes[i], 0.16f, 0.36f, harmonics: [1f, 0.4f, 0.15f]);
        }

        foreach (var f in new[] { 523.25f, 659.25f, 783.99f, 1046.5f })
        {
            // The chord enters at 0.38 s, under the tail of the third note, which runs from 0.24
            // to 0.40 s. It ends at 1.08 s of 1.1.
            Note(b, t, 0.38f, f, 0.7f, 0.2f, harmonics: [1f, 0.3f]);
        }
    }));

    /// <summary>A slow falling minor line.</summary>
    public static byte[] Defeat() => Wav(Render(1.05f, (t, b) =>
    {
        float[] notes = [392f, 311.13f, 261.63f];
        for (var i = 0; i < notes.Length; i++)
        {
            // Only the last note is held, and it sags by 3 %: 261.63 Hz slides to about 253.8 Hz.
            Note(b, t, i * 0.22f, notes[i], i == notes.Length - 1 ? 0.6f : 0.24f, 0.4f, glide: i == notes.Length - 1 ? -0.03f : 0f, harmonics: [1f, 0.45f, 0.2f]);
        }
    }));

    /// <summary>A light tick for buttons.</summary>
    public static byte[] Button() => Wav(Render(0.05f, (t, b) => Note(b, t, 0, 1760, 0.05f, 0.35f, attack: 0.001f, harmonics: [1f, 0.2f])));

    /// <summary>A clock tick for the timer's last seconds.</summary>
    public static byte[] TimerTick() => Wav(Render(0.07f, (t, b) =>
    {
        Note(b, t, 0, 1200, 0.05f, 0.4f, attack: 0.001f, harmonics: [1f]);
        // The octave is a note of its own, not a harmonic, so it can stop at 0.03 s while the
        // lower tone lasts 0.05 s.
        Note(b, t, 0, 2400, 0.03f, 0.2f, attack: 0.001f, harmonics: [1f]);
    }));

    /// <summary>
    /// The callback receives the times first and the buffer second, whereas Note takes the buffer
    /// first. Both are float arrays, so the compiler would not catch a swap.
    /// </summary>
    private static float[] Render(float seconds, Action<float[], float[]> voices)
    {
        // The fraction is dropped: 0.09 s gives 1984.5, so 1984 samples.
        var count = (int)(seconds * SampleRate);
        var times = new float[count];
        for (var i = 0; i < count; i++)
        {
            times[i] = (float)i / SampleRate;
        }

        var buffer = new float[count];
        voices(times, buffer);
        var peak = 0f;
        foreach (var v in buffer)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }

        // Overlapping notes can add up past full scale. Scaling the whole buffer keeps their
        // balance: a peak of 1.2 multiplies every sample by 0.75. Quieter effects are left as they
        // are.
        if (peak > 0.9f)
        {
            for (var i = 0; i < count; i++)
            {
                buffer[i] *= 0.9f / peak;
            }
        }

        return buffer;
    }

    /// <summary>Adds one note: a tone with its overtones, a short attack and an exponential fall to silence.</summary>
    private static void Note(float[] buffer, float[] times, float start, float frequency, float length, float gain,
        float attack = 0.005f, float glide = 0f, float[]? harmonics = null)
    {
        harmonics ??= [1f];
        var phase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = times[i] - start;
            if (t < 0)
            {
                continue;
            }

            if (t > length)
            {
                break;
            }

            var f = frequency * (1f + glide * t / length);
            // The phase is summed step by step because the frequency may glide; computing it from
            // the current frequency times t would bend the pitch wrongly.
            phase += 2 * Math.PI * f / SampleRate;
            // Rises linearly during the attack, then decays to about e^-5, or 0.7 %, by the end.
            // The second factor brings the last 4 ms down to zero, which avoids a click where the
            // note stops.
            var envelope = (t < attack ? t / attack : MathF.Exp(-5f * (t - attack) / length)) * MathF.Min(1f, (length - t) / 0.004f);
            var sample = 0f;
            for (var h = 0; h < harmonics.Length; h++)
            {
                sample += harmonics[h] * (float)Math.Sin(phase * (h + 1));
            }

            // Dividing by the sum of the harmonic weights keeps the note within its gain however
            // many overtones it has.
            buffer[i] += gain * envelope * sample / harmonics.Sum();
        }
    }

    /// <summary>A mono 16-bit PCM WAV of the samples.</summary>
    public static byte[] Wav(float[] samples)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own eight-byte header: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping comes before the cast, so a sample beyond ±1 saturates and does not wrap to
            // the opposite sign.
            var v = (short)Math.Clamp(MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], v);
        }

        return bytes;
    }

    /// <summary>The length in seconds of a PCM WAV (its "fmt " and "data" chunks); 0 when the bytes are not one.</summary>
    public static float WavSeconds(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return 0f;
        }

        var pos = 12;
        var byteRate = 0;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav[(pos + 4)..]);
            if (size < 0)
            {
                return 0f;
            }

            if (id.SequenceEqual("fmt "u8) && size >= 16 && pos + 24 <= wav.Length)
            {
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(wav[(pos + 16)..]);
            }

            if (id.SequenceEqual("data"u8))
            {
                // A data chunk cut short counts only the bytes present. At 44100 bytes per second,
                // 22050 bytes give 0.5 s; data met before a usable format chunk gives 0.
                return byteRate > 0 ? (float)Math.Min(size, wav.Length - pos - 8) / byteRate : 0f;
            }

            pos += 8 + size + (size & 1);
        }

        return 0f;
    }
}

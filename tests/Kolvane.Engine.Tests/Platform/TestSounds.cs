namespace Kolvane.Engine.Tests.Platform;

/// <summary>Sounds for audio tests; also compiled into the window host, which plays them in its own process.</summary>
internal static class TestSounds
{
    /// <summary>A mono 16-bit PCM WAV of a sine tone.</summary>
    public static byte[] Tone(double seconds = 0.3, int rate = 22050)
    {
        var samples = (int)(seconds * rate);
        var data = new MemoryStream();
        var w = new BinaryWriter(data);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        }

        return data.ToArray();
    }
}

/*
 * Tells sound data apart by its leading bytes alone; Require builds on Detect and turns None into
 * a FormatException.
 */
namespace Kolvane.Engine.Platform;

public static class SoundFormats
{
    /// <summary>Recognises a WAV ("RIFF"…"WAVE") or OGG ("OggS") header.</summary>
    public static SoundFormat Detect(ReadOnlySpan<byte> data)
    {
        // Bytes 4 to 7 hold the RIFF chunk size and are skipped; testing the length first keeps
        // the slices in range.
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return SoundFormat.Wav;
        }

        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
        {
            return SoundFormat.Ogg;
        }

        return SoundFormat.None;
    }

    public static SoundFormat Require(ReadOnlySpan<byte> data) =>
        Detect(data) is var f && f != SoundFormat.None ? f : throw new FormatException("Sound data is neither WAV nor OGG.");
}

/*
 * Names the sound containers told apart here, with None for unrecognised data.
 */
namespace Kolvane.Engine.Platform;

public enum SoundFormat
{
    None = 0,
    Wav,
    Ogg,
}

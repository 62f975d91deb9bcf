using Kolvane.Engine.Platform;

namespace Kolvane.Engine.Tests.Platform;

public class AudioTests
{
    [Theory]
    [InlineData(new byte[] { 0x52, 0x49, 0x46, 0x46, 0, 0, 0, 0, 0x57, 0x41, 0x56, 0x45 }, SoundFormat.Wav)]
    [InlineData(new byte[] { 0x4F, 0x67, 0x67, 0x53, 0, 2 }, SoundFormat.Ogg)]
    [InlineData(new byte[] { 0x52, 0x49, 0x46, 0x46, 0, 0, 0, 0, 0x41, 0x56, 0x49, 0x20 }, SoundFormat.None)] // RIFF AVI
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, SoundFormat.None)]
    [InlineData(new byte[0], SoundFormat.None)]
    public void Sound_formats_are_recognised_by_their_header(byte[] data, SoundFormat expected)
    {
        Assert.Equal(expected, SoundFormats.Detect(data));
    }

    [Fact]
    public void Null_audio_accepts_sounds_and_plays_nothing()
    {
        using var audio = new NullAudio();
        Assert.False(audio.IsAvailable);
        var sound = audio.LoadSound(TestSounds.Tone());
        Assert.True(sound.IsValid);
        audio.Play(sound, 0.5f, 1.2f);
        Assert.False(audio.IsPlaying(sound));
        Assert.Equal(1, audio.PlayCount);
        audio.Unload(sound);
        audio.Play(sound);
        Assert.Equal(1, audio.PlayCount);
        audio.MasterVolume = 3f;
        Assert.Equal(1f, audio.MasterVolume);
        Assert.Throws<FormatException>(() => audio.LoadSound("hello"u8));
    }
}

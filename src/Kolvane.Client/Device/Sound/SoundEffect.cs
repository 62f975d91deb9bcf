namespace Kolvane.Device.Sound;

/// <summary>One sound effect: its clip, the mixer group it plays through and how much its pitch may vary around 1.</summary>
public sealed class SoundEffect
{
    public SoundEffect(string name, AudioClip? audioClip, string mixerGroup = GameSounds.EffectsGroup, float pitchVariation = 0f)
    {
        this.name = name;
        this.audioClip = audioClip;
        this.mixerGroup = mixerGroup;
        this.pitchVariation = pitchVariation;
    }

    public string name;

    public AudioClip? audioClip;

    public string mixerGroup;

    public float pitchVariation;
}

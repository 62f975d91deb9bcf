namespace Kolvane.Device.Sound;

/// <summary>
/// The mixer the effects play through: exposed volume parameters in decibels, one per name, applied to the
/// groups. −80 dB and below is silence.
/// </summary>
public sealed class AudioMixer
{
    public const float Silent = -80f;

    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);

    /// <summary>Which exposed parameter sets the volume of each group.</summary>
    public Dictionary<string, string> GroupVolumes { get; } = new(StringComparer.Ordinal);

    public bool SetFloat(string name, float decibels)
    {
        if (string.IsNullOrEmpty(name) || !float.IsFinite(decibels))
        {
            return false;
        }

        parameters[name] = Math.Clamp(decibels, Silent, 20f);
        return true;
    }

    public bool GetFloat(string name, out float decibels) => parameters.TryGetValue(name, out decibels);

    /// <summary>The linear gain of a group: 1 for a group without a volume parameter, 0 at −80 dB.</summary>
    public float GroupGain(string group)
    {
        if (!GroupVolumes.TryGetValue(group, out var parameter) || !parameters.TryGetValue(parameter, out var db))
        {
            return 1f;
        }

        return db <= Silent ? 0f : MathF.Pow(10f, db / 20f);
    }
}

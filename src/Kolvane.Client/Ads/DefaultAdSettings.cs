namespace Ostrand.Ads;

/// <summary>Every lookup answers its caller's default: the behaviour before any remote value is known.</summary>
public sealed class DefaultAdSettings : IAdSettings
{
    public static readonly DefaultAdSettings Instance = new();

    public float GetFloat(string key, float defaultValue) => defaultValue;

    public int GetInt(string key, int defaultValue) => defaultValue;

    public bool GetBool(string key, bool defaultValue) => defaultValue;
}

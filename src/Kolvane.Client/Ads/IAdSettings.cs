namespace Ostrand.Ads;

/// <summary>
/// The advertising settings the ad manager reads (pacing, delays, thinning). One small seam: the defaults below
/// until the remote configuration is wired to it.
/// </summary>
public interface IAdSettings
{
    float GetFloat(string key, float defaultValue);

    int GetInt(string key, int defaultValue);

    bool GetBool(string key, bool defaultValue);
}

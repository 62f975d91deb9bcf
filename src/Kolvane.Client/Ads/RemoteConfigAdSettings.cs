using Kolvane.Engine;

namespace Ostrand.Ads;

/// <summary>
/// The advertising settings read from the scene's remote configuration (its cached or fetched values, else each
/// caller's default), so an operator paces ads from the server's configuration file.
/// </summary>
public sealed class RemoteConfigAdSettings(Scene scene) : IAdSettings
{
    public float GetFloat(string key, float defaultValue) => RemoteConfig.For(scene).GetFloat(key, defaultValue);

    public int GetInt(string key, int defaultValue) => RemoteConfig.For(scene).GetInt(key, defaultValue);

    public bool GetBool(string key, bool defaultValue) => RemoteConfig.For(scene).GetBool(key, defaultValue);
}

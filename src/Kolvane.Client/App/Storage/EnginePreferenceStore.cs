/*
 * Adapts an IPreferences object to IPreferenceStore by forwarding calls unchanged; it keeps no
 * values of its own, so results and persistence are those of the wrapped object.
 */
using Kolvane.Engine.Platform;

namespace Ostrand;

/// <summary>The engine's preferences (one JSON file, written atomically on every change) seen as a preference store.</summary>
public sealed class EnginePreferenceStore(IPreferences preferences) : IPreferenceStore
{
    /// <summary>
    /// Checked once at construction, so the forwarding members need no null test.
    /// </summary>
    public IPreferences Preferences { get; } = preferences ?? throw new ArgumentNullException(nameof(preferences));

    /// <summary>
    /// No prefix is added: what TypedPreferences with prefix "a_" stores as "x" must be requested
    /// here as "a_x".
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => Preferences.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => Preferences.SetInt(key, value);

    public float GetFloat(string key, float defaultValue = 0f) => Preferences.GetFloat(key, defaultValue);

    public void SetFloat(string key, float value) => Preferences.SetFloat(key, value);

    public string GetString(string key, string defaultValue = "") => Preferences.GetString(key, defaultValue);

    public void SetString(string key, string value) => Preferences.SetString(key, value);

    public bool HasKey(string key) => Preferences.HasKey(key);

    public void DeleteKey(string key) => Preferences.DeleteKey(key);

    public void DeleteAll() => Preferences.DeleteAll();
}

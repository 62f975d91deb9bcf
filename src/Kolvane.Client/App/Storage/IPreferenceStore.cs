namespace Ostrand;

/// <summary>
/// A persistent typed key/value store: each key holds one 32-bit integer, single-precision float or string.
/// A getter returns its default when the key is absent or holds another type. The engine's preferences are
/// adapted to this interface by the composition root.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();
}

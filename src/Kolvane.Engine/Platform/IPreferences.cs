namespace Kolvane.Engine.Platform;

/// <summary>
/// Typed key-value preferences of the device. Each key holds one value of one type (int, float or string); a getter
/// of another type than the stored one returns its default.
/// </summary>
public interface IPreferences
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
    /// <summary>The keys present, in ordinal order.</summary>
    IReadOnlyList<string> Keys { get; }
}

/// <summary>The type a preference value was stored with.</summary>
public enum PreferenceType
{
    None = 0,
    Int,
    Float,
    String,
}

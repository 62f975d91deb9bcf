namespace Ostrand;

/// <summary>
/// A preference store that lives in memory only: the store in use until the application hands the
/// engine's persistent preferences to <see cref="OSTPlayerPrefs.Store"/>, and the store of tests.
/// Safe for use from several threads.
/// </summary>
public sealed class InMemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Lock sync = new();

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, value);

    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public void SetFloat(string key, float value) => Set(key, value);

    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public bool HasKey(string key)
    {
        lock (sync)
        {
            return values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (sync)
        {
            values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (sync)
        {
            values.Clear();
        }
    }

    private T Get<T>(string key, T defaultValue)
    {
        lock (sync)
        {
            return values.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (sync)
        {
            values[key] = value;
        }
    }
}

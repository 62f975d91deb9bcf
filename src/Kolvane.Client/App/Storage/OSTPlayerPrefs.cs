namespace Ostrand;

/// <summary>
/// Application-wide typed preferences: the operations of <see cref="TypedPreferences"/> over
/// <see cref="Store"/>. Everything runs on the main thread.
/// </summary>
public static class OSTPlayerPrefs
{
    private static TypedPreferences current = new(new InMemoryPreferenceStore());

    /// <summary>The store behind every call. Set once at start-up to the engine's persistent preferences.</summary>
    public static IPreferenceStore Store
    {
        get => current.Store;
        set => current = new TypedPreferences(value ?? throw new ArgumentNullException(nameof(value)), current.Prefix);
    }

    /// <summary>The typed view used by the static calls, for code that takes a <see cref="TypedPreferences"/>.</summary>
    public static TypedPreferences Current => current;

    public static string prefix => current.Prefix;

    public static void SetPrefix(string newPrefix) => current.Prefix = newPrefix ?? string.Empty;

    public static string GetFullKey(string key) => current.GetFullKey(key);

    public static int GetInt(string key, int defaultValue = 0) => current.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => current.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => current.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => current.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => current.GetString(key, defaultValue);

    public static void SetString(string key, string value) => current.SetString(key, value);

    public static bool HasKey(string key) => current.HasKey(key);

    public static void DeleteKey(string key) => current.DeleteKey(key);

    public static bool GetBool(string key, bool defaultValue = false) => current.GetBool(key, defaultValue);

    public static void SetBool(string key, bool value) => current.SetBool(key, value);

    public static void SetDateTime(string key, DateTime dateTime) => current.SetDateTime(key, dateTime);

    public static DateTime GetDateTime(string key, DateTime defaultValue) => current.GetDateTime(key, defaultValue);

    public static bool TryGetDateTime(string key, out DateTime value) => current.TryGetDateTime(key, out value);

    /// <summary>Nothing to flush: the store writes every change as it happens.</summary>
    public static void Save()
    {
    }
}

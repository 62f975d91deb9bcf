using Kolvane.Engine;
using Kolvane.Engine.Platform;

namespace Ostrand;

/// <summary>
/// Application-wide typed preferences: the operations of <see cref="TypedPreferences"/> over
/// <see cref="Store"/>. Everything runs on the main thread. A scene may have its own store
/// (<see cref="UseForScene"/>): code running in that scene's frame then reads and writes there, so several scenes
/// in one process (tests) keep separate preferences.
/// </summary>
public static class OSTPlayerPrefs
{
    private static TypedPreferences current = new(new InMemoryPreferences());

    /// <summary>The store behind every call. Set once at start-up to the engine's persistent preferences.</summary>
    public static IPreferences Store
    {
        get => current.Store;
        set => current = new TypedPreferences(value ?? throw new ArgumentNullException(nameof(value)), current.Prefix);
    }

    /// <summary>The typed view used by the static calls, for code that takes a <see cref="TypedPreferences"/>.</summary>
    public static TypedPreferences Current => SceneLocal.Get<TypedPreferences>(Scene.Current) ?? current;

    /// <summary>The preferences of <paramref name="scene"/> (the process-wide ones when it has none).</summary>
    public static TypedPreferences For(Scene? scene) => SceneLocal.Get<TypedPreferences>(scene) ?? current;

    /// <summary>Gives <paramref name="scene"/> its own store; null returns it to the process-wide one.</summary>
    public static TypedPreferences? UseForScene(Scene scene, IPreferences? store)
    {
        var typed = store is null ? null : new TypedPreferences(store);
        SceneLocal.Set(scene, typed);
        return typed;
    }

    public static string prefix => Current.Prefix;

    public static void SetPrefix(string newPrefix) => Current.Prefix = newPrefix ?? string.Empty;

    public static string GetFullKey(string key) => Current.GetFullKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Current.SetString(key, value);

    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    public static bool GetBool(string key, bool defaultValue = false) => Current.GetBool(key, defaultValue);

    public static void SetBool(string key, bool value) => Current.SetBool(key, value);

    public static void SetDateTime(string key, DateTime dateTime) => Current.SetDateTime(key, dateTime);

    public static DateTime GetDateTime(string key, DateTime defaultValue) => Current.GetDateTime(key, defaultValue);

    public static bool TryGetDateTime(string key, out DateTime value) => Current.TryGetDateTime(key, out value);

    /// <summary>Nothing to flush: the store writes every change as it happens.</summary>
    public static void Save()
    {
    }
}

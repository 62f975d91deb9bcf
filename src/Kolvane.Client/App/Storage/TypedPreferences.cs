using System.Globalization;
using Kolvane.Engine.Platform;

namespace Ostrand;

/// <summary>
/// The typed layer over a preference store: a key prefix, booleans as integers (true only when the stored
/// value is exactly 1) and date-times as round-trip ISO 8601 text. <see cref="OSTPlayerPrefs"/> is the
/// application-wide instance of it.
/// </summary>
public sealed class TypedPreferences
{
    public TypedPreferences(IPreferences store, string prefix = "")
    {
        Store = store ?? throw new ArgumentNullException(nameof(store));
        Prefix = prefix ?? string.Empty;
    }

    public IPreferences Store { get; }

    /// <summary>Put in front of every key.</summary>
    public string Prefix { get; set; }

    public string GetFullKey(string key) => Prefix + key;

    public int GetInt(string key, int defaultValue = 0) => Store.GetInt(GetFullKey(key), defaultValue);

    public void SetInt(string key, int value) => Store.SetInt(GetFullKey(key), value);

    public float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(GetFullKey(key), defaultValue);

    public void SetFloat(string key, float value) => Store.SetFloat(GetFullKey(key), value);

    public string GetString(string key, string defaultValue = "") => Store.GetString(GetFullKey(key), defaultValue);

    public void SetString(string key, string value) => Store.SetString(GetFullKey(key), value);

    public bool HasKey(string key) => Store.HasKey(GetFullKey(key));

    public void DeleteKey(string key) => Store.DeleteKey(GetFullKey(key));

    /// <summary>True only when the key holds exactly 1; <paramref name="defaultValue"/> when it is absent.</summary>
    public bool GetBool(string key, bool defaultValue = false) =>
        Store.GetInt(GetFullKey(key), defaultValue ? 1 : 0) == 1;

    /// <summary>Stores 1 for true, 0 for false.</summary>
    public void SetBool(string key, bool value) => Store.SetInt(GetFullKey(key), value ? 1 : 0);

    /// <summary>Stores the date-time as "O" text in the invariant culture (a UTC value ends in "Z").</summary>
    public void SetDateTime(string key, DateTime dateTime) =>
        Store.SetString(GetFullKey(key), FormatDateTime(dateTime));

    /// <summary>
    /// The stored date-time converted to UTC, or <paramref name="defaultValue"/> when the key is absent or
    /// holds text that is not a date-time (such a value counts as absent; the next write replaces it).
    /// </summary>
    public DateTime GetDateTime(string key, DateTime defaultValue) =>
        TryGetDateTime(key, out var value) ? value : defaultValue;

    /// <summary>False when the key is absent or its text is not a date-time.</summary>
    public bool TryGetDateTime(string key, out DateTime value)
    {
        var fullKey = GetFullKey(key);
        if (Store.HasKey(fullKey) && TryParseDateTime(Store.GetString(fullKey, string.Empty), out value))
        {
            return true;
        }

        value = default;
        return false;
    }

    public static string FormatDateTime(DateTime dateTime) => dateTime.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>Parses round-trip text in the invariant culture and converts it to UTC.</summary>
    public static bool TryParseDateTime(string? text, out DateTime utc)
    {
        if (!string.IsNullOrEmpty(text)
            && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed))
        {
            utc = parsed.ToUniversalTime();
            return true;
        }

        utc = default;
        return false;
    }
}

/*
 * Holds values by key in memory, filled through chained Set calls where the last write wins; a
 * missing key yields the caller's default.
 */
namespace Ostrand.Ads;

/// <summary>Fixed values over the defaults (the desktop's own settings, tests, the showcase).</summary>
public sealed class FixedAdSettings : IAdSettings
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public FixedAdSettings Set(string key, object value)
    {
        values[key] = value;
        return this;
    }

    /// <summary>
    /// Text parses culture-invariantly ("2.5" gives 2.5); unparsable text throws instead of falling
    /// back.
    /// </summary>
    public float GetFloat(string key, float defaultValue) =>
        values.TryGetValue(key, out var v) && v is IConvertible c ? Convert.ToSingle(c, System.Globalization.CultureInfo.InvariantCulture) : defaultValue;

    /// <summary>
    /// Rounds halves to even: 2.5 gives 2, 3.5 gives 4.
    /// </summary>
    public int GetInt(string key, int defaultValue) =>
        values.TryGetValue(key, out var v) && v is IConvertible c ? Convert.ToInt32(c, System.Globalization.CultureInfo.InvariantCulture) : defaultValue;

    /// <summary>
    /// No conversion here: a stored "true" or 1 yields the default.
    /// </summary>
    public bool GetBool(string key, bool defaultValue) => values.TryGetValue(key, out var v) && v is bool b ? b : defaultValue;
}

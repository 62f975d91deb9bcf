using System.Globalization;

namespace Ostrand;

/// <summary>The device's language code, such as "en".</summary>
public static class LanguageCode
{
    public static string Get() => Get(CultureInfo.CurrentUICulture);

    public static string Get(CultureInfo culture) =>
        culture.TwoLetterISOLanguageName is { Length: > 0 } code && code != "iv" ? code : "en";
}

using System.Globalization;

namespace Ostrand;

/// <summary>Date texts in the current localisation culture.</summary>
public static class Localization
{
    private static Func<CultureInfo> culture = () => CultureInfo.CurrentCulture;

    /// <summary>The culture of the localisation in use; the device's current culture unless the application sets one.</summary>
    public static Func<CultureInfo> CurrentCulture
    {
        get => culture;
        set => culture = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary><paramref name="date"/> formatted with <paramref name="format"/> in the current localisation culture.</summary>
    public static string GetDateText(DateTime date, string format) => GetDateText(date, format, culture());

    public static string GetDateText(DateTime date, string format, CultureInfo culture) => date.ToString(format, culture);

    public static class Text
    {
        /// <summary>The culture's year-and-month text of the date (standard format "Y") with its first character upper-cased.</summary>
        public static string GetCalendarMonthText(DateTime firstDayOfDisplayedMonth) =>
            GetCalendarMonthText(firstDayOfDisplayedMonth, culture());

        public static string GetCalendarMonthText(DateTime firstDayOfDisplayedMonth, CultureInfo culture)
        {
            var text = firstDayOfDisplayedMonth.ToString("Y", culture);
            return text.Length == 0 ? text : char.ToUpper(text[0], culture) + text[1..];
        }
    }
}

using System.Globalization;

namespace Kolvane.Server.Game.Daily;

/// <summary>
/// Date texts of the daily challenge, always in the invariant culture with explicit formats. Requests name a day
/// as "dd/MM/yyyy"; progress records carry "yyyy-MM-dd", and a day is accepted back in exactly that form.
/// </summary>
public static class DailyDates
{
    public const string RequestFormat = "dd/MM/yyyy";
    public const string ProgressFormat = "yyyy-MM-dd";

    /// <summary>The first day that has a challenge.</summary>
    public static readonly DateOnly FirstDay = new(2000, 1, 1);

    /// <summary>
    /// The earliest time zone is fourteen hours ahead of UTC, so a day has begun somewhere on Earth until UTC
    /// reaches that day minus fourteen hours; nothing later than that may be played.
    /// </summary>
    public static readonly TimeSpan EarliestZoneOffset = TimeSpan.FromHours(14);

    private static readonly string[] AcceptedFormats = [RequestFormat, ProgressFormat];

    /// <summary>Reads a day given as "dd/MM/yyyy" or "yyyy-MM-dd" (nothing else: no culture, no time, no blanks).</summary>
    public static bool TryParse(string? text, out DateOnly day)
    {
        day = default;
        return text is { Length: 10 }
            && DateOnly.TryParseExact(text, AcceptedFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
    }

    /// <summary>The text of a day in progress records and index entries.</summary>
    public static string Format(DateOnly day) => day.ToString(ProgressFormat, CultureInfo.InvariantCulture);

    /// <summary>The text of a day as requests write it.</summary>
    public static string FormatRequest(DateOnly day) => day.ToString(RequestFormat, CultureInfo.InvariantCulture);

    /// <summary>The latest day that has begun anywhere at <paramref name="now"/>.</summary>
    public static DateOnly LatestDay(DateTimeOffset now) => DateOnly.FromDateTime((now.UtcDateTime + EarliestZoneOffset).Date);

    public static DateOnly FirstOfMonth(DateOnly day) => new(day.Year, day.Month, 1);

    public static DateOnly LastOfMonth(DateOnly day) => FirstOfMonth(day).AddMonths(1).AddDays(-1);
}

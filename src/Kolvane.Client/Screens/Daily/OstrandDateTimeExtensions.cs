namespace Ostrand;

/// <summary>Month arithmetic of the calendar.</summary>
public static class OstrandDateTimeExtensions
{
    /// <summary>Months since the start of the era: year × 12 + month.</summary>
    public static int TotalMonth(this DateTime date) => date.Year * 12 + date.Month;

    /// <summary>The first day of the date's month, at 00:00.</summary>
    public static DateTime FirstDayOfMonth(this DateTime date) => new(date.Year, date.Month, 1, 0, 0, 0, date.Kind);
}

/*
 * Pins down how days are read, written and limited, independent of machine culture and time zone.
 * Two texts are accepted, dd/MM/yyyy as in requests and yyyy-MM-dd as in progress, and Format
 * writes the second while FormatRequest writes the first. The remaining tests cover the latest
 * playable day and the bounds of a month.
 */
using System.Globalization;
using Kolvane.Server.Game.Daily;

namespace Kolvane.Server.Tests.Daily;

public sealed class DailyDatesTests
{
    [Theory]
    [InlineData("05/03/2025", "2025-03-05")]
    [InlineData("2025-03-05", "2025-03-05")]
    [InlineData("29/02/2024", "2024-02-29")]
    [InlineData("31/12/1999", "1999-12-31")]
    public void Both_day_texts_are_read(string text, string expected)
    {
        Assert.True(DailyDates.TryParse(text, out var day));
        Assert.Equal(expected, DailyDates.Format(day));
    }

    /// <summary>
    /// Length, separators and digits must match exactly, and the day must exist: 2025 is no leap
    /// year, so 29/02/2025 fails where 29/02/2024 is read.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("5/3/2025")]
    [InlineData("05/3/2025")]
    [InlineData("05-03-2025")]
    [InlineData("2025/03/05")]
    [InlineData("03/05/25")]
    [InlineData("31/02/2025")]
    [InlineData("29/02/2025")]
    [InlineData("2025-3-5")]
    [InlineData(" 05/03/2025")]
    [InlineData("05/03/2025 ")]
    [InlineData("2025-03-05T00:00:00")]
    [InlineData("05.03.2025")]
    [InlineData("٠٥/٠٣/٢٠٢٥")]
    public void Anything_else_is_refused(string? text) => Assert.False(DailyDates.TryParse(text, out _));

    [Theory]
    [InlineData("th-TH")] // Buddhist calendar: the year would be 2568
    [InlineData("ar-SA")] // Hijri calendar and Arabic digits
    [InlineData("fa-IR")]
    [InlineData("de-DE")]
    public void Day_texts_do_not_follow_the_current_culture(string culture)
    {
        // Restored in the finally block, so a failed assertion does not leave the foreign culture
        // behind.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.True(DailyDates.TryParse("05/03/2025", out var day));
            Assert.Equal(new DateOnly(2025, 3, 5), day);
            Assert.Equal("2025-03-05", DailyDates.Format(day));
            Assert.Equal("05/03/2025", DailyDates.FormatRequest(day));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Adding 14 hours gives the day: 09:59:59Z becomes 23:59:59 on 1 March, and one second later
    /// it is 2 March. The offset counts too: 23:00 at -05:00 is 04:00Z on 1 March, still 1 March
    /// after the shift.
    /// </summary>
    [Theory]
    // A day may be played once it has begun in the earliest time zone, UTC+14.
    [InlineData("2025-03-01T09:59:59Z", "2025-03-01")]
    [InlineData("2025-03-01T10:00:00Z", "2025-03-02")]
    [InlineData("2025-02-28T23:00:00-05:00", "2025-03-01")]
    [InlineData("2024-12-31T10:00:00Z", "2025-01-01")]
    public void The_latest_day_allows_the_earliest_time_zone(string now, string expected) =>
        Assert.Equal(expected, DailyDates.Format(DailyDates.LatestDay(DateTimeOffset.Parse(now, CultureInfo.InvariantCulture))));

    /// <summary>
    /// February 2024 tests the leap day, where a fixed 28 would fail.
    /// </summary>
    [Fact]
    public void Month_bounds() =>
        Assert.Equal((new DateOnly(2024, 2, 1), new DateOnly(2024, 2, 29)),
            (DailyDates.FirstOfMonth(new DateOnly(2024, 2, 17)), DailyDates.LastOfMonth(new DateOnly(2024, 2, 17))));
}

/*
 * Covers small independent helpers: size formatting, disk figures, the build number, URL checks,
 * ordered iteration and culture-dependent texts. The tests share no state. Where a result could
 * depend on the machine, they pass the culture or probe explicitly, set the culture themselves, or
 * check relations instead of exact figures.
 */
using System.Globalization;
using Kolvane;
using Kolvane.App;
using Ostrand;

namespace Kolvane.Client.Tests.App;

public class UtilitiesTests
{
    /// <summary>
    /// The unit is chosen before rounding: 1048575 is one byte short of a Mb, so it stays in Kb,
    /// and 1023.999 is then printed as 1024.00. Gb is the largest unit used here, so 3 × 1024 Gb
    /// shows as 3072.00.
    /// </summary>
    [Theory]
    [InlineData(0UL, "0.00 b")]
    [InlineData(1023UL, "1023.00 b")]
    [InlineData(1024UL, "1.00 Kb")]
    [InlineData(1536UL, "1.50 Kb")]
    [InlineData(1048575UL, "1024.00 Kb")]
    [InlineData(1048576UL, "1.00 Mb")]
    [InlineData(5368709120UL, "5.00 Gb")]
    [InlineData(3298534883328UL, "3072.00 Gb")]
    public void Pretty_sizes_are_invariant_in_every_culture(ulong size, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German and French write a decimal comma, so formatting with the current culture
            // would fail here.
            foreach (var culture in new[] { "en-US", "de-DE", "fr-FR", "fa-IR" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
                Assert.Equal(expected, FileSystem.Pretty(size));
            }
        }
        finally
        {
            // Restored even when an assertion throws, so the last culture tried does not leak into
            // later code on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Disk_figures_measure_the_file_system_of_the_application()
    {
        var total = FileSystem.GetTotalDiskSpace();
        var free = FileSystem.GetFreeDiskSpace();

        Assert.True(total > 0, "no size measured");
        // The exact figures depend on the machine, so only their bounds are checked. Free space of
        // zero would also fail.
        Assert.InRange(free, 1UL, total);
        // The pretty forms are of those figures, not of nothing.
        Assert.Equal(FileSystem.Pretty(total), FileSystem.GetTotalDiskSpacePretty());
        Assert.NotEqual(FileSystem.Pretty(0), FileSystem.GetTotalDiskSpacePretty());
    }

    [Fact]
    public void Disk_figures_of_a_folder_that_does_not_exist_are_zero()
    {
        var missing = Path.Combine(Path.GetTempPath(), "kolvane-missing-" + Guid.NewGuid().ToString("N"));

        Assert.Equal(0UL, FileSystem.GetTotalDiskSpace(missing));
        Assert.Equal(0UL, FileSystem.GetFreeDiskSpace(missing));
    }

    [Fact]
    public void The_build_number_is_the_games_version_whatever_process_runs_it()
    {
        // This test runs inside the test host, whose own version is not the game's.
        var version = ClientSettings.DefaultAppVersion();

        Assert.Matches(@"^\d+\.\d+\.\d+\.\d+$", BuildNumber.GetBuildNumber());
        // The build number is the game's version followed by one more numeric part.
        Assert.StartsWith(version + ".", BuildNumber.GetBuildNumber());
    }

    [Theory]
    [InlineData("https://example.com/x", true)]
    [InlineData("HTTP://example.com", true)]
    [InlineData("mailto:support@example.com?subject=a%20b", true)]
    [InlineData("sms:?body=hi", true)]
    [InlineData("fb-messenger-api://", false)]
    [InlineData("fb-messenger://share/?link=x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/path", false)]
    [InlineData("no scheme", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("1http://x", false)]
    public void Only_schemes_the_desktop_opens_are_openable(string? url, bool expected)
    {
        // Without a probe only the built-in schemes count. Case is ignored, as "HTTP" shows, and
        // "1http" fails because a scheme must start with a letter.
        Assert.Equal(expected, UrlCheck.CanOpenUrl(url, registeredHandlerProbe: null));
    }

    [Fact]
    public void A_scheme_with_a_registered_handler_is_openable()
    {
        var asked = new List<string>();
        // Records the schemes it is asked about, which lets the test check when the probe is
        // consulted as well as its answer.
        bool Probe(string scheme)
        {
            asked.Add(scheme);
            return scheme == "fb-messenger-api";
        }

        Assert.True(UrlCheck.CanOpenUrl("FB-Messenger-API://", Probe));
        Assert.False(UrlCheck.CanOpenUrl("steam://run", Probe));
        Assert.True(UrlCheck.CanOpenUrl("https://x", Probe));
        // The probe gets the scheme in lower case and without "://", and is not asked about https,
        // which is accepted beforehand.
        Assert.Equal(["fb-messenger-api", "steam"], asked);
    }

    [Fact]
    public void ForEach_visits_in_order_with_positions_from_zero()
    {
        var seen = new List<string>();

        // Two overloads are in use: the first passes just the item, the second also its zero-based
        // position.
        new[] { "a", "b", "c" }.ForEach(s => seen.Add(s));
        new[] { "x", "y" }.ForEach((s, i) => seen.Add(s + i));

        Assert.Equal(["a", "b", "c", "x0", "y1"], seen);
    }

    /// <summary>
    /// French and Spanish write month names in lower case, so the first letter has to be raised;
    /// the rest of the text, such as "de", stays as the culture gives it.
    /// </summary>
    [Theory]
    [InlineData("en-US", "December 2019")]
    [InlineData("fr-FR", "Décembre 2019")]
    [InlineData("es-ES", "Diciembre de 2019")]
    [InlineData("de-DE", "Dezember 2019")]
    public void The_calendar_month_text_starts_upper_case(string culture, string expected)
    {
        Assert.Equal(expected, Localization.Text.GetCalendarMonthText(new DateTime(2019, 12, 1), CultureInfo.GetCultureInfo(culture)));
    }

    [Theory]
    [InlineData("en-US", "ddd", "Sun")]
    [InlineData("de-DE", "MMMM dd", "Januar 01")]
    public void Date_texts_follow_the_localisation_culture(string culture, string format, string expected)
    {
        // 1 January 1995 was a Sunday, hence "Sun".
        Assert.Equal(expected, Localization.GetDateText(new DateTime(1995, 1, 1), format, CultureInfo.GetCultureInfo(culture)));
    }

    [Theory]
    [InlineData("en-US", "en")]
    [InlineData("fi-FI", "fi")]
    [InlineData("pt-BR", "pt")]
    [InlineData("", "en")]
    public void The_language_code_is_the_two_letter_code(string culture, string expected)
    {
        Assert.Equal(expected, LanguageCode.Get(CultureInfo.GetCultureInfo(culture)));
    }
}

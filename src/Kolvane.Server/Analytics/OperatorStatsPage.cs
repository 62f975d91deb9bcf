/*
 * Turns an OperatorStatsData into HTML text without touching the request or the store. Render
 * fixes the list of days once and uses it for the totals and the day plots, so tiles and bars
 * cover the same period. It writes into one StringBuilder through Tile and Section, while DayBars
 * and NameBars each return a finished SVG string to be embedded. Numbers in the SVG are formatted
 * in the invariant culture, because a decimal comma would break the coordinates.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Kolvane.Server.Analytics;

/// <summary>
/// The operator's stats page: one self-contained HTML document (inline style, plots drawn here as SVG, nothing
/// fetched from elsewhere). Every text that came from clients is HTML-encoded.
/// </summary>
public static class OperatorStatsPage
{
    private const string Blue = "#3D7FD9";
    private const string Orange = "#E8833A";
    private const string Green = "#3BA776";

    /// <summary>The days shown, oldest first: <paramref name="days"/> UTC days ending with <paramref name="today"/>.</summary>
    public static List<string> Days(DateOnly today, int days) =>
        Enumerable.Range(0, days).Select(i => today.AddDays(i - days + 1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).ToList();

    /// <summary>
    /// Needs a dayCount of at least 1, since the header line reads days[0] and days[^1]. The caller
    /// passes the same today and day count that bounded the store query; otherwise bars would be
    /// missing or left out.
    /// </summary>
    public static string Render(OperatorStatsData data, DateOnly today, int dayCount, DateTimeOffset generatedAt)
    {
        var days = Days(today, dayCount);
        // Adds up only the shown days, and a day without an entry counts as 0. Entries for other
        // days are ignored, so a tile equals the sum of the bars in its plot.
        long Sum(Dictionary<string, long> perDay) => days.Sum(d => perDay.GetValueOrDefault(d));
        var html = new StringBuilder(16_384);
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Kolvane — operator stats</title><style>")
            .Append("body{font-family:system-ui,-apple-system,'Segoe UI',Roboto,sans-serif;margin:0;background:#F4F6FA;color:#1F2A3A}")
            .Append("header{background:#1F2A3A;color:#fff;padding:14px 28px}header h1{margin:0;font-size:20px}header p{margin:4px 0 0;font-size:12px;opacity:.75}")
            .Append("main{padding:18px 28px;display:grid;grid-template-columns:1fr 1fr;gap:18px}")
            .Append(".tiles{grid-column:1/3;display:grid;grid-template-columns:repeat(5,1fr);gap:12px}")
            .Append(".tile{background:#fff;border-radius:10px;padding:10px 14px;box-shadow:0 1px 3px #0002}.tile b{display:block;font-size:24px}.tile span{font-size:12px;color:#5A6778}")
            .Append("section{background:#fff;border-radius:10px;padding:12px 16px;box-shadow:0 1px 3px #0002}section h2{font-size:14px;margin:0 0 8px}")
            .Append("svg text{font-size:10px;fill:#5A6778}.legend{font-size:11px;color:#5A6778}.legend i{display:inline-block;width:10px;height:10px;margin:0 4px 0 10px;border-radius:2px}")
            .Append("</style></head><body><header><h1>Kolvane — operator stats</h1><p>")
            .Append(Encode($"Last {dayCount} days (UTC), {days[0]} to {days[^1]}. Generated {generatedAt.UtcDateTime:yyyy-MM-dd HH:mm} UTC."))
            .Append("</p></header><main><div class=\"tiles\">");
        // The tile grid in the style has five columns, one for each of these calls; a sixth tile
        // would wrap to a new row.
        Tile(html, Sum(data.EventsPerDay), "events");
        Tile(html, Sum(data.SessionsPerDay), "sessions (Session_Start)");
        Tile(html, data.AnalyticsUsers, "analytics users (all time)");
        Tile(html, Sum(data.GamesStartedPerDay), "games started");
        Tile(html, Sum(data.GamesFinishedPerDay), "games finished");
        html.Append("</div>");

        Section(html, "Events per day", DayBars(days, [(data.EventsPerDay, Blue)]), null);
        Section(html, "Sessions per day", DayBars(days, [(data.SessionsPerDay, Green)]), null);
        // The legend takes its colours from the same constants as the series, so both change
        // together.
        Section(html, "Games started and finished per day", DayBars(days, [(data.GamesStartedPerDay, Blue), (data.GamesFinishedPerDay, Orange)]),
            $"<div class=\"legend\"><i style=\"background:{Blue}\"></i>started<i style=\"background:{Orange}\"></i>finished</div>");
        Section(html, "Events per name", NameBars(data.EventsPerName), null);
        html.Append("</main></body></html>");
        return html.ToString();
    }

    private static void Tile(StringBuilder html, long value, string label) =>
        html.Append("<div class=\"tile\"><b>").Append(value.ToString("N0", CultureInfo.InvariantCulture)).Append("</b><span>")
            .Append(Encode(label)).Append("</span></div>");

    /// <summary>
    /// Only the title is encoded. The svg and after arguments are inserted as markup, so the caller
    /// must have encoded any text inside them; a null after adds nothing.
    /// </summary>
    private static void Section(StringBuilder html, string title, string svg, string? after) =>
        html.Append("<section><h2>").Append(Encode(title)).Append("</h2>").Append(svg).Append(after).Append("</section>");

    /// <summary>Bars per day (one group per day, one bar per series) with a value axis and date labels.</summary>
    public static string DayBars(IReadOnlyList<string> days, IReadOnlyList<(Dictionary<string, long> PerDay, string Colour)> series)
    {
        // Units of the viewBox, not pixels: the SVG scales to the width of its section. The left
        // margin holds the axis values and the bottom one the dates, leaving a plot 200 - 34 - 10
        // = 156 high.
        const int width = 520, height = 200, left = 38, bottom = 34, top = 10;
        // The tallest single bar, not the sum of a group, since the bars stand side by side. At
        // least one day and one series are required, as Max throws on an empty sequence. The floor
        // of 1 keeps NiceCeiling away from the logarithm of 0 when there are no counts.
        var max = Math.Max(1, days.Max(d => series.Max(s => s.PerDay.GetValueOrDefault(d))));
        var scaleTop = NiceCeiling(max);
        var plotHeight = height - bottom - top;
        var slot = (width - left - 6) / (double)days.Count;
        // For 30 days a slot is 476 / 30 = 15.87 wide, and two series get (15.87 - 2) / 2 = 6.93
        // each. For 366 days the slot is 1.3 and the formula goes negative, so the width is held
        // at 1.
        var bar = Math.Max(1, (slot - 2) / series.Count);
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100%\" viewBox=\"0 0 {width} {height}\" role=\"img\">");
        for (var i = 0; i <= 4; i++)
        {
            var value = scaleTop * i / 4;
            // SVG y grows downwards, so value 0 lies at 166 and the top value at 10.
            var y = top + plotHeight - (plotHeight * i / 4.0);
            svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" x2=\"{width - 4}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\" stroke=\"#E3E7EE\"/>")
               .Append(CultureInfo.InvariantCulture, $"<text x=\"{left - 4}\" y=\"{y + 3:0.#}\" text-anchor=\"end\">{value}</text>");
        }
        for (var d = 0; d < days.Count; d++)
        {
            var x0 = left + (d * slot) + 1;
            for (var s = 0; s < series.Count; s++)
            {
                var v = series[s].PerDay.GetValueOrDefault(days[d]);
                // A day without events gets no rectangle and therefore no tooltip.
                if (v <= 0)
                {
                    continue;
                }

                // With a top of 40, a count of 20 is 156 * 20 / 40 = 78 high and starts at y = 88.
                // The cast avoids integer division, which would cut off the fraction.
                var h = plotHeight * v / (double)scaleTop;
                svg.Append(CultureInfo.InvariantCulture,
                    $"<rect x=\"{x0 + (s * bar):0.##}\" y=\"{top + plotHeight - h:0.##}\" width=\"{bar:0.##}\" height=\"{h:0.##}\" fill=\"{series[s].Colour}\" rx=\"1\"><title>{Encode(days[d])}: {v}</title></rect>");
            }
            // The newest day is always labelled, with its text ending at the right edge of its
            // slot so that it stays inside the drawing.
            if (d == days.Count - 1)
            {
                svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x0 + slot - 1:0.#}\" y=\"{height - bottom + 14}\" text-anchor=\"end\">{Encode(days[d][5..])}</text>");
            }
            else if (d % 5 == 0 && d < days.Count - 3)
            {
                // Every fifth day is labelled, except among the last three, where the text would
                // run into the newest day's label. The slice [5..] cuts "yyyy-MM-dd" down to
                // "MM-dd".
                svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x0 + (slot / 2):0.#}\" y=\"{height - bottom + 14}\" text-anchor=\"middle\">{Encode(days[d][5..])}</text>");
            }
        }
        svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" x2=\"{width - 4}\" y1=\"{top + plotHeight}\" y2=\"{top + plotHeight}\" stroke=\"#9AA5B4\"/></svg>");
        return svg.ToString();
    }

    /// <summary>Horizontal bars, one per event name, longest first.</summary>
    public static string NameBars(IReadOnlyList<KeyValuePair<string, long>> names)
    {
        if (names.Count == 0)
        {
            return "<p class=\"legend\">No events yet.</p>";
        }

        const int width = 520, row = 16, labelWidth = 190;
        // Takes the first 20 in the order given and does not sort, so the list must arrive with
        // the most frequent name first. Render may pass more names than are drawn.
        var shown = names.Take(20).ToList();
        var height = (shown.Count * row) + 6;
        var max = Math.Max(1, shown.Max(n => n.Value));
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100%\" viewBox=\"0 0 {width} {height}\" role=\"img\">");
        for (var i = 0; i < shown.Count; i++)
        {
            var (name, count) = (shown[i].Key, shown[i].Value);
            var y = 3 + (i * row);
            // The longest bar is 520 - 190 - 50 = 280 wide, which keeps 50 free for the count
            // behind it. A count of 1 against a maximum of 1000 would be 0.28 wide and is raised
            // to 1 to stay visible.
            var w = Math.Max(1, (width - labelWidth - 50) * count / (double)max);
            // Shortened before encoding, so the cut cannot fall inside an HTML entity. The tooltip
            // keeps the full name.
            var label = name.Length > 30 ? name[..29] + "…" : name;
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{labelWidth - 6}\" y=\"{y + 11}\" text-anchor=\"end\">{Encode(label)}</text>")
               .Append(CultureInfo.InvariantCulture, $"<rect x=\"{labelWidth}\" y=\"{y + 2}\" width=\"{w:0.##}\" height=\"{row - 4}\" fill=\"{Blue}\" rx=\"2\"><title>{Encode(name)}: {count}</title></rect>")
               .Append(CultureInfo.InvariantCulture, $"<text x=\"{labelWidth + w + 4:0.##}\" y=\"{y + 11}\">{count}</text>");
        }
        svg.Append("</svg>");
        return svg.ToString();
    }

    /// <summary>The sign-in form shown to a browser without the operator's cookie.</summary>
    public static string SignIn(bool failed) =>
        "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Kolvane — operator</title><style>"
        + "body{font-family:system-ui,sans-serif;background:#F4F6FA;display:flex;justify-content:center;padding-top:80px}"
        + "form{background:#fff;padding:24px 28px;border-radius:10px;box-shadow:0 1px 3px #0002}input{font-size:14px;padding:6px;width:260px}"
        + "button{margin-top:12px;font-size:14px;padding:6px 14px}.bad{color:#B3261E;font-size:13px}</style></head><body>"
        + "<form method=\"post\" action=\"/operator/login\"><h1 style=\"font-size:18px\">Operator stats</h1>"
        + (failed ? "<p class=\"bad\">That key is not the operator key.</p>" : "")
        + "<label>Operator key<br><input type=\"password\" name=\"key\" autocomplete=\"current-password\" autofocus></label><br>"
        + "<button type=\"submit\">Show stats</button></form></body></html>";

    /// <summary>
    /// Picks a rounded axis top that is at least max and divisible by 4, so the four grid steps are
    /// whole numbers. Needs max of at least 1. For 37 the magnitude is 10 and 4 * 10 = 40 fits; for
    /// 45, 50 is skipped as not divisible by 4 and 100 is taken.
    /// </summary>
    private static long NiceCeiling(long max)
    {
        var magnitude = (long)Math.Pow(10, Math.Floor(Math.Log10(max)));
        foreach (var step in new long[] { 1, 2, 4, 5, 10 })
        {
            if (step * magnitude >= max && (step * magnitude) % 4 == 0)
            {
                return step * magnitude;
            }
        }
        // Reached for 5 to 9, where neither 5 nor 10 divides by 4. Rounds up to the next multiple
        // of 4: 7 gives 8 and 9 gives 12.
        return Math.Max(4, ((max + 3) / 4) * 4);
    }

    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}

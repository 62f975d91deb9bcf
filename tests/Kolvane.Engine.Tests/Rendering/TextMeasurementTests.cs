/*
 * Checks text measuring with exact numbers from TinyFont, by comparing the headless and window
 * backends on system fonts, and through the fixed fallback metrics. The last two tests drive
 * FontLocator.Find with a scripted query delegate, so the result depends on the answers given and
 * on which files exist on disk. Tests that need a font file write one to the temp folder, use it
 * inside a try block and delete it in the finally block.
 */
using System.Numerics;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.Tests.Rendering;

public class TextMeasurementTests
{
    /// <summary>
    /// The GUID in the name gives each call its own file, so tests running at the same time don't
    /// overwrite or delete each other's font. The caller owns the file and must delete it.
    /// </summary>
    private static string TinyFontFile()
    {
        var path = Path.Combine(Path.GetTempPath(), "kolvane-tiny-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllBytes(path, TinyFont.Build());
        return path;
    }

    [Fact]
    public void Measurement_follows_the_font_metrics_exactly()
    {
        var path = TinyFontFile();
        try
        {
            var measurer = new TextMeasurer(FontSet.FromFiles(path));
            var font = measurer.DefaultFont(bold: false);
            // Advance scales font units by size over units per em: 600 / 1000 × 10 = 6.
            Assert.Equal(6f, measurer.Advance(font, 'A', 10f), 4);
            // Line height adds ascender, descender depth and line gap: (800 + 200 + 100) / 1000 ×
            // 10 = 11.
            Assert.Equal(11f, measurer.LineHeight(font, 10f), 4);
            Assert.Equal(8.5f, measurer.Baseline(font, 10f), 4); // ascender + half the line gap
            // (600 + 700 + 800 + 800) / 1000 × 10 = 29, plus 3 gaps of spacing 2.
            Assert.Equal(new Vector2(35f, 11f), measurer.Measure(font, "AB C", 10f, spacing: 2f));
            // Empty text has no width but keeps the full line height, so an empty line still takes
            // up its row.
            Assert.Equal(new Vector2(0f, 11f), measurer.Measure(font, "", 10f, spacing: 2f));
            // Spacing goes only between characters, so a single character gets none of it.
            Assert.Equal(6f, measurer.Measure(font, "A", 10f, spacing: 2f).X, 4);
            // The bold face falls back to the regular file.
            Assert.Equal(6f, measurer.Advance(measurer.DefaultFont(bold: true), 'A', 10f), 4);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [SystemFontFact]
    public void Headless_and_window_backends_measure_identically()
    {
        using var headless = new HeadlessBackend(FontSet.System);
        // Built without a font set, so the comparison with it also pins that the default measures
        // like FontSet.System.
        using var again = new HeadlessBackend();
        using var window = new RaylibBackend(FontSet.System);
        foreach (var bold in new[] { false, true })
        {
            var font = headless.DefaultFont(bold);
            // The handles must be equal, because the handle taken from the headless backend is
            // passed to the window backend below.
            Assert.Equal(font, window.DefaultFont(bold));
            foreach (var size in new[] { 12f, 37.5f, 96f, 200f })
            {
                foreach (var text in new[] { "Kolvane", "Sudoku duels", "Zoë • ×3 ✓ ★ ♥ ← → …", "WWWiii", "" })
                {
                    // Results are compared without a tolerance, so the backends must agree to the
                    // last bit, also for symbols, fractional sizes and empty text.
                    var m = headless.Measure(font, text, size, 1.5f);
                    Assert.Equal(m, again.Measure(font, text, size, 1.5f));
                    Assert.Equal(m, window.Measure(font, text, size, 1.5f));
                }
                Assert.Equal(headless.LineHeight(font, size), window.LineHeight(font, size));
                Assert.Equal(headless.Advance(font, 'W', size), window.Advance(font, 'W', size));
            }
        }
    }

    [SystemFontFact]
    public void System_text_measures_like_text()
    {
        using var backend = new HeadlessBackend();
        var regular = backend.DefaultFont(false);
        var bold = backend.DefaultFont(true);
        Assert.True(backend.Advance(regular, 'W', 40) > backend.Advance(regular, 'i', 40));
        Assert.True(backend.LineHeight(regular, 40) > 40 * 0.9f);
        Assert.True(backend.Measure(bold, "Kolvane", 40).X >= backend.Measure(regular, "Kolvane", 40).X);
        var one = backend.Measure(regular, "Sudoku", 20).X;
        // Width must grow in proportion to size, which would fail if advances were rounded to
        // whole pixels at each size.
        Assert.Equal(2 * one, backend.Measure(regular, "Sudoku", 40).X, 3);
        var word = backend.Measure(regular, "duel", 30).X;
        // A word is as wide as the sum of its advances: there is no kerning, and leaving out the
        // spacing argument adds nothing.
        var sum = "duel".Sum(c => backend.Advance(regular, c, 30));
        Assert.Equal(sum, word, 3);
    }

    [Fact]
    public void The_fixed_fallback_metrics_are_deterministic()
    {
        var m = new TextMeasurer(FontSet.Fixed);
        var f = m.DefaultFont(false);
        // Five letters at 0.6 of the size give 5 × 6 = 30, and the line height equals the size.
        Assert.Equal(new Vector2(30f, 10f), m.Measure(f, "abcde", 10f));
        Assert.Equal(3f, m.Advance(f, ' ', 10f));
        // A tab is a control character and takes no width, unlike the space, which takes 0.3 of
        // the size.
        Assert.Equal(0f, m.Advance(f, '\t', 10f));
        Assert.True(FontSet.Fixed.UsesBuiltInFont);
    }

    [Fact]
    public void The_locator_prefers_a_known_family_and_passes_arguments_as_a_list()
    {
        var calls = new List<IReadOnlyList<string>>();
        var fontPath = TinyFontFile();
        try
        {
            var found = FontLocator.Find(bold: true, args =>
            {
                calls.Add(args);
                // The last argument is the font pattern, and a reply holds the family on one line
                // and the file on the next. The first query asks for Noto Sans but is answered
                // with another family, so the locator must move on to its next candidate.
                return args[^1].StartsWith("DejaVu Sans", StringComparison.Ordinal) ? $"DejaVu Sans\n{fontPath}" : "Some Other\n/nope.ttf";
            });
            Assert.Equal(fontPath, found);
            // The pattern stays one list element although the family name contains a space, so no
            // quoting is needed.
            Assert.Equal(["-f", "%{family}\n%{file}", "Noto Sans:weight=bold"], calls[0]);
            Assert.Equal("DejaVu Sans:weight=bold", calls[1][^1]);
            // Two calls mean that the search ends at the first family that matches.
            Assert.Equal(2, calls.Count);
        }
        finally
        {
            File.Delete(fontPath);
        }
    }

    [Fact]
    public void The_locator_falls_back_to_any_sans_and_then_to_nothing()
    {
        var fontPath = TinyFontFile();
        try
        {
            // Named families are answered with a different family and so rejected. The generic
            // query is answered with a bare path and no family line, and that form must be
            // accepted too.
            Assert.Equal(fontPath, FontLocator.Find(false, args => args[^1].StartsWith("sans-serif") ? fontPath : "Other\n/x.ttf"));
            // A path in the reply is not enough: when the file is missing, the result is null.
            Assert.Null(FontLocator.Find(false, args => args[^1].StartsWith("sans-serif") ? "/does/not/exist.ttf" : "Other\n/x.ttf"));
            Assert.Null(FontLocator.Find(false, _ => null)); // no fontconfig
            // A file that exists but is no font (e.g. a collection) is not used.
            var notFont = fontPath + ".txt";
            File.WriteAllText(notFont, "ttcf and more text here");
            // Both the named family and the generic query lead to the same unusable file, so each
            // route has to check the content before accepting it.
            Assert.Null(FontLocator.Find(false, args => args[^1].StartsWith("sans-serif") ? notFont : $"Noto Sans\n{notFont}"));
            File.Delete(notFont);
        }
        finally
        {
            File.Delete(fontPath);
        }
    }
}

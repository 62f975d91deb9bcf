/*
 * Turns a string into positioned lines and draw-ready runs, then answers caret and hit-test
 * questions about the result. Build drives fixed passes: Parse strips tags and measures glyphs,
 * BreakLines sets X positions and line ranges, ApplyOverflow hides glyphs and drops lines, Align
 * places the lines, and BuildRuns groups what is still visible. The passes share the glyph, line
 * and run arrays, and each relies on what earlier ones wrote. The arrays are reused from build to
 * build, so an instance holds only its latest layout, and the queries need a Build first.
 */
using System.Globalization;
using System.Numerics;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.UI;

/// <summary>Where text (or children of a layout group) sit inside their rectangle.</summary>
public enum TextAnchor
{
    /// <summary>
    /// The order matters: Align takes the row as value / 3 and the column as value % 3. MiddleRight
    /// is 5, giving row 1 and column 2.
    /// </summary>
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Draw it anyway, outside the rectangle.</summary>
    Overflow,
    /// <summary>Hide the lines (or, without wrapping, the characters) that do not fit.</summary>
    Truncate,
    /// <summary>Like truncate, but the last line shown ends in "...".</summary>
    Ellipsis,
}

/// <summary>Everything besides the string that decides how text is laid out.</summary>
public readonly record struct TextSettings(
    float FontSize,
    bool Bold = false,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    bool Wrap = true,
    TextOverflow Overflow = TextOverflow.Overflow,
    float LineSpacing = 1f,
    bool RichText = true);

/// <summary>One run of characters drawn with one call: same line, font and colour.</summary>
public struct TextRun
{
    public string Text;
    /// <summary>Top-left of the run relative to the top-left of the layout rectangle (y down).</summary>
    public Vector2 Offset;
    public bool Bold;
    /// <summary>True when a colour tag set <see cref="Color"/>; otherwise the text's own colour is used.</summary>
    public bool HasColor;
    /// <summary>
    /// While HasColor is false this is white or a leftover from a closed tag, so test HasColor
    /// before using it.
    /// </summary>
    public Color Color;
    /// <summary>Index of the run's first character among the visible characters (tags not counted).</summary>
    public int FirstChar;
    /// <summary>
    /// Zero for the ellipsis run, whose dots stand for no character of the text; otherwise equal to
    /// the length of Text.
    /// </summary>
    public int CharCount;
    /// <summary>True for the "..." that ellipsis overflow appends; it shows only when the whole line shows.</summary>
    public bool IsEllipsis;
}

/// <summary>
/// Lays a string out into lines and runs over an <see cref="ITextMeasurer"/>: word wrapping, alignment,
/// overflow with truncation or ellipsis, and simple rich text (<c>&lt;color=#RRGGBB[AA]&gt;</c>, <c>&lt;/color&gt;</c>,
/// <c>&lt;b&gt;</c>, <c>&lt;/b&gt;</c>, <c>&lt;mspace=N[em]&gt;</c>, <c>&lt;/mspace&gt;</c>). Unknown tags are shown as text.
/// The layout keeps per-character positions so that carets and hit tests can be answered without measuring again.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// One character left after tags and carriage returns are removed. Its position in the array is
    /// the visible-character index that the public members take and return.
    /// </summary>
    private struct Glyph
    {
        public char C;
        public int Source;
        public bool Bold;
        public bool HasColor;
        public Color Color;
        /// <summary>
        /// Cell width forced by an mspace tag; zero means the font's own advance is used.
        /// </summary>
        public float Mono;
        public float Advance;
        /// <summary>
        /// Measured from the start of its line, before alignment; add the line's X to get a
        /// position in the rectangle.
        /// </summary>
        public float X;
        /// <summary>
        /// Set for every glyph, also on lines that overflow drops later, so it can be equal to or
        /// above lineCount.
        /// </summary>
        public int Line;
        public bool Hidden;
    }

    private struct Line
    {
        public int Start;
        public int End; // exclusive; trailing break characters are inside [Start, End) but hidden
        /// <summary>
        /// Excludes trailing blanks; on the line that carries an ellipsis it includes the dots.
        /// </summary>
        public float Width;
        public float X;
        public float Y;
    }

    /// <summary>
    /// The arrays only grow, and entries at or past the matching count are stale leftovers from
    /// earlier builds.
    /// </summary>
    private Glyph[] glyphs = new Glyph[32];
    private int glyphCount;
    private Line[] lines = new Line[4];
    private int lineCount;
    private TextRun[] runs = new TextRun[8];
    private int runCount;
    private readonly System.Text.StringBuilder sb = new();
    private FontHandle regular, bold;
    private float lineHeight;

    /// <summary>Number of visible characters (tags excluded), including those hidden by overflow.</summary>
    public int CharacterCount => glyphCount;

    /// <summary>Number of lines shown (after overflow).</summary>
    public int LineCount => lineCount;

    public float LineHeight => lineHeight;

    /// <summary>Width of the widest line and height of all lines shown.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>True when overflow removed characters or lines.</summary>
    public bool Truncated { get; private set; }

    /// <summary>
    /// A view over the reused array, not a copy: the next Build overwrites it, so consume the runs
    /// before laying out again.
    /// </summary>
    public ReadOnlySpan<TextRun> Runs => runs.AsSpan(0, runCount);

    /// <summary>The first character hidden by overflow, or <see cref="CharacterCount"/> when all fit.</summary>
    public int FirstHiddenChar { get; private set; }

    public FontHandle Font(bool isBold) => isBold ? bold : regular;

    /// <summary>The widest forced line (no wrapping) and its height: the text's preferred size.</summary>
    public static Vector2 PreferredSize(ITextMeasurer measurer, string text, in TextSettings settings, TextLayout scratch)
    {
        // With infinite limits only '\n' ends a line. This replaces whatever layout scratch held,
        // so don't pass one whose result is still needed.
        scratch.Build(measurer, text, settings with { Wrap = false, Overflow = TextOverflow.Overflow }, float.PositiveInfinity, float.PositiveInfinity);
        return scratch.Size;
    }

    public void Build(ITextMeasurer measurer, string? text, in TextSettings settings, float width, float height)
    {
        regular = measurer.DefaultFont(false);
        bold = measurer.DefaultFont(true);
        // Keeps the size given to the measurer above zero; the line height that comes from it is a
        // divisor in ApplyOverflow and CharIndexAt.
        var size = MathF.Max(0.01f, settings.FontSize);
        // The regular font sets the height even for bold text, so all lines are evenly spaced. A
        // spacing of zero or less counts as 1.
        lineHeight = measurer.LineHeight(regular, size) * (settings.LineSpacing <= 0 ? 1f : settings.LineSpacing);
        measurerForMono = measurer;
        fontSizeForMono = size;
        Parse(measurer, text ?? "", settings.RichText, size, settings.Bold);
        BreakLines(settings.Wrap ? width : float.PositiveInfinity);
        // Must come before Align, because cutting a line or adding dots changes the width that
        // alignment works with.
        ApplyOverflow(measurer, settings, size, width, height);
        Align(settings.Alignment, width, height);
        BuildRuns();
    }

    private void Parse(ITextMeasurer measurer, string text, bool rich, float size, bool baseBold)
    {
        glyphCount = 0;
        // Bold is a nesting count, and bold settings count as one level already open.
        var boldDepth = baseBold ? 1 : 0;
        var hasColor = false;
        var color = Color.White;
        Span<Color> colorStack = stackalloc Color[8];
        var colorDepth = 0;
        var mono = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (rich && c == '<')
            {
                // Without a closing bracket the '<' is plain text. An unknown tag also gives up
                // only its '<', and scanning goes on right behind it: in "<<b>" the first bracket
                // is shown and "<b>" still works.
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, size, ref boldDepth, ref hasColor, ref color, colorStack, ref colorDepth, ref mono))
                    {
                        i = close;
                        continue;
                    }
                }
            }
            // Dropping '\r' makes "\r\n" a single line break.
            if (c == '\r')
            {
                continue;
            }

            var isBold = boldDepth > 0;
            var font = isBold ? bold : regular;
            // Characters are measured one at a time. A line break takes no width, a forced cell
            // width beats the font's, and a tab is as wide as a space.
            var g = new Glyph
            {
                C = c,
                Source = i,
                Bold = isBold,
                HasColor = hasColor,
                Color = color,
                Mono = mono,
                Advance = c == '\n' ? 0 : mono > 0 ? mono : measurer.Advance(font, c == '\t' ? ' ' : c, size),
            };
            if (glyphCount == glyphs.Length)
            {
                Array.Resize(ref glyphs, glyphs.Length * 2);
            }

            glyphs[glyphCount++] = g;
        }
    }

    /// <summary>
    /// Returns true when the tag was understood and must not be shown. Every false return comes
    /// before any state is changed, so a rejected tag only ends up as text.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, float size, ref int boldDepth, ref bool hasColor, ref Color color,
        Span<Color> stack, ref int depth, ref float mono)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { boldDepth++; return true; }
        // Stopping at zero keeps a stray closing tag from cancelling a later opening one.
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { boldDepth = Math.Max(0, boldDepth - 1); return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (depth > 0)
            {
                // The current colour is the top entry, so after the pop the enclosing one is at
                // depth - 1. With red then blue open, closing blue leaves depth 1 and restores
                // stack[0], red. Closing the outermost returns to the text's own colour.
                depth--;
                if (depth == 0)
                {
                    hasColor = false;
                }
                else
                {
                    color = stack[depth - 1];
                }
            }
            return true;
        }
        if (tag.Equals("/mspace", StringComparison.OrdinalIgnoreCase)) { mono = 0; return true; }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[6..]);
            if (!TryColor(value, out var c))
            {
                return false;
            }

            if (depth < stack.Length)
            {
                stack[depth++] = c;
            }

            hasColor = true;
            color = c;
            return true;
        }
        if (tag.StartsWith("mspace=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[7..]);
            var em = value.EndsWith("em", StringComparison.OrdinalIgnoreCase);
            if (em)
            {
                value = value[..^2];
            }
            else if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase))
            {
                value = value[..^2];
            }

            // The invariant culture makes "0.5" parse the same on any system. Zero is accepted and
            // switches fixed cells off, as Parse tests for mono > 0.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n < 0)
            {
                return false;
            }

            // At size 20, "0.5em" gives cells 10 wide, while "12" and "12px" both give 12.
            mono = em ? n * size : n;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Strips one matching pair of quotes; the length test keeps a lone quote character from being
    /// sliced as a pair.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) =>
        s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;

    /// <summary>
    /// Accepts # with 3, 4, 6 or 8 hex digits, or one of the names below in any letter case.
    /// Anything else returns false, and the whole tag is then shown as text.
    /// </summary>
    private static bool TryColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length is not (3 or 4 or 6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                return false;
            }

            if (hex.Length is 3 or 4)
            {
                // #RGB / #RGBA: each digit doubled.
                var n = hex.Length;
                // Multiplying a digit by 17 repeats it: 8 * 17 is 0x88. "#F80" becomes 0xFF8800,
                // and the opaque alpha added below makes it 0xFF8800FF.
                uint full = 0;
                for (var k = n - 1; k >= 0; k--) { var d = (v >> ((n - 1 - k) * 4)) & 0xF; full |= (d * 17) << ((n - 1 - k) * 8); }
                v = full;
                if (n == 3)
                {
                    v = (v << 8) | 0xFF;
                }
            }
            else if (hex.Length == 6)
            {
                v = (v << 8) | 0xFF;
            }

            // Every form has been widened to RRGGBBAA by now, with red in the top byte and alpha
            // in the lowest.
            color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        Color? named = s switch
        {
            _ when s.Equals("white", StringComparison.OrdinalIgnoreCase) => Color.White,
            _ when s.Equals("black", StringComparison.OrdinalIgnoreCase) => Color.Black,
            _ when s.Equals("red", StringComparison.OrdinalIgnoreCase) => new Color(1, 0, 0),
            _ when s.Equals("green", StringComparison.OrdinalIgnoreCase) => new Color(0, 1, 0),
            _ when s.Equals("blue", StringComparison.OrdinalIgnoreCase) => new Color(0, 0, 1),
            _ when s.Equals("yellow", StringComparison.OrdinalIgnoreCase) => new Color(1, 0.92f, 0.016f),
            _ when s.Equals("orange", StringComparison.OrdinalIgnoreCase) => new Color(1, 0.5f, 0),
            _ => null,
        };
        if (named is null)
        {
            return false;
        }

        color = named.Value;
        return true;
    }

    /// <summary>
    /// X and Y stay zero until Align fills them in.
    /// </summary>
    private void AddLine(int start, int end, float width)
    {
        if (lineCount == lines.Length)
        {
            Array.Resize(ref lines, lines.Length * 2);
        }

        lines[lineCount++] = new Line { Start = start, End = end, Width = width };
    }

    /// <summary>
    /// Greedy wrapping in one pass. With advances of 10 and a limit of 45, "aa bb" overflows at the
    /// last 'b' (40 + 10): the first line takes "aa " with width 20, the first 'b' is moved to X 0,
    /// and the last one lands at X 10. The resulting ranges cover all glyphs without gaps.
    /// </summary>
    private void BreakLines(float maxWidth)
    {
        lineCount = 0;
        var start = 0;
        var x = 0f;
        var lastSpace = -1; // glyph index of the last space on the current line
        for (var i = 0; i < glyphCount; i++)
        {
            ref var g = ref glyphs[i];
            g.Hidden = false;
            if (g.C == '\n')
            {
                // The break belongs to the line it ends and keeps an X, so a caret placed before
                // it sits at that line's end.
                g.X = x;
                g.Hidden = true;
                AddLine(start, i + 1, TrimmedWidth(start, i));
                start = i + 1;
                x = 0;
                lastSpace = -1;
                continue;
            }
            var isSpace = g.C is ' ' or '\t';
            // Blanks never cause a break and may hang past the edge. Requiring i > start leaves at
            // least one glyph on each wrapped line, even one wider than the limit. The small
            // tolerance absorbs rounding.
            if (!isSpace && x + g.Advance > maxWidth + 0.001f && i > start)
            {
                if (lastSpace >= start)
                {
                    // Break after the last space; the word moves to the next line.
                    AddLine(start, lastSpace + 1, TrimmedWidth(start, lastSpace));
                    start = lastSpace + 1;
                }
                else
                {
                    // A word longer than the line: break inside it.
                    AddLine(start, i, TrimmedWidth(start, i));
                    start = i;
                }
                x = 0;
                // Glyphs moved to the new line still have X values from the old one, so they are
                // laid out again from zero. After a break inside a word there are none to move.
                for (var k = start; k < i; k++) { glyphs[k].X = x; x += glyphs[k].Advance; }
                lastSpace = -1;
            }
            g.X = x;
            x += g.Advance;
            if (isSpace)
            {
                lastSpace = i;
            }
        }
        // Added even when empty, so empty text gives one line and text ending in '\n' gets an
        // empty last line.
        AddLine(start, glyphCount, TrimmedWidth(start, glyphCount));
        // Done once the ranges are final, because wrapping can move glyphs that were already
        // visited.
        for (var l = 0; l < lineCount; l++)
        {
            for (var i = lines[l].Start; i < lines[l].End; i++)
            {
                glyphs[i].Line = l;
            }
        }
    }

    /// <summary>Width of glyphs [start, end) without trailing spaces.</summary>
    private float TrimmedWidth(int start, int end)
    {
        // Works from stored X values, so the range must already be laid out on one line. A range
        // of blanks only has width 0.
        var e = end;
        while (e > start && glyphs[e - 1].C is ' ' or '\t' or '\n')
        {
            e--;
        }

        return e > start ? glyphs[e - 1].X + glyphs[e - 1].Advance - glyphs[start].X : 0;
    }

    private void ApplyOverflow(ITextMeasurer measurer, in TextSettings s, float size, float width, float height)
    {
        // Dropping lines only lowers lineCount; the entries behind it stay readable, which the
        // FirstHiddenChar calculation below uses.
        var allLines = lineCount;
        Truncated = false;
        ellipsisLine = -1;
        if (s.Overflow != TextOverflow.Overflow)
        {
            if (!float.IsInfinity(height) && height >= 0)
            {
                // Only whole lines count: height 50 with line height 20 shows 2. The tolerance
                // keeps a line when rounding leaves the height a hair short, and a height below
                // one line shows none.
                var maxLines = Math.Max(0, (int)MathF.Floor((height + 0.01f) / lineHeight));
                if (maxLines < lineCount)
                {
                    lineCount = maxLines;
                }
            }
            // A line wider than the rectangle (no wrapping, or one glyph wider than the line) is cut at the last
            // character that fits.
            var firstCut = -1;
            if (!float.IsInfinity(width))
            {
                for (var l = 0; l < lineCount; l++)
                {
                    ref var line = ref lines[l];
                    if (line.Width <= width + 0.001f)
                    {
                        continue;
                    }

                    var x0 = glyphs[line.Start].X;
                    var e = line.Start;
                    while (e < line.End && glyphs[e].X + glyphs[e].Advance - x0 <= width + 0.001f)
                    {
                        e++;
                    }

                    for (var k = e; k < line.End; k++)
                    {
                        glyphs[k].Hidden = true;
                    }

                    line.Width = TrimmedWidth(line.Start, e);
                    if (firstCut < 0)
                    {
                        firstCut = l;
                    }
                }
            }
            Truncated = lineCount < allLines || firstCut >= 0;
            if (s.Overflow == TextOverflow.Ellipsis && Truncated && lineCount > 0)
            {
                // When lines were dropped the dots go on the last line shown; otherwise they go on
                // the first line that was cut for width.
                PlaceEllipsis(measurer, size, width, lineCount < allLines ? lineCount - 1 : firstCut);
            }
        }

        // Starts from the first dropped line, or the end if none was dropped, then looks for an
        // earlier hidden glyph on the shown lines. Line breaks are skipped because BreakLines
        // hides them even when everything fits.
        FirstHiddenChar = lineCount < allLines ? (lineCount > 0 ? lines[lineCount].Start : 0) : glyphCount;
        var shownEnd = lineCount > 0 ? lines[lineCount - 1].End : 0;
        for (var i = 0; i < shownEnd; i++)
        {
            if (glyphs[i].Hidden && glyphs[i].C != '\n')
            {
                FirstHiddenChar = i;
                break;
            }
        }
    }

    /// <summary>
    /// Removes glyphs from the line's end until three dots fit, and blanks too, so the dots touch
    /// the last word. With width 100, glyphs 10 wide and dots 5 wide, the limit is 85: eight glyphs
    /// stay, the dots start at 80 and the line becomes 95 wide.
    /// </summary>
    private void PlaceEllipsis(ITextMeasurer measurer, float size, float width, int target)
    {
        ref var line = ref lines[target];
        var x0 = glyphs[line.Start].X;
        var lastVisible = line.End;
        while (lastVisible > line.Start && (glyphs[lastVisible - 1].Hidden || glyphs[lastVisible - 1].C == '\n'))
        {
            lastVisible--;
        }

        // The dots copy the style of the last visible glyph, or of the line's first glyph when
        // none is visible.
        var style = glyphs[Math.Max(line.Start, lastVisible - 1)];
        var dots = measurer.Advance(style.Bold ? bold : regular, '.', size) * 3;
        var limit = float.IsInfinity(width) ? float.PositiveInfinity : width - dots;
        var end = lastVisible;
        while (end > line.Start && (glyphs[end - 1].X + glyphs[end - 1].Advance - x0 > limit + 0.001f || glyphs[end - 1].C is ' ' or '\t'))
        {
            end--;
        }

        for (var k = end; k < line.End; k++)
        {
            glyphs[k].Hidden = true;
        }

        ellipsisX = end > line.Start ? glyphs[end - 1].X + glyphs[end - 1].Advance - x0 : 0;
        line.Width = ellipsisX + dots;
        ellipsisLine = target;
        ellipsisStyle = style;
        ellipsisChar = end;
    }

    /// <summary>
    /// -1 means no dots; the three fields below have meaning only when this is a line index.
    /// </summary>
    private int ellipsisLine = -1;
    private float ellipsisX;
    private Glyph ellipsisStyle;
    private int ellipsisChar;

    private void Align(TextAnchor a, float width, float height)
    {
        var col = (int)a % 3;
        var row = (int)a / 3;
        var w = float.IsInfinity(width) ? 0 : width;
        var h = float.IsInfinity(height) ? 0 : height;
        var maxWidth = 0f;
        for (var l = 0; l < lineCount; l++)
        {
            maxWidth = MathF.Max(maxWidth, lines[l].Width);
        }

        var total = lineCount * lineHeight;
        // Text taller than the rectangle gives a negative start: height 50 with 80 of text starts
        // at -15 when centred, spilling equally both ways, and at -30 when bottom-aligned.
        var y0 = row switch { 0 => 0, 1 => (h - total) / 2f, _ => h - total };
        if (float.IsInfinity(height))
        {
            y0 = 0;
        }

        for (var l = 0; l < lineCount; l++)
        {
            var lw = lines[l].Width;
            // Without a finite width, lines are aligned against the widest line instead of a
            // rectangle.
            var free = float.IsInfinity(width) ? maxWidth - lw : w - lw;
            lines[l].X = col switch { 0 => 0, 1 => free / 2f, _ => free };
            lines[l].Y = y0 + l * lineHeight;
        }
        Size = new Vector2(maxWidth, total);
    }

    private void AddRun(in TextRun run)
    {
        if (runCount == runs.Length)
        {
            Array.Resize(ref runs, runs.Length * 2);
        }

        runs[runCount++] = run;
    }

    /// <summary>
    /// Walks the shown lines in order, so runs come out sorted by line and then by first character.
    /// </summary>
    private void BuildRuns()
    {
        runCount = 0;
        for (var l = 0; l < lineCount; l++)
        {
            ref var line = ref lines[l];
            var i = line.Start;
            while (i < line.End)
            {
                ref var g = ref glyphs[i];
                if (g.Hidden || g.C is '\n')
                {
                    i++;
                    continue;
                }
                if (g.Mono > 0)
                {
                    // Monospaced characters are drawn one by one, centred in their fixed cell.
                    if (g.C is not (' ' or '\t'))
                    {
                        var font = g.Bold ? bold : regular;
                        var natural = measurerForMono!.Advance(font, g.C, fontSizeForMono);
                        AddRun(new TextRun
                        {
                            Text = CharString(g.C),
                            Offset = new Vector2(line.X + g.X + (g.Mono - natural) / 2f, line.Y),
                            Bold = g.Bold,
                            HasColor = g.HasColor,
                            Color = g.Color,
                            FirstChar = i,
                            CharCount = 1,
                        });
                    }
                    i++;
                    continue;
                }
                var start = i;
                sb.Clear();
                while (i < line.End)
                {
                    ref var h = ref glyphs[i];
                    // Colours are compared only when a tag set them, since leftover values would
                    // split runs needlessly. The first glyph always passes this test, so the outer
                    // loop advances.
                    if (h.Hidden || h.C == '\n' || h.Mono > 0 || h.Bold != g.Bold || h.HasColor != g.HasColor || (h.HasColor && h.Color != g.Color))
                    {
                        break;
                    }

                    sb.Append(h.C == '\t' ? ' ' : h.C);
                    i++;
                }
                // Trailing spaces of a run are kept: they matter only for the caret, and drawing them costs nothing.
                AddRun(new TextRun
                {
                    Text = sb.ToString(),
                    Offset = new Vector2(line.X + g.X, line.Y),
                    Bold = g.Bold,
                    HasColor = g.HasColor,
                    Color = g.Color,
                    FirstChar = start,
                    CharCount = i - start,
                });
            }
            // Comes after the line's own runs; its X is relative to the line, so it follows the
            // alignment.
            if (l == ellipsisLine)
            {
                AddRun(new TextRun
                {
                    Text = "...",
                    Offset = new Vector2(line.X + ellipsisX, line.Y),
                    Bold = ellipsisStyle.Bold,
                    HasColor = ellipsisStyle.HasColor,
                    Color = ellipsisStyle.Color,
                    FirstChar = ellipsisChar,
                    CharCount = 0,
                    IsEllipsis = true,
                });
            }
        }
    }

    /// <summary>
    /// Build sets these two before any pass runs, which is why BuildRuns can use the measurer
    /// without a null check.
    /// </summary>
    private ITextMeasurer? measurerForMono;
    private float fontSizeForMono;

    /// <summary>
    /// Fixed-cell text needs a string per character; sharing these avoids allocating one each time
    /// for ASCII.
    /// </summary>
    private static readonly string[] AsciiStrings = BuildAscii();

    private static string[] BuildAscii()
    {
        var a = new string[128];
        for (var i = 0; i < 128; i++)
        {
            a[i] = ((char)i).ToString();
        }

        return a;
    }

    private static string CharString(char c) => c < 128 ? AsciiStrings[c] : c.ToString();

    /// <summary>
    /// Top-left of the caret placed before visible character <paramref name="charIndex"/> (0..CharacterCount),
    /// relative to the layout rectangle; its height is <see cref="LineHeight"/>.
    /// </summary>
    public Vector2 CaretPosition(int charIndex)
    {
        // No lines means nothing was built yet or overflow dropped them all.
        if (lineCount == 0)
        {
            return Vector2.Zero;
        }

        charIndex = Math.Clamp(charIndex, 0, glyphCount);
        int lineIndex;
        float x;
        if (charIndex < glyphCount)
        {
            // The caret goes with the character after it, so at a wrap point it stands at the
            // start of the next line.
            lineIndex = glyphs[charIndex].Line;
            x = glyphs[charIndex].X;
        }
        else if (glyphCount == 0)
        {
            lineIndex = 0;
            x = 0;
        }
        else
        {
            // Past the end, the caret follows the last glyph, or starts the empty line that a
            // final '\n' opens.
            ref var last = ref glyphs[glyphCount - 1];
            lineIndex = last.C == '\n' ? last.Line + 1 : last.Line;
            x = last.C == '\n' ? 0 : last.X + last.Advance;
        }
        // The character is on a line that overflow dropped, so the caret waits at the end of the
        // last line shown.
        if (lineIndex >= lineCount)
        {
            lineIndex = lineCount - 1;
            x = lines[lineIndex].Width;
        }
        ref var line = ref lines[lineIndex];
        return new Vector2(line.X + x, line.Y);
    }

    /// <summary>The visible-character index of the caret position closest to a point relative to the layout rectangle.</summary>
    public int CharIndexAt(Vector2 point)
    {
        if (lineCount == 0 || glyphCount == 0)
        {
            return 0;
        }

        // Points above or below the text snap to the first or last shown line.
        var l = Math.Clamp((int)MathF.Floor((point.Y - lines[0].Y) / lineHeight), 0, lineCount - 1);
        ref var line = ref lines[l];
        var end = line.End;
        // Leaving out the break puts a click past the line's end before it, not on the next line.
        if (end > line.Start && glyphs[end - 1].C == '\n')
        {
            end--;
        }

        for (var i = line.Start; i < end; i++)
        {
            // The nearer edge wins: for a glyph from 10 to 20 the middle is 15, so 14 returns this
            // index and 16 moves on to the next.
            var mid = line.X + glyphs[i].X + glyphs[i].Advance / 2f;
            if (point.X < mid)
            {
                return i;
            }
        }
        return end;
    }

    /// <summary>Index into the source string of visible character <paramref name="charIndex"/> (or the string length past the end).</summary>
    public int SourceIndex(int charIndex, int sourceLength) =>
        charIndex < glyphCount ? glyphs[Math.Max(0, charIndex)].Source : sourceLength;
}

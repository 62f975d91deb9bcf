/*
 * Turns the command line into one options object, or into an error message. Parse walks the
 * arguments once, and each switch case stores its result in a property; the local function Value
 * fetches an option's value from either "--name=value" or the following argument. The first bad
 * argument ends the walk through Fail, and the half-filled object is dropped, so a caller sees
 * either a complete result or null with a message. Nothing is opened, created or contacted here:
 * paths, addresses and flags are only recorded. When an option is repeated, the later value
 * replaces the earlier one.
 */
using System.Globalization;
using Kolvane.Engine.Platform;

namespace Kolvane.Desktop;

/// <summary>The desktop program's command line.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Both limits are inclusive. They have to be constants, because Parse uses them in relational
    /// patterns.
    /// </summary>
    public const int MinWindowSide = 120;
    public const int MaxWindowSide = 8192;

    /// <summary>
    /// Null in the nullable properties means the option was not given, which is how a caller tells
    /// a default from a choice.
    /// </summary>
    public string? Profile { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Zero is a valid value and differs from null, which leaves the delay to the caller.
    /// </summary>
    public double? ExitAfterSeconds { get; private set; }
    /// <summary>
    /// These defaults also appear as plain numbers in the usage text, so change both together.
    /// WindowGiven tells whether a 540x960 here was asked for.
    /// </summary>
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    /// <summary>True when --window gave the size: the window then opens at exactly that size.</summary>
    public bool WindowGiven { get; private set; }
    /// <summary>Play against this server instead of starting the embedded one.</summary>
    public Uri? ServerUrl { get; private set; }
    /// <summary>Open the gallery of screens instead of the game.</summary>
    public bool Gallery { get; private set; }
    /// <summary>Walk the lobby's screens offline and save a screenshot of each into this folder.</summary>
    public string? ShowcaseFolder { get; private set; }
    /// <summary>Developer option: start a game against a bot at once and open its board.</summary>
    public bool PlayBot { get; private set; }
    /// <summary>Developer option: play a scripted duel offline and save screenshots of it into this folder.</summary>
    public string? DuelShotsDirectory { get; private set; }
    /// <summary>The gallery page to open: <see cref="GalleryPages"/>, the widgets by default.</summary>
    public string GalleryPage { get; private set; } = "widgets";
    /// <summary>The pages of the gallery.</summary>
    public static readonly string[] GalleryPages = ["widgets", "theme", "popup"];
    public bool ShowHelp { get; private set; }
    /// <summary>Print how long after the process started the first frame was drawn, then quit.</summary>
    public bool TimeFirstFrame { get; private set; }

    /// <summary>
    /// Plain text that nothing checks against the parser: a new option, page, limit or default must
    /// be written here by hand as well.
    /// </summary>
    public const string Usage = """
        Usage: Kolvane.Desktop [options]

          --profile NAME        use a separate identity and data folder (letters, digits, '_' and '-', up to 40)
          --server URL          play against the server at URL (http or https) instead of the embedded one
          --window WxH          window size in pixels; by default the window fits the screen (540x960 at most,
                                that aspect) and reopens at the place and size it had last time
          --screenshot FILE     save the window as PNG to FILE, then quit (after --exit-after, default 2 seconds)
          --exit-after SECONDS  quit after this many seconds
          --gallery [PAGE]      show the gallery: widgets (default), theme (the game's look) or popup (a popup over a screen)
          --showcase DIR        walk the lobby's screens offline with sample data, saving a screenshot of each into DIR
          --play-bot            start a game against a bot and open its board (developer option)
          --duel-shots DIR      play a scripted duel offline and save its screenshots into DIR (developer option)
          --time-first-frame    print the milliseconds from process start to the first drawn frame, then quit
          --help                show this text
        """;

    /// <summary>Parses the arguments; on error returns null and the message.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Call this at most once per option: without an inline value, each call may consume
            // another argument. It returns null when there is no value, whereas "--name=" gives an
            // empty string, so callers that test only for null must reject the empty one by their
            // own checks.
            string? Value()
            {
                if (inline is not null)
                {
                    return inline;
                }

                // An argument that begins with two dashes is taken as the next option, not as a
                // value; such a value can still be passed with '='. A single dash is accepted, so
                // "--exit-after -5" reads "-5" and fails on its range.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    // Moves the loop's own index, so that the value isn't parsed again as an
                    // option.
                    return args[++i];
                }

                return null;
            }

            switch (arg)
            {
                case "--help" or "-h":
                    o.ShowHelp = true;
                    break;
                case "--gallery":
                    {
                        o.Gallery = true;
                        var page = Value();
                        // The page is optional: in "--gallery --play-bot" there is no value, and
                        // the page keeps what it had, "widgets" unless an earlier option set it.
                        if (page is null)
                        {
                            break;
                        }

                        // The comparison is case-sensitive, so "Popup" is refused. A word after
                        // --gallery is always taken as its page, even when it was meant for
                        // something else.
                        if (!GalleryPages.Contains(page, StringComparer.Ordinal))
                        {
                            return Fail(out error, $"--gallery: unknown page '{page}' (pages: {string.Join(", ", GalleryPages)})");
                        }

                        o.GalleryPage = page;
                        break;
                    }
                case "--showcase":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v))
                        {
                            return Fail(out error, "--showcase needs a folder");
                        }

                        o.ShowcaseFolder = v;
                        break;
                    }
                case "--play-bot":
                    o.PlayBot = true;
                    break;
                case "--time-first-frame":
                    o.TimeFirstFrame = true;
                    break;
                case "--duel-shots":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v))
                        {
                            return Fail(out error, "--duel-shots needs a DIR");
                        }

                        o.DuelShotsDirectory = v;
                        break;
                    }
                case "--profile":
                    {
                        var v = Value();
                        if (v is null)
                        {
                            return Fail(out error, "--profile needs a NAME");
                        }

                        // DataFolder owns the rule for names; the message below and the usage text
                        // repeat its limits in words and must follow it.
                        if (!DataFolder.IsValidProfileName(v))
                        {
                            return Fail(out error, $"invalid profile name '{v}': use 1 to 40 letters, digits, '_' or '-'");
                        }

                        o.Profile = v;
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v))
                        {
                            return Fail(out error, "--screenshot needs a FILE");
                        }

                        o.ScreenshotPath = v;
                        break;
                    }
                case "--exit-after":
                    {
                        var v = Value();
                        if (v is null)
                        {
                            return Fail(out error, "--exit-after needs SECONDS");
                        }

                        // The invariant culture makes "2.5" mean the same on every system. The
                        // finite test is needed for NaN, which would pass both range comparisons
                        // because each of them is false for it.
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0 || s > 86400)
                        {
                            return Fail(out error, $"--exit-after: '{v}' is not a number of seconds between 0 and 86400");
                        }

                        o.ExitAfterSeconds = s;
                        break;
                    }
                case "--window":
                    {
                        var v = Value();
                        if (v is null)
                        {
                            return Fail(out error, "--window needs WIDTHxHEIGHT");
                        }

                        // "1280x720" gives the parts "1280" and "720". A missing or second
                        // separator gives a different count and is refused before any number is
                        // read.
                        var parts = v.Split('x', 'X');
                        if (parts.Length != 2
                            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                            || w is < MinWindowSide or > MaxWindowSide || h is < MinWindowSide or > MaxWindowSide)
                        {
                            return Fail(out error, $"--window: '{v}' is not WIDTHxHEIGHT with sides from {MinWindowSide} to {MaxWindowSide}");
                        }

                        // The sizes are stored only after both sides have passed, together with
                        // the flag that marks them as chosen.
                        o.WindowWidth = w;
                        o.WindowHeight = h;
                        o.WindowGiven = true;
                        break;
                    }
                case "--server":
                    {
                        var v = Value();
                        if (v is null)
                        {
                            return Fail(out error, "--server needs a URL");
                        }

                        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || string.IsNullOrEmpty(uri.Host))
                        {
                            return Fail(out error, $"--server: '{v}' is not an http or https address");
                        }

                        o.ServerUrl = uri;
                        break;
                    }
                default:
                    // Reports the argument as typed, since arg may have lost its "=value" part by
                    // now.
                    return Fail(out error, $"unknown option '{args[i]}'");
            }
            // These flags never call Value, so without this test "--play-bot=no" would quietly
            // switch the bot game on. The or belongs to the pattern, so the inline condition
            // covers all three names. A separate word, as in "--play-bot no", fails on the next
            // turn as an unknown option.
            if (inline is not null && arg is "--help" or "--play-bot" or "--time-first-frame")
            {
                return Fail(out error, $"{arg} takes no value");
            }
        }
        return o;
    }

    /// <summary>
    /// Sets the message and returns null in one expression, so that each failing case can leave
    /// Parse with a single return and the two results can't disagree.
    /// </summary>
    private static DesktopOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}

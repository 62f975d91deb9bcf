/*
 * Checks how DesktopOptions.Parse turns command-line arguments into settings, and which message it
 * gives when it refuses them. Parse yields either an options object with a null error, or null
 * with an error text, and the tests look at both sides. The last test goes through Program.Main
 * instead, where a refused argument becomes an exit code and a message on standard error.
 */
using Kolvane.Desktop;

namespace Kolvane.EndToEnd.Desktop;

public class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var o = DesktopOptions.Parse([], out var error);
        Assert.NotNull(o);
        Assert.Null(error);
        // Null marks an option that was not given; the window size has no such state and falls
        // back to 540 by 960.
        Assert.Null(o.Profile);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.ExitAfterSeconds);
        Assert.Null(o.ServerUrl);
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
        Assert.False(o.Gallery);
        Assert.False(o.ShowHelp);
    }

    /// <summary>
    /// Each value given here differs from its default, so an option that was read but dropped would
    /// show up. The showcase and duel options have their own tests.
    /// </summary>
    [Fact]
    public void Every_option_is_read()
    {
        var o = DesktopOptions.Parse(
            ["--profile", "alice_2", "--screenshot", "/tmp/shots/a.png", "--exit-after", "2.5", "--window", "1200x800",
             "--server", "http://127.0.0.1:5080/", "--gallery"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("alice_2", o.Profile);
        Assert.Equal("/tmp/shots/a.png", o.ScreenshotPath);
        Assert.Equal(2.5, o.ExitAfterSeconds);
        Assert.Equal((1200, 800), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(new Uri("http://127.0.0.1:5080/"), o.ServerUrl);
        Assert.True(o.Gallery);
        // Nothing follows --gallery on this command line, so the page falls back to widgets.
        Assert.Equal("widgets", o.GalleryPage);
    }

    [Fact]
    public void The_showcase_takes_its_folder_and_needs_one()
    {
        var o = DesktopOptions.Parse(["--showcase", "/tmp/lobby-shots"], out var error);
        Assert.Null(error);
        Assert.Equal("/tmp/lobby-shots", o!.ShowcaseFolder);
        // The folder has no default: without it the whole parse is refused, not just this option.
        Assert.Null(DesktopOptions.Parse(["--showcase"], out error));
        Assert.Equal("--showcase needs a folder", error);
    }

    [Fact]
    public void The_duel_developer_options_are_read()
    {
        var o = DesktopOptions.Parse(["--play-bot", "--duel-shots", "/tmp/duel"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o.PlayBot);
        Assert.Equal("/tmp/duel", o.DuelShotsDirectory);
        Assert.False(DesktopOptions.Parse([], out _)!.PlayBot);
        Assert.Null(DesktopOptions.Parse([], out _)!.DuelShotsDirectory);
    }

    /// <summary>
    /// The page is optional and may come as the next argument or after an equals sign. In the last
    /// row the next argument starts with dashes, so it is read as an option of its own and the page
    /// stays at widgets.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--gallery", "theme" }, "theme")]
    [InlineData(new[] { "--gallery=popup" }, "popup")]
    [InlineData(new[] { "--gallery", "--window", "600x900" }, "widgets")]
    public void The_gallery_page_may_follow_the_gallery_option(string[] args, string page)
    {
        var o = DesktopOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o.Gallery);
        Assert.Equal(page, o.GalleryPage);
    }

    /// <summary>
    /// A null profile is still asserted, as the option must stay unset, while a null window skips
    /// the size check. The capital X is accepted as a separator; the expected text has a small x
    /// because it is rebuilt from the two parsed numbers.
    /// </summary>
    [Theory]
    [InlineData("--profile=bob", "bob", null)]
    [InlineData("--window=640X480", null, "640x480")]
    public void Values_may_follow_an_equals_sign(string arg, string? profile, string? window)
    {
        var o = DesktopOptions.Parse([arg], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(profile, o.Profile);
        if (window is not null)
        {
            Assert.Equal(window, $"{o.WindowWidth}x{o.WindowHeight}");
        }
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--profile x --help")]
    public void Help_is_recognised(string line)
    {
        // Splitting on spaces makes the third row three arguments, which shows that help is also
        // found after another option and its value.
        Assert.True(DesktopOptions.Parse(line.Split(' '), out _)!.ShowHelp);
    }

    /// <summary>
    /// Some rows look valid at first. An option after --profile is not swallowed as its name, NaN
    /// is refused although it is a legal double, and 10x10 and 99999x600 are well formed but
    /// outside the accepted sizes. In localhost:5080 the part before the colon reads as a URI
    /// scheme, so it is not an http address.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "profile" }, "unknown option 'profile'")]
    [InlineData(new[] { "--profile" }, "--profile needs a NAME")]
    [InlineData(new[] { "--profile", "--gallery" }, "--profile needs a NAME")]
    [InlineData(new[] { "--profile", "../etc" }, "invalid profile name")]
    [InlineData(new[] { "--profile", "has space" }, "invalid profile name")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a FILE")]
    [InlineData(new[] { "--exit-after", "soon" }, "not a number")]
    [InlineData(new[] { "--exit-after", "-1" }, "not a number")]
    [InlineData(new[] { "--exit-after", "NaN" }, "not a number")]
    [InlineData(new[] { "--exit-after", "1,5" }, "not a number")]
    [InlineData(new[] { "--window", "800" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "800x" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "10x10" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "-800x600" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "99999x600" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--server", "ftp://host/" }, "not an http or https address")]
    [InlineData(new[] { "--server", "localhost:5080" }, "not an http or https address")]
    [InlineData(new[] { "--help=yes" }, "takes no value")]
    [InlineData(new[] { "--gallery=yes" }, "unknown page 'yes'")]
    [InlineData(new[] { "--gallery", "board" }, "unknown page 'board'")]
    [InlineData(new[] { "--play-bot=yes" }, "takes no value")]
    [InlineData(new[] { "--duel-shots" }, "--duel-shots needs a DIR")]
    public void Bad_arguments_are_refused_with_a_message(string[] args, string message)
    {
        var o = DesktopOptions.Parse(args, out var error);
        Assert.Null(o);
        Assert.NotNull(error);
        // Only a fragment is matched, so a row holds just the telling part of the message.
        Assert.Contains(message, error);
    }

    [Fact]
    public void Unknown_options_exit_with_code_2()
    {
        // Console.Error belongs to the whole process, so the finally block puts it back even when
        // the assertion fails; the text stays readable in the StringWriter afterwards.
        var saved = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(["--bogus"]));
        }
        finally
        {
            Console.SetError(saved);
        }
        Assert.Contains("unknown option '--bogus'", err.ToString());
    }
}

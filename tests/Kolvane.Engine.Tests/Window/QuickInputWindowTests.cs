namespace Kolvane.Engine.Tests.Window;

/// <summary>A window fact that also needs xdotool, to inject input through the X server as a user's device would.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!WindowFactAttribute.HasDisplay)
        {
            Skip = "No display: $DISPLAY is unset. Run the tests under xvfb-run to include the window tests.";
        }
        else if (!OnPath("xdotool"))
        {
            Skip = "xdotool is not installed (Debian package xdotool); it injects the input of this test.";
        }
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, program)));
}

/// <summary>
/// Injected input goes to whatever window is under the pointer or has the keyboard focus on the shared display, so
/// this test runs alone, not beside other window tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InjectedInputCollection
{
    public const string Name = "injected input";
}

[Collection(InjectedInputCollection.Name)]
public class QuickInputWindowTests
{
    [XdotoolFact]
    public void Presses_and_releases_within_one_frame_all_count_and_fast_typing_keeps_its_order()
    {
        using var dir = new Platform.TempFolder();

        var run = WindowHostRun.Start("quick-input", dir.Path);

        run.AssertExit(0);
        Assert.Empty(run.All("xdotool-error"));
        // One click, then a double click, each press released before the next frame.
        Assert.True(run.Int("clicks") == 3, run.Output);
        Assert.True(run.Int("backs") == 1, run.Output);
        Assert.True(run.Bool("focused"), run.Output);
        // "ab", Backspace, "cd", Left, "x" typed between two frames.
        Assert.True(run.One("typed") == "acxd", run.Output);
        // Ctrl+A pressed and released between two frames still selects all, so "z" replaces the text.
        Assert.True(run.One("text") == "z", run.Output);
    }
}

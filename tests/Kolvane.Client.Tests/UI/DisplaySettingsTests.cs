/*
 * Checks the display settings end to end: a value in a scene's preferences is read by
 * DisplaySettings and takes effect on that scene's UiSystem text scale, DrawFilter and
 * ReducedMotion. One test starts from stored values and calls Apply itself; the other changes the
 * properties and expects the scene and the store to follow without that call. Each profile is a
 * scene with its own store, so a second scene shows that nothing leaks between them.
 */
using Kolvane.Engine;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Ostrand;

namespace Kolvane.Client.Tests.UI;

public sealed class DisplaySettingsTests
{
    /// <summary>
    /// Both scenes of a test carry the same name, "display", so their settings are kept apart by
    /// scene instance and not by name. The store is attached before any settings are requested,
    /// which keeps reads and writes in memory.
    /// </summary>
    private static (Scene Scene, InMemoryPreferences Store) Profile()
    {
        var scene = new Scene("display");
        var store = new InMemoryPreferences();
        OSTPlayerPrefs.UseForScene(scene, store);
        return (scene, store);
    }

    [Theory]
    [InlineData(100, 100, 1f)]
    [InlineData(125, 125, 1.25f)]
    [InlineData(150, 150, 1.5f)]
    [InlineData(140, 100, 1f)]   // not an offered size (a hand-edited file): as authored
    [InlineData(-5, 100, 1f)]
    public void The_stored_text_size_is_read_and_applied(int stored, int percent, float scale)
    {
        var (scene, _) = Profile();
        // Written through the raw key before DisplaySettings is asked for, as a value left by an
        // earlier run would be.
        OSTPlayerPrefs.For(scene).SetInt(DisplaySettings.TextSizeKey, stored);
        var settings = DisplaySettings.For(scene);
        settings.Apply();
        Assert.Equal(percent, settings.TextSizePercent);
        Assert.Equal(scale, UiSystem.For(scene).TextScale);
    }

    [Fact]
    public void Each_change_is_stored_in_the_profile_and_applied_at_once()
    {
        var (scene, _) = Profile();
        var (other, _) = Profile();
        var settings = DisplaySettings.For(scene);
        var changes = 0;
        settings.Changed += () => changes++;

        settings.TextSizePercent = 150;
        Assert.Equal(1.5f, UiSystem.For(scene).TextScale);
        settings.HighContrast = true;
        Assert.NotNull(scene.DrawFilter);
        settings.ReduceMotion = true;
        Assert.True(scene.ReducedMotion);
        // The count of 3 below is one event each for text size, contrast and motion; this repeated
        // assignment must not make it 4.
        settings.ReduceMotion = true; // no change, no event
        Assert.Equal(3, changes);

        // Stored: a fresh reader of the same profile sees them; another profile keeps its own.
        Assert.Equal(150, OSTPlayerPrefs.For(scene).GetInt(DisplaySettings.TextSizeKey, 0));
        Assert.Equal(1, OSTPlayerPrefs.For(scene).GetInt(DisplaySettings.HighContrastKey, 0));
        Assert.Equal(1, OSTPlayerPrefs.For(scene).GetInt(DisplaySettings.ReduceMotionKey, 0));
        DisplaySettings.For(other).Apply();
        Assert.Equal(1f, UiSystem.For(other).TextScale);
        Assert.Null(other.DrawFilter);
        Assert.False(other.ReducedMotion);

        // The filter is the high-contrast one: it darkens secondary text.
        var list = new DrawList();
        list.Text(default, "x", System.Numerics.Vector2.Zero, 40, Color.FromHex("#5B6285"));
        // The filter edits the list in place, so the recorded colour is read back from the same
        // entry and compared with the colour that went in.
        scene.DrawFilter!(list);
        Assert.True(HighContrast.Luminance(list[0].Color) < HighContrast.Luminance(Color.FromHex("#5B6285")));

        settings.HighContrast = false;
        settings.ReduceMotion = false;
        settings.TextSizePercent = 100;
        Assert.Null(scene.DrawFilter);
        Assert.False(scene.ReducedMotion);
        Assert.Equal(1f, UiSystem.For(scene).TextScale);
        // A size set in code is refused with an exception and leaves the 100 set above, whereas an
        // unoffered stored size such as 140 is quietly read as 100.
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.TextSizePercent = 175);
        Assert.Equal(100, settings.TextSizePercent);
    }
}

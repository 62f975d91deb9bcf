/*
 * Drives the lobby showcase without a window at three frame rates and checks that its pictures do
 * not depend on the rate. The callback given to Build notes the navigation state at the moment of
 * each picture; the loop steps the host until the scene asks to quit, and the assertions then read
 * the notes.
 */
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Ostrand.UI;

namespace Kolvane.EndToEnd.Desktop;

/// <summary>The showcase walk takes each picture of a settled screen, however slowly the frames come.</summary>
public class ShowcaseWalkTests
{
    /// <summary>Seconds per frame: a fast machine, a loaded one, a very loaded one (4 frames a second).</summary>
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(0.1)]
    [InlineData(0.25)]
    public void Every_picture_shows_its_own_screen_at_rest(double frameSeconds)
    {
        var shots = new List<(string Name, string Top, int Depth, bool Busy)>();
        // The callback needs the navigation, which exists only once Build has returned the scene.
        // It is therefore captured as a variable and filled in before the first step.
        NavigationScreen? navigation = null;
        var folder = Path.Combine(Path.GetTempPath(), "kolvane-showcase-test-" + Guid.NewGuid().ToString("N"));
        var scene = Kolvane.Desktop.Showcase.LobbyShowcase.Build(folder, path =>
        {
            shots.Add((Path.GetFileNameWithoutExtension(path), navigation!.TopScreen?.GetType().Name ?? "", navigation.Stack.Count, navigation.IsInputDisabled));
        });
        navigation = scene.FindComponent<Kolvane.Desktop.Showcase.ShowcaseDriver>()!.Navigation;
        using var host = new HeadlessHost(scene, new HeadlessBackend());
        // The cap ends a walk that never quits: 20000 steps are about 333 simulated seconds at 60
        // frames a second and 5000 at 0.25 seconds a frame.
        for (var i = 0; i < 20000 && !scene.QuitRequested; i++)
        {
            host.Step(frameSeconds);
        }

        Assert.True(scene.QuitRequested, $"the walk did not end; {shots.Count} pictures");
        Assert.All(shots, s => Assert.False(s.Busy, $"{s.Name} was taken while a screen was opening or closing"));
        // ToDictionary throws on a repeated key, so this also demands that no two pictures share a
        // name.
        var top = shots.ToDictionary(s => s.Name, s => s.Top);
        Assert.Equal("MainMenuScreen", top["main-menu"]);
        Assert.Equal("SelectFriendScreen", top["select-friend"]);
        Assert.Equal("SendInviteScreen", top["send-invite"]);
        Assert.Equal("SelectOpponentScreen", top["select-opponent"]);
        Assert.Equal("PlayerInfoScreen", top["profile"]);
        Assert.Equal("SettingsScreen", top["settings"]);
        Assert.Equal(2, shots.Single(s => s.Name == "select-friend").Depth);
        Assert.Equal("VersusScreen", top["versus"]);
    }
}

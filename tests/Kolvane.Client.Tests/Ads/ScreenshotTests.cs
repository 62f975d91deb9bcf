/*
 * Covers screenshots from the key press to the opponent's notice. The first test calls the board's
 * screenshot handler directly and checks when it sends a message and opens the notice screen. The
 * second resolves the target folder from a faked environment, and the third presses the real keys
 * in a headless client and inspects the files written to a temporary folder.
 */
using Kolvane.App;
using Kolvane.Board;
using Kolvane.Client.Tests.Board;
using Kolvane.Device;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Network;
using Kolvane.Screens.Popups;
using Kolvane.UI;

namespace Kolvane.Client.Tests.Ads;

public sealed class ScreenshotTests
{
    /// <summary>
    /// What lies over the board when the screenshot is taken. Only an uncovered board with no
    /// interstitial showing leads to a message.
    /// </summary>
    public enum Cover
    {
        Nothing,
        Menu,
        Notice,
    }

    [Theory]
    [InlineData(Cover.Nothing, false, true)]
    [InlineData(Cover.Nothing, true, false)]
    [InlineData(Cover.Menu, false, false)]
    [InlineData(Cover.Notice, false, false)]
    public void A_screenshot_of_the_board_alone_tells_the_player_and_the_opponent(Cover cover, bool interstitial, bool told)
    {
        using var f = new BoardFixture();
        // The opponent's turn: no start-your-turn prompt over the board.
        var screen = f.Open(BoardFixture.Game(turn: false));
        Assert.Single(f.Navigation.Stack);
        if (cover == Cover.Menu)
        {
            f.Host.Run(screen.OnClickMenu);
        }

        if (cover == Cover.Notice)
        {
            f.Host.Run(() => f.Navigation.Push<ScreenshotNotifyScreen>(animated: false));
        }

        f.GameConnection.IsInterstitialShowed = interstitial;
        // Taken after the cover is in place, so the final check counts only what the screenshot
        // itself pushed.
        var before = f.Navigation.Stack.Count;

        f.Host.Run(() => screen.GetComponent<InGameScreenScreenshotController>()!.OnScreenshotDetected());

        var sent = f.Connection.Sent.OfType<ScreenshotNotifyMessage>().ToList();
        Assert.Equal(told ? 1 : 0, sent.Count);
        if (told)
        {
            Assert.Equal(BoardFixture.OpponentId.ToString(System.Globalization.CultureInfo.InvariantCulture), sent[0].OpponentId);
        }

        // The type of the top screen is not enough. In the Notice case that screen is already on
        // top, so only the unchanged count, 2 before and 2 after, shows that no second one was
        // opened.
        Assert.Equal(told, f.Navigation.TopScreen is ScreenshotNotifyScreen && f.Navigation.Stack.Count == before + 1);
    }

    /// <summary>
    /// An absolute variable wins, then the entry in user-dirs.dirs with $HOME expanded, and a
    /// Kolvane subfolder is added to either. The data folder is used when the entry is commented
    /// out, when it names the home folder itself, when the variable is a relative path, or when
    /// nothing is set.
    /// </summary>
    [Theory]
    [InlineData("/home/ada/Bilder", null, "/home/ada", "/home/ada/Bilder/Kolvane")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Pictures\"\n", "/home/ada", "/home/ada/Pictures/Kolvane")]
    [InlineData(null, "# XDG_PICTURES_DIR=\"/nope\"\nXDG_MUSIC_DIR=\"$HOME/Music\"\n", "/home/ada", "/data/Screenshots")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/\"\n", "/home/ada", "/data/Screenshots")]
    [InlineData("relative/pics", null, "/home/ada", "/data/Screenshots")]
    [InlineData(null, null, null, "/data/Screenshots")]
    public void Screenshots_go_to_the_pictures_folder_or_else_the_data_folder(string? variable, string? userDirs, string? home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = variable, ["HOME"] = home };
        // The file reader answers for one exact path only, so the user-dirs cases pass only if
        // that path is built correctly from HOME.
        var folder = PicturesFolder.Resolve(k => env.GetValueOrDefault(k), "/data",
            path => path == "/home/ada/.config/user-dirs.dirs" ? userDirs : null);
        Assert.Equal(expected, folder);
    }

    [Fact]
    public void F12_and_PrintScreen_save_new_pngs_and_raise_the_screenshot_event()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kolvane-shots-" + Guid.NewGuid().ToString("N"));
        try
        {
            var scene = new Scene("shots");
            var prefs = new Kolvane.Engine.Platform.InMemoryPreferences();
            // Declared ahead of the client because the capture's lambdas need the host, while the
            // host is created after the client. They read the variable when a shot is taken, so it
            // must be assigned before the first key press.
            HeadlessHost? host = null;
            // The test never moves this clock, so both shots are taken at the same wall-clock
            // reading and must still end up as two separate files.
            var clock = new Support.ManualClock();
            using var client = CompositionRoot.Build(scene, new ClientSettings { ProductionUrl = "http://127.0.0.1:9/", MinTitleScreenTime = 0.1f },
                new ClientServices
                {
                    Preferences = prefs,
                    DeviceId = () => "shots",
                    Clock = clock,
                    ScreenCapture = new RasterScreenCapture(() => host!.DrawList, () => host!.Viewport),
                    ScreenshotFolder = folder,
                });
            client.Connection.authenticationControllers.Clear();
            using var h = host = new HeadlessHost(scene, new Kolvane.Engine.Rendering.HeadlessBackend());
            var detected = 0;
            client.Application.OnScreenshotDetected += () => detected++;
            h.Advance(0.5);

            // Each key is followed by a wait for its own event, so the second press cannot merge
            // with the first. The limit of 2 makes a missing event fail the test instead of
            // hanging it.
            h.PressKey(Key.F12);
            Assert.True(h.RunUntil(() => detected == 1, 2));
            h.PressKey(Key.PrintScreen);
            Assert.True(h.RunUntil(() => detected == 2, 2));

            var files = Directory.GetFiles(folder, "*.png").Order().ToArray();
            Assert.Equal(2, files.Length);
            Assert.NotEqual(files[0], files[1]);
            foreach (var file in files)
            {
                var bytes = File.ReadAllBytes(file);
                // These are the first four bytes of the PNG signature, which shows that real image
                // data was written and not just a file with the right extension.
                Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            }
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}

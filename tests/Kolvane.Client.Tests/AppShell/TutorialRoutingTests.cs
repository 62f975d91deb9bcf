/*
 * Starts a client with different stored tutorial flags and watches both the screen on top and the
 * frames the server receives. When the tutorial is due, the test plays the server: it waits for
 * the request, checks that the title stays, then sends a tutorial game and expects its screen.
 * Otherwise the menu must come without such a request.
 */
using Kolvane.Board.Tutorial;
using Kolvane.Client.Tests.Support;
using Kolvane.Domain;
using Kolvane.Network;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;
using Kolvane.Views;
using Ostrand;

namespace Kolvane.Client.Tests.AppShell;

/// <summary>Start-up with the tutorial on: the profile's stored flag decides between the tutorial and the main menu.</summary>
public class TutorialRoutingTests
{
    /// <summary>
    /// Searches the raw text of received frames on all connections, so the word tutorial anywhere
    /// in a frame counts as a request.
    /// </summary>
    private static bool AskedForTutorial(LoopbackWebSocketServer server) =>
        server.Connections.Any(c => c.Received.Any(frame => frame.Contains("tutorial", StringComparison.Ordinal)));

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_stored_tutorial_flag_routes_a_start_to_the_tutorial_or_to_the_main_menu(int? storedFlag, bool tutorial)
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server, b =>
        {
            b.MinTitleScreenTime = 0.2f;
            b.TutorialAvailable = true;
            // A null flag leaves the key out of the preferences, which must act like a stored 1.
            if (storedFlag is { } flag)
            {
                b.Preferences[TutorialManager.TutorialKey] = flag;
            }
        });

        if (!tutorial)
        {
            Assert.True(h.Pump(() => h.Client.Navigation.TopScreen is MainMenuScreen));
            // Leaves time for a late request before its absence is asserted.
            h.RunFor(0.5);
            Assert.False(AskedForTutorial(server));
            Assert.IsType<MainMenuScreen>(h.Client.Navigation.TopScreen);
            return;
        }

        // The tutorial is asked for; until it comes the title stays (the menu never shows first).
        Assert.True(h.Pump(() => AskedForTutorial(server)));
        h.RunFor(0.5);
        Assert.IsType<TitleScreen>(h.Client.Navigation.TopScreen);
        var game = new GameData
        {
            GameId = "tut-9",
            Status = GameData.StatusTutorial,
            Turn = true,
            PlayerId = 42,
            OpponentId = 77,
            Grid = [],
            Numbers = [4, 5, 6],
            YourScore = new ScoreData(),
            OpponentScore = new ScoreData(),
            Settings = new GameSettings(),
        };
        server.Latest.SendMessage("tutorial_active", JSON.Serialize(new TutorialActiveResponse { Game = game, Moves = [0, 1, 2] }));
        Assert.True(h.Pump(() => h.Client.Navigation.TopScreen is InGameScreenTutorial));
        Assert.Equal("tut-9", ((InGameScreenTutorial)h.Client.Navigation.TopScreen!).GameId);
        Assert.Single(h.Client.Navigation.Stack);
        // Showing the tutorial does not yet mark it as done.
        Assert.True(h.Client.Tutorial.IsNeedTutorial);
    }
}

using Kolvane.App;
using Kolvane.Board.Tutorial;
using Kolvane.Domain;
using Kolvane.EndToEnd.Lobby;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;
using Kolvane.Views;
using Ostrand;
using Ostrand.UI;
using Xunit.Abstractions;

namespace Kolvane.EndToEnd.Tutorial;

/// <summary>
/// A new profile's first start against the real server: the tutorial opens first; the test plays it by tapping and
/// dragging only the widgets its hints point at, until the main menu; a restart of the same profile (same data
/// folder, preferences file and device id) opens the main menu directly.
/// </summary>
public sealed class FirstStartTutorialTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly string profileRoot = Path.Combine(Path.GetTempPath(), "kolvane-tutorial-e2e-" + Guid.NewGuid().ToString("N"));
    private LobbyServer? server;

    public async Task InitializeAsync() => server = await LobbyServer.StartAsync();

    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }

        try
        {
            Directory.Delete(profileRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>One start of the profile: its preferences file and device id in its data folder, the real scene.</summary>
    private sealed class ProfileStart : IDisposable
    {
        public ProfileStart(string root, Uri server)
        {
            var folder = DataFolder.At(root, "newcomer");
            folder.EnsureCreated();
            Preferences = Kolvane.Engine.Platform.Preferences.In(folder);
            var device = new DeviceFacts(folder);
            Scene = new Scene("first-start");
            Client = CompositionRoot.Build(Scene, new ClientSettings
            {
                ProductionUrl = server.AbsoluteUri,
                SocketPort = server.Port,
                MinTitleScreenTime = 0.2f,
                TutorialAvailable = true,
            }, new ClientServices
            {
                Preferences = Preferences,
                DeviceId = () => device.DeviceId,
                Log = Logger.Create(new CapturingSink(), () => OSTPlayerPrefs.For(Scene), () => Scene.Time.FrameCount),
                KeepAnalyticsInMemory = true,
            });
            Host = new HeadlessHost(Scene, new HeadlessBackend());
        }

        public Kolvane.Engine.Platform.Preferences Preferences { get; }

        public Scene Scene { get; }

        public ClientScene Client { get; }

        public HeadlessHost Host { get; }

        public NavigationScreen Navigation => Client.Navigation;

        /// <summary>The screen at the bottom of the stack (what start-up routed to).</summary>
        public UIScreenWithoutIntent? Root => Navigation.Stack.Count > 0 ? Navigation.Stack[0] : null;

        /// <summary>
        /// Frames of 1/30 s until <paramref name="predicate"/> holds, at most <paramref name="frames"/> of them, with a
        /// millisecond between frames for the socket's work to arrive; every root screen seen is recorded.
        /// </summary>
        public bool Pump(Func<bool> predicate, int frames = 3000) => ScenePump.Pump(Host, () =>
        {
            if (Root is { } root && (Roots.Count == 0 || Roots[^1] != root.GetType()))
            {
                Roots.Add(root.GetType());
            }

            return predicate();
        }, double.PositiveInfinity, ScenePump.Frame, frames);

        public List<Type> Roots { get; } = new();

        public void Dispose()
        {
            Host.Run(() => Client.Connection.Disconnect(isSilent: true));
            Host.Dispose();
            Client.Dispose();
        }
    }

    [Fact]
    public void A_new_profile_plays_the_tutorial_by_its_hints_first_and_starts_in_the_main_menu_afterwards()
    {
        var address = server!.BaseAddress;
        string tutorialId;
        using (var first = new ProfileStart(profileRoot, address))
        {
            // The first screen after the title is the tutorial, never the main menu.
            Assert.True(first.Pump(() => first.Root is InGameScreenTutorial));
            Assert.DoesNotContain(typeof(MainMenuScreen), first.Roots);
            var screen = (InGameScreenTutorial)first.Root!;
            tutorialId = screen.GameId;
            var game = first.Client.Games.Games[tutorialId].gameData;
            Assert.Equal(GameData.StatusTutorial, game.Status);
            Assert.Equal(3, first.Client.Games.Games[tutorialId].moves!.Length);

            // Only what the hints point at is tapped or dragged.
            var taps = 0;
            var drags = 0;
            var steps = new List<TutorialStepKind>();
            string? reward = null;
            for (var actions = 0; actions < 30 && first.Root is InGameScreenTutorial; actions++)
            {
                Assert.True(first.Pump(() => first.Root is not InGameScreenTutorial
                                             || (screen.HintTarget is { ActiveInHierarchy: true } && ReferenceEquals(first.Navigation.TopScreen, screen)
                                                 && !first.Navigation.IsInputDisabled && !screen.Board!.IsPlayingBack)),
                    "no hint in step " + screen.Step);
                if (first.Root is not InGameScreenTutorial)
                {
                    break;
                }

                if (steps.Count == 0 || steps[^1] != screen.Step.Kind)
                {
                    steps.Add(screen.Step.Kind);
                }

                if (screen.Step.Kind == TutorialStepKind.Finish)
                {
                    reward = screen.rewardText!.Value;
                }

                var target = screen.HintTarget!;
                output.WriteLine($"{screen.Step.Kind}: {(screen.HintDragFrom is null ? "tap" : "drag from " + screen.HintDragFrom.Name + " to")} {target.Name}");
                if (screen.HintDragFrom is { } from)
                {
                    first.Host.Drag(from, target);
                    drags++;
                }
                else
                {
                    first.Host.Click(target);
                    taps++;
                }

                first.Host.Step(1.0 / 30);
            }

            var menu = first.Pump(() => first.Root is MainMenuScreen);
            output.WriteLine($"root {first.Root?.GetType().Name}, step {screen.Step}, hints {screen.HintCount}, top {first.Navigation.TopScreen?.GetType().Name}");
            Assert.True(menu);
            output.WriteLine($"steps {string.Join(" > ", steps)}, taps {taps}, drags {drags}, scene time {first.Scene.Time.TimeSinceStart:0.0} s");
            Assert.Equal(
                [TutorialStepKind.Welcome, TutorialStepKind.Demonstration, TutorialStepKind.TapToPlace, TutorialStepKind.DragToPlace,
                    TutorialStepKind.EndTurn, TutorialStepKind.Scoring, TutorialStepKind.Finish],
                steps);
            // Greeting, demonstration, cell and number, end turn, scoring, finish: one tap each; the last number is dragged.
            Assert.Equal((7, 1), (taps, drags));
            Assert.Equal(0, screen.HintCount);

            // The server scored the turn; the reward shows its points.
            var played = first.Client.Games.Games[tutorialId].gameData;
            Assert.False(played.Turn);
            Assert.True(played.YourScore!.Total > 0);
            Assert.Contains(played.YourScore.Total.ToString(System.Globalization.CultureInfo.InvariantCulture) + " points", reward);
            Assert.Equal(3, played.LastMove!.ValidMoves!.Length);

            // Done for this profile, in its preferences file.
            Assert.False(first.Client.Tutorial.IsNeedTutorial);
            Assert.Equal(0, first.Preferences.GetInt(TutorialManager.TutorialKey, 1));
            Assert.Equal(["Tutorial_Start", "Tutorial_Step_1", "Tutorial_Step_2", "Tutorial_Step_3", "Tutorial_Step_4", "Tutorial_Finish"],
                first.Client.AnalyticsMemory!.Names.Where(n => n.StartsWith("Tutorial_", StringComparison.Ordinal)));
        }

        // The same profile again: straight to the main menu; the tutorial is not even asked for.
        using var second = new ProfileStart(profileRoot, address);
        Assert.True(second.Pump(() => second.Root is MainMenuScreen && second.Client.Connection.IsConnected));
        second.Pump(() => false, frames: 30);
        Assert.Equal([typeof(TitleScreen), typeof(MainMenuScreen)], second.Roots);
        Assert.IsType<MainMenuScreen>(second.Root);
        Assert.DoesNotContain(second.Client.Games.Games.Values, g => g.gameData.Status == GameData.StatusTutorial);
        Assert.DoesNotContain("Tutorial_Start", second.Client.AnalyticsMemory!.Names);
    }

    [Fact]
    public void A_profile_that_left_the_tutorial_midway_starts_in_it_again()
    {
        var address = server!.BaseAddress;
        string tutorialId;
        using (var first = new ProfileStart(profileRoot, address))
        {
            Assert.True(first.Pump(() => first.Root is InGameScreenTutorial { HintTarget.ActiveInHierarchy: true }));
            var screen = (InGameScreenTutorial)first.Root!;
            tutorialId = screen.GameId;
            first.Host.Click(screen.HintTarget!);
            Assert.True(first.Pump(() => screen.Step.Kind == TutorialStepKind.Demonstration));
            Assert.True(first.Client.Tutorial.IsNeedTutorial);
        }

        using var second = new ProfileStart(profileRoot, address);
        Assert.True(second.Pump(() => second.Root is InGameScreenTutorial));
        Assert.DoesNotContain(typeof(MainMenuScreen), second.Roots);
        var again = (InGameScreenTutorial)second.Root!;
        // The unplayed tutorial is the same game, from its first step.
        Assert.Equal(tutorialId, again.GameId);
        Assert.Equal(TutorialStepKind.Welcome, again.Step.Kind);
    }
}

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kolvane.Desktop;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Kolvane.InGame;
using Kolvane.Screens;
using Kolvane.UI;
using Kolvane.Server;
using Kolvane.Server.Game.Rules;
using Ostrand;
using Xunit.Abstractions;

namespace Kolvane.EndToEnd.Keyboard;

/// <summary>
/// A whole duel against the reference server's bot with the keyboard alone: from the main menu (Tab to the new
/// game button, Enter), the random opponent (Tab, Enter), the start-your-turn popup (Enter on its focused button),
/// the board (arrows to a cell, a digit, Enter to end the turn), to the result screen and back to the menu (Escape).
/// Not one pointer event is sent.
/// </summary>
public sealed class KeyboardDuelTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "kolvane-keys-" + Guid.NewGuid().ToString("N"));
    private RunningServer? server;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dataDir);
        server = await KolvaneServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:" + LoopbackPort.Free(),
            DataFile = Path.Combine(dataDir, "server.db"),
            BotThinkMinSeconds = 0.05,
            BotThinkMaxSeconds = 0.15,
            PuzzleDifficulty = "Easy",
            TurnLengthSeconds = 3600,
            MatchmakingEnabled = false,
            LogLevel = "Warning",
        });
    }

    public async Task DisposeAsync()
    {
        if (server is not null) await server.StopAsync();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }


    [Theory]
    [InlineData(100, false, false)]
    // The display settings change how things look and move, never what the game does or shows.
    [InlineData(150, true, true)]
    public void A_duel_is_started_played_and_finished_from_the_main_menu_with_the_keyboard_alone(int textSize, bool highContrast, bool reduceMotion)
    {
        var scene = new Scene("keyboard-duel");
        var baseAddress = server!.BaseAddress;
        var deviceId = "keys-" + Guid.NewGuid().ToString("N");
        using var client = CompositionRoot.Build(scene, new ClientSettings
        {
            ProductionUrl = baseAddress.AbsoluteUri,
            SocketPort = baseAddress.Port,
            MinTitleScreenTime = 0.2f,
            BotTimeout = 0.2f,
        }, new ClientServices
        {
            Preferences = new InMemoryPreferences(),
            DeviceId = () => deviceId,
            KeepAnalyticsInMemory = true,
        });
        var display = DisplaySettings.For(scene);
        display.TextSizePercent = textSize;
        display.HighContrast = highContrast;
        display.ReduceMotion = reduceMotion;
        using var host = new HeadlessHost(scene, new HeadlessBackend());
        var nav = client.Navigation;
        var events = UiSystem.For(scene).EventSystem!;

        Assert.True(Pump(host, () => nav.Stack.Count > 0 && nav.Stack[0] is MainMenuScreen && client.Connection.IsConnected, 30),
            "no main menu: " + string.Join(", ", nav.Stack.Select(x => x.GetType().Name)));
        Pump(host, () => false, 0.5);
        // A first start offers sign-in over the menu: play as a guest.
        if (nav.TopScreen is SignInWithFacebookScreen)
        {
            TabTo(host, events, "GuestButton");
            host.PressKey(Key.Enter);
            Pump(host, () => nav.TopScreen is not SignInWithFacebookScreen && !nav.IsInputDisabled, 5);
        }
        // Then a name: typed into the field (select all, type over), confirmed with the keyboard.
        if (nav.TopScreen is FirstTimeChangeNameScreen)
        {
            // A name the server refuses first: its reason is shown, and the keyboard closes the message.
            TabTo(host, events, "NameField");
            host.PressKey(Key.A, control: true);
            host.TypeText("Zo");
            TabTo(host, events, "ConfirmButton");
            host.PressKey(Key.Enter);
            // The editor shows the reason on itself and keeps the text typed; the keyboard goes on from there.
            var editor = (FirstTimeChangeNameScreen)nav.TopScreen!;
            Assert.True(Pump(host, () => editor.ShownError is not null && !nav.IsInputDisabled, 10), "no refusal shown");
            Assert.Equal("The name must have at least 3 characters.", editor.ShownError);
            Assert.Same(editor, nav.TopScreen);
            Assert.Equal("Zo", editor.SceneObject.GetComponentsInChildren<InputField>(true).Single(f => f.SceneObject.Name == "NameField").Text);
            TabTo(host, events, "NameField");
            host.PressKey(Key.A, control: true);
            host.TypeText("Zoë Łucja");
            TabTo(host, events, "ConfirmButton");
            host.PressKey(Key.Enter);
            Assert.True(Pump(host, () => nav.TopScreen is not FirstTimeChangeNameScreen && !nav.IsInputDisabled, 10), "name not taken");
            Assert.Equal("Zoë Łucja", client.Users.PlayerInfo?.name);
        }
        // The invitation offer of a first start: the back key.
        for (var i = 0; i < 3 && nav.TopScreen is not MainMenuScreen; i++)
        {
            output.WriteLine("back from " + nav.TopScreen?.GetType().Name);
            Pump(host, () => false, 0.5);
            host.PressKey(Key.Escape);
            Pump(host, () => nav.TopScreen is MainMenuScreen && !nav.IsInputDisabled, 5);
        }
        Assert.IsType<MainMenuScreen>(nav.TopScreen);
        TabTo(host, events, "NewGameButton");
        host.PressKey(Key.Enter);
        Assert.True(Pump(host, () => nav.TopScreen is SelectOpponentScreen && !nav.IsInputDisabled, 10), "no opponent choice");
        Pump(host, () => false, 0.5);
        TabTo(host, events, "RandomBattleButton");
        host.PressKey(Key.Enter);
        Assert.True(Pump(host, () => nav.Stack.Count > 0 && nav.Stack[0] is InGameScreen, 30), "no board");
        var screen = (InGameScreen)nav.Stack[0];
        var grid = screen.GetComponent<InGameGridController>()!;
        var tray = screen.GetComponent<InGameNumbersController>()!;
        var gameId = screen.Game!.gameData.GameId!;
        var solution = Solve(client.Games.Games[gameId]);

        var turns = 0;
        var placed = 0;
        var popups = 0;
        var clock = Stopwatch.StartNew();
        while (nav.TopScreen is not ResultScreen && clock.Elapsed < TimeSpan.FromSeconds(240))
        {
            if (nav.TopScreen is StartYourTurnScreen popup && popup.OpenAnimator?.CurrentStateName == "Shown" && !nav.IsInputDisabled)
            {
                // The popup takes the keyboard focus, on its main button, as soon as that can take it.
                Pump(host, () => events.Selected is not null, 2);
                Assert.NotNull(events.Selected);
                Assert.True(events.Selected!.IsDescendantOf(popup.SceneObject), "focus outside the popup: " + events.Selected.Path);
                Assert.Equal("Start turn", events.Selected.GetComponentInChildren<Text>()?.Value);
                host.PressKey(Key.Enter);
                popups++;
                Pump(host, () => tray.numbers.Count > 0 || nav.TopScreen is ResultScreen, 20);
                continue;
            }

            var game = screen.IsAlive ? screen.Game : null;
            if (game is { gameData.Turn: true } && tray.numbers.Count > 0 && !grid.IsPlayingBack && nav.TopScreen == screen && !nav.IsInputDisabled
                && tray.numbers.Any(b => b.State == AvailableNumberButton.NumberState.Idle))
            {
                turns++;
                foreach (var button in tray.numbers.ToArray())
                {
                    if (button.State != AvailableNumberButton.NumberState.Idle) continue;
                    var cell = grid.Blocks.FirstOrDefault(b => b.Number == 0 && b.LinkedNumberButton is null && solution[b.Index] == button.Number);
                    if (cell is null) continue;
                    Walk(host, grid, cell.Index);
                    Assert.Equal(cell.Index, grid.SelectedBlock?.Index);
                    host.PressKey(Key.D0 + button.Number);
                    Pump(host, () => cell.LinkedNumberButton is not null, 5);
                    Assert.Same(button, cell.LinkedNumberButton);
                    placed++;
                }

                Assert.True(tray.IsEndTurnReady);
                host.PressKey(Key.Enter);
                Assert.True(Pump(host, () => tray.numbers.Count == 0 || nav.TopScreen is ResultScreen, 20), "Enter did not end the turn");
                continue;
            }

            Pump(host, () => false, 0.02);
        }

        output.WriteLine($"after the loop: top {nav.TopScreen?.GetType().Name}, focus {events.Selected?.Path ?? "none"}, turns {turns}, placed {placed}, popups {popups}");
        var result = Assert.IsAssignableFrom<ResultScreen>(nav.TopScreen);
        Assert.Equal((textSize / 100f, reduceMotion), (UiSystem.For(scene).TextScale, scene.ReducedMotion));
        output.WriteLine($"turns {turns}, numbers placed {placed}, popups {popups}, result {result.GetType().Name}");
        Assert.True(turns >= 3, "turns played: " + turns);
        Assert.True(client.Games.Games[gameId].gameData.IsGameFinished);

        // Back to the menu with the back key.
        Assert.True(Pump(host, () => !nav.IsInputDisabled, 10));
        Pump(host, () => false, 0.5);
        host.PressKey(Key.Escape);
        Assert.True(Pump(host, () => nav.TopScreen is MainMenuScreen, 20), "not back in the menu: " + nav.TopScreen?.GetType().Name);
    }

    /// <summary>Presses Tab until the object named <paramref name="name"/> has focus (at most a full round).</summary>
    private static void TabTo(HeadlessHost host, EventSystem events, string name)
    {
        for (var i = 0; i < 120 && events.Selected?.Name != name; i++) host.PressKey(Key.Tab);
        Assert.Equal(name, events.Selected?.Name);
    }

    /// <summary>Arrow keys from the selected cell (the first arrow selects the middle one) to <paramref name="target"/>.</summary>
    private static void Walk(HeadlessHost host, InGameGridController grid, int target)
    {
        if (grid.SelectedBlock is null) host.PressKey(Key.Right);
        for (var guard = 0; guard < 20 && grid.SelectedBlock?.Index != target; guard++)
        {
            var at = grid.SelectedBlock!.Index;
            var (row, column) = (BoardGeometry.Row(at), BoardGeometry.Column(at));
            var (tr, tc) = (BoardGeometry.Row(target), BoardGeometry.Column(target));
            host.PressKey(row < tr ? Key.Down : row > tr ? Key.Up : column < tc ? Key.Right : Key.Left);
        }
    }

    private static byte[] Solve(Game game)
    {
        var grid = game.cells.Select(c => (byte)c.Number).ToArray();
        var solution = new byte[81];
        Assert.True(SudokuSolver.TrySolve(grid, solution));
        return solution;
    }

    private static bool Pump(HeadlessHost host, Func<bool> predicate, double realSeconds)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            if (predicate()) return true;
            host.Step(1.0 / 30);
            Thread.Sleep(1);
        }
        while (clock.Elapsed.TotalSeconds < realSeconds);
        return predicate();
    }
}

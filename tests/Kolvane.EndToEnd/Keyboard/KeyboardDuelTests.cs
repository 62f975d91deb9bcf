using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kolvane.Board;
using Kolvane.Desktop;
using Kolvane.EndToEnd.Duel;
using Kolvane.EndToEnd.Lobby;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Kolvane.Screens;
using Kolvane.Screens.Friends;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Profile;
using Kolvane.Server;
using Kolvane.Server.Game.Rules;
using Kolvane.UI;
using Kolvane.UI.Theme;
using Ostrand;
using Ostrand.UI;
using Xunit.Abstractions;
using static Kolvane.TestSupport.ScenePump;

namespace Kolvane.EndToEnd.Keyboard;

/// <summary>
/// A whole duel against the reference server's bot with the keyboard alone: from the main menu (Tab to the new
/// game button, Enter), the random opponent (Tab, Enter), the start-your-turn popup (Enter on its focused button),
/// the board (arrows to a cell, a digit, Enter to end the turn), to the result screen and back to the menu (Escape).
/// Not one pointer event is sent.
/// </summary>
public sealed class KeyboardDuelTests(ITestOutputHelper output) : IAsyncLifetime
{
    private LobbyServer server = null!;

    public async Task InitializeAsync() => server = await LobbyServer.StartAsync(LobbyServer.QuickBot);

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Theory]
    [InlineData(100, false, false)]
    // The display settings change how things look and move, never what the game does or shows.
    [InlineData(150, true, true)]
    public void A_duel_is_started_played_and_finished_from_the_main_menu_with_the_keyboard_alone(int textSize, bool highContrast, bool reduceMotion)
    {
        using var player = new LobbyClient("keys", server.BaseAddress, botTimeout: 0.2f, firstVisit: true);
        var scene = player.Scene;
        var client = player.Client;
        var display = DisplaySettings.For(scene);
        display.TextSizePercent = textSize;
        display.HighContrast = highContrast;
        display.ReduceMotion = reduceMotion;
        var host = player.Host;
        var nav = client.Navigation;
        var events = UiSystem.For(scene).EventSystem!;

        Assert.True(Pump(host, () => nav.Stack.Count > 0 && nav.Stack[0] is MainMenuScreen && client.Connection.IsConnected, 30),
            "no main menu: " + string.Join(", ", nav.Stack.Select(x => x.GetType().Name)));
        // A first start offers sign-in over the menu: play as a guest.
        Assert.True(Pump(host, () => nav.TopScreen is SignInWithFacebookScreen && Shown(nav), 10), "no sign-in offer: " + nav.TopScreen?.GetType().Name);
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
            Assert.True(Pump(host, () => Shown(nav), 5), "the popup did not settle: " + nav.TopScreen?.GetType().Name);
            host.PressKey(Key.Escape);
            Pump(host, () => nav.TopScreen is MainMenuScreen && !nav.IsInputDisabled, 5);
        }
        Assert.IsType<MainMenuScreen>(nav.TopScreen);
        TabTo(host, events, "NewGameButton");
        host.PressKey(Key.Enter);
        Assert.True(Pump(host, () => nav.TopScreen is SelectOpponentScreen && !nav.IsInputDisabled, 10), "no opponent choice");
        Assert.True(Pump(host, () => Shown(nav) && Takes(nav.TopScreen!, "RandomBattleButton"), 10), "the random opponent cannot be chosen");
        TabTo(host, events, "RandomBattleButton");
        host.PressKey(Key.Enter);
        Assert.True(Pump(host, () => nav.Stack.Count > 0 && nav.Stack[0] is InGameScreen, 30), "no board");
        var screen = (InGameScreen)nav.Stack[0];
        var gameId = screen.Game!.gameData.GameId!;
        var duel = new BotDuelBoard(nav, screen, client.Games.Games[gameId], (p, s) => Pump(host, p, s));
        var (grid, tray) = (duel.Grid, duel.Tray);

        var placed = 0;
        var popups = 0;
        duel.PlayToResult(popup =>
        {
            // The popup takes the keyboard focus, on its main button, as soon as that can take it.
            Pump(host, () => events.Selected is not null, 2);
            Assert.NotNull(events.Selected);
            Assert.True(events.Selected!.IsDescendantOf(popup.SceneObject), "focus outside the popup: " + events.Selected.Path);
            Assert.Equal("Start turn", events.Selected.GetComponentInChildren<Text>()?.Value);
            host.PressKey(Key.Enter);
            popups++;
        }, _ =>
        {
            foreach (var button in tray.numbers.ToArray())
            {
                if (button.State != AvailableNumberButton.NumberState.Idle)
                {
                    continue;
                }

                var cell = duel.Target(button.Number);
                if (cell is null)
                {
                    continue;
                }

                Walk(host, grid, cell.Index);
                Assert.Equal(cell.Index, grid.SelectedBlock?.Index);
                host.PressKey(Key.D0 + button.Number);
                Pump(host, () => cell.LinkedNumberButton is not null, 5);
                Assert.Same(button, cell.LinkedNumberButton);
                placed++;
            }

            Assert.True(tray.IsEndTurnReady);
            // Enter ends the turn (the board waits for the tray to empty).
            host.PressKey(Key.Enter);
        });
        var turns = duel.Turns;

        output.WriteLine($"after the loop: top {nav.TopScreen?.GetType().Name}, focus {events.Selected?.Path ?? "none"}, turns {turns}, placed {placed}, popups {popups}");
        var result = Assert.IsAssignableFrom<ResultScreen>(nav.TopScreen);
        Assert.Equal((textSize / 100f, reduceMotion), (UiSystem.For(scene).TextScale, scene.ReducedMotion));
        output.WriteLine($"turns {turns}, numbers placed {placed}, popups {popups}, result {result.GetType().Name}");
        Assert.True(turns >= 3, "turns played: " + turns);
        Assert.True(client.Games.Games[gameId].gameData.IsGameFinished);

        // Back to the menu with the back key.
        Assert.True(Pump(host, () => Shown(nav), 10), "the result screen did not settle");
        host.PressKey(Key.Escape);
        Assert.True(Pump(host, () => nav.TopScreen is MainMenuScreen, 20), "not back in the menu: " + nav.TopScreen?.GetType().Name);
    }

    /// <summary>Presses Tab until the object named <paramref name="name"/> has focus (at most a full round).</summary>
    private static void TabTo(HeadlessHost host, EventSystem events, string name)
    {
        for (var i = 0; i < 120 && events.Selected?.Name != name; i++)
        {
            host.PressKey(Key.Tab);
        }

        Assert.Equal(name, events.Selected?.Name);
    }

    /// <summary>Arrow keys from the selected cell (the first arrow selects the middle one) to <paramref name="target"/>.</summary>
    private static void Walk(HeadlessHost host, InGameGridController grid, int target)
    {
        if (grid.SelectedBlock is null)
        {
            host.PressKey(Key.Right);
        }

        for (var guard = 0; guard < 20 && grid.SelectedBlock?.Index != target; guard++)
        {
            var at = grid.SelectedBlock!.Index;
            var (row, column) = (BoardGeometry.Row(at), BoardGeometry.Column(at));
            var (tr, tc) = (BoardGeometry.Row(target), BoardGeometry.Column(target));
            host.PressKey(row < tr ? Key.Down : row > tr ? Key.Up : column < tc ? Key.Right : Key.Left);
        }
    }

    /// <summary>The top screen has finished opening and the navigator takes input.</summary>
    private static bool Shown(NavigationScreen nav) =>
        !nav.IsInputDisabled && nav.TopScreen is { } top && top.OpenAnimator?.CurrentStateName is null or ScreenAnimations.ShownState;

    /// <summary>The object named <paramref name="name"/> on <paramref name="screen"/> is active and takes input.</summary>
    private static bool Takes(UIScreenWithoutIntent screen, string name) =>
        screen.SceneObject.GetComponentsInChildren<Selectable>(false).Any(s => s.SceneObject.Name == name && s.IsInteractable());
}

using System.Globalization;
using Kolvane.App;
using Kolvane.Board;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Popups;
using Kolvane.Screens.Profile;
using Kolvane.Server.Game.Rules;
using Kolvane.UI;
using Ostrand;

namespace Kolvane.Desktop.Showcase;

/// <summary>
/// The keyboard and display pages of the showcase: the main menu with the keyboard focus on a game row, a popup
/// with the focus on its button, the settings at 150 % text, the display settings, and a duel board in the
/// high-contrast look.
/// </summary>
public static class AccessShowcase
{
    public static IEnumerable<(string Name, Action Act)> Steps(ClientScene client) =>
    [
        ("focus-menu", () => FocusMenu(client)),
        ("focus-popup", () => FocusPopup(client)),
        ("settings-150", () =>
        {
            DisplaySettings.For(client.Scene).TextSizePercent = 150;
            client.Navigation.PopToRoot();
            client.Navigation.Push<SettingsScreen>();
        }),
        ("display-150", () => client.Navigation.Push<DisplaySettingsScreen>()),
        ("board-contrast", () =>
        {
            var display = DisplaySettings.For(client.Scene);
            display.TextSizePercent = 100;
            display.HighContrast = true;
            Board(client);
        }),
    ];

    private static KeyboardFocus? Focus(ClientScene client) => UiSystem.For(client.Scene).EventSystem?.Focus;

    private static void FocusMenu(ClientScene client)
    {
        client.Navigation.PopEverything();
        var menu = client.Navigation.Push<MainMenuScreen>(animated: false);
        // The list fills its rows over the next frames.
        client.Scene.Tweens.DelayedCall(0.4f, () =>
        {
            var row = menu.SceneObject.GetComponentsInChildren<Selectable>().FirstOrDefault(s => s.SceneObject.Name == "GameCellYourTurn");
            Focus(client)?.FocusOn(row);
        });
    }

    private static void FocusPopup(ClientScene client)
    {
        client.Navigation.PopToRoot();
        var popup = client.Navigation.Push<RemoveCellScreen, InGameScreenIntent>(new InGameScreenIntent("g-done-1"), animated: false);
        var button = popup.SceneObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.IsActiveAndEnabled);
        Focus(client)?.FocusOn(button);
    }

    /// <summary>A duel in its middle: the givens, numbers of both sides, three numbers to place.</summary>
    private static void Board(ClientScene client)
    {
        var puzzle = SudokuGenerator.Generate(20261225, Difficulty.Medium);
        var grid = new List<int[]>();
        for (var i = 0; i < 81; i++)
        {
            if (puzzle.Givens[i] != 0)
            {
                grid.Add([i, puzzle.Givens[i], 0]);
            }
            else if (i % 7 == 2)
            {
                grid.Add([i, puzzle.Solution[i], 1]);
            }
            else if (i % 7 == 5)
            {
                grid.Add([i, puzzle.Solution[i], 101]);
            }
        }

        client.Games.AddGames(
        [
            new GameData
            {
                GameId = "g-board", Status = GameData.StatusActive, Turn = true, PlayerId = 1, OpponentId = 101,
                Grid = grid.ToArray(), Numbers = [3, 5, 8],
                YourScore = new ScoreData { Total = 240 }, OpponentScore = new ScoreData { Total = 180 },
                UpdatedAt = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
                Opponent = client.Games.Games.TryGetValue("g-your-1", out var known) ? known.gameData.Opponent : null,
            },
        ], withCleanup: false);
        client.Navigation.PopEverything();
        client.Navigation.Push<InGameScreen, InGameScreenIntent>(new InGameScreenIntent("g-board"), animated: false);
        // The turn starts, so that the board and its tray show without the popup over them.
        client.Scene.Tweens.DelayedCall(0.5f, () =>
        {
            if (client.Navigation.TopScreen is StartYourTurnScreen popup)
            {
                popup.OnClickStartTurn();
            }
        });
    }
}

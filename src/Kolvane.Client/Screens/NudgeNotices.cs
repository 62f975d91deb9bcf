/*
 * Turns the game registry's nudge events into popups. The handler is attached while the component
 * is enabled and detached on disable, and the registry is held in a field between the two. Each
 * event looks up its game by id, works out the opponent's name, then either confirms the player's
 * own nudge or announces a received one.
 */
using Kolvane.Board;
using Kolvane.Domain;
using Kolvane.Engine;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Screens;

/// <summary>
/// Tells the player about nudges: the server's confirmation of their own ("Nudge sent"), and a nudge from the
/// opponent while that game's board or the main menu is in front of them.
/// </summary>
public sealed class NudgeNotices : Component
{
    private GameManager? games;
    private readonly Subscriptions whileEnabled = new();

    protected override void OnEnable()
    {
        games = GameManager.Require(Scene);
        whileEnabled.On(games, g => g.OnNudge += OnNudge, g => g.OnNudge -= OnNudge);
    }

    protected override void OnDisable()
    {
        whileEnabled.Clear();
        games = null;
    }

    private void OnNudge(string gameId, bool received)
    {
        var navigation = KolvaneApplication.Require(Scene).Navigation;
        // A nudge for a game the registry does not hold is dropped, because the name and the
        // status both come from that game's data.
        if (navigation is null || games is null || !games.Games.TryGetValue(gameId, out var game))
        {
            return;
        }

        var name = OpponentName(game.gameData);
        if (!received)
        {
            navigation.ShowPopup<SimplePopup>(Notice("Nudge sent", name + " gets a reminder that the duel waits for them."));
            return;
        }

        // The board counts anywhere in the stack, even under a popup, but the main menu only on
        // top. With settings open over the menu and no board of this game below, a received nudge
        // shows nothing.
        var boardOpen = navigation.Stack.Any(s => s is InGameScreen board && board.GameId == gameId);
        if (!boardOpen && navigation.TopScreen is not Kolvane.Screens.MainMenu.MainMenuScreen)
        {
            return;
        }

        var message = game.gameData.Status == GameData.StatusInvite
            ? "They are waiting for your answer to their invitation."
            : "It is your turn in your duel with them.";
        navigation.ShowPopup<SimplePopup>(Notice(name + " nudged you", message));
    }

    private string OpponentName(GameData data)
    {
        var id = data.OpponentId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var name = UserDatabaseManager.Require(Scene).GetInfo(id)?.name;
        // A blank profile name counts as missing: the username stored with the game is tried next,
        // then "Your opponent".
        if (string.IsNullOrWhiteSpace(name))
        {
            name = data.Opponent?.Username;
        }

        return string.IsNullOrWhiteSpace(name) ? "Your opponent" : name.Trim();
    }

    private static SimplePopupIntent Notice(string title, string message) => new()
    {
        Title = title,
        Message = message,
        HasNoButton = false,
        YesButtonText = "OK",
    };
}

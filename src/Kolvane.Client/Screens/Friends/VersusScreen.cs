/*
 * Looks up the game named by the intent, fills the player's and the opponent's side from it, then
 * opens the board after the wait. Fill works from the game field, so that must be set first; it is
 * public and can be called again with either id to refresh one side. The back key is swallowed,
 * leaving the timer as this screen's own way onward.
 */
using System.Globalization;
using Kolvane.Domain;
using Kolvane.Engine.Scheduling;
using Kolvane.Screens.Common;
using Ostrand.UI;

namespace Kolvane.Screens.Friends;

/// <summary>Both players side by side for two seconds, then the board.</summary>
public class VersusScreen : UIScreen<InGameScreenIntent>
{
    public const float ShowSeconds = 2f;

    public UserInfoElements playerElements = new();
    public UserInfoElements opponentElements = new();
    public Game? game;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        var gameId = Intent?.GameId ?? string.Empty;
        // An unknown id gives null: both sides stay unfilled, yet the routine below still runs and
        // passes the id on.
        game = GameManager.Require(Scene).Games.GetValueOrDefault(gameId);
        if (game is not null)
        {
            Fill(game.gameData.PlayerId.ToString(CultureInfo.InvariantCulture));
            Fill(game.gameData.OpponentId.ToString(CultureInfo.InvariantCulture));
        }

        StartRoutine(async () =>
        {
            await Wait.Seconds(this, ShowSeconds);
            GameScreenRoutes.For(Scene).OpenGame(Navigation, gameId);
        });
    }

    /// <summary>The back key waits for the board like everything else.</summary>
    public override void OnAndroidBackPressed()
    {
    }

    /// <summary>Fills the side of <paramref name="id"/>: the player's or the opponent's; other ids are ignored.</summary>
    public void Fill(string id)
    {
        if (game is null)
        {
            return;
        }

        var users = UserDatabaseManager.Require(Scene);
        UserInfoElements side;
        UserDatabaseManager.UserInfo? info;
        if (id == game.gameData.PlayerId.ToString(CultureInfo.InvariantCulture))
        {
            side = playerElements;
            // The profile is looked up by the database's own PlayerId, while the picture and badge
            // below use the id passed in.
            info = users.GetInfo(users.PlayerId);
        }
        else if (id == game.gameData.OpponentId.ToString(CultureInfo.InvariantCulture))
        {
            side = opponentElements;
            info = users.GetInfo(id);
        }
        else
        {
            return;
        }

        if (side.nameLabel is not null)
        {
            // Without a profile the opponent's name falls back to the one carried by the game
            // data, then to empty; the player's goes straight to empty.
            side.nameLabel.Value = info?.name ?? (side == opponentElements ? game.gameData.Opponent?.Username ?? string.Empty : string.Empty);
        }

        side.userImage?.InitializeWithUserId(id, false);
        if (side.level is not null)
        {
            // The cast drops any fraction, and a missing profile shows as 0.
            side.level.Value = ((long)(info?.level ?? 0)).ToString(CultureInfo.InvariantCulture);
        }

        side.badge?.SetBadgeForUser(id);
    }
}

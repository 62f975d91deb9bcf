using Kolvane.Domain;
using Kolvane.Network;
using Kolvane.Social;
using Ostrand.UI;

namespace Kolvane.Screens.Friends;

/// <summary>The three ways to a new duel: a random opponent, a friend, or an invitation.</summary>
public class SelectOpponentScreen : UIScreen<EmptyIntent>
{
    /// <summary>Only while connected: back to the root, which becomes the search screen, and ask for a game.</summary>
    public void OnClickRandomBattle()
    {
        var facade = GameServerFacade.Require(Scene);
        if (facade.Connection is not { IsConnected: true })
        {
            return;
        }

        Navigation.PopToRoot();
        Navigation.Replace<LookingForOpponentScreen>();
        facade.FindGame();
    }

    /// <summary>
    /// The friends list when there is someone to list: social friends once signed in, and past opponents also for a
    /// guest (the screen promises "friends and past opponents"); a guest with nobody yet gets the offer to sign in.
    /// </summary>
    public void OnClickFriendBattle()
    {
        if (FacebookConnection.Optional(Scene)?.IsLoggedIn == true || HasPastHumanOpponent(GameManager.Require(Scene)))
        {
            Navigation.Replace<SelectFriendScreen>();
        }
        else
        {
            Navigation.Replace<FindFriendsScreen>();
        }
    }

    /// <summary>True when any game (other than the tutorial) was against a person, not a bot.</summary>
    public static bool HasPastHumanOpponent(GameManager? games) =>
        games is not null && games.Games.Values.Any(g => g.gameData.Status != GameData.StatusTutorial && g.gameData.Opponent is { Bot: false });

    public void OnClickSendInvite() => Navigation.Replace<SendInviteScreen>();
}

/*
 * Presents a friend suggestion as a game cell whose game id carries the suggestion's id; both
 * click handlers call the server facade first, then remove the suggestion from the user database.
 */
using System.Globalization;
using Kolvane.Domain;

namespace Kolvane.Screens.MainMenu;

/// <summary>A friend suggestion: challenge the friend, or dismiss the suggestion.</summary>
public class GameCellFacebookFriend : GameCell
{
    protected override void ModelUpdated()
    {
        base.ModelUpdated();
        if (statusText is not null)
        {
            statusText.Value = "Your friend";
        }
    }

    /// <summary>
    /// An id such as "17" gives 17; an empty, non-numeric or overflowing one gives 0 instead of
    /// throwing.
    /// </summary>
    private int SuggestionId => int.TryParse(GameId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;

    public void OnClickSendChallenge()
    {
        if (Model is null)
        {
            return;
        }

        Facade?.SendChallenge(OpponentIdText, isInvite: true);
        UserDatabaseManager.Require(Scene).RemoveFriendChallenge(SuggestionId, forceUpdateContainers: false);
    }

    public void OnClickRemoveChallenge()
    {
        if (Model is null)
        {
            return;
        }

        var id = SuggestionId;
        Facade?.RemoveFriendChallenge(id);
        UserDatabaseManager.Require(Scene).RemoveFriendChallenge(id, forceUpdateContainers: true);
    }
}

/*
 * Fills two lists when the screen loads: the stored friends, and the human opponents of past or
 * current games who are not among those friends. Both pass through the user database, so an id
 * without a profile gets no cell. The cells themselves hold the selection; the challenge button
 * reads it back from both lists and asks each selected cell for a rematch.
 */
using System.Globalization;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Network;
using Kolvane.Screens.Popups;
using Ostrand.UI;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Kolvane.Screens.Friends;

/// <summary>The player's social friends and recent human opponents, to pick and challenge together.</summary>
public class SelectFriendScreen : UIScreen<EmptyIntent>
{
    public FriendsList facebookFriendsList = new();
    public FriendsList recentFriendsList = new();
    public SceneObject? facebookFriendsHeader;
    public SceneObject? recentFriendsHeader;

    /// <summary>Shown when both lists are empty (authored).</summary>
    public SceneObject? emptyMessage;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        var users = UserDatabaseManager.Require(Scene);
        var games = GameManager.Require(Scene);
        var friendIds = users.GetFriends();
        // OfType drops the nulls that GetInfo gives for unknown ids, so the header and the empty
        // message count only people who can be shown.
        var friends = friendIds.Select(id => users.GetInfo(id)).OfType<UserDatabaseManager.UserInfo>().ToList();
        facebookFriendsList.SetItems(friends);
        facebookFriendsHeader?.SetActive(friends.Count > 0);

        // Built from the ids rather than the profiles: a friend without a profile is still kept
        // out of the recent list.
        var friendSet = new HashSet<string>(friendIds, StringComparer.Ordinal);
        var recent = new List<GameData>();
        var seen = new HashSet<long>();
        foreach (var game in games.Games.Values)
        {
            var d = game.gameData;
            // The pattern also skips a game whose Opponent is null, not only bots.
            if (d.Status == GameData.StatusTutorial || d.Opponent is not { Bot: false })
            {
                continue;
            }

            if (friendSet.Contains(d.OpponentId.ToString(CultureInfo.InvariantCulture)))
            {
                continue;
            }

            // Add returns false for an id already seen, so someone met in three games is listed
            // once.
            if (seen.Add(d.OpponentId))
            {
                recent.Add(d);
            }
        }

        // Newest first; a game whose date cannot be read counts as DateTime.MinValue and sorts
        // last.
        var recentProfiles = recent
            .OrderByDescending(LobbyRules.UpdatedAt)
            .Select(d => users.GetInfo(d.OpponentId.ToString(CultureInfo.InvariantCulture)))
            .OfType<UserDatabaseManager.UserInfo>()
            .ToList();
        recentFriendsList.SetItems(recentProfiles);
        recentFriendsHeader?.SetActive(recentProfiles.Count > 0);
        emptyMessage?.SetActive(friends.Count == 0 && recentProfiles.Count == 0);
        OstrandAnalytics.Optional(Scene)?.Report(AnalyticsEventKeys.SelectFriendOpen, null);
    }

    /// <summary>Challenges every selected player (one invitation each) and closes; with none selected, says so.</summary>
    public void OnClickChallenge()
    {
        // ToList fixes the selection before any request is sent, so a cell changing state during
        // the loop cannot alter it.
        var selected = facebookFriendsList.Cells.Concat(recentFriendsList.Cells)
            .Where(c => c.IsAlive && c.State == FriendCellState.Selected)
            .ToList();
        if (selected.Count == 0)
        {
            Navigation.Replace<NoFriendsSelectedScreen>();
            return;
        }

        foreach (var cell in selected)
        {
            cell.RequestRematch();
        }

        Close();
    }

    public void OnClickSendInvite() => Navigation.Replace<SendInviteScreen>();
}

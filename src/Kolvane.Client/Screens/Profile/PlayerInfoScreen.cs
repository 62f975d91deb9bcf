/*
 * Fills the profile view from the user database and keeps it current while the screen is open.
 * Loading calls Fill once with the player's own id, then subscribes Fill to the database's update
 * event, so the first display and later refreshes share one path. Fill reads the database afresh
 * on each call and skips any label or widget that is not assigned. The name and avatar editors are
 * pushed on top, and the back key goes through the guarded Close.
 */
using System.Globalization;
using Kolvane.Domain;
using Kolvane.Engine.UI;
using Ostrand.UI;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Kolvane.Screens.Profile;

/// <summary>The player's own profile: picture, name, level progress and statistics.</summary>
public class PlayerInfoScreen : UIScreen<EmptyIntent>
{
    public Text? playerNameText;
    public Text? currentLevel;
    public Text? nextLevel;
    public Text? gamesWon;
    public Text? percentageOfGamesWon;
    public Text? topScore;
    public Text? currentWinStreak;
    public Text? bestWinStreak;
    public Kolvane.Screens.UserImage? userImage;
    public Slider? totalXpBar;
    public Kolvane.Screens.LevelBadge? levelBadge;
    /// <summary>
    /// Set by the first Close and not reset in this class, so an instance closes once.
    /// </summary>
    public bool isClosed;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        var users = UserDatabaseManager.Require(Scene);
        Fill(users.PlayerId);
        // The event passes the id of the updated user, which Fill checks; the subscription is tied
        // to WhileOpen.
        WhileOpen.On(users, u => u.OnUserInfoUpdated += Fill, u => u.OnUserInfoUpdated -= Fill);

        OstrandAnalytics.Optional(Scene)?.Report(AnalyticsEventKeys.ProfileOpen, null);
    }

    /// <summary>Fills the screen from the player's own profile (other profiles are ignored).</summary>
    public void Fill(string id)
    {
        var db = UserDatabaseManager.Require(Scene);
        // When the id is another user's or no profile is stored yet, the method returns early and
        // the widgets keep what they showed.
        if (id != db.PlayerId || db.GetInfo(id) is not { } p)
        {
            return;
        }

        if (playerNameText is not null)
        {
            playerNameText.Value = p.name;
        }

        userImage?.InitializeWithUserId(id, false);
        if (gamesWon is not null)
        {
            gamesWon.Value = LobbyRules.Figure(p.gamesWon);
        }

        if (topScore is not null)
        {
            topScore.Value = LobbyRules.Figure(p.topScore);
        }

        if (currentWinStreak is not null)
        {
            currentWinStreak.Value = LobbyRules.Figure(p.currentWinningStreak);
        }

        if (bestWinStreak is not null)
        {
            bestWinStreak.Value = LobbyRules.Figure(p.longestWinningStreak);
        }

        if (percentageOfGamesWon is not null)
        {
            percentageOfGamesWon.Value = LobbyRules.WinPercentage(p.gamesPlayed, p.gamesWon).ToString(CultureInfo.InvariantCulture) + "%";
        }

        // One result, worked out from the xp and the level bounds, feeds both level labels and the
        // bar, so they agree.
        var level = LobbyRules.Level(db.LevelBounds, p.xp);
        if (currentLevel is not null)
        {
            currentLevel.Value = level.CurrentText;
        }

        if (nextLevel is not null)
        {
            nextLevel.Value = level.NextText;
        }

        totalXpBar?.SetValueWithoutNotify(level.Fraction);
        levelBadge?.SetBadgeForUser(id);
    }

    // The editors open over the profile, so that saving (or leaving) them returns to it.
    public void OnClickChangeAvatar() => Navigation.Push<SelectAvatarScreen>();

    public void OnClickChangeName() => Navigation.Push<RegularChangeNameScreen>();

    /// <summary>Closes once: a second call (a double tap, the back key during the close) does nothing.</summary>
    public override void Close()
    {
        if (isClosed)
        {
            return;
        }

        // Set before base.Close so that a call arriving during the close already returns early.
        isClosed = true;
        base.Close();
    }

    public override void OnAndroidBackPressed() => Close();
}

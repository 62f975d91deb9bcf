/*
 * Opens the win and defeat screens, the rematch prompt and the reward screen on a BoardFixture and
 * checks what they display and send. Most tests go through Open, which stores the player and a
 * finished game, pushes the matching result screen and steps the host once. They then move time
 * forward with Host.Advance and read the screen's fields, so the waits in a test add up and each
 * assertion belongs to one moment of the animation. The rematch countdown and the reward test set
 * up their own navigation instead.
 */
using Kolvane.Board;
using Kolvane.Domain.Avatars;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.Profile;
using Kolvane.UI;
using Ostrand.UI;

namespace Kolvane.Client.Tests.Board;

public class ResultTests
{
    private const long P = BoardFixture.PlayerId;
    private const long O = BoardFixture.OpponentId;
    /// <summary>
    /// Lower and upper experience of each level, with level 1 at index 0. The bar's value is the
    /// share of that span: 750 at level 2 gives (750 − 500) / (1200 − 500) = 250/700. The last pair
    /// makes level 4 the highest, which the test for the maximum level relies on.
    /// </summary>
    private static readonly long[][] Levels = [[0, 500], [500, 1200], [1200, 2100], [2100, 3200]];

    /// <summary>A finished game with these points for the player (experience after the game: <paramref name="xp"/>) opened on its result screen.</summary>
    internal static ResultScreen Open(BoardFixture f, int total, long xp, long level, bool win = true, string status = GameData.StatusCompleted,
        int rows = 0, int columns = 0, int squares = 0)
    {
        f.Users.LevelBounds = Levels;
        f.Users.AddUser(new User { Id = P, Username = "Ada", Level = level, Xp = xp, CustomAvatar = new CustomAvatar { ImageId = "avatar_01" } }, false);
        var game = BoardFixture.Game(turn: false, status: status, playerTotal: total, opponentTotal: 50, win: win);
        game.YourScore = new ScoreData { Total = total, Rows = rows, Columns = columns, Squares = squares };
        // Assigned inside the lambda passed to Run, so it needs a placeholder that satisfies the
        // null check until then.
        ResultScreen screen = null!;
        f.Run(() =>
        {
            f.Games.AddGames([game], false);
            // Cleared before the push, so that a true value afterwards can only come from the
            // screen having been opened.
            f.Games.Games[BoardFixture.GameId].IsResultScreenShowed = false;
            // The win flag picks the screen type as well as the game's outcome, so the two agree.
            // Pushing without animation lets callers count their waits from the opening of the
            // screen.
            screen = win
                ? f.Navigation.Push<VictoryScreen, InGameScreenIntent>(new InGameScreenIntent(BoardFixture.GameId), animated: false)
                : f.Navigation.Push<DefeatScreen, InGameScreenIntent>(new InGameScreenIntent(BoardFixture.GameId), animated: false);
        });
        // One step before handing the screen back, so that callers read it after its first update.
        f.Host.Step();
        return screen;
    }

    [Fact]
    public void The_result_shows_both_players_and_scores_and_marks_the_result_as_seen()
    {
        using var f = new BoardFixture();
        var screen = Open(f, total: 120, xp: 300, level: 1, win: false);

        Assert.IsType<DefeatScreen>(screen);
        Assert.Equal("120", screen.playerScore!.Value);
        Assert.Equal("50", screen.opponentScore!.Value);
        Assert.Equal("Ada", screen.playerNames[0].Value);
        Assert.Equal("Bot Bea", screen.opponentNames[0].Value);
        // Open adds only the player; the opponent's name and level come from the game that the
        // fixture builds.
        Assert.Equal("2", screen.opponentLevels[0].Value);
        // Open set this to false, so the screen itself has marked the result as seen.
        Assert.True(f.Games.Games[BoardFixture.GameId].IsResultScreenShowed);
        Assert.Equal(screen.regularHeaderTerm, screen.header!.Value);
    }

    /// <summary>
    /// The status alone must select the header, so both outcomes run with the same resigned status.
    /// Each screen type is compared with its own resignation term.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_resigned_game_shows_the_resignation_header_for_both_players(bool win)
    {
        using var f = new BoardFixture();
        var screen = Open(f, total: 30, xp: 100, level: 1, win: win, status: GameData.StatusResigned);

        Assert.Equal(screen.resignHeaderTerm, screen.header!.Value);
    }

    [Fact]
    public void A_game_without_points_shows_the_bar_where_it_stands_without_animation()
    {
        using var f = new BoardFixture();
        // With zero points the experience before and after the game is the same 750, so there is
        // nothing to animate.
        var screen = Open(f, total: 0, xp: 750, level: 2);

        Assert.Equal(250f / 700f, screen.xpSlider!.Value, 3);
        Assert.Equal("2", screen.currentLevel!.Value);
        Assert.Equal("3", screen.nextLevel!.Value);
        // Six seconds is longer than the ordinary fill needs, so a late animation or an unwanted
        // reward screen would show up in the checks below.
        f.Host.Advance(6);
        Assert.Equal(250f / 700f, screen.xpSlider.Value, 3);
        Assert.IsType<VictoryScreen>(f.Navigation.TopScreen);
    }

    [Fact]
    public void The_bar_fills_within_a_level_from_before_the_game_to_after_it()
    {
        using var f = new BoardFixture();
        // 640 − 140 = 500 is exactly the lower bound of level 2, so the bar starts at 0. It ends
        // at (640 − 500) / 700 = 0.2 without crossing a level.
        var screen = Open(f, total: 140, xp: 640, level: 2);

        Assert.Equal(0.0f, screen.xpSlider!.Value, 3);
        // The fill is still running 2.1 seconds after opening and has finished by 4.2 seconds; the
        // animator flag must be on at the first moment and off at the second.
        f.Host.Advance(2.1);
        Assert.True(screen.xpSliderAnimator!.GetBool(ResultScreen.PointsIncreasingParameter));
        f.Host.Advance(2.1);
        Assert.Equal(0.2f, screen.xpSlider.Value, 3);
        Assert.False(screen.xpSliderAnimator.GetBool(ResultScreen.PointsIncreasingParameter));
    }

    [Fact]
    public void While_points_flow_into_the_bar_sparks_rise_from_the_score_and_are_drawn_into_the_bar()
    {
        using var f = new BoardFixture();
        var screen = Open(f, total: 140, xp: 640, level: 2);
        var sparks = screen.xpParticles!;
        // The moving end of the fill is the point the sparks are drawn to, so distances are
        // measured from it rather than from the bar's own centre.
        var bar = screen.xpSlider!.FillRect!.SceneObject.Find("FillEnd")!.GetComponent<RectTransform>()!;
        Assert.False(sparks.IsPlaying);

        f.Host.Advance(2.2);
        Assert.True(sparks.IsPlaying);
        Assert.True(sparks.ParticleCount > 0);
        float MeanDistance()
        {
            // GetParticles fills the buffer and returns how many entries it wrote, and only those
            // are averaged. Average throws on an empty sequence, so this helper may only be called
            // while sparks are alive.
            var all = new Kolvane.Engine.UI.Particle[sparks.ParticleCount];
            var n = sparks.GetParticles(all);
            return all.Take(n).Average(p => System.Numerics.Vector2.Distance(p.Position, bar.Position));
        }

        // Taken before time advances, because the end of the fill moves as the bar grows. It is
        // the distance a spark has at birth, and the mean must fall below half of it.
        var start = System.Numerics.Vector2.Distance(sparks.Origin, bar.Position);
        f.Host.Advance(0.5);
        Assert.True(MeanDistance() < start / 2, $"sparks at {MeanDistance()} from the bar, started {start} away");

        // When the bar stops filling, no new sparks come.
        f.Host.Advance(2.1);
        Assert.False(sparks.IsPlaying);
    }

    [Fact]
    public void A_player_at_the_last_level_sees_max_as_the_next_level()
    {
        using var f = new BoardFixture();
        // 5000 lies above the last upper bound of 3200 and level 4 has no successor in Levels, so
        // the next label cannot be a number.
        var screen = Open(f, total: 0, xp: 5000, level: 4);

        Assert.Equal("4", screen.currentLevel!.Value);
        Assert.Equal(ResultScreen.MaxLevelText, screen.nextLevel!.Value);
    }

    [Fact]
    public void A_level_up_fills_the_bar_switches_the_levels_and_offers_the_new_levels_rewards()
    {
        using var f = new BoardFixture();
        // 1150 → 1300 crosses from level 2 to level 3, which unlocks the picture at catalogue position 5.
        var screen = Open(f, total: 150, xp: 1300, level: 3);
        // The player is already stored as level 3, yet the screen opens on level 2, because 1300 −
        // 150 = 1150 still lies between 500 and 1200.
        Assert.Equal("2", screen.currentLevel!.Value);

        // Three moments of one sequence. At 3.1 seconds the level-up state plays with the old
        // labels, at 4.6 the labels have changed, and at 6.8 the bar has settled and the reward
        // screen is on top.
        f.Host.Advance(3.1);
        Assert.Equal("2", screen.currentLevel.Value);
        Assert.Equal("LevelUp", screen.xpSliderAnimator!.CurrentStateName);
        f.Host.Advance(1.5);
        Assert.Equal("3", screen.currentLevel.Value);
        Assert.Equal("4", screen.nextLevel!.Value);
        f.Host.Advance(2.2);
        // The remainder is measured in the new level's span: (1300 − 1200) / (2100 − 1200) =
        // 100/900.
        Assert.Equal(100f / 900f, screen.xpSlider!.Value, 3);
        Assert.IsType<RewardScreen>(f.Navigation.TopScreen);
    }

    [Fact]
    public void A_level_up_to_a_level_without_rewards_offers_nothing()
    {
        using var f = new BoardFixture();
        // Level 4 unlocks no picture (positions unlock at 3, 5, 7 …) and, in this catalogue, no badge.
        Assert.DoesNotContain(f.Users.levelBadges, b => b.UnlockLevel == 4);
        // 2150 − 150 = 2000 belongs to level 3 and 2150 to level 4, so a level-up does take place.
        var screen = Open(f, total: 150, xp: 2150, level: 4);

        // Longer than the 6.8 seconds after which the other level-up test finds its reward screen.
        f.Host.Advance(8);
        // Shows that the offering step was reached. Without this, a still visible VictoryScreen
        // could just mean that the test looked too early.
        Assert.True(screen.RewardsOffered);
        Assert.Equal("4", screen.currentLevel!.Value);
        Assert.IsType<VictoryScreen>(f.Navigation.TopScreen);
    }

    [Fact]
    public void The_points_line_shows_rows_then_squares_with_singular_and_plural_and_skips_columns()
    {
        using var f = new BoardFixture();
        // Columns stay at their default of zero, so only rows and squares have a line to show.
        var screen = Open(f, total: 60, xp: 100, level: 1, rows: 3, squares: 1);
        var text = screen.detailedScoreText!;

        // The line starts fully transparent and is made visible through its alpha alone.
        Assert.Equal(0f, text.Color.A);
        f.Host.Advance(2.6);
        Assert.Equal("Rows +3 points", text.Value);
        // Faded in to white, whatever colour the line started with.
        Assert.Equal(Color.White, text.Color);
        // Shown for a second, then half a second of fading out; the squares line comes next (no columns line).
        f.Host.Advance(0.8);
        Assert.Equal(1f, text.Color.A, 2);
        // 3.8 seconds after opening, in the middle of the fade-out. The range is wide because the
        // exact alpha depends on how the steps fall.
        f.Host.Advance(0.4);
        Assert.Equal("Rows +3 points", text.Value);
        Assert.InRange(text.Color.A, 0.05f, 0.7f);
        f.Host.Advance(0.3);
        Assert.Equal("Squares +1 point", text.Value);
        Assert.Equal("point", ResultScreen.GetPointsLabel(1));
        // Zero takes the plural; only one point is singular.
        Assert.Equal("points", ResultScreen.GetPointsLabel(0));
    }

    [Fact]
    public void The_rematch_button_follows_the_games_with_that_opponent()
    {
        using var f = new BoardFixture();
        var screen = Open(f, total: 10, xp: 100, level: 1);
        // No other game with this opponent exists yet, so a new challenge can be sent.
        Assert.Equal(ResultScreen.RematchButtonState.Active, screen.State);

        // An invitation's turn is the inviter's: theirs has the turn on their side, not on ours.
        var theirInvite = BoardFixture.Game(turn: false, status: GameData.StatusInvite);
        theirInvite.GameId = "invite-1";
        f.Run(() => f.Games.AddActiveGame(theirInvite));
        Assert.Equal(ResultScreen.RematchButtonState.HasInvite, screen.State);

        // Answering it opens the rematch screen for that invitation.
        f.Run(screen.OnClickRematch);
        var rematch = Assert.IsType<RematchScreen>(f.Navigation.TopScreen);
        // The id must be that of the invitation, not of the finished game this result belongs to.
        Assert.Equal("invite-1", rematch.GameId);

        // Keeping the id presents the same game in a new state. With the turn on our side the
        // invitation is our own, so there is nothing to answer and no second challenge to send.
        var mine = BoardFixture.Game(turn: true, status: GameData.StatusInvite);
        mine.GameId = "invite-1";
        f.Run(() => f.Games.AddActiveGame(mine));
        Assert.Equal(ResultScreen.RematchButtonState.Disabled, screen.State);

        // The same game once more, now with the fixture's default status instead of an invitation:
        // the rematch is under way and the button stays disabled.
        var running = BoardFixture.Game(turn: true);
        running.GameId = "invite-1";
        f.Run(() => f.Games.AddActiveGame(running));
        Assert.Equal(ResultScreen.RematchButtonState.Disabled, screen.State);
    }

    [Fact]
    public void The_settings_button_opens_the_settings_over_the_result()
    {
        using var f = new BoardFixture();
        var screen = Open(f, total: 10, xp: 100, level: 1);

        f.Host.Click(screen.SceneObject.Find("Content/SettingsButton")!);
        f.Host.Advance(0.5);

        Assert.IsType<SettingsScreen>(f.Navigation.TopScreen);
        // The result stays at the bottom of the stack, so the settings were pushed over it and did
        // not replace it.
        Assert.Same(screen, f.Navigation.Stack[0]);
    }

    [Fact]
    public void A_rematch_sends_a_challenge_to_the_opponent()
    {
        using var f = new BoardFixture();
        var screen = Open(f, total: 10, xp: 100, level: 1);

        f.Host.Click(screen.SceneObject.Find("Content/Buttons/Rematch")!);

        var sent = Assert.Single(f.Connection.Sent.OfType<InviteMessage>());
        // The message carries the opponent's id as text, although the game data holds it as a
        // number.
        Assert.Equal("7", sent.OpponentId);
    }

    [Fact]
    public void The_rematch_screen_counts_down_and_closes_by_itself_or_sends_the_answer()
    {
        using var f = new BoardFixture();
        var invite = BoardFixture.Game(status: GameData.StatusInvite);
        RematchScreen screen = null!;
        f.Run(() =>
        {
            f.Games.AddGames([invite], false);
            // The menu goes underneath first, so that there is a known screen to come back to when
            // the countdown closes the rematch prompt.
            f.Navigation.Push<InGameMenuScreen, InGameScreenIntent>(new InGameScreenIntent(BoardFixture.GameId), animated: false);
            screen = f.Navigation.Push<RematchScreen, InGameScreenIntent>(new InGameScreenIntent(BoardFixture.GameId), animated: false);
        });
        f.Host.Step();
        // The label shows whole seconds: 9 right after opening and 4 five seconds later. After 9.5
        // seconds in total the prompt is gone.
        Assert.Equal("9", screen.timerLabel!.Value);
        Assert.Equal("2", screen.opponentLevels[0].Value);
        f.Host.Advance(5);
        Assert.Equal("4", screen.timerLabel.Value);
        f.Host.Advance(4.5);
        Assert.IsType<InGameMenuScreen>(f.Navigation.TopScreen);
        // Running out of time must not count as accepting.
        Assert.Empty(f.Connection.Sent.OfType<RematchMessageAccept>());

        // The first prompt has closed itself, so a new one is pushed for the same invitation and
        // the variable now refers to it.
        f.Run(() => screen = f.Navigation.Push<RematchScreen, InGameScreenIntent>(new InGameScreenIntent(BoardFixture.GameId), animated: false));
        f.Host.Step();
        f.Host.Click(screen.SceneObject.Find("Card/Buttons/Yes")!);
        Assert.Equal(BoardFixture.GameId, Assert.Single(f.Connection.Sent.OfType<RematchMessageAccept>()).GameId);
    }

    [Fact]
    public void The_reward_screen_steps_through_pictures_then_badges_equipping_and_sharing()
    {
        using var f = new BoardFixture();
        // The reward screen is pushed directly here, so the player's level alone decides what it
        // lists. The two colours are set so that the test can see whether equipping a picture
        // keeps them.
        f.Users.AddUser(new User { Id = P, Username = "Ada", Level = 3, CustomAvatar = new CustomAvatar { ImageId = "avatar_01", BackgroundColor = "#102030FF", GradientColor = "#405060FF" } }, false);
        // Two pictures and one badge for level 3.
        // (Copies: the catalogue's records are shared by every test.)
        foreach (var i in new[] { 5, 6 })
        {
            var d = f.Users.imageDatas[i];
            f.Users.imageDatas[i] = new UserImageData(d.UserImageId, d.Description, d.Sprite, 3);
        }

        // Keeps the first badge for level 3 and removes the others. ToList takes a snapshot,
        // because removing from a list while enumerating it throws.
        foreach (var b in f.Users.levelBadges.Where(b => b.UnlockLevel == 3).Skip(1).ToList())
        {
            f.Users.levelBadges.Remove(b);
        }

        // If the catalogue has no badge for level 3, one is added using another badge's sprites,
        // so the count of three rewards below holds either way.
        if (!f.Users.levelBadges.Any(b => b.UnlockLevel == 3))
        {
            var src = f.Users.levelBadges[1];
            f.Users.levelBadges.Add(new LevelBadgeData("badge_test", "Test badge", src.Sprite, 3, false, false, src.GlowSprite, src.ShadowSprite, src.NumberArea));
        }

        RewardScreen screen = null!;
        f.Run(() => screen = f.Navigation.Push<RewardScreen>(animated: false));
        f.Host.Step();

        Assert.Equal(3, screen.allRewards.Count);
        // Pictures come before badges, and the steps below depend on that order.
        Assert.Equal([true, true, false], screen.allRewards.Select(c => c.IsAvatar));
        Assert.Equal(RewardScreen.EquipButtonState.Equip, screen.EquipState);
        Assert.Equal(RewardScreen.ContinueButtonState.Continue, screen.ContinueState);
        Assert.Equal(f.Users.imageDatas[5].Description, screen.rewardDescription!.Value);
        Assert.True(screen.allRewards[0].SceneObject.Active);
        Assert.False(screen.allRewards[1].SceneObject.Active);

        f.Host.Click(screen.SceneObject.Find("Card/Equip")!);
        Assert.Equal(RewardScreen.EquipButtonState.Equipped, screen.EquipState);
        Assert.Equal(f.Users.imageDatas[5].UserImageId, f.Users.PlayerInfo!.userImageId);
        // Equipping changes the picture only; the background colour chosen earlier survives.
        Assert.Equal("#102030FF", f.Users.PlayerInfo.backgroundColor);
        // Last is used because only the most recent avatar message has to carry the new picture.
        Assert.Equal(f.Users.imageDatas[5].UserImageId, f.Connection.Sent.OfType<CustomAvatarMessage>().Last().CustomAvatar!.ImageId);

        f.Host.Click(screen.SceneObject.Find("Card/Continue")!);
        // The second picture has not been equipped, so the button returns to Equip rather than
        // keeping the state of the first.
        Assert.Equal(RewardScreen.EquipButtonState.Equip, screen.EquipState);
        Assert.True(screen.allRewards[1].SceneObject.Active);
        f.Host.Click(screen.SceneObject.Find("Card/Continue")!);
        // A badge can be shared but not equipped. It is also the last reward, so Continue has
        // turned into Close.
        Assert.Equal(RewardScreen.EquipButtonState.Share, screen.EquipState);
        Assert.Equal(RewardScreen.ContinueButtonState.Close, screen.ContinueState);
        // The strip slides so the third cell's centre is in the middle: −(−½ × 420 + 3 × 420).
        Assert.Equal(-1050f, screen.SnapTarget(2), 1);

        f.Host.Click(screen.SceneObject.Find("Card/Close")!);
        f.Host.Advance(0.5);
        Assert.DoesNotContain(f.Navigation.Stack, s => s is RewardScreen);
    }
}

using System.Globalization;
using Kolvane.Board;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens.Common;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Profile;
using Kolvane.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Screens;

/// <summary>
/// The result of a finished duel: both players with their final scores, the player's points from rows, columns
/// and squares one after the other, the experience bar (across a level-up), and a rematch button.
/// <see cref="VictoryScreen"/> and <see cref="DefeatScreen"/> are its two looks.
/// </summary>
public class ResultScreen : UIScreen<InGameScreenIntent>
{
    public enum RematchButtonState
    {
        None = 0,
        /// <summary>A rematch can be sent.</summary>
        Active = 1,
        /// <summary>The opponent has already invited the player.</summary>
        HasInvite = 2,
        Disabled = 3,
    }

    public sealed class RematchUIState : UIState<RematchButtonState>
    {
    }

    public const string PointsIncreasingParameter = "PointsIncreasing";
    public const string LevelUpTrigger = "LevelUp";
    public const string MaxLevelText = "MAX";

    public RematchUIState uiState = new();
    public Text? currentLevel;
    public Text? nextLevel;
    public Slider? xpSlider;
    public Animator? xpSliderAnimator;
    public Text? detailedScoreText;
    public UserImage[] opponentAvatars = [];
    public Text[] opponentNames = [];
    public Text? opponentScore;
    public Text[] opponentLevels = [];
    public UserImage[] playerAvatars = [];
    public Text[] playerNames = [];
    public Text? playerScore;

    /// <summary>The player's level beside their picture.</summary>
    public Text[] playerLevels = [];
    public string regularHeaderTerm = "Result/Regular";
    public string resignHeaderTerm = "Result/Resigned";
    public Text? header;

    /// <summary>Says who won the duel ("You win the duel", "Bea wins the duel").</summary>
    public Text? winnerText;

    /// <summary>The experience this game brought ("+120 XP", also "+0 XP").</summary>
    public Text? xpGainText;
    public Game? game;

    /// <summary>Turns a localisation term into text (the term itself when there is no translation).</summary>
    public Func<string, string>? Translate;

    private RematchButtonState state = RematchButtonState.None;
    private GameManager? registry;
    private readonly List<Tween> timelines = new();
    private string? pendingRematchId;

    public RematchButtonState State
    {
        get => state;
        set
        {
            state = value;
            uiState.SetState(value);
        }
    }

    public string GameId => Intent?.GameId ?? string.Empty;

    /// <summary>
    /// Opens the result of <paramref name="gameId"/>: with <paramref name="replaceGameScreen"/> every screen over
    /// the game's board is closed first and the board itself gives way, so no finished board stays below.
    /// </summary>
    public static void Open(INavigation navigation, string gameId, bool win, bool replaceGameScreen)
    {
        ArgumentNullException.ThrowIfNull(navigation);
        if (replaceGameScreen && navigation.Stack.Any(s => s is InGameScreen))
        {
            navigation.PopTo<InGameScreen>();
        }

        var intent = new InGameScreenIntent(gameId);
        if (win)
        {
            navigation.Replace<VictoryScreen, InGameScreenIntent>(intent);
        }
        else
        {
            navigation.Replace<DefeatScreen, InGameScreenIntent>(intent);
        }
    }

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        registry = GameManager.Require(Scene);
        game = registry is not null && registry.Games.TryGetValue(GameId, out var g) ? g : null;
        if (game is null)
        {
            Logger.LogWarning("ResultScreen: no game " + GameId + " in the registry.", LogGroups.UI);
            return;
        }

        game.IsResultScreenShowed = true;
        var data = game.gameData;
        Kolvane.Device.Sound.SoundManager.Play(Scene, this is DefeatScreen ? Kolvane.Device.Sound.GameSounds.Defeat : Kolvane.Device.Sound.GameSounds.Victory);
        var users = UserDatabaseManager.Require(Scene);
        var player = users.PlayerInfo;
        var opponentId = data.OpponentId.ToString(CultureInfo.InvariantCulture);
        var opponent = users.GetInfo(opponentId);

        StartDetailedPointsSeq(data.YourScore ?? new ScoreData());
        if (opponentScore is not null)
        {
            opponentScore.Value = (data.OpponentScore?.Total ?? 0).ToString(CultureInfo.InvariantCulture);
        }

        if (playerScore is not null)
        {
            playerScore.Value = (data.YourScore?.Total ?? 0).ToString(CultureInfo.InvariantCulture);
        }

        if (player is not null)
        {
            StartScoreSliderAnimation(player);
        }

        State = RematchButtonState.Active;
        if (header is not null)
        {
            var term = data.Status == GameData.StatusResigned ? resignHeaderTerm : regularHeaderTerm;
            header.Value = Translate?.Invoke(term) ?? term;
        }

        if (winnerText is not null)
        {
            winnerText.Value = WinnerLine(data.Win, opponent?.name);
        }

        if (xpGainText is not null)
        {
            xpGainText.Value = XpGainLine(data.YourScore?.Total ?? 0);
        }

        foreach (var a in opponentAvatars)
        {
            a.InitializeWithUserId(opponentId, false);
        }

        foreach (var t in opponentNames)
        {
            t.Value = opponent?.name ?? string.Empty;
        }

        foreach (var t in opponentLevels)
        {
            t.Value = ((long)(opponent?.level ?? 0)).ToString(CultureInfo.InvariantCulture);
        }

        var playerId = users.PlayerId ?? data.PlayerId.ToString(CultureInfo.InvariantCulture);
        foreach (var a in playerAvatars)
        {
            a.InitializeWithUserId(playerId, false);
        }

        foreach (var t in playerNames)
        {
            t.Value = player?.name ?? string.Empty;
        }

        foreach (var t in playerLevels)
        {
            t.Value = ((long)(player?.level ?? 0)).ToString(CultureInfo.InvariantCulture);
        }

        WhileOpen.On(registry, r => r.OnGameFound += OnGameFound, r => r.OnGameFound -= OnGameFound);
        UpdateRematchState();
    }

    public override void OnClose()
    {
        base.OnClose();
        // This screen's timelines stop; others (the screen that takes its place) keep theirs.
        foreach (var t in timelines)
        {
            t.Kill();
        }

        timelines.Clear();
        Scene.Tweens.KillAll(this);
    }

    /// <summary>
    /// A game arrived: the rematch button follows it, and when it is the rematch invitation with this opponent that
    /// was pending here (sent by the player or waiting for them) and it has just been accepted, the new game opens
    /// for both players.
    /// </summary>
    private void OnGameFound(GameData data)
    {
        if (data.GameId is { } id && id == pendingRematchId && data.Status == GameData.StatusActive && game is not null
            && data.OpponentId == game.gameData.OpponentId)
        {
            pendingRematchId = null;
            Navigation.PopToRoot();
            GameScreenRoutes.For(Scene).OpenGame(Navigation, id);
            return;
        }

        UpdateRematchState();
    }

    /// <summary>
    /// The rematch button: disabled while a game with this opponent runs or the player's own invitation to them is
    /// pending, "has invite" while their invitation waits for the player, otherwise active. In an invitation the
    /// turn is the inviter's: the player's own invitation has the turn, one waiting for the player does not.
    /// </summary>
    public void UpdateRematchState()
    {
        if (game is null || registry is null)
        {
            return;
        }

        var opponent = game.gameData.OpponentId;
        var others = registry.Games.Values.Where(g => g.gameData.OpponentId == opponent).Select(g => g.gameData).ToList();
        if (others.Any(g => g.Status == GameData.StatusActive))
        {
            State = RematchButtonState.Disabled;
        }
        else if (others.FirstOrDefault(g => g.Status == GameData.StatusInvite) is { } invite)
        {
            pendingRematchId = invite.GameId;
            State = invite.Turn ? RematchButtonState.Disabled : RematchButtonState.HasInvite;
        }
        else
        {
            State = RematchButtonState.Active;
        }
    }

    /// <summary>The settings over the result, animated.</summary>
    public void OnClickSettings() => Navigation.Push<SettingsScreen>(animated: true);
    /// <summary>The line that names the winner.</summary>
    public static string WinnerLine(bool win, string? opponentName) =>
        win ? "You win the duel" : string.IsNullOrWhiteSpace(opponentName) ? "Your opponent wins the duel" : opponentName.Trim() + " wins the duel";

    /// <summary>The experience gained, always shown (a game that brought nothing says "+0 XP").</summary>
    public static string XpGainLine(int gained) => "+" + Math.Max(0, gained).ToString(CultureInfo.InvariantCulture) + " XP";

    /// <summary>"point" for one, "points" otherwise.</summary>
    public static string GetPointsLabel(int count) => count == 1 ? "point" : "points";

    /// <summary>
    /// The rows, columns and squares lines one after another, each faded in to white, shown for a second and faded
    /// out to transparent, half a second per fade.
    /// </summary>
    public void StartDetailedPointsSeq(ScoreData scoreData)
    {
        ArgumentNullException.ThrowIfNull(scoreData);
        var text = detailedScoreText;
        if (text is null)
        {
            return;
        }

        text.Color = text.Color with { A = 0f };
        var seq = Tween.NewSequence(this).AppendInterval(2f);
        foreach (var (format, amount) in new[] { ("Rows +{0} {1}", scoreData.Rows), ("Columns +{0} {1}", scoreData.Columns), ("Squares +{0} {1}", scoreData.Squares) })
        {
            if (amount <= 0)
            {
                continue;
            }

            var line = string.Format(CultureInfo.InvariantCulture, format, amount, GetPointsLabel(amount));
            seq.AppendCallback(() => text.Value = line)
                .Append(text.TweenColor(Color.White, 0.5f))
                .AppendInterval(1f)
                .Append(text.TweenColor(Color.White with { A = 0f }, 0.5f));
        }

        timelines.Add(seq);
    }

    /// <summary>
    /// The experience bar: from where the player stood before this game to where they stand now, with a level-up
    /// (one, straight to the new level, however many were passed) and then the rewards of the new level, if any.
    /// </summary>
    public void StartScoreSliderAnimation(UserDatabaseManager.UserInfo playerInfo)
    {
        ArgumentNullException.ThrowIfNull(playerInfo);
        var table = UserDatabaseManager.Require(Scene).LevelBounds;
        if (table is not { Length: > 0 } || game is null)
        {
            return;
        }

        var gained = game.gameData.YourScore?.Total ?? 0;
        var xp = playerInfo.xp;
        var newLevel = LevelOf(table, xp);
        var oldLevel = LevelOf(table, xp - gained);
        var start = Progress(table, oldLevel, xp - gained);
        if (xpSlider is not null)
        {
            xpSlider.Value = start;
        }

        ShowLevels(table, oldLevel);
        if (gained <= 0)
        {
            return;
        }

        var target = Progress(table, newLevel, xp);
        var seq = Tween.NewSequence(this).AppendInterval(2f);
        if (newLevel == oldLevel)
        {
            seq.AppendCallback(() => SetIncreasing(true));
            if (xpSlider is not null)
            {
                seq.Append(xpSlider.TweenValue(target, 2f));
            }
            else
            {
                seq.AppendInterval(2f);
            }

            seq.AppendCallback(() => SetIncreasing(false));
        }
        else
        {
            seq.AppendCallback(() =>
            {
                SetIncreasing(true);
                if (xpSlider is not null)
                {
                    timelines.Add(xpSlider.TweenValue(1f, 1.6f).SetEase(Ease.InCubic).SetOwner(this));
                }
            })
            .AppendInterval(1f)
            .AppendCallback(() =>
            {
                SetIncreasing(false);
                xpSliderAnimator?.SetTrigger(LevelUpTrigger);
            })
            .AppendInterval(1.5f)
            .AppendCallback(() =>
            {
                ShowLevels(table, newLevel);
                SetIncreasing(true);
                if (xpSlider is not null)
                {
                    xpSlider.Value = 0f;
                }
            });
            if (xpSlider is not null)
            {
                seq.Append(xpSlider.TweenValue(target, 2f));
            }
            else
            {
                seq.AppendInterval(2f);
            }

            seq.AppendCallback(() =>
            {
                SetIncreasing(false);
                OfferRewards();
            });
        }

        timelines.Add(seq);
    }

    /// <summary>The reward screen follows a level-up when the new level unlocks something.</summary>
    protected virtual void OfferRewards()
    {
        RewardsOffered = true;
        var users = UserDatabaseManager.Require(Scene);
        if (users.PlayerInfo is not { level: > 1 })
        {
            return;
        }

        if (users.AvatarsForCurrentLevel.Count == 0 && users.BadgesForCurrentLevel.Count == 0)
        {
            return;
        }

        Navigation.Push<RewardScreen>(animated: true);
    }

    /// <summary>The level-up has finished and its rewards were looked at.</summary>
    public bool RewardsOffered { get; private set; }

    /// <summary>
    /// Sparks that fly from the player's score to the experience bar while the points flow into it (their
    /// attractor follows the bar's tag).
    /// </summary>
    public ParticleEmitter? xpParticles;

    /// <summary>The tag of the experience bar, the sparks' target.</summary>
    public const string XpBarTag = "ResultXpBar";

    private void SetIncreasing(bool value)
    {
        xpSliderAnimator?.SetBool(PointsIncreasingParameter, value);
        if (xpParticles is null)
        {
            return;
        }

        if (value)
        {
            xpParticles.Play();
        }
        else
        {
            xpParticles.Stop();
        }
    }

    private void ShowLevels(long[][] table, int level)
    {
        if (currentLevel is not null)
        {
            currentLevel.Value = level.ToString(CultureInfo.InvariantCulture);
        }

        if (nextLevel is not null)
        {
            nextLevel.Value = level >= table.Length ? MaxLevelText : (level + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The first level (from 1) whose upper bound exceeds <paramref name="xp"/>; the last level when none does.</summary>
    public static int LevelOf(long[][] table, float xp)
    {
        ArgumentNullException.ThrowIfNull(table);
        for (var i = 0; i < table.Length; i++)
        {
            if (table[i] is { Length: >= 2 } pair && pair[1] > xp)
            {
                return i + 1;
            }
        }

        return table.Length;
    }

    /// <summary>How far <paramref name="xp"/> is through <paramref name="level"/> (0..1; a level without width counts as full).</summary>
    public static float Progress(long[][] table, int level, float xp)
    {
        var pair = table[Math.Clamp(level - 1, 0, table.Length - 1)];
        if (pair is not { Length: >= 2 })
        {
            return 0f;
        }

        var width = pair[1] - pair[0];
        if (width <= 0)
        {
            return 1f;
        }

        return Math.Clamp((xp - pair[0]) / width, 0f, 1f);
    }

    /// <summary>
    /// Challenges the opponent again (the new game's arrival updates the button). While the opponent's own
    /// invitation waits, the button opens the rematch answer for it instead.
    /// </summary>
    public void OnClickRematch()
    {
        if (game is null || State is RematchButtonState.Disabled)
        {
            return;
        }

        if (State == RematchButtonState.HasInvite && PendingInvite() is { GameId: { } inviteId })
        {
            Navigation.Push<RematchScreen, InGameScreenIntent>(new InGameScreenIntent(inviteId), animated: true);
            return;
        }

        GameServerFacade.Require(Scene).SendChallenge(game.gameData.OpponentId.ToString(CultureInfo.InvariantCulture), isInvite: false);
    }

    private GameData? PendingInvite() =>
        registry?.Games.Values.Select(g => g.gameData).FirstOrDefault(g => g.OpponentId == game?.gameData.OpponentId && g.Status == GameData.StatusInvite);

    /// <summary>The main-menu button and the back key.</summary>
    public void OnClickMainMenu() => Navigation.Replace<MainMenuScreen>();

    public override void OnAndroidBackPressed() => OnClickMainMenu();
}

/// <summary>The result screen of a won duel.</summary>
public class VictoryScreen : ResultScreen
{
}

/// <summary>The result screen of a lost duel.</summary>
public class DefeatScreen : ResultScreen
{
}

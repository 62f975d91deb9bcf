using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.UI;

/// <summary>The corner look of a cell: the first cell under a section's header, or any other.</summary>
public enum GameCellCorners
{
    None = 0,
    Regular = 1,
    TopCell = 2,
}

/// <summary>What the button of a finished game does: offer a rematch, or show the result not yet seen.</summary>
public enum CellState
{
    None = 0,
    Rematch = 1,
    Results = 2,
}

/// <summary>The nudge button: usable, cooling down (with its timer), or not offered.</summary>
public enum NudgeState
{
    None = 0,
    Active = 1,
    Cooldown = 2,
    Disabled = 3,
}

public sealed class GameCellCornersUIState : UIState<GameCellCorners>
{
}

public sealed class CellUIState : UIState<CellState>
{
}

public sealed class NudgeUIState : UIState<NudgeState>
{
}

/// <summary>
/// A cell of the main menu's list: one game (or one friend suggestion shown through a made-up game). It shows the
/// opponent's name and picture, refreshed on every profile update of the opponent while enabled, and the corner
/// look of its place under the section header.
/// </summary>
public class GameCell : ListViewCell<GameData>
{
    public GameCellCornersUIState cornersUIState = new();
    public Text? userName;
    public Kolvane.Screens.UserImage? userImage;

    /// <summary>The opponent's stored profile, once known.</summary>
    public UserDatabaseManager.UserInfo? userInfo;

    /// <summary>A line under the name saying where the game stands (authored per cell kind).</summary>
    public Text? statusText;

    private UserDatabaseManager? users;

    /// <summary>The navigator of the nearest screen holding the cell.</summary>
    public INavigation? Navigation => SceneObject.GetComponentInParent<UIScreenWithoutIntent>(includeInactive: true)?.Navigation;

    /// <summary>The game id of the model ("" without one).</summary>
    public string GameId => Model?.GameId ?? string.Empty;

    protected string OpponentIdText => Model is { } m ? m.OpponentId.ToString(CultureInfo.InvariantCulture) : string.Empty;

    protected GameServerFacade? Facade => GameServerFacade.InstanceIn(Scene);

    protected GameManager? Games => GameManager.InstanceIn(Scene);

    /// <summary>Refreshes the views from the model (the list controller calls it after moving cells).</summary>
    public void RefreshModel() => ModelUpdated();

    protected override void ModelUpdated()
    {
        if (Model is not null)
        {
            OnUserInfoUpdated(OpponentIdText);
        }

        cornersUIState.SetState(SceneObject.SiblingIndex < 2 ? GameCellCorners.TopCell : GameCellCorners.Regular);
    }

    protected override void OnEnable()
    {
        users = UserDatabaseManager.InstanceIn(Scene);
        if (users is not null) users.OnUserInfoUpdated += OnUserInfoUpdated;
    }

    protected override void OnDisable()
    {
        if (users is not null) users.OnUserInfoUpdated -= OnUserInfoUpdated;
        users = null;
    }

    private void OnUserInfoUpdated(string id)
    {
        var info = UserDatabaseManager.InstanceIn(Scene)?.GetInfo(id);
        OnUserInfoUpdatedInternal(id, info?.isBot ?? false);
    }

    /// <summary>A profile changed: when it is the opponent's, show its name and picture (bots always look offline).</summary>
    protected virtual void OnUserInfoUpdatedInternal(string id, bool isForceOffline)
    {
        if (Model is null || id != OpponentIdText) return;
        userInfo = UserDatabaseManager.InstanceIn(Scene)?.GetInfo(id);
        if (userName is not null) userName.Value = userInfo?.name is { Length: > 0 } name ? name : Model.Opponent?.Username ?? string.Empty;
        userImage?.InitializeWithUserId(id, isForceOffline);
    }
}

/// <summary>A cell that offers the nudge: its button state follows the game and the nudge cool-down.</summary>
public class GameCellWithNudge : GameCell
{
    public NudgeUIState nudgeUIState = new();
    public Text? nudgeTimer;

    private TimersManager? timers;
    private string? watched;

    protected override void OnEnable()
    {
        base.OnEnable();
        timers = TimersManager.InstanceIn(Scene);
        Rewatch();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (watched is not null) timers?.UnwatchNudge(watched, OnNudgeTimerChanged);
        watched = null;
        timers = null;
    }

    protected override void ModelUpdated()
    {
        base.ModelUpdated();
        Rewatch();
        UpdateNudge(GameId);
    }

    // Listens to the nudge timer of the cell's own game only (a cell may be given another game).
    private void Rewatch()
    {
        var id = Model?.GameId;
        if (id == watched) return;
        if (watched is not null) timers?.UnwatchNudge(watched, OnNudgeTimerChanged);
        watched = null;
        if (id is null || timers is null) return;
        timers.WatchNudge(id, OnNudgeTimerChanged);
        watched = id;
    }

    private void OnNudgeTimerChanged(string gameId, float timer) => UpdateNudge(gameId);

    /// <summary>The nudge look for the cell's own game (other games are ignored).</summary>
    private long nudgeShownSecond = -1;
    private string? nudgeShownText;

    public void UpdateNudge(string gameId)
    {
        if (Model is null || gameId != GameId) return;
        if (!LobbyRules.IsNudgeable(Model))
        {
            nudgeUIState.SetState(NudgeState.Disabled);
            return;
        }

        if (TimersManager.InstanceIn(Scene)?.NudgeTimers.TryGetValue(gameId, out var left) == true)
        {
            nudgeUIState.SetState(NudgeState.Cooldown);
            // The countdown shows whole seconds: it is formatted again only when they change, not every frame.
            var shownSecond = TimeSpan.FromSeconds(Math.Max(0, left)).Ticks / TimeSpan.TicksPerSecond;
            if (nudgeTimer is not null && (shownSecond != nudgeShownSecond || !ReferenceEquals(nudgeTimer.Value, nudgeShownText)))
            {
                nudgeShownSecond = shownSecond;
                nudgeTimer.Value = LobbyRules.NudgeCountdown(left);
                nudgeShownText = nudgeTimer.Value;
            }
        }
        else
        {
            nudgeUIState.SetState(NudgeState.Active);
        }
    }

    public void OnClickNudge() => Facade?.NudgeOpponent(GameId);
}

/// <summary>A running game: play it or resign it (and nudge on the opponent's turn).</summary>
public class GameCellRegular : GameCellWithNudge
{
    protected override void ModelUpdated()
    {
        base.ModelUpdated();
        if (statusText is not null && Model is { } m)
        {
            statusText.Value = "You " + Score(m);
        }
    }

    internal static string Score(GameData m) =>
        (m.YourScore?.Total ?? 0).ToString(CultureInfo.InvariantCulture) + " : " + (m.OpponentScore?.Total ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>Opens the board from the root and reports a resumed turn.</summary>
    public void OnClickPlay()
    {
        if (Navigation is not { } nav || Model is not { } data) return;
        var gameId = GameId;
        nav.PopToRoot();
        GameScreenRoutes.For(Scene).OpenGame(nav, gameId);
        if (TimersManager.InstanceIn(Scene)?.Timers.ContainsKey(gameId) == true && data.Turn)
        {
            Ostrand.Analytics.Analytics.InstanceIn(Scene)?.Report(AnalyticEvents.GeneralAppEvents.GameResume,
                KolvaneAnalytics.InstanceIn(Scene)?.GeneratePayload(data));
        }
    }

    public void OnClickResign()
    {
        if (Navigation is { } nav) GameScreenRoutes.For(Scene).ConfirmResign(nav, GameId);
    }
}

/// <summary>An invitation, sent or received: accept, decline or withdraw (and nudge a sent one).</summary>
public class GameCellInvite : GameCellWithNudge
{
    protected override void ModelUpdated()
    {
        base.ModelUpdated();
        if (statusText is not null && Model is { } m)
        {
            statusText.Value = m.Turn ? "Invited" : "Wants to play";
        }
    }

    public void OnClickAcceptInvite() => Facade?.AcceptChallenge(GameId);

    public void OnClickDeclineInvite() =>
        Navigation?.Push<WithdrawInviteScreen, InGameScreenIntent>(new InGameScreenIntent(GameId));
}

/// <summary>A finished game: its result line, the result screen if not seen yet, then a rematch; and removal.</summary>
public class GameCellCompleted : GameCell
{
    public CellUIState cellUIState = new();
    public Text? wonLabel;
    public Text? lostLabel;
    public SceneObject? rematchLabel;

    private CellState completedCellState;

    /// <summary>Rematch or Results; setting it also sets the look.</summary>
    public CellState CompletedCellState
    {
        get => completedCellState;
        set
        {
            completedCellState = value;
            cellUIState.SetState(value);
        }
    }

    protected override void ModelUpdated()
    {
        base.ModelUpdated();
        var seen = Games?.Games.GetValueOrDefault(GameId)?.IsResultScreenShowed ?? true;
        CompletedCellState = seen ? CellState.Rematch : CellState.Results;
    }

    protected override void OnUserInfoUpdatedInternal(string id, bool isForceOffline)
    {
        base.OnUserInfoUpdatedInternal(id, isForceOffline);
        if (Model is not { } m || id != OpponentIdText) return;
        wonLabel?.SceneObject.SetActive(m.Win);
        lostLabel?.SceneObject.SetActive(!m.Win);
        if (ResultText(m) is { } text)
        {
            if (wonLabel is not null) wonLabel.Value = text;
            if (lostLabel is not null) lostLabel.Value = text;
        }

        rematchLabel?.SetActive(IsRematchAvailable);
        if (rematchReason is not null) rematchReason.Value = LobbyRules.WhyNoChallenge(Games, m.OpponentId) ?? string.Empty;
    }

    /// <summary>Under a Rematch that cannot be sent: the reason ("Game running", "Invite sent", "Invited you").</summary>
    public Text? rematchReason;

    /// <summary>The result line of a finished game; null for a status that has none.</summary>
    public static string? ResultText(GameData m)
    {
        var you = m.YourScore?.Total ?? 0;
        var them = m.OpponentScore?.Total ?? 0;
        return m.Status switch
        {
            // Sentence case and "you:them" with a colon, as every other score in the lobby reads.
            GameData.StatusResigned => string.Format(CultureInfo.InvariantCulture, m.Win ? "Opponent resigned: {0}:{1}" : "You resigned: {0}:{1}", you, them),
            GameData.StatusCompleted => string.Format(CultureInfo.InvariantCulture, m.Win ? "You won: {0}:{1}" : "You lost: {0}:{1}", you, them),
            GameData.StatusExpired => "Game expired",
            _ => null,
        };
    }

    /// <summary>No running game and no invitation against the same opponent.</summary>
    public bool IsRematchAvailable => Model is { } m && LobbyRules.CanChallenge(Games, m.OpponentId);

    public void OnClickRematch()
    {
        if (Model is not { } m || Navigation is not { } nav) return;
        if (CompletedCellState == CellState.Results)
        {
            GameScreenRoutes.For(Scene).ShowResult(nav, GameId, m.Win);
            return;
        }

        if (IsRematchAvailable)
        {
            Facade?.SendChallenge(OpponentIdText, isInvite: false);
        }
        else
        {
            nav.Push<AlreadyPlayedScreen>();
        }
    }

    public void OnClickRemoveCompletedGame() =>
        Navigation?.Push<RemoveCellScreen, InGameScreenIntent>(new InGameScreenIntent(GameId));
}

/// <summary>A friend suggestion: challenge the friend, or dismiss the suggestion.</summary>
public class GameCellFacebookFriend : GameCell
{
    protected override void ModelUpdated()
    {
        base.ModelUpdated();
        if (statusText is not null) statusText.Value = "Your friend";
    }

    private int SuggestionId => int.TryParse(GameId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;

    public void OnClickSendChallenge()
    {
        if (Model is null) return;
        Facade?.SendChallenge(OpponentIdText, isInvite: true);
        UserDatabaseManager.InstanceIn(Scene)?.RemoveFriendChallenge(SuggestionId, forceUpdateContainers: false);
    }

    public void OnClickRemoveChallenge()
    {
        if (Model is null) return;
        var id = SuggestionId;
        Facade?.RemoveFriendChallenge(id);
        UserDatabaseManager.InstanceIn(Scene)?.RemoveFriendChallenge(id, forceUpdateContainers: true);
    }
}

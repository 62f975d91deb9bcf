/*
 * Shows one finished game from its model and keeps the cell current while it is enabled. A new
 * model sets the result look and the opponent's details; later user updates pass through the same
 * refresh, filtered by id. The rematch button is decided separately, at start and whenever the
 * game manager reports a game, because a new game can change whether the opponent may be
 * challenged.
 */
using System.Globalization;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Screens.Friends;

/// <summary>The result look of a battle-history cell.</summary>
public enum BattleHistoryCellState
{
    None = 0,
    Lose = 1,
    Win = 2,
}

public sealed class BattleHistoryCellUIState : UIState<BattleHistoryCellState>
{
}

/// <summary>A finished game against an opponent, with a rematch button while a rematch is possible.</summary>
public class BattleHistoryCell : ListViewCell<GameData>
{
    public BattleHistoryCellUIState battleHistoryCellUIState = new();
    public Kolvane.Screens.UserImage? opponentAvatar;
    public Text? opponentNameLabel;
    public Text? opponentLevel;
    public SceneObject? rematchButton;

    private BattleHistoryCellState backState;

    public BattleHistoryCellState State
    {
        get => backState;
        set
        {
            backState = value;
            battleHistoryCellUIState.SetState(value);
        }
    }

    /// <summary>
    /// User ids are compared and sent as text, so the number is formatted culture-independently;
    /// without a model it is empty.
    /// </summary>
    private string OpponentId => Model?.OpponentId.ToString(CultureInfo.InvariantCulture) ?? string.Empty;

    protected override void ModelUpdated()
    {
        if (Model is not { } m)
        {
            return;
        }

        RefreshOpponent(OpponentId);
        // A game whose Win is false shows as Lose; None is not chosen here.
        State = m.Win ? BattleHistoryCellState.Win : BattleHistoryCellState.Lose;
    }

    protected override void Start() => UpdateRematch();

    protected override void OnEnable()
    {
        var users = UserDatabaseManager.Require(Scene);
        var games = GameManager.Require(Scene);
        // Clearing first keeps a repeated enable from subscribing the handlers twice.
        whileEnabled.Clear();
        whileEnabled
            .On(users, u => u.OnUserInfoUpdated += RefreshOpponent, u => u.OnUserInfoUpdated -= RefreshOpponent)
            .On(games, g => g.OnGameFound += OnGameFound, g => g.OnGameFound -= OnGameFound);
    }

    private readonly Subscriptions whileEnabled = new();

    protected override void OnDisable()
    {
        whileEnabled.Clear();
    }

    private void OnGameFound(GameData data) => UpdateRematch();

    /// <summary>
    /// Without a model the button is hidden.
    /// </summary>
    private void UpdateRematch() =>
        rematchButton?.SetActive(Model is { } m && LobbyRules.CanChallenge(GameManager.Require(Scene), m.OpponentId));

    /// <summary>
    /// The event reports users by id, so updates about anyone but this opponent are dropped. The
    /// name comes from the user database, then from the game's own opponent record, then is empty;
    /// the level comes from the game alone, or 0.
    /// </summary>
    private void RefreshOpponent(string id)
    {
        if (Model is not { } m || id != OpponentId)
        {
            return;
        }

        opponentAvatar?.InitializeWithUserId(id, false);
        if (opponentNameLabel is not null)
        {
            opponentNameLabel.Value = UserDatabaseManager.Require(Scene).GetInfo(id)?.name ?? m.Opponent?.Username ?? string.Empty;
        }

        if (opponentLevel is not null)
        {
            opponentLevel.Value = (m.Opponent?.Level ?? 0).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void RequestRematch()
    {
        if (Model is null)
        {
            return;
        }

        GameServerFacade.Require(Scene).SendChallenge(OpponentId, isInvite: false);
    }
}

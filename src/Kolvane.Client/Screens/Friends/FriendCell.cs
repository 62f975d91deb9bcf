using Kolvane.Domain;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Screens.Friends;

/// <summary>The selection look of a friend cell.</summary>
public enum FriendCellState
{
    None = 0,
    Idle = 1,
    Selected = 2,
}

public sealed class FriendCellUIState : UIState<FriendCellState>
{
}

/// <summary>
/// One player to challenge (a friend, a recent opponent, a search result): name, picture and a select switch,
/// hidden while the player cannot be challenged (a game or an invitation with them exists). The switch reads on
/// when idle: turning it off selects the player.
/// </summary>
public class FriendCell : ListViewCell<UserDatabaseManager.UserInfo>
{
    public Text[] userNames = [];
    public Kolvane.Screens.UserImage? userAvatar;
    public Toggle? toggle;
    public FriendCellUIState friendCellUIState = new();

    /// <summary>Whether this cell offers the switch at all (the search result is selected without one).</summary>
    public bool toggleAllowed = true;

    private FriendCellState backState;

    public FriendCellState State
    {
        get => backState;
        set
        {
            backState = value;
            friendCellUIState.SetState(value);
        }
    }

    /// <summary>The player shown can be challenged now.</summary>
    public bool IsRematchAvailable => Model is { } m && LobbyRules.CanChallenge(GameManager.Require(Scene), m.id);

    protected override void ModelUpdated()
    {
        if (Model is not { } m)
        {
            return;
        }

        foreach (var label in userNames)
        {
            label.Value = m.name;
        }

        State = FriendCellState.Idle;
        userAvatar?.InitializeWithUserId(m.id, false);
        UpdateToggle();
    }

    protected override void OnEnable()
    {
        var games = GameManager.Require(Scene);
        whileEnabled.Clear();
        whileEnabled.On(games, g => g.OnGameFound += OnGameFound, g => g.OnGameFound -= OnGameFound);
    }

    protected override void OnDisable()
    {
        whileEnabled.Clear();
    }

    private readonly Subscriptions whileEnabled = new();

    private void OnGameFound(GameData data) => UpdateToggle();

    private void UpdateToggle() => toggle?.SceneObject.SetActive(toggleAllowed && IsRematchAvailable);

    /// <summary>The switch changed: on is idle, off is selected.</summary>
    public void ToggleFriendCell(bool isOn) => State = isOn ? FriendCellState.Idle : FriendCellState.Selected;

    /// <summary>
    /// Only when selected: challenges the player (an invitation), then tells <paramref name="onFinish"/> whether a
    /// challenge was available just after the send (before the server answered).
    /// </summary>
    public void RequestRematch(Action<bool>? onFinish = null)
    {
        if (State != FriendCellState.Selected || Model is not { } m)
        {
            return;
        }

        GameServerFacade.Require(Scene).SendChallenge(m.id, isInvite: true);
        onFinish?.Invoke(IsRematchAvailable);
    }
}

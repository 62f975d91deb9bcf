using System.Globalization;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Screens.MainMenu;

/// <summary>What the button of a finished game does: offer a rematch, or show the result not yet seen.</summary>
public enum CellState
{
    None = 0,
    Rematch = 1,
    Results = 2,
}

public sealed class CellUIState : UIState<CellState>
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

    /// <summary>The navigator of the nearest screen holding the cell.</summary>
    public INavigation? Navigation => SceneObject.GetComponentInParent<UIScreenWithoutIntent>(includeInactive: true)?.Navigation;

    /// <summary>The game id of the model ("" without one).</summary>
    public string GameId => Model?.GameId ?? string.Empty;

    protected string OpponentIdText => Model is { } m ? m.OpponentId.ToString(CultureInfo.InvariantCulture) : string.Empty;

    protected GameServerFacade Facade => GameServerFacade.Require(Scene);

    protected GameManager Games => GameManager.Require(Scene);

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
        var users = UserDatabaseManager.Require(Scene);
        whileEnabled.Clear();
        whileEnabled.On(users, u => u.OnUserInfoUpdated += OnUserInfoUpdated, u => u.OnUserInfoUpdated -= OnUserInfoUpdated);
    }

    protected override void OnDisable()
    {
        whileEnabled.Clear();
    }

    private readonly Subscriptions whileEnabled = new();

    private void OnUserInfoUpdated(string id)
    {
        var info = UserDatabaseManager.Require(Scene).GetInfo(id);
        OnUserInfoUpdatedInternal(id, info?.isBot ?? false);
    }

    /// <summary>A profile changed: when it is the opponent's, show its name and picture (bots always look offline).</summary>
    protected virtual void OnUserInfoUpdatedInternal(string id, bool isForceOffline)
    {
        if (Model is null || id != OpponentIdText)
        {
            return;
        }

        userInfo = UserDatabaseManager.Require(Scene).GetInfo(id);
        if (userName is not null)
        {
            userName.Value = userInfo?.name is { Length: > 0 } name ? name : Model.Opponent?.Username ?? string.Empty;
        }

        userImage?.InitializeWithUserId(id, isForceOffline);
    }
}

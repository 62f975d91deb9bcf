using System.Globalization;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Ostrand;

namespace Kolvane.Board;

/// <summary>The two player panels: name, picture, level and badge of each player, and whether the opponent is online.</summary>
public class InGameUserInfoController : Component
{
    public enum OpponentStatusState
    {
        None = 0,
        Waiting = 1,
        Offline = 2,
    }

    public sealed class OpponentStatusUIState : UIState<OpponentStatusState>
    {
    }

    /// <summary>The widgets of one panel.</summary>
    public sealed class UserInfoElements
    {
        public Text? nameLabel;
        public UserImage? userImage;
        public Text? levelLabel;
        public LevelBadge? badge;
    }

    public UserInfoElements playerElements = new();
    public UserInfoElements opponentElements = new();
    public OpponentStatusUIState opponentStatusState = new();

    private OpponentStatusState statusState;
    private InGameScreen? screen;
    private readonly Subscriptions whileEnabled = new();

    public OpponentStatusState StatusState
    {
        get => statusState;
        set
        {
            statusState = value;
            opponentStatusState.SetState(value);
        }
    }

    private GameServerConnection? connection;

    protected InGameScreen? Screen => screen ??= GetComponent<InGameScreen>();

    protected override void OnEnable()
    {
        whileEnabled.Clear();
        if (Screen is not { } s)
        {
            return;
        }
        // The board also runs offline (the showcase), without a connection.
        connection = GameServerConnection.Optional(Scene);
        whileEnabled
            .On(s, x => x.OnScreenOpen += Fill, x => x.OnScreenOpen -= Fill)
            .On(connection, c => c.OnConnectionEstablished += OnConnectionReport, c => c.OnConnectionEstablished -= OnConnectionReport);
    }

    protected override void OnDisable() => whileEnabled.Clear();

    /// <summary>
    /// Without a connection nobody is known to be online, so the opponent shows offline; when it is back, the
    /// opponent's state is read again from the user database (which the sign-in has refreshed by then).
    /// </summary>
    private void OnConnectionReport(bool isConnected, bool isSilent)
    {
        if (!isConnected)
        {
            StatusState = OpponentStatusState.Offline;
            return;
        }

        var data = Screen?.Game?.gameData;
        if (data is null)
        {
            return;
        }

        var opponent = UserDatabaseManager.Require(Scene).GetInfo(data.OpponentId.ToString(CultureInfo.InvariantCulture));
        StatusState = opponent?.isOnline == true ? OpponentStatusState.Waiting : OpponentStatusState.Offline;
    }

    /// <summary>Fills both panels from the user database (they are not refreshed while the screen stays open).</summary>
    private void Fill()
    {
        var data = Screen?.Game?.gameData;
        if (data is null)
        {
            return;
        }

        var users = UserDatabaseManager.Require(Scene);
        var playerId = data.PlayerId.ToString(CultureInfo.InvariantCulture);
        var opponentId = data.OpponentId.ToString(CultureInfo.InvariantCulture);
        FillPanel(playerElements, users, playerId);
        FillPanel(opponentElements, users, opponentId);
        var opponent = users.GetInfo(opponentId);
        StatusState = opponent?.isOnline == true ? OpponentStatusState.Waiting : OpponentStatusState.Offline;
    }

    private static void FillPanel(UserInfoElements elements, UserDatabaseManager? users, string id)
    {
        var info = users?.GetInfo(id);
        if (elements.nameLabel is { } name)
        {
            name.Value = info?.name ?? string.Empty;
        }

        elements.userImage?.InitializeWithUserId(id, false);
        if (elements.levelLabel is { } level)
        {
            level.Value = ((long)(info?.level ?? 0)).ToString(CultureInfo.InvariantCulture);
        }

        elements.badge?.SetBadgeForUser(id);
    }
}

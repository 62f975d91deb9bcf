using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens.Common;
using Kolvane.Screens.Popups;

namespace Kolvane.Screens.MainMenu;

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
        if (Model is not { } m || id != OpponentIdText)
        {
            return;
        }

        wonLabel?.SceneObject.SetActive(m.Win);
        lostLabel?.SceneObject.SetActive(!m.Win);
        if (ResultText(m) is { } text)
        {
            if (wonLabel is not null)
            {
                wonLabel.Value = text;
            }

            if (lostLabel is not null)
            {
                lostLabel.Value = text;
            }
        }

        rematchLabel?.SetActive(IsRematchAvailable);
        if (rematchReason is not null)
        {
            rematchReason.Value = LobbyRules.WhyNoChallenge(Games, m.OpponentId) ?? string.Empty;
        }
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
        if (Model is not { } m || Navigation is not { } nav)
        {
            return;
        }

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

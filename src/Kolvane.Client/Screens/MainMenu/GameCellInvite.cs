using Kolvane.Screens.Popups;

namespace Kolvane.Screens.MainMenu;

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

/*
 * Words the question by who sent the invitation, while confirming sends the same decline command
 * in both cases before the base class returns to the root screen.
 */
namespace Kolvane.Screens.Popups;

/// <summary>Withdraw a sent invitation or decline a received one.</summary>
public class WithdrawInviteScreen : GameConfirmationScreen
{
    public Kolvane.Engine.UI.Text? titleText;
    public Kolvane.Engine.UI.Text? messageText;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        // Turn being true is read as sent by the player; a game missing from the registry also
        // gets the withdraw wording.
        var sent = Game?.gameData.Turn ?? true;
        if (titleText is not null)
        {
            titleText.Value = sent ? "Withdraw the invitation?" : "Decline the invitation?";
        }

        if (messageText is not null)
        {
            var name = Game?.gameData.Opponent?.Username;
            // Without a username, the withdraw text drops its second sentence, while the decline
            // text says "them".
            messageText.Value = sent
                ? "The game will not start." + (string.IsNullOrEmpty(name) ? string.Empty : " " + name + " can still invite you later.")
                : "The game will not start. You can always challenge " + (string.IsNullOrEmpty(name) ? "them" : name) + " later.";
        }
    }

    protected override void Confirm() => Facade.DeclineChallenge(GameId);
}

/*
 * Collects a star rating and sends it over the server connection, then waits for the server's
 * confirmation before it thanks the player. OnScreenLoading picks the connection and subscribes to
 * it and to the stars; OnClose undoes that. OnClickSend sets the sending flag, and OnServerMessage
 * clears it, marks the rating as saved and closes the dialog.
 */
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens.Common;
using Kolvane.Screens.Popups;
using Kolvane.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Device;

/// <summary>
/// The rating dialog of the desktop: one to five stars and an optional comment, sent to the game server, which
/// keeps them. "Maybe later" and "No, thank you" close it without sending.
/// </summary>
public class ReviewScreen : UIScreen<EmptyIntent>
{
    public const int MaxComment = 1000;

    public StarRating? stars;
    public InputField? commentField;
    public OstrandButton? sendButton;
    public Text? statusText;
    public Text? titleText;
    public Text? messageText;

    private IWebSocketConnection? connection;
    private Subscriptions? whileOpen;
    /// <summary>
    /// Set from the moment a rating goes out until ReviewSaved arrives; it blocks a second send and
    /// tells OnServerMessage that an answer is expected.
    /// </summary>
    private bool sending;

    /// <summary>The rating sent and stored by the server.</summary>
    public bool IsSaved { get; private set; }

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        if (titleText is not null)
        {
            titleText.Value = RateUsScreen.rateUsTitle;
        }

        if (messageText is not null)
        {
            messageText.Value = RateUsScreen.rateUsMessage;
        }

        if (commentField is not null)
        {
            commentField.CharacterLimit = MaxComment;
        }

        // The facade's channel wins when one is set, as in PushNotifications, so the message goes
        // out on the same channel whose responses are heard here.
        connection = GameServerFacade.Require(Scene).Connection ?? GameServerConnection.Require(Scene);
        // Made again at each opening and undone at each close (and on destroy), so a dialog opened twice hears each event once.
        whileOpen ??= Subscriptions.Of(this);
        whileOpen.Clear();
        whileOpen
            .On(connection, c => c.OnServerResponse += OnServerMessage, c => c.OnServerResponse -= OnServerMessage)
            .On(stars, s => s.OnChanged += OnStarsChanged, s => s.OnChanged -= OnStarsChanged);
        Refresh();
    }

    private void OnStarsChanged(int value) => Refresh();

    public override void OnClose()
    {
        whileOpen?.Clear();
        base.OnClose();
    }

    private void Refresh()
    {
        if (sendButton is not null)
        {
            // No stars control counts as zero stars, which keeps the button disabled.
            sendButton.Interactable = !sending && (stars?.Value ?? 0) > 0;
        }
    }

    public void OnClickSend()
    {
        var value = stars?.Value ?? 0;
        // Checked here as well as on the button, so a call that does not come from the enabled
        // button cannot send a rating outside 1 to 5 or send twice.
        if (value is < 1 or > 5 || sending)
        {
            return;
        }

        // Leaves before sending is set, so the player can press the button again once the
        // connection is back.
        if (connection is not { IsConnected: true })
        {
            if (statusText is not null)
            {
                statusText.Value = "No connection. Please try again in a moment.";
            }

            return;
        }

        sending = true;
        if (statusText is not null)
        {
            statusText.Value = "Sending…";
        }

        Refresh();
        // The send is not awaited; success is judged by the server's ReviewSaved message alone. A
        // missing comment field gives an empty comment.
        _ = connection.SendMessage(new ReviewMessage
        {
            Stars = value,
            Comment = (commentField?.Text ?? string.Empty).Trim(),
            AppVersion = LobbyServices.For(Scene).AppVersion,
        });
    }

    private void OnServerMessage(ServerMessage message)
    {
        // The channel carries the other server messages too, and a confirmation counts only while
        // this dialog is waiting for one.
        if (message.Message != PushMessageKinds.ReviewSaved || message.ReviewSaved is null || !sending)
        {
            return;
        }

        sending = false;
        IsSaved = true;
        // Cleared only after the server has confirmed, so "Maybe later", "No, thank you" and an
        // unanswered send leave the flag as it was.
        KolvaneApplication.Require(Scene).IsNeedRateUs = false;
        Close();
        InAppAlert.For(Scene).ShowMessage("Thank you!", "Your rating helps us make Kolvane better.", "OK", () => { });
    }

    public void OnClickLater() => Close();

    public void OnClickNo() => Close();

    public override void OnAndroidBackPressed() => OnClickLater();
}

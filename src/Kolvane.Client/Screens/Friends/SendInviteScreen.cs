using Kolvane.Domain;
using Kolvane.Screens.Common;
using Kolvane.Screens.Popups;
using Kolvane.Social;
using Ostrand;
using Ostrand.UI;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Kolvane.Screens.Friends;

/// <summary>
/// Sends the invitation link: by mail or text message (links through the desktop's safe opener), by a social
/// share, by Messenger when it can be opened (else the link goes to the clipboard with a notice), to the
/// clipboard, through the share sheet (on the desktop: the text to the clipboard with a notice), or leads to the
/// search by user name.
/// </summary>
public class SendInviteScreen : UIScreen<EmptyIntent>
{
    /// <summary>The address whose openability tells whether Messenger is installed.</summary>
    public const string MessengerProbeUrl = "fb-messenger-api://";

    private KolvaneInviteManager Invites => KolvaneInviteManager.Require(Scene);

    private LobbyServices Services => LobbyServices.For(Scene);

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        Report(AnalyticsEventKeys.InviteOpen);
    }

    public void OnClickSendViaEmail()
    {
        var i = Invites;
        _ = OpenOrExplain(LobbyRules.MailLink(i.Subject, i.Body), "No mail program", i.Body);
        Report(AnalyticEvents.GeneralAppEvents.InviteMail);
    }

    public void OnClickSendMessage()
    {
        var i = Invites;
        _ = OpenOrExplain(LobbyRules.SmsLink(i.Body), "No messaging program", i.Body);
        Report(AnalyticEvents.GeneralAppEvents.InviteMessage);
    }

    /// <summary>
    /// Opens the link; when no program takes it, the invitation goes to the clipboard and a popup says so, so
    /// that the player is never left waiting for a mail window that will not come.
    /// </summary>
    private async Task OpenOrExplain(string link, string title, string invitation)
    {
        if (await Services.OpenUrlChecked(link))
        {
            return;
        }

        Services.CopyToClipboard(invitation);
        if (!IsAlive || !Navigation.Stack.Contains(this))
        {
            return;
        }

        Navigation.ShowPopup<SimplePopup>(NoProgramPopup(title));
    }

    /// <summary>The popup shown when no program could take an invitation.</summary>
    public static SimplePopupIntent NoProgramPopup(string title) => new()
    {
        Title = title,
        Message = "Nothing on this computer could open the invitation. It is on the clipboard now: paste it into a message to your friend.",
        HasNoButton = false,
        YesButtonText = "OK",
    };

    /// <summary>A social link share; on the desktop the link lands on the clipboard, and a notice says so.</summary>
    public void OnClickSendViaFacebook()
    {
        var link = Invites.Link;
        var facebook = FacebookConnection.Optional(Scene);
        if (facebook is not null)
        {
            facebook.InviteFriends(link, shared =>
            {
                if (!shared)
                {
                    Services.CopyToClipboard(link);
                }

                if (IsAlive && Navigation.Stack.Contains(this))
                {
                    Navigation.Push<ClipboardScreen>();
                }
            });
        }

        Report(AnalyticEvents.GeneralAppEvents.InviteFacebookShare);
    }

    public void OnClickSendViaFacebookMessenger()
    {
        var link = Invites.Link;
        var url = LobbyRules.MessengerLink(link, Services.MessengerAppId);
        var opened = UrlCheck.CanOpenUrl(MessengerProbeUrl) && Services.OpenUrl(url);
        if (!opened)
        {
            OnClickCopyToClipboard();
            Navigation.Replace<MessengerNotInstalledScreen>();
        }

        Report(AnalyticEvents.GeneralAppEvents.InviteFacebookMessenger);
    }

    public void OnClickCopyToClipboard()
    {
        Services.CopyToClipboard(Invites.Link);
        Navigation.Push<ClipboardScreen>();
        Report(AnalyticEvents.GeneralAppEvents.InvitePasteboard);
    }

    /// <summary>The desktop's share sheet: the invitation text goes to the clipboard and a notice says so.</summary>
    public void OnClickNativeShare()
    {
        var i = Invites;
        Services.CopyToClipboard(i.Subject + "\n" + i.Body);
        Navigation.Push<ClipboardScreen>();
        Report(AnalyticEvents.GeneralAppEvents.InviteOther);
    }

    public void OnClickSearch() => Navigation.Replace<SearchForFriendScreen>();

    private void Report(string name) => OstrandAnalytics.Optional(Scene)?.Report(name, null);
}

public sealed class InviteButtonUIState : UIState<SearchState>
{
}

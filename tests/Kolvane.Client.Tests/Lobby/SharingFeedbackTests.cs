/*
 * Clicks the buttons of the invitation screen while h.Shell records opened links and holds the
 * clipboard, then checks what the player sees. With NoProgram set, the click must lead to a
 * SimplePopup on top and the invitation text on the clipboard. Without it, the invitation screen
 * stays on top and nothing is copied.
 */
using Kolvane.Engine;
using Kolvane.Screens.Friends;
using Kolvane.UI;
using Ostrand.UI;

namespace Kolvane.Client.Tests.Lobby;

/// <summary>Sharing never fails silently: when no program takes an invitation, the player is told and keeps it on the clipboard.</summary>
public sealed class SharingFeedbackTests : IDisposable
{
    private readonly LobbyHarness h = new();

    public SharingFeedbackTests() => h.SignIn();

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData("EmailButton", "mailto:", "No mail program")]
    [InlineData("MessageButton", "sms:", "No messaging program")]
    public void Without_a_program_for_the_link_a_popup_says_so_and_the_invitation_is_on_the_clipboard(string button, string scheme, string title)
    {
        h.Shell.NoProgram = true;
        h.OpenMenu();
        SendInviteScreen invite = null!;
        h.Host.Run(() => invite = h.Navigation.Push<SendInviteScreen>());
        h.Settle();

        h.Click(LobbyHarness.Find(invite, button));
        h.Settle();

        // The attempt is recorded even though no program takes it, so one opened link is expected.
        Assert.StartsWith(scheme, Assert.Single(h.Shell.Opened));
        var popup = Assert.IsType<SimplePopup>(h.Top);
        Assert.Equal(title, popup.Intent!.Title);
        Assert.Equal(h.Client.Invites.Body, h.Shell.Clipboard.GetText());
    }

    [Fact]
    public void With_a_program_nothing_more_happens()
    {
        h.OpenMenu();
        SendInviteScreen invite = null!;
        h.Host.Run(() => invite = h.Navigation.Push<SendInviteScreen>());
        h.Settle();

        h.Click(LobbyHarness.Find(invite, "EmailButton"));
        h.Settle();

        // Assert.Same compares references, so a popup or a second invitation screen on top would
        // fail here.
        Assert.Same(invite, h.Top);
        Assert.Equal("", h.Shell.Clipboard.GetText());
    }
}

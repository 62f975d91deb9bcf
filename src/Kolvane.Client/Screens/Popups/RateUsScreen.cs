using Kolvane.Engine;
using Kolvane.Network;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.UI;

/// <summary>A popup with a fixed message and one close button (the base of the static notices).</summary>
public abstract class NoticeScreen : UIScreen<EmptyIntent>
{
    /// <summary>The close button.</summary>
    public void OnClickClose() => Close();
}

/// <summary>"You are already playing this opponent": a challenge would be a second game against them.</summary>
public class AlreadyPlayedScreen : NoticeScreen
{
}

/// <summary>The invitation link was copied to the clipboard.</summary>
public class ClipboardScreen : NoticeScreen
{
}

/// <summary>Messenger is not installed; the link is on the clipboard instead.</summary>
public class MessengerNotInstalledScreen : NoticeScreen
{
}

/// <summary>The player took a screenshot of a game (the opponent is told).</summary>
public class ScreenshotNotifyScreen : NoticeScreen
{
}

/// <summary>No friend was selected for a challenge; closing it opens the friend list again.</summary>
public class NoFriendsSelectedScreen : NoticeScreen
{
    public override void OnClose()
    {
        base.OnClose();
        Navigation.Push<SelectFriendScreen>();
    }
}

/// <summary>The main menu's back key: leave (the window goes to the background) or stay.</summary>
public class LeaveGameScreen : UIScreen<EmptyIntent>
{
    /// <summary>Sends the app to the background (the window is minimised); the app keeps running.</summary>
    public Action? SendToBackground { get; set; }

    public void OnClickLeave()
    {
        (SendToBackground ?? LobbyServices.For(Scene).SendToBackground)?.Invoke();
        Close();
    }

    public void OnClickStay() => Close();
}

/// <summary>The rating request of the first-visit sequence.</summary>
public class RateUsScreen : UIScreen<EmptyIntent>
{
    public static string rateUsTitle = "Worth 5 stars?";
    public static string rateUsMessage = "If you like the game, please consider giving us a 5 star rating. Doing so would ensure other players to discover and enjoy the game. Thank you!";
    public static string yesButton = "Yes";
    public static string noButton = "No, thank you";
    public static string laterButton = "Maybe later";

    /// <summary>The app's store page (a setting).</summary>
    public string androidStoreUrl = string.Empty;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        // The next request waits for five more wins.
        if (KolvaneApplication.InstanceIn(Scene) is { } app) app.RateUsWinsCount = 5;
    }

    public void OnClickRateUs()
    {
        if (KolvaneApplication.InstanceIn(Scene) is { } app) app.IsNeedRateUs = false;
        var services = LobbyServices.For(Scene);
        var storeUrl = androidStoreUrl.Length > 0 ? androidStoreUrl : services.StoreUrl;
        var scene = Scene;
        Close();
        ReviewRequest.Request(scene, rateUsTitle, rateUsMessage, yesButton, laterButton, noButton, storeUrl);
    }

    public void OnClickClose() => Close();
}

/// <summary>A question about one game: the confirm button sends one command and returns to the root screen.</summary>
public abstract class GameConfirmationScreen : UIScreen<InGameScreenIntent>
{
    protected string GameId => Intent?.GameId ?? string.Empty;

    protected GameServerFacade? Facade => GameServerFacade.InstanceIn(Scene);

    /// <summary>The game asked about, when the registry knows it.</summary>
    public Game? Game => GameManager.InstanceIn(Scene)?.Games.GetValueOrDefault(GameId);

    public void OnClickConfirm()
    {
        Confirm();
        Navigation.PopToRoot();
    }

    public void OnClickCancel() => Navigation.PopToRoot();

    protected abstract void Confirm();
}

/// <summary>Remove a finished game from the list (it is hidden on the server).</summary>
public class RemoveCellScreen : GameConfirmationScreen
{
    protected override void Confirm() => Facade?.RemoveCompletedGame(GameId);
}

/// <summary>Withdraw a sent invitation or decline a received one.</summary>
public class WithdrawInviteScreen : GameConfirmationScreen
{
    public Kolvane.Engine.UI.Text? titleText;
    public Kolvane.Engine.UI.Text? messageText;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        var sent = Game?.gameData.Turn ?? true;
        if (titleText is not null) titleText.Value = sent ? "Withdraw the invitation?" : "Decline the invitation?";
        if (messageText is not null)
        {
            var name = Game?.gameData.Opponent?.Username;
            messageText.Value = sent
                ? "The game will not start." + (string.IsNullOrEmpty(name) ? string.Empty : " " + name + " can still invite you later.")
                : "The game will not start. You can always challenge " + (string.IsNullOrEmpty(name) ? "them" : name) + " later.";
        }
    }

    protected override void Confirm() => Facade?.DeclineChallenge(GameId);
}

/// <summary>One step marker of the tutorial.</summary>
public enum BreadcrumbState
{
    None = 0,
    On = 1,
    Off = 2,
}

public sealed class BreadcrumbUIState : UIState<BreadcrumbState>
{
}

/// <summary>A step marker of the tutorial: the tutorial sets its current step On and every other Off.</summary>
public class Breadcrumb : Component
{
    public BreadcrumbUIState breadcrumbState = new();
    private BreadcrumbState state;

    public BreadcrumbState State
    {
        get => state;
        set
        {
            state = value;
            breadcrumbState.SetState(value);
        }
    }
}

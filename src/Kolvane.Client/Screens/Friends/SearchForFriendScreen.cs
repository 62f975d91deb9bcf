using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.Scheduling;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Social;
using Ostrand;
using Ostrand.UI;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Kolvane.UI;

/// <summary>The three ways to a new duel: a random opponent, a friend, or an invitation.</summary>
public class SelectOpponentScreen : UIScreen<EmptyIntent>
{
    /// <summary>Only while connected: back to the root, which becomes the search screen, and ask for a game.</summary>
    public void OnClickRandomBattle()
    {
        var facade = GameServerFacade.InstanceIn(Scene);
        if (facade?.Connection is not { IsConnected: true }) return;
        Navigation.PopToRoot();
        Navigation.Replace<LookingForOpponentScreen>();
        facade.FindGame();
    }

    /// <summary>
    /// The friends list when there is someone to list: social friends once signed in, and past opponents also for a
    /// guest (the screen promises "friends and past opponents"); a guest with nobody yet gets the offer to sign in.
    /// </summary>
    public void OnClickFriendBattle()
    {
        if (FacebookConnection.InstanceIn(Scene)?.IsLoggedIn == true || HasPastHumanOpponent(GameManager.InstanceIn(Scene)))
            Navigation.Replace<SelectFriendScreen>();
        else Navigation.Replace<FindFriendsScreen>();
    }

    /// <summary>True when any game (other than the tutorial) was against a person, not a bot.</summary>
    public static bool HasPastHumanOpponent(GameManager? games) =>
        games is not null && games.Games.Values.Any(g => g.gameData.Status != GameData.StatusTutorial && g.gameData.Opponent is { Bot: false });

    public void OnClickSendInvite() => Navigation.Replace<SendInviteScreen>();
}

/// <summary>
/// Waits for the server to pair the player (with a human, or a bot after the waiting time); a found game opens the
/// versus screen. Cancelling, the back key or a lost connection withdraw the search and return to the menu.
/// </summary>
public class LookingForOpponentScreen : UIScreen<EmptyIntent>
{
    private GameManager? games;
    private GameServerConnection? connection;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        games = GameManager.InstanceIn(Scene);
        connection = GameServerConnection.InstanceIn(Scene);
        if (games is not null) games.OnGameFound += GameFound;
        if (connection is not null) connection.OnConnectionEstablished += OnConnectionEstablished;
        OstrandAnalytics.InstanceIn(Scene)?.Report(AnalyticsEventKeys.OpponentSearchOpen, null);
    }

    public override void OnClose()
    {
        base.OnClose();
        if (games is not null) games.OnGameFound -= GameFound;
        if (connection is not null) connection.OnConnectionEstablished -= OnConnectionEstablished;
        games = null;
        connection = null;
    }

    private void GameFound(GameData gameData) =>
        Navigation.Replace<VersusScreen, InGameScreenIntent>(new InGameScreenIntent(gameData.GameId ?? string.Empty));

    private void OnConnectionEstablished(bool isConnected, bool isSilent)
    {
        if (!isConnected) AbortSearching();
    }

    public void AbortSearching()
    {
        GameServerConnection.InstanceIn(Scene)?.AbortGameSearching();
        Navigation.Replace<MainMenuScreen>();
    }

    public override void OnAndroidBackPressed() => AbortSearching();
}

/// <summary>Both players side by side for two seconds, then the board.</summary>
public class VersusScreen : UIScreen<InGameScreenIntent>
{
    public const float ShowSeconds = 2f;

    public UserInfoElements playerElements = new();
    public UserInfoElements opponentElements = new();
    public Game? game;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        var gameId = Intent?.GameId ?? string.Empty;
        game = GameManager.InstanceIn(Scene)?.Games.GetValueOrDefault(gameId);
        if (game is not null)
        {
            Fill(game.gameData.PlayerId.ToString(CultureInfo.InvariantCulture));
            Fill(game.gameData.OpponentId.ToString(CultureInfo.InvariantCulture));
        }

        StartRoutine(async () =>
        {
            await Wait.Seconds(this, ShowSeconds);
            GameScreenRoutes.For(Scene).OpenGame(Navigation, gameId);
        });
    }

    /// <summary>The back key waits for the board like everything else.</summary>
    public override void OnAndroidBackPressed()
    {
    }

    /// <summary>Fills the side of <paramref name="id"/>: the player's or the opponent's; other ids are ignored.</summary>
    public void Fill(string id)
    {
        if (game is null) return;
        var users = UserDatabaseManager.InstanceIn(Scene);
        UserInfoElements side;
        UserDatabaseManager.UserInfo? info;
        if (id == game.gameData.PlayerId.ToString(CultureInfo.InvariantCulture))
        {
            side = playerElements;
            info = users?.GetInfo(users.PlayerId);
        }
        else if (id == game.gameData.OpponentId.ToString(CultureInfo.InvariantCulture))
        {
            side = opponentElements;
            info = users?.GetInfo(id);
        }
        else
        {
            return;
        }

        if (side.nameLabel is not null) side.nameLabel.Value = info?.name ?? (side == opponentElements ? game.gameData.Opponent?.Username ?? string.Empty : string.Empty);
        side.userImage?.InitializeWithUserId(id, false);
        if (side.level is not null) side.level.Value = ((long)(info?.level ?? 0)).ToString(CultureInfo.InvariantCulture);
        side.badge?.SetBadgeForUser(id);
    }
}

/// <summary>A list of players to challenge.</summary>
public sealed class FriendsList : SimpleListView<FriendCell, UserDatabaseManager.UserInfo>
{
    public FriendsList()
    {
    }

    public FriendsList(SceneObject content, Template<FriendCell> cellTemplate) : base(content, cellTemplate)
    {
    }
}

/// <summary>The player's social friends and recent human opponents, to pick and challenge together.</summary>
public class SelectFriendScreen : UIScreen<EmptyIntent>
{
    public FriendsList facebookFriendsList = new();
    public FriendsList recentFriendsList = new();
    public SceneObject? facebookFriendsHeader;
    public SceneObject? recentFriendsHeader;

    /// <summary>Shown when both lists are empty (authored).</summary>
    public SceneObject? emptyMessage;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        var users = UserDatabaseManager.InstanceIn(Scene);
        var games = GameManager.InstanceIn(Scene);
        var friendIds = users?.GetFriends() ?? new List<string>();
        var friends = friendIds.Select(id => users?.GetInfo(id)).OfType<UserDatabaseManager.UserInfo>().ToList();
        facebookFriendsList.SetItems(friends);
        facebookFriendsHeader?.SetActive(friends.Count > 0);

        var friendSet = new HashSet<string>(friendIds, StringComparer.Ordinal);
        var recent = new List<GameData>();
        var seen = new HashSet<long>();
        foreach (var game in games?.Games.Values ?? Enumerable.Empty<Game>())
        {
            var d = game.gameData;
            if (d.Status == GameData.StatusTutorial || d.Opponent is not { Bot: false }) continue;
            if (friendSet.Contains(d.OpponentId.ToString(CultureInfo.InvariantCulture))) continue;
            if (seen.Add(d.OpponentId)) recent.Add(d);
        }

        var recentProfiles = recent
            .OrderByDescending(LobbyRules.UpdatedAt)
            .Select(d => users?.GetInfo(d.OpponentId.ToString(CultureInfo.InvariantCulture)))
            .OfType<UserDatabaseManager.UserInfo>()
            .ToList();
        recentFriendsList.SetItems(recentProfiles);
        recentFriendsHeader?.SetActive(recentProfiles.Count > 0);
        emptyMessage?.SetActive(friends.Count == 0 && recentProfiles.Count == 0);
        OstrandAnalytics.InstanceIn(Scene)?.Report(AnalyticsEventKeys.SelectFriendOpen, null);
    }

    /// <summary>Challenges every selected player (one invitation each) and closes; with none selected, says so.</summary>
    public void OnClickChallenge()
    {
        var selected = facebookFriendsList.Cells.Concat(recentFriendsList.Cells)
            .Where(c => c.IsAlive && c.State == FriendCellState.Selected)
            .ToList();
        if (selected.Count == 0)
        {
            Navigation.Replace<NoFriendsSelectedScreen>();
            return;
        }

        foreach (var cell in selected) cell.RequestRematch();
        Close();
    }

    public void OnClickSendInvite() => Navigation.Replace<SendInviteScreen>();
}

/// <summary>Without a social login there are no friends to list: offers the login.</summary>
public class FindFriendsScreen : UIScreen<EmptyIntent>
{
    public void OnClickLoginToFacebook()
    {
        Close();
        FacebookConnection.InstanceIn(Scene)?.LogIn();
    }
}

/// <summary>The prompt of the first-visit sequence that leads to the invitation screen.</summary>
public class InviteFriendsScreen : UIScreen<EmptyIntent>
{
    public void OnClickConfirm() => Navigation.Replace<SendInviteScreen>();

    public void OnClickClose() => Close();
}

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

    private KolvaneInviteManager? Invites => KolvaneInviteManager.InstanceIn(Scene);

    private LobbyServices Services => LobbyServices.For(Scene);

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        Report(AnalyticsEventKeys.InviteOpen);
    }

    public void OnClickSendViaEmail()
    {
        if (Invites is { } i) _ = OpenOrExplain(LobbyRules.MailLink(i.Subject, i.Body), "No mail program", i.Body);
        Report(AnalyticEvents.GeneralAppEvents.InviteMail);
    }

    public void OnClickSendMessage()
    {
        if (Invites is { } i) _ = OpenOrExplain(LobbyRules.SmsLink(i.Body), "No messaging program", i.Body);
        Report(AnalyticEvents.GeneralAppEvents.InviteMessage);
    }

    /// <summary>
    /// Opens the link; when no program takes it, the invitation goes to the clipboard and a popup says so, so
    /// that the player is never left waiting for a mail window that will not come.
    /// </summary>
    private async Task OpenOrExplain(string link, string title, string invitation)
    {
        if (await Services.OpenUrlChecked(link)) return;
        Services.CopyToClipboard(invitation);
        if (!IsAlive || !Navigation.Stack.Contains(this)) return;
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
        var link = Invites?.Link ?? string.Empty;
        var facebook = FacebookConnection.InstanceIn(Scene);
        if (facebook is not null)
        {
            facebook.InviteFriends(link, shared =>
            {
                if (!shared) Services.CopyToClipboard(link);
                if (IsAlive && Navigation.Stack.Contains(this)) Navigation.Push<ClipboardScreen>();
            });
        }

        Report(AnalyticEvents.GeneralAppEvents.InviteFacebookShare);
    }

    public void OnClickSendViaFacebookMessenger()
    {
        var link = Invites?.Link ?? string.Empty;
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
        Services.CopyToClipboard(Invites?.Link ?? string.Empty);
        Navigation.Push<ClipboardScreen>();
        Report(AnalyticEvents.GeneralAppEvents.InvitePasteboard);
    }

    /// <summary>The desktop's share sheet: the invitation text goes to the clipboard and a notice says so.</summary>
    public void OnClickNativeShare()
    {
        if (Invites is { } i) Services.CopyToClipboard(i.Subject + "\n" + i.Body);
        Navigation.Push<ClipboardScreen>();
        Report(AnalyticEvents.GeneralAppEvents.InviteOther);
    }

    public void OnClickSearch() => Navigation.Replace<SearchForFriendScreen>();

    private void Report(string name) => OstrandAnalytics.InstanceIn(Scene)?.Report(name, null);
}

/// <summary>The look of the search result area and of the invite button.</summary>
public enum SearchState
{
    None = 0,
    Active = 1,
    Inactive = 2,
}

public sealed class InviteButtonUIState : UIState<SearchState>
{
}

/// <summary>
/// Finds a player by user name and challenges them. Typing after a result clears the found player and its
/// selection, so the invite button can never challenge a player found for an earlier text.
/// </summary>
public class SearchForFriendScreen : UIScreen<EmptyIntent>
{
    public InputField? inputField;
    public FriendCell? foundFriendCell;
    public SceneObject? errorMessage;
    public InviteButtonUIState buttonUIState = new();
    public AnimationController? animationController;

    /// <summary>The invite button (made usable only while a player is found).</summary>
    public Button? inviteButton;

    private SearchState searchResultState = SearchState.Inactive;
    private UserDatabaseManager? users;
    private bool searchPending;

    public SearchState SearchResultState
    {
        get => searchResultState;
        set
        {
            if (searchResultState == value) return;
            searchResultState = value;
            if (value == SearchState.Inactive) animationController?.PlayCloseAnimation();
            else if (value == SearchState.Active) animationController?.PlayOpenAnimation();
        }
    }

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        users = UserDatabaseManager.InstanceIn(Scene);
        if (users is not null) users.OnUserFound += OnUserFound;
        foundFriendCell?.SceneObject.SetActive(false);
        SetButton(SearchState.Inactive);
        OnInputChanged(string.Empty);
        inputField?.SetTextWithoutNotify(" ");
    }

    public override void OnClose()
    {
        base.OnClose();
        if (users is not null) users.OnUserFound -= OnUserFound;
        users = null;
    }

    /// <summary>The text changed: hide the result and the error, and forget the player found before.</summary>
    public void OnInputChanged(string text)
    {
        foundFriendCell?.SceneObject.SetActive(false);
        errorMessage?.SetActive(false);
        if (foundFriendCell is not null)
        {
            foundFriendCell.SetModel(null);
            foundFriendCell.State = FriendCellState.Idle;
        }

        searchPending = false;
        SetButton(SearchState.Inactive);
        SearchResultState = SearchState.Inactive;
    }

    public void OnClickStartEdit() => inputField?.ActivateInputField();

    /// <summary>Said when the search is started without a name (nothing to look for).</summary>
    public const string EmptyNameMessage = "Type the name of the player you are looking for.";

    private string? notFoundMessage;

    private Text? ErrorText => errorMessage?.GetComponentInChildren<Text>(includeInactive: true);

    public void OnClickSearch()
    {
        var name = inputField?.Text ?? string.Empty;
        if (name.Trim().Length == 0)
        {
            // No name is no search: asking the server would only answer that nobody has that name.
            searchPending = false;
            foundFriendCell?.SceneObject.SetActive(false);
            ShowError(EmptyNameMessage);
            SetButton(SearchState.Inactive);
            SearchResultState = SearchState.Active;
            inputField?.ActivateInputField();
            return;
        }

        searchPending = true;
        GameServerFacade.InstanceIn(Scene)?.SearchFriend(name);
    }

    private void ShowError(string? message)
    {
        if (ErrorText is { } text)
        {
            notFoundMessage ??= text.Value;
            text.Value = message ?? notFoundMessage;
        }

        errorMessage?.SetActive(true);
    }

    /// <summary>The server's answer to the search (an answer for a text changed since is ignored).</summary>
    public void OnUserFound(bool isFound, User? user)
    {
        if (!searchPending) return;
        searchPending = false;
        var info = isFound && user is not null ? UserDatabaseManager.InstanceIn(Scene)?.GetInfo(user.Id.ToString(CultureInfo.InvariantCulture)) : null;
        var found = info is not null;
        foundFriendCell?.SceneObject.SetActive(found);
        if (found) errorMessage?.SetActive(false);
        else ShowError(null);
        if (found && foundFriendCell is not null)
        {
            foundFriendCell.SetModel(info);
            foundFriendCell.State = FriendCellState.Selected;
        }

        SetButton(found ? SearchState.Active : SearchState.Inactive);
        SearchResultState = SearchState.Active;
    }

    /// <summary>Challenges the player found; closes when that was possible, else says a game with them exists.</summary>
    public void OnClickSendInvite()
    {
        if (foundFriendCell is null) return;
        foundFriendCell.RequestRematch(available =>
        {
            if (available) Close();
            else Navigation.Replace<AlreadyPlayedScreen>();
        });
    }

    private void SetButton(SearchState state)
    {
        buttonUIState.SetState(state);
        if (inviteButton is not null) inviteButton.Interactable = state == SearchState.Active;
    }
}

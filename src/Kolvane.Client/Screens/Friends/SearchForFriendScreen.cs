using System.Globalization;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens.Popups;
using Ostrand.UI;

namespace Kolvane.Screens.Friends;

/// <summary>The look of the search result area and of the invite button.</summary>
public enum SearchState
{
    None = 0,
    Active = 1,
    Inactive = 2,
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
    private bool searchPending;

    public SearchState SearchResultState
    {
        get => searchResultState;
        set
        {
            if (searchResultState == value)
            {
                return;
            }

            searchResultState = value;
            if (value == SearchState.Inactive)
            {
                animationController?.PlayCloseAnimation();
            }
            else if (value == SearchState.Active)
            {
                animationController?.PlayOpenAnimation();
            }
        }
    }

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        WhileOpen.On(UserDatabaseManager.Require(Scene), u => u.OnUserFound += OnUserFound, u => u.OnUserFound -= OnUserFound);
        foundFriendCell?.SceneObject.SetActive(false);
        SetButton(SearchState.Inactive);
        OnInputChanged(string.Empty);
        inputField?.SetTextWithoutNotify(" ");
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
        GameServerFacade.Require(Scene).SearchFriend(name);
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
        if (!searchPending)
        {
            return;
        }

        searchPending = false;
        var info = isFound && user is not null ? UserDatabaseManager.Require(Scene).GetInfo(user.Id.ToString(CultureInfo.InvariantCulture)) : null;
        var found = info is not null;
        foundFriendCell?.SceneObject.SetActive(found);
        if (found)
        {
            errorMessage?.SetActive(false);
        }
        else
        {
            ShowError(null);
        }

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
        if (foundFriendCell is null)
        {
            return;
        }

        foundFriendCell.RequestRematch(available =>
        {
            if (available)
            {
                Close();
            }
            else
            {
                Navigation.Replace<AlreadyPlayedScreen>();
            }
        });
    }

    private void SetButton(SearchState state)
    {
        buttonUIState.SetState(state);
        if (inviteButton is not null)
        {
            inviteButton.Interactable = state == SearchState.Active;
        }
    }
}

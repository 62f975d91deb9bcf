using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Social;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Screens.Social;

/// <summary>What the account picker offers and whom it tells.</summary>
public sealed class SocialAccountPickerIntent
{
    public Func<Task<IReadOnlyList<TestAccount>>>? LoadAccounts { get; init; }

    public Action<TestAccount?>? OnPicked { get; init; }
}

/// <summary>
/// The desktop's social sign-in: lists the identities the game server offers and signs in as the one tapped.
/// Closing it in any other way (the close button, the back key) cancels. The answer is given exactly once.
/// </summary>
public class SocialAccountPickerScreen : UIScreen<SocialAccountPickerIntent>
{
    public SceneObject? listContent;
    public Text? statusText;

    /// <summary>Builds one row for an identity (set by the template); the row calls <see cref="Pick"/> when tapped.</summary>
    public Func<SceneObject, TestAccount, SocialAccountPickerScreen, SceneObject>? rowBuilder;

    private TestAccount? picked;
    private bool answered;

    /// <summary>The identities shown (after loading).</summary>
    public IReadOnlyList<TestAccount> Accounts { get; private set; } = [];

    public override async Task<bool> LoadScreenAsync()
    {
        if (statusText is not null)
        {
            statusText.Value = "Loading accounts…";
        }

        if (Intent?.LoadAccounts is not { } load)
        {
            return ShowError();
        }

        try
        {
            Accounts = await load();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Logger.LogWarning("Account picker: the accounts could not be loaded (" + e.GetType().Name + ").", LogGroups.UI);
            return ShowError();
        }

        if (!IsAlive)
        {
            return false;
        }

        if (Accounts.Count == 0)
        {
            return ShowError("No accounts are offered by this server.");
        }

        statusText?.SceneObject.SetActive(false);
        if (listContent is not null && rowBuilder is not null)
        {
            foreach (var account in Accounts)
            {
                rowBuilder(listContent, account, this);
            }
        }

        return true;
    }

    private bool ShowError(string message = "The sign-in service can't be reached. Try again later.")
    {
        if (statusText is not null)
        {
            statusText.Value = message;
            statusText.SceneObject.SetActive(true);
        }

        return true;
    }

    /// <summary>Signs in as <paramref name="account"/> (the picker closes first).</summary>
    public void Pick(TestAccount account)
    {
        if (answered)
        {
            return;
        }

        picked = account;
        Close();
    }

    public void OnClickClose() => Close();

    public override void OnClose()
    {
        base.OnClose();
        if (answered)
        {
            return;
        }

        answered = true;
        Intent?.OnPicked?.Invoke(picked);
    }
}

/// <summary>The account picker shown on the scene's navigator.</summary>
public sealed class ScreenAccountPicker(INavigation navigation) : ITestAccountPicker
{
    public void Pick(Func<Task<IReadOnlyList<TestAccount>>> loadAccounts, Action<TestAccount?> onPicked) =>
        navigation.Push<SocialAccountPickerScreen, SocialAccountPickerIntent>(new SocialAccountPickerIntent
        {
            LoadAccounts = loadAccounts,
            OnPicked = onPicked,
        });
}

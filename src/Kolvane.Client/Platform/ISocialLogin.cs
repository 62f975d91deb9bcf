namespace Kolvane.Social;

/// <summary>What the social-login layer offers the client: the login state, the token and the login calls.</summary>
public interface ISocialLogin
{
    /// <summary>True once the layer is ready to answer.</summary>
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>The current access token; null when logged out. Never logged.</summary>
    string? AccessToken { get; }

    string? UserId { get; }

    IReadOnlyList<string> GrantedPermissions { get; }

    /// <summary>Prepares the layer; the callback gets false when it failed.</summary>
    void Initialize(Action<bool> onInitialized);

    /// <summary>Asks the player to log in with these read permissions; the callback runs whatever the answer.</summary>
    void LogIn(IReadOnlyList<string> readPermissions, Action onComplete);

    void LogOut();

    /// <summary>Shares a link with a caption; the callback gets whether it was shared.</summary>
    void Share(string link, string? caption, Action<bool>? onComplete);
}

/// <summary>
/// The desktop's social login for now: ready at once and never logged in (log-in requests end logged out), so
/// the client signs in by device. A real provider replaces it without changing its users.
/// </summary>
public sealed class DesktopSocialLogin : ISocialLogin
{
    public bool IsInitialized => true;

    public bool IsLoggedIn => false;

    public string? AccessToken => null;

    public string? UserId => null;

    public IReadOnlyList<string> GrantedPermissions => [];

    public void Initialize(Action<bool> onInitialized) => onInitialized?.Invoke(true);

    public void LogIn(IReadOnlyList<string> readPermissions, Action onComplete) => onComplete?.Invoke();

    public void LogOut()
    {
    }

    public void Share(string link, string? caption, Action<bool>? onComplete) => onComplete?.Invoke(false);
}

namespace Kolvane.Social;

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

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

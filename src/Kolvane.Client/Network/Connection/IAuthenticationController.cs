namespace Kolvane.Network;

/// <summary>One way of signing in to the web services.</summary>
public interface IAuthenticationController
{
    /// <summary>Whether this way can be tried now.</summary>
    bool IsAbleToAuthenticate { get; }

    /// <summary>Set to true to make a running <see cref="ConnectToServer"/> give up.</summary>
    bool IsTimeToStopAuthentication { set; }

    /// <summary>The result of the last successful sign-in.</summary>
    AuthenticationInfo AuthenticationInfo { get; }

    /// <summary>Requests made by the last <see cref="ConnectToServer"/>.</summary>
    int AuthenticationAttemps { get; }

    /// <summary>Signs in, retrying until it succeeds: true on success, false on a version conflict.</summary>
    Task<bool> ConnectToServer();

    /// <summary>One sign-in request.</summary>
    Task Authenticate();
}

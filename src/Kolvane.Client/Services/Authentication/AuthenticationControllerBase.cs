using Kolvane.Models.Api.V1.AuthenticationsController;
using Kolvane.Network;
using Ostrand.Network;

namespace Kolvane.Services.Authentication;

/// <summary>
/// The sign-in loop shared by both ways: one request after another until an answer carries a token or a user
/// (true), or the server refuses the app version with 409 (false). An answer without either, or a network
/// failure, is retried after <see cref="RetryDelay"/>; a body that is not the response record ends the loop with
/// its failure. Setting <see cref="IsTimeToStopAuthentication"/> ends it with <see cref="OperationCanceledException"/>.
/// </summary>
public abstract class AuthenticationControllerBase<TResponse> : IAuthenticationController
    where TResponse : ResponseMessage, ISignInAnswer
{
    public static readonly TimeSpan DefaultRetryDelay = TimeSpan.FromMilliseconds(1000);

    private volatile bool isTimeToStopAuthentication;

    protected AuthenticationControllerBase(AuthenticationsController controller, DeviceIdentity identity)
    {
        Controller = controller ?? throw new ArgumentNullException(nameof(controller));
        Identity = identity ?? throw new ArgumentNullException(nameof(identity));
    }

    protected AuthenticationsController Controller { get; }

    protected DeviceIdentity Identity { get; }

    /// <summary>The wait between two tries; replaceable so tests need not wait a real second.</summary>
    public Func<TimeSpan, Task> Delay { get; set; } = d => Task.Delay(d);

    public TimeSpan RetryDelay { get; set; } = DefaultRetryDelay;

    /// <summary>The last response.</summary>
    public TResponse? result { get; protected set; }

    public int AuthenticationAttemps { get; private set; }

    public bool IsTimeToStopAuthentication
    {
        set => isTimeToStopAuthentication = value;
    }

    public abstract bool IsAbleToAuthenticate { get; }

    /// <summary>What the last response carried; all null while there is none.</summary>
    public AuthenticationInfo AuthenticationInfo => new()
    {
        AccessToken = result?.AccessToken,
        User = result?.User,
        Games = result?.Games,
        Settings = result?.Settings,
        DailyChallenges = result?.DailyChallenges,
        FriendChallenges = result?.FriendChallenges,
    };

    private static bool HasTokenOrUser(TResponse response) =>
        !string.IsNullOrEmpty(response.AccessToken) || response.User is not null;

    public async Task<bool> ConnectToServer()
    {
        result = null;
        AuthenticationAttemps = 0;
        while (true)
        {
            if (isTimeToStopAuthentication)
            {
                throw new OperationCanceledException("The sign-in was stopped.");
            }

            if (result is not null && HasTokenOrUser(result))
            {
                return true;
            }

            AuthenticationAttemps++;
            await Authenticate();
            if (result is { HttpStatusCode: 409 })
            {
                return false;
            }

            if (result is null || !HasTokenOrUser(result))
            {
                await Delay(RetryDelay);
            }
        }
    }

    public abstract Task Authenticate();
}

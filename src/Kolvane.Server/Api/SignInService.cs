using Kolvane.Server.Auth;
using Kolvane.Server.Game;
using Kolvane.Server.Protocol;
using Kolvane.Server.Store;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Api;

/// <summary>The daily-challenge index of the sign-in answer. The default has none.</summary>
public interface IDailyChallengeIndexSource
{
    /// <param name="date">The request's local date, "dd/MM/yyyy" as the client sent it (may be null or malformed).</param>
    IReadOnlyList<DailyChallengeIndexResponse> IndexFor(long userId, string? date);
}

public sealed class NoDailyChallenges : IDailyChallengeIndexSource
{
    public IReadOnlyList<DailyChallengeIndexResponse> IndexFor(long userId, string? date) => [];
}

/// <summary>Sign-in by device, or by a social token that falls back to the device account when it is rejected.</summary>
public sealed class SignInService(
    IDailyChallengeIndexSource dailyChallenges,
    IKolvaneStore store,
    UserService users,
    GameService games,
    TokenService tokens,
    ISocialTokenVerifier verifier,
    ServerOptions options,
    ILogger<SignInService> log)
{
    // Social sign-ins run one at a time (an identity is never linked twice); device sign-ins only wait for others of
    // the same device (a device never gets two accounts), so sign-ins of different devices never wait for each other.
    private readonly SemaphoreSlim accountGate = new(1, 1);
    private readonly KeyedGate deviceGate = new();

    /// <summary>Optional hook run after a social sign-in was accepted (name, friends, friend suggestions).</summary>
    public Func<long, SocialIdentity, Task>? SocialSignedIn { get; set; }

    /// <summary>Whether a device sign-in without a social token asks <c>mayCreateAccount</c> itself, inside its write.</summary>
    public bool ChecksNewAccountsInItsWrite => store is IDeviceSignInStore;

    /// <param name="mayCreateAccount">
    /// For a device sign-in without a social token on a store that does it in one write: asked once, when (and only
    /// when) the device needs a new account; false refuses with <see cref="NewAccountRefusedException"/>.
    /// </param>
    public async Task<SignInResponse> SignInAsync(string deviceId, string platform, string? socialToken, string? date, CancellationToken ct,
        Func<bool>? mayCreateAccount = null)
    {
        long userId;
        Task<string>? token = null;
        SocialIdentity? social = null;
        if (!string.IsNullOrEmpty(socialToken))
        {
            social = await verifier.VerifyAsync(socialToken, ct);
            if (social is null)
            {
                log.LogInformation("Social sign-in token rejected; signing in with the device account");
            }
        }
        if (social is null && store is IDeviceSignInStore oneWrite)
        {
            return await DeviceSignInAsync(oneWrite, deviceId, platform, date, mayCreateAccount, ct);
        }

        var socialGate = social is not null ? accountGate : null;
        if (socialGate is not null)
        {
            await socialGate.WaitAsync(ct);
        }

        try
        {
            using (await deviceGate.EnterAsync(deviceId, ct))
            {
                if (social is not null)
                {
                    userId = await SocialAccountAsync(social, deviceId, platform);
                }
                else
                {
                    // The token is written while the device link is (both in the same batch of the store), and
                    // the answer waits for both; the gate is held until the link is stored.
                    Task linking;
                    (userId, linking) = await StartDeviceAccountAsync(deviceId, platform);
                    // The device's earlier tokens are retired in the same write.
                    token = tokens.IssueAsync(userId, deviceId);
                    await Task.WhenAll(linking, token);
                }
            }
        }
        finally
        {
            socialGate?.Release();
        }
        if (social is not null && SocialSignedIn is not null)
        {
            await SocialSignedIn(userId, social);
        }

        return Answer(userId, await (token ?? tokens.IssueAsync(userId, deviceId)), date);
    }

    /// <summary>
    /// A device sign-in as one store write (looked up, created and linked when new, token stored), committed with the
    /// other sign-ins waiting at the same moment. Nothing here reads the store synchronously; the answer goes out only
    /// after the commit, and a failed commit fails the sign-in with nothing of it kept.
    /// </summary>
    private async Task<SignInResponse> DeviceSignInAsync(IDeviceSignInStore oneWrite, string deviceId, string platform, string? date,
        Func<bool>? mayCreateAccount, CancellationToken ct)
    {
        var issued = tokens.NewDeviceToken(deviceId);
        var newUser = new Lazy<UserRecord>(users.PrepareNewPlayer);
        DeviceSignInResult result;
        using (await deviceGate.EnterAsync(deviceId, ct))
        {
            try
            {
                result = await oneWrite.SignInDeviceAsync(new DeviceSignInWrite(
                    CredentialHash.Of("device", deviceId), platform, issued.TokenHash, issued.DeviceHash,
                    issued.CreatedAt, issued.ExpiresAt, newUser, IsKnownUser,
                    mayCreateAccount is null ? null : new Lazy<bool>(mayCreateAccount)));
            }
            catch
            {
                if (newUser.IsValueCreated)
                {
                    users.DropNewPlayer(newUser.Value);
                }

                throw;
            }
            if (result.Created)
            {
                users.AdoptNewPlayer(newUser.Value);
            }
            else if (newUser.IsValueCreated)
            {
                users.DropNewPlayer(newUser.Value);
            }
        }
        if (result.Refused)
        {
            throw new NewAccountRefusedException();
        }

        if (result.Created)
        {
            log.LogInformation("New account {User} created", result.UserId);
        }

        return Answer(result.UserId, issued.Token, date, newAccount: result.Created);
    }

    private bool IsKnownUser(long id) => users.Find(id) is not null;

    /// <summary>The device's account (created when new); the task stores the device's link to a new account.</summary>
    private async Task<(long UserId, Task Linking)> StartDeviceAccountAsync(string deviceId, string platform)
    {
        var hash = CredentialHash.Of("device", deviceId);
        if (store.FindDeviceUser(hash) is { } existing && users.Find(existing) is not null)
        {
            return (existing, Task.CompletedTask);
        }

        var user = await users.CreatePlayerAsync();
        log.LogInformation("New account {User} created", user.Id);
        return (user.Id, store.LinkDeviceAsync(hash, platform, user.Id, users.Now));
    }

    private async Task<long> DeviceAccountAsync(string deviceId, string platform)
    {
        var hash = CredentialHash.Of("device", deviceId);
        if (store.FindDeviceUser(hash) is { } existing && users.Find(existing) is not null)
        {
            return existing;
        }

        var user = await users.CreatePlayerAsync();
        await store.LinkDeviceAsync(hash, platform, user.Id, users.Now);
        log.LogInformation("New account {User} created", user.Id);
        return user.Id;
    }

    private async Task<long> SocialAccountAsync(SocialIdentity social, string deviceId, string platform)
    {
        var subject = CredentialHash.Of("social:" + social.Provider, social.Subject);
        if (store.FindSocialUser(social.Provider, subject) is { } linked && users.Find(linked) is not null)
        {
            return linked;
        }
        // An unknown social identity is linked to the device's account.
        var userId = await DeviceAccountAsync(deviceId, platform);
        await store.LinkSocialAsync(social.Provider, subject, userId, users.Now);
        return userId;
    }

    private SignInResponse Answer(long userId, string token, string? date, bool newAccount = false)
    {
        var now = users.Now;
        var me = users.Get(userId);
        return new SignInResponse
        {
            AccessToken = token,
            User = users.ToWire(me, self: true, online: true, now),
            Games = games.GamesListFor(userId).Games!.ToList(),
            Settings = new Settings
            {
                LevelBounds = users.Levels.Bounds.Select(b => b.ToArray()).ToArray(),
                InterstitialsEnabled = options.InterstitialsEnabled,
                DefaultEnergy = options.MaxEnergy,
            },
            // An account made by this sign-in has no daily progress and no challenges yet: no reads for it.
            DailyChallenges = newAccount ? [] : dailyChallenges.IndexFor(userId, date).ToList(),
            Challenges = newAccount ? [] : store.LoadFriendChallenges(userId)
                .Select(c => new FriendChallengeResponse { Id = c.Id, OpponentId = c.OpponentId }).ToList(),
        };
    }
}

/// <summary>A device sign-in that needed a new account was not allowed one (too many from its address).</summary>
public sealed class NewAccountRefusedException() : Exception("No new account allowed now.");

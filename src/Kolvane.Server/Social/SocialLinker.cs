using Kolvane.Server.Auth;
using Kolvane.Server.Game;
using Kolvane.Server.Protocol;
using Kolvane.Server.Store;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Social;

/// <summary>
/// What a social sign-in brings to the account: the social id on the profile (the client builds the social
/// picture address from it), the identity's name on an account's first link when that name is free, and the
/// friendships with the identity's friends who already play. A friendship that is new gives the friend who was
/// there first a friend suggestion for the newcomer, and sends that friend a fresh profile if they are online.
/// </summary>
public sealed class SocialLinker(IKolvaneStore store, UserService users, GameService games, IPlayerPush conns, ILogger<SocialLinker> log)
{
    /// <summary>Two players became friends: the friend who was here first, the new player's id and name.</summary>
    public event Action<long, long, string>? FriendAdded;

    /// <summary>The hash under which the sign-in stores a social subject (the same rule as the sign-in's).</summary>
    public static string SubjectHash(string provider, string subject) => CredentialHash.Of("social:" + provider, subject);

    /// <summary>Never fails the sign-in: a fault here is logged and the player signs in all the same.</summary>
    public async Task OnSignedInAsync(long userId, SocialIdentity identity)
    {
        try
        {
            await LinkAsync(userId, identity);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            log.LogError(ex, "Linking the social identity of user {User} failed", userId);
        }
    }

    private async Task LinkAsync(long userId, SocialIdentity identity)
    {
        var before = users.Find(userId);
        if (before is null)
        {
            return;
        }

        bool firstLink = before.FacebookId != identity.Subject;
        if (firstLink)
        {
            var name = identity.DisplayName?.Trim();
            bool rename = !string.IsNullOrEmpty(name) && users.FindIdByName(name) is null;
            try
            {
                await users.UpdateAsync(userId, u =>
                {
                    u.FacebookId = identity.Subject;
                    if (rename)
                    {
                        u.Username = name!;
                    }
                });
            }
            catch (Refusal)
            {
                // The name was taken in the meantime: keep the account's name, link the id anyway.
                await users.UpdateAsync(userId, u => u.FacebookId = identity.Subject);
            }
        }

        foreach (var subject in identity.FriendSubjects ?? [])
        {
            var friendId = store.FindSocialUser(identity.Provider, SubjectHash(identity.Provider, subject));
            if (friendId is not { } f || f == userId || users.Find(f) is null)
            {
                continue;
            }

            if (!await store.AddFriendshipAsync(userId, f))
            {
                continue;
            }

            await store.InsertFriendChallengeAsync(new FriendChallengeRecord { UserId = f, OpponentId = userId, CreatedAt = users.Now });
            log.LogInformation("Users {User} and {Friend} are now friends", userId, f);
            conns.Send(f, MessageKinds.UserProfile, games.ProfileFor(f));
            FriendAdded?.Invoke(f, userId, users.Find(userId)?.Username ?? "");
        }
    }
}

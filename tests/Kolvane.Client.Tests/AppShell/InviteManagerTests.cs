/*
 * Builds the client with a social login that records shares, then shares from the reward screen
 * and compares the result with the invite manager. The link is made from the configured base link
 * and the player's id, so the player is set in the user database before the link is read. The
 * recorder answers at once and in place, so the share can be checked as soon as the call returns.
 */
using Kolvane.App;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Social;
using Ostrand;

namespace Kolvane.Client.Tests.AppShell;

public sealed class InviteManagerTests
{
    /// <summary>Records what the client asked to share.</summary>
    private sealed class RecordingSocialLogin : ISocialLogin
    {
        public List<(string Link, string? Caption)> Shared { get; } = new();

        public bool IsInitialized => true;

        public bool IsLoggedIn => false;

        public string? AccessToken => null;

        public string? UserId => null;

        public IReadOnlyList<string> GrantedPermissions => [];

        public void Initialize(Action<bool> onInitialized) => onInitialized(true);

        public void LogIn(IReadOnlyList<string> readPermissions, Action onComplete) => onComplete();

        public void LogOut()
        {
        }

        public void Share(string link, string? caption, Action<bool>? onComplete)
        {
            // Recorded before the callback runs, so a callback that looks at the list already
            // finds its entry.
            Shared.Add((link, caption));
            onComplete?.Invoke(true);
        }
    }

    [Fact]
    public void The_reward_share_sends_the_same_invitation_link_as_the_invite_screen()
    {
        var scene = new Scene("invites");
        var social = new RecordingSocialLogin();
        using var client = CompositionRoot.Build(scene, new ClientSettings
        {
            // Deliberately not the game server's own address: the link setting alone decides the invitation page.
            ProductionUrl = "http://127.0.0.1:1/",
            InviteBaseLink = "https://play.kolvane.test/invite",
        }, new ClientServices
        {
            Preferences = new InMemoryPreferences(),
            DeviceId = () => "dev-invite",
            SocialLogin = social,
            KeepAnalyticsInMemory = true,
        });
        client.Connection.authenticationControllers.Clear();
        using var host = new HeadlessHost(scene, new HeadlessBackend());
        host.Advance(0.1);
        var users = UserDatabaseManager.Require(scene);
        // The id is set as text here and as a number on the user; both must name the same player,
        // 77.
        users.PlayerId = "77";
        users.AddUser(new User { Id = 77, Username = "Ada", Level = 2 }, false);

        var invites = KolvaneInviteManager.Require(scene);
        Assert.Same(client.Invites, invites);
        // The base link has no query of its own, so the id is appended as ?opponent_id=77.
        Assert.Equal("https://play.kolvane.test/invite?opponent_id=77", invites.Link);

        var reward = scene.CreateObject("Reward").AddComponent<RewardScreen>();
        reward.ShareReward();

        var shared = Assert.Single(social.Shared);
        Assert.Equal(invites.Link, shared.Link);
        Assert.Equal(invites.RewardBody, shared.Caption);
    }
}

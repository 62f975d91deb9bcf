using Kolvane.Network;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Profile;
using Kolvane.Screens.Social;
using Kolvane.Services;
using Kolvane.Services.Authentication;
using Kolvane.Social;
using Kolvane.UI;

namespace Kolvane.EndToEnd.Lobby;

/// <summary>
/// The desktop social login against the server's test accounts: the account picker, the token kept in a file only
/// the user can read, the reconnect with the social sign-in, a restart that keeps the login, and the logout.
/// </summary>
public sealed class SocialLoginTests : IAsyncLifetime
{
    private LobbyServer server = null!;
    private string folder = null!;

    public async Task InitializeAsync()
    {
        server = await LobbyServer.StartAsync();
        folder = Path.Combine(server.Folder, "profile");
        Directory.CreateDirectory(folder);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private string TokenFile => Path.Combine(folder, TestAccountSocialLogin.FileName);

    private static string? LastController(LobbyClient c) =>
        c.Client.AnalyticsMemory!.Events.LastOrDefault(e => e.Name == AnalyticsEventKeys.AuthenticationSuccess)?.Parameters?["auth_controller"];

    [Fact]
    public void Signing_in_with_a_test_account_reconnects_as_that_account_keeps_the_token_private_and_survives_a_restart()
    {
        var social = new TestAccountSocialLogin(server.BaseAddress, TokenFile);
        Assert.False(social.IsLoggedIn);
        string playerId;
        string token;
        using (var carla = new LobbyClient("carla", server.BaseAddress, social))
        {
            Assert.True(Clients.Pump(() => carla.Menu is not null && carla.PlayerName.Length > 0, 30, carla));
            var guestId = carla.PlayerId;
            Assert.Equal(nameof(AuthenticationControllerByDevice), LastController(carla));

            // Settings → sign in → the picker lists the server's test identities → Bruno Costa.
            carla.Run(() => carla.Navigation.Push<SettingsScreen>());
            Clients.Settle(0.6, carla);
            carla.Click(Clients.Find(carla.Navigation.TopScreen!, "LoginButton"));
            Assert.True(Clients.Pump(() => carla.Navigation.TopScreen is SocialAccountPickerScreen { Accounts.Count: 8 }, 10, carla));
            var picker = (SocialAccountPickerScreen)carla.Navigation.TopScreen!;
            Assert.Equal("Alice Martin", picker.Accounts[0].Name);
            Clients.Settle(0.6, carla);
            carla.Click(Clients.Find(picker, "Account100002"));

            // The login answers, the settings give way to the menu and the connection signs in socially.
            Assert.True(Clients.Pump(() => social.IsLoggedIn, 10, carla));
            Assert.True(Clients.Pump(() => LastController(carla) == nameof(AuthenticationControllerFacebook)
                                           && carla.Client.Connection.IsConnected
                                           && carla.Client.Users.PlayerInfo?.facebookId == "100002", 30, carla));
            Assert.IsType<MainMenuScreen>(Assert.Single(carla.Navigation.Stack));
            Assert.Contains(AnalyticsEventKeys.FacebookLogin, carla.Client.AnalyticsMemory!.Names);
            playerId = carla.PlayerId;
            Assert.Equal(guestId, playerId);
            Assert.Equal("Bruno Costa", carla.PlayerName);

            // The token is in a file only the user can read, and nowhere in the log.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(Kolvane.Engine.Platform.AtomicFile.UserOnly, File.GetUnixFileMode(TokenFile));
            }

            token = social.AccessToken!;
            Assert.StartsWith("kts_", token);
            Assert.Contains(token, File.ReadAllText(TokenFile));
            Assert.DoesNotContain(carla.Log.Lines, l => l.Contains(token, StringComparison.Ordinal));
            Assert.Contains(carla.Log.Lines, l => l.Contains("UserId = 100002", StringComparison.Ordinal));
        }

        // A restart reads the login back and signs in socially at once.
        var again = new TestAccountSocialLogin(server.BaseAddress, TokenFile);
        Assert.True(again.IsLoggedIn);
        Assert.Equal(token, again.AccessToken);
        using var restarted = new LobbyClient("carla-again", server.BaseAddress, again);
        Assert.True(Clients.Pump(() => restarted.Menu is not null && restarted.Client.Users.PlayerInfo?.facebookId == "100002", 30, restarted));
        Assert.Equal(nameof(AuthenticationControllerFacebook), LastController(restarted));
        Assert.Equal("Bruno Costa", restarted.PlayerName);

        // Signing out removes the file, revokes the session's token on the server and reconnects by device.
        var sessionToken = restarted.Client.Connection.SignedInToken;
        Assert.False(string.IsNullOrEmpty(sessionToken));
        restarted.Run(() => restarted.Navigation.Push<SettingsScreen>());
        Clients.Settle(0.6, restarted);
        restarted.Click(Clients.Find(restarted.Navigation.TopScreen!, "LogOutButton"));
        Assert.False(again.IsLoggedIn);
        Assert.False(File.Exists(TokenFile));
        Assert.True(Clients.Pump(() => LastController(restarted) == nameof(AuthenticationControllerByDevice) && restarted.Client.Connection.IsConnected, 30, restarted));
        Assert.IsType<MainMenuScreen>(Assert.Single(restarted.Navigation.Stack));
        Assert.NotEqual(sessionToken, restarted.Client.Connection.SignedInToken);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, SignOutStatus(sessionToken!));
    }

    /// <summary>What the server answers a sign-out with the token: 401 once it no longer works.</summary>
    private System.Net.HttpStatusCode SignOutStatus(string token)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Delete, "/api/v1/authentications/current");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = http.Send(request);
        return response.StatusCode;
    }

    [Fact]
    public void Cancelling_the_picker_or_an_unreachable_server_leaves_the_player_signed_out()
    {
        var social = new TestAccountSocialLogin(server.BaseAddress, TokenFile);
        using var dana = new LobbyClient("dana", server.BaseAddress, social);
        Assert.True(Clients.Pump(() => dana.Menu is not null && dana.PlayerName.Length > 0, 30, dana));
        dana.Run(() => dana.Navigation.Push<SettingsScreen>());
        Clients.Settle(0.6, dana);
        dana.Click(Clients.Find(dana.Navigation.TopScreen!, "LoginButton"));
        Assert.True(Clients.Pump(() => dana.Navigation.TopScreen is SocialAccountPickerScreen { Accounts.Count: > 0 }, 10, dana));
        Clients.Settle(0.6, dana);
        dana.Run(() => dana.Navigation.HandleBackKey());
        Clients.Settle(0.6, dana);
        // Every answer of a login reports the state, and the settings give way to the menu on a report.
        Assert.IsType<MainMenuScreen>(Assert.Single(dana.Navigation.Stack));
        Assert.False(social.IsLoggedIn);
        Assert.Equal(nameof(AuthenticationControllerByDevice), LastController(dana));
        Assert.False(File.Exists(TokenFile));

        // A server that does not answer: the picker says so and nothing is stored.
        var nowhere = new TestAccountSocialLogin(new Uri("http://127.0.0.1:9/"), TokenFile, new HttpClient { Timeout = TimeSpan.FromSeconds(2) });
        var shown = false;
        TestAccount? picked = null;
        nowhere.Picker = new DirectPicker(async load =>
        {
            try
            {
                await load();
            }
            catch (HttpRequestException)
            {
                shown = true;
            }

            return null;
        }, a => picked = a);
        var done = false;
        nowhere.LogIn(FacebookConnection.ReadPermissions, () => done = true);
        Assert.True(SpinWait.SpinUntil(() => done, TimeSpan.FromSeconds(10)));
        Assert.True(shown);
        Assert.Null(picked);
        Assert.False(nowhere.IsLoggedIn);
    }

    /// <summary>A picker without screens: it runs the loader and answers with what the test decides.</summary>
    private sealed class DirectPicker(Func<Func<Task<IReadOnlyList<TestAccount>>>, Task<TestAccount?>> choose, Action<TestAccount?> seen)
        : ITestAccountPicker
    {
        public void Pick(Func<Task<IReadOnlyList<TestAccount>>> loadAccounts, Action<TestAccount?> onPicked) =>
            _ = Task.Run(async () =>
            {
                var account = await choose(loadAccounts);
                seen(account);
                onPicked(account);
            });
    }
}

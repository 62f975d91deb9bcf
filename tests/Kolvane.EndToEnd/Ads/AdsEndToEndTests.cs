using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kolvane.Ads;
using Kolvane.Board;
using Kolvane.Desktop;
using Kolvane.Device;
using Kolvane.EndToEnd.Duel;
using Kolvane.EndToEnd.Lobby;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.Friends;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Popups;
using Kolvane.Server;
using Kolvane.Server.Game.Rules;
using Kolvane.UI;
using Ostrand;
using Ostrand.Ads;
using Xunit.Abstractions;

namespace Kolvane.EndToEnd.Ads;

/// <summary>
/// House ads, rewarded energy and the screenshot notice with headless clients against the real server: the ads come
/// from the server's inventory over the game channel and are shown, closed and rewarded through the overlay's widgets.
/// </summary>
public sealed class AdsEndToEndTests(ITestOutputHelper output) : IAsyncLifetime
{
    private LobbyServer server = null!;

    public async Task InitializeAsync() => server = await LobbyServer.StartAsync(o => LobbyServer.QuickBot(o) with
    {
        MatchmakingEnabled = true,
        SocialTestAccounts = false,
        // Energy is spent from the first game, so a rewarded ad has something to give back.
        UnlimitedEnergyRewardSeconds = 0,
        HouseAdLoadDelaySeconds = 0.05,
        HouseAdNoFillRate = 0,
        HouseAdFailureRate = 0,
        // The client's scene clock runs faster than the server's: the watch time is checked on the client here.
        HouseAdRewardedMinWatchSeconds = 0,
    });

    public async Task DisposeAsync() => await server.DisposeAsync();

    private LobbyClient Client(string name, bool screenshots = false) =>
        new(name, server.BaseAddress, botTimeout: 0.2f, ads: new AdsSetup { RewardedPrefetchDelay = 0, Settings = Ostrand.Ads.DefaultAdSettings.Instance },
            capture: screenshots ? c => new RasterScreenCapture(() => c.Host.DrawList, () => c.Host.Viewport) : null,
            screenshotFolder: screenshots ? Path.Combine(server.Folder, name + "-pictures") : null)
        {
        };

    [Fact]
    public void A_finished_duel_shows_a_house_interstitial_that_holds_the_game_messages_and_a_rewarded_ad_gives_one_energy()
    {
        using var c = Client("ada");
        // The player answered the consent question before (only general ads).
        c.Preferences.SetInt(AdManager.GDPRConsentStatusKey, 0);
        PlayBot playBot;
        using (c.Scene.Enter())
        {
            playBot = c.Scene.CreateObject("PlayBot").AddComponent<PlayBot>();
        }

        var nav = c.Navigation;
        var ads = c.Client.Ads!;
        Assert.True(Clients.Pump(() => playBot.GameId is not null && nav.Stack.Count > 0 && nav.Stack[0] is InGameScreen, 30, c));
        var gameId = playBot.GameId!;
        var screen = (InGameScreen)nav.Stack[0];
        var duel = new BotDuelBoard(nav, screen, c.Client.Games.Games[gameId], (p, s) => Clients.Pump(p, s, c));

        // Play the duel to its end with taps; interstitials between turns are closed with their close button.
        var inGameAds = 0;
        duel.PlayToResult(popup => c.Click(popup.SceneObject.Find("Card/Button0")!), _ =>
        {
            foreach (var button in duel.Tray.numbers.ToArray())
            {
                var cell = duel.Target(button.Number);
                if (cell is null)
                {
                    continue;
                }

                c.Click(cell.SceneObject);
                c.Click(button.SceneObject);
            }

            c.Click(screen.SceneObject.Find("BottomBar/EndTurn")!);
        }, interruption: () =>
        {
            if (!ads.Presenter.IsShowing)
            {
                return false;
            }

            if (CloseWhenAllowed(c, ads.Presenter))
            {
                inGameAds++;
            }

            return true;
        }, interruptionPending: () => ads.Presenter.IsShowing);

        Assert.IsAssignableFrom<ResultScreen>(nav.TopScreen);
        Assert.True(c.Client.Games.Games[gameId].gameData.IsGameFinished);

        // The result screen brings the game-over interstitial (no cap, every chance); the queue is held meanwhile.
        Assert.True(Clients.Pump(() => ads.Presenter.IsShowing, 10, c), "no interstitial at the end of the duel");
        var success = c.Client.AnalyticsMemory!.Named("Ad_Call_Success_Interstitial");
        Assert.Equal("game_over", success[^1].Parameters!["placement"]);
        Assert.True(c.Client.Connection.IsInterstitialShowed);
        var seen = new List<string?>();
        c.Client.Connection.OnServerResponse += m => seen.Add(m.Message);
        c.Run(() =>
        {
            c.Client.Facade.GetUserProfile();
            c.Client.Facade.RequestAllGames();
        });
        Assert.True(Clients.Pump(() => c.Client.Connection.QueuedActionCount >= 2, 10, c));
        Clients.Settle(1, c);
        Assert.Empty(seen);
        Assert.True(ads.Presenter.IsShowing);
        Assert.False(ads.Presenter.closeButton!.Button.SceneObject.ActiveInHierarchy);
        Assert.True(CloseWhenAllowed(c, ads.Presenter));
        // Pushes of the finished game (its rating change) may have been held too; the two answers come in order.
        var answers = () => seen.Where(k => k is "user_profile" or "games").ToList();
        Assert.True(Clients.Pump(() => answers().Count >= 2, 10, c));
        Assert.Equal(["user_profile", "games"], answers().Take(2));
        Assert.False(c.Client.Connection.IsInterstitialShowed);
        output.WriteLine($"interstitials between turns: {inGameAds}, then one at the result");

        // Rewarded: the game cost one energy; a video watched to its end gives it back, once.
        var energy = c.Client.Energy;
        var before = energy.CurrentEnergyCount;
        Assert.True(before < energy.MaxEnergyCount, $"energy {before}/{energy.MaxEnergyCount}");
        c.Run(() =>
        {
            nav.PopToRoot();
            nav.Replace<MainMenuScreen>();
            nav.Push<SelectOpponentScreen>();
        });
        Assert.True(Clients.Pump(() => ads.Manager.HasCachedRewardedVideo && nav.TopScreen is SelectOpponentScreen, 10, c));
        Clients.Settle(1, c);
        var offer = nav.TopScreen!.GetComponentInChildren<RewardedEnergyOffer>()!;
        c.Click(offer.button!.Button.SceneObject);
        Assert.True(ads.Presenter.IsShowing);
        Assert.True(Clients.Pump(() => ads.Presenter.RewardEarned, 60, c));
        Assert.True(CloseWhenAllowed(c, ads.Presenter));
        Assert.True(Clients.Pump(() => energy.CurrentEnergyCount == before + 1, 10, c));
        Clients.Settle(2, c);
        Assert.Equal([true], offer.Outcomes);
        Assert.Equal(before + 1, energy.CurrentEnergyCount);
        Assert.Single(c.Client.AnalyticsMemory!.Named("Ad_Close_Rewarded"));
    }

    [Fact]
    public void An_F12_screenshot_of_a_duel_saves_a_png_and_the_opponent_is_told()
    {
        using var alice = Client("alice", screenshots: true);
        using var bruno = Client("bruno", screenshots: true);
        alice.Preferences.SetInt(AdManager.GDPRConsentStatusKey, 1);
        bruno.Preferences.SetInt(AdManager.GDPRConsentStatusKey, 0);
        Assert.True(Clients.Pump(() => alice.Menu is not null && bruno.Menu is not null && alice.PlayerName.Length > 0 && bruno.PlayerName.Length > 0, 30, alice, bruno));
        Clients.Settle(0.5, alice, bruno);
        foreach (var c in new[] { alice, bruno })
        {
            c.Click(Clients.Find(c.Menu!, "NewGameButton"));
            Clients.Settle(0.5, alice, bruno);
            c.Click(Clients.Find(c.Navigation.TopScreen!, "RandomBattleButton"));
            Clients.Settle(0.3, alice, bruno);
        }

        Assert.True(Clients.Pump(() => alice.Navigation.Stack.FirstOrDefault() is InGameScreen && bruno.Navigation.Stack.FirstOrDefault() is InGameScreen, 30, alice, bruno));
        // The player waiting for the other's move has the board alone on screen.
        Assert.True(Clients.Pump(() => alice.Navigation.Stack.Count == 1 || bruno.Navigation.Stack.Count == 1, 10, alice, bruno));
        var (taker, other) = alice.Navigation.Stack.Count == 1 ? (alice, bruno) : (bruno, alice);
        Clients.Settle(1, alice, bruno);
        var shots = taker.Client.Scene.Find("Kolvane/UI/Screenshots")?.GetComponent<ScreenshotService>()
            ?? throw new InvalidOperationException("no screenshot service");

        taker.Host.PressKey(Key.F12);

        Assert.True(Clients.Pump(() => shots.LastSavedPath is not null, 10, alice, bruno));
        var file = shots.LastSavedPath!;
        Assert.True(File.Exists(file));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(file)[..4]);
        Assert.True(Clients.Pump(() => taker.Navigation.TopScreen is ScreenshotNotifyScreen, 5, alice, bruno));
        Assert.True(Clients.Pump(() => other.Navigation.TopScreen is OpponentScreenshotScreen, 10, alice, bruno),
            "the opponent's client did not show the notice");
        var notice = (OpponentScreenshotScreen)other.Navigation.TopScreen!;
        Assert.Equal(taker.PlayerName + " took a screenshot of your game.", notice.message!.Value);

        // With the notice on top, a second screenshot is saved but tells nobody.
        taker.Host.PressKey(Key.PrintScreen);
        Assert.True(Clients.Pump(() => shots.SavedCount == 2, 10, alice, bruno));
        Clients.Settle(1, alice, bruno);
        Assert.Single(other.Navigation.Stack, s => s is OpponentScreenshotScreen);
    }

    /// <summary>Waits for the overlay's close button (after the countdown or the rewarded video) and clicks it.</summary>
    private static bool CloseWhenAllowed(LobbyClient c, AdPresenter presenter)
    {
        if (!Clients.Pump(() => presenter.closeButton!.Button.SceneObject.ActiveInHierarchy && (presenter.CanClose), 30, c))
        {
            return false;
        }

        c.Click(presenter.closeButton!.Button.SceneObject);
        return !presenter.IsShowing;
    }
}

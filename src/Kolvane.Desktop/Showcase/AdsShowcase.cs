/*
 * Supplies an offline ad setup and the ordered steps that put the ad, consent and
 * screenshot-notice pages on screen. The steps share the client's navigation stack and ad
 * presenter, and several start from what the one before left open, so they must run in order. The
 * sample creatives are copied with chosen durations before they are shown.
 */
using Kolvane.Ads;
using Kolvane.App;
using Kolvane.Board;
using Kolvane.Device;
using Kolvane.Network;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;
using Ostrand.Ads;
using Ostrand.UI;

namespace Kolvane.Desktop.Showcase;

/// <summary>The advertising pages of the showcase: interstitial, rewarded ad, the duel with its banner, consent and the screenshot notices.</summary>
public static class AdsShowcase
{
    /// <summary>House ads from the sample inventory, with the consent already answered, so the walk is offline.</summary>
    public static AdsSetup Setup() => new() { Source = MemoryHouseAdSource.Sample(), RewardedPrefetchDelay = 0 };

    /// <summary>
    /// As an iterator, this reads client.Ads only when enumerated, and the client must have been
    /// built with ads by then.
    /// </summary>
    public static IEnumerable<(string Name, Action Act)> Steps(ClientScene client)
    {
        var ads = client.Ads!;
        var sample = MemoryHouseAdSource.Sample();
        // Copies the first sample creative of the format, changing only its duration; First throws
        // if the sample has none.
        HouseAdCreative Creative(string format, double seconds)
        {
            var c = sample.Creatives.First(x => x.Format == format);
            return new HouseAdCreative
            {
                Id = c.Id,
                Format = c.Format,
                Feature = c.Feature,
                Headline = c.Headline,
                Body = c.Body,
                CallToAction = c.CallToAction,
                Accent = c.Accent,
                DurationSeconds = seconds,
            };
        }

        yield return ("ad-interstitial", () =>
        {
            client.Navigation.PopToRoot();
            ads.Presenter.ShowInterstitial(Creative("interstitial", 0.6), new AdShowHandlers());
        }
        );
        yield return ("ad-rewarded", () =>
        {
            // Closes the interstitial left by the previous step before the rewarded ad opens.
            ads.Presenter.OnClickClose();
            ads.Presenter.ShowRewarded(Creative("rewarded", 3), new AdShowHandlers());
        }
        );
        yield return ("ad-banner", () =>
        {
            ads.Presenter.OnClickClose();
            // Set before the board is pushed, so the flag is already on when the screen opens.
            ads.Manager.bannerInGame = true;
            client.Navigation.PopEverything();
            client.Navigation.Push<InGameScreen, InGameScreenIntent>(new InGameScreenIntent("g-their-1"), animated: false);
        }
        );
        yield return ("screenshot-notice", () =>
        {
            // Relies on the board from ad-banner still being on top; with another screen there,
            // the step does nothing.
            if (client.Navigation.TopScreen is InGameScreen board)
            {
                board.GetComponent<InGameScreenScreenshotController>()?.OnScreenshotDetected();
            }
        }
        );
        yield return ("screenshot-notice-opponent", () =>
        {
            // Takes off the top screen first; 104 is the opponent in the seeded game g-their-1.
            _ = client.Navigation.Pop(false);
            client.Navigation.Push<OpponentScreenshotScreen, OpponentScreenshotIntent>(new OpponentScreenshotIntent(104, "Farid Haddad"));
        }
        );
        yield return ("consent", () =>
        {
            // Undoes the banner state from ad-banner, which would otherwise outlast the board.
            ads.Manager.HideBanner();
            ads.Manager.bannerInGame = false;
            client.Navigation.PopEverything();
            client.Navigation.Push<MainMenuScreen>(animated: false);
            client.Navigation.Push<GdprScreen>();
        }
        );
    }
}

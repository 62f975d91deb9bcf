/*
 * Exercises the ad manager, its front and the consent flow in a scene driven by a manual clock and
 * a scripted ad source. Each test builds an AdSceneFixture, moves time with Host.Advance or
 * RunUntil, and then checks the event counts, the overlay's state and how often the caller's
 * completion ran. The completion count matters throughout, since the caller has to hear back once
 * whether an ad was shown, refused or failed. Tests about showing call WaitLoaded first, so that a
 * refusal does not come from a missing ad.
 */
using System.Globalization;
using Kolvane.Device;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;
using Ostrand;
using Ostrand.Ads;

namespace Kolvane.Client.Tests.Ads;

public sealed class AdManagerTests
{
    private const string Cap = AdSettingKeys.InterstitialFrequencyCap;

    /// <summary>
    /// The last shown-time as stored before start, in seconds before now ("future" rows lie after now: the clock was
    /// moved back), or a value that is not a date.
    /// </summary>
    [Theory]
    [InlineData(0f, "10", true)]
    [InlineData(60f, null, true)]
    [InlineData(60f, "30", false)]
    [InlineData(60f, "59.5", false)]
    [InlineData(60f, "60", true)]
    [InlineData(60f, "600", true)]
    [InlineData(60f, "-3600", true)]
    [InlineData(60f, "-1", true)]
    [InlineData(60f, "not a date", true)]
    public void The_frequency_cap_holds_back_an_interstitial_until_its_time_has_passed(float cap, string? storedSecondsAgo, bool shown)
    {
        var clock = new Support.ManualClock();
        using var f = new AdSceneFixture(new FixedAdSettings().Set(Cap, cap), prefs =>
        {
            if (storedSecondsAgo is null)
            {
                return;
            }

            // Numbers become a stored date that many seconds before the start, so "-3600" lies an
            // hour ahead; other text is stored as it is. This relies on a new ManualClock starting
            // at the same time as the fixture's. With a cap of 60, "59.5" still holds the ad back
            // and "60" no longer does.
            var text = double.TryParse(storedSecondsAgo, NumberStyles.Float, CultureInfo.InvariantCulture, out var ago)
                ? TypedPreferences.FormatDateTime(new Support.ManualClock().GetUtcNow().UtcDateTime.AddSeconds(-ago))
                : storedSecondsAgo;
            prefs.SetString(AdManager.InterstitialShownTimeKey, text);
        });
        f.WaitLoaded();
        var completions = 0;

        f.Manager.ShowInterstitial("in_game", () => completions++);

        Assert.Equal(shown ? 1 : 0, f.Count("Ad_Call_Success_Interstitial"));
        Assert.Equal(shown ? 0 : 1, f.Count("Ad_Call_Fail_FrequencyCap_Interstitial"));
        Assert.Equal(shown, f.Presenter.IsShowing);
        // A refused show completes at once, while a shown one has not completed yet because nobody
        // has closed it.
        Assert.Equal(shown ? 0 : 1, completions);
    }

    /// <summary>
    /// With a cap of 60 seconds, a move of 30 is too short and 61 is enough. Moving the clock back
    /// an hour puts the last show in the future, which must not block ads until that time comes
    /// round again.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(61, true)]
    [InlineData(-3600, true)]
    public void After_a_show_the_next_one_waits_for_the_cap_on_the_wall_clock(double clockMove, bool shownAgain)
    {
        using var f = new AdSceneFixture(new FixedAdSettings().Set(Cap, 60f));
        f.WaitLoaded();
        f.Manager.ShowInterstitial("in_game", null);
        Assert.Equal(f.Clock.GetUtcNow().UtcDateTime, f.Manager.InterstitialShownTime);
        Assert.Equal(TypedPreferences.FormatDateTime(f.Manager.InterstitialShownTime),
            f.Preferences.GetString(AdManager.InterstitialShownTimeKey, string.Empty));
        f.Host.Advance(5.1);
        f.ClickClose();
        // The next ad has to be loaded and the first show fully over; otherwise the second call
        // could be refused for one of those reasons and not for the cap.
        Assert.True(f.Host.RunUntil(() => f.Manager.HasCachedInterstitial && !f.Manager.AdShowingInProgress, 5));

        f.Clock.Advance(TimeSpan.FromSeconds(clockMove));
        f.Manager.ShowInterstitial("in_game", null);

        Assert.Equal(shownAgain ? 2 : 1, f.Count("Ad_Call_Success_Interstitial"));
        Assert.Equal(shownAgain ? 0 : 1, f.Count("Ad_Call_Fail_FrequencyCap_Interstitial"));
    }

    /// <summary>
    /// With a frequency of 3, seven chances reach the manager twice, at the third and the sixth.
    /// With 2, a single chance does not reach it. Zero and negative values let every chance
    /// through, as 1 does.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 4)]
    [InlineData(3, 7, 2)]
    [InlineData(2, 1, 0)]
    [InlineData(0, 3, 3)]
    [InlineData(-2, 3, 3)]
    public void Only_every_nth_interstitial_chance_reaches_the_ad_manager(int frequency, int chances, int reached)
    {
        // Without a consent answer nothing is loaded, so every chance that reaches the ad manager completes at once.
        using var f = new AdSceneFixture(new FixedAdSettings().Set(AdSettingKeys.AdFrequency, frequency), consent: false);
        var completions = 0;
        for (var i = 0; i < chances; i++)
        {
            f.Ads.Front.ShowInterstitial("in_game", () => completions++);
        }

        Assert.Equal(reached, f.Count("Ad_Call_Interstitial"));
        // Chances that are skipped complete their caller too: with frequency 3, all seven
        // completions run although only two calls got through.
        Assert.Equal(chances, completions);
        Assert.Equal(reached, f.Count("Ad_Call_Fail_NoAdToShow_Interstitial"));
    }

    [Fact]
    public void A_failed_load_is_asked_for_again_once_after_its_delay()
    {
        using var f = new AdSceneFixture(new FixedAdSettings().Set(AdSettingKeys.InterstitialRetryTimeout, 7f), rewardedPrefetch: 1000);
        f.Source.Scripted.Enqueue(new HouseAdFill { Status = HouseAdFill.Error, ErrorCode = -1009 });
        Assert.True(f.Host.RunUntil(() => f.Count("Ad_Request_FailedToLoad_Interstitial") == 1, 5));
        Assert.Equal("code: -1009", f.Events.Named("Ad_Request_FailedToLoad_Interstitial")[0].Parameters!["error"]);
        Assert.True(f.Manager.InterstitialRetryPending);

        // A second failure report while the re-request waits starts no second wait.
        f.Manager.AdProvider_InterstitialAdFailedToLoad("code: -1");
        // The two advances bracket the 7 second delay: after 6.8 seconds there is still one
        // request, and after 7.2 there are two.
        f.Host.Advance(6.8);
        Assert.Single(f.Source.Requests);

        f.Host.Advance(0.4);
        Assert.Equal(2, f.Source.Requests.Count);
        var requests = f.Events.Named("Ad_Request_Interstitial");
        Assert.Equal(["False", "True"], requests.Select(e => e.Parameters!["retry"]));
        Assert.Equal(["1", "2"], requests.Select(e => e.Parameters!["count"]));
        Assert.True(f.Manager.HasCachedInterstitial);
        // A second wait started by the extra failure report would show up as a third request in
        // this time.
        f.Host.Advance(30);
        Assert.Equal(2, f.Source.Requests.Count);
    }

    [Fact]
    public void Every_completion_runs_exactly_once_when_shows_are_asked_for_during_a_show()
    {
        using var f = new AdSceneFixture();
        f.WaitLoaded();
        var first = 0;
        var second = 0;
        var rewarded = new List<bool>();

        f.Manager.ShowInterstitial("in_game", () => first++);
        Assert.True(f.Presenter.IsShowing);
        // Requests made during a show are refused at once: the interstitial's completion runs and
        // the rewarded caller gets false, while the first caller goes on waiting for its own ad to
        // close.
        f.Manager.ShowInterstitial("game_over", () => second++);
        f.Manager.ShowRewardedVideo("energy", rewarded.Add);
        Assert.Equal(1, second);
        Assert.Equal([false], rewarded);
        Assert.Equal(1, f.Count("Ad_Call_Fail_AlreadyShowing_Interstitial"));
        Assert.Equal(1, f.Count("Ad_Call_Fail_AlreadyShowing_Rewarded"));
        Assert.Equal(0, first);

        // The close button comes after the countdown; a click before it does nothing.
        f.Host.Advance(2);
        Assert.False(f.Presenter.closeButton!.Button.SceneObject.ActiveInHierarchy);
        f.Presenter.OnClickClose();
        Assert.True(f.Presenter.IsShowing);
        // Together with the 2 seconds above this makes 5.1, by which time the countdown has ended
        // and the button can be clicked.
        f.Host.Advance(3.1);
        f.ClickClose();
        Assert.Equal(1, first);
        Assert.False(f.Presenter.IsShowing);

        // The overlay's close cannot run a second time; the next show can come right away and completes once itself.
        f.Presenter.OnClickClose();
        Assert.Equal(1, first);
        var third = 0;
        f.Manager.ShowInterstitial("in_game", () => third++);
        Assert.True(f.Presenter.IsShowing);
        f.Host.Advance(5.2);
        f.ClickClose();
        f.Host.Advance(3);
        Assert.Equal((1, 1, 1), (first, second, third));
        // Two closes for three requests, because the second ad was refused and never opened.
        Assert.Equal(2, f.Count("Ad_Close_Interstitial"));
        Assert.False(f.Manager.AdShowingInProgress);
    }

    [Fact]
    public void A_provider_whose_show_fails_still_completes_the_caller_once()
    {
        using var f = new AdSceneFixture();
        f.WaitLoaded();
        var calls = 0;
        // The overlay is taken by something else: the provider cannot display.
        f.Presenter.ShowInterstitial(new HouseAdCreative { Headline = "other", DurationSeconds = 1 }, new Kolvane.Ads.AdShowHandlers());

        f.Manager.ShowInterstitial("in_game", () => calls++);

        Assert.Equal(1, calls);
        Assert.Equal(1, f.Count("Ad_FailedToDisplay_Interstitial"));
        // Runs past the other ad's duration of 1 second, to show that nothing completes the failed
        // call again later.
        f.Host.Advance(5);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The rows set the boundary between 14.5 and 15.2 seconds watched. The ad can be closed
    /// earlier, but then the outcome is false.
    /// </summary>
    [Theory]
    [InlineData(3.0, false)]
    [InlineData(14.5, false)]
    [InlineData(15.2, true)]
    public void A_rewarded_ad_rewards_only_when_watched_to_the_end(double watched, bool reward)
    {
        using var f = new AdSceneFixture();
        f.WaitLoaded();
        var outcomes = new List<bool>();

        f.Manager.ShowRewardedVideo("energy", outcomes.Add);
        f.Host.Advance(watched);
        // Even when the reward has been earned, the caller hears nothing until the ad is closed.
        Assert.Empty(outcomes);
        Assert.Equal(reward, f.Presenter.RewardEarned);
        f.ClickClose();
        f.Host.Advance(3);

        Assert.Equal([reward], outcomes);
        Assert.Equal(reward ? 1 : 0, f.Source.Claims.Count);
        Assert.Equal(1, f.Count("Ad_Close_Rewarded"));
    }

    [Fact]
    public void No_ad_is_asked_for_before_the_player_answers_the_consent_question()
    {
        using var f = new AdSceneFixture(consent: false);
        f.Host.Advance(30);
        var completed = 0;
        f.Manager.ShowInterstitial("in_game", () => completed++);
        f.Manager.ShowBanner();
        f.Host.Advance(30);

        Assert.Empty(f.Source.Requests);
        Assert.Equal(0, f.Count("Ad_Request_Interstitial") + f.Count("Ad_Request_Rewarded"));
        Assert.Equal(1, completed);
        Assert.Equal(1, f.Count("Ad_Call_Fail_NoAdToShow_Interstitial"));

        // The consent screen asks; the answer "only general ads" starts the loads, non-personalised and without an id.
        f.Client.Navigation.Push<MainMenuScreen>(animated: false);
        // Asking twice must still put only one consent screen on the stack, which the Single check
        // below confirms.
        f.Ads.Consent.Initialize();
        f.Ads.Consent.Initialize();
        Assert.True(f.Host.RunUntil(() => f.Client.Navigation.TopScreen is GdprScreen, 5));
        Assert.Single(f.Client.Navigation.Stack, s => s is GdprScreen);
        Assert.Empty(f.Source.Requests);
        f.Host.Advance(1);
        f.Host.Click(f.Client.Navigation.TopScreen!.SceneObject.Find("Card/DeclineButton")!);

        Assert.True(f.Host.RunUntil(() => f.Source.Requests.Count >= 2, 20));
        Assert.All(f.Source.Requests, r => Assert.False(r.Personalised));
        Assert.All(f.Source.Requests, r => Assert.Null(r.AdId));
        // The refusal is stored as 0. The default of -1 makes a missing value fail here instead of
        // passing as a refusal.
        Assert.Equal(0, f.Preferences.GetInt(AdManager.GDPRConsentStatusKey, -1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_advertising_id_goes_with_requests_only_with_consent(bool consent)
    {
        using var f = new AdSceneFixture(consent: false, rewardedPrefetch: 1000);
        // Both rows decline first, so the consent row also shows that a later acceptance replaces
        // an earlier refusal.
        f.Ads.Consent.DeclineGdpr();
        if (consent)
        {
            f.Ads.Consent.AcceptGdpr();
        }

        Assert.True(f.Host.RunUntil(() => f.Source.Requests.Count == 1, 5));
        var id = f.Ads.AdvertisingId.Current;
        Assert.True(Guid.TryParseExact(id, "D", out _));
        Assert.Equal(consent ? id : null, f.Source.Requests[0].AdId);
        Assert.Equal(consent, f.Source.Requests[0].Personalised);

        // A reset id replaces the old one in later requests; the old one is gone for good.
        f.Manager.ShowInterstitial("in_game", null);
        // The id is reset while the first ad is showing. The next ad is requested after the close,
        // so the second request is the first that can carry the new id.
        var reset = f.Ads.AdvertisingId.Reset();
        Assert.NotEqual(id, reset);
        f.Host.Advance(5.2);
        f.ClickClose();
        Assert.True(f.Host.RunUntil(() => f.Source.Requests.Count == 2, 5));
        Assert.Equal(consent ? reset : null, f.Source.Requests[1].AdId);
        // Without consent the helper returns the limited tracking id, whereas the ad requests
        // carry no id at all.
        Assert.Equal(consent ? reset : AdvertisingIdentifier.LimitedTrackingId, await IDFAHelper.Get(f.Scene));
    }

    /// <summary>
    /// Top is asked for before the manager has started, yet the banner appears at the bottom: the
    /// early request is remembered, but not its position.
    /// </summary>
    [Fact]
    public void A_banner_asked_for_before_start_shows_at_the_default_position_once_loaded()
    {
        using var f = new AdSceneFixture(start: false);
        f.Manager.ShowBanner(BannerPosition.Top);
        Assert.False(f.Manager.Initialized);
        Assert.True(f.Host.RunUntil(() => f.Presenter.IsBannerShown, 5));
        Assert.Equal(BannerPosition.Bottom, f.Presenter.BannerShownAt);
        Assert.Equal(1, f.Count("Ad_Impression_Banner"));

        // Turning ads off hides the banner on display and also makes later requests for one do
        // nothing.
        f.Manager.AdsEnabled = false;
        Assert.False(f.Presenter.IsBannerShown);
        f.Manager.ShowBanner(BannerPosition.Top);
        Assert.False(f.Presenter.IsBannerShown);
    }
}

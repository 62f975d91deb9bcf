using Kolvane.Device;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Ostrand;
using Ostrand.Ads;

namespace Kolvane.Ads;

/// <summary>How the scene's advertising is set up (absent: the scene shows no ads and asks no consent).</summary>
public sealed class AdsSetup
{
    /// <summary>Pacing, delays and thinning; the scene's remote configuration (<see cref="RemoteConfigAdSettings"/>) when not set.</summary>
    public IAdSettings? Settings { get; init; }

    /// <summary>Where house ads come from; the game channel of the reference server unless set.</summary>
    public IHouseAdSource? Source { get; init; }

    /// <summary>Duel boards show the banner in their top bar.</summary>
    public bool BannerInDuels { get; init; }

    /// <summary>Seconds before the first interstitial / rewarded request once consent is answered.</summary>
    public float InterstitialPrefetchDelay { get; init; }

    public float RewardedPrefetchDelay { get; init; } = 10;
}

/// <summary>The advertising objects of a scene as built by <see cref="AdsComposition.Build"/>.</summary>
public sealed class AdsParts
{
    public required AdManager Manager { get; init; }

    public required KolvaneAdManager Front { get; init; }

    public required HouseAdProvider Provider { get; init; }

    public required AdPresenter Presenter { get; init; }

    public required GdprManager Consent { get; init; }

    public required AdvertisingIdentifier AdvertisingId { get; init; }

    public HouseAdChannel? Channel { get; init; }
}

/// <summary>
/// Builds the advertising of a scene: the overlay above the navigator, the house-ad provider over its source, the
/// ad manager and its front, the consent manager (started where the application asks for consent) and the
/// advertising identifier; and, with a window capture, the screenshot key. The opponent's screenshot notices are
/// listened to in every scene.
/// </summary>
public static class AdsComposition
{
    /// <summary>Sorted above every screen and popup of the navigator.</summary>
    public const int OverlaySortingOrder = 5000;

    public static ITemplate[] Templates() => [ConsentViews.Screen(), OpponentScreenshotListener.Template()];

    public static AdsParts? Build(Scene scene, KolvaneApplication app, AdsSetup? setup, IScreenCapture? capture, string? screenshotFolder,
        TimeProvider? clock = null)
    {
        using var _ = scene.Enter();
        var time = clock ?? TimeProvider.System;
        var ui = app.SceneObject.Children.FirstOrDefault(c => c.Name == "UI") ?? app.SceneObject;
        var listeners = scene.CreateObject("Notices");
        listeners.AddComponent<OpponentScreenshotListener>();
        if (capture is not null && !string.IsNullOrEmpty(screenshotFolder))
        {
            ScreenshotService.Build(ui, capture, screenshotFolder).Clock = time;
        }

        if (setup is null)
        {
            return null;
        }

        var prefs = OSTPlayerPrefs.For(scene);
        var identifier = new AdvertisingIdentifier(prefs);
        AdvertisingIdentifier.Use(scene, identifier);

        var presenter = AdPresenter.Build(ui);
        presenter.SceneObject.AddComponent<Canvas>(c =>
        {
            c.OverrideSorting = true;
            c.SortingOrder = OverlaySortingOrder;
        });

        var root = scene.CreateObject("Ads");
        HouseAdChannel? channel = null;
        var source = setup.Source;
        if (source is null)
        {
            channel = root.AddComponent<HouseAdChannel>();
            source = channel;
        }

        AdManager? manager = null;
        var settings = setup.Settings ?? new RemoteConfigAdSettings(scene);
        var provider = new HouseAdProvider(source, presenter) { Settings = settings };
        manager = root.AddComponent<AdManager>(m =>
        {
            m.adProvider = provider;
            m.Settings = settings;
            m.bannerPosition = BannerPosition.Bottom;
            m.bannerInGame = setup.BannerInDuels;
            m.interstitialPrefetchDelay = setup.InterstitialPrefetchDelay;
            m.rewardedVideoPrefetchDelay = setup.RewardedPrefetchDelay;
            m.AdvertisingIdSource = () => identifier.Current;
            m.Clock = time;
        });
        // The id goes with a request only when the player consented (the provider asks for it only then).
        provider.AdvertisingId = () => manager.GDPRConsentStatus ? identifier.Current : null;
        var front = root.AddComponent<KolvaneAdManager>();
        AdDebugTools.Use(scene, new HouseAdDebugTools(front));
        root.AddComponent<ResultScreenAds>();
        var consent = root.AddComponent<GdprManager>();
        app.OnConsentRequested += consent.Initialize;
        return new AdsParts
        {
            Manager = manager,
            Front = front,
            Provider = provider,
            Presenter = presenter,
            Consent = consent,
            AdvertisingId = identifier,
            Channel = channel,
        };
    }
}

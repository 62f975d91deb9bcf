using Kolvane.Ads;
using Kolvane.App;
using Kolvane.Client.Tests.Support;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Ostrand;
using Ostrand.Ads;
using Ostrand.Analytics;

namespace Kolvane.Client.Tests.Ads;

/// <summary>
/// The client's real scene with house ads from a scripted in-memory inventory, no server, a manual wall clock and a
/// headless host. The overlay, the provider and the ad manager are the real ones.
/// </summary>
public sealed class AdSceneFixture : IDisposable
{
    public AdSceneFixture(FixedAdSettings? settings = null, Action<InMemoryPreferences>? prefs = null, bool consent = true,
        float rewardedPrefetch = 0, bool start = true)
    {
        Scene = new Scene("ads");
        Preferences = new InMemoryPreferences();
        Preferences.SetInt(KolvaneApplication.LoginKey, 0);
        Preferences.SetInt(KolvaneApplication.InviteScreenKey, 0);
        if (consent)
        {
            Preferences.SetInt(AdManager.GDPRConsentStatusKey, 0);
        }

        prefs?.Invoke(Preferences);
        Settings = settings ?? new FixedAdSettings();
        Client = CompositionRoot.Build(Scene, new ClientSettings
        {
            ProductionUrl = "http://127.0.0.1:9/",
            MinTitleScreenTime = 0.1f,
            Ads = new AdsSetup { Source = Source, Settings = Settings, RewardedPrefetchDelay = rewardedPrefetch },
        }, new ClientServices
        {
            Preferences = Preferences,
            DeviceId = () => "ads-device",
            KeepAnalyticsInMemory = true,
            Clock = Clock,
        });
        Client.Connection.authenticationControllers.Clear();
        Client.Facade.Connection = Connection;
        Host = new HeadlessHost(Scene, new HeadlessBackend());
        if (start)
        {
            Host.Step();
        }
    }

    public Scene Scene { get; }

    public InMemoryPreferences Preferences { get; }

    public FixedAdSettings Settings { get; }

    public MemoryHouseAdSource Source { get; } = MemoryHouseAdSource.Sample();

    public ManualClock Clock { get; } = new();

    public FakeConnection Connection { get; } = new() { IsConnected = true };

    public ClientScene Client { get; }

    public HeadlessHost Host { get; }

    public AdsParts Ads => Client.Ads!;

    public AdManager Manager => Ads.Manager;

    public AdPresenter Presenter => Ads.Presenter;

    public MemoryAnalyticsTracker Events => Client.AnalyticsMemory!;

    public int Count(string eventName) => Events.Named(eventName).Count;

    /// <summary>Steps until the ad manager has initialised and both kinds are loaded.</summary>
    public void WaitLoaded()
    {
        Assert.True(Host.RunUntil(() => Manager.HasCachedInterstitial && Manager.HasCachedRewardedVideo, 20));
    }

    /// <summary>Advances scene time and the wall clock together.</summary>
    public void Advance(double seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Host.Advance(seconds);
    }

    /// <summary>Clicks the overlay's close button (it must be showing).</summary>
    public void ClickClose()
    {
        var close = Presenter.closeButton!.Button.SceneObject;
        Assert.True(close.ActiveInHierarchy, "the close button is not showing");
        Host.Click(close);
    }

    public void Dispose()
    {
        Host.Dispose();
        Client.Dispose();
    }
}

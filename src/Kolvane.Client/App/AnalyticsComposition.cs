using Ostrand;
using Ostrand.Analytics;

namespace Kolvane.App;

/// <summary>
/// Puts the remote configuration and the analytics trackers on the analytics object: the remote configuration
/// first (the trackers read its cached values), then the first-party tracker when an analytics address is set,
/// then the desktop event file when there is a data folder.
/// </summary>
public static class AnalyticsComposition
{
    public static (RemoteConfig Config, OstrandAnalyticsTracker? Tracker) AddTrackers(KolvaneAnalytics analytics, ClientSettings settings, ClientServices services)
    {
        var host = analytics.SceneObject;
        Func<DateTime> utcNow = () => services.Clock.GetUtcNow().UtcDateTime;
        var config = host.AddComponent<RemoteConfig>(c =>
        {
            c.Storage = services.Storage;
            c.UtcNow = utcNow;
        });
        config.Initialize();

        OstrandAnalyticsTracker? tracker = null;
        if (!string.IsNullOrWhiteSpace(settings.AnalyticsUrl))
        {
            tracker = analytics.AddTracker<OstrandAnalyticsTracker>(t =>
            {
                t.ServerUrl = settings.AnalyticsUrl;
                t.AppVersion = settings.AppVersion;
                t.UseBinaryQueue = settings.AnalyticsUseBinaryQueue;
                t.EnableDebugLogs = settings.EnableNetworkLogging;
                t.DataFolder = services.DataFolder;
                t.Storage = services.Storage;
                t.Device = services.Device;
                t.DeviceId = services.DeviceId;
                t.UtcNow = utcNow;
            });
        }

        host.AddComponent<DeepLinkCallbacks>();
        if (services.DataFolder is { } folder)
        {
            analytics.AddTracker<DesktopEventFileTracker>(t =>
            {
                t.Folder = folder;
                t.CustomerUserId = () => tracker?.UserId;
            });
        }

        return (config, tracker);
    }
}

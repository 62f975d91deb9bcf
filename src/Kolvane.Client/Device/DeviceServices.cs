using Kolvane.App;
using Ostrand;

namespace Kolvane.Device;

/// <summary>Where the device services of a scene come from (the composition root asks here).</summary>
public static class DeviceServices
{
    /// <summary>The file downloader caching in the data folder of the scene's storage, one per folder; none without storage.</summary>
    public static FileDownloader? FilesFor(ClientServices services)
    {
        if (services.Storage is not { } storage)
        {
            return null;
        }

        var folder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(storage.SavePath))!, FileDownloader.FolderName);
        lock (Downloaders)
        {
            if (!Downloaders.TryGetValue(folder, out var files))
            {
                files = new FileDownloader(folder);
                Downloaders[folder] = files;
            }

            return files;
        }
    }

    /// <summary>The sound manager over the scene's audio device, muted through its mixer.</summary>
    public static Kolvane.Device.Sound.SoundManager AddSound(Kolvane.Engine.SceneObject root, ClientServices services) =>
        root.AddComponent<Kolvane.Device.Sound.SoundManager>(s =>
        {
            s.Audio = services.Audio ?? new Kolvane.Engine.Platform.NullAudio();
            s.audioMixer = new Kolvane.Device.Sound.AudioMixer();
        });

    /// <summary>The push notifications over the game connection.</summary>
    public static Kolvane.Device.Push.PushNotifications AddPush(Kolvane.Engine.SceneObject root, ClientSettings settings, ClientServices services) =>
        root.AddComponent<Kolvane.Device.Push.PushNotifications>(p =>
        {
            p.initializeOnStart = settings.AskPushPermissionOnStart;
            p.Notifier = services.Notifier ?? new Kolvane.Device.Push.NoDesktopNotifier();
            p.Window = services.Window;
            p.Storage = services.Storage;
            p.RemoteString = key => Ostrand.RemoteConfig.For(root.Scene).GetString(key, null);
        });

    /// <summary>The notification banner and the debug screen's shortcut, on the UI root.</summary>
    public static void AddUi(Kolvane.Engine.SceneObject ui)
    {
        Kolvane.Views.DeviceViews.Banner(ui);
        ui.AddComponent<Kolvane.Device.DebugShortcut>();
    }

    private static readonly Dictionary<string, FileDownloader> Downloaders = new(StringComparer.Ordinal);
}

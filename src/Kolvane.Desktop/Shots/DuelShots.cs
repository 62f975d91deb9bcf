using Kolvane.App.Timers;
using Kolvane.Device;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.UI;
using Kolvane.Views;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Desktop.Shots;

/// <summary>
/// The developer option "--duel-shots DIR": plays a scripted duel in the window, with the real screens and
/// controllers over canned server answers (no server, no network), driving the pointer like a player, and saves a
/// screenshot of each moment worth looking at: the board at the start of a turn, a number being dragged, a
/// playback with a combo wave, the opponent's turn, the victory screen and the defeat screen. Then it quits.
/// </summary>
public static class DuelShots
{
    public static int Run(string directory, int width, int height, DeviceFacts? device)
    {
        Directory.CreateDirectory(directory);
        var scene = new Scene("DuelShots");
        OSTPlayerPrefs.UseForScene(scene, new InMemoryPreferences());
        var host = new DesktopHost(new HostOptions { WindowWidth = width, WindowHeight = height, Device = device });
        var pointer = new ScriptedPointer();
        using (scene.Enter())
        {
            var root = scene.CreateObject("Managers");
            root.AddComponent<HapticFeedback>();
            root.AddComponent<TimersManager>();
            var users = root.AddComponent<UserDatabaseManager>();
            var games = root.AddComponent<GameManager>();
            root.AddComponent<KolvaneEnergyManager>();
            root.AddComponent<TutorialManager>();
            var connection = new OfflineConnection();
            root.AddComponent<GameServerFacade>(f => f.Connection = connection);
            var sender = new OfflineMoves();
            games.MoveSender = sender;

            UiFactory.CreateEventSystem(scene);
            var ui = scene.CreateObject("UI");
            ui.AddComponent<RectTransform>();
            ui.AddComponent<Canvas>();
            ui.AddComponent<GraphicRaycaster>();
            ui.AddComponent<UIScreenFactory>(f => f.ScreenTemplates = ScreenTemplates.All(new ScreenTemplateSettings()));
            var nav = scene.CreateObject("Navigation", ui);
            nav.AddComponent<RectTransform>().Stretch();
            var navigation = nav.AddComponent<NavigationScreen>(n => n.DisableHiddenScreens = true);
            scene.CreateObject("Script").AddComponent<DuelScript>(s =>
            {
                s.Host = host;
                s.Directory = directory;
                s.Pointer = pointer;
                s.Navigation = navigation;
                s.Connection = connection;
                s.Moves = sender;
            });
        }

        return host.Run(new ScriptedLoop(new EngineLoop(scene), pointer));
    }
}

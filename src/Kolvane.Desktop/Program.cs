using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.UI;

namespace Kolvane.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Kolvane: {error}");
            Console.Error.WriteLine("Try --help for the options.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        DeviceFacts device;
        try
        {
            var folder = DataFolder.ForUser(options.Profile);
            folder.EnsureCreated();
            device = new DeviceFacts(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Kolvane: cannot use the data folder: {e.Message}");
            return 1;
        }

        var host = new DesktopHost(new HostOptions
        {
            WindowWidth = options.WindowWidth,
            WindowHeight = options.WindowHeight,
            ScreenshotPath = options.ScreenshotPath,
            ExitAfterSeconds = options.ExitAfterSeconds,
            Device = device,
        });
        if (options.Gallery)
        {
            var gallery = Gallery.GalleryScene.Build();
            UiSystem.For(gallery).Clipboard = new WindowClipboard();
            return host.Run(new EngineLoop(gallery));
        }
        return host.Run(new TitleLoop());
    }
}

using System.Runtime.InteropServices;

namespace Kolvane.Engine.Hosting;

/// <summary>
/// Loads the OpenGL libraries and Mesa's driver on a thread of their own while the program still prepares its
/// window: loading the driver (relocating it and the LLVM library it links, running their initialisers) takes tens
/// of milliseconds, which the window's own start would otherwise spend on the main thread. The libraries stay
/// loaded, so the window's start finds them ready; where one is missing, the window's start reports it as before.
/// </summary>
public static class GraphicsPreload
{
    private static int started;

    /// <summary>Starts loading once per process (Linux with a display only); returns at once.</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || Interlocked.Exchange(ref started, 1) != 0)
        {
            return;
        }

        var thread = new Thread(Load) { IsBackground = true, Name = "graphics preload" };
        thread.Start();
    }

    private static void Load()
    {
        StartupMarks.Mark("graphics preload: start");
        // The dispatching library, its GLX vendor library, then the driver Mesa's loader opens for the window (one
        // file under the names of all of Mesa's drivers).
        _ = NativeLibrary.TryLoad("libGL.so.1", out _);
        _ = NativeLibrary.TryLoad("libGLX_mesa.so.0", out _);
        foreach (var folder in DriverFolders())
        {
            var driver = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(driver) && NativeLibrary.TryLoad(driver, out _))
            {
                break;
            }
        }

        StartupMarks.Mark("graphics preload: done");
    }

    /// <summary>Where Mesa looks for its drivers: LIBGL_DRIVERS_PATH, else the usual library folders.</summary>
    internal static IEnumerable<string> DriverFolders()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") is { Length: > 0 } given)
        {
            foreach (var folder in given.Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                yield return folder;
            }

            yield break;
        }

        var triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            _ => null,
        };
        if (triplet is not null)
        {
            yield return "/usr/lib/" + triplet + "/dri";
        }

        yield return "/usr/lib64/dri";
        yield return "/usr/lib/dri";
    }
}

using System.Runtime;

namespace Kolvane.Desktop;

/// <summary>
/// Lets the runtime compile, on other cores and ahead of need, the methods the last start compiled on first call:
/// the runtime records them in a profile in the user's cache folder ($XDG_CACHE_HOME/Kolvane, else
/// ~/.cache/Kolvane) and replays it at the next start. The profile is named after this build of the program, so a
/// new build starts a new one (and removes the old); without a usable cache folder the start simply goes without.
/// </summary>
public static class StartupJitProfile
{
    public const string FilePrefix = "startup-";
    public const string FileExtension = ".jitprofile";

    /// <summary>Starts recording (and, when there is one, replaying) this build's profile; returns its path, or null.</summary>
    public static string? Start(Func<string, string?>? environment = null)
    {
        try
        {
            var folder = CacheFolder(environment ?? Environment.GetEnvironmentVariable);
            if (folder is null)
            {
                return null;
            }

            var path = Prepare(folder, FileName());
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(Path.GetFileName(path));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>This build's profile file name: the program assembly's build identity.</summary>
    public static string FileName() =>
        FilePrefix + typeof(StartupJitProfile).Assembly.ManifestModule.ModuleVersionId.ToString("N") + FileExtension;

    /// <summary>$XDG_CACHE_HOME/Kolvane when that is an absolute path, else $HOME/.cache/Kolvane; null without either.</summary>
    public static string? CacheFolder(Func<string, string?> environment) =>
        Engine.Platform.DataFolder.UserRoot(environment, "XDG_CACHE_HOME", ".cache");

    /// <summary>
    /// Creates the folder and returns the path of the profile <paramref name="name"/> in it; when that profile is not
    /// there yet (a new build), the profiles of other builds go.
    /// </summary>
    public static string Prepare(string folder, string name)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        if (File.Exists(path))
        {
            return path;
        }

        foreach (var old in Directory.EnumerateFiles(folder, FilePrefix + "*" + FileExtension))
        {
            if (!string.Equals(Path.GetFileName(old), name, StringComparison.Ordinal))
            {
                File.Delete(old);
            }
        }

        return path;
    }
}

namespace Kolvane.Device;

/// <summary>Where screenshots go: the user's pictures folder, else the profile's data folder.</summary>
public static class PicturesFolder
{
    public const string SubfolderName = "Kolvane";

    /// <summary>
    /// $XDG_PICTURES_DIR, else XDG_PICTURES_DIR in $XDG_CONFIG_HOME/user-dirs.dirs (or ~/.config/user-dirs.dirs),
    /// with "$HOME" expanded; only an absolute folder counts. Screenshots go into its "Kolvane" sub-folder. Without
    /// one, the "Screenshots" folder of <paramref name="dataFolder"/>.
    /// </summary>
    public static string Resolve(Func<string, string?> environment, string dataFolder, Func<string, string?>? readFile = null)
    {
        readFile ??= p => File.Exists(p) ? File.ReadAllText(p) : null;
        var home = environment("HOME");
        var pictures = Absolute(environment("XDG_PICTURES_DIR"), home);
        if (pictures is null)
        {
            var config = environment("XDG_CONFIG_HOME");
            var configDir = !string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config
                : !string.IsNullOrEmpty(home) ? Path.Combine(home, ".config") : null;
            string? text = null;
            if (configDir is not null)
            {
                try
                {
                    text = readFile(Path.Combine(configDir, "user-dirs.dirs"));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }

            pictures = Absolute(UserDirsValue(text, "XDG_PICTURES_DIR"), home);
        }

        return pictures is not null ? Path.Combine(pictures, SubfolderName) : Path.Combine(dataFolder, "Screenshots");
    }

    /// <summary>The value of <paramref name="key"/> in a user-dirs.dirs text (KEY="value" lines, # comments).</summary>
    public static string? UserDirsValue(string? text, string key)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('#') || !line.StartsWith(key + "=", StringComparison.Ordinal))
            {
                continue;
            }

            var value = line[(key.Length + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
            {
                value = value[1..^1];
            }

            return value;
        }

        return null;
    }

    private static string? Absolute(string? value, string? home)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }

        if (value.StartsWith("$HOME", StringComparison.Ordinal))
        {
            if (string.IsNullOrEmpty(home))
            {
                return null;
            }

            value = home + value[5..];
        }

        if (!Path.IsPathRooted(value))
        {
            return null;
        }

        var full = Path.GetFullPath(value);
        // The home folder itself is what user-dirs uses for "disabled".
        return home is not null && string.Equals(full.TrimEnd('/'), Path.GetFullPath(home).TrimEnd('/'), StringComparison.Ordinal) ? null : full;
    }
}

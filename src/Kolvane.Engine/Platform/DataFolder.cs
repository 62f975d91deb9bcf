using System.Text.RegularExpressions;

namespace Kolvane.Engine.Platform;

/// <summary>
/// The persistent data directory: $XDG_DATA_HOME/Kolvane (else ~/.local/share/Kolvane). A named profile gets its own
/// sub-folder "profiles/NAME" and so its own device identity, preferences and files. Folders are created on demand,
/// readable by the user only.
/// </summary>
public sealed partial class DataFolder
{
    public const string ApplicationFolderName = "Kolvane";
    public const string ProfilesFolderName = "profiles";

    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The application's folder (shared by all profiles).</summary>
    public string Root { get; }

    /// <summary>This profile's folder: <see cref="Root"/> itself for the default profile.</summary>
    public string Path { get; }

    /// <summary>The profile name, or null for the default profile.</summary>
    public string? Profile { get; }

    private DataFolder(string root, string? profile)
    {
        if (profile is not null)
        {
            ValidateProfileName(profile);
        }

        Root = System.IO.Path.GetFullPath(root);
        Profile = profile;
        Path = profile is null ? Root : System.IO.Path.Combine(Root, ProfilesFolderName, profile);
    }

    /// <summary>The user's data folder, from the environment (XDG base directories).</summary>
    public static DataFolder ForUser(string? profile = null, Func<string, string?>? environment = null) =>
        new(DefaultRoot(environment ?? Environment.GetEnvironmentVariable), profile);

    /// <summary>A data folder rooted at an explicit path (tests, portable installs).</summary>
    public static DataFolder At(string root, string? profile = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        return new DataFolder(root, profile);
    }

    /// <summary>$XDG_DATA_HOME/Kolvane when that is an absolute path, else $HOME/.local/share/Kolvane.</summary>
    public static string DefaultRoot(Func<string, string?> environment)
    {
        if (UserRoot(environment, "XDG_DATA_HOME", ".local", "share") is { } root)
        {
            return root;
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            throw new InvalidOperationException("Cannot find the user's home folder: set HOME or XDG_DATA_HOME.");
        }

        return System.IO.Path.Combine(home, ".local", "share", ApplicationFolderName);
    }

    /// <summary>
    /// The program's folder under one of the user's base folders: $<paramref name="variable"/>/Kolvane when that is an
    /// absolute path, else $HOME/<paramref name="underHome"/>/Kolvane; null when neither is an absolute path.
    /// </summary>
    public static string? UserRoot(Func<string, string?> environment, string variable, params string[] underHome)
    {
        var xdg = environment(variable);
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
        {
            return System.IO.Path.Combine(xdg, ApplicationFolderName);
        }

        var home = environment("HOME");
        return string.IsNullOrEmpty(home) || !System.IO.Path.IsPathRooted(home)
            ? null
            : System.IO.Path.Combine([home, .. underHome, ApplicationFolderName]);
    }

    public static bool IsValidProfileName(string? name) => name is not null && ProfileName().IsMatch(name);

    /// <summary>Throws <see cref="ArgumentException"/> unless the name is 1–40 of A–Z, a–z, 0–9, '_' and '-'.</summary>
    public static void ValidateProfileName(string? name)
    {
        if (!IsValidProfileName(name))
        {
            throw new ArgumentException(
                $"Invalid profile name '{name}': use 1 to 40 letters, digits, '_' or '-'.", nameof(name));
        }
    }

    /// <summary>Creates this profile's folder if needed and returns it.</summary>
    public string EnsureCreated()
    {
        CreateFolder(Root);
        if (Profile is not null)
        {
            CreateFolder(System.IO.Path.Combine(Root, ProfilesFolderName));
            CreateFolder(Path);
        }
        return Path;
    }

    /// <summary>
    /// The path of a file (or folder) inside this profile's folder, creating the folders on the way. Refuses rooted
    /// paths and ".." so that a name can never point outside the data folder.
    /// </summary>
    public string GetFilePath(string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        if (System.IO.Path.IsPathRooted(relativePath) || relativePath.Contains('\0'))
        {
            throw new ArgumentException($"Not a relative path: '{relativePath}'", nameof(relativePath));
        }

        var parts = relativePath.Split('/', '\\');
        foreach (var part in parts)
        {
            if (part is "" or "." or "..")
            {
                throw new ArgumentException($"Path '{relativePath}' must not contain empty, '.' or '..' parts", nameof(relativePath));
            }
        }
        var folder = EnsureCreated();
        for (var i = 0; i < parts.Length - 1; i++)
        {
            folder = System.IO.Path.Combine(folder, parts[i]);
            CreateFolder(folder);
        }
        return System.IO.Path.Combine(folder, parts[^1]);
    }

    public override string ToString() => Path;

    private static void CreateFolder(string path)
    {
        if (Directory.Exists(path))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            Directory.CreateDirectory(path, FolderMode);
        }
    }

    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,40}\z")]
    private static partial Regex ProfileName();
}

using System.Reflection;

namespace Ostrand;

/// <summary>The build number of the installed app, shown on the debug screen.</summary>
public static class BuildNumber
{
    /// <summary>
    /// The version of the game, such as "1.0.0.0": the client library's, which every build of the game carries,
    /// whatever process hosts it (the desktop, a test runner, a benchmark).
    /// </summary>
    public static string GetBuildNumber() => GetBuildNumber(typeof(BuildNumber).Assembly);

    public static string GetBuildNumber(Assembly assembly) =>
        (assembly.GetName().Version ?? new Version(0, 0, 0, 0)).ToString();
}

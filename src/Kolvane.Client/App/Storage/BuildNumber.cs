using System.Reflection;

namespace Ostrand;

/// <summary>The build number of the installed app, shown on the debug screen.</summary>
public static class BuildNumber
{
    /// <summary>The version of the application's entry assembly (this library's when there is none), such as "1.0.0.0".</summary>
    public static string GetBuildNumber() =>
        GetBuildNumber(Assembly.GetEntryAssembly() ?? typeof(BuildNumber).Assembly);

    public static string GetBuildNumber(Assembly assembly) =>
        (assembly.GetName().Version ?? new Version(0, 0, 0, 0)).ToString();
}

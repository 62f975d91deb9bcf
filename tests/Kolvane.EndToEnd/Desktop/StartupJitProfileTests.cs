/*
 * Checks where the start-up JIT profile is kept and what preparing its folder does to files
 * already there. The folder rule is tested through a lookup function instead of the real
 * environment, so the cases do not disturb each other. The file tests work in real temporary
 * folders with random names and delete them even when an assertion fails.
 */
using Kolvane.Desktop;

namespace Kolvane.EndToEnd.Desktop;

public class StartupJitProfileTests
{
    /// <summary>
    /// An absolute cache home wins; a missing or relative one falls back to .cache under the home
    /// folder. With no absolute home either, the result is null.
    /// </summary>
    [Theory]
    [InlineData("/x/cache", "/home/u", "/x/cache/Kolvane")]
    [InlineData(null, "/home/u", "/home/u/.cache/Kolvane")]
    [InlineData("relative/cache", "/home/u", "/home/u/.cache/Kolvane")]
    [InlineData(null, null, null)]
    [InlineData("", "relative", null)]
    public void The_cache_folder_follows_the_base_directories(string? cacheHome, string? home, string? expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cacheHome, ["HOME"] = home };
        Assert.Equal(expected, StartupJitProfile.CacheFolder(name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void A_new_build_removes_the_profiles_of_other_builds_only()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kolvane-jitprofile-" + Guid.NewGuid().ToString("N"), "Kolvane");
        try
        {
            Directory.CreateDirectory(folder);
            var old = Path.Combine(folder, "startup-old" + StartupJitProfile.FileExtension);
            var other = Path.Combine(folder, "mesa-notes.txt");
            File.WriteAllText(old, "x");
            File.WriteAllText(other, "x");

            var name = StartupJitProfile.FileName();
            // The build's own file does not exist yet, which makes this the first start of a new
            // build: Prepare clears files with the profile extension and leaves others alone.
            var path = StartupJitProfile.Prepare(folder, name);

            Assert.Equal(Path.Combine(folder, name), path);
            Assert.False(File.Exists(old));
            Assert.True(File.Exists(other));

            // The build's own profile, once written, stays; so does another build's that appeared since.
            File.WriteAllText(path, "profile");
            File.WriteAllText(old, "x");
            // Now the build's own profile exists, so the same call must delete nothing.
            StartupJitProfile.Prepare(folder, name);
            Assert.Equal("profile", File.ReadAllText(path));
            Assert.True(File.Exists(old));
        }
        finally
        {
            // Deletes the parent with the random name, since "Kolvane" is just the folder inside
            // it.
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }

    [Fact]
    public void A_missing_folder_is_created()
    {
        var root = Path.Combine(Path.GetTempPath(), "kolvane-jitprofile-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither "a" nor the root above it exists, so Prepare has to create the whole chain.
            var folder = Path.Combine(root, "a", "Kolvane");
            var path = StartupJitProfile.Prepare(folder, StartupJitProfile.FileName());
            Assert.True(Directory.Exists(folder));
            Assert.StartsWith(folder, path, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

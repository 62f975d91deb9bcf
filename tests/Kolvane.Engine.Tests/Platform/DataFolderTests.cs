using Kolvane.Engine.Platform;

namespace Kolvane.Engine.Tests.Platform;

public class DataFolderTests
{
    private static Func<string, string?> Env(string? xdg, string? home) => name => name switch
    {
        "XDG_DATA_HOME" => xdg,
        "HOME" => home,
        _ => null,
    };

    [Theory]
    [InlineData("/data/xdg", "/home/u", "/data/xdg/Kolvane")]
    [InlineData(null, "/home/u", "/home/u/.local/share/Kolvane")]
    [InlineData("", "/home/u", "/home/u/.local/share/Kolvane")]
    [InlineData("relative/xdg", "/home/u", "/home/u/.local/share/Kolvane")]
    public void The_root_follows_the_xdg_rules(string? xdg, string home, string expected)
    {
        Assert.Equal(expected, DataFolder.DefaultRoot(Env(xdg, home)));
        Assert.Equal(expected, DataFolder.ForUser(environment: Env(xdg, home)).Path);
    }

    [Fact]
    public void A_profile_gets_its_own_sub_folder()
    {
        var folder = DataFolder.ForUser("alice", Env("/data/xdg", "/home/u"));
        Assert.Equal("/data/xdg/Kolvane", folder.Root);
        Assert.Equal("/data/xdg/Kolvane/profiles/alice", folder.Path);
        Assert.Equal("alice", folder.Profile);
    }

    [Theory]
    [InlineData("a")]
    [InlineData("Player_2")]
    [InlineData("bot-test-9")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmn")] // 40
    public void Good_profile_names_are_accepted(string name)
    {
        Assert.True(DataFolder.IsValidProfileName(name));
        Assert.EndsWith("/profiles/" + name, DataFolder.At("/tmp/k", name).Path);
    }

    [Theory]
    [InlineData("")]
    [InlineData("two words")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("name\n")]
    [InlineData("zoë")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmno")] // 41
    [InlineData(null)]
    public void Bad_profile_names_are_refused_with_a_clear_error(string? name)
    {
        Assert.False(DataFolder.IsValidProfileName(name));
        var e = Assert.Throws<ArgumentException>(() => DataFolder.ValidateProfileName(name));
        Assert.Contains("profile name", e.Message);
        if (name is null)
        {
            return; // a null profile is the default profile
        }

        Assert.Throws<ArgumentException>(() => DataFolder.At("/tmp/k", name));
        Assert.Throws<ArgumentException>(() => DataFolder.ForUser(name, Env("/x", "/h")));
    }

    [Fact]
    public void Folders_are_created_on_demand_for_the_user_only()
    {
        using var dir = new TempFolder();
        var folder = DataFolder.At(Path.Combine(dir.Path, "Kolvane"), "p1");
        Assert.False(Directory.Exists(folder.Path));
        var file = folder.GetFilePath("SimpleStorage/user.json");
        Assert.Equal(Path.Combine(folder.Path, "SimpleStorage", "user.json"), file);
        Assert.True(Directory.Exists(Path.Combine(folder.Path, "SimpleStorage")));
        Assert.False(File.Exists(file));
        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            Assert.Equal(userOnly, File.GetUnixFileMode(folder.Root));
            Assert.Equal(userOnly, File.GetUnixFileMode(folder.Path));
        }
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../b")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b")]
    [InlineData("./a")]
    [InlineData("")]
    public void Paths_that_could_leave_the_folder_are_refused(string relative)
    {
        using var dir = new TempFolder();
        var folder = DataFolder.At(dir.Path);
        Assert.ThrowsAny<ArgumentException>(() => folder.GetFilePath(relative));
    }
}

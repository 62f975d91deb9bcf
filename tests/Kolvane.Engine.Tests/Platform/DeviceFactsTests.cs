using System.Globalization;
using Kolvane.Engine.Platform;

namespace Kolvane.Engine.Tests.Platform;

public class DeviceFactsTests
{
    [Fact]
    public void The_device_id_is_stable_per_profile_and_differs_between_profiles()
    {
        using var dir = new TempFolder();
        var first = new DeviceFacts(DataFolder.At(dir.Path, "one")).DeviceId;
        var again = new DeviceFacts(DataFolder.At(dir.Path, "one")).DeviceId;
        var other = new DeviceFacts(DataFolder.At(dir.Path, "two")).DeviceId;
        var main = new DeviceFacts(DataFolder.At(dir.Path)).DeviceId;
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.NotEqual(first, main);
        Assert.NotEqual(other, main);
        foreach (var id in new[] { first, other, main })
        {
            Assert.Matches("^[0-9a-f]{32}$", id);
        }
    }

    [Fact]
    public void The_id_file_is_readable_by_the_user_only()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var dir = new TempFolder();
        var folder = DataFolder.At(dir.Path, "p");
        _ = new DeviceFacts(folder);
        var path = Path.Combine(folder.Path, DeviceFacts.DeviceIdFileName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        // A file that was opened up by someone is tightened again.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        _ = new DeviceFacts(folder);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("0123456789abcdef0123456789abcde")]   // 31 digits
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]  // upper case
    public void A_damaged_id_file_is_replaced_by_a_new_id(string content)
    {
        using var dir = new TempFolder();
        var path = dir.File("device_id");
        File.WriteAllText(path, content);
        var id = DeviceFacts.LoadOrCreateDeviceId(path);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceFacts.LoadOrCreateDeviceId(path));
    }

    private const string Stored = "0123456789abcdef0123456789abcdef";

    // What a start finds: the id file and its backup (null = absent), whether the profile holds other files, and the
    // id and recovery that result (null id = a new one).
    [Theory]
    [InlineData(Stored, Stored, false, Stored, DeviceIdRecovery.None)]
    [InlineData(Stored, null, true, Stored, DeviceIdRecovery.None)]
    [InlineData(Stored, "0000000000000000000000000000000f", true, Stored, DeviceIdRecovery.None)]
    [InlineData(null, Stored, true, Stored, DeviceIdRecovery.RestoredFromBackup)]
    [InlineData("garbage", Stored, true, Stored, DeviceIdRecovery.RestoredFromBackup)]
    [InlineData("", Stored, false, Stored, DeviceIdRecovery.RestoredFromBackup)]
    [InlineData(null, null, false, null, DeviceIdRecovery.None)]
    [InlineData(null, null, true, null, DeviceIdRecovery.Lost)]
    [InlineData("garbage", null, false, null, DeviceIdRecovery.Lost)]
    [InlineData("garbage", "also garbage", false, null, DeviceIdRecovery.Lost)]
    public void A_start_restores_the_id_from_its_backup_and_reports_a_lost_one(string? file, string? backup, bool used, string? expected, DeviceIdRecovery recovery)
    {
        using var dir = new TempFolder();
        var path = dir.File("device_id");
        if (file is not null)
        {
            File.WriteAllText(path, file + "\n");
        }

        if (backup is not null)
        {
            File.WriteAllText(path + DeviceFacts.BackupSuffix, backup + "\n");
        }

        if (used)
        {
            File.WriteAllText(dir.File("preferences.json"), "{}");
        }

        var id = DeviceFacts.LoadOrCreateDeviceId(path, out var found);

        Assert.Equal(recovery, found);
        if (expected is null)
        {
            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.NotEqual(Stored, id);
        }
        else
        {
            Assert.Equal(expected, id);
        }

        // Both copies now hold the id, and the next start finds it as stored.
        Assert.Equal(id, File.ReadAllText(path).Trim());
        Assert.Equal(id, File.ReadAllText(path + DeviceFacts.BackupSuffix).Trim());
        Assert.Equal(id, DeviceFacts.LoadOrCreateDeviceId(path, out var again));
        Assert.Equal(DeviceIdRecovery.None, again);
        // A damaged file is kept for a closer look, not thrown away.
        if (file is "garbage")
        {
            Assert.Equal(file + "\n", File.ReadAllText(path + DeviceFacts.DamagedSuffix));
        }
    }

    [Fact]
    public void The_main_profile_is_not_counted_as_used_because_of_other_profiles()
    {
        using var dir = new TempFolder();
        var other = DataFolder.At(dir.Path, "alice");
        _ = new DeviceFacts(other);
        var main = new DeviceFacts(DataFolder.At(dir.Path));
        Assert.Equal(DeviceIdRecovery.None, main.Recovery);
    }

    [Fact]
    public void Processes_racing_to_create_the_id_agree_on_one()
    {
        using var dir = new TempFolder();
        var path = dir.File("device_id");
        var ids = new string[16];
        Parallel.For(0, ids.Length, i => ids[i] = DeviceFacts.LoadOrCreateDeviceId(path));
        Assert.Single(ids.Distinct());
        Assert.Equal(ids[0], File.ReadAllText(path).Trim());
        Assert.Equal(ids[0], File.ReadAllText(path + DeviceFacts.BackupSuffix).Trim());
        Assert.Equal(["device_id", "device_id.bak", "device_id.lock"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void New_ids_are_random()
    {
        var ids = Enumerable.Range(0, 50).Select(_ => DeviceFacts.NewDeviceId()).ToHashSet();
        Assert.Equal(50, ids.Count);
    }

    [Theory]
    [InlineData(1f, 96f)]
    [InlineData(2f, 192f)]
    [InlineData(1.25f, 120f)]
    [InlineData(0f, 96f)]
    [InlineData(-1f, 96f)]
    [InlineData(float.NaN, 96f)]
    public void Dpi_comes_from_the_window_scale_and_is_never_zero(float scale, float dpi)
    {
        var facts = new DeviceFacts(DeviceFacts.NewDeviceId());
        facts.UpdateWindow(800, 600, scale);
        Assert.Equal(dpi, facts.Dpi);
    }

    [Fact]
    public void The_safe_area_is_the_window()
    {
        var facts = new DeviceFacts(DeviceFacts.NewDeviceId());
        Assert.Equal(96f, facts.Dpi);
        facts.UpdateWindow(1200, 800, 1f);
        Assert.Equal(new Kolvane.Engine.Rendering.RectF(0, 0, 1200, 800), facts.SafeArea);
        Assert.Equal(1200, facts.WindowWidth);
        Assert.False(facts.IsPortrait);
        facts.UpdateWindow(540, 960, 1f);
        Assert.True(facts.IsPortrait);
    }

    [Fact]
    public void The_window_facts_follow_resizes_and_monitor_changes_and_say_when_they_change()
    {
        var facts = new DeviceFacts(DeviceFacts.NewDeviceId());
        var changes = 0;
        facts.WindowChanged += () => changes++;

        facts.UpdateWindow(540, 960, 1f, 1920, 1080);
        Assert.Equal((540, 960, 1920, 1080, 96f), (facts.WindowWidth, facts.WindowHeight, facts.MonitorWidth, facts.MonitorHeight, facts.Dpi));
        facts.UpdateWindow(540, 960, 1f, 1920, 1080);
        Assert.Equal(1, changes);

        // Moved to a double-density monitor, then resized there.
        facts.UpdateWindow(540, 960, 2f, 3840, 2160);
        Assert.Equal((3840, 2160, 192f), (facts.MonitorWidth, facts.MonitorHeight, facts.Dpi));
        facts.UpdateWindow(700, 1000, 2f, 3840, 2160);
        Assert.Equal((700, 1000), (facts.WindowWidth, facts.WindowHeight));
        Assert.Equal(3, changes);

        // A host that does not know the monitor: the window stands in.
        facts.UpdateWindow(640, 480, 1f);
        Assert.Equal((640, 480), (facts.MonitorWidth, facts.MonitorHeight));
    }

    [Theory]
    [InlineData("de-AT", "de")]
    [InlineData("en-GB", "en")]
    [InlineData("pt-BR", "pt")]
    [InlineData("", "en")]
    public void The_language_is_the_cultures_two_letter_code(string culture, string language)
    {
        var facts = new DeviceFacts(DeviceFacts.NewDeviceId(), CultureInfo.GetCultureInfo(culture));
        Assert.Equal(language, facts.LanguageCode);
        Assert.Equal(culture, facts.Culture.Name);
        Assert.False(string.IsNullOrWhiteSpace(facts.DeviceModel));
        Assert.False(string.IsNullOrWhiteSpace(facts.OperatingSystem));
    }

    [Fact]
    public void An_invalid_id_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new DeviceFacts("xyz"));
    }
}

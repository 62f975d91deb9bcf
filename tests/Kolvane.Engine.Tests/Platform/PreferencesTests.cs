using System.Globalization;
using System.Text;
using System.Text.Json;
using Kolvane.Engine.Platform;

namespace Kolvane.Engine.Tests.Platform;

public class PreferencesTests
{
    [Fact]
    public void Values_and_their_types_survive_a_restart()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var prefs = new Preferences(path);
        prefs.SetInt("Sessions", 42);
        prefs.SetInt("Max", int.MaxValue);
        prefs.SetFloat("Volume", 0.1f);
        prefs.SetFloat("Whole", 3f);
        prefs.SetFloat("Nan", float.NaN);
        prefs.SetFloat("Inf", float.NegativeInfinity);
        prefs.SetString("Name", "Zoë \"quoted\" \\ 日本");
        prefs.SetString("Empty", "");

        var again = new Preferences(path);
        Assert.False(again.StartedFromUnreadableFile);
        Assert.Equal(42, again.GetInt("Sessions"));
        Assert.Equal(int.MaxValue, again.GetInt("Max"));
        Assert.Equal(0.1f, again.GetFloat("Volume"));
        Assert.Equal(3f, again.GetFloat("Whole"));
        Assert.True(float.IsNaN(again.GetFloat("Nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("Inf"));
        Assert.Equal("Zoë \"quoted\" \\ 日本", again.GetString("Name"));
        Assert.Equal("", again.GetString("Empty", "default"));
        Assert.True(again.HasKey("Empty"));

        // A whole-number float stays a float and an int stays an int.
        Assert.Equal(PreferenceType.Float, again.TypeOf("Whole"));
        Assert.Equal(-1, again.GetInt("Whole", -1));
        Assert.Equal(PreferenceType.Int, again.TypeOf("Sessions"));
        Assert.Equal(-1f, again.GetFloat("Sessions", -1f));
        Assert.Equal(["Empty", "Inf", "Max", "Name", "Nan", "Sessions", "Volume", "Whole"], again.Keys);
    }

    [Fact]
    public void Floats_are_written_in_invariant_culture()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            new Preferences(path).SetFloat("Volume", 0.75f);
            Assert.Contains("0.75", File.ReadAllText(path));
            Assert.Equal(0.75f, new Preferences(path).GetFloat("Volume"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Every_change_is_written_at_once_and_leaves_no_temporary_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var prefs = new Preferences(path);
        for (var i = 0; i < 20; i++)
        {
            prefs.SetInt("Counter", i);
            Assert.Equal(i, new Preferences(path).GetInt("Counter"));
        }
        prefs.DeleteKey("Counter");
        Assert.False(new Preferences(path).HasKey("Counter"));
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(AtomicFile.UserOnly, File.GetUnixFileMode(path));
        }
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"version\":1,\"values\":{\"A\":{\"type\":\"int\",\"value\":")]
    [InlineData("{\"version\":1,\"values\":{\"A\":{\"type\":\"double\",\"value\":1}}}")]
    [InlineData("{\"version\":1,\"values\":{\"A\":{\"type\":\"int\",\"value\":\"seven\"}}}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":1,\"values\":{\"A\":{\"value\":1}}}")]
    [InlineData("{\"version\":1,\"values\":{\"A\":{\"type\":\"int\",\"value\":99999999999}}}")]
    [InlineData("")]
    public void An_unreadable_file_starts_empty_and_is_replaced_by_the_next_write(string content)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        var log = new StringWriter();

        var prefs = new Preferences(path, log);
        Assert.True(prefs.StartedFromUnreadableFile);
        Assert.Empty(prefs.Keys);
        Assert.Contains("starting empty", log.ToString());

        prefs.SetString("Fresh", "yes");
        var again = new Preferences(path);
        Assert.False(again.StartedFromUnreadableFile);
        Assert.Equal(["Fresh"], again.Keys);
        // The unreadable content is kept aside rather than lost.
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
    }

    [Fact]
    public void A_missing_file_starts_empty_without_creating_anything()
    {
        using var dir = new TempFolder();
        var prefs = new Preferences(dir.File("sub/prefs.json"));
        Assert.Empty(prefs.Keys);
        Assert.False(prefs.StartedFromUnreadableFile);
        Assert.False(Directory.Exists(dir.File("sub")));
        prefs.SetInt("A", 1);
        Assert.Equal(1, new Preferences(dir.File("sub/prefs.json")).GetInt("A"));
    }

    [Fact]
    public void The_file_records_each_type()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var prefs = new Preferences(path);
        prefs.SetInt("I", 1);
        prefs.SetFloat("F", 1f);
        prefs.SetString("S", "1");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var values = doc.RootElement.GetProperty("values");
        Assert.Equal("int", values.GetProperty("I").GetProperty("type").GetString());
        Assert.Equal("float", values.GetProperty("F").GetProperty("type").GetString());
        Assert.Equal("string", values.GetProperty("S").GetProperty("type").GetString());
    }

    [Fact]
    public void Setting_another_type_replaces_the_value_and_getters_of_other_types_return_their_default()
    {
        var prefs = new InMemoryPreferences();
        prefs.SetInt("K", 5);
        Assert.Equal("d", prefs.GetString("K", "d"));
        prefs.SetString("K", "five");
        Assert.Equal(PreferenceType.String, prefs.TypeOf("K"));
        Assert.Equal(7, prefs.GetInt("K", 7));
        Assert.Equal("five", prefs.GetString("K"));
        Assert.Equal(0, prefs.GetInt("Missing"));
        Assert.Equal(2.5f, prefs.GetFloat("Missing", 2.5f));
    }

    [Fact]
    public void Unchanged_values_and_deleting_nothing_write_nothing()
    {
        var prefs = new InMemoryPreferences();
        prefs.SetInt("A", 1);
        prefs.SetInt("A", 1);
        prefs.SetFloat("B", 0.5f);
        prefs.SetFloat("B", 0.5f);
        prefs.DeleteKey("Missing");
        Assert.Equal(2, prefs.WriteCount);
        prefs.DeleteAll();
        prefs.DeleteAll();
        Assert.Equal(3, prefs.WriteCount);
        Assert.False(prefs.HasKey("A"));
    }

    [Fact]
    public void DeleteAll_is_persisted()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var prefs = new Preferences(path);
        prefs.SetInt("A", 1);
        prefs.SetString("B", "b");
        prefs.DeleteAll();
        Assert.Empty(new Preferences(path).Keys);
    }

    [Fact]
    public void Concurrent_writers_on_one_store_lose_nothing()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var prefs = new Preferences(path);
        Parallel.For(0, 40, i => prefs.SetInt("K" + i, i));
        var again = new Preferences(path);
        for (var i = 0; i < 40; i++)
        {
            Assert.Equal(i, again.GetInt("K" + i, -1));
        }

        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void Null_keys_and_values_are_refused()
    {
        var prefs = new InMemoryPreferences();
        Assert.Throws<ArgumentNullException>(() => prefs.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => prefs.SetString("A", null!));
        Assert.Throws<ArgumentNullException>(() => prefs.GetFloat(null!));
    }

    [Fact]
    public void The_store_reads_files_written_with_a_byte_order_mark()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, "{\"version\":1,\"values\":{\"A\":{\"type\":\"float\",\"value\":\"Infinity\"}}}", new UTF8Encoding(true));
        Assert.Equal(float.PositiveInfinity, new Preferences(path).GetFloat("A"));
    }
}

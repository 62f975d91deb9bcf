/*
 * Checks how ServerOptionsLoader merges defaults, a JSON file, environment variables and the
 * command line, and where bad settings are refused. Load throws for a configuration file it cannot
 * use, while combinations that cannot work pass Load and are refused by KolvaneServer.StartAsync.
 * Variables are passed in as a dictionary, so each test states exactly which ones the loader gets.
 * The constructor makes a folder of its own for each test and Dispose removes it.
 */
namespace Kolvane.Server.Tests;

/// <summary>Choosing the store and linking nodes by options and by the configuration file.</summary>
public sealed class ClusterOptionsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvane-tests", Guid.NewGuid().ToString("N"));

    public ClusterOptionsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void The_embedded_file_stays_the_default()
    {
        var o = ServerOptionsLoader.Load([], new Dictionary<string, string?>());
        Assert.Equal("sqlite", o.Store);
        Assert.Null(o.Postgres);
        Assert.Null(o.Redis);
    }

    /// <summary>
    /// Each row pairs arguments with a piece of text the error must contain. A blank connection
    /// string counts as missing, Redis is refused without the postgres store, and the numeric rows
    /// use values just too low: 0 seconds or a pool of 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--store", "postgres" }, "--postgres")]
    [InlineData(new[] { "--store", "postgres", "--postgres", " " }, "--postgres")]
    [InlineData(new[] { "--redis", "127.0.0.1:6379" }, "--store postgres")]
    [InlineData(new[] { "--store", "mysql" }, "\"sqlite\" or \"postgres\"")]
    [InlineData(new[] { "--store", "postgres", "--postgres", "Host=127.0.0.1", "--leader-lease-seconds", "0" }, "LeaderLeaseSeconds")]
    [InlineData(new[] { "--store", "postgres", "--postgres", "Host=127.0.0.1", "--node-name", "a,b" }, "NodeName")]
    [InlineData(new[] { "--store", "postgres", "--postgres", "Host=127.0.0.1", "--postgres-pool-size", "1" }, "PostgresPoolSize")]
    [InlineData(new[] { "--store", "postgres", "--postgres", "Host=127.0.0.1", "--postgres-pool-timeout-seconds", "0" }, "PostgresPoolTimeoutSeconds")]
    public async Task A_store_setting_that_cannot_work_is_refused_before_anything_starts(string[] args, string reason)
    {
        // Load sits outside the assertion, so it has to accept these arguments; the refusal must
        // come from StartAsync.
        var o = ServerOptionsLoader.Load(args, new Dictionary<string, string?>()) with { Urls = "http://127.0.0.1:0", DataFile = Path.Combine(folder, "x.db") };
        var ex = await Assert.ThrowsAsync<ArgumentException>(() => KolvaneServer.StartAsync(o));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
        // The data file is named in the options, so its absence shows the refusal came before a
        // store was opened there.
        Assert.False(File.Exists(o.DataFile), "nothing was created");
    }

    [Fact]
    public void The_configuration_file_is_overridden_by_the_environment_and_the_command_line()
    {
        var file = Path.Combine(folder, "server.json");
        // The text also tests the reader's tolerance: a comment, a trailing comma and the key
        // "Redis" with a capital must all be accepted.
        File.WriteAllText(file, """
            {
              // the cluster settings
              "store": "postgres",
              "postgres": "Host=db;Database=kolvane",
              "Redis": "127.0.0.1:6390",
              "turn-length-seconds": 30,
              "matchmaking-enabled": false,
              "avatar-image-ids": ["a", "b"],
              "data": "from-file.db",
            }
            """);
        // The turn length is 30 in the file and 20 on the command line, so 20 wins; the Postgres
        // host is db in the file and other in the environment, so other wins. Keys set only in the
        // file keep its values.
        var o = ServerOptionsLoader.Load(["--config", file, "--turn-length-seconds", "20"],
            new Dictionary<string, string?> { ["KOLVANE_POSTGRES"] = "Host=other" });
        Assert.Equal("postgres", o.Store);
        Assert.Equal("Host=other", o.Postgres);
        Assert.Equal("127.0.0.1:6390", o.Redis);
        Assert.Equal(20, o.TurnLengthSeconds);
        Assert.False(o.MatchmakingEnabled);
        Assert.Equal(["a", "b"], o.AvatarImageIds);
        Assert.Equal("from-file.db", o.DataFile);

        // Here the file is found through KOLVANE_CONFIG and nothing overrides it, so its own 30
        // comes through.
        var fromEnv = ServerOptionsLoader.Load([], new Dictionary<string, string?> { ["KOLVANE_CONFIG"] = file });
        Assert.Equal(30, fromEnv.TurnLengthSeconds);
    }

    /// <summary>
    /// The rows cover an unknown key, an array at the top level, JSON cut off in the middle, a null
    /// value and text where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"no-such-option\": 1}", "no-such-option")]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("{\"store\": ", "could not be read")]
    [InlineData("{\"store\": null}", "no usable value")]
    [InlineData("{\"turn-length-seconds\": \"soon\"}", "'soon' is not a number")]
    public void A_configuration_file_that_cannot_be_used_is_refused_with_its_reason(string json, string reason)
    {
        var file = Path.Combine(folder, "bad.json");
        File.WriteAllText(file, json);
        // The path is joined with an equals sign here, while the other tests pass it as a separate
        // argument; both forms must work.
        var ex = Assert.Throws<ArgumentException>(() => ServerOptionsLoader.Load(["--config=" + file], new Dictionary<string, string?>()));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_configuration_file_is_refused()
    {
        var ex = Assert.Throws<ArgumentException>(() => ServerOptionsLoader.Load(["--config", Path.Combine(folder, "none.json")], new Dictionary<string, string?>()));
        Assert.Contains("none.json", ex.Message, StringComparison.Ordinal);
    }
}

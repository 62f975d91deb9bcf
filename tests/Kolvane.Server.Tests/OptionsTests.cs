namespace Kolvane.Server.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void Defaults_are_the_game_rules()
    {
        var o = ServerOptionsLoader.Load([], new Dictionary<string, string?>());
        Assert.Equal(60, o.TurnLengthSeconds);
        Assert.Equal(10, o.TurnGraceSeconds);
        Assert.Equal(3, o.NumbersPerTurn);
        Assert.Equal(10, o.PointsPerNumber);
        Assert.Equal(20, o.PointsPerUnit);
        Assert.Equal(5, o.MaxEnergy);
        Assert.Equal(1800, o.EnergyRefillSeconds);
        Assert.Equal(48 * 3600, o.StartTurnTimeoutSeconds);
        Assert.Equal(7 * 24 * 3600, o.InviteLifetimeSeconds);
        Assert.Equal(3, o.PingIntervalSeconds);
        Assert.Equal(16 * 1024, o.MaxFrameBytes);
        Assert.Equal((3, 10), (o.BotThinkMinSeconds, o.BotThinkMaxSeconds));
        Assert.Equal((0.75, 0.90), (o.BotAccuracyMin, o.BotAccuracyMax));
    }

    [Theory]
    [InlineData(new[] { "--turn-length-seconds", "30" }, null, 30.0)]
    [InlineData(new[] { "--TurnLengthSeconds", "31.5" }, null, 31.5)]
    [InlineData(new[] { "--turn-length-seconds=32" }, null, 32.0)]
    [InlineData(new string[0], "45", 45.0)]
    [InlineData(new[] { "--turn-length-seconds", "33" }, "45", 33.0)]
    public void Command_line_wins_over_the_environment(string[] args, string? env, double expected)
    {
        var environment = new Dictionary<string, string?>();
        if (env is not null)
            environment["KOLVANE_TURN_LENGTH_SECONDS"] = env;
        Assert.Equal(expected, ServerOptionsLoader.Load(args, environment).TurnLengthSeconds);
    }

    [Fact]
    public void Urls_data_arrays_and_flags()
    {
        var o = ServerOptionsLoader.Load(
            ["--urls", "http://127.0.0.1:9000", "--data", "/tmp/x.db", "--emoji-ids", "a, b ,c", "--interstitials-enabled", "false"],
            new Dictionary<string, string?> { ["KOLVANE_MAX_ENERGY"] = "7" });
        Assert.Equal("http://127.0.0.1:9000", o.Urls);
        Assert.Equal("/tmp/x.db", o.DataFile);
        Assert.Equal(["a", "b", "c"], o.EmojiIds);
        Assert.False(o.InterstitialsEnabled);
        Assert.Equal(7, o.MaxEnergy);
    }

    [Theory]
    [InlineData("--no-such-option", "1")]
    [InlineData("--max-energy", "many")]
    [InlineData("stray", "x")]
    public void Bad_arguments_are_reported(string name, string value)
    {
        Assert.Throws<ArgumentException>(() => ServerOptionsLoader.Load([name, value], new Dictionary<string, string?>()));
    }

    [Fact]
    public async Task Invalid_options_refuse_to_start()
    {
        await Assert.ThrowsAsync<ArgumentException>(() =>
            KolvaneServer.StartAsync(new ServerOptions { Urls = "http://127.0.0.1:0", DataFile = Path.GetTempFileName(), TurnLengthSeconds = 0 }));
    }
}

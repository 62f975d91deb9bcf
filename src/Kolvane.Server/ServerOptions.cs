namespace Kolvane.Server;

/// <summary>
/// Every setting of the server in one record. Each property can be overridden on the command line as
/// <c>--kebab-case-name value</c> (or <c>--PropertyName value</c>) and in the environment as
/// <c>KOLVANE_UPPER_SNAKE_NAME</c>; see <see cref="ServerOptionsLoader"/>. Durations are seconds (fractions allowed,
/// so tests can shorten them).
/// </summary>
public sealed partial record ServerOptions
{
    /// <summary>Where Kestrel listens: one http address on loopback; port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:8080";

    /// <summary>SQLite data file. Created with its folder when missing.</summary>
    public string DataFile { get; init; } = "kolvane-server.db";

    /// <summary>Sign-ins with a lower <c>app_version</c> are answered 409.</summary>
    public string MinimumAppVersion { get; init; } = "1.0.0";

    public double TokenLifetimeSeconds { get; init; } = 30 * 24 * 3600;

    // ----- turns and scoring -----
    public double TurnLengthSeconds { get; init; } = 60;
    /// <summary>A turn sent this long after the turn length ran out is still accepted.</summary>
    public double TurnGraceSeconds { get; init; } = 10;
    public int NumbersPerTurn { get; init; } = 3;
    public int PointsPerNumber { get; init; } = 10;
    public int PointsPerUnit { get; init; } = 20;
    /// <summary>A player who does not start their turn for this long loses the game ("expired").</summary>
    public double StartTurnTimeoutSeconds { get; init; } = 48 * 3600;
    /// <summary>An invitation not accepted within this time lapses.</summary>
    public double InviteLifetimeSeconds { get; init; } = 7 * 24 * 3600;
    public double NudgeIntervalSeconds { get; init; } = 3600;
    /// <summary>Puzzle difficulty handed to the generator: "Easy", "Medium" or "Hard".</summary>
    public string PuzzleDifficulty { get; init; } = "Medium";

    // ----- players -----
    public int MaxEnergy { get; init; } = 5;
    public double EnergyRefillSeconds { get; init; } = 1800;
    public double UnlimitedEnergyRewardSeconds { get; init; } = 24 * 3600;
    public int LevelCount { get; init; } = 50;
    /// <summary>Experience needed for level 2; each later level needs <see cref="LevelXpGrowth"/> more than the one before.</summary>
    public long LevelBaseXp { get; init; } = 500;
    public long LevelXpGrowth { get; init; } = 250;
    public bool InterstitialsEnabled { get; init; } = true;
    /// <summary>Avatar picture ids in catalogue order; position i unlocks at level 1 for i &lt; 5, else 2i − 7.</summary>
    public string[] AvatarImageIds { get; init; } =
        Enumerable.Range(1, 20).Select(i => "avatar_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    public string[] EmojiIds { get; init; } = ["smile", "laugh", "wow", "sad", "angry", "thumbs_up", "clap", "heart"];

    /// <summary>Pair two waiting players. Off: every request waits for its bot (solo desktop play, load runs).</summary>
    public bool MatchmakingEnabled { get; init; } = true;

    // ----- bots -----
    public double BotThinkMinSeconds { get; init; } = 3;
    public double BotThinkMaxSeconds { get; init; } = 10;
    public double BotAccuracyMin { get; init; } = 0.75;
    public double BotAccuracyMax { get; init; } = 0.90;
    /// <summary>Bots are chosen within this many levels of the player.</summary>
    public int BotLevelSpread { get; init; } = 2;

    // ----- channel -----
    public double PingIntervalSeconds { get; init; } = 3;
    public int MaxFrameBytes { get; init; } = 16 * 1024;
    /// <summary>Frames waiting for a slow socket; past this the socket is closed.</summary>
    public int MaxQueuedFrames { get; init; } = 4096;
    /// <summary>A user whose last socket closed is reported offline only after this delay (a reconnect in between hides it).</summary>
    public double OfflineDebounceSeconds { get; init; } = 5;
    /// <summary>How often the scheduler looks at due deadlines, on the real clock.</summary>
    public double SchedulerTickSeconds { get; init; } = 0.1;

    /// <summary>Lowest level written to the console log ("Information", "Warning", ...).</summary>
    public string LogLevel { get; init; } = "Information";

    internal TimeSpan Seconds(double s) => TimeSpan.FromSeconds(s);
}

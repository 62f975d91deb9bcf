namespace Kolvane.Server;

// Settings of the daily challenge, the tutorial, social test accounts, pictures, invitation links and analytics.
public sealed partial record ServerOptions
{
    // ----- daily challenge -----
    /// <summary>Difficulty of the daily puzzles ("Easy", "Medium" or "Hard"); days already stored keep theirs.</summary>
    public string DailyDifficulty { get; init; } = "Medium";
    /// <summary>Mixed into every day's seed, so a deployment can have puzzles of its own.</summary>
    public long DailySeedSalt { get; init; }
    public int DailyNumbersPerRound { get; init; } = 3;
    /// <summary>A day fails when the mistakes reach this count.</summary>
    public int DailyMistakeLimit { get; init; } = 3;

    // ----- social test accounts -----
    /// <summary>
    /// Serves <c>POST /social/test/login</c> and accepts its tokens at the social sign-in. Off by default: anyone who
    /// can reach the server could sign in as any test-linked account; the desktop's embedded server turns it on.
    /// </summary>
    public bool SocialTestAccounts { get; init; }
    /// <summary>JSON fixture of test identities; the built-in set of eight when not given.</summary>
    public string? SocialFixtureFile { get; init; }
    public double SocialTestTokenLifetimeSeconds { get; init; } = 24 * 3600;

    // ----- pictures and links -----
    /// <summary>
    /// The address clients reach this server at (e.g. behind a proxy), used for the picture addresses the server
    /// hands out. When not given, the address the server listens on.
    /// </summary>
    public string? PublicBaseUrl { get; init; }
    /// <summary>The scheme of the app's own links in the invitation page.</summary>
    public string AppLinkScheme { get; init; } = "ost-kolvanemates";

    // ----- analytics -----
    public double AnalyticsSessionLifetimeSeconds { get; init; } = 24 * 3600;
    /// <summary>JSON object of remote settings laid over the defaults (re-read when it changes).</summary>
    public string? RemoteConfigFile { get; init; }
    /// <summary>
    /// File holding the operator key of the stats page (<c>/operator/stats</c>), its first line, at least 16 characters;
    /// the page is off when not given. The key itself is never an option, so it stays out of command lines and logs.
    /// </summary>
    public string? OperatorKeyFile { get; init; }
    /// <summary>Days shown on the operator stats page.</summary>
    public int OperatorStatsDays { get; init; } = 30;
}

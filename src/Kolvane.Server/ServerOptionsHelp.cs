/*
 * Builds the help text by reflecting over the settable public properties of ServerOptions, so a
 * new option is listed without any change here. Text joins three sources for each property: the
 * defaults of a fresh ServerOptions, the names that ServerOptionsLoader supplies, and the sentence
 * in Meanings. Placeholder and Unit work from a property's name, and Placeholder also from its
 * type, so the suffixes "File", "Url" and "Seconds" carry meaning when an option is named. Show
 * turns the default value into text. Nothing is printed here; the caller gets one string.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Kolvane.Server;

/// <summary>
/// The server's <c>--help</c>: every option with the name to type (the short form where there is one, as the README
/// uses it), what it does, its unit and its default, and the environment variable that sets it too.
/// </summary>
public static class ServerOptionsHelp
{
    /// <summary>What each option does; durations are in seconds and say so through their names.</summary>
    private static readonly Dictionary<string, string> Meanings = new(StringComparer.Ordinal)
    {
        [nameof(ServerOptions.Urls)] = "where the server listens: one http address on loopback; port 0 picks a free port",
        [nameof(ServerOptions.DataFile)] = "the SQLite data file; created with its folder when missing; a relative path means the folder the command was typed in",
        [nameof(ServerOptions.MinimumAppVersion)] = "sign-ins from an older app version are refused (the app asks to update)",
        [nameof(ServerOptions.TokenLifetimeSeconds)] = "how long a sign-in token stays valid",
        [nameof(ServerOptions.TurnLengthSeconds)] = "time a player has for one turn",
        [nameof(ServerOptions.TurnGraceSeconds)] = "a turn sent this long after its time ran out is still taken",
        [nameof(ServerOptions.NumbersPerTurn)] = "numbers a player places in one turn",
        [nameof(ServerOptions.PointsPerNumber)] = "points for each right number",
        [nameof(ServerOptions.PointsPerUnit)] = "bonus points for completing a row, column or box",
        [nameof(ServerOptions.StartTurnTimeoutSeconds)] = "a player who does not start their turn for this long loses the game",
        [nameof(ServerOptions.InviteLifetimeSeconds)] = "an invitation not accepted within this time lapses",
        [nameof(ServerOptions.NudgeIntervalSeconds)] = "least time between two nudges of the same opponent",
        [nameof(ServerOptions.PuzzleDifficulty)] = "difficulty of the duels' puzzles: Easy, Medium or Hard",
        [nameof(ServerOptions.MaxEnergy)] = "energy a player can hold (one is spent per new game)",
        [nameof(ServerOptions.EnergyRefillSeconds)] = "time for one energy to come back",
        [nameof(ServerOptions.UnlimitedEnergyRewardSeconds)] = "how long the unlimited-energy reward lasts",
        [nameof(ServerOptions.LevelCount)] = "number of player levels",
        [nameof(ServerOptions.LevelBaseXp)] = "experience needed for level 2 (XP)",
        [nameof(ServerOptions.LevelXpGrowth)] = "extra experience each later level needs over the one before (XP)",
        [nameof(ServerOptions.InterstitialsEnabled)] = "let clients show interstitial adverts",
        [nameof(ServerOptions.AvatarImageIds)] = "avatar picture ids in catalogue order (the first five are free, later ones unlock with levels)",
        [nameof(ServerOptions.EmojiIds)] = "emoji ids players can send in a game",
        [nameof(ServerOptions.MatchmakingEnabled)] = "pair two waiting players; off: every random game gets a bot",
        [nameof(ServerOptions.BotThinkMinSeconds)] = "shortest time a bot thinks over its turn",
        [nameof(ServerOptions.BotThinkMaxSeconds)] = "longest time a bot thinks over its turn",
        [nameof(ServerOptions.BotAccuracyMin)] = "lowest share of right numbers a bot places (0 to 1)",
        [nameof(ServerOptions.BotAccuracyMax)] = "highest share of right numbers a bot places (0 to 1)",
        [nameof(ServerOptions.BotLevelSpread)] = "bots are picked within this many levels of the player",
        [nameof(ServerOptions.PingIntervalSeconds)] = "time between pings on the game channel",
        [nameof(ServerOptions.MaxFrameBytes)] = "largest message a client may send on the game channel (bytes)",
        [nameof(ServerOptions.MaxQueuedFrames)] = "messages waiting for a slow client before its socket is closed",
        [nameof(ServerOptions.OfflineDebounceSeconds)] = "a player whose last socket closed shows offline only after this delay",
        [nameof(ServerOptions.SchedulerTickSeconds)] = "how often deadlines (turns, bots, invitations) are looked at",
        [nameof(ServerOptions.LogLevel)] = "lowest level written to the console log: Trace, Debug, Information, Warning, Error",
        [nameof(ServerOptions.DailyDifficulty)] = "difficulty of the daily puzzles: Easy, Medium or Hard (days already stored keep theirs)",
        [nameof(ServerOptions.DailySeedSalt)] = "mixed into every day's seed, so a deployment has puzzles of its own",
        [nameof(ServerOptions.DailyNumbersPerRound)] = "numbers placed per round of the daily challenge",
        [nameof(ServerOptions.DailyMistakeLimit)] = "a daily challenge fails at this many mistakes",
        [nameof(ServerOptions.SocialTestAccounts)] = "serve the test identities of the desktop's social sign-in",
        [nameof(ServerOptions.SocialFixtureFile)] = "JSON file of test identities; the built-in eight when not given",
        [nameof(ServerOptions.SocialTestTokenLifetimeSeconds)] = "how long a test identity's token stays valid",
        [nameof(ServerOptions.PublicBaseUrl)] = "the address clients reach this server at (behind a proxy), for picture links; the listening address when not given",
        [nameof(ServerOptions.AppLinkScheme)] = "scheme of the app's own links on the invitation page",
        [nameof(ServerOptions.AnalyticsSessionLifetimeSeconds)] = "how long an analytics session lasts",
        [nameof(ServerOptions.PostgresPoolSize)] = "most pooled PostgreSQL connections of this node (replaces the connection string's Maximum Pool Size); all nodes together must stay below the database's max_connections",
        [nameof(ServerOptions.PostgresPoolTimeoutSeconds)] = "longest wait for a pooled PostgreSQL connection before a request fails (replaces the connection string's Timeout)",
        [nameof(ServerOptions.RemoteConfigFile)] = "JSON object of remote settings laid over the defaults (read again when it changes)",
    };

    /// <summary>The whole help text.</summary>
    public static string Text()
    {
        // A fresh instance carries only the property initializers, so the defaults shown are the
        // built-in ones, whatever the environment, a configuration file or the command line has
        // set.
        var defaults = new ServerOptions();
        // Turns the alias table round, from short name to property into property to short name.
        // ToDictionary throws on a repeated key, so a property may have at most one alias; a
        // second one would make the help fail.
        var shortNames = ServerOptionsLoader.Aliases.ToDictionary(a => a.Value, a => a.Key, StringComparer.Ordinal);
        var sb = new StringBuilder();
        sb.AppendLine("Usage: Kolvane.Server [--option value | --option=value] ...");
        sb.AppendLine();
        sb.AppendLine("Every option can also be set in the environment (the name after 'env'); the command line wins.");
        sb.AppendLine("Durations are in seconds, fractions allowed. Lists are comma-separated.");
        sb.AppendLine();
        // An init accessor counts as writable, so every option passes CanWrite, while computed
        // get-only properties drop out. UsesPostgres is already left out because it is internal.
        // The entries keep the order in which reflection returns them; nothing sorts them.
        foreach (var p in typeof(ServerOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            var kebab = ServerOptionsLoader.Kebab(p.Name);
            // The data file goes by its short name, as the README writes it; other short names follow the full one.
            var name = !shortNames.TryGetValue(p.Name, out var alias) ? "--" + kebab
                : p.Name == nameof(ServerOptions.DataFile) ? $"--{alias} (or --{kebab})" : $"--{kebab} (or --{alias})";
            sb.Append("  ").Append(name).Append(' ').AppendLine(Placeholder(p));
            // An option without an entry in Meanings still gets a line, with the loader's
            // description of its type in place of a sentence. Store is one such option. The keys
            // come from nameof, so renaming a property through the compiler keeps its entry
            // attached.
            var meaning = Meanings.TryGetValue(p.Name, out var m) ? m : ServerOptionsLoader.Kind(p.PropertyType);
            sb.Append("      ").Append(meaning);
            // A null unit adds nothing. With one, the entry for TurnLengthSeconds reads "time a
            // player has for one turn, in seconds", so a sentence in Meanings should not name
            // seconds itself; other units, such as bytes, are written into the sentence.
            if (Unit(p.Name) is { } unit)
            {
                sb.Append(", in ").Append(unit);
            }

            sb.AppendLine();
            // The default goes through Show, not plain ToString, so numbers look the same under
            // any system culture.
            sb.Append("      default: ").Append(Show(p.GetValue(defaults))).Append("; env KOLVANE_").AppendLine(ServerOptionsLoader.Snake(p.Name));
        }
        // Written by hand because help is no property of ServerOptions, so the loop above cannot
        // produce it.
        sb.AppendLine("  --help");
        sb.AppendLine("      show this text");
        return sb.ToString();
    }

    /// <summary>
    /// Only the end of the name counts: LeaderLeaseSeconds gets the unit, while
    /// SignInsPerSecondPerAddress, a rate, does not.
    /// </summary>
    private static string? Unit(string property) => property.EndsWith("Seconds", StringComparison.Ordinal) ? "seconds" : null;

    /// <summary>
    /// Picks the word shown after the option name. The name tests come before the type test because
    /// a file or URL option is a plain string and a duration a plain double; by type alone they
    /// would read TEXT and NUMBER.
    /// </summary>
    private static string Placeholder(PropertyInfo p)
    {
        var t = p.PropertyType;
        if (p.Name == nameof(ServerOptions.DataFile) || p.Name.EndsWith("File", StringComparison.Ordinal))
        {
            return "FILE";
        }

        // Urls ends in "s" and so misses the suffix test, which is why it is named separately;
        // PublicBaseUrl matches by suffix.
        if (p.Name.EndsWith("Url", StringComparison.Ordinal) || p.Name == nameof(ServerOptions.Urls))
        {
            return "URL";
        }

        if (p.Name.EndsWith("Seconds", StringComparison.Ordinal))
        {
            return "SECONDS";
        }

        // NUMBER is the fallback for whatever is not a bool, string or string array, which covers
        // int, long and the doubles that are not durations, such as BotAccuracyMin. An option of a
        // new type would also show NUMBER unless it gets a branch here.
        return t == typeof(bool) ? "true|false" : t == typeof(string[]) ? "A,B,..." : t == typeof(string) ? "TEXT" : "NUMBER";
    }

    /// <summary>
    /// The order of the cases matters. A string is also an IEnumerable of characters and would come
    /// out as "s,m,i,l,e" if the list case saw it first, and a double is also IFormattable. Doubles
    /// keep at most three decimals: 0.05 stays "0.05", and 30 * 24 * 3600 prints as "2592000".
    /// Booleans are spelled in lower case to match the "true|false" placeholder, and arrays are
    /// joined with commas, the list form the header describes. An option with no default shows
    /// "none".
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "none",
        string s => s.Length == 0 ? "\"\"" : s,
        bool b => b ? "true" : "false",
        double d => d.ToString("0.###", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable e => string.Join(',', e.Cast<object>()),
        _ => value.ToString() ?? "",
    };
}

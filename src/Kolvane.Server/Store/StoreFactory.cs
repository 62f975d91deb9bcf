/*
 * Builds the PostgreSQL or SQLite store according to the options, and checks the options that
 * concern storage and nodes. Validate hands each condition with its message to the caller's check,
 * which decides what a false one leads to.
 */
namespace Kolvane.Server.Store;

/// <summary>Opens the store the options name.</summary>
internal static class StoreFactory
{
    public static IKolvaneStore Open(ServerOptions o) => o.UsesPostgres
        ? new PostgresStore(o.Postgres ?? "", o.PostgresPoolSize, o.PostgresPoolTimeoutSeconds)
        : new SqliteStore(o.DataFile);

    public static void Validate(ServerOptions o, Action<bool, string> check)
    {
        check(o.UsesPostgres || string.Equals(o.Store, "sqlite", StringComparison.OrdinalIgnoreCase), "Store must be \"sqlite\" or \"postgres\"");
        check(!o.UsesPostgres || !string.IsNullOrWhiteSpace(o.Postgres), "Store postgres needs --postgres \"<connection string>\"");
        check(string.IsNullOrWhiteSpace(o.Redis) || o.UsesPostgres, "Redis links nodes sharing one database: it needs --store postgres");
        check(o.LeaderLeaseSeconds > 0, "LeaderLeaseSeconds must be > 0");
        check(o.PostgresPoolSize is >= 4 and <= 10000, "PostgresPoolSize must be 4 to 10000 (a game change holds two connections at once)");
        check(o.PostgresPoolTimeoutSeconds is >= 1 and <= 1024, "PostgresPoolTimeoutSeconds must be 1 to 1024");
        // No name at all passes. The length is that of the trimmed name, so a name of only spaces
        // counts as 0 and fails, while commas and control characters are looked for in the whole
        // text.
        check(o.NodeName is null || (o.NodeName.Trim().Length is > 0 and <= 100 && !o.NodeName.Any(char.IsControl) && !o.NodeName.Contains(',')),
            "NodeName must be 1-100 characters, without commas or control characters");
    }
}

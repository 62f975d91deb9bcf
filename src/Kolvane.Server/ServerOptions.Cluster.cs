namespace Kolvane.Server;

// Where the state lives and how several nodes find each other.
public sealed partial record ServerOptions
{
    /// <summary>"sqlite" (default: one embedded data file, nothing else to install) or "postgres".</summary>
    public string Store { get; init; } = "sqlite";

    /// <summary>Npgsql connection string of the PostgreSQL store, e.g. "Host=127.0.0.1;Port=5432;Database=kolvane;Username=kolvane".</summary>
    public string? Postgres { get; init; }

    /// <summary>
    /// Most pooled PostgreSQL connections of this node (replaces the connection string's Maximum Pool Size). A game
    /// change holds two at once (its lock and its write); every node's pool together must stay below the
    /// database's max_connections.
    /// </summary>
    public int PostgresPoolSize { get; init; } = 100;

    /// <summary>
    /// Longest wait for a pooled PostgreSQL connection, or a new one, before the request fails (replaces the
    /// connection string's Timeout; whole seconds, 1 to 1024).
    /// </summary>
    public double PostgresPoolTimeoutSeconds { get; init; } = 30;

    /// <summary>Redis address (HOST:PORT, or a StackExchange.Redis configuration) linking several nodes; needs the PostgreSQL store.</summary>
    public string? Redis { get; init; }

    /// <summary>Name of this node among several (default: host name and process id).</summary>
    public string? NodeName { get; init; }

    /// <summary>How long the leader's lease lasts without renewal; another node takes over after it runs out.</summary>
    public double LeaderLeaseSeconds { get; init; } = 5;

    /// <summary>Names the Redis channels and keys of one cluster, so several clusters can share a Redis server.</summary>
    public string ClusterName { get; init; } = "kolvane";

    internal bool UsesPostgres => string.Equals(Store, "postgres", StringComparison.OrdinalIgnoreCase);
}

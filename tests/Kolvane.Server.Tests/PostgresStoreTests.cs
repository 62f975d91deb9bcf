/*
 * Runs the inherited store tests on PostgreSQL and adds tests for migrations, refused starts and
 * connection pooling. xUnit creates a new instance of the class for each test, so the lazily
 * created database belongs to one test and is shared by all the stores opened in it. OpenStore
 * goes through the store under test, while Scalar uses its own connection to look at or alter the
 * schema table behind the store's back.
 */
using Kolvane.Server.Store;
using Kolvane.Server.Tests.Support;
using Npgsql;

namespace Kolvane.Server.Tests;

/// <summary>The store suite on PostgreSQL (a fresh database per test), and what is particular to that store.</summary>
public sealed class PostgresStoreTests : StoreSuite
{
    /// <summary>
    /// Created on first use, so a skipped test asks for no database. Lazy runs the factory once
    /// even when several threads need the value together.
    /// </summary>
    private readonly Lazy<string> database = new(() => LocalServices.Postgres.NewDatabase());

    protected override IKolvaneStore OpenStore()
    {
        // The skip has to come before database.Value is read, because that read creates the
        // database.
        Skip.If(LocalServices.WhyMissing is not null, LocalServices.WhyMissing);
        return new PostgresStore(database.Value);
    }

    private object? Scalar(string sql)
    {
        using var c = new NpgsqlConnection(database.Value);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        // Gives the first column of the first row, or null for a statement without rows such as an
        // UPDATE. PostgreSQL counts are 64-bit, which is why callers compare with 1L.
        return cmd.ExecuteScalar();
    }

    [ClusterFact]
    public void A_new_database_gets_every_migration_and_reopening_changes_nothing()
    {
        using (var s = OpenStore())
        {
            Assert.Equal(PostgresMigrations.Steps.Length, s.SchemaVersion);
        }

        using (var again = OpenStore())
        {
            Assert.Equal(PostgresMigrations.Steps.Length, again.SchemaVersion);
        }

        Assert.Equal(1L, Scalar("SELECT count(*) FROM kolvane_schema"));
        // Both migration lists must have the same length, so a step added to one needs a
        // counterpart in the other.
        Assert.Equal(Migrations.Steps.Length, PostgresMigrations.Steps.Length);
    }

    [ClusterFact]
    public async Task Nodes_starting_together_migrate_the_database_once()
    {
        // Task.Run lets the four stores open in parallel on the same database, so their migrations
        // can compete. WhenAll passes on the failure of any of them.
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(OpenStore)));
        foreach (var s in stores)
        {
            Assert.Equal(PostgresMigrations.Steps.Length, s.SchemaVersion);
            s.Dispose();
        }
        Assert.Equal(1L, Scalar("SELECT count(*) FROM kolvane_schema"));
    }

    [ClusterFact]
    public void A_database_from_a_newer_server_is_refused()
    {
        // Opened and closed only to create the schema table, so that the UPDATE below has a row to
        // change.
        using (OpenStore())
        {
        }
        Scalar("UPDATE kolvane_schema SET version = 99");
        var ex = Assert.Throws<InvalidOperationException>(OpenStore);
        Assert.Contains("newer", ex.Message, StringComparison.Ordinal);
    }

    [ClusterFact]
    public void An_unreachable_database_fails_the_start_with_its_reason()
    {
        var port = LoopbackPort.Free();
        // The short Timeout keeps the test quick if the connection attempt hangs instead of being
        // refused.
        var ex = Assert.Throws<InvalidOperationException>(() => new PostgresStore($"Host=127.0.0.1;Port={port};Username=postgres;Database=x;Timeout=3"));
        Assert.Contains("PostgreSQL", ex.Message, StringComparison.Ordinal);
    }

    [ClusterFact]
    public void The_pool_options_replace_the_connection_strings_and_bound_the_wait_for_a_connection()
    {
        var options = new ServerOptions
        {
            Store = "postgres",
            Postgres = database.Value + ";Maximum Pool Size=50;Minimum Pool Size=10;Timeout=15",
            PostgresPoolSize = 4,
            PostgresPoolTimeoutSeconds = 0.5,
        };
        using var s = (PostgresStore)StoreFactory.Open(options);
        var used = new NpgsqlConnectionStringBuilder(s.DataSource.ConnectionString);
        // The minimum of 10 must drop to 4 because it may not exceed the maximum. Half a second
        // becomes 1, since Timeout takes whole seconds and 0 would mean waiting without limit.
        Assert.Equal((4, 4, 1), (used.MaxPoolSize, used.MinPoolSize, used.Timeout));

        // With every pooled connection taken, the next request fails after the configured wait, with the reason.
        var held = Enumerable.Range(0, 4).Select(_ => s.DataSource.OpenConnection()).ToList();
        try
        {
            var ex = Assert.ThrowsAny<NpgsqlException>(() => s.LoadUser(1));
            Assert.Contains("pool", ex.Message, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            held.ForEach(c => c.Dispose());
        }
        // Once the held connections are returned the same call works again, and null means that
        // the new database has no such user.
        Assert.Null(s.LoadUser(1));
    }

    [ClusterFact]
    public void Without_pool_options_the_connection_strings_are_kept()
    {
        using var s = new PostgresStore(database.Value + ";Maximum Pool Size=7;Timeout=9");
        var used = new NpgsqlConnectionStringBuilder(s.DataSource.ConnectionString);
        Assert.Equal((7, 9), (used.MaxPoolSize, used.Timeout));
    }
}

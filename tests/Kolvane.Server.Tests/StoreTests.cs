/*
 * Runs the inherited store tests against a SQLite file and adds checks on how such a file is
 * created, migrated and refused. xUnit builds a new instance for each test, so each one works in
 * its own temporary folder, which Dispose removes afterwards. The migration tests write a file by
 * hand in an earlier or later state, then open SqliteStore on it and look at the schema version
 * and the rows.
 */
using Kolvane.Server.Game;
using Kolvane.Server.Store;
using Kolvane.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Tests;

/// <summary>The store suite on the embedded SQLite file, and what is particular to that file.</summary>
public sealed class StoreTests : StoreSuite, IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvane-tests", Guid.NewGuid().ToString("N"));
    private string File => Path.Combine(folder, "store.db");

    protected override IKolvaneStore OpenStore() => new SqliteStore(File);

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are disposed, which can block
        // the delete on some systems. A folder that was never created also ends in the IOException
        // caught below.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    private static object Scalar(string file, string sql)
    {
        // Without pooling the file is released as soon as the connection is disposed.
        using var c = new SqliteConnection("Data Source=" + file + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar()!;
    }

    [Fact]
    public void A_new_file_gets_every_migration_in_wal_mode_and_reopening_changes_nothing()
    {
        using (var s = new SqliteStore(File))
        {
            Assert.Equal(Migrations.Steps.Length, s.SchemaVersion);
        }

        // WAL mode is recorded in the database file itself, so this separate connection sees what
        // the store set.
        Assert.Equal("wal", Scalar(File, "PRAGMA journal_mode"));
        using (var again = new SqliteStore(File))
        {
            Assert.Equal(Migrations.Steps.Length, again.SchemaVersion);
        }
    }

    [Fact]
    public void An_older_file_is_migrated_forward_keeping_its_rows()
    {
        // SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(folder);
        using (var c = new SqliteConnection("Data Source=" + File + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Only the first step is applied and the version is set to 1 to match, so opening the
            // store has to run the steps from index 1 on. The insert names no id; the lookup below
            // relies on the first row getting 1.
            cmd.CommandText = Migrations.Steps[0] +
                "INSERT INTO users(username, username_key, is_bot, created_at, profile) VALUES('Old', 'OLD', 0, '2024-01-01T00:00:00Z', '{\"id\":1,\"username\":\"Old\"}');" +
                "PRAGMA user_version = 1;";
            cmd.ExecuteNonQuery();
        }
        using var s = new SqliteStore(File);
        Assert.Equal(Migrations.Steps.Length, s.SchemaVersion);
        Assert.Equal("Old", s.LoadUser(1)!.Username);
        Assert.Empty(s.LoadFriendChallenges(1));
    }

    [Fact]
    public async Task Push_rows_written_before_they_were_part_of_the_migrations_are_kept_and_read()
    {
        // A file of the last release: migrations up to step 7, and the push tables made by the push service itself.
        OldPushTables.Write(File, string.Concat(Migrations.Steps.Take(7)), "PRAGMA user_version = 7;");
        using var s = new SqliteStore(File);
        Assert.Equal(Migrations.Steps.Length, s.SchemaVersion);
        var device = Assert.Single(s.LoadPushDevices(5));
        Assert.Equal(("authorized", "B", "31/12/2024"), (device.Permission, device.Tags["GROUP"], device.LastDailyDay));
        var old = Assert.Single(s.LoadPendingNotifications(5, DateTimeOffset.UnixEpoch, 50));
        Assert.Equal(("Old", "gold"), (old.Body, old.Data!["game_id"]));
        Assert.Equal("Kept", Assert.Single(s.LoadReviews(5)).Comment);
        // New rows follow the old ones.
        var next = await s.InsertNotificationAsync(5, "invitation", "New challenge", "New", new Dictionary<string, string>(), DateTimeOffset.UnixEpoch.AddYears(55));
        // Ids must go on above those already in the file.
        Assert.True(next.Id > old.Id);
    }

    [Fact]
    public void A_file_from_a_newer_server_is_refused()
    {
        Directory.CreateDirectory(folder);
        using (var c = new SqliteConnection("Data Source=" + File + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The file has no tables, so the refusal rests on the version number alone.
            cmd.CommandText = "PRAGMA user_version = 99";
            cmd.ExecuteNonQuery();
        }
        Assert.Throws<InvalidOperationException>(() => new SqliteStore(File));
    }
}

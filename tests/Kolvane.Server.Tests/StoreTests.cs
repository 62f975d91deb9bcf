using Kolvane.Server.Game;
using Kolvane.Server.Store;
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

        Assert.Equal("wal", Scalar(File, "PRAGMA journal_mode"));
        using (var again = new SqliteStore(File))
        {
            Assert.Equal(Migrations.Steps.Length, again.SchemaVersion);
        }
    }

    [Fact]
    public void An_older_file_is_migrated_forward_keeping_its_rows()
    {
        Directory.CreateDirectory(folder);
        using (var c = new SqliteConnection("Data Source=" + File + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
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
    public void A_file_from_a_newer_server_is_refused()
    {
        Directory.CreateDirectory(folder);
        using (var c = new SqliteConnection("Data Source=" + File + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version = 99";
            cmd.ExecuteNonQuery();
        }
        Assert.Throws<InvalidOperationException>(() => new SqliteStore(File));
    }
}

using Kolvane.Server.Game;
using Kolvane.Server.Store;
using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvane-tests", Guid.NewGuid().ToString("N"));
    private string File => Path.Combine(folder, "store.db");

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
            Assert.Equal(Migrations.Steps.Length, s.SchemaVersion);
        Assert.Equal("wal", Scalar(File, "PRAGMA journal_mode"));
        using (var again = new SqliteStore(File))
            Assert.Equal(Migrations.Steps.Length, again.SchemaVersion);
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

    [Theory]
    [InlineData("O'Brien")]
    [InlineData("x'); DROP TABLE users; --")]
    [InlineData("\"quoted\" \\ back")]
    public async Task Text_is_stored_as_data_never_as_sql(string name)
    {
        using var s = new SqliteStore(File);
        var u = new UserRecord { Username = name, CreatedAt = DateTimeOffset.UnixEpoch };
        var id = await s.InsertUserAsync(u);
        Assert.Equal(name, s.LoadUser(id)!.Username);
        Assert.Equal(id, s.FindUserIdByName(name.ToLowerInvariant()));
        Assert.Null(s.FindDeviceUser(name));
        Assert.Single(s.LoadAllUsers());
    }

    [Fact]
    public async Task Tokens_expire()
    {
        using var s = new SqliteStore(File);
        var id = await s.InsertUserAsync(new UserRecord { Username = "T", CreatedAt = DateTimeOffset.UnixEpoch });
        var now = new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);
        await s.SaveTokenAsync("hash", id, now, now.AddHours(1));
        Assert.Equal(id, s.FindTokenUser("hash", now.AddMinutes(59)));
        Assert.Null(s.FindTokenUser("hash", now.AddHours(1)));
        Assert.Equal(1, await s.DeleteExpiredTokensAsync(now.AddHours(2)));
    }

    [Fact]
    public async Task A_game_and_its_players_are_written_together()
    {
        using var s = new SqliteStore(File);
        var a = new UserRecord { Username = "A", CreatedAt = DateTimeOffset.UnixEpoch };
        await s.InsertUserAsync(a);
        var game = new GameRecord { Id = "gabc", PlayerA = a.Id, PlayerB = a.Id, CreatedAt = DateTimeOffset.UnixEpoch, UpdatedAt = DateTimeOffset.UnixEpoch };
        var ghost = new UserRecord { Id = 999, Username = "Ghost" };
        // A user that is not stored makes the whole write fail: the game is not stored either.
        await Assert.ThrowsAsync<InvalidOperationException>(() => s.SaveGameWithUsersAsync(game, [a, ghost]));
        Assert.Null(s.LoadGame("gabc"));
        a.Xp = 77;
        await s.SaveGameWithUsersAsync(game, [a]);
        Assert.Equal("gabc", s.LoadGame("gabc")!.Id);
        Assert.Equal(77, s.LoadUser(a.Id)!.Xp);
    }
}

using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Tests.Support;

/// <summary>
/// The push tables as the push service made them itself before they were part of the store, with one row each
/// for user 5: what a data file of an earlier release holds.
/// </summary>
public static class OldPushTables
{
    public const string Sql = """
        CREATE TABLE push_devices(push_user_id TEXT PRIMARY KEY, user_id INTEGER NOT NULL, token_hash TEXT NOT NULL,
            permission TEXT NOT NULL, tags TEXT NOT NULL, last_daily_day TEXT, updated_at TEXT NOT NULL);
        CREATE INDEX push_devices_user ON push_devices(user_id);
        CREATE TABLE push_notifications(id INTEGER PRIMARY KEY AUTOINCREMENT, user_id INTEGER NOT NULL, kind TEXT NOT NULL,
            title TEXT NOT NULL, body TEXT NOT NULL, data TEXT NOT NULL, created_at TEXT NOT NULL, acked_at TEXT);
        CREATE INDEX push_notifications_user ON push_notifications(user_id, acked_at);
        CREATE TABLE reviews(id INTEGER PRIMARY KEY AUTOINCREMENT, user_id INTEGER NOT NULL, stars INTEGER NOT NULL,
            comment TEXT NOT NULL, app_version TEXT NOT NULL, created_at TEXT NOT NULL);
        INSERT INTO push_devices VALUES('dev', 5, 'hash', 'authorized', '{"GROUP":"B"}', '31/12/2024', '2024-12-31T00:00:00.0000000Z');
        INSERT INTO push_notifications(user_id, kind, title, body, data, created_at)
            VALUES(5, 'your_turn', 'Your turn', 'Old', '{"game_id":"gold"}', '2024-12-31T00:00:00.0000000Z');
        INSERT INTO push_notifications(user_id, kind, title, body, data, created_at, acked_at)
            VALUES(5, 'invitation', 'New challenge', 'Seen', '{}', '2024-12-31T00:00:01.0000000Z', '2024-12-31T00:00:02.0000000Z');
        INSERT INTO reviews(user_id, stars, comment, app_version, created_at) VALUES(5, 4, 'Kept', '0.9', '2024-12-31T00:00:00.0000000Z');
        """;

    /// <summary>Runs <paramref name="before"/> and then the tables' statements on the file.</summary>
    public static void Write(string file, string before = "", string after = "")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var c = new SqliteConnection("Data Source=" + file + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = before + Sql + after;
        cmd.ExecuteNonQuery();
    }
}

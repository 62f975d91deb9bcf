using System.Globalization;
using Kolvane.Server.Store;
using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Push;

/// <summary>
/// Servers that shared a PostgreSQL database kept push registrations, stored notifications and reviews in each
/// node's own data file. On a node's first start with them in the database, its file's rows are copied there once:
/// a registration replaces a stored one only when it is newer, notifications (acknowledged or not) and reviews are
/// added with new ids. The file's tables are then renamed with a "_moved" suffix, so they are never copied twice and
/// stay there to look at. A file that holds a whole store (users and games of a server that ran alone) is left alone.
/// </summary>
internal static class NodeFilePushImport
{
    private static readonly string[] Tables = ["push_devices", "push_notifications", "reviews"];

    public static PushRowsImported Run(string dataFile, PostgresStore store)
    {
        if (!File.Exists(dataFile))
        {
            return default;
        }

        using var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.GetFullPath(dataFile),
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        c.Open();
        // A whole store of its own (a server that ran alone) numbers its users differently from the database: its
        // rows would reach the wrong players, so they stay where they are.
        var present = Tables.Where(t => Exists(c, t)).ToList();
        if (present.Count == 0 || Exists(c, "users"))
        {
            return default;
        }

        var rows = new PushRows(
            present.Contains("push_devices") ? Read(c, "SELECT push_user_id, user_id, token_hash, permission, tags, last_daily_day, updated_at FROM push_devices",
                r => new PushDeviceRow(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5), Time(r.GetString(6)))) : [],
            present.Contains("push_notifications") ? Read(c, "SELECT user_id, kind, title, body, data, created_at, acked_at FROM push_notifications ORDER BY id",
                r => new PushNotificationRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), Time(r.GetString(5)), r.IsDBNull(6) ? null : Time(r.GetString(6)))) : [],
            present.Contains("reviews") ? Read(c, "SELECT user_id, stars, comment, app_version, created_at FROM reviews ORDER BY id",
                r => new ReviewRow(r.GetInt64(0), r.GetInt32(1), r.GetString(2), r.GetString(3), Time(r.GetString(4)))) : []);

        // The renames wait in an open transaction until the database has the rows: a failed copy leaves the file as
        // it was, to be copied at the next start.
        using var tx = c.BeginTransaction();
        foreach (var t in present)
        {
            using var rename = c.CreateCommand();
            rename.Transaction = tx;
            // Table names from the fixed list above, never outside input.
            rename.CommandText = $"ALTER TABLE {t} RENAME TO {t}_moved";
            rename.ExecuteNonQuery();
        }
        store.ImportPushRowsAsync(rows).GetAwaiter().GetResult();
        tx.Commit();
        return new PushRowsImported(rows.Devices.Count, rows.Notifications.Count, rows.Reviews.Count);
    }

    private static bool Exists(SqliteConnection c, string table)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = $t";
        cmd.Parameters.AddWithValue("$t", table);
        return cmd.ExecuteScalar() is not null;
    }

    private static List<T> Read<T>(SqliteConnection c, string sql, Func<SqliteDataReader, T> row)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read())
        {
            list.Add(row(r));
        }

        return list;
    }

    private static DateTimeOffset Time(string text) =>
        DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
}

/// <summary>How many rows of each kind a node's file gave the shared database.</summary>
internal readonly record struct PushRowsImported(int Devices, int Notifications, int Reviews)
{
    public int Total => Devices + Notifications + Reviews;
}

using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Store;

/// <summary>The data file cannot be used as it is: damaged, or not a database. The file is left untouched.</summary>
public sealed class StoreDamagedException(string message, Exception? inner = null) : InvalidOperationException(message, inner);

/// <summary>
/// Opens the data file and checks it before anything is written: a file that is not a database, or fails SQLite's
/// integrity check, stops the start with a message naming the file and the fault. Nothing is repaired or replaced,
/// so the operator can restore a backup or keep the file for a closer look.
/// </summary>
internal static class StoreCheck
{
    public static SqliteConnection OpenChecked(string file, Func<SqliteConnection> open)
    {
        SqliteConnection? c = null;
        try
        {
            c = open();
            var problems = new List<string>();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "PRAGMA quick_check";
                using var r = cmd.ExecuteReader();
                while (r.Read() && problems.Count < 5)
                {
                    var line = r.GetString(0);
                    if (!string.Equals(line, "ok", StringComparison.Ordinal))
                    {
                        problems.Add(line);
                    }
                }
            }
            if (problems.Count > 0)
            {
                throw new StoreDamagedException(
                    $"The data file {file} is damaged ({string.Join("; ", problems)}). It was left as it is: restore a backup, or move it away to start with an empty store.");
            }

            return c;
        }
        catch (SqliteException ex)
        {
            c?.Dispose();
            throw new StoreDamagedException(
                $"The data file {file} cannot be read as a database (SQLite error {ex.SqliteErrorCode}: {ex.Message}). It was left as it is: restore a backup, or move it away to start with an empty store.", ex);
        }
        catch
        {
            c?.Dispose();
            throw;
        }
    }
}

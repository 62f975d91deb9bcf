/*
 * Starts one cluster node whose DataFile already holds push data and checks what reaches the
 * shared database. One test fills the file through OldPushTables and expects its rows to be copied
 * and its tables renamed; the other builds a full SqliteStore there and expects no copy. The file
 * has to be written before ClusterNodes.StartAsync, because the result is read as soon as the node
 * is up. Push reads the node's side through its store, while TablesOf opens the file directly.
 */
using Kolvane.Server.Push;
using Kolvane.Server.Store;
using Kolvane.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Tests.Cluster;

/// <summary>A node that kept its push rows in its own file hands them to the shared database once.</summary>
public sealed class NodeFilePushImportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives every test its own folder and
    /// file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvane-tests", Guid.NewGuid().ToString("N"));
    private string File => Path.Combine(folder, "node.db");

    public void Dispose()
    {
        // A pooled connection can keep the database file open, and on some systems an open file
        // cannot be deleted. If the delete still fails with an IOException, the folder stays
        // behind and the test result is unaffected.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    private static IReadOnlyList<string> TablesOf(string file)
    {
        // Read-only mode makes a missing file an error instead of creating an empty one, and
        // without pooling no handle outlives the call.
        using var c = new SqliteConnection("Data Source=" + file + ";Pooling=False;Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name";
        using var r = cmd.ExecuteReader();
        var names = new List<string>();
        while (r.Read())
        {
            names.Add(r.GetString(0));
        }

        return names;
    }

    private static IPushStore Push(ServerHarness node) => ((PushService)node.Server.Services.GetService(typeof(PushService))!).Store;

    [ClusterFact]
    public async Task A_nodes_own_push_rows_are_copied_into_the_database_once_and_its_tables_kept_aside()
    {
        OldPushTables.Write(File);
        await using var cluster = await ClusterNodes.StartAsync(1, more: o => o with { DataFile = File });
        var shared = Push(cluster.Nodes[0]);

        var device = Assert.Single(shared.LoadPushDevices(5));
        Assert.Equal(("dev", "authorized", "B", "31/12/2024"), (device.PushUserId, device.Permission, device.Tags["GROUP"], device.LastDailyDay));
        Assert.Equal((5L, "hash"), shared.FindPushDevice("dev"));
        // The acknowledged one stays acknowledged.
        var pending = Assert.Single(shared.LoadPendingNotifications(5, DateTimeOffset.UnixEpoch, 50));
        Assert.Equal(("Old", "gold", "2024-12-31T00:00:00.0000000Z"), (pending.Body, pending.Data!["game_id"], pending.CreatedAt));
        Assert.Equal("Kept", Assert.Single(shared.LoadReviews(5)).Comment);
        // The whole sorted list is compared, so an original table left beside its renamed copy
        // would fail here.
        Assert.Equal(["push_devices_moved", "push_notifications_moved", "reviews_moved"], TablesOf(File));

        // Started again on the same file, the node copies nothing twice.
        await cluster.Nodes[0].RestartAsync();
        // Resolved again through node.Server, so the restarted node's store is asked and not the
        // one fetched before.
        shared = Push(cluster.Nodes[0]);
        Assert.Single(shared.LoadPendingNotifications(5, DateTimeOffset.UnixEpoch, 50));
        Assert.Single(shared.LoadReviews(5));
    }

    [ClusterFact]
    public async Task A_file_holding_a_whole_store_of_its_own_is_left_alone()
    {
        // A server that ran alone: its user 5 is not the database's user 5.
        using (new SqliteStore(File))
        {
        }
        SqliteConnection.ClearAllPools();
        using (var c = new SqliteConnection("Data Source=" + File + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The same device id, user and hash that the other test sees copied, so the outcome
            // differs because of the file they sit in.
            cmd.CommandText = "INSERT INTO push_devices VALUES('dev', 5, 'hash', 'authorized', '{}', NULL, '2024-12-31T00:00:00.0000000Z')";
            cmd.ExecuteNonQuery();
        }
        await using var cluster = await ClusterNodes.StartAsync(1, more: o => o with { DataFile = File });
        Assert.Empty(Push(cluster.Nodes[0]).LoadPushDevices(5));
        Assert.Contains("push_devices", TablesOf(File));
    }
}

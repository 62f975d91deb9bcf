/*
 * Runs the inherited tests on a SQLite database in a randomly named temporary folder, which is
 * created when the store is opened and removed after the test.
 */
using Kolvane.Server.Store;

namespace Kolvane.Server.Tests.Ratings;

/// <summary>The leaderboard suite on the SQLite file.</summary>
public sealed class LeaderboardStoreTests : LeaderboardStoreSuite
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvane-tests", Guid.NewGuid().ToString("N"));

    protected override IKolvaneStore OpenStore()
    {
        Directory.CreateDirectory(folder);
        return new SqliteStore(Path.Combine(folder, "server.db"));
    }

    public override void Dispose()
    {
        // The store is closed first, because an open database file can keep its folder from being
        // deleted. A failed delete leaves the folder behind without failing the test.
        base.Dispose();
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
        catch (IOException)
        {
        }
    }
}

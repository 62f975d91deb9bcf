using Kolvane.Server.Store;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Ratings;

/// <summary>The leaderboard suite on PostgreSQL (a fresh database per test).</summary>
public sealed class PostgresLeaderboardStoreTests : LeaderboardStoreSuite
{
    protected override IKolvaneStore OpenStore()
    {
        Skip.If(LocalServices.WhyMissing is not null, LocalServices.WhyMissing);
        return new PostgresStore(LocalServices.Postgres.NewDatabase());
    }
}

/*
 * Checks that one housekeeping sweep deletes expired rows and keeps live ones. The test issues a
 * social token and an analytics session at two moments of the harness clock, runs SweepAsync
 * itself and then counts the remaining rows in the database file.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Kolvane.Server.Analytics;
using Kolvane.Server.Modules;
using Kolvane.Server.Social;
using Kolvane.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvane.Server.Tests.Analytics;

public sealed class HousekeepingTests
{
    private static long Count(ServerHarness h, string table)
    {
        // Reads the server's own data file while the server is still running, hence read-only.
        // With pooling off, disposing the connection also lets go of the file.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = h.DataFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = table switch
        {
            "analytics_sessions" => "SELECT COUNT(*) FROM analytics_sessions",
            _ => "SELECT COUNT(*) FROM social_test_tokens",
        };
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public async Task Expired_tokens_and_sessions_are_deleted_and_live_ones_kept()
    {
        await using var h = await ServerHarness.StartAsync(o => o with { SocialTestTokenLifetimeSeconds = 60, AnalyticsSessionLifetimeSeconds = 60 });
        async Task IssueBothAsync()
        {
            using var login = await h.Http.PostAsJsonAsync(SocialEndpoints.TestLoginPath, new JsonObject { ["name"] = "Greta Novak" });
            login.EnsureSuccessStatusCode();
            using var session = await h.Http.PostAsJsonAsync(AnalyticsEndpoints.SessionsPath, new JsonObject { ["session"] = null });
            session.EnsureSuccessStatusCode();
        }
        await IssueBothAsync();
        h.Advance(30);
        await IssueBothAsync();
        // The first pair is now 30 + 31 = 61 seconds old, past the 60 second lifetime; the second
        // is 31 seconds old, so one row per table must survive.
        h.Advance(31);

        await h.Server.Services.GetRequiredService<Housekeeping>().SweepAsync();

        Assert.Equal(1, Count(h, "analytics_sessions"));
        Assert.Equal(1, Count(h, "social_test_tokens"));
    }
}

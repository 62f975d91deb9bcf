/*
 * Collects the operator page's figures with several queries on one connection. PerDay fills the
 * four per-day dictionaries, then the most frequent event names and two totals are read directly.
 * The queries see the same tables one after another, each command and reader being disposed before
 * the next one starts.
 */
using Kolvane.Server.Analytics;
using Npgsql;

namespace Kolvane.Server.Store;

// Read-only counts for the operator's stats page; days are UTC calendar days (yyyy-MM-dd), as in the SQLite file.
public sealed partial class PostgresStore
{
    /// <summary>
    /// SQL template whose {0} is replaced by a column name. The shift to UTC comes before
    /// formatting, so 00:30 at +02:00 on 2 May counts under 1 May whatever the session's time zone.
    /// </summary>
    private const string Day = "to_char({0} AT TIME ZONE 'UTC', 'YYYY-MM-DD')";

    public OperatorStatsData LoadOperatorStats(DateTimeOffset since, int topNames) => Read(c =>
    {
        var data = new OperatorStatsData();
        var created = string.Format(System.Globalization.CultureInfo.InvariantCulture, Day, "created_at");
        var updated = string.Format(System.Globalization.CultureInfo.InvariantCulture, Day, "updated_at");
        // GROUP BY 1 groups by the first selected column, the day text.
        PerDay(c, $"SELECT {created}, COUNT(*) FROM analytics_stats WHERE type = 0 AND created_at >= $1 GROUP BY 1", since, data.EventsPerDay);
        PerDay(c, $"SELECT {created}, COUNT(*) FROM analytics_stats WHERE type = 0 AND message = 'Session_Start' AND created_at >= $1 GROUP BY 1", since, data.SessionsPerDay);
        PerDay(c, $"SELECT {created}, COUNT(*) FROM games WHERE status <> 'invite' AND created_at >= $1 GROUP BY 1", since, data.GamesStartedPerDay);
        // Counted under the day of the row's last update, not the day the game was created.
        PerDay(c, $"SELECT {updated}, COUNT(*) FROM games WHERE status IN ('completed', 'resigned', 'expired') AND updated_at >= $1 GROUP BY 1", since, data.GamesFinishedPerDay);
        // Equal counts are ordered by name, so the cut at the limit is repeatable. A negative
        // limit becomes 0, as PostgreSQL rejects negative ones.
        using (var names = Cmd(c, null,
            "SELECT message, COUNT(*) FROM analytics_stats WHERE type = 0 AND created_at >= $1 GROUP BY message ORDER BY COUNT(*) DESC, message LIMIT $2",
            [since, Math.Max(0, topNames)]))
        using (var r = names.ExecuteReader())
        {
            while (r.Read())
            {
                data.EventsPerName.Add(new KeyValuePair<string, long>(r.GetString(0), r.GetInt64(1)));
            }
        }
        using (var users = Cmd(c, null, "SELECT COUNT(*) FROM analytics_users", []))
        {
            data.AnalyticsUsers = (long)users.ExecuteScalar()!;
        }

        using (var sessions = Cmd(c, null, "SELECT COUNT(*) FROM analytics_sessions WHERE created_at >= $1", [since]))
        {
            data.AnalyticsSessionsKept = (long)sessions.ExecuteScalar()!;
        }

        return data;
    });

    /// <summary>
    /// A day without matching rows gets no key, rather than a zero.
    /// </summary>
    private static void PerDay(NpgsqlConnection c, string sql, DateTimeOffset since, Dictionary<string, long> into)
    {
        using var cmd = Cmd(c, null, sql, [since]);
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            into[r.GetString(0)] = r.GetInt64(1);
        }
    }
}

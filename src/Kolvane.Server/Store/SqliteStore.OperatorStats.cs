/*
 * Collects the operator's counts in one Read call: four per-day series, the most frequent event
 * names and two totals. The per-day queries go through Count, which fills a dictionary on the
 * result object, while the others are read in place. A day is the first ten characters of the
 * stored time text, so a day without rows has no entry instead of a zero.
 */
using Kolvane.Server.Analytics;

namespace Kolvane.Server.Store;

// Read-only counts for the operator's stats page.
public sealed partial class SqliteStore
{
    public OperatorStatsData LoadOperatorStats(DateTimeOffset since, int topNames) => Read(c =>
    {
        // Compared with the time columns as text, so it must have the same form as the stored
        // values.
        var from = T(since);
        var data = new OperatorStatsData();
        Count(c, "SELECT substr(created_at, 1, 10), COUNT(*) FROM analytics_stats WHERE type = 0 AND created_at >= $f GROUP BY 1", from, data.EventsPerDay);
        Count(c, "SELECT substr(created_at, 1, 10), COUNT(*) FROM analytics_stats WHERE type = 0 AND message = 'Session_Start' AND created_at >= $f GROUP BY 1", from, data.SessionsPerDay);
        Count(c, "SELECT substr(created_at, 1, 10), COUNT(*) FROM games WHERE status <> 'invite' AND created_at >= $f GROUP BY 1", from, data.GamesStartedPerDay);
        // Dated by updated_at, so a later update of an ended game moves it to another day.
        Count(c, "SELECT substr(updated_at, 1, 10), COUNT(*) FROM games WHERE status IN ('completed', 'resigned', 'expired') AND updated_at >= $f GROUP BY 1", from, data.GamesFinishedPerDay);
        using (var names = Cmd(c, null,
            "SELECT message, COUNT(*) FROM analytics_stats WHERE type = 0 AND created_at >= $f GROUP BY message ORDER BY COUNT(*) DESC, message LIMIT $n",
            ("$f", from), ("$n", topNames)))
        using (var r = names.ExecuteReader())
        {
            while (r.Read())
            {
                data.EventsPerName.Add(new KeyValuePair<string, long>(r.GetString(0), r.GetInt64(1)));
            }
        }
        // Counts every row whatever since is, unlike the session count below.
        using (var users = Cmd(c, null, "SELECT COUNT(*) FROM analytics_users"))
        {
            data.AnalyticsUsers = (long)users.ExecuteScalar()!;
        }

        using (var sessions = Cmd(c, null, "SELECT COUNT(*) FROM analytics_sessions WHERE created_at >= $f", ("$f", from)))
        {
            data.AnalyticsSessionsKept = (long)sessions.ExecuteScalar()!;
        }

        return data;
    });

    /// <summary>
    /// The sql must select a text key and then a count, and take $f as its only parameter.
    /// </summary>
    private static void Count(Microsoft.Data.Sqlite.SqliteConnection c, string sql, string from, Dictionary<string, long> into)
    {
        using var cmd = Cmd(c, null, sql, ("$f", from));
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            into[r.GetString(0)] = r.GetInt64(1);
        }
    }
}

using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Kolvane.Load;

/// <summary>
/// The reconnect storm after the play phase: kills the server (SIGKILL), starts it again on the same port and data
/// file, and lets every player reconnect with jittered back-off, resubscribe and resync its games.
/// </summary>
public static class StormRun
{
    /// <summary>How long the players get to come back before the storm counts as failed.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static async Task<JsonObject> RunAsync(ServerProcess server, Uri cable, (LoadPlayer Player, string Token)[] players, LoadRecorder recorder, CancellationToken abort)
    {
        var tally = new StormTally(players.Length);
        var killedAt = Stopwatch.GetTimestamp();
        // The players' sockets drop with the kill; they start retrying at once, while the server comes back.
        var restart = server.CrashAndRestartAsync();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(abort);
        limit.CancelAfter(Limit);
        var back = players.Select(p => Task.Run(() => p.Player.ReconnectAsync(cable, p.Token, killedAt, tally, limit.Token))).ToArray();
        await restart;
        var restartMs = Stopwatch.GetElapsedTime(killedAt).TotalMilliseconds;
        Console.WriteLine($"server killed and listening again after {restartMs / 1000:F1} s");
        await Task.WhenAll(back);
        var ms = tally.BackMs();
        Console.WriteLine($"{tally.Back} of {tally.Players} players back after {Stopwatch.GetElapsedTime(killedAt).TotalSeconds:F1} s");
        if (!tally.AllBack)
        {
            recorder.Error($"{tally.Players - tally.Back} player(s) not back within {Limit.TotalSeconds:0} s of the kill");
        }

        return new JsonObject
        {
            ["restart_ms"] = Math.Round(restartMs),
            ["players_back"] = tally.Back,
            ["all_back"] = tally.AllBack,
            ["reconnect_p50_ms"] = R(LoadRecorder.Quantile(ms, 0.50)),
            ["reconnect_p99_ms"] = R(LoadRecorder.Quantile(ms, 0.99)),
            ["reconnect_max_ms"] = R(LoadRecorder.Quantile(ms, 1.0)),
            ["refused_http_429"] = tally.RefusedHttp,
            ["refused_socket"] = tally.RefusedSocket,
            ["failed_attempts_other"] = tally.FailedAttempts,
        };
    }

    private static double? R(double v) => double.IsNaN(v) ? null : Math.Round(v);
}

using System.Collections.Concurrent;

namespace Kolvane.Load;

/// <summary>
/// Who is back after the restart and how long each took, counted from the kill: a player is back once its socket
/// is subscribed again and its games are resynced. Each player counts once, however many attempts it made.
/// </summary>
public sealed class StormTally(int players)
{
    private readonly ConcurrentDictionary<long, double> back = new();
    private long refusedHttp;
    private long refusedSocket;
    private long failedAttempts;

    public int Players => players;
    public int Back => back.Count;
    public bool AllBack => back.Count == players;
    public long RefusedHttp => Interlocked.Read(ref refusedHttp);
    public long RefusedSocket => Interlocked.Read(ref refusedSocket);
    /// <summary>Attempts that failed otherwise (timeouts, resets, a server not yet listening on HTTP).</summary>
    public long FailedAttempts => Interlocked.Read(ref failedAttempts);

    /// <summary>Marks a player back; false (and nothing changes) when it was back already.</summary>
    public bool MarkBack(long player, double msSinceKill) => back.TryAdd(player, msSinceKill);

    public void RefusedByHttp() => Interlocked.Increment(ref refusedHttp);
    public void RefusedBySocket() => Interlocked.Increment(ref refusedSocket);
    public void AttemptFailed() => Interlocked.Increment(ref failedAttempts);

    /// <summary>The reconnect times in milliseconds, sorted.</summary>
    public double[] BackMs() => back.Values.Order().ToArray();
}
